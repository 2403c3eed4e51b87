/*
 * Drives the play controller frame by frame on a headless host and checks the state it leaves
 * behind. A test puts the game into an exact situation by writing its members directly, runs one
 * or more frames, then compares clocks and timers as exact floats. Tests about play itself begin
 * on the harness's quiet street, where play is already running; tests about transitions begin from
 * a fresh start and call RunUntilPlaying themselves. Clearing the units leads to the upgrade offer
 * and a zombie placed at the centre leads to game over, which is how the tests reach those states.
 */
using StreetHoldout.Game.Tests.Support;
using static StreetHoldout.Game.Core.GamePlay;

namespace StreetHoldout.Game.Tests.Core;

/// <summary>The play controller's frame: keyboard keys, the clock, the skill timer, reload completion, wave ends.</summary>
public sealed class FrameLoopTests
{
    /// <summary>
    /// What one release of Space should cause. The switch in the theory checks a different group of
    /// members for each value, because a shot and a reload stamp different times.
    /// </summary>
    public enum SpaceOutcome
    {
        Nothing,
        Reload,
        Fire,
    }

    /// <summary>
    /// A running reload outranks the bullet count: with 3 bullets left Space still does nothing.
    /// Only the idle gun with 0 bullets turns the key into a reload.
    /// </summary>
    [Theory]
    [InlineData(0, PlayerState.RELOAD, SpaceOutcome.Nothing)]
    [InlineData(0, PlayerState.IDLE, SpaceOutcome.Reload)]
    [InlineData(1, PlayerState.IDLE, SpaceOutcome.Fire)]
    [InlineData(6, PlayerState.IDLE, SpaceOutcome.Fire)]
    [InlineData(3, PlayerState.RELOAD, SpaceOutcome.Nothing)]
    public void Space_reloads_an_empty_idle_gun_and_otherwise_fires(int bullets, PlayerState state, SpaceOutcome expected)
    {
        using var h = CoreHarness.StartOnQuietStreet();
        var game = h.Game;
        game.CurrentBulletNum = bullets;
        game.currentPlayerState = state;
        // Half a second back keeps the stamp different from the current clock, so a restarted
        // reload would show. It is also short of the 1 s duration, so the reload cannot complete
        // during the tested frame.
        var reloadStart = game.globalGameTime - 0.5f;
        game.reloadStartTime = reloadStart;
        var lastFire = game.lastFireTime;
        // Read before the frame runs. The reload and fire cases expect exactly this value as their
        // stamp, so the key has to act before the frame moves the clock on.
        var now = game.globalGameTime;

        h.ReleaseInOneFrame(Key.Space);

        switch (expected)
        {
            case SpaceOutcome.Nothing:
                Assert.Equal(bullets, game.currentBulletNum);
                Assert.Equal(reloadStart, game.reloadStartTime);
                Assert.Equal(lastFire, game.lastFireTime);
                break;
            case SpaceOutcome.Reload:
                Assert.Equal(PlayerState.RELOAD, game.currentPlayerState);
                Assert.Equal(now, game.reloadStartTime);
                Assert.Equal(lastFire, game.lastFireTime);
                break;
            case SpaceOutcome.Fire:
                Assert.Equal(bullets - 1, game.currentBulletNum);
                Assert.Equal(now, game.lastFireTime);
                break;
        }

        // Holds for all the cases: with no bullets, Space goes straight to the reload instead of
        // trying a shot that would click.
        Assert.Equal(0, h.Plays(h.Scene.Player.emptyGunSfx));
    }

    /// <summary>
    /// Space takes the frame: one bullet goes (6 to 5) and the turn is dropped, not postponed. The
    /// second release, with Return alone, proves that the key does turn the player when nothing
    /// competes with it.
    /// </summary>
    [Fact]
    public void Space_and_Return_in_the_same_frame_only_fire()
    {
        using var h = CoreHarness.StartOnQuietStreet();
        h.ReleaseInOneFrame(Key.Space, Key.Enter);
        Assert.Equal(5, h.Game.currentBulletNum);
        Assert.Equal(Side.LEFT, h.Game.CurrentPlayerDirection);

        h.ReleaseInOneFrame(Key.Enter);
        Assert.Equal(Side.RIGHT, h.Game.CurrentPlayerDirection);
        // Facing right is shown by mirroring the player on X.
        Assert.Equal(-1f, h.Scene.Player.Transform.LocalScale.X);
    }

