/*
 * Runs the player's figure inside a whole started game and checks what its effects leave in the
 * animator, the audio source, the particle systems and the volume profile. The constructor brings
 * a new game into play for each test case, and Dispose ends it. The tests call an effect method
 * directly or go through the game's clicks and panic amount, let the host's clock run, then read
 * the outcome through the small properties. Sounds are checked in the host's audio log, which is
 * emptied before each test body so that earlier sounds do not count.
 */
using StreetHoldout.Game.Characters;
using StreetHoldout.Game.Presentation;
using StreetHoldout.Game.Tests.Support;

namespace StreetHoldout.Game.Tests.Characters;

/// <summary>The player's figure in the real play scene, once the first wave is being played.</summary>
public sealed class PlayerCharacterTests : IDisposable
{
    private readonly GameHarness _game;

    public PlayerCharacterTests()
    {
        _game = GameHarness.Start();
        _game.RunUntilPlaying();
        _game.HoldCitizens();
        _game.Host.RunFor(1.2f); // the wave's opening reload is over
        _game.Host.Audio.Clear();
    }

    private PlayerCharacter Player => _game.Scene.Player;

    private Animator Animator => Player.GetComponent<Animator>()!;

    private AudioSource Audio => Player.GetComponent<AudioSource>()!;

    /// <summary>
    /// NaN stands for a profile without the effect. It equals no expected value and lies in no
    /// range, so a missing effect fails the check instead of passing as 0.
    /// </summary>
    private float Chromatic => Player.volume!.Profile.TryGet<ChromaticAberration>(out var ca) ? ca.Intensity : float.NaN;

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Fails on two matches as well as on none, so it also proves that the clip was logged exactly
    /// once.
    /// </summary>
    private AudioEvent OneShotOf(AudioClip? clip) => Assert.Single(_game.Host.Audio.Events, e => e.Clip == clip!.Name);

    /// <summary>
    /// In each row speed times duration is 0.4, so the same stretch of animation fills the shot:
    /// 0.4 / 0.01 = 40 and 0.4 / 0.8 = 0.5.
    /// </summary>
    [Theory]
    [InlineData(0.4f, 1f)]
    [InlineData(0.01f, 40f)]
    [InlineData(0.8f, 0.5f)]
    public void The_fire_effect_starts_every_muzzle_effect_and_stretches_the_firing_animation_to_the_duration(float duration, float speed)
    {
        // Play counts add up over the life of a system, so the test compares the growth by one and
        // not the total.
        var starts = Array.ConvertAll(Player.FireParticleSystems, p => p.PlayCount);

        Player.playFireEffect(duration);

        Assert.Equal(speed, Animator.Speed, 4);
        Assert.Equal("Player@Fire", Animator.CurrentStateName);
        OneShotOf(Player.fireSfx);
        Assert.Equal(Array.ConvertAll(starts, n => n + 1), Array.ConvertAll(Player.FireParticleSystems, p => p.PlayCount));

        _game.Host.RunFor(duration + 0.05f);
        Assert.Equal("Player@Idle", Animator.CurrentStateName);
        Assert.Equal(1f, Animator.Speed);
    }

    /// <summary>
    /// The rate is 1 / reload time, shared by sound and animation: a reload of 2 s runs at 0.5.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(2f, 0.5f)]
    public void The_reload_effect_plays_at_the_pitch_and_speed_that_fill_the_reload_time_and_restores_them_at_its_end(float reload, float rate)
    {
        _game.Stats.ReloadDuration = reload;

        Player.playReloadEffect();

        Assert.Equal(rate, OneShotOf(Player.reloadSfx).Pitch);
        Assert.Equal(rate, Audio.Pitch);
        Assert.Equal(rate, Animator.Speed);
        Assert.Equal("Player@Reload", Animator.CurrentStateName);

        _game.Host.RunFor(reload + 0.05f);
        Assert.Equal(1f, Audio.Pitch);
        Assert.Equal(1f, Animator.Speed);
    }

    [Fact]
    public void A_skill_mode_shot_during_a_reload_plays_at_the_reload_pitch()
    {
        _game.Stats.ReloadDuration = 2f;
        _game.Game.onReloadClick();
        _game.Game.RemainSkillModeTime = 5f;

        // No time passes between the two clicks, so the shot sounds while the 2 s reload still
        // holds the pitch at 1 / 2.
        _game.Game.onFireClick();

        Assert.Equal(0.5f, OneShotOf(Player.fireSfx).Pitch);
    }

    [Fact]
    public void Panic_shows_the_sign_and_touch_area_and_any_write_below_one_returns_to_idle()
    {
        // Running first takes the figure out of idle, so the idle state checked below must come
        // from the write of 0.
        Player.startRun();
        _game.Game.PanicAmount = 0;
        Assert.Equal("Player@Idle", Animator.CurrentStateName);
        Assert.False(Player.panicTouchSign!.ActiveSelf);
        Assert.False(Player.panicTouchArea!.ActiveSelf);

        _game.Game.PanicAmount = 2;
        Assert.Equal("Player@Panic", Animator.CurrentStateName);
        Assert.True(Player.panicTouchSign.ActiveSelf);
        Assert.True(Player.panicTouchArea.ActiveSelf);

        _game.Game.PanicAmount = 0;
        Assert.Equal("Player@Idle", Animator.CurrentStateName);
        Assert.False(Player.panicTouchSign.ActiveSelf);
        Assert.False(Player.panicTouchArea.ActiveSelf);
    }

    [Fact]
    public void Skill_mode_shows_flames_and_its_start_text_and_ramps_the_colour_fringes_to_0_6_and_back_in_0_4_seconds()
    {
        Player.startSkillModeVfx();

        Assert.True(Player.SkillModeFlameParticles!.ActiveSelf);
        Assert.Equal(0f, Chromatic);
        var text = _game.World.FindObjectOfType<TextShowVfxCtrl>()!;
        Assert.Equal("SKILL START", text.GetComponent<TextMesh>()!.Text);
        Assert.Equal(Player.Transform.Position, text.Transform.Position);

        _game.Host.RunFor(0.2f);
        Assert.InRange(Chromatic, 0.01f, 0.59f);
        // 0.2 + 0.25 = 0.45 s is past the 0.4 s ramp, so the end value can be compared exactly,
        // while the check halfway leaves the curve open.
        _game.Host.RunFor(0.25f);
        Assert.Equal(0.6f, Chromatic);

        // The ramp down starts from 0.6 at once, wherever the effect stood.
        Player.volume!.Profile.TryGet<ChromaticAberration>(out var ca);
        ca.Intensity = 0.3f;
        Player.hideSkillModeVfx();
        Assert.False(Player.SkillModeFlameParticles.ActiveSelf);
        Assert.Equal(0.6f, Chromatic);
        _game.Host.RunFor(0.2f);
        Assert.InRange(Chromatic, 0.01f, 0.59f);
        _game.Host.RunFor(0.25f);
        Assert.Equal(0f, Chromatic);
    }
}
