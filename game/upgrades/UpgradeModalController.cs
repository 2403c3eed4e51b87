using StreetHoldout.Platform.Services.Ads;
using StreetHoldout.Game.Presentation;
using StreetHoldout.Game.Runs;
using StreetHoldout.Game.Title;

namespace StreetHoldout.Game.Upgrades;

/// <summary>A card type's picture and captions.</summary>
public sealed class UpgradeCard
{
    public enum UpgradeType
    {
        SHOOT_RANGE = 0,
        BULLET_POWER = 1,
        MORE_BULLET = 2,
        RELOAD_TIME = 3,
        SURVIVOR_BULLET_POWER = 4,
        SURVIVOR_SHOOT_RANGE = 5,
        REDUCE_PANIC = 6,
        SURVIVOR_SHOOT_DELAY = 7,
        SURVIVOR_SHOOT_NUM = 8,
        SHOOT_DELAY = 9,
        Legnth = 10,
    }

    public UpgradeType upgradeType;
    public Sprite? picture;
    public string koreanText = string.Empty;
    public string japanesText = string.Empty;
    public string englishText = string.Empty;

    /// <summary>A short line under the caption that says what the card does, in each language.</summary>
    public string koreanLine = string.Empty;
    public string japanesLine = string.Empty;
    public string englishLine = string.Empty;
}

/// <summary>Runs when the upgrade offer has closed.</summary>
public delegate void OnUpgradeDone();

/// <summary>
/// The offer between waves: random cards of which the player takes one, or every one after a finished video.
/// The closing animation ends with the caller's callback.
/// </summary>
/// <remarks>
/// The wait for the both-upgrade video belongs to the open offer: closing the offer ends it, and a finished video
/// that arrives once the offer has closed grants nothing. Otherwise a wait left running after a single pick would
/// show the video during the next wave and apply the last offer's cards a second time.
/// </remarks>
public sealed class UpgradeModalController : Component, IAdsListener
{
    public static UpgradeModalController? _instance;

    public GameObject? upgradeModalBg;
    public GameObject? upgradeModalTitle;
    public GameObject? bothUpgradeBtn;
    public AudioClip? WindowOpenSfx;
    public AudioClip? UpgradeClickSfx;
    public bool hidden = true;
    public GameObject? selectedBtn;
    public OnUpgradeDone? completeCallback;
    public bool showAdClicked;

    /// <summary>Says for a moment what became of a video that gave nothing, where its button was.</summary>
    public NoticeController? outcomeNotice;

    private AudioSource? _audio;
    private Image? _backdrop;
    private IRewardedVideoService? _ads;
    private readonly SingleAdWait _adWait = new();
    private Sequence? _opening;

    public bool ShowAdClicked
    {
        get => showAdClicked;
        set => showAdClicked = value;
    }

    private AudioSource? OfferAudio => _audio ??= GetComponent<AudioSource>();

    private Image? Backdrop => _backdrop ??= GetComponent<Image>();

    protected override void Start()
    {
        _instance = this;
        _ads = World.Services.Find<IRewardedVideoService>();
        _ads?.AddListener(this);
    }

    protected override void OnDisable() => _ads?.RemoveListener(this);

    protected override void OnDestroy()
    {
        _ads?.RemoveListener(this);
        if (_instance == this)
        {
            _instance = null;
        }
    }

    public void show(OnUpgradeDone callback)
    {
        if (!hidden)
        {
            return;
        }

        completeCallback = callback;
        hidden = false;
        upgradeModalBg?.SetActive(true);
        upgradeModalTitle?.SetActive(true);
        bothUpgradeBtn?.SetActive(true);
        if (Backdrop != null)
        {
            Backdrop.Enabled = true;
        }

        showRandomButton();
    }

    public void hide()
    {
        bothUpgradeBtn?.SetActive(false);
        outcomeNotice?.Hide();
        if (Backdrop != null)
        {
            Backdrop.Enabled = false;
        }

        if (hidden)
        {
            return;
        }

        hidden = true;
        _adWait.Stop();

        // The cards leave from their resting places, so a rise still running from the opening must not pull them back.
        _opening?.Kill();
        _opening = null;
        var sequence = World.Tweens.Sequence();
        if (upgradeModalBg != null)
        {
            var k = 0;
            foreach (var child in upgradeModalBg.Transform.Children)
            {
                var card = child.GameObject;
                if (!card.ActiveSelf)
                {
                    continue;
                }

                var rect = card.GetComponent<RectTransform>();
                if (showAdClicked)
                {
                    sequence.Join(Rise(rect, 11f).SetDelay(1.0f + (0.1f * k)));
                }
                else
                {
                    var button = card.GetComponent<Button>();
                    if (button != null)
                    {
                        button.Interactable = false;
                    }

                    if (card == selectedBtn)
                    {
                        if (rect != null)
                        {
                            rect.AnchoredPosition = rect.AnchoredPosition with { Y = 11.5f };
                        }

                        sequence.Join(Rise(rect, 11.5f));
                    }
                    else
                    {
                        rect?.TweenAnchoredPositionY(-457f, 0.4f).From(11f).SetEase(Ease.InBack);
                        sequence.Join(World.Tweens.Interval(0f).SetDelay(0.4f));
                    }
                }

                k++;
            }
        }

        sequence.SetTarget(this).OnComplete(() =>
        {
            var callback = completeCallback;
            completeCallback = null;
            showAdClicked = false;
            callback?.Invoke();
            upgradeModalBg?.SetActive(false);
            upgradeModalTitle?.SetActive(false);
        });
    }

