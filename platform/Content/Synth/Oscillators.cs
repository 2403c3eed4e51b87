using System;

namespace StreetHoldout.Platform.Content;

public enum Waveform
{
    Sine,
    Square,
    Saw,
    Triangle,
    /// <summary>White noise.</summary>
    Noise,
}

/// <summary>
/// A sine by rotation: two multiplies and adds per sample instead of a sine call, for partial-heavy sounds.
/// The amplitude is renormalised now and then so that it does not drift.
/// </summary>
public struct SineOscillator
{
    private double _c;
    private double _s;
    private double _cw;
    private double _sw;
    private int _count;

    public SineOscillator(float freq, int sampleRate, float phase = 0f)
    {
        var w = 2.0 * Math.PI * freq / sampleRate;
        _cw = Math.Cos(w);
        _sw = Math.Sin(w);
        _c = Math.Cos(2.0 * Math.PI * phase);
        _s = Math.Sin(2.0 * Math.PI * phase);
        _count = 0;
    }

    public float Next()
    {
        var s = _s;
        var c = _c;
        _c = (c * _cw) - (s * _sw);
        _s = (s * _cw) + (c * _sw);
        if (++_count == 4096)
        {
            _count = 0;
            var m = 1.0 / Math.Sqrt((_c * _c) + (_s * _s));
            _c *= m;
            _s *= m;
        }

        return (float)s;
    }
}

/// <summary>Band-limited oscillator shapes (PolyBLEP), so that high notes do not alias into hiss.</summary>
public static class Osc
{
    /// <summary>A saw at phase <paramref name="p"/> in [0, 1) with phase step <paramref name="dt"/>.</summary>
    public static float Saw(float p, float dt) => (2f * p) - 1f - Blep(p, dt);

    /// <summary>A pulse of width <paramref name="width"/>.</summary>
    public static float Pulse(float p, float dt, float width)
    {
        var s = p < width ? 1f : -1f;
        s += Blep(p, dt);
        var q = p - width;
        if (q < 0f)
        {
            q += 1f;
        }

        return s - Blep(q, dt);
    }

    public static float Triangle(float p) => 1f - (4f * MathF.Abs(p - 0.5f));

    private static float Blep(float t, float dt)
    {
        if (t < dt)
        {
            t /= dt;
            return t + t - (t * t) - 1f;
        }

        if (t > 1f - dt)
        {
            t = (t - 1f) / dt;
            return (t * t) + t + t + 1f;
        }

        return 0f;
    }
}

/// <summary>Fast seeded white noise for per-sample loops (xorshift).</summary>
public struct NoiseSource
{
    private uint _state;

    public NoiseSource(ulong seed)
    {
        _state = (uint)((seed * 2654435761UL) ^ (seed >> 32)) | 1u;
    }

    /// <summary>A value in [−1, 1).</summary>
    public float Next()
    {
        var x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return ((x >> 8) * (1f / 8388608f)) - 1f;
    }
}

/// <summary>
/// A smooth random wobble in [−1, 1]: new random targets at about <c>rate</c> per second, eased between.
/// Irregular vibrato, growl roughness, gurgles.
/// </summary>
public struct Wobble
{
    private NoiseSource _noise;
    private float _from;
    private float _to;
    private float _u;
    private readonly float _step;

    public Wobble(float rate, int sampleRate, ulong seed)
    {
        _noise = new NoiseSource(seed);
        _from = _noise.Next();
        _to = _noise.Next();
        _u = 0f;
        _step = rate / sampleRate;
    }

    public float Next()
    {
        _u += _step;
        if (_u >= 1f)
        {
            _u -= 1f;
            _from = _to;
            _to = _noise.Next();
        }

        // Smoothstep between the random points.
        var e = _u * _u * (3f - (2f * _u));
        return _from + ((_to - _from) * e);
    }
}
