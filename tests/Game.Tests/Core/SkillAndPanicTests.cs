/*
 * Runs a headless game through the skill gauge, skill mode and panic, and checks the game's fields
 * together with what the HUD shows. Each test starts a harness of its own on a quiet street and
 * disposes it at the end. State is reached by play (a still unit and a shot) or by writing a
 * property such as SkillFilledAmount or PanicAmount; the assertions then read the lower-case
 * fields. Time passes when a test steps the host or uses a harness helper that waits, so several
 * checks can name the exact frame on which something must change.
 */
using StreetHoldout.Game.Tests.Support;
using static StreetHoldout.Game.Core.GamePlay;

namespace StreetHoldout.Game.Tests.Core;

/// <summary>The skill gauge and skill mode, and the panic that a citizen's death causes.</summary>
public sealed class SkillAndPanicTests
{
    [Fact]
    public void A_gauge_filled_to_1_enables_the_button_which_spends_it_on_skill_mode()
    {
        using var h = CoreHarness.StartOnQuietStreet();
        var game = h.Game;
        var button = h.Scene.Hud.SkillButton;
        // Just short of full, so the button must still be off. The kill below adds at least
        // SkillFillAmount (0.01 at the start), which would make 1.009; the exact 1.0 expected
        // afterwards shows that the gauge is capped.
        game.SkillFilledAmount = 0.999f;
        Assert.False(button.Interactable);
        h.StillUnit("Zombie", -5f);
        game.onFireClick();

        Assert.Equal(1.0f, game.skillFilledAmount);
        Assert.True(button.Interactable);
        Assert.Equal(1.0f, h.Scene.Hud.SkillGauge.immediateBarImage!.FillAmount);

        game.StartSkillMode();
        Assert.Equal(0f, game.skillFilledAmount);
        Assert.False(button.Interactable);
        Assert.Equal(5f, game.remainSkillModeTime);
        Assert.Equal(1f, h.Scene.Hud.SkillTimeWait.Fill());
        Assert.True(h.Scene.Player.SkillModeFlameParticles!.ActiveSelf);
        Assert.True(h.TextShown("SKILL START"));
    }

    [Fact]
    public void A_hundred_plain_kills_fill_the_gauge_and_the_button_glows_and_shakes_until_it_is_spent()
    {
        using var h = CoreHarness.StartOnQuietStreet();
        var game = h.Game;
        var button = h.Scene.Hud.SkillButton;
        var image = button.GetComponent<Image>()!;
        var rect = button.GetComponent<RectTransform>()!;
        // Taken before the gauge is filled, so that the shake shows as a difference from it and
        // the end of the shake as an exact return to it.
        var rest = rect.AnchoredPosition;
        // A hundred float additions of 0.01 can end a hair below 1. The exact 1f expected below
        // therefore requires the gauge to absorb that rounding, or a hundred kills would leave the
        // button off.
        for (var kill = 0; kill < 100; kill++)
        {
            // What a kill that is not close adds, summed in floats as the shots sum it.
            game.SkillFilledAmount += h.Stats.SkillFillAmount;
        }

        h.Host.Step(10);

        Assert.Equal(1f, game.skillFilledAmount);
        Assert.True(button.Interactable);
        Assert.Equal("SkillButtonReady", image.Sprite!.Name);
        Assert.NotEqual(rest, rect.AnchoredPosition);

        game.StartSkillMode();
        h.Host.Step();

        Assert.True(game.remainSkillModeTime > 0f);
        Assert.Equal("SkillButton", image.Sprite!.Name);
        Assert.Equal(rest, rect.AnchoredPosition);
    }

    /// <summary>
    /// The case 0.99999 limits how much rounding the gauge may forgive: a shortfall of 0.00001
    /// still counts as not full. A refused start must also leave the gauge unspent.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.99f)]
    [InlineData(0.99999f)]
    public void Skill_mode_does_not_start_below_a_full_gauge(float gauge)
    {
        using var h = CoreHarness.StartOnQuietStreet();
        h.Game.SkillFilledAmount = gauge;
        h.Game.StartSkillMode();
        Assert.Equal(gauge, h.Game.skillFilledAmount);
        Assert.Equal(0f, h.Game.remainSkillModeTime);
        Assert.False(h.Scene.Player.SkillModeFlameParticles!.ActiveSelf);
    }

    [Fact]
    public void The_remaining_time_bar_falls_linearly_and_the_visuals_stop_on_the_frame_it_reaches_0()
    {
        using var h = CoreHarness.StartOnQuietStreet();
        var game = h.Game;
        game.SkillFilledAmount = 1f;
        game.StartSkillMode();
        var bar = h.Scene.Hud.SkillTimeWait;
        var flames = h.Scene.Player.SkillModeFlameParticles!;
        var frames = 0;
        var last = 5f;
        // Ends because each pass requires the time to have fallen; a timer that stood still would
        // fail the first assertion instead of looping on.
        while (game.remainSkillModeTime > 0f)
        {
            h.Host.Step();
            frames++;
            var left = game.remainSkillModeTime;
            Assert.True(left < last);
            Assert.Equal(left / 5f, bar.Fill(), 5);
            Assert.Equal(MathF.Max(0f, 5f - (frames * HeadlessHost.FrameSeconds)), left, 3);
            // Compared on every frame, so flames that went out one frame after the time reached 0
            // would fail.
            Assert.Equal(left > 0f, flames.ActiveSelf);
            last = left;
        }

        // Five seconds at 60 frames a second are 300 steps. One more is allowed, since repeated
        // float subtraction can leave a sliver above 0 after the 300th.
        Assert.InRange(frames, 300, 301);
        Assert.Equal(0f, bar.Fill());
    }