    [Fact]
    public void The_clock_and_the_skill_timer_stand_still_outside_play()
    {
        using var h = GameHarness.Start();
        var game = h.Game;

        // The first wave's transition.
        game.SkillFilledAmount = 1f;
        // Started during the transition, so that there is a running timer whose standing still can
        // be seen.
        game.StartSkillMode();
        h.Host.Step(20);
        Assert.Equal(GameState.STAGE_TRANSITION, game.currentGameState);
        Assert.Equal(0f, game.globalGameTime);
        Assert.Equal(5f, game.remainSkillModeTime);
        h.RunUntilPlaying();
        // RunUntilPlaying returns as play begins, before any frame of play has been charged to the
        // timer. The single step after it therefore takes off exactly one frame.
        Assert.Equal(5f, game.remainSkillModeTime);
        h.Host.Step();
        Assert.Equal(5f - HeadlessHost.FrameSeconds, game.remainSkillModeTime);

        // The upgrade offer.
        h.ClearUnits();
        h.Host.Step();
        Assert.Equal(GameState.UPGRADE, game.currentGameState);
        // Sampled after the frame that closed the wave, so whatever that frame still added or took
        // off is already included in both values.
        var clock = game.globalGameTime;
        var skill = game.remainSkillModeTime;
        h.Host.Step(60);
        Assert.Equal(clock, game.globalGameTime);
        Assert.Equal(skill, game.remainSkillModeTime);

        // Game over.
        game.startLevel(game.level);
        h.RunUntilPlaying();
        h.ClearUnits();
        // At 0.05 the zombie is within a tenth of the centre, so the next frame ends the game.
        h.StillUnit("Zombie", 0.05f);
        h.Host.Step();
        Assert.Equal(GameState.GAMEOVER, game.currentGameState);
        clock = game.globalGameTime;
        skill = game.remainSkillModeTime;
        h.Host.Step(60);
        Assert.Equal(clock, game.globalGameTime);
        Assert.Equal(skill, game.remainSkillModeTime);
    }

    /// <summary>
    /// Times are given in frames. Half a frame minus a whole one would be negative and has to stop
    /// at exactly 0, while 1.5 frames leave half a frame and the flame stays lit.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f)]
    [InlineData(1f, 0f)]
    [InlineData(1.5f, 0.5f)]
    public void A_skill_time_not_above_the_frame_time_ends_exactly_at_0(float framesLeft, float framesAfter)
    {
        using var h = CoreHarness.StartOnQuietStreet();
        var dt = HeadlessHost.FrameSeconds;
        h.Game.RemainSkillModeTime = framesLeft * dt;
        // Setting the time is enough to light the flame; no frame has run yet.
        Assert.True(h.Scene.Player.SkillModeFlameParticles!.ActiveSelf);

        h.Host.Step();

        if (framesAfter == 0f)
        {
            Assert.Equal(0f, h.Game.remainSkillModeTime);
            Assert.False(h.Scene.Player.SkillModeFlameParticles.ActiveSelf);
        }
        else
        {
            // Written as the same multiplication and subtraction that the game ends up doing.
            // Using 0.5 * dt instead could round differently and break the exact comparison.
            Assert.Equal((framesLeft * dt) - dt, h.Game.remainSkillModeTime);
            Assert.True(h.Scene.Player.SkillModeFlameParticles.ActiveSelf);
        }
    }

    [Fact]
    public void A_reload_completes_on_the_first_frame_past_its_duration()
    {
        using var h = CoreHarness.StartOnQuietStreet();
        var game = h.Game;
        game.CurrentBulletNum = 2;
        game.globalGameTime = 0.5f;
        var next = 0.5f + HeadlessHost.FrameSeconds;

        // After the next frame exactly the duration has passed: not yet.
        game.currentPlayerState = PlayerState.RELOAD;
        // Chosen backwards from the clock value after the next frame, so that the elapsed time is
        // exactly 1.0 there. The start may be negative, here about -0.48, because only the
        // difference counts.
        game.reloadStartTime = next - 1.0f;
        h.Host.Step();
        // Guards the setup: if float rounding missed 1.0, the check that the reload is still
        // running would prove nothing about the boundary.
        Assert.Equal(1.0f, game.globalGameTime - game.reloadStartTime);
        Assert.Equal(PlayerState.RELOAD, game.currentPlayerState);
        Assert.Equal(2, game.currentBulletNum);

        // The elapsed time is now above the duration, so the reload completes, and only now do the
        // 2 bullets become 6.
        h.Host.Step();
        Assert.Equal(PlayerState.IDLE, game.currentPlayerState);
        Assert.Equal(6, game.currentBulletNum);
    }

