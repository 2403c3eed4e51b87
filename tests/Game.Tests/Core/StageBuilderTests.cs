/*
 * Checks the arrival times that StageBuilder plans for a wave, and how it spreads the units over
 * sides and tracks. Schedule builds a wave from given hit points and turns each unit's position
 * back into a time, as distance from the centre over speed; AssertTimes compares such lists. A
 * level sets a cycle length, a pause, the allowed misses and the shots per cycle, and each unit
 * takes as many shots as its hit points need. The tests use a start offset of 3 s, which is part
 * of every expected time.
 */
using StreetHoldout.Game.Core;
using StreetHoldout.Game.Tests.Support;

namespace StreetHoldout.Game.Tests.Core;

/// <summary>The wave schedule: where each zombie is placed so that it would arrive at its planned time.</summary>
public sealed class StageBuilderTests
{
    /// <summary>Builds a wave at a level from zombies of the given hit points; returns each unit's planned arrival time.</summary>
    private static float[] Schedule(GameHarness h, int level, params int[] hp)
    {
        // Removes the units of an earlier call, since one test may build several waves on the same
        // harness.
        h.ClearUnits();
        h.Game.level = level;
        var units = new List<StreetHoldout.Game.Characters.UnitController>();
        new StageBuilder().build(level, hp.Length, 3.0f, index =>
        {
            var unit = h.Spawn("Zombie", 0f);
            // The hit points must be set before the unit is handed back, because the builder works
            // out the unit's shots from them.
            unit.Hp = hp[index];
            units.Add(unit);
            return unit;
        });
        var times = new float[units.Count];
        for (var i = 0; i < times.Length; i++)
        {
            // Units stand on both sides of the centre, so the sign of X is dropped before
            // dividing.
            times[i] = MathF.Abs(units[i].Transform.LocalPosition.X) / units[i].getSpeed();
        }

        return times;
    }

    private static void AssertTimes(float[] expected, float[] actual)
    {
        Assert.Equal(expected.Length, actual.Length);
        for (var i = 0; i < expected.Length; i++)
        {
            Assert.True(MathF.Abs(expected[i] - actual[i]) < 1e-3f, $"unit {i}: expected {expected[i]}, got {actual[i]}");
        }
    }

    /// <summary>
    /// At level 5, for example, the cycle of 7 s over 5 shots gives 1.4 s a shot, so the first unit
    /// arrives at 4.4 s; 7 / (4.4 - 3) gives back the 5. From level 3 on the cycle stays at 7 s and
    /// the shots per cycle do the tightening.
    /// </summary>
    [Theory]
    [InlineData(0, 10f, 2.0f, 5, 1)]
    [InlineData(1, 9f, 1.8f, 4, 1)]
    [InlineData(2, 8f, 1.6f, 4, 2)]
    [InlineData(3, 7f, 1.4f, 3, 3)]
    [InlineData(4, 7f, 1.2f, 3, 4)]
    [InlineData(5, 7f, 1.0f, 2, 5)]
    [InlineData(6, 7f, 1.0f, 2, 6)]
    [InlineData(7, 7f, 1.0f, 1, 7)]
    [InlineData(8, 7f, 1.0f, 1, 8)]
    [InlineData(9, 7f, 1.0f, 0, 9)]
    [InlineData(10, 7f, 1.0f, 0, 10)]
    [InlineData(11, 7f, 1.0f, 0, 10)]
    [InlineData(12, 7f, 1.0f, 0, 11)]
    public void Cycle_pause_misses_and_shots_per_cycle_follow_the_level(int level, float tf, float tr, int miss, int k)
    {
        var builder = new StageBuilder();
        Assert.Equal(tf, builder.t_f(level));
        Assert.Equal(tr, builder.t_r(level), 5);
        Assert.Equal(miss, builder.allowMiss(level));

        // The first one-shot unit is planned one shot time (the cycle over k) after the offset.
        using var h = CoreHarness.StartOnQuietStreet();
        var first = Schedule(h, level, 10)[0];
        Assert.Equal(k, (int)MathF.Round(tf / (first - 3f)));
        Assert.Equal(3f + (tf / k), first, 3);
    }

