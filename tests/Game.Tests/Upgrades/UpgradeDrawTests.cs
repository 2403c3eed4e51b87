using StreetHoldout.Game.Upgrades;

namespace StreetHoldout.Game.Tests.Upgrades;

/// <summary>Which card types an offer draws, checked against the keys that the same seed gives.</summary>
public sealed class UpgradeDrawTests
{
    private const int TypeCount = (int)UpgradeCard.UpgradeType.Legnth;

    [Fact]
    public void Each_draw_takes_the_types_with_the_largest_fresh_keys_in_ascending_key_order()
    {
        // Draws in a row on one generator: each one must use the next ten keys, drawn in type order.
        int[] nums = [2, 2, 1, 3, 9, 10, 12];
        var tiesAtTheCut = 0;
        var repeatedTwoCardOffers = 0;
        var changedTwoCardOffers = 0;
        for (ulong seed = 1; seed <= 200; seed++)
        {
            var world = new World(new WorldOptions { Seed = seed });
            var modal = world.CreateObject("Offer").AddComponent<UpgradeModalController>();
            var reference = new GameRandom(seed);
            List<UpgradeCard.UpgradeType>? previous = null;
            foreach (var num in nums)
            {
                var keys = new int[TypeCount];
                for (var t = 0; t < TypeCount; t++)
                {
                    keys[t] = reference.Range(0, 100);
                }

                var drawn = modal.getRandomUpgradeTypes(num);
                var where = $"seed {seed}, num {num}: drew [{string.Join(", ", drawn)}] from keys [{string.Join(", ", keys)}]";
                AssertLargestKeysAscending(keys, drawn, Math.Min(num, TypeCount), where);
                if (num < TypeCount && HasTieAtTheCut(keys, drawn))
                {
                    tiesAtTheCut++;
                }

                if (num == 2 && previous is { Count: 2 })
                {
                    if (previous.Exists(drawn.Contains))
                    {
                        repeatedTwoCardOffers++;
                    }

                    if (!(previous[0] == drawn[0] && previous[1] == drawn[1]))
                    {
                        changedTwoCardOffers++;
                    }
                }

                previous = drawn;
            }
        }

        // The seeds must reach the cases that the rule is about: equal keys at the cut, and consecutive offers
        // that share a type (nothing is excluded) or differ (the keys are fresh).
        Assert.True(tiesAtTheCut > 0, "no seed put equal keys on both sides of the cut");
        Assert.True(repeatedTwoCardOffers > 0, "no two offers in a row shared a type");
        Assert.True(changedTwoCardOffers > 0, "two offers in a row were always the same");
    }

    /// <summary>
    /// The draw is the count largest (key, type) pairs in ascending order: a larger key ranks higher, and among
    /// equal keys the higher-numbered type.
    /// </summary>
    private static void AssertLargestKeysAscending(int[] keys, List<UpgradeCard.UpgradeType> drawn, int count, string where)
    {
        Assert.True(drawn.Count == count, where);
        for (var i = 1; i < drawn.Count; i++)
        {
            Assert.True(Ranks(keys, drawn[i - 1]) < Ranks(keys, drawn[i]), "not in ascending key order, " + where);
        }

        for (var t = 0; t < TypeCount; t++)
        {
            var type = (UpgradeCard.UpgradeType)t;
            if (!drawn.Contains(type))
            {
                Assert.True(Ranks(keys, type) < Ranks(keys, drawn[0]), $"{type} was left out but ranks higher, " + where);
            }
        }
    }

    private static int Ranks(int[] keys, UpgradeCard.UpgradeType type) => (keys[(int)type] * TypeCount) + (int)type;

    private static bool HasTieAtTheCut(int[] keys, List<UpgradeCard.UpgradeType> drawn)
    {
        var lowest = keys[(int)drawn[0]];
        for (var t = 0; t < TypeCount; t++)
        {
            if (!drawn.Contains((UpgradeCard.UpgradeType)t) && keys[t] == lowest)
            {
                return true;
            }
        }

        return false;
    }
}