    [Fact]
    public void A_reload_by_key_takes_its_duration_in_frames()
    {
        using var h = CoreHarness.StartOnQuietStreet();
        // Differs from the 1 s used elsewhere, so the test also shows that the duration is read
        // from the stats.
        h.Stats.ReloadDuration = 1.5f;
        h.Game.CurrentBulletNum = 0;
        h.ReleaseInOneFrame(Key.Space);
        // Starts at 1 because the frame that handled the key already counts towards the reload.
        var frames = 1;
        while (h.Game.currentPlayerState == PlayerState.RELOAD)
        {
            h.Host.Step();
            frames++;
        }

        // 90 frames make 1.5 s give or take the float clock; completion needs strictly more.
        Assert.InRange(frames, 91, 92);
        Assert.Equal(6, h.Game.currentBulletNum);
    }

    [Fact]
    public void The_wave_ends_at_the_first_check_that_finds_the_list_empty()
    {
        using var h = CoreHarness.StartOnQuietStreet();
        var game = h.Game;
        h.ClearUnits();
        var last = h.StillUnit("Zombie", -30f);
        // One living unit far from the centre is enough to keep the wave open, however many checks
        // run.
        h.Host.Step(3);
        Assert.Equal(GameState.PLAYING, game.currentGameState);

        // Finishes the death directly, without a shot or a wait. This takes the unit off the list
        // and counts the kill.
        last.dieComplete();
        h.Host.Step();
        Assert.Equal(GameState.UPGRADE, game.currentGameState);
        // The level moves on as the wave ends, so during the upgrade offer it already names the
        // next wave.
        Assert.Equal(1, game.level);
        Assert.Equal(1, game.killCount);
        Assert.False(h.Upgrades.hidden);
    }

    [Fact]
    public void When_the_last_unit_leaves_by_rescue_the_wave_ends_on_the_next_frame()
    {
        using var h = CoreHarness.StartOnQuietStreet();
        var game = h.Game;
        h.ClearUnits();
        h.StillUnit("Citizen", 2f);

        h.Host.Step();
        // The citizen leaves the list during this frame, too late for the frame's own check for an
        // empty list, so play lasts one frame longer.
        Assert.Empty(game.units);
        Assert.Equal(GameState.PLAYING, game.currentGameState);

        h.Host.Step();
        Assert.Equal(GameState.UPGRADE, game.currentGameState);
        // A rescue empties the list like a death does but is not a kill.
        Assert.Equal(0, game.killCount);
    }

    /// <summary>
    /// The limit is exclusive on both sides: 0.099 away ends the game, exactly 0.1 does not.
    /// </summary>
    [Theory]
    [InlineData(0.05f, true)]
    [InlineData(-0.099f, true)]
    [InlineData(0.1f, false)]
    [InlineData(-0.1f, false)]
    public void A_zombie_within_a_tenth_of_the_centre_ends_the_game(float x, bool over)
    {
        using var h = CoreHarness.StartOnQuietStreet();
        var zombie = h.StillUnit("Zombie", x);
        // A zombie without hit points still ends the game while it is in the list, since position
        // alone decides.
        zombie.Hp = 0;

        h.Host.Step();

        Assert.Equal(over ? GameState.GAMEOVER : GameState.PLAYING, h.Game.currentGameState);
        Assert.Equal(over ? 1 : 0, h.Plays(h.Game.playerGruntSfx));
        Assert.Equal(over, h.Game.gameOverCover!.ActiveSelf);
    }

    [Theory]
    [InlineData("Citizen")]
    [InlineData("Nurse")]
    [InlineData("Injured")]
    public void Humans_at_the_centre_never_end_the_game(string template)
    {
        using var h = CoreHarness.StartOnQuietStreet();
        // The street is not cleared first, so the harness's own unit stays in the list. Should the
        // human leave it, the wave still cannot end and hide the result.
        h.StillUnit(template, 0f);
        h.Host.Step(3);
        Assert.Equal(GameState.PLAYING, h.Game.currentGameState);
    }

    [Fact]
    public void The_first_wave_keeps_the_player_still_and_later_waves_face_the_next_spot()
    {
        using var h = GameHarness.Start();
        var game = h.Game;
        var animator = h.Scene.Player.GetComponent<Animator>()!;
        Assert.Equal(Side.LEFT, game.CurrentPlayerDirection);
        Assert.NotEqual("Player@Run", animator.CurrentStateName);
        h.RunUntilPlaying();

        var background = game.backgroundController!;
        // The levels are started in order, so level - 1 is the spot the player comes from.
        // Direction and distance are asked from the background itself, which keeps the test
        // independent of where the spots lie.
        for (var level = 1; level <= 3; level++)
        {
            game.startLevel(level);
            Assert.Equal(background.getNextStageDirection(level - 1, level), game.CurrentPlayerDirection);
            // A move of 0.1 or less counts as staying in place, and the run animation must not
            // start.
            var runs = background.getNextStageDistance(level - 1, level) > 0.1f;
            Assert.Equal(runs, animator.CurrentStateName == "Player@Run");
            h.RunUntilPlaying();
            Assert.NotEqual("Player@Run", animator.CurrentStateName);
        }
    }

