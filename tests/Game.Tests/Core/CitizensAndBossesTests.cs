/*
 * Tests three rules of the wave loop: when citizens are drawn, when a boss comes, and who is
 * rescued at the centre. Each test starts a headless game, arranges the street by hand through the
 * harness and currentLevelSetup, steps frames and reads the state of GamePlay. The list game.units
 * ties the rules together: a rescue takes a unit out of it, a boss waits until it is empty, and
 * when it is empty with no boss due the wave ends in UPGRADE.
 */
using StreetHoldout.Game.Characters;
using StreetHoldout.Game.Core;
using StreetHoldout.Game.Tests.Support;
using static StreetHoldout.Game.Core.GamePlay;

namespace StreetHoldout.Game.Tests.Core;

/// <summary>Citizens walking in, the boss of a boss wave, and rescue at the centre.</summary>
public sealed class CitizensAndBossesTests
{
    /// <summary>
    /// Picks units by controller type, not by template name. The result is a new list, so a caller
    /// may remove units from game.units while looping over it.
    /// </summary>
    private static List<UnitController> Citizens(GamePlay game)
    {
        var found = new List<UnitController>();
        foreach (var unit in game.units)
        {
            if (unit.GetComponent<UnitController>() is CitizenController or InjuredCitizenController)
            {
                found.Add(unit.GetComponent<UnitController>()!);
            }
        }

        return found;
    }

    [Fact]
    public void The_first_citizen_comes_on_the_first_frame_past_the_interval_on_the_citizens_track()
    {
        using var h = GameHarness.Start(seed: 3);
        var game = h.Game;
        game.currentLevelSetup.citizenGenDuration = 7.0f;
        h.RunUntilPlaying();
        h.ClearUnits();
        h.Keeper();

        var before = 0f;
        while (Citizens(game).Count == 0)
        {
            // Holds the clock of the last frame without a citizen, so that before and the current
            // time bracket the interval: before <= 7.0 < now.
            before = game.globalGameTime;
            h.Host.Step();
            // Ends the loop with a failure if no citizen ever comes.
            Assert.True(game.globalGameTime < 8f);
        }

        Assert.True(before <= 7.0f);
        Assert.True(game.globalGameTime > 7.0f);
        // The stamp is the clock of the frame that made the citizen, not the 7.0 at which it fell
        // due.
        Assert.Equal(game.globalGameTime, game.lastCitizenGenTime);
        var citizen = Citizens(game)[0];
        // Either end of the street will do here, hence the absolute value.
        Assert.Equal(12f, MathF.Abs(citizen.Transform.LocalPosition.X));
        Assert.Equal(-1.5f, citizen.Transform.LocalPosition.Y);
        Assert.Equal(4f, citizen.track);
    }

    [Fact]
    public void A_draw_of_no_citizen_still_takes_the_time_so_the_next_one_waits_a_full_interval()
    {
        using var h = CoreHarness.StartOnQuietStreet();
        var game = h.Game;
        var setup = game.currentLevelSetup;
        var table = setup.citizens;
        // With a single entry of probability 0 the draw takes place but yields nobody; the real
        // table is kept to be put back later.
        setup.citizens = [new UnitSetup { unitGameObj = table[0].unitGameObj, probabiliy = 0f }];
        setup.citizenGenDuration = 2.0f;
        var start = game.globalGameTime;
        // With nobody appearing, the moved stamp is the only sign that a draw happened.
        h.Host.RunUntil(() => game.lastCitizenGenTime > start, 3f, "A citizen draw");
        var drawnAt = game.lastCitizenGenTime;
        Assert.Empty(Citizens(game));

        setup.citizens = table;
        h.Host.RunUntil(() => Citizens(game).Count > 0, 3f, "A citizen");
        Assert.True(game.globalGameTime - drawnAt > 2.0f);
        // The citizen comes on the first frame past 2.0 seconds, which can be up to one frame
        // late; the second frame is slack for rounding.
        Assert.True(game.globalGameTime - drawnAt < 2.0f + (2f * HeadlessHost.FrameSeconds));
    }

    [Fact]
    public void Citizens_come_from_both_ends_mostly_from_the_left()
    {
        using var h = CoreHarness.StartOnQuietStreet(seed: 5);
        var game = h.Game;
        game.currentLevelSetup.citizenGenDuration = 0.05f;
        var left = 0;
        for (var i = 0; i < 100; i++)
        {
            h.Host.RunUntil(() => Citizens(game).Count > 0, 1f, "A citizen");
            left += Citizens(game)[0].Transform.LocalPosition.X < 0f ? 1 : 0;
            foreach (var c in Citizens(game))
            {
                // The citizen must leave game.units as well as the world, or the next RunUntil
                // would stop at once on the old one and count it again.
                c.release();
                h.World.Destroy(c.GameObject);
                game.units.Remove(c.GameObject);
            }
        }

        // The seed is fixed, so the count repeats from run to run; the band leaves room for a
        // change in the order of draws.
        Assert.InRange(left, 45, 75);
    }

