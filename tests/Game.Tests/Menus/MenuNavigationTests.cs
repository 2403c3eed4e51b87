/*
 * Drives the upgrade offer, the game-over cover, the rewarded video and the pause screens through
 * key presses on a headless host, then reads the outcome from the game's own objects. Most tests
 * start a full game and bring it to the screen under test; the video test needs just a world and a
 * video service. Focus is read from the topmost menu, so a screen has to be open before its index
 * is checked. Rewarded placements must be marked ready in the fake ads before the key that shows
 * them.
 */
using StreetHoldout.Platform.Services.Ads;
using StreetHoldout.Game.Core;
using StreetHoldout.Game.Menus;
using StreetHoldout.Game.Presentation;
using StreetHoldout.Game.Tests.Support;

namespace StreetHoldout.Game.Tests.Menus;

/// <summary>Every screen of a game used with the keyboard (and the pad) alone.</summary>
public sealed class MenuNavigationTests
{
    /// <summary>
    /// Null while no menu is open. It is asked for again after a screen change, because another
    /// menu may then be on top.
    /// </summary>
    private static MenuFocus? Top(GameHarness game) => game.World.Events.TopMenu;

    [Theory]
    [InlineData(Key.D1, 0)]
    [InlineData(Key.D2, 1)]
    public void Upgrade_cards_take_their_number_key(Key key, int card)
    {
        using var game = GameHarness.Start();
        game.OpenOffer();
        game.Host.TapKey(key);

        // The key both picks the card and closes the offer, without a separate confirm.
        Assert.Same(game.Cards()[card], game.Upgrades.selectedBtn);
        Assert.True(game.Upgrades.hidden);
    }

    [Fact]
    public void Upgrade_offer_moves_with_arrows_and_the_pad_and_three_starts_the_video()
    {
        using var game = FlowSteps.StartWithFakeAds(out var ads);
        game.OpenOffer();
        var focus = Top(game)!;
        Assert.Equal(0, focus.FocusedIndex);
        game.Host.TapKey(Key.Right);
        // Cards and video button form one list, and both axes walk it: Right goes 0 to 1, the
        // stick's down 1 to 2, Left 2 to 1.
        Assert.Equal(1, focus.FocusedIndex);
        game.Host.TapKey(Key.PadStickDown);
        Assert.Equal(2, focus.FocusedIndex);
        game.Host.TapKey(Key.Left);
        Assert.Equal(1, focus.FocusedIndex);

        // The placement is made ready first, so that the third item's key has a video to show.
        ads.Ready.Add("Both_Upgrade");
        game.Host.TapKey(Key.D3);
        Assert.Equal(1, ads.ShownCount("Both_Upgrade"));
        Assert.False(game.Upgrades.bothUpgradeBtn!.ActiveSelf);

        // The video button is gone: the focus moves on to the first card, and the pad's A takes it.
        game.Host.TapKey(Key.PadA);
        Assert.Same(game.Cards()[0], game.Upgrades.selectedBtn);
    }

    [Fact]
    public void Game_over_takes_no_key_at_once_then_enter_restarts_and_arrows_reach_the_video()
    {
        using var game = FlowSteps.StartWithFakeAds(out var ads);
        game.Lose();
        // Fire mashed as the cover comes up does not press restart.
        game.Host.TapKey(Key.Space);
        // The cover still being up shows that the Space press restarted nothing.
        Assert.True(game.Cover.GameObject.ActiveSelf);
        // Waits out the time in which the cover ignores keys; the presses below need it to be
        // over.
        game.Host.RunFor(1.1f);

        game.Host.TapKey(Key.Right);
        Assert.Equal(1, Top(game)!.FocusedIndex);
        ads.Ready.Add("Rewarded_Android");
        game.Host.TapKey(Key.Enter);
        Assert.Equal(1, ads.ShownCount("Rewarded_Android"));

        game.Host.TapKey(Key.Left);
        game.Host.TapKey(Key.Enter);
        game.RunUntilCoverGone();
        // Levels count from 0, so this is the first wave again, in its opening transition.
        Assert.Equal(0, game.Game.level);
        Assert.Equal(GamePlay.GameState.STAGE_TRANSITION, game.Game.currentGameState);
    }