    /// <summary>
    /// The entry is the level capped at 11, the last of the 12 setups.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(4, 4)]
    [InlineData(11, 11)]
    [InlineData(12, 11)]
    [InlineData(30, 11)]
    public void Each_wave_plays_its_configuration_and_waves_past_the_last_reuse_it(int level, int entry)
    {
        using var h = GameHarness.Start();
        var game = h.Game;
        Assert.Equal(12, game.levelSetups.Length);
        h.RunUntilPlaying();

        game.startLevel(level);
        h.RunUntilPlaying();

        Assert.Same(game.levelSetups[entry], game.currentLevelSetup);
        // The added zombies follow the real level and not the capped entry: wave 30 has the count
        // of entry 11 plus 30.
        Assert.Equal(game.levelSetups[entry].zombieNum + level, game.units.Count);
        Assert.Equal(GameHarness.Content.Config.Waves[entry].Zoom, game.playCamera!.OrthographicSize, 3);
    }

    [Fact]
    public void Continuing_after_game_over_keeps_panic_kills_stats_and_gauge_and_skips_the_reload()
    {
        using var h = CoreHarness.StartOnQuietStreet();
        var game = h.Game;
        game.startLevel(2);
        h.RunUntilPlaying();
        game.killCount = 7;
        h.Stats.BulletPower = 20f;
        h.Stats.CurrentMaxBulletNum = 8;
        game.SkillFilledAmount = 0.5f;
        game.comboCount = 3;
        game.makePanic();
        // Made idle by hand so that a reload begun by continuing would be visible in the state
        // checked at the end.
        game.currentPlayerState = PlayerState.IDLE;
        h.ClearUnits();
        h.StillUnit("Zombie", 0f);
        h.Host.Step();
        Assert.Equal(GameState.GAMEOVER, game.currentGameState);
        var reloadStart = game.reloadStartTime;

        // Continuing means starting the current level again; startNewGame is the call that resets.
        game.startLevel(game.level);
        h.RunUntilPlaying();

        Assert.Equal(2, game.level);
        Assert.Equal(5, game.panicAmount);
        Assert.Equal(7, game.killCount);
        Assert.Equal(20f, h.Stats.BulletPower);
        Assert.Equal(8, h.Stats.CurrentMaxBulletNum);
        Assert.Equal(0.5f, game.skillFilledAmount);
        Assert.Equal(3, game.comboCount);
        Assert.Equal(PlayerState.IDLE, game.currentPlayerState);
        // The state alone could hide a reload that began and completed in between; the unchanged
        // stamp rules that out.
        Assert.Equal(reloadStart, game.reloadStartTime);
        Assert.Equal(game.levelSetups[2].zombieNum + 2, game.units.Count);
    }

    [Fact]
    public void A_new_game_is_refused_during_play_and_resets_everything_after_game_over()
    {
        using var h = CoreHarness.StartOnQuietStreet();
        var game = h.Game;
        game.killCount = 4;
        // Called in the middle of play, where it must leave everything alone. The kill count set
        // just before would fall to 0 if it did not.
        game.startNewGame();
        Assert.Equal(GameState.PLAYING, game.currentGameState);
        Assert.Equal(4, game.killCount);

        // Moves the values away from their defaults, since a reset could not be told from no reset
        // otherwise.
        h.Stats.BulletPower = 30f;
        game.makePanic();
        game.SkillFilledAmount = 0.7f;
        game.RemainSkillModeTime = 2f;
        game.CurrentPlayerDirection = Side.RIGHT;
        h.ClearUnits();
        h.StillUnit("Zombie", 0f);
        h.Host.Step();
        Assert.Equal(GameState.GAMEOVER, game.currentGameState);

        game.startNewGame();
        Assert.Equal(GameState.STAGE_TRANSITION, game.currentGameState);
        Assert.Equal(0, game.level);
        Assert.Equal(0, game.killCount);
        Assert.Equal(0, game.panicAmount);
        Assert.Equal(0f, game.skillFilledAmount);
        Assert.Equal(0f, game.remainSkillModeTime);
        Assert.Equal(0f, game.globalGameTime);
        Assert.Equal(10f, h.Stats.BulletPower);
        Assert.Equal(Side.LEFT, game.CurrentPlayerDirection);
        Assert.Empty(game.units);
        h.RunUntilPlaying();
        // A new game enters play reloading, unlike a continued one, which keeps the idle state.
        Assert.Equal(PlayerState.RELOAD, game.currentPlayerState);
    }
}