    [Fact]
    public void Bosses_come_on_levels_3_9_and_15_only_with_hit_points_by_level()
    {
        using var h = GameHarness.Start();
        var game = h.Game;
        h.RunUntilPlaying();
        int[] bossLevels = [3, 9, 15];
        // Starts at 0 and runs one past the last boss level, so the levels on both sides of each
        // boss level are checked too.
        for (var level = 0; level <= 16; level++)
        {
            game.startLevel(level);
            h.RunUntilPlaying();
            h.ClearUnits();
            h.Host.Step();

            // Stays null unless exactly one unit is on the street, so a boss with company fails as
            // well.
            var boss = game.units.Count == 1 ? game.units[0].GetComponent<UnitController>() : null;
            if (Array.IndexOf(bossLevels, level) < 0)
            {
                Assert.True(boss == null, $"level {level} has a boss");
                Assert.False(game.boss_already_gen_in_this_wave);
                // With the street cleared and no boss due, that single step has already ended the
                // wave.
                Assert.Equal(GameState.UPGRADE, game.currentGameState);
                continue;
            }

            Assert.True(boss != null, $"level {level} has no boss");
            Assert.True(boss.is_boss);
            Assert.True(game.boss_already_gen_in_this_wave);
            // Ten hit points per level with a floor of 50: level 3 gives 30 and is raised to 50,
            // level 9 gives 90 and level 15 gives 150.
            Assert.Equal(Math.Max(level * 10, 50), boss.Hp);
            Assert.True(h.Host.LogLines.Contains($"boss hp is :{boss.Hp}"));
            Assert.Equal(15f, MathF.Abs(boss.Transform.LocalPosition.X));
            Assert.Equal(3f, boss.track);
            Assert.Equal(GameState.PLAYING, game.currentGameState);
        }
    }

    [Fact]
    public void The_boss_waits_for_an_empty_street_keeps_citizens_away_and_comes_once()
    {
        using var h = CoreHarness.StartOnQuietStreet();
        var game = h.Game;
        game.startLevel(3);
        h.RunUntilPlaying();
        h.ClearUnits();
        // One zombie far out at -30 is enough to keep the street from being empty, and so the boss
        // away.
        var last = h.StillUnit("Zombie", -30f);
        h.Host.Step(10);
        Assert.False(game.boss_already_gen_in_this_wave);

        last.dieComplete();
        h.Host.Step();
        Assert.Single(game.units);
        var boss = game.units[0].GetComponent<UnitController>()!;
        Assert.True(boss.is_boss);
        Assert.Equal(GameState.PLAYING, game.currentGameState);

        // No citizens while the boss is listed, and the interval's time is not taken either.
        boss.is_walking = false;
        // The second that follows would hold about ten such intervals, so a citizen kept away only
        // by chance is unlikely.
        game.currentLevelSetup.citizenGenDuration = 0.1f;
        var taken = game.lastCitizenGenTime;
        h.Host.RunFor(1f);
        Assert.Single(game.units);
        // An unchanged stamp shows that no draw was made at all, unlike a draw that yields nobody,
        // which would move it.
        Assert.Equal(taken, game.lastCitizenGenTime);

        // Once its body is cleared the wave ends; no second boss comes.
        h.NoCitizens();
        boss.dieComplete();
        h.Host.Step();
        Assert.Empty(game.units);
        Assert.Equal(GameState.UPGRADE, game.currentGameState);
        // The level has already gone from 3 to 4 by the time the state is UPGRADE.
        Assert.Equal(4, game.level);
    }

    /// <summary>
    /// The limit is exclusive: 3.99 is rescued and 4.0 is not. A citizen brings 10 bullets to the
    /// window on its side, index 0 for negative x and index 1 otherwise, so x = 0 counts as right.
    /// A nurse is rescued but brings none, while the injured and zombies stay listed even at 1.
    /// </summary>
    [Theory]
    [InlineData("Citizen", 4.0f, false, 0, 0)]
    [InlineData("Citizen", -4.0f, false, 0, 0)]
    [InlineData("Citizen", 3.99f, true, 0, 10)]
    [InlineData("Citizen", -3.99f, true, 10, 0)]
    [InlineData("Citizen", 0f, true, 0, 10)]
    [InlineData("Nurse", 1f, true, 0, 0)]
    [InlineData("Nurse", -1f, true, 0, 0)]
    [InlineData("Injured", 1f, false, 0, 0)]
    [InlineData("Zombie", 1f, false, 0, 0)]
    public void Humans_within_4_of_the_centre_are_rescued_and_window_citizens_restock_their_sides_window(string template, float x, bool rescued, int leftBullets, int rightBullets)
    {
        using var h = CoreHarness.StartOnQuietStreet();
        var game = h.Game;
        var unit = h.StillUnit(template, x);

        h.Host.Step();

        // A rescued unit leaves the list within the same step, but its object lives on until its
        // exit has played out, which is awaited below.
        Assert.Equal(!rescued, game.units.Contains(unit.GameObject));
        Assert.Equal(leftBullets, game.citizenWindows[0].NumBullets);
        Assert.Equal(rightBullets, game.citizenWindows[1].NumBullets);
        if (rescued)
        {
            h.Host.RunUntil(() => unit.GameObject.IsDestroyed, 5f, "The rescued citizen's exit");
            // A rescue takes a unit off the street without counting as a kill.
            Assert.Equal(0, game.killCount);
            Assert.Equal(GameState.PLAYING, game.currentGameState);
        }
    }

    [Fact]
    public void Rescues_of_several_citizens_in_one_frame_add_up_and_their_hit_points_do_not_matter()
    {
        using var h = CoreHarness.StartOnQuietStreet();
        var game = h.Game;
        h.StillUnit("Citizen", 1f);
        h.StillUnit("Citizen", 2f).Hp = 0;
        h.StillUnit("Citizen", -2f);
        h.Host.Step();
        // All three citizens are gone; the one unit left must have stood on the quiet street
        // before them.
        Assert.Single(game.units);
        // One citizen on the left makes 10, and two on the right make 20, the one with 0 hit
        // points included.
        Assert.Equal(10, game.citizenWindows[0].NumBullets);
        Assert.Equal(20, game.citizenWindows[1].NumBullets);
    }
}
