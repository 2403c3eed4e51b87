/*
 * Plays through the game's screens in Korean and Japanese and fails on a shown text that has
 * letters but none of the language's script. After each screen change a test calls Look, which
 * walks the object tree from the world's roots; Walk checks each text and adds it to the seen
 * list. That list is then searched for texts that must have appeared, so a walk that missed a
 * screen does not pass silently. The language lives in the static GlobalGameData instance and has
 * to be set before the texts are looked at.
 */
using System.Linq;
using StreetHoldout.Game.Menus;
using StreetHoldout.Game.Presentation;
using StreetHoldout.Game.Scenes;
using StreetHoldout.Game.Tests.Support;
using StreetHoldout.Game.Title;
using static StreetHoldout.Game.Tests.Support.FlowSteps;

namespace StreetHoldout.Game.Tests.Title;

/// <summary>
/// Every text that the play scene's screens show is in the game's language: the scene is played through its
/// screens in Korean and in Japanese, and no text shown on the way may be written in Latin letters alone.
/// </summary>
public sealed class ScreenTextsTests
{
    /// <summary>
    /// English is not a case, since Walk rejects texts in Latin letters alone.
    /// </summary>
    [Theory]
    [InlineData(GlobalGameData.Language.KOREAN)]
    [InlineData(GlobalGameData.Language.JAPANES)]
    public void Every_screen_of_the_play_scene_shows_its_texts_in_the_language(GlobalGameData.Language language)
    {
        using var game = GameHarness.Start(beforeScene: w =>
        {
            // As the title leaves it: the app-wide object already speaks the language when play begins.
            AppWideObjects.Build(w, GameHarness.Content);
            GlobalGameData._instance!.language = language;
        });
        // The app-wide object was made before the video service was installed; it starts the service now.
        GlobalGameData._instance!.InitializeAds();
        var seen = new List<string>();
        try
        {
            game.RunUntilPlaying();
            Look(game, "play", seen);

            game.Game.PanicAmount = 5;
            game.Host.Step();
            Look(game, "panic", seen);
            game.Game.PanicAmount = 0;

            var pause = game.World.FindObjectOfType<PauseController>()!;
            // The menus are nested: settings open from the pause menu and controls from the
            // settings. They are closed in the reverse order before play resumes.
            pause.Open();
            game.Host.Step();
            Look(game, "pause menu", seen);
            pause.OpenSettings();
            game.Host.Step();
            Look(game, "settings", seen);
            game.World.FindObjectOfType<SettingsScreen>()!.OpenControls();
            game.Host.Step();
            Look(game, "controls", seen);
            game.World.FindObjectOfType<ControlsScreen>()!.Close();
            game.World.FindObjectOfType<SettingsScreen>()!.Close();
            pause.Resume();
            game.Host.Step();

            game.Game.level = 3;
            game.ClearUnits();
            // The boss bar appears only after its own showDelay, so the wait is derived from that
            // field with half a second to spare.
            game.Host.RunFor(game.Scene.Hud.BossBar.showDelay + 0.5f);
            Assert.NotNull(game.Scene.Hud.BossBar.Shown);
            Look(game, "boss", seen);

            // Removing the boss ends the fight and leads to the upgrade offer, which is awaited by
            // its hidden flag.
            game.ClearUnits();
            game.Host.RunUntil(() => !game.Upgrades.hidden, 2f, "The upgrade offer");
            game.Host.RunFor(1.2f);
            Look(game, "upgrade offer", seen);

            game.Host.Click(game.Upgrades.bothUpgradeBtn!);
            game.Host.RunFor(0.5f);
            Look(game, "video", seen);
            ((Platform.Services.Ads.LocalRewardedVideoService)game.World.Services.Get<Platform.Services.Ads.IRewardedVideoService>()).Skip();
            // The text about the skipped video appears after the skip has been handled, so the
            // frames are stepped before the look.
            game.Host.Step(2);
            Look(game, "video skipped", seen);

            game.Host.Click(game.Cards()[0]);
            game.Lose();
            game.RunUntilCountStarts();
            game.Host.RunFor(1f);
            Look(game, "game over", seen);
        }
        finally
        {
            // Runs even when a check above fails, so the language does not stay Korean or Japanese
            // on the shared instance.
            GlobalGameData._instance!.language = GlobalGameData.Language.ENGLISH;
        }

        // The walk did see each screen's own texts.
        foreach (var text in new[] { GameTexts.ChooseUpgrade, GameTexts.RewardIn, GameTexts.VideoSkipped, GameTexts.GameOver, GameTexts.BossBrute, GameTexts.CalmDown })
        {
            // The part before the blank is enough, because the game fills "{0}" with a value: a
            // text such as "Wait {0} s" would be searched as "Wait ".
            var expected = text.For(language).Split("{0}")[0];
            // For the boss text either boss name will do, the brute's or the abomination's; each
            // other text has to be found itself.
            Assert.True(seen.Exists(s => s.Contains(expected, StringComparison.Ordinal)) || (text == GameTexts.BossBrute && seen.Exists(s => s.Contains(GameTexts.BossAbomination.For(language), StringComparison.Ordinal))), $"'{expected}' was not seen: " + string.Join(" | ", seen));
        }
    }

