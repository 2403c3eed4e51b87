/*
 * Calls the fire, reload and turn handlers directly on a quiet street and checks bullets, hit
 * points, combo, gauge and sounds. Units are placed at a chosen X; the player starts facing left,
 * so negative positions are in the line of fire until a test turns him. A default hit takes 10 hit
 * points, which is why tests raise them to 30 or 40 when a unit has to survive. Between shots that
 * must both count, WaitForTrigger lets the cool-down pass, since an early click is ignored.
 */
using StreetHoldout.Game.Tests.Support;
using static StreetHoldout.Game.Core.GamePlay;

namespace StreetHoldout.Game.Tests.Core;

/// <summary>Firing, the nearest-unit choice, reload and turning, combos and the gauge they fill.</summary>
public sealed class ShootingTests
{
    /// <summary>
    /// The expected value is an index into the positions, or -1 for nobody. The side comes from the
    /// sign of the unit's own X, while distance is measured from the given point: seen from -6, the
    /// unit at -5 still counts as left and wins with 1 against 5. A unit at exactly 0 is on neither
    /// side and is found only with BOTH. The undefined side 7 acts like RIGHT, choosing 3 although
    /// -2 is nearer.
    /// </summary>
    [Theory]
    [InlineData(new float[] { -3f, -1f, 2f }, Side.LEFT, 0f, 1)]
    [InlineData(new float[] { -3f, -1f, 2f }, Side.RIGHT, 0f, 2)]
    [InlineData(new float[] { -3f, -1f, 2f }, Side.BOTH, 0f, 1)]
    [InlineData(new float[] { 0f }, Side.LEFT, 0f, -1)]
    [InlineData(new float[] { 0f }, Side.RIGHT, 0f, -1)]
    [InlineData(new float[] { 0f }, Side.BOTH, 0f, 0)]
    [InlineData(new float[] { 5f, -2f, 2f }, Side.BOTH, 0f, 1)]
    [InlineData(new float[] { 2f, -2f }, Side.BOTH, 0f, 0)]
    [InlineData(new float[] { -4f, -4f }, Side.LEFT, 0f, 0)]
    [InlineData(new float[] { -5f, 4f, 9f }, Side.BOTH, 3f, 1)]
    [InlineData(new float[] { -5f, -1f }, Side.LEFT, -6f, 0)]
    [InlineData(new float[] { -2f, 3f }, (Side)7, 0f, 1)]
    [InlineData(new float[] { }, Side.BOTH, 0f, -1)]
    public void The_nearest_living_unit_on_the_side_is_chosen_and_ties_go_to_the_earlier_one(float[] xs, Side side, float from, int expected)
    {
        using var h = CoreHarness.StartOnQuietStreet();
        h.ClearUnits();
        var units = new List<GameObject>();
        foreach (var x in xs)
        {
            units.Add(h.StillUnit("Zombie", x).GameObject);
        }

        // The odd Y and Z show that only X matters for the choice.
        var found = h.Game.GetNearestUnit(side, new Vector3(from, 7f, 3f));
        Assert.Equal(expected, found == null ? -1 : units.IndexOf(found));
    }

    [Fact]
    public void Units_without_hit_points_are_never_chosen()
    {
        using var h = CoreHarness.StartOnQuietStreet();
        var dying = h.StillUnit("Zombie", -1f);
        var next = h.StillUnit("Zombie", -3f);
        // Set directly, so the unit stays in the list as a nearer candidate that has to be
        // skipped.
        dying.Hp = 0;
        Assert.Same(next.GameObject, h.Game.GetNearestUnit(Side.LEFT, Vector3.Zero));

        // A real shot at the dying one's side hits the one behind it.
        h.Game.onFireClick();
        Assert.Equal(0, next.Hp);
        Assert.Equal(5, h.Game.currentBulletNum);
    }

    [Fact]
    public void A_shot_spends_a_bullet_and_starts_the_cool_down_whether_or_not_it_hits()
    {
        using var h = CoreHarness.StartOnQuietStreet();
        var game = h.Game;
        var fire = h.Scene.Hud.FireWait;
        var fireSound = h.Scene.Player.fireSfx;

        // Nobody on the facing side (the keeper stands on the right).
        game.onFireClick();
        Assert.Equal(5, game.currentBulletNum);
        Assert.Equal(1f, fire.Fill());
        Assert.Equal(1, h.Plays(fireSound));

        // Beyond the range: spent, and the unit is not touched; exactly at the range it is hit.
        var far = h.StillUnit("Zombie", -8.6f);
        h.WaitForTrigger();
        game.onFireClick();
        Assert.Equal(4, game.currentBulletNum);
        Assert.Equal(10, far.Hp);
        // Moves the same unit onto the limit, which is inclusive: 8.6 is out of range, 8.5 is hit.
        far.Transform.LocalPosition = far.Transform.LocalPosition with { X = -8.5f };
        h.WaitForTrigger();
        game.onFireClick();
        Assert.Equal(3, game.currentBulletNum);
        Assert.Equal(0, far.Hp);
    }

