using System;

namespace StreetHoldout.Platform;

/// <summary>
/// A small seedable generator (xorshift128+). Integers come from a half-open range [min, max),
/// floats from a closed range [min, max].
/// </summary>
public sealed class GameRandom
{
    private ulong _s0;
    private ulong _s1;

    public GameRandom(ulong seed)
    {
        Reseed(seed);
    }

    public void Reseed(ulong seed)
    {
        // SplitMix64 spreads any seed, 0 included, over both state words.
        _s0 = SplitMix(ref seed);
        _s1 = SplitMix(ref seed);
        if (_s0 == 0 && _s1 == 0)
        {
            _s1 = 1;
        }
    }

    /// <summary>
    /// The generator's whole state, so that a recorded run can start a replay exactly where the run's draws began.
    /// Setting an all-zero state (which the generator cannot leave) gives the state that seed 0's spread never has.
    /// </summary>
    public (ulong S0, ulong S1) State
    {
        get => (_s0, _s1);
        set
        {
            _s0 = value.S0;
            _s1 = value.S0 == 0 && value.S1 == 0 ? 1 : value.S1;
        }
    }

    /// <summary>A uniform integer in [min, max); returns min when max ≤ min.</summary>
    public int Range(int min, int max)
    {
        if (max <= min)
        {
            return min;
        }

        var span = (ulong)((long)max - min);
        return (int)(min + (long)(NextULong() % span));
    }

    /// <summary>A uniform float in [min, max], both ends included.</summary>
    public float Range(float min, float max)
    {
        // 24 random bits over 2^24 − 1 steps give 0 and 1 exactly.
        var unit = (float)(NextULong() >> 40) / 16777215f;
        return FromUnit(min, max, unit);
    }

    /// <summary>
    /// Maps a unit value onto the range so that 0 and 1 land exactly on the ends: min + (max − min) × 1 is not
    /// always max in float arithmetic (for −1 to 0.3 it is 0.29999995), so the weighted form is used, and
    /// rounding is kept inside the range.
    /// </summary>
    internal static float FromUnit(float min, float max, float unit)
    {
        var v = ((1f - unit) * min) + (unit * max);
        return min <= max ? Math.Clamp(v, min, max) : Math.Clamp(v, max, min);
    }

    /// <summary>A uniform float in [0, 1].</summary>
    public float Value => Range(0f, 1f);

    public ulong NextULong()
    {
        var s1 = _s0;
        var s0 = _s1;
        _s0 = s0;
        s1 ^= s1 << 23;
        _s1 = s1 ^ s0 ^ (s1 >> 17) ^ (s0 >> 26);
        return _s1 + s0;
    }

    private static ulong SplitMix(ref ulong x)
    {
        x += 0x9E3779B97F4A7C15UL;
        var z = x;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