    /// <summary>A card button has applied its effect.</summary>
    public void OnUpgradeBtnClick(GameObject btn)
    {
        selectedBtn = btn;
        var button = btn.GetComponent<Button>();
        if (button != null)
        {
            button.Interactable = false;
        }

        hide();
    }

    public void SetSelectedButton(GameObject btn) => selectedBtn = btn;

    /// <summary>The both-upgrade button: hide it and wait for the video.</summary>
    public void watchAdAndUpgradeBoth()
    {
        bothUpgradeBtn?.SetActive(false);
        _adWait.Start(this, ShowAdWhenReady());
    }

    /// <summary>Waits for the video like the both-upgrade button, but leaves the button visible.</summary>
    public void ShowRewardedVideo() => _adWait.Start(this, ShowAdWhenReady());

    /// <summary>The wait for this offer's placement, to run on this component.</summary>
    public IEnumerator<object?> ShowAdWhenReady() => Title.ShowAdWhenReady.Routine(World, AdPlacements.BothUpgrade);

    /// <summary>
    /// The ten types, each with a random key from 0 to 99 drawn in type order, sorted by key (equal keys keep type
    /// order); the first entries are dropped until num remain.
    /// </summary>
    public List<UpgradeCard.UpgradeType> getRandomUpgradeTypes(int num)
    {
        var keyed = new List<(int Key, UpgradeCard.UpgradeType Type)>();
        for (var t = 0; t < (int)UpgradeCard.UpgradeType.Legnth; t++)
        {
            keyed.Add((Random.Range(0, 100), (UpgradeCard.UpgradeType)t));
        }

        // A stable sort: a list sort is not stable, so the type breaks ties explicitly.
        keyed.Sort(static (a, b) => a.Key != b.Key ? a.Key.CompareTo(b.Key) : a.Type.CompareTo(b.Type));
        var result = new List<UpgradeCard.UpgradeType>(keyed.Count);
        foreach (var (_, type) in keyed)
        {
            result.Add(type);
        }

        while (result.Count > num)
        {
            result.RemoveAt(0);
        }

        return result;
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
    /// The end of a video: this offer's own placement only. During a game its result enters play through the
    /// play controller's input gate (so that a run's record holds it and the frame it came in), which then
    /// calls <see cref="finishVideo"/>.
    /// </summary>
    public void OnAdsDidFinish(string placementId, ShowResult showResult)
    {
        if (placementId != AdPlacements.BothUpgrade)
        {
            return;
        }

        if (Core.GamePlay._instance?.InputGate is { Running: true } gate && PlayActions.VideoResult(placementId, showResult) is { } action)
        {
            gate.submit(action);
            return;
        }

        finishVideo(showResult);
    }

    /// <summary>What the both-cards video's result does: every offered card after a finished one, else nothing.</summary>
    public void finishVideo(ShowResult showResult)
    {
        if (showResult != ShowResult.Finished || hidden)
        {
            showAdClicked = false;
            if (!hidden && showResult is ShowResult.Failed or ShowResult.Skipped)
            {
                var failed = showResult == ShowResult.Failed;
                if (failed)
                {
                    Log.Warning("Both-cards video failed: no reward; one card is to be picked.");
                }
                else
                {
                    Log.Info("Both-cards video skipped: no reward; one card is to be picked.");
                }

                outcomeNotice?.Show(GameTexts.Of(failed ? GameTexts.VideoFailed : GameTexts.VideoSkipped));
            }

            return;
        }

        Log.Info("Both-cards video finished: every offered card is taken.");
        showAdClicked = true;
        if (upgradeModalBg == null)
        {
            return;
        }

        // Every card applies its effect, in child order, before any card moves; the first closes the offer.
        var children = new List<Transform>(upgradeModalBg.Transform.Children);
        foreach (var child in children)
        {
            child.GameObject.GetComponent<Button>()?.OnClick.Invoke();
        }
    }

    private void showRandomButton()
    {
        if (WindowOpenSfx != null)
        {
            OfferAudio?.PlayOneShot(WindowOpenSfx);
        }

        if (upgradeModalBg == null)
        {
            return;
        }

        var children = upgradeModalBg.Transform.Children;
        var n = children.Count;
        var types = getRandomUpgradeTypes(n);
        var sequence = World.Tweens.Sequence();
        _opening = sequence;
        for (var i = 0; i < n; i++)
        {
            var card = children[i].GameObject;
            if (i >= types.Count)
            {
                // There are ten types; a card beyond the tenth would have nothing to show.
                card.SetActive(false);
                continue;
            }

            card.SetActive(true);
            var button = card.GetComponent<Button>();
            if (button != null)
            {
                button.Interactable = true;
            }

            card.GetComponent<UpgradeCardBtnController>()?.SetUpgradeType(types[i]);
            var rect = card.GetComponent<RectTransform>();
            if (rect != null)
            {
                rect.AnchoredPosition = rect.AnchoredPosition with { Y = -457f };
                sequence.Join(rect.TweenAnchoredPositionY(11f, 0.5f).SetEase(Ease.OutBack).SetDelay(0.1f * i));
            }
        }

        sequence.SetTarget(this);
    }

    /// <summary>A card flies up off the panel: the click sound, then a 0.4 s move to 457.</summary>
    private Tween Rise(RectTransform? rect, float from)
    {
        var sequence = World.Tweens.Sequence();
        sequence.AppendCallback(() =>
        {
            if (UpgradeClickSfx != null)
            {
                OfferAudio?.PlayOneShot(UpgradeClickSfx);
            }
        });
        if (rect != null)
        {
            sequence.Append(rect.TweenAnchoredPositionY(457f, 0.4f).From(from));
        }
        else
        {
            sequence.AppendInterval(0.4f);
        }

        return sequence;
    }
}
