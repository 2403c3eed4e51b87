/*
 * Exercises the table that ties actions to keys and pad buttons, and the input snapshot that play
 * reads through it. Each action has a key slot and a pad slot, and Bind picks the slot from the
 * kind of key it is given. The first tests work on the table alone, the settings test carries it
 * through Save and Load into a fresh table, and the last two send key events through the headless
 * host and record what an actor sees in its update.
 */
using StreetHoldout.Platform.Tests.Support;

namespace StreetHoldout.Platform.Tests.Input;

/// <summary>The binding table: defaults, rebinding with swaps, the settings it is kept in, and pads as keys.</summary>
public sealed class BindingTests
{
    /// <summary>
    /// xUnit builds a new instance for each test, so a rebinding made in one test can't reach the
    /// next.
    /// </summary>
    private readonly HeadlessHost _host = new();

    private InputBindings Bindings => _host.World.Input.Bindings;

    [Theory]
    [InlineData(InputAction.Fire, Key.Space, Key.PadA)]
    [InlineData(InputAction.Turn, Key.Enter, Key.PadB)]
    [InlineData(InputAction.Reload, Key.R, Key.PadX)]
    [InlineData(InputAction.Skill, Key.S, Key.PadY)]
    [InlineData(InputAction.Calm, Key.Space, Key.PadA)]
    [InlineData(InputAction.Pause, Key.P, Key.PadStart)]
    public void Each_action_has_a_default_key_and_pad_button(InputAction action, Key key, Key pad)
    {
        // Fire and Calm have the same defaults, Space and PadA, so a key alone doesn't identify
        // one action.
        Assert.Equal((key, pad), (Bindings.KeyOf(action), Bindings.PadOf(action)));
        Assert.True(Bindings.Matches(action, key));
        Assert.True(Bindings.Matches(action, pad));
    }

    [Fact]
    public void Rebinding_to_a_key_another_action_holds_swaps_the_two_and_reset_brings_the_defaults_back()
    {
        // The version is compared only as greater than before, so a swap may raise it by more than
        // one.
        var version = Bindings.Version;
        Assert.True(Bindings.Bind(InputAction.Fire, Key.Enter));

        Assert.Equal(Key.Enter, Bindings.KeyOf(InputAction.Fire));
        // Turn takes over the Space that Fire gave up, which leaves neither action without a key.
        Assert.Equal(Key.Space, Bindings.KeyOf(InputAction.Turn));
        Assert.True(Bindings.Version > version);

        // A pad button goes to the pad slot and swaps among pad slots only.
        Assert.True(Bindings.Bind(InputAction.Reload, Key.PadA));
        Assert.Equal((Key.PadA, Key.PadX), (Bindings.PadOf(InputAction.Reload), Bindings.PadOf(InputAction.Fire)));
        Assert.Equal(Key.R, Bindings.KeyOf(InputAction.Reload));

        Bindings.ResetToDefaults();
        Assert.Equal((Key.Space, Key.Enter, Key.PadA), (Bindings.KeyOf(InputAction.Fire), Bindings.KeyOf(InputAction.Turn), Bindings.PadOf(InputAction.Fire)));
    }

    [Fact]
    public void Calm_may_share_a_key_and_reserved_keys_or_menu_actions_cannot_be_bound()
    {
        // Calm is left out of the swapping: Turn keeps Enter although Calm now has it too.
        Assert.True(Bindings.Bind(InputAction.Calm, Key.Enter));
        Assert.Equal((Key.Enter, Key.Enter), (Bindings.KeyOf(InputAction.Calm), Bindings.KeyOf(InputAction.Turn)));

        Assert.False(Bindings.Bind(InputAction.Fire, Key.Escape));
        Assert.False(Bindings.Bind(InputAction.Fire, Key.F12));
        Assert.False(Bindings.Bind(InputAction.MenuUp, Key.W));
        // A refused Bind returns false and leaves the old key in place.
        Assert.Equal(Key.Space, Bindings.KeyOf(InputAction.Fire));
        // Escape matches Pause although its key slot holds P, which is why no other action may
        // take it.
        Assert.True(Bindings.Matches(InputAction.Pause, Key.Escape));
    }

