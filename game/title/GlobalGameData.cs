using StreetHoldout.Platform.Services.Ads;

namespace StreetHoldout.Game.Title;

/// <summary>
/// The app-wide data object: the current language and one font per language. The first one made survives scene
/// loads and starts the rewarded-video service; any later copy destroys itself.
/// </summary>
public sealed class GlobalGameData : Component, IAdsInitializationListener
{
    public enum Language
    {
        ENGLISH = 0,
        KOREAN = 1,
        JAPANES = 2,
    }

    public static GlobalGameData? _instance;

    public Language language = Language.ENGLISH;
    public Font? koreanFont;
    public Font? englishFont;
    public Font? japanesFont;

    /// <summary>The rewarded-video game IDs, one for Apple's phones and one for everything else.</summary>
    public string appleGameId = string.Empty;
    public string otherGameId = string.Empty;

    public static GlobalGameData? getInstance() => _instance;

    /// <summary>The language rule: Japanese for JAPANES, Korean for KOREAN, English for anything else.</summary>
    public static T Select<T>(Language language, T korean, T english, T japanese) => language switch
    {
        Language.JAPANES => japanese,
        Language.KOREAN => korean,
        _ => english,
    };

    public Font? FontFor(Language l) => Select(l, koreanFont, englishFont, japanesFont);

    public Font? CurrentFont => FontFor(language);

    protected override void Awake()
    {
        if (World.CountLive<GlobalGameData>() != 1)
        {
            World.Destroy(GameObject);
            return;
        }

        World.KeepAcrossSceneLoads(GameObject);
        _instance = this;
        InitializeAds();
    }

    protected override void OnDestroy()
    {
        if (_instance == this)
        {
            _instance = null;
        }
    }

    public void InitializeAds()
    {
        var ads = World.Services.Find<IRewardedVideoService>();
        if (ads == null)
        {
            Log.Warning("No rewarded-video service is installed; videos are never ready.");
            return;
        }

        var gameId = World.Platform == RuntimePlatform.IPhonePlayer ? appleGameId : otherGameId;
        ads.Initialize(gameId, false, this);
    }

    public void OnInitializationComplete() => Log.Info("Rewarded videos: initialisation complete.");

    public void OnInitializationFailed(AdsInitializationError error, string message) =>
        Log.Warning("Rewarded videos: initialisation failed: " + error + " - " + message);
}

/// <summary>A text control's three texts; it shows the one for the current language, in that language's font.</summary>
public sealed class LocalizedText : Component
{
    public bool keepCheckOnUpdate;
    public string koreanText = string.Empty;
    public string japanesText = string.Empty;
    public string englishText = string.Empty;

    private Label? _label;

    protected override void Start()
    {
        var label = _label ??= GetComponent<Label>();
        if (label == null)
        {
            return;
        }

        label.Text = getLocalized();
        label.Font = getLocalizedFont();
    }

    protected override void Update()
    {
        if (!keepCheckOnUpdate)
        {
            return;
        }

        var label = _label ??= GetComponent<Label>();
        if (label == null)
        {
            return;
        }

        var text = getLocalized();
        if (text != label.Text)
        {
            label.Text = text;
            label.Font = getLocalizedFont();
        }
    }

    private static GlobalGameData.Language Current => GlobalGameData._instance?.language ?? GlobalGameData.Language.ENGLISH;

    private string getLocalized() => GlobalGameData.Select(Current, koreanText, englishText, japanesText);

    private Font? getLocalizedFont() => GlobalGameData._instance?.FontFor(Current);
}