    [Fact]
    public void A_second_shot_within_the_fire_interval_does_nothing_at_all()
    {
        using var h = CoreHarness.StartOnQuietStreet();
        var game = h.Game;
        var big = h.StillUnit("BigZombie", -3f);
        big.Hp = 30;
        game.onFireClick();
        var fired = game.lastFireTime;
        // Still inside the interval; together with the 0.15 s further down it makes 0.45 s, which
        // is past it. The later shot works only because the refused click did not restart the
        // cool-down.
        h.Host.RunFor(0.3f);
        game.onFireClick();
        Assert.Equal(5, game.currentBulletNum);
        Assert.Equal(20, big.Hp);
        Assert.Equal(fired, game.lastFireTime);
        Assert.Equal(1, h.Plays(h.Scene.Player.fireSfx));

        h.Host.RunFor(0.15f);
        game.onFireClick();
        Assert.Equal(4, game.currentBulletNum);
        Assert.Equal(10, big.Hp);
    }

    [Fact]
    public void An_empty_gun_only_clicks_and_a_reloading_gun_stays_silent()
    {
        using var h = CoreHarness.StartOnQuietStreet();
        var game = h.Game;
        var zombie = h.StillUnit("Zombie", -3f);
        var click = h.Scene.Player.emptyGunSfx;

        game.CurrentBulletNum = 0;
        var lastFire = game.lastFireTime;
        game.onFireClick();
        Assert.Equal(1, h.Plays(click));
        Assert.Equal(0, h.Plays(h.Scene.Player.fireSfx));
        // A click on the empty gun does not start the cool-down.
        Assert.Equal(lastFire, game.lastFireTime);
        Assert.Equal(10, zombie.Hp);

        game.CurrentBulletNum = 4;
        // Bullets are loaded again, so from here only the running reload can be what stops the
        // shot and the turn.
        game.onReloadClick();
        game.onFireClick();
        game.onFlipDirectionClick();
        Assert.Equal(1, h.Plays(click));
        Assert.Equal(4, game.currentBulletNum);
        Assert.Equal(10, zombie.Hp);
        Assert.Equal(Side.LEFT, game.CurrentPlayerDirection);
    }

    [Fact]
    public void A_reload_restarts_a_running_one_and_works_with_a_full_magazine()
    {
        using var h = CoreHarness.StartOnQuietStreet();
        var game = h.Game;
        Assert.Equal(6, game.currentBulletNum);
        game.onReloadClick();
        Assert.Equal(PlayerState.RELOAD, game.currentPlayerState);
        Assert.Equal(1f, h.Scene.Hud.ReloadWait.Fill());
        h.Host.RunFor(0.5f);
        game.onReloadClick();
        var restarted = game.reloadStartTime;
        Assert.Equal(game.globalGameTime, restarted);
        // By now 1.4 s have passed since the first reload but only 0.9 s since the restart. Still
        // reloading therefore proves that the time counts from the second click, and 0.2 s more
        // completes it.
        h.Host.RunFor(0.9f);
        Assert.Equal(PlayerState.RELOAD, game.currentPlayerState);
        h.Host.RunFor(0.2f);
        Assert.Equal(PlayerState.IDLE, game.currentPlayerState);
    }

    [Fact]
    public void Close_kills_in_a_row_fill_the_gauge_ever_faster_and_a_far_kill_adds_the_plain_amount_and_breaks_the_combo()
    {
        using var h = CoreHarness.StartOnQuietStreet();
        var game = h.Game;
        // Each close kill in a row is worth a tenth more than the one before: 0.1, then 0.1 * 1.1
        // = 0.11, then 0.121, then 0.1331.
        float[] gains = [0.1f, 0.11f, 0.121f, 0.1331f];
        for (var i = 0; i < gains.Length; i++)
        {
            // Alternates between the far and near end of the close zone, so the growth can only
            // come from the combo and not from the distance.
            h.StillUnit("Zombie", i % 2 == 0 ? -2.4f : -0.5f);
            var before = game.skillFilledAmount;
            h.WaitForTrigger();
            game.onFireClick();
            Assert.Equal(i + 1, game.comboCount);
            Assert.Equal(gains[i], game.skillFilledAmount - before, 5);
        }

        Assert.True(h.TextShown("4COMBO"));

        // At the gauge distance a kill no longer counts as close.
        var before5 = game.skillFilledAmount;
        // The close zone ends just before 2.5, so this kill adds only 0.01 and sets the combo to
        // 0.
        h.StillUnit("Zombie", -2.5f);
        h.WaitForTrigger();
        game.onFireClick();
        Assert.Equal(0, game.comboCount);
        Assert.Equal(0.01f, game.skillFilledAmount - before5, 5);

        // A hit that does not kill changes neither.
        var big = h.StillUnit("BigZombie", -1f);
        big.Hp = 40;
        var before6 = game.skillFilledAmount;
        // Set above 0 again, so that both a reset and an increase would be noticed.
        game.comboCount = 2;
        h.WaitForTrigger();
        game.onFireClick();
        Assert.Equal(30, big.Hp);
        Assert.Equal(2, game.comboCount);
        Assert.Equal(before6, game.skillFilledAmount);
    }

