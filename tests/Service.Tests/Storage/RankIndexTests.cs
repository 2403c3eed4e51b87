/*
 * Checks RankIndex against simple models that are sorted or filtered afresh with LINQ. Two tests
 * feed the same random changes to the index and to a dictionary, then compare the two at
 * intervals; the third builds an index in bulk from sorted entries. The order expected throughout
 * is higher score first and, on equal scores, lower sequence first, with ranks counted from 1. The
 * random generators have fixed seeds, so a failing run can be repeated step for step.
 */
using StreetHoldout.Service.Leaderboard;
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
            // With 2,000 possible users over 20,000 steps, most steps hit a user already present,
            // so Set is tried as a move as well as an insert.
            var user = "u" + random.Next(2_000);
            if (random.Next(10) == 0)
            {
                // Dictionary.Remove returns false for a missing key, so this also checks what the
                // index reports when the user is not in it.
                Assert.Equal(model.Remove(user), index.Remove(user));
                continue;
            }

            var score = random.Next(300);
            // The new score may be lower than the old one: the index must take whatever it is
            // given. Keeping the best score is not its job here.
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
        // Dividing i by 3 gives three entries to each score: u0, u1 and u2 have 10,000, u3 to u5
        // have 9,999. The rising sequence settles the ties, so the list is already in rank order.
        var sorted = Enumerable.Range(0, 5_000).Select(i => new RankIndex.Entry("u" + i, 10_000 - (i / 3), i, 0, $"{(i % 3 == 0 ? "kim" : "Kimura")}{i % 10},1", 0)).ToList();
        var index = RankIndex.FromSorted(sorted);
        foreach (var prefix in new[] { "kim", "KIMURA3", "kim9", "z" })
        {
            var expected = sorted.Select((e, i) => (e.UserId, Rank: i + 1)).Where(e => ExtraText.DisplayName(sorted[e.Rank - 1].Extra).StartsWith(prefix, StringComparison.OrdinalIgnoreCase)).Take(7);
            Assert.Equal(expected, index.SearchByName(prefix, 7).Select(f => (f.Entry.UserId, f.Rank)));
        }

        Assert.Equal(5_000, index.Count);
        Assert.Equal(1, index.RankOf("u0"));
        Assert.Equal(4_321, index.RankOf("u4320"));
        Assert.Equal("u4999", index.At(5_000).UserId);
        Assert.Equal(sorted.Select(e => e.UserId), index.InRankOrder().Select(e => e.UserId));
        // Moves the last entry to the front by score alone, since its sequence is now the highest;
        // the former leader drops to rank 2.
        index.Set(sorted[4_999] with { Score = 20_000, Sequence = 99_999 });
        Assert.Equal(1, index.RankOf("u4999"));
        Assert.Equal(2, index.RankOf("u0"));
        // Both entries have score 10,000, so only their sequences, 1 before 0, are out of order.
        // The bulk build must check ties too.
        Assert.Throws<ArgumentException>(() => RankIndex.FromSorted([sorted[1], sorted[0]]));
    }

    [Fact]
    public void Ranges_and_name_searches_agree_with_a_plain_filter_through_random_changes()
    {
        // Few names, so that prefixes are shared by many entries and names differ only in case; texts without
        // exactly one comma read as "anonymous".
        string[] extras = ["ab,1", "Ab,2", "abc,3", "ABD,4", "b,5", "bz,6", "한글,7", "한,8", "x", "a,b,c", "anonymousfan,9", ",10"];
        string[] prefixes = ["a", "A", "ab", "abc", "abd", "b", "bz", "c", "한", "anon", "ANONYMOUS", "ANONYMOUSF"];
        var random = new Random(99);
        var index = new RankIndex();
        var model = new Dictionary<string, (int Score, long Seq, string Extra)>();
        long seq = 0;
        for (var step = 0; step < 6_000; step++)
        {
            var user = "u" + random.Next(800);
            if (random.Next(8) == 0)
            {
                Assert.Equal(model.Remove(user), index.Remove(user));
            }
            else
            {
                var entry = new RankIndex.Entry(user, random.Next(50), ++seq, 0, extras[random.Next(extras.Length)], 0);
                index.Set(entry);
                model[user] = (entry.Score, entry.Sequence, entry.Extra);
            }

            // Compares at steps 499, 999 and so on up to 5,999, which makes 12 full comparisons.
            if (step % 500 != 499)
            {
                continue;
            }

            var ranked = model.OrderByDescending(p => p.Value.Score).ThenBy(p => p.Value.Seq).Select((p, i) => (User: p.Key, p.Value.Extra, Rank: i + 1)).ToList();
            // The pairs cover a single entry, a range cut short by the end, one in the middle, and
            // starts just past either end, where nothing may be copied.
            foreach (var (start, size) in new[] { (1, 1), (1, 100), (ranked.Count, 5), (ranked.Count / 2, 37), (ranked.Count + 1, 3), (0, 3) })
            {
                var into = new RankIndex.Entry[size];
                var copied = index.CopyRange(start, into);
                var expected = start < 1 ? [] : ranked.Skip(start - 1).Take(size).Select(r => r.User).ToList();
                Assert.Equal(expected, into.Take(copied).Select(e => e.UserId));
            }

            foreach (var prefix in prefixes)
            {
                foreach (var limit in new[] { 1, 5, 1_000 })
                {
                    var expected = ranked.Where(r => ExtraText.DisplayName(r.Extra).StartsWith(prefix, StringComparison.OrdinalIgnoreCase)).Take(limit).Select(r => (r.User, r.Rank));
                    Assert.Equal(expected, index.SearchByName(prefix, limit).Select(f => (f.Entry.UserId, f.Rank)));
                }
            }
        }
    }

    private static void AssertSame(RankIndex index, Dictionary<string, (int Score, long Seq)> model)
    {
        var expected = model.OrderByDescending(p => p.Value.Score).ThenBy(p => p.Value.Seq).Select(p => p.Key).ToList();
        Assert.Equal(expected.Count, index.Count);
        Assert.Equal(expected, index.InRankOrder().Select(e => e.UserId));
        // Looks up each seventh rank in both directions, user to rank and rank to user.
        for (var i = 0; i < expected.Count; i += 7)
        {
            Assert.Equal(i + 1, index.RankOf(expected[i]));
            Assert.Equal(expected[i], index.At(i + 1).UserId);
        }

        Assert.Equal(0, index.RankOf("missing"));
    }
}