    [Fact]
    public void The_worked_schedules_of_levels_0_and_5()
    {
        using var h = CoreHarness.StartOnQuietStreet();

        // Level 0: the first shot fills the cycle exactly, every later one becomes a 2 s reload pause.
        AssertTimes([13f, 15f, 17f, 19f], Schedule(h, 0, 10, 10, 10, 10));

        // Level 5: five shots of 1.4 s a cycle, the sixth becomes a 1 s pause.
        AssertTimes([4.4f, 5.8f, 7.2f, 8.6f, 10.0f, 11.0f, 12.4f, 13.8f, 15.2f, 16.6f, 17.6f], Schedule(h, 5, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10));
        // Units of two shots land on every second time of the list above. The third spends its
        // first shot up to 10.0 and its second on the 1 s pause, hence 11.0. The shot that became
        // the pause counts as the first of the next five, so four more follow before the next
        // pause.
        AssertTimes([5.8f, 8.6f, 11.0f, 13.8f, 16.6f], Schedule(h, 5, 20, 20, 20, 20, 20));
    }

    /// <summary>
    /// With the initial power of 10, 19 hit points give 1.9, cut to 1 shot, and 1 hit point gives
    /// 0, raised to 1. Level 5 fits five shots in a cycle, so no pause enters these times.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(9, 1)]
    [InlineData(10, 1)]
    [InlineData(19, 1)]
    [InlineData(20, 2)]
    [InlineData(25, 2)]
    [InlineData(30, 3)]
    public void A_unit_costs_its_hit_points_over_the_power_truncated_and_at_least_one_shot(int hp, int shots)
    {
        using var h = CoreHarness.StartOnQuietStreet();
        Assert.Equal(3f + (shots * 1.4f), Schedule(h, 5, hp)[0], 3);
    }

    [Fact]
    public void A_stronger_gun_plans_fewer_shots()
    {
        using var h = CoreHarness.StartOnQuietStreet();
        h.Stats.BulletPower = 25f;
        // 25 and 50 hit points cost one and two shots here. At the initial power of 10 they would
        // cost two and five, and arrive at 5.8 and 12.4.
        AssertTimes([4.4f, 7.2f], Schedule(h, 5, 25, 50));
    }

    [Fact]
    public void Units_are_spread_over_both_sides_and_the_three_wave_tracks()
    {
        using var h = CoreHarness.StartOnQuietStreet();
        h.ClearUnits();
        var units = new List<StreetHoldout.Game.Characters.UnitController>();
        new StageBuilder().build(0, 300, 3.0f, _ =>
        {
            var unit = h.Spawn("Zombie", 0f);
            units.Add(unit);
            return unit;
        });

        var left = 0;
        var tracks = new int[3];
        foreach (var unit in units)
        {
            var p = unit.Transform.LocalPosition;
            left += p.X < 0f ? 1 : 0;
            Assert.InRange(unit.track, 0f, 2f);
            Assert.Equal(unit.track - 2.5f, p.Y);
            tracks[(int)unit.track]++;
        }

        // The band is centred on 180 of 300, so the left side is expected to get about 60 percent,
        // not half. The tracks are expected to share evenly, about 100 each.
        Assert.InRange(left, 150, 210);
        Assert.All(tracks, t => Assert.InRange(t, 70, 130));
    }

    [Fact]
    public void No_unit_is_made_for_a_count_below_one()
    {
        var calls = 0;
        // The counter goes up before the throw, so a call would be noticed even if build swallowed
        // the exception.
        new StageBuilder().build(0, 0, 3f, _ => throw new InvalidOperationException($"called {++calls}"));
        new StageBuilder().build(0, -2, 3f, _ => throw new InvalidOperationException($"called {++calls}"));
        Assert.Equal(0, calls);
    }
}