    [Fact]
    public void A_citizen_kill_panics_to_the_ceiling_and_as_many_taps_on_the_panic_area_calm_down()
    {
        using var h = CoreHarness.StartOnQuietStreet();
        // The reducePanic lines are looked up at debug level, so debug logging has to be on before
        // the taps.
        h.Host.World.Log.DebugEnabled = true;
        var game = h.Game;
        var area = h.Scene.Hud.PanicArea;
        h.StillUnit("Citizen", -5f);
        h.ReleaseInOneFrame(Key.Space);
        // One kill takes panic from 0 straight to the ceiling of 5, not up by one. Each tap then
        // takes off one: 4 after the first, 0 after the fifth, when the area disappears.
        Assert.Equal(5, game.panicAmount);
        Assert.True(area.ActiveSelf);
        Assert.True(h.Host.LogLines.Contains("Make panic : 5"));
        Assert.True(h.Host.LogLines.Contains("max panic amount : 5"));

        h.Host.RunFor(0.5f);
        for (var taps = 1; taps <= 5; taps++)
        {
            h.Host.Click(area);
            Assert.Equal(5 - taps, game.panicAmount);
            Assert.True(h.Host.LogLines.Has(LogLevel.Debug, $"reducePanic : {5 - taps}"));
        }

        Assert.False(area.ActiveSelf);
        var zombie = h.StillUnit("Zombie", -3f);
        game.onFireClick();
        Assert.Equal(0, zombie.Hp);
    }

    /// <summary>
    /// Panic is set to the ceiling, not added to: 3 becomes 5, and 5 stays 5. With a ceiling of 0
    /// the gasp still plays once but the panic area stays hidden.
    /// </summary>
    [Theory]
    [InlineData(5, 3, 5)]
    [InlineData(5, 5, 5)]
    [InlineData(2, 0, 2)]
    [InlineData(0, 0, 0)]
    public void Panic_never_rises_above_its_ceiling(int ceiling, int before, int after)
    {
        using var h = CoreHarness.StartOnQuietStreet();
        var game = h.Game;
        game.PanicAmount = before;
        h.Stats.MaxPanicAmount = ceiling;
        game.makePanic();
        Assert.Equal(after, game.panicAmount);
        Assert.Equal(1, h.Plays(game.playerGraspSfx));
        Assert.Equal(after > 0, h.Scene.Hud.PanicArea.ActiveSelf);
    }

    [Fact]
    public void With_a_ceiling_of_0_a_citizen_kill_only_gasps_and_blocks_nothing()
    {
        using var h = CoreHarness.StartOnQuietStreet();
        var game = h.Game;
        h.Stats.MaxPanicAmount = 0;
        h.StillUnit("Citizen", -5f);
        h.Host.Step();
        game.onFireClick();
        Assert.Equal(0, game.panicAmount);
        Assert.Equal(1, h.Plays(game.playerGraspSfx));

        var zombie = h.StillUnit("Zombie", -6f);
        // Waits out the first shot, so that a refused second click could not be put down to the
        // gun's own delay instead of panic.
        h.WaitForTrigger();
        game.onFireClick();
        Assert.Equal(0, zombie.Hp);
    }

    [Fact]
    public void Calming_down_at_0_only_logs()
    {
        using var h = CoreHarness.StartOnQuietStreet();
        h.Host.World.Log.DebugEnabled = true;
        var animator = h.Scene.Player.GetComponent<Animator>()!;
        // Puts the animator in a state that a real calming down could replace. Finding it
        // unchanged shows that the call at 0 leaves the animation alone.
        animator.Play("Player@Fire");
        h.Game.reducePanic();
        Assert.Equal(0, h.Game.panicAmount);
        Assert.True(h.Host.LogLines.Has(LogLevel.Debug, "reducePanic : 0"));
        Assert.Equal("Player@Fire", animator.CurrentStateName);
    }

    [Fact]
    public void A_wave_that_starts_in_panic_starts_without_its_reload()
    {
        using var h = CoreHarness.StartOnQuietStreet();
        var game = h.Game;
        game.CurrentBulletNum = 2;
        game.makePanic();
        h.ClearUnits();
        h.Host.Step();
        Assert.Equal(GameState.UPGRADE, game.currentGameState);

        // What the upgrade offer's callback does once a card is taken.
        game.startLevel(game.level);
        h.RunUntilPlaying();
        // At 60 frames a second this is 1.5 s, longer than the initial reload of 1.0 s, so a
        // reload begun with the wave would have refilled the magazine. The count must still be 2.
        h.Host.Step(90);

        Assert.Equal(1, game.level);
        Assert.Equal(5, game.panicAmount);
        Assert.Equal(PlayerState.IDLE, game.currentPlayerState);
        Assert.Equal(2, game.currentBulletNum);
    }
}
