/*
 * Runs the real play scene on a headless host to check what a pause freezes, what causes it and
 * what its menu does, then how the settings screen applies and stores a change. The pause tests
 * share a harness field and compare the game's state before, during and after the pause. The
 * settings test starts its own game and reaches its rows through the pause menu. Menu positions
 * are reached by counted key presses, so a change in the order of items changes which item a test
 * presses.
 */
using StreetHoldout.Platform.Services.Ads;
using StreetHoldout.Game.Core;
using StreetHoldout.Game.Menus;
using StreetHoldout.Game.Tests.Support;

namespace StreetHoldout.Game.Tests.Menus;

/// <summary>The pause in the real play scene: what stands still, what pauses it, and the pause menu's choices.</summary>
public sealed class PauseMenuTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each one gets a fresh game, and
    /// Dispose ends it.
    /// </summary>
    private readonly GameHarness _game = GameHarness.Start();

    private HeadlessHost Host => _game.Host;

    private PauseController Pause => _game.World.FindObjectOfType<PauseController>()!;

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Tuples compare by value and these floats compare exactly, so one tick of a clock, a unit's
    /// step or a spent bullet is enough to make two snapshots differ.
    /// </summary>
    private (float Clock, float FirstUnitX, float Reload, int Bullets, double Time) Snapshot() =>
        (_game.Game.globalGameTime, _game.Game.units[0].Transform.LocalPosition.X, _game.Game.reloadStartTime, _game.Game.currentBulletNum, _game.World.Time.Time);

    [Fact]
    public void Escape_pauses_play_frame_by_frame_and_escape_again_goes_on_from_the_same_place()
    {
        _game.RunUntilPlaying();
        Host.RunFor(0.5f);
        Host.TapKey(Key.Escape);
        Assert.True(_game.World.IsPaused);
        Assert.True(Pause.IsOpen);
        var before = Snapshot();

        for (var i = 0; i < 120; i++)
        {
            // Play's keys and buttons do nothing while paused (Space and Enter would press the menu's Resume).
            if (i % 20 == 0)
            {
                // Comes round at i = 0, 20, 40, 60, 80 and 100, so there are six attempts to
                // reload, press S and fire during the pause.
                Host.QuickTapKey(Key.R);
                Host.QuickTapKey(Key.S);
                Host.QuickClick(RectTransform.CanvasRectOf(_game.Scene.Hud.FireButton).Center);
            }
            else
            {
                Host.Step();
            }

            Assert.Equal(before, Snapshot());
        }

        Host.PressKey(Key.Escape);
        Host.Step();
        Host.ReleaseKey(Key.Escape);
        Host.Step();
        Assert.False(_game.World.IsPaused);
        Assert.False(Pause.IsOpen);
        Assert.True(_game.Game.globalGameTime > before.Clock);
        // The clock has moved on but the bullets have not changed: the clicks and reloads tried in
        // the pause were dropped, not saved up for later.
        Assert.Equal(before.Bullets, _game.Game.currentBulletNum);
    }

    [Fact]
    public void Losing_focus_pauses_and_the_game_stays_paused_when_focus_comes_back_until_resumed()
    {
        _game.RunUntilPlaying();
        Host.SetFocus(false);
        Host.Step(2);
        Host.SetFocus(true);
        // A second with the focus back gives the game time to resume by itself, which it must not
        // do.
        Host.Step(60);
        Assert.True(_game.World.IsPaused);
        var clock = _game.Game.globalGameTime;

        // Resume is the first item: Enter presses it.
        Host.TapKey(Key.Enter);
        Host.Step();
        Assert.False(_game.World.IsPaused);
        Assert.True(_game.Game.globalGameTime > clock);
    }

    [Fact]
    public void The_video_stands_still_while_paused()
    {
        // Replaces the world's video service with one that loads at once and plays for 2 seconds,
        // short enough to time against the pause.
        _game.World.Services.Set<IRewardedVideoService>(new LocalRewardedVideoService(_game.World, new RewardedVideoOptions { LoadSeconds = 0f, VideoSeconds = 2f }));
        var service = (LocalRewardedVideoService)_game.World.Services.Get<IRewardedVideoService>();
        service.Initialize("1234567", false, null);
        Host.Step(2);
        service.Show("Rewarded_Android");
        Host.Step();
        Assert.True(service.IsShowing);
        Host.TapKey(Key.P);
        // Five seconds is more than twice the video's length, so it would have ended if its time
        // ran during the pause.
        Host.RunFor(5f);
        Assert.True(service.IsShowing);

        Host.TapKey(Key.Escape);
        // Slightly more than the full 2 seconds, which is enough wherever the video stood when it
        // was paused.
        Host.RunFor(2.1f);
        Assert.False(service.IsShowing);
    }

    [Fact]
    public void Restart_asks_first_and_then_starts_a_new_game_from_the_first_wave()
    {
        // Moves on to the second wave first, so that level 0 at the end can come from nothing but
        // the restart.
        _game.ClearWave();
        Assert.Equal(1, _game.Game.level);
        Host.TapKey(Key.Escape);
        Host.TapKey(Key.Down);
        Host.TapKey(Key.Down);
        Host.TapKey(Key.Enter);
        var confirm = Pause.confirm!;
        Assert.True(confirm.ActiveSelf);

        // "No" has the focus: a second Enter keeps the game.
        Host.TapKey(Key.Enter);
        Assert.False(confirm.ActiveSelf);
        Assert.True(_game.World.IsPaused);

        // Answering "No" left the focus on Restart, so Enter asks again; Left then moves from "No"
        // to "Yes".
        Host.TapKey(Key.Enter);
        Host.TapKey(Key.Left);
        Host.TapKey(Key.Enter);
        Host.Step(2);
        Assert.False(_game.World.IsPaused);
        // Read through the static instance, which gives the controller in play after the restart.
        Assert.Equal(0, GamePlay._instance!.level);
        Assert.Equal(GamePlay.GameState.STAGE_TRANSITION, GamePlay._instance.currentGameState);
    }
}

/// <summary>The settings screen changes what it shows at once and keeps it in the player's settings.</summary>
public sealed class SettingsScreenTests
{
    [Fact]
    public void Left_and_right_change_a_row_at_once_and_the_store_keeps_it()
    {
        using var game = GameHarness.Start();
        var settings = game.World.FindObjectOfType<PauseController>()!.settings!;
        game.Host.TapKey(Key.Escape);
        game.Host.TapKey(Key.Down);
        game.Host.TapKey(Key.Enter);

        game.Host.TapKey(Key.Left);
        // The focus starts on the music row, and one step left brings it to 0.7. Three decimals
        // allow for float rounding.
        Assert.Equal(0.7f, game.World.Audio.MusicVolume, 3);
        Assert.Equal("70 %", settings.rows[0].Value.Text);
        Assert.Contains(game.Host.Audio.Events, e => e.Kind == "oneshot" && e.Clip == game.World.FindObjectOfType<PauseController>()!.clickSfx!.Name);

        // Down to screen shake (the sixth row) and one step right.
        for (var i = 0; i < 5; i++)
        {
            game.Host.TapKey(Key.Down);
        }

        game.Host.TapKey(Key.Right);
        // Checks both sides: the store holds the values as text, and the live settings already
        // read the new shake level.
        var store = PlayerSettings.Store(game.World);
        Assert.Equal("0.7", store.Values[PlayerSettings.MusicVolume]);
        Assert.Equal("Reduced", store.Values[PlayerSettings.Shake]);
        Assert.Equal(EffectLevel.Reduced, PlayerSettings.Level(game.World.Settings, PlayerSettings.Shake));
    }
}
