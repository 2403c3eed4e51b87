/*
 * Checks that label texts, fonts and the wave banner's subtitle follow the language held by the
 * app-wide GlobalGameData object, and that this object survives a second load of its scene. The
 * text tests make that object with AppWideData, add labels with Text, and step the host before
 * they read what the LocalizedText components wrote into the labels. To change language they set
 * the field on the object and step again. The scene test lets a registered scene create the object
 * and counts the starts of the video service.
 */
using StreetHoldout.Platform.Services.Ads;
using StreetHoldout.Game.Core;
using StreetHoldout.Game.Tests.Support;
using StreetHoldout.Game.Title;

namespace StreetHoldout.Game.Tests.Title;

public sealed class LanguageTests
{
    private static readonly Font English = GameHarness.Content.Fonts.English;
    private static readonly Font Korean = GameHarness.Content.Fonts.Korean;
    private static readonly Font Japanese = GameHarness.Content.Fonts.Japanese;

    private readonly HeadlessHost _host = new();

    private GlobalGameData AppWideData(GlobalGameData.Language language)
    {
        var data = _host.World.CreateObject("GlobalGameData").AddComponent<GlobalGameData>();
        data.englishFont = English;
        data.koreanFont = Korean;
        data.japanesFont = Japanese;
        data.language = language;
        return data;
    }

    /// <summary>
    /// Returns the Label and not the LocalizedText, since the tests judge what is shown. The helper
    /// itself writes nothing to the label; its string and font come from the LocalizedText, so read
    /// them only after a step.
    /// </summary>
    private Label Text(string korean, string english, string japanese, bool keepChecking = false)
    {
        var go = _host.World.CreateObject("Text");
        var label = go.AddComponent<Label>();
        var text = go.AddComponent<LocalizedText>();
        text.koreanText = korean;
        text.englishText = english;
        text.japanesText = japanese;
        text.keepCheckOnUpdate = keepChecking;
        return label;
    }

    /// <summary>
    /// The last two rows cast numbers that match no named language, 7 and -1, to pin the fallback
    /// to English.
    /// </summary>
    public static TheoryData<GlobalGameData.Language, string> Languages => new()
    {
        { GlobalGameData.Language.ENGLISH, "en" },
        { GlobalGameData.Language.KOREAN, "ko" },
        { GlobalGameData.Language.JAPANES, "ja" },
        { (GlobalGameData.Language)7, "en" },
        { (GlobalGameData.Language)(-1), "en" },
    };

    [Theory]
    [MemberData(nameof(Languages))]
    public void Each_language_picks_its_string_and_font_and_any_other_value_picks_english(GlobalGameData.Language language, string expected)
    {
        var data = AppWideData(language);
        var label = Text("ko", "en", "ja");
        var setup = new LocalizedTextSetup { koreanText = "ko", englishText = "en", japanesText = "ja" };
        var banner = BareStreet.WaveBanner(_host.World);
        var game = _host.World.CreateObject("GamePlay").AddComponent<GamePlay>();
        // Disabled so that the step below does not run the updates of a GamePlay that has nothing
        // but its level setups.
        game.Enabled = false;
        game.levelSetups = [new LevelSetup { stageSubtitle = setup }];
        GamePlay._instance = game;

        _host.Step();
        // Index 0 picks the sole level setup above, so the banner must show the string of the same
        // LocalizedTextSetup that is also asked directly below.
        banner.showWaveIndicator(0);

        // The expected code is also the text itself: "ko" selects the Korean font here and is the
        // very string that the label, the setup and the banner must give.
        var font = expected switch { "ko" => Korean, "ja" => Japanese, _ => English };
        Assert.Equal(expected, label.Text);
        Assert.Same(font, label.Font);
        Assert.Same(font, data.FontFor(language));
        Assert.Equal(expected, setup.For(language));
        Assert.Equal(expected, banner.StageSubtitle!.Text);
        Assert.Same(English, banner.StageSubtitle.Font); // the banner keeps its own font
    }

    [Fact]
    public void Only_texts_that_keep_checking_follow_a_language_change_in_the_next_frame()
    {
        var data = AppWideData(GlobalGameData.Language.KOREAN);
        var following = Text("안녕", "Hello", "こんにちは", keepChecking: true);
        var fixedOnce = Text("안녕", "Hello", "こんにちは");
        _host.Step();
        Assert.Equal("안녕", following.Text);

        // Both labels hold the Korean string by now. After the change the one that keeps checking
        // turns English within one step, while the other keeps both its string and its font.
        data.language = GlobalGameData.Language.ENGLISH;
        _host.Step();

        Assert.Equal("Hello", following.Text);
        Assert.Same(English, following.Font);
        Assert.Equal("안녕", fixedOnce.Text);
        Assert.Same(Korean, fixedOnce.Font);
    }

    [Fact]
    public void A_change_between_languages_with_the_same_string_changes_neither_the_text_nor_its_font()
    {
        var data = AppWideData(GlobalGameData.Language.KOREAN);
        var label = Text("OK", "OK", "了解", keepChecking: true);
        _host.Step();
        Assert.Same(Korean, label.Font);

        data.language = GlobalGameData.Language.ENGLISH;
        _host.Step(3);

        // Korean and English share the string "OK", so the change brings no new string and the
        // label keeps the Korean font although the language is now English.
        Assert.Equal("OK", label.Text);
        Assert.Same(Korean, label.Font);
    }

    [Fact]
    public void A_scene_loaded_again_keeps_the_first_app_wide_object_and_starts_the_video_service_once()
    {
        var ads = new CountingVideoService();
        _host.World.Services.Set<IRewardedVideoService>(ads);
        // Each load creates another GlobalGameData, so the second load is what produces the
        // duplicate.
        _host.World.Scenes.Register("Title", w => w.CreateObject("GlobalGameData").AddComponent<GlobalGameData>());

        _host.World.Scenes.LoadScene("Title");
        _host.Step();
        var first = GlobalGameData._instance;
        Assert.NotNull(first);
        Assert.Equal(1, _host.World.CountLive<GlobalGameData>());

        _host.World.Scenes.LoadScene("Title");
        _host.Step(2);

        // The object of the first load outlives the second load and the newcomer is gone within
        // two frames, which leaves one live object and one Initialize call.
        Assert.Same(first, GlobalGameData._instance);
        Assert.False(first.GameObject.IsDestroyed);
        Assert.Equal(1, _host.World.CountLive<GlobalGameData>());
        Assert.Equal(1, ads.Initializations);
        Assert.Same(first, GlobalGameData.getInstance());
    }

    /// <summary>
    /// Counts the Initialize calls and reports itself initialized from the first one on. It never
    /// calls a listener and has no placement ready, so the counter is its only changing state.
    /// </summary>
    private sealed class CountingVideoService : IRewardedVideoService
    {
        public int Initializations { get; private set; }

        public bool IsInitialized => Initializations > 0;

        public bool IsShowing => false;

        public void Initialize(string gameId, bool testMode, IAdsInitializationListener? listener) => Initializations++;

        public void AddListener(IAdsListener listener)
        {
        }

        public void RemoveListener(IAdsListener listener)
        {
        }

        public bool IsReady(string placementId) => false;

        public void Show(string placementId)
        {
        }

        public void Cancel()
        {
        }
    }
}