    [Theory]
    [InlineData(10, GlobalGameData.Language.KOREAN)]
    [InlineData(9, GlobalGameData.Language.JAPANES)]
    public void The_title_screen_and_its_country_list_show_their_texts_in_the_language(int country, GlobalGameData.Language language)
    {
        using var title = TitleHarness.Start(w => new ScriptedAccountClient(w));
        var seen = new List<string>();
        title.RunUntilState(TitleController.TitleState.Choosing);
        // Choosing the country sets the language: 10 gives Korean and 9 gives Japanese.
        title.Title.UserCountry = country;
        title.Host.Step(2);
        Assert.Equal(language, GlobalGameData._instance!.language);
        Look(title.World, "title", seen, title.Proxy.userName);
        // Signed in, the profile with the country list shows.
        title.Title.OnSelectIdp("guest");
        title.RunUntilState(TitleController.TitleState.Ready);
        title.Host.Step(2);
        Look(title.World, "profile", seen, title.Proxy.userName);
        title.Scene.CountryList.Open(title.Title.countryDropdown!);
        title.Host.Step(2);
        Look(title.World, "country list", seen, title.Proxy.userName);
        Assert.Contains(seen, s => s.Contains(Countries.Name(country, language), StringComparison.Ordinal));
    }

    /// <summary>Checks every text shown now, and notes it.</summary>
    private static void Look(GameHarness game, string screen, List<string> seen) => Look(game.World, screen, seen, null);

    /// <summary>
    /// A null playerName exempts nothing. A name that is given must not be empty, because every
    /// string contains the empty string and each text would then be exempt.
    /// </summary>
    private static void Look(World world, string screen, List<string> seen, string? playerName)
    {
        foreach (var root in world.Roots)
        {
            Walk(root, screen, seen, playerName);
        }
    }

    private static void Walk(GameObject go, string screen, List<string> seen, string? playerName)
    {
        // Returning here also leaves out the children, so nothing below a hidden or destroyed
        // object is checked or noted.
        if (!go.ActiveInHierarchy || go.IsDestroyed)
        {
            return;
        }

        // An enabled Label wins over a TextMesh on the same object; a disabled one is passed over
        // and the TextMesh is tried.
        var text = go.GetComponent<Label>() is { Enabled: true } label ? label.Text : go.GetComponent<TextMesh>() is { Enabled: true } mesh ? mesh.Text : null;
        if (!string.IsNullOrEmpty(text))
        {
            // Noted before the check and with the screen's name in front, so neutral texts and
            // player names are in the list too and searches have to use Contains.
            seen.Add(screen + ": " + text);
        }

        if (!string.IsNullOrEmpty(text) && !IsNeutral(go, text) && (playerName == null || !text.Contains(playerName, StringComparison.Ordinal)))
        {
            // Kana start at U+3040, kanji at U+4E00 and Hangul at U+AC00, all above U+3000, while
            // Latin letters and digits lie far below. One such character is enough, so a mix like
            // "HP 회복" passes.
            Assert.True(
                text.Any(c => c > '\u3000'),
                $"On the {screen} screen, '{go.Name}' under '{go.Transform.Parent?.GameObject.Name}' shows '{text}' in Latin letters only.");
        }

        // Children are visited even when their parent's text was neutral or empty, since each
        // object is judged by itself.
        foreach (var child in go.Transform.Children)
        {
            Walk(child.GameObject, screen, seen, playerName);
        }
    }

    /// <summary>The names printed on keys and pad buttons.</summary>
    private static readonly HashSet<string> KeyCaps = Enum.GetValues<Key>().Select(ControlNames.Of).ToHashSet(StringComparer.Ordinal);

    /// <summary>Numbers, key caps and players' names read the same in every language.</summary>
    private static bool IsNeutral(GameObject go, string text) =>
        !text.Any(char.IsAsciiLetter)
        || KeyCaps.Contains(text)
        || go.Transform.Parent?.Parent?.GameObject.Name == "RankingRecords";
}
