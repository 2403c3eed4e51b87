/*
 * Checks when the fire, turn, reload and calm hints appear, when they go, and which settings
 * remember that they are done. Each test starts from a quiet first wave, so that nothing but its
 * own key presses and calls changes the hints. The three control hints share one stored flag and
 * the calm hint has another. Panic hides the control hints for as long as it lasts, so tests clear
 * it before expecting them back.
 */
using StreetHoldout.Game.Core;
using StreetHoldout.Game.Menus;
using StreetHoldout.Game.Presentation;
using StreetHoldout.Game.Tests.Support;

namespace StreetHoldout.Game.Tests.Presentation;

/// <summary>The first-play hints: shown in a new player's first wave and at the first panic, gone once done, kept as done, shown again on request.</summary>
public sealed class FirstPlayHintTests
{
    /// <summary>Wave 1 on a quiet street (one still zombie far away, no citizens), the opening reload done.</summary>
    private static GameHarness QuietFirstWave(params KeyValuePair<string, string>[] settings)
    {
        var game = GameHarness.Start(settings: settings);
        game.RunUntilPlaying();
        // Waits until the reload that opens the wave is over, so that a later reload can come from
        // the player's key.
        game.Host.RunUntil(() => game.Game.currentPlayerState == GamePlay.PlayerState.IDLE, 3f, "The opening reload");
        game.ClearUnits();
        // One zombie has to remain, as an empty street would end the wave and the control hints
        // with it.
        game.Keeper();
        game.NoCitizens();
        // One more frame lets the hints react to the street as it is now.
        game.Host.Step();
        return game;
    }

    private static FirstPlayHints Hints(GameHarness game) => game.Scene.Hud.Hints;

    /// <summary>
    /// The three control hints as one value, so that a single comparison also catches a hint that
    /// changed when another was meant to.
    /// </summary>
    private static (bool Fire, bool Turn, bool Reload) Shown(GameHarness game)
    {
        var hints = Hints(game);
        return (hints.fireHint!.ActiveSelf, hints.turnHint!.ActiveSelf, hints.reloadHint!.ActiveSelf);
    }

    /// <summary>
    /// Reads the label as drawn, with the bound key's name already filled in.
    /// </summary>
    private static string Text(GameObject? hint) => hint!.GetComponentInChildren<BindingLabel>()!.Label!.Text;

    [Fact]
    public void Each_control_hint_shows_its_bound_key_and_goes_once_the_player_has_done_it()
    {
        using var game = QuietFirstWave();

        // The opening reload of the wave was not the player's: all three hints show.
        Assert.Equal((true, true, true), Shown(game));
        Assert.Equal(("FIRE: SPACE", "TURN: ENTER", "RELOAD: R"), (Text(Hints(game).fireHint), Text(Hints(game).turnHint), Text(Hints(game).reloadHint)));

        // A rebinding shows at once; the new key fires.
        game.World.Input.Bindings.Bind(InputAction.Fire, Key.F);
        game.Host.Step();
        Assert.Equal("FIRE: F", Text(Hints(game).fireHint));
        game.Host.TapKey(Key.F);
        Assert.Equal((false, true, true), Shown(game));

        // The shot has to be over and the trigger ready before the turn is tried.
        game.WaitForTrigger();
        game.Host.TapKey(Key.Enter);
        Assert.Equal((false, false, true), Shown(game));
        // Two of three are done, so nothing is stored yet; the flag is set with the last one, the
        // reload below.
        Assert.False(game.World.Settings.GetBool(PlayerSettings.HintsDone, false));

        game.Host.TapKey(Key.R);
        Assert.Equal((false, false, false), Shown(game));
        Assert.True(game.World.Settings.GetBool(PlayerSettings.HintsDone, false));
    }

