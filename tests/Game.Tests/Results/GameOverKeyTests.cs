/*
 * Checks that the game-over cover can be worked by keys: R or Enter restarts, C continues after a
 * video, and B opens the board page. The tests let 1.1 seconds pass after a loss before a tap that
 * should count, because a restart key is ignored until the panel is in place. RecordingBrowser
 * stands in for the browser service, so the board page test can compare addresses without opening
 * anything.
 */
using StreetHoldout.Platform.Services.Accounts;
using StreetHoldout.Platform.Services.Ads;
using StreetHoldout.Platform.Services.Online;
using StreetHoldout.Game.Core;
using StreetHoldout.Game.Tests.Support;
using StreetHoldout.Game.Title;
using static StreetHoldout.Game.Tests.Support.FlowSteps;

namespace StreetHoldout.Game.Tests.Results;

/// <summary>A browser that writes down what it was asked to open.</summary>
public sealed class RecordingBrowser : IBrowserLauncher
{
    public List<Uri> Opened { get; } = new();

    public bool Open(Uri address)
    {
        // Keeps the order of the calls and lists a repeated address twice, then reports success as
        // if a page had opened.
        Opened.Add(address);
        return true;
    }
}

/// <summary>The game-over screen without the mouse: restart, continue and the board page by the keys on their caps.</summary>
public sealed class GameOverKeyTests
{
    [Theory]
    [InlineData(Key.R)]
    [InlineData(Key.Enter)]
    public void A_restart_key_starts_a_new_game_once_the_panel_is_in_place(Key key)
    {
        using var game = GameHarness.Start();
        game.LoseWithKills(4);
        // Tapped right after the loss, while the panel is still coming in, so it must have no
        // effect; the same tap after the wait restarts.
        game.Host.TapKey(key);
        Assert.True(game.Cover.GameObject.ActiveSelf);

        game.Host.RunFor(1.1f);
        game.Host.TapKey(key);
        game.RunUntilCoverGone();

        Assert.Equal(0, game.Game.killCount);
        Assert.Equal(GamePlay.GameState.STAGE_TRANSITION, game.Game.currentGameState);
    }

    [Fact]
    public void A_key_held_down_from_play_does_not_restart_when_it_comes_up()
    {
        using var game = GameHarness.Start();
        game.RunUntilPlaying();
        // The press falls in play and the release on the cover. Letting go must not count as a tap
        // there, while the fresh press and release at the end does.
        game.Host.PressKey(Key.Enter);
        game.Host.Step();
        game.Lose();
        game.Host.RunFor(1.1f);

        game.Host.ReleaseKey(Key.Enter);
        game.Host.RunFor(1f);
        Assert.True(game.Cover.GameObject.ActiveSelf);

        game.Host.TapKey(Key.Enter);
        game.RunUntilCoverGone();
    }

    [Fact]
    public void C_continues_after_the_video_and_only_while_the_continue_is_offered()
    {
        using var game = StartWithFakeAds(out var ads);
        ads.Ready.Add("Rewarded_Android");
        game.Lose();
        game.Host.RunFor(1.1f);
        game.Host.TapKey(Key.C);
        game.Host.Step();
        Assert.Equal(1, ads.ShownCount("Rewarded_Android"));
        ads.Finish("Rewarded_Android", ShowResult.Finished);
        game.RunUntilCoverGone();

        game.Lose();
        game.Host.RunFor(1.1f);
        game.Host.TapKey(Key.C);
        game.Host.Step();
        // Still 1, from the first continue: the offer is used up for this game, and the key must
        // follow it just as the button does.
        Assert.Equal(1, ads.ShownCount("Rewarded_Android"));
    }

    [Theory]
    [InlineData(GlobalGameData.Language.ENGLISH, "Ab1", "http://127.0.0.1:9/?user=Ab1&lang=en")]
    [InlineData(GlobalGameData.Language.KOREAN, "Ab1", "http://127.0.0.1:9/?user=Ab1&lang=ko")]
    [InlineData(GlobalGameData.Language.JAPANES, null, "http://127.0.0.1:9/?lang=ja")]
    public void B_and_the_board_button_open_the_board_page_at_the_players_rank(GlobalGameData.Language language, string? user, string page)
    {
        var browser = new RecordingBrowser();
        using var game = GameHarness.Start(beforeScene: w =>
        {
            w.Services.Set(ServiceEndpoint.Fixed(new Uri("http://127.0.0.1:9")));
            w.Services.Set<IBrowserLauncher>(browser);
        });
        // Language and user id are set after the scene has started, so the page address has to be
        // built from their values at the time of the key or click.
        GlobalGameData._instance!.language = language;
        CorvaneProxy.userId = user;
        game.RunUntilPlaying();
        game.Lose();
        game.Host.RunFor(1.1f);

        game.Host.TapKey(Key.B);
        game.Host.Click(game.Cover.GameObject.Transform.Find("Board/BoardPage")!.GameObject);

        // One address comes from the key and one from the click, and they must match. A null user
        // id leaves out the user part, so the third case carries the language alone.
        Assert.Equal([new Uri(page), new Uri(page)], browser.Opened);
        Assert.True(game.Cover.GameObject.ActiveSelf);
    }
}
