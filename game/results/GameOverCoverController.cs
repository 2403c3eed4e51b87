using System.Globalization;
using StreetHoldout.Engine.Services.Ads;
using StreetHoldout.Game.Core;
using StreetHoldout.Game.Title;

namespace StreetHoldout.Game.Results;

/// <summary>
/// The game-over cover: counts the kills up against the personal best, then offers restart or, once per game,
/// a continue of the lost wave after a finished video.
/// </summary>
public sealed class GameOverCoverController : Component, IAdsListener
{
    /// <summary>A continue has been granted in this game; one value for the whole process.</summary>
    public static bool adChanceUsed;

    public Label? killCountText;
    public GamePlay? gameplayController;
    public float countDuration = 0.1f;
    public AudioClip? countSfx;
    public ReachBarController? reachBar;
    public Dropdown? flagsDropDown;
    public GameObject? rankingRecords;
    public int killCount;
    public int visibleKillCount;
    public float effectTime;
    public bool showKillCount;
    public bool showAdClicked;
    public GameObject? ShowAdButton;

    private AudioSource? _audio;
    private Animator? _animator;
    private IRewardedVideoService? _ads;
    private bool _registered;

    private AudioSource? CoverAudio => _audio ??= GetComponent<AudioSource>();

    private Animator? CoverAnimator => _animator ??= GetComponent<Animator>();

    protected override void Start()
    {
        if (_registered)
        {
            return;
        }

        _ads = World.Services.Find<IRewardedVideoService>();
        _ads?.AddListener(this);
        _registered = true;
    }

    protected override void OnDestroy() => _ads?.RemoveListener(this);

    public void show()
    {
        // Registered at the first show too: the listener must hear a video started before the first frame.
        Start();
        visibleKillCount = 0;
        effectTime = 0f;
        killCount = gameplayController?.killCount ?? 0;
        if (killCountText != null)
        {
            killCountText.Text = "KILL COUNT";
        }

        ShowAdButton?.SetActive(!adChanceUsed);
        CoverAnimator?.Play("GameOverCover@Show");
    }

    /// <summary>The show animation's event: the count-up starts.</summary>
    public void showZombieKillCountEffect() => showKillCount = true;

    protected override void Update()
    {
        if (!showKillCount)
        {
            return;
        }

        effectTime += Time.DeltaTime;
        if (effectTime > countDuration)
        {
            var step = killCount - visibleKillCount > 10 ? 2 : 1;
            visibleKillCount = Math.Min(visibleKillCount + step, killCount);
            reachBar?.setCurrentScore(visibleKillCount);
            effectTime = 0f;
            if (killCountText != null)
            {
                killCountText.Text = "KILL : " + visibleKillCount.ToString(CultureInfo.InvariantCulture);
            }

            CoverAudio?.PlayOneShot(countSfx);
        }

        if (visibleKillCount == killCount)
        {
            if (killCountText != null)
            {
                killCountText.Text = "KILL : " + visibleKillCount.ToString(CultureInfo.InvariantCulture) + "\n"
                    + "WAVE : " + (gameplayController?.level ?? 0).ToString(CultureInfo.InvariantCulture);
            }

            CoverAudio?.PlayOneShot(countSfx);
            showKillCount = false;
        }
    }

    /// <summary>The restart button: the full count is offered as the personal best, then the cover hides.</summary>
    public void restartGame()
    {
        showKillCount = false;
        showAdClicked = false;
        reachBar?.setLastScore(killCount);
        CoverAnimator?.Play("GameOverCover@Hide");
    }

    /// <summary>The continue button: the count freezes and the video is waited for.</summary>
    public void watchAdAndContinueGame()
    {
        showKillCount = false;
        StartRoutine(ShowAdWhenReady.Routine(World, AdPlacements.RewardedAndroid));
    }

    /// <summary>Waits for the video like the continue button, but leaves the count-up running.</summary>
    public void ShowRewardedVideo() => StartRoutine(ShowAdWhenReady.Routine(World, AdPlacements.RewardedAndroid));

    /// <summary>The end of the hide animation: continue the wave after a finished video, or start a new game.</summary>
    public void onHideDone()
    {
        showKillCount = false;
        if (showAdClicked)
        {
            adChanceUsed = true;
            gameplayController?.startLevel(gameplayController.level);
            GlobalBgmController._instance?.setBgmMode(GlobalBgmController.BgmMode.PLAY);
        }
        else
        {
            adChanceUsed = false;
            gameplayController?.startNewGame();
        }

        GameObject.SetActive(false);
    }

    public void OnAdsReady(string placementId)
    {
    }

    public void OnAdsDidError(string message)
    {
    }

    public void OnAdsDidStart(string placementId)
    {
    }

    public void OnAdsDidFinish(string placementId, ShowResult showResult)
    {
        if (placementId != AdPlacements.RewardedAndroid)
        {
            return;
        }

        switch (showResult)
        {
            case ShowResult.Finished:
                showAdClicked = true;
                CoverAnimator?.Play("GameOverCover@Hide");
                break;
            case ShowResult.Skipped:
                showAdClicked = false;
                CoverAnimator?.Play("GameOverCover@Hide");
                break;
            case ShowResult.Failed:
                showAdClicked = false;
                CoverAnimator?.Play("GameOverCover@Hide");
                Log.Warning("The ad did not finish due to an error.");
                break;
        }
    }
}