    [Fact]
    public void Hints_kept_as_done_do_not_show_and_the_settings_screen_brings_them_back()
    {
        // Both flags are given, since the control hints and the calm hint are remembered
        // separately.
        using var game = QuietFirstWave(new(PlayerSettings.HintsDone, "true"), new(PlayerSettings.HintsCalmDone, "true"));
        Assert.Equal((false, false, false), Shown(game));
        game.Game.makePanic();
        game.Host.Step();
        Assert.False(Hints(game).calmHint!.ActiveSelf);
        // Ends the panic directly, because the control hints would otherwise stay hidden after the
        // return to play.
        game.Game.PanicAmount = 0;

        // Pause, settings, down to "show hints again" (the last row before back), press, and back to play.
        var settings = game.World.FindObjectOfType<PauseController>()!.settings!;
        game.Host.TapKey(Key.Escape);
        game.Host.TapKey(Key.Down);
        game.Host.TapKey(Key.Enter);
        Assert.True(settings.IsOpen);
        // Up from the first row wraps round to the last, Back; the second Up reaches the row above
        // it.
        game.Host.TapKey(Key.Up);
        game.Host.TapKey(Key.Up);
        game.Host.TapKey(Key.Enter);
        game.Host.TapKey(Key.Escape);
        game.Host.TapKey(Key.Escape);
        game.Host.Step();
        Assert.False(game.World.IsPaused);

        Assert.Equal((true, true, true), Shown(game));
        game.Game.makePanic();
        game.Host.Step();
        Assert.True(Hints(game).calmHint!.ActiveSelf);
        // The same panic that brings up the calm hint hides the control hints again.
        Assert.Equal((false, false, false), Shown(game));
    }

    [Fact]
    public void Hints_asked_for_again_later_in_a_game_wait_for_the_next_first_wave()
    {
        using var game = QuietFirstWave(new KeyValuePair<string, string>(PlayerSettings.HintsDone, "true"));
        // The third wave, well past the one in which control hints may show.
        game.Game.level = 2;

        PlayerSettings.Store(game.World).Set(PlayerSettings.HintsDone, "false");
        game.Host.Step(3);

        Assert.Equal((false, false, false), Shown(game));
        // The default passed is true, so reading false proves that the request is still stored and
        // waits for the next game.
        Assert.False(game.World.Settings.GetBool(PlayerSettings.HintsDone, true));
    }

    [Fact]
    public void The_calm_hint_shows_at_the_first_panic_until_calm_and_never_again()
    {
        using var game = QuietFirstWave();
        var calm = Hints(game).calmHint!;
        Assert.False(calm.ActiveSelf);

        game.Game.makePanic();
        game.Host.Step();
        Assert.True(calm.ActiveSelf);
        Assert.Equal("SPACE OR CLICK TO CALM DOWN!", Text(calm));
        // The gun is blocked: the control hints wait.
        Assert.Equal((false, false, false), Shown(game));

        // Each round takes one tap and one further frame, until the panic is down to 0.
        while (game.Game.panicAmount > 0)
        {
            game.Host.TapKey(Key.Space);
            // Each tap calms at the start of the next frame, through the play controller's input gate.
            game.Host.Step();
        }

        game.Host.Step();
        Assert.False(calm.ActiveSelf);
        Assert.True(game.World.Settings.GetBool(PlayerSettings.HintsCalmDone, false));
        // Space is also the fire key, yet the fire hint is back: taps spent on calming down did
        // not count as a shot.
        Assert.Equal((true, true, true), Shown(game));

        // A second panic in the same game, now with the calm flag stored, brings no hint.
        game.Game.makePanic();
        game.Host.Step();
        Assert.False(calm.ActiveSelf);
    }

    [Fact]
    public void Clearing_the_first_wave_ends_the_control_hints_though_not_all_were_done()
    {
        using var game = QuietFirstWave();
        Assert.Equal((true, true, true), Shown(game));

        // Removes the zombie that kept the wave going, so it ends without any control having been
        // used.
        game.ClearUnits();
        game.Host.RunUntil(() => game.Game.currentGameState == GamePlay.GameState.UPGRADE, 1f, "The wave's end");
        game.Host.Step();

        Assert.True(game.World.Settings.GetBool(PlayerSettings.HintsDone, false));
        Assert.Equal((false, false, false), Shown(game));
    }
}