    [Fact]
    public void Bindings_survive_the_settings_and_a_bad_or_clashing_value_keeps_the_defaults()
    {
        Bindings.Bind(InputAction.Fire, Key.F);
        Bindings.Bind(InputAction.Turn, Key.PadRightShoulder);
        var settings = new Settings();
        Bindings.Save(settings);

        var loaded = new InputBindings();
        // Load accepts a null log when nobody needs to hear about rejected values.
        loaded.Load(settings, null);
        Assert.Equal((Key.F, Key.PadRightShoulder), (loaded.KeyOf(InputAction.Fire), loaded.PadOf(InputAction.Turn)));

        var log = new Log();
        var lines = new MemoryLogSink();
        log.AddSink(lines);
        var bad = new Settings();
        // Four kinds of bad value follow: an unknown key name, a keyboard key in a pad slot, a
        // reserved key, and a button that another action already holds.
        bad.Set("Controls:Fire", "Banana");
        bad.Set("Controls:ReloadPad", "Space");
        bad.Set("Controls:Turn", "Escape");
        bad.Set("Controls:SkillPad", "PadA");
        var fromBad = new InputBindings();
        fromBad.Load(bad, log);

        Assert.Equal(Key.Space, fromBad.KeyOf(InputAction.Fire));
        Assert.Equal(Key.PadX, fromBad.PadOf(InputAction.Reload));
        Assert.Equal(Key.Enter, fromBad.KeyOf(InputAction.Turn));
        // PadA for the skill clashes with fire's default, so the pad table goes back to its defaults.
        Assert.Equal(Key.PadY, fromBad.PadOf(InputAction.Skill));
        // Each of the four bad values leaves one line in the log, the clash included.
        Assert.Equal(4, lines.Lines.Count);
    }

    [Fact]
    public void Pad_buttons_reach_actions_through_the_same_snapshot_as_keys_and_the_last_device_follows()
    {
        var world = _host.World;
        var seen = new List<string>();
        Actor.On(world, everyFrame: () =>
        {
            // Fire is read on release and MenuDown on press, so each tap below adds one entry,
            // whichever of its two frames it falls in.
            if (world.Input.GetActionUp(InputAction.Fire))
            {
                seen.Add($"fire by {world.Input.LastDevice}");
            }

            if (world.Input.GetActionDown(InputAction.MenuDown))
            {
                seen.Add($"down by {world.Input.LastDevice}");
            }
        });

        _host.TapKey(Key.PadA);
        _host.TapKey(Key.Space);
        _host.TapKey(Key.PadStickDown);
        _host.TapKey(Key.Down);
        // Rebinding in mid-run works without a new actor or host, since the action is looked up in
        // the table when it is read.
        Bindings.Bind(InputAction.Fire, Key.MouseRight);
        _host.TapKey(Key.MouseRight);

        Assert.Equal(["fire by Gamepad", "fire by Keyboard", "down by Gamepad", "down by Keyboard", "fire by Mouse"], seen);
    }

    [Fact]
    public void A_press_and_release_in_one_frame_both_count()
    {
        var world = _host.World;
        var frames = new List<string>();
        Actor.On(world, everyFrame: () => frames.Add($"{world.Input.GetKeyDown(Key.Space)}/{world.Input.GetKeyUp(Key.Space)}/{world.Input.GetKey(Key.Space)}"));

        _host.QuickTapKey(Key.Space);

        // One entry shows that the quick tap ran a single frame. Both edges are reported in it,
        // while the held state is already false.
        Assert.Equal(["True/True/False"], frames);
    }
}
