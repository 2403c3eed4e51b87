using StreetHoldout.Game.Title;

namespace StreetHoldout.Game.Core;

/// <summary>One unit template of a wave's table and its weight in a draw.</summary>
public sealed class UnitSetup
{
    /// <summary>The unit template to copy.</summary>
    public Template? unitGameObj;

    /// <summary>The template's weight in a draw; 0 or less is never drawn.</summary>
    public float probabiliy;
}

/// <summary>The configuration of one wave.</summary>
public sealed class LevelSetup
{
    /// <summary>The camera's half-height for the wave.</summary>
    public float othoGraphicSize = 4.5f;

    /// <summary>Least seconds between two citizen generations.</summary>
    public float citizenGenDuration = 7.0f;

    /// <summary>Base number of zombies; the wave has this plus the wave number.</summary>
    public int zombieNum = 12;

    public UnitSetup[] zombies = Array.Empty<UnitSetup>();

    public UnitSetup[] citizens = Array.Empty<UnitSetup>();

    public LocalizedTextSetup stageSubtitle = new();

    /// <summary>The wave's random source; the play controller gives it the world's generator.</summary>
    internal GameRandom? random;

    public UnitSetup? popZombie() => popRandom(zombies);

    public UnitSetup? popCitizen() => popRandom(citizens);

    /// <summary>
    /// A weighted draw: a uniform float r in [0, total] picks the first entry with start &lt; r ≤ start + weight.
    /// Nothing qualifies for r exactly 0 or a table of non-positive weights. A weight of 0 or less counts as 0, so
    /// a negative weight never shifts or hides the entries after it. The array is not changed.
    /// </summary>
    private UnitSetup? popRandom(UnitSetup[] items)
    {
        if (items.Length == 0)
        {
            return null;
        }

        var total = 0f;
        foreach (var item in items)
        {
            total += Weight(item);
        }

        var r = (random ?? throw new InvalidOperationException("The wave's random source is not set.")).Range(0f, total);
        var start = 0f;
        foreach (var item in items)
        {
            var weight = Weight(item);
            if (start < r && r <= start + weight)
            {
                return item;
            }

            start += weight;
        }

        return null;
    }

    private static float Weight(UnitSetup item) => item.probabiliy > 0f ? item.probabiliy : 0f;
}