    [Fact]
    public void Killing_a_citizen_panics_leaves_combo_and_gauge_alone_and_counts_as_a_kill()
    {
        using var h = CoreHarness.StartOnQuietStreet();
        var game = h.Game;
        game.comboCount = 2;
        game.SkillFilledAmount = 0.3f;
        var citizen = h.StillUnit("Citizen", -5f);
        h.Host.Step();

        game.onFireClick();

        Assert.Equal(5, game.panicAmount);
        Assert.Equal(2, game.comboCount);
        Assert.Equal(0.3f, game.skillFilledAmount);
        Assert.Equal(1, h.Plays(game.playerGraspSfx));
        // The kill is counted when the unit has finished dying, so the count is read only after
        // the removal.
        h.WaitUntilRemoved(citizen);
        Assert.Equal(1, game.killCount);
    }

    [Fact]
    public void Skill_mode_hits_up_to_its_range_on_every_call_without_bullets_even_while_reloading()
    {
        using var h = CoreHarness.StartOnQuietStreet();
        h.Host.World.Log.DebugEnabled = true;
        var game = h.Game;
        game.SkillFilledAmount = 1f;
        game.StartSkillMode();
        // An empty magazine and a running reload would each stop a normal shot; skill mode has to
        // ignore both.
        game.CurrentBulletNum = 0;
        game.onReloadClick();
        var boss = h.StillUnit("BossBrute", -20.5f);
        boss.Hp = 30;
        var beyond = h.StillUnit("Zombie", 20.6f);

        game.onFireClick();
        // Follows without any wait, so there is no cool-down either: two hits of 10 take the boss
        // from 30 to 10.
        game.onFireClick();
        Assert.Equal(10, boss.Hp);
        Assert.Equal(0, game.currentBulletNum);
        Assert.Equal(0, game.comboCount);
        Assert.True(h.Host.LogLines.Has(LogLevel.Debug, "Skill Mode Distance:20.5"));

        // Set directly because the turn button is ignored while reloading.
        game.CurrentPlayerDirection = Side.RIGHT;
        game.onFireClick();
        // At 20.6 the zombie is just past the range, whose inclusive end the boss at 20.5 has
        // shown.
        Assert.Equal(10, beyond.Hp);

        // A citizen killed in skill mode causes no panic and fills nothing.
        var gauge = game.skillFilledAmount;
        var citizen = h.StillUnit("Citizen", 6f);
        h.Host.Step();
        game.onFireClick();
        Assert.Equal(0, citizen.Hp);
        Assert.Equal(0, game.panicAmount);
        Assert.Equal(gauge, game.skillFilledAmount);
    }

    [Fact]
    public void Panic_blocks_fire_reload_and_turn()
    {
        using var h = CoreHarness.StartOnQuietStreet();
        var game = h.Game;
        var zombie = h.StillUnit("Zombie", -3f);
        game.makePanic();
        // Without panic an empty gun would click, so the silence checked at the end shows that
        // panic is tested first.
        game.CurrentBulletNum = 0;

        game.onFireClick();
        game.onReloadClick();
        game.onFlipDirectionClick();
        // Skill mode lifts the limits on bullets and reloading, but not the one set by panic.
        game.RemainSkillModeTime = 3f;
        game.onFireClick();

        Assert.Equal(10, zombie.Hp);
        Assert.Equal(PlayerState.IDLE, game.currentPlayerState);
        Assert.Equal(Side.LEFT, game.CurrentPlayerDirection);
        Assert.Equal(0, h.Plays(h.Scene.Player.emptyGunSfx));
    }

    [Fact]
    public void A_window_citizens_shot_hits_with_the_citizens_power_truncated()
    {
        using var h = CoreHarness.StartOnQuietStreet();
        var big = h.StillUnit("BigZombie", -5f);
        big.Hp = 40;
        h.Stats.CitizenBulletPower = 12.9f;
        // Names its target directly, so neither the facing side nor the fire button plays a part.
        // The power 12.9 counts as 12, leaving 40 - 12 = 28; rounding would leave 27.
        h.Game.hitUnitDirectly(big.GameObject);
        Assert.Equal(28, big.Hp);
    }
}
