/*
 * Pins down the contract of the game's random generator: which ends of a range can be drawn, what
 * odd ranges give, and that a seed fixes the sequence. Seeds are constants, so the sampling loops
 * draw the same values on each run and do not fail by chance. FromUnit is tested directly for the
 * exact ends, while Range is sampled many times.
 */
namespace StreetHoldout.Platform.Tests.Engine;

/// <summary>The one seedable generator: half-open integer ranges, closed float ranges, repeatable draws.</summary>
public sealed class GameRandomTests
{
    [Theory]
    [InlineData(0, 3)]
    [InlineData(-2, 2)]
    [InlineData(7, 8)]
    public void Integers_come_from_the_half_open_range_and_reach_every_value_in_it(int min, int max)
    {
        var random = new GameRandom(3);
        var seen = new HashSet<int>();
        for (var i = 0; i < 2000; i++)
        {
            var v = random.Range(min, max);
            // InRange includes both bounds, hence max - 1 for the largest value allowed.
            Assert.InRange(v, min, max - 1);
            seen.Add(v);
        }

        // For -2 to 2 the values are -2, -1, 0 and 1, so four must be seen.
        Assert.Equal(max - min, seen.Count);
    }

    [Theory]
    [InlineData(5, 5)]
    [InlineData(5, 1)]
    public void An_empty_integer_range_gives_its_minimum(int min, int max)
    {
        // An inverted range counts as empty too: 5 to 1 gives 5 and does not throw.
        Assert.Equal(min, new GameRandom(1).Range(min, max));
    }

    [Fact]
    public void The_widest_integer_range_stays_inside_the_integers()
    {
        var random = new GameRandom(9);
        for (var i = 0; i < 1000; i++)
        {
            // The width of this range, 2^32 - 1, does not fit in an int, so a width computed in
            // int would overflow.
            Assert.True(random.Range(int.MinValue, int.MaxValue) < int.MaxValue);
        }
    }

    [Fact]
    public void Floats_reach_both_ends_of_a_closed_range()
    {
        var random = new GameRandom(5);
        var low = 1f;
        // The next float after 1, so the range holds just two values and both ends must turn up.
        var high = MathF.BitIncrement(1f);
        var seen = new HashSet<float>();
        for (var i = 0; i < 200; i++)
        {
            seen.Add(random.Range(low, high));
        }

        Assert.Equal([low, high], seen.Order());
    }

    [Theory]
    [InlineData(-1f, 0.3f)]
    [InlineData(-0.966527f, 21.615992f)]
    [InlineData(0.1f, 0.7f)]
    [InlineData(-100f, -99.9f)]
    [InlineData(3f, 3f)]
    public void The_lowest_and_highest_draws_land_exactly_on_the_ends(float min, float max)
    {
        Assert.Equal(min, GameRandom.FromUnit(min, max, 0f));
        // Rounding means min + (max - min) need not equal max in floats, so the upper end has to
        // be ensured for pairs such as these.
        Assert.Equal(max, GameRandom.FromUnit(min, max, 1f));
    }

    [Fact]
    public void Every_float_draw_lies_within_its_range()
    {
        var pairs = new GameRandom(11);
        var random = new GameRandom(12);
        for (var i = 0; i < 20000; i++)
        {
            var a = pairs.Range(-1000f, 1000f);
            // Adding a draw of 0 or more keeps b at or above a, so each pair is a valid range.
            var b = a + pairs.Range(0f, 50f);
            var v = random.Range(a, b);
            Assert.InRange(v, a, b);
        }
    }

    [Fact]
    public void The_same_seed_gives_the_same_sequence_and_reseeding_starts_it_again()
    {
        static List<float> Draw(GameRandom r)
        {
            var values = new List<float>();
            for (var i = 0; i < 50; i++)
            {
                // Alternates integer and float draws, so the sequence also depends on how much
                // state each kind consumes.
                values.Add(r.Range(0, 1000));
                values.Add(r.Range(-5f, 5f));
            }

            return values;
        }

        var a = new GameRandom(77);
        var first = Draw(a);
        Assert.Equal(first, Draw(new GameRandom(77)));
        Assert.NotEqual(first, Draw(new GameRandom(78)));
        // The generator has already made 100 draws, so the match below shows that reseeding
        // discards its progress.
        a.Reseed(77);
        Assert.Equal(first, Draw(a));
    }

    [Fact]
    public void A_worlds_generators_follow_its_seed()
    {
        var one = new HeadlessHost(new WorldOptions { Seed = 4 }).World;
        var two = new HeadlessHost(new WorldOptions { Seed = 4 }).World;

        Assert.Equal(one.Random.NextULong(), two.Random.NextULong());
        Assert.NotEqual(one.Random.NextULong(), one.EffectsRandom.NextULong());
    }
}
