/*
 * Checks the weighted draw behind popZombie and popCitizen, both at the exact ends of its range
 * and by the shares it gives over thousands of draws. Table builds a setup with a seeded
 * generator, and Drawn turns the result into an index, with -1 for no entry.
 */
using StreetHoldout.Game.Core;

namespace StreetHoldout.Game.Tests.Core;

/// <summary>The wave configuration's weighted draw of unit templates.</summary>
public sealed class WeightedDrawTests
{
    // Seeds whose first float draw is exactly the low end (0) and exactly the high end (the total) of its range.
    private const ulong SeedDrawingZero = 10092701;
    private const ulong SeedDrawingTotal = 36253084;

    /// <summary>
    /// Both lists are the same array, so Drawn can look up a citizen among the zombies. The
    /// templates throw when run, which proves that a draw creates no unit.
    /// </summary>
    private static LevelSetup Table(ulong seed, params float[] weights)
    {
        var entries = new UnitSetup[weights.Length];
        for (var i = 0; i < weights.Length; i++)
        {
            entries[i] = new UnitSetup { unitGameObj = new Template("T" + i, static _ => throw new InvalidOperationException()), probabiliy = weights[i] };
        }

        return new LevelSetup { zombies = entries, citizens = entries, random = new GameRandom(seed) };
    }

    private static int Drawn(LevelSetup setup, UnitSetup? drawn) => drawn == null ? -1 : Array.IndexOf(setup.zombies, drawn);

    /// <summary>
    /// Guards the two seeds: if the generator's sequence changed, this test would show that the
    /// seeds, and not the draw, need another look.
    /// </summary>
    [Fact]
    public void The_seeds_draw_the_ends_of_the_range()
    {
        Assert.Equal(0f, new GameRandom(SeedDrawingZero).Range(0f, 3f));
        Assert.Equal(3f, new GameRandom(SeedDrawingTotal).Range(0f, 3f));
    }

    /// <summary>
    /// In the second case the total is 3 and the draw is 3, so the answer is entry 1, the last with
    /// a positive weight, and not the empty entry behind it.
    /// </summary>
    [Theory]
    [InlineData(SeedDrawingZero, new float[] { 1f, 2f }, -1)]
    [InlineData(SeedDrawingTotal, new float[] { 1f, 2f, 0f }, 1)]
    [InlineData(SeedDrawingTotal, new float[] { 2f, 0f }, 0)]
    [InlineData(7UL, new float[] { }, -1)]
    [InlineData(7UL, new float[] { 0f, 0f }, -1)]
    [InlineData(7UL, new float[] { -1f, 0f }, -1)]
    public void A_draw_of_0_an_empty_table_or_no_positive_weight_give_none_and_the_top_end_gives_the_last_positive(ulong seed, float[] weights, int expected)
    {
        var setup = Table(seed, weights);
        Assert.Equal(expected, Drawn(setup, setup.popZombie()));
    }

    [Fact]
    public void A_weight_0_between_two_others_is_never_drawn_and_the_table_is_not_changed()
    {
        var setup = Table(7, 1f, 0f, 3f);
        var before = (UnitSetup[])setup.zombies.Clone();
        var counts = new int[3];
        for (var i = 0; i < 4000; i++)
        {
            // A draw without a result would give -1 and throw here. Weights 1 and 3 should give
            // entry 0 a quarter of the 4000 draws, about 1000.
            counts[Drawn(setup, i % 2 == 0 ? setup.popZombie() : setup.popCitizen())]++;
        }

        Assert.Equal(0, counts[1]);
        Assert.InRange(counts[0], 850, 1150);
        Assert.Equal(4000, counts[0] + counts[2]);
        Assert.Equal(before, setup.zombies);
    }

    [Fact]
    public void A_negative_weight_counts_as_none_and_hides_no_later_entry()
    {
        // If the -1 entered the sum, the range would end at 2 and the first entry would cover all
        // of it. Ignored, it leaves the last entry a third of 3000.
        var setup = Table(11, 2f, -1f, 1f);
        var counts = new int[3];
        for (var i = 0; i < 3000; i++)
        {
            counts[Drawn(setup, setup.popZombie())]++;
        }

        Assert.Equal(0, counts[1]);
        Assert.InRange(counts[2], 850, 1150);
        Assert.Equal(3000, counts[0] + counts[2]);
    }
}
