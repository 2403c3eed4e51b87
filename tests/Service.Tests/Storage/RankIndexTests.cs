using StreetHoldout.Service.Storage;

namespace StreetHoldout.Service.Tests.Storage;

public sealed class RankIndexTests
{
    [Fact]
    public void Ranks_agree_with_a_plain_sort_through_random_inserts_moves_and_removals()
    {
        var random = new Random(1234);
        var index = new RankIndex();
        var model = new Dictionary<string, (int Score, long Seq)>();
        long seq = 0;
        for (var step = 0; step < 20_000; step++)
        {
            var user = "u" + random.Next(2_000);
            if (random.Next(10) == 0)
            {
                Assert.Equal(model.Remove(user), index.Remove(user));
                continue;
            }

            var score = random.Next(300);
            index.Set(new RankIndex.Entry(user, score, ++seq, 0, "x,1", 0));
            model[user] = (score, seq);
            if (step % 2_000 == 0)
            {
                AssertSame(index, model);
            }
        }

        AssertSame(index, model);
    }

    [Fact]
    public void A_bulk_build_from_sorted_entries_answers_as_inserts_do()
    {
        var sorted = Enumerable.Range(0, 5_000).Select(i => new RankIndex.Entry("u" + i, 10_000 - (i / 3), i, 0, "x,1", 0)).ToList();
        var index = RankIndex.FromSorted(sorted);
        Assert.Equal(5_000, index.Count);
        Assert.Equal(1, index.RankOf("u0"));
        Assert.Equal(4_321, index.RankOf("u4320"));
        Assert.Equal("u4999", index.At(5_000).UserId);
        Assert.Equal(sorted.Select(e => e.UserId), index.InRankOrder().Select(e => e.UserId));
        index.Set(sorted[4_999] with { Score = 20_000, Sequence = 99_999 });
        Assert.Equal(1, index.RankOf("u4999"));
        Assert.Equal(2, index.RankOf("u0"));
        Assert.Throws<ArgumentException>(() => RankIndex.FromSorted([sorted[1], sorted[0]]));
    }

    private static void AssertSame(RankIndex index, Dictionary<string, (int Score, long Seq)> model)
    {
        var expected = model.OrderByDescending(p => p.Value.Score).ThenBy(p => p.Value.Seq).Select(p => p.Key).ToList();
        Assert.Equal(expected.Count, index.Count);
        Assert.Equal(expected, index.InRankOrder().Select(e => e.UserId));
        for (var i = 0; i < expected.Count; i += 7)
        {
            Assert.Equal(i + 1, index.RankOf(expected[i]));
            Assert.Equal(expected[i], index.At(i + 1).UserId);
        }

        Assert.Equal(0, index.RankOf("missing"));
    }
}
