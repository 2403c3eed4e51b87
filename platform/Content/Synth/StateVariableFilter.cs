using System;

namespace StreetHoldout.Platform.Content;

/// <summary>Which output of a state-variable filter a buffer filter keeps.</summary>
internal enum FilterOutput
{
    Low,
    Band,
    High,
}

/// <summary>
/// A resonant state-variable filter in trapezoidal form: it stays stable while its cutoff sweeps fast, and gives
/// low-, band- and high-pass at once. A struct with no allocations, for per-sample loops; call
/// <see cref="Set"/> whenever the cutoff or resonance changes.
/// </summary>
public struct StateVariableFilter
{
    private float _ic1;
    private float _ic2;
    private float _k;
    private float _a1;
    private float _a2;
    private float _a3;

    public float Low { get; private set; }

    /// <summary>The band-pass output; its gain at the centre is the resonance.</summary>
    public float Band { get; private set; }

    /// <summary>The band-pass output with unity gain at the centre.</summary>
    public readonly float BandNormalized => Band * _k;

    public float High { get; private set; }

    /// <summary>Sets the cutoff (Hz, kept below Nyquist) and the resonance (0.707 is flat).</summary>
    public void Set(float cutoff, float resonance, int sampleRate)
    {
        var fc = Math.Clamp(cutoff, 5f, sampleRate * 0.45f);
        var g = MathF.Tan(MathF.PI * fc / sampleRate);
        _k = 1f / MathF.Max(0.05f, resonance);
        _a1 = 1f / (1f + (g * (g + _k)));
        _a2 = g * _a1;
        _a3 = g * _a2;
    }

    /// <summary>Filters one sample and returns the low-pass output; the other outputs are set too.</summary>
    public float Process(float x)
    {
        var v3 = x - _ic2;
        var v1 = (_a1 * _ic1) + (_a2 * v3);
        var v2 = _ic2 + (_a2 * _ic1) + (_a3 * v3);
        _ic1 = (2f * v1) - _ic1;
        _ic2 = (2f * v2) - _ic2;
        Low = v2;
        Band = v1;
        High = x - (_k * v1) - v2;
        return v2;
    }

    /// <summary>Clears the filter's memory.</summary>
    public void Reset()
    {
        _ic1 = 0f;
        _ic2 = 0f;
    }
}