    [Fact]
    public void The_video_is_skipped_with_confirm()
    {
        var host = new HeadlessHost();
        // Loading takes no time, so two frames are enough to get ready. Ten seconds of video is
        // far longer than the few frames run here, so it cannot end by itself before the key
        // press.
        var service = new LocalRewardedVideoService(host.World, new RewardedVideoOptions { LoadSeconds = 0f, VideoSeconds = 10f });
        var results = new List<ShowResult>();
        service.AddListener(new ResultListener(results));
        service.Initialize("1234567", false, null);
        host.Step(2);
        service.Show("Rewarded_Android");
        host.Step(2);
        host.TapKey(Key.Enter);
        host.Step();

        // The whole list is compared, so a second callback or another result would fail too.
        Assert.Equal([ShowResult.Skipped], results);
    }

    [Fact]
    public void Pause_settings_and_controls_go_in_and_back_out_with_the_keyboard()
    {
        using var game = GameHarness.Start();
        game.RunUntilPlaying();
        var pause = game.World.FindObjectOfType<PauseController>()!;
        game.Host.TapKey(Key.Escape);
        game.Host.TapKey(Key.Down);
        game.Host.TapKey(Key.Enter);
        Assert.True(pause.settings!.IsOpen);
        // The settings screen takes the place of the pause menu, while the world itself stays
        // paused.
        Assert.False(pause.IsOpen);

        // Down to the controls row (the eleventh) and in.
        for (var i = 0; i < 10; i++)
        {
            game.Host.TapKey(Key.Down);
        }

        game.Host.TapKey(Key.Enter);
        var controls = pause.settings.controls!;
        Assert.True(controls.GameObject.ActiveSelf);

        // Each Escape closes one level: controls, then settings, then the pause menu. The world
        // runs again after the last one.
        game.Host.TapKey(Key.Escape);
        Assert.True(pause.settings.IsOpen);
        game.Host.TapKey(Key.Escape);
        Assert.True(pause.IsOpen);
        Assert.True(game.World.IsPaused);
        game.Host.TapKey(Key.Escape);
        game.Host.Step();
        Assert.False(game.World.IsPaused);
    }

    [Fact]
    public void A_rebinding_shows_on_the_button_label_at_once_and_labels_follow_the_last_device()
    {
        using var game = GameHarness.Start();
        game.RunUntilPlaying();
        var fireLabel = game.Scene.Hud.FireButton.GetComponentInChildren<BindingLabel>()!.Label!;
        Assert.Equal("SPACE", fireLabel.Text);

        var controls = game.World.FindObjectOfType<PauseController>()!.settings!.controls!;
        game.Host.TapKey(Key.Escape);
        // Opened directly, without walking through the settings rows; the Escape before it has
        // already paused the game.
        controls.Open(null);
        game.Host.Step();
        game.Host.TapKey(Key.Enter);
        // The first row is Fire. Enter makes the screen wait, and the next key pressed becomes the
        // binding.
        Assert.Equal(InputAction.Fire, controls.WaitingFor);
        game.Host.TapKey(Key.F);

        Assert.Equal(Key.F, game.World.Input.Bindings.KeyOf(InputAction.Fire));
        Assert.Equal("F", fireLabel.Text);
        // The new key has to reach three places: the live bindings, the label on the button and
        // the stored setting.
        Assert.Equal("F", game.World.Settings.GetString("Controls:Fire"));

        // Fire's pad button is A, so pressing B shows that the label follows the device used and
        // not the button pressed.
        game.Host.TapKey(Key.PadB);
        Assert.Equal("(A)", fireLabel.Text);
    }

    /// <summary>
    /// Keeps the finish results in the caller's list, in order of arrival; the other callbacks are
    /// empty because the interface requires them.
    /// </summary>
    private sealed class ResultListener(List<ShowResult> results) : IAdsListener
    {
        public void OnAdsReady(string placementId)
        {
        }

        public void OnAdsDidError(string message)
        {
        }

        public void OnAdsDidStart(string placementId)
        {
        }

        public void OnAdsDidFinish(string placementId, ShowResult showResult) => results.Add(showResult);
    }
}
