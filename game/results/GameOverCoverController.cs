// Long on purpose: the design's one game-over controller: the count-up, the leaderboard chain and both answers.
using System.Globalization;
using StreetHoldout.Platform.Services.Accounts;
using StreetHoldout.Platform.Services.Ads;
using StreetHoldout.Platform.Services.Online;
using StreetHoldout.Game.Core;
using StreetHoldout.Game.Presentation;
using StreetHoldout.Game.Runs;
using StreetHoldout.Game.Title;

namespace StreetHoldout.Game.Results;

/// <summary>
/// The game-over cover: counts the kills up against the personal best, writes the score to the leaderboard and
/// lists the ranks around the player, then offers restart or, once per game, a continue of the lost wave after a
/// finished video.
/// </summary>
/// <remarks>
/// Once the hide animation has begun the way on is decided: the buttons and further video results change
/// nothing until the cover is shown again. One press of continue waits for one video, and restart ends that wait
/// at once, so a video that becomes ready late never plays over the next game.
/// Each show runs its own leaderboard chain; a later show supersedes it, so a slow reply of an earlier game
/// over never fills the rows of a later one.
/// </remarks>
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

    /// <summary>Says for a moment what became of a video that gave nothing, before the new game starts.</summary>
    public NoticeController? outcomeNotice;

    /// <summary>The line over the ranking rows that says when the board is loading or could not be reached.</summary>
    public Label? rankingStatusText;

    public static readonly Color StatusColor = Color.FromHex("#9a9bb0");
    public static readonly Color UnreachableColor = Color.FromHex("#e8772e");

    /// <summary>Whether a game over writes its score to the leaderboard (false in a scene that only replays play).</summary>
    public bool postsScore = true;

    /// <summary>How often, and how many times at most, the rows are read again while this game's run is checked.</summary>
    public const float CheckInterval = 0.5f;
    public const int MaxChecks = 40;

    /// <summary>The leaderboard chain of the latest show; replies of an older one are dropped.</summary>
    private RankingChain? _chain;

    /// <summary>Seconds until the rows are read again while the run is checked; 0 when not waiting.</summary>
    private float _lookAgainIn;

    private AudioSource? _audio;
    private Animator? _animator;
    private IRewardedVideoService? _ads;
    private bool _registered;
    private bool _hiding;
    private float _hideAfterNotice;
    private readonly SingleAdWait _adWait = new();

    private AudioSource? CoverAudio => _audio ??= GetComponent<AudioSource>();

    private Animator? CoverAnimator => _animator ??= GetComponent<Animator>();

    protected override void Start() => Register();

    protected override void OnDestroy()
    {
        _ads?.RemoveListener(this);

        // The scene goes while the cover shows (restart or quit from the pause menu): that ends the game too.
        OfferBestIfEnding();
    }

    /// <summary>Closing the window while the cover shows ends the game: its count is offered as the best.</summary>
    protected override void OnApplicationQuit() => OfferBestIfEnding();

    public void show()
    {
        _hideAfterNotice = 0f;
        _lookAgainIn = 0f;
        outcomeNotice?.Hide();
        // The cover starts on the frame after it is first shown; it listens from the show on, so that a video
        // asked for in the same frame is heard.
        Register();
        _hiding = false;
        visibleKillCount = 0;
        effectTime = 0f;
        killCount = gameplayController?.killCount ?? 0;
        if (killCountText != null)
        {
            // The label stays hidden while the panel slides in; the count-up shows it.
            killCountText.Text = GameTexts.Of(GameTexts.KillCount);
            killCountText.Font = GlobalGameData._instance?.CurrentFont ?? killCountText.Font;
            killCountText.Enabled = false;
        }

        ShowAdButton?.SetActive(!adChanceUsed);
        CoverAnimator?.Play("GameOverCover@Show");
        if (postsScore)
        {
            startRankingChain();
        }
    }

    /// <summary>The show animation's event: the count-up starts.</summary>
    public void showZombieKillCountEffect()
    {
        showKillCount = true;
        if (killCountText != null)
        {
            killCountText.Enabled = true;
        }
    }

    protected override void Update()
    {
        if (_lookAgainIn > 0f)
        {
            _lookAgainIn -= Time.DeltaTime;
            if (_lookAgainIn <= 0f && _chain is { userId: { } user } chain)
            {
                chain.proxy.LoadMyRanking(user, res => onMyRankingLoaded(chain, res), _ => onChainFailed(chain));
            }
        }

        if (_hideAfterNotice > 0f)
        {
            _hideAfterNotice -= Time.DeltaTime;
            if (_hideAfterNotice <= 0f)
            {
                CoverAnimator?.Play("GameOverCover@Hide");
            }
        }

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
                killCountText.Text = GameTexts.Of(GameTexts.Kills, visibleKillCount);
            }

            CoverAudio?.PlayOneShot(countSfx);
        }

        if (visibleKillCount == killCount)
        {
            if (killCountText != null)
            {
                killCountText.Text = GameTexts.Of(GameTexts.Kills, visibleKillCount) + "\n"
                    + GameTexts.Of(GameTexts.WaveReached, gameplayController?.level ?? 0);
            }

            CoverAudio?.PlayOneShot(countSfx);
            showKillCount = false;
        }
    }

    /// <summary>The restart button: the full count is offered as the personal best, then the cover hides.</summary>
    public void restartGame()
    {
        if (_hiding)
        {
            return;
        }

        showKillCount = false;
        showAdClicked = false;
        _adWait.Stop();
        reachBar?.setLastScore(killCount);
        Hide();
    }

    /// <summary>The continue button: the count freezes and the video is waited for.</summary>
    public void watchAdAndContinueGame()
    {
        if (_hiding)
        {
            return;
        }

        showKillCount = false;
        _adWait.Start(this, ShowAdWhenReady());
    }

    /// <summary>Waits for the video like the continue button, but leaves the count-up running.</summary>
    public void ShowRewardedVideo()
    {
        if (!_hiding)
        {
            _adWait.Start(this, ShowAdWhenReady());
        }
    }

    /// <summary>The wait for this cover's placement, to run on this component.</summary>
    public IEnumerator<object?> ShowAdWhenReady() => Title.ShowAdWhenReady.Routine(World, AdPlacements.RewardedAndroid);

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
            // A new game ends this one, whichever way led here (restart, or a video skipped or failed after
            // continue): its count is offered as the best, so that no way out loses it.
            reachBar?.setLastScore(killCount);
            adChanceUsed = false;
            gameplayController?.startNewGame();
        }

        GameObject.SetActive(false);
    }

    /// <summary>
    /// The leaderboard chain: write the score, read the player's rank, read the ten ranks from five above it,
    /// then fill the rows in child order. Each step runs when the one before has succeeded; a failure stops the
    /// chain and the rows keep what they showed.
    /// </summary>
    private void startRankingChain()
    {
        var proxy = CorvaneProxy.GetInstance();
        var chain = new RankingChain(new RankingProxy(World), CorvaneProxy.userId);
        _chain = chain;
        var outbox = RankingOutbox.Of(World);
        outbox.RetryNow();
        if (chain.userId == null)
        {
            // Playing without an account: there is no one to write the score for.
            Log.Info("Leaderboard: playing without an account, so no score is written.");
            SetRankingStatus(GameTexts.BoardOffline);
            return;
        }

        SetRankingStatus(GameTexts.BoardLoading);
        chain.proxy.WriteMyScore(chain.userId, killCount, proxy.userName, proxy.userCountry, _ => onScoreWritten(chain), _ => onChainFailed(chain), gameplayController?.InputGate.LastGameOverRecord);
    }

    private void onScoreWritten(RankingChain chain)
    {
        if (chain == _chain)
        {
            chain.proxy.LoadMyRanking(chain.userId!, res => onMyRankingLoaded(chain, res), _ => onChainFailed(chain));
        }
    }

    private void onMyRankingLoaded(RankingChain chain, RankingProxy.SingleUserInfoResponse res)
    {
        if (chain != _chain)
        {
            return;
        }

        if (res.userInfo == null)
        {
            chain.proxy.LogMessage("Error", "The leaderboard's reply to the rank read has no userInfo.");
            onChainFailed(chain);
            return;
        }

        var start = Math.Max(Math.Max(res.userInfo.rank, 1) - 5, 1);
        chain.checking = res.userInfo.pendingScore;
        if (chain.checking != null)
        {
            chain.lastChecking = chain.checking;
        }
        else if (chain.lastChecking is { } checkedScore && res.userInfo.verified == true && res.userInfo.score < checkedScore)
        {
            chain.notVerified = true;
        }

        chain.proxy.LoadRankings(start, 10, r => onRankingsLoaded(chain, r), _ => onChainFailed(chain));
    }

    private void onRankingsLoaded(RankingChain chain, RankingProxy.MultiUserInfoResponse res)
    {
        if (chain != _chain)
        {
            return;
        }

        var records = res.userInfosByRange?.userInfos;
        if (records == null || Array.IndexOf(records, null) >= 0)
        {
            chain.proxy.LogMessage("Error", "The leaderboard's reply to the range read has no userInfosByRange list, or an empty entry in it.");
            onChainFailed(chain);
            return;
        }

        // A read again while the run is checked replaces what the one before found.
        chain.adjacent.Clear();
        foreach (var record in records)
        {
            chain.adjacent.Add(record!);
            Log.Info(record!.rank.ToString(CultureInfo.InvariantCulture) + " : " + record.extra);
        }

        if (rankingRecords != null && flagsDropDown != null)
        {
            var rows = rankingRecords.Transform.Children;
            for (var i = 0; i < rows.Count; i++)
            {
                var row = rows[i].GameObject;
                if (i < chain.adjacent.Count)
                {
                    row.SetActive(true);
                    row.GetComponent<RankingRecordController>()?.SetRankByUserInfo(chain.adjacent[i], flagsDropDown);
                }
                else
                {
                    row.SetActive(false);
                }
            }
        }

        Log.Info("Leaderboard: score " + killCount.ToString(CultureInfo.InvariantCulture) + " written; "
            + chain.adjacent.Count.ToString(CultureInfo.InvariantCulture) + " of the ranks around the player shown.");

        // While the service replays this game's run, the rows are read again now and then, so that the player's
        // row comes up marked verified as soon as the check is done.
        if (chain.checking != null && chain.looks < MaxChecks)
        {
            chain.looks++;
            _lookAgainIn = CheckInterval;
            SetRankingStatus(GameTexts.BoardChecking);
            return;
        }

        SetRankingStatus(chain.notVerified ? GameTexts.BoardNotVerified : null);
    }

    private void onChainFailed(RankingChain chain)
    {
        if (chain == _chain)
        {
            Log.Info("Leaderboard: the chain stopped at a failed request; the rows keep what they showed.");
            SetRankingStatus(GameTexts.BoardUnreachable);
        }
    }

    /// <summary>Opens the board's web page at the player's rank in the browser, in the game's language.</summary>
    public void openBoardPage()
    {
        var address = World.Services.Find<ServiceEndpoint>()?.Address;
        var browser = World.Services.Find<IBrowserLauncher>();
        if (address == null || browser == null)
        {
            Log.Warning(address == null ? "The board's web page is not known yet: the leaderboard service has not answered." : "No browser can be opened here.");
            return;
        }

        var page = BoardPage(address, CorvaneProxy.userId, GlobalGameData._instance?.language ?? GlobalGameData.Language.ENGLISH);
        if (!browser.Open(page))
        {
            Log.Warning("The browser could not be opened for " + page + ".");
        }
    }

    /// <summary>The board page "/?user=ID&amp;lang=en|ko|ja" under the service's address; without a user, just the language.</summary>
    public static Uri BoardPage(Uri serviceAddress, string? userId, GlobalGameData.Language language)
    {
        var lang = GlobalGameData.Select(language, "ko", "en", "ja");
        var query = userId == null ? "?lang=" + lang : "?user=" + Uri.EscapeDataString(userId) + "&lang=" + lang;
        return new Uri(serviceAddress.ToString().TrimEnd('/') + "/" + query);
    }

    private void SetRankingStatus(LocalizedTextSetup? text)
    {
        if (rankingStatusText == null)
        {
            return;
        }

        rankingStatusText.GameObject.SetActive(text != null);
        if (text != null)
        {
            rankingStatusText.Text = GameTexts.Of(text);
            // A failure in the board's warm warning colour; loading and offline in the quiet grey.
            rankingStatusText.Color = text == GameTexts.BoardUnreachable || text == GameTexts.BoardNotVerified ? UnreachableColor : StatusColor;
            rankingStatusText.Font = GlobalGameData._instance?.CurrentFont ?? rankingStatusText.Font;
        }
    }

    /// <summary>What one show's leaderboard chain works on: its own client, the user, and the ranks it read.</summary>
    private sealed class RankingChain
    {
        public RankingChain(RankingProxy proxy, string? userId)
        {
            this.proxy = proxy;
            this.userId = userId;
        }

        public readonly RankingProxy proxy;
        public readonly string? userId;
        public readonly List<RankingProxy.UserInfo> adjacent = new();

        /// <summary>The player's score that the service is still checking, as the last rank read said.</summary>
        public int? checking;

        /// <summary>The last score seen being checked: one that came back lower than the board's was not verified.</summary>
        public int? lastChecking;

        public bool notVerified;

        /// <summary>How many times the rows were read again while the check ran.</summary>
        public int looks;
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

    /// <summary>
    /// The end of a video: this cover's own placement only. During a game its result enters play through the
    /// play controller's input gate (so that a run's record holds it and the frame it came in), which then
    /// calls <see cref="finishVideo"/>.
    /// </summary>
    public void OnAdsDidFinish(string placementId, ShowResult showResult)
    {
        if (placementId != AdPlacements.RewardedAndroid)
        {
            return;
        }

        if (gameplayController?.InputGate is { Running: true } gate && PlayActions.VideoResult(placementId, showResult) is { } action)
        {
            gate.submit(action);
            return;
        }

        finishVideo(showResult);
    }

    /// <summary>What the continue video's result does: continue after a finished one, else a new game.</summary>
    public void finishVideo(ShowResult showResult)
    {
        if (_hiding)
        {
            return;
        }

        switch (showResult)
        {
            case ShowResult.Finished:
                Log.Info("Continue video finished: the lost wave is played again.");
                showAdClicked = true;
                Hide();
                break;
            case ShowResult.Skipped:
                Log.Info("Continue video skipped: no reward; a new game starts.");
                showAdClicked = false;
                HideAfterNotice(GameTexts.VideoSkipped);
                break;
            case ShowResult.Failed:
                showAdClicked = false;
                HideAfterNotice(GameTexts.VideoFailed);
                Log.Warning("The ad did not finish due to an error.");
                break;
        }
    }

    /// <summary>
    /// The cover is up while the game ends another way than its buttons: the count is offered now, even during the
    /// hide of a granted continue, since that game ends here as well. Offering it twice is harmless: the bar keeps the
    /// larger best and writes only when it grows.
    /// </summary>
    private void OfferBestIfEnding()
    {
        if (GameObject.ActiveSelf)
        {
            reachBar?.setLastScore(killCount);
        }
    }

    private void Register()
    {
        if (_registered)
        {
            return;
        }

        _ads = World.Services.Find<IRewardedVideoService>();
        _ads?.AddListener(this);
        _registered = true;
    }

    private void Hide()
    {
        _hiding = true;
        CoverAnimator?.Play("GameOverCover@Hide");
    }

    /// <summary>Says what happened for a moment, then hides; the buttons already do nothing meanwhile.</summary>
    private void HideAfterNotice(LocalizedTextSetup what)
    {
        if (outcomeNotice == null)
        {
            Hide();
            return;
        }

        _hiding = true;
        outcomeNotice.Show(GameTexts.Of(what) + "\n" + GameTexts.Of(GameTexts.NewGameFollows));
        _hideAfterNotice = outcomeNotice.holdSeconds;
    }
}
