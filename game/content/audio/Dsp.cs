using StreetHoldout.Platform.Content;

namespace StreetHoldout.Game.Content.Audio;

/// <summary>
/// A value over time drawn through a few points (seconds, value), straight between them and held before the
/// first and after the last. Pitch contours, loudness shapes, filter sweeps.
/// </summary>
internal sealed class Curve
{
    private readonly float[] _times;
    private readonly float[] _values;

    public Curve(params (float Time, float Value)[] points)
    {
        if (points.Length == 0)
        {
            throw new ArgumentException("A curve needs at least one point.");
        }

        _times = new float[points.Length];
        _values = new float[points.Length];
        for (var i = 0; i < points.Length; i++)
        {
            if (i > 0 && points[i].Time < points[i - 1].Time)
            {
                throw new ArgumentException("Curve points must be in time order.");
            }

            _times[i] = points[i].Time;
            _values[i] = points[i].Value;
        }
    }

    public static Curve Constant(float value) => new((0f, value));

    public float At(float t)
    {
        if (t <= _times[0])
        {
            return _values[0];
        }

        for (var i = 1; i < _times.Length; i++)
        {
            if (t < _times[i])
            {
                var span = _times[i] - _times[i - 1];
                var u = span <= 0f ? 1f : (t - _times[i - 1]) / span;
                return _values[i - 1] + ((_values[i] - _values[i - 1]) * u);
            }
        }

        return _values[^1];
    }
}

/// <summary>Fast seeded white noise for per-sample loops (xorshift).</summary>
internal struct NoiseSource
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
internal struct Wobble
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

/// <summary>Cheap curves for saturation in per-sample loops.</summary>
internal static class Shaper
{
    /// <summary>A rational fit of tanh: within a percent or so, exactly ±1 beyond ±3.</summary>
    public static float Tanh(float x)
    {
        if (x <= -3f)
        {
            return -1f;
        }

        if (x >= 3f)
        {
            return 1f;
        }

        var x2 = x * x;
        return x * (27f + x2) / (27f + (9f * x2));
    }
}

/// <summary>Band-limited oscillator shapes (PolyBLEP), so that high notes do not alias into hiss.</summary>
internal static class Osc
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

/// <summary>Small building blocks shared by the effects: noise layers, filtered hits, metal pings.</summary>
internal static class Layers
{
    /// <summary>A buffer of white noise shaped by an envelope, starting at <paramref name="start"/>.</summary>
    public static SoundBuffer Noise(float total, float start, float length, float volume, Envelope envelope, ulong seed, int sampleRate = SoundBuffer.DefaultSampleRate)
    {
        var b = new SoundBuffer(total, sampleRate, seed);
        var from = b.IndexOf(start);
        var to = b.IndexOf(start + length);
        var noise = new NoiseSource(seed);
        for (var i = from; i < to; i++)
        {
            var t = (i - from) / (float)sampleRate;
            b.Samples[i] = noise.Next() * volume * envelope.At(t, length);
        }

        return b;
    }

    /// <summary>
    /// A sine that rings at a fixed pitch with a pluck decay: the ping of a struck piece of metal.
    /// </summary>
    public static void Ping(SoundBuffer into, float start, float freq, float volume, float decay)
    {
        var from = into.IndexOf(start);
        var to = into.IndexOf(start + decay);
        var osc = new SineOscillator(freq, into.SampleRate);
        for (var i = from; i < to; i++)
        {
            var t = (i - from) / (float)into.SampleRate;
            var env = MathF.Exp(-5f * t / decay) * MathF.Min(1f, t * 4000f) * MathF.Min(1f, (to - i) / 64f);
            into.Samples[i] += osc.Next() * volume * env;
        }
    }

    /// <summary>
    /// A sine whose pitch falls exponentially from <paramref name="fromHz"/> to <paramref name="toHz"/> within
    /// <paramref name="dropTime"/>, fading over <paramref name="decay"/>: kicks, thumps, thuds.
    /// </summary>
    public static void Thump(SoundBuffer into, float start, float fromHz, float toHz, float dropTime, float decay, float volume)
    {
        var from = into.IndexOf(start);
        var to = into.IndexOf(start + decay);
        var sr = into.SampleRate;
        var phase = 0f;
        for (var i = from; i < to; i++)
        {
            var t = (i - from) / (float)sr;
            var f = toHz + ((fromHz - toHz) * MathF.Exp(-4f * t / dropTime));
            phase += f / sr;
            if (phase >= 1f)
            {
                phase -= 1f;
            }

            // The last quarter fades to nothing, so the low sine never stops on a click.
            var tail = MathF.Min(1f, (to - i) / (0.25f * (to - from)));
            var env = MathF.Exp(-4f * t / decay) * MathF.Min(1f, t * 2000f) * tail * tail;
            into.Samples[i] += MathF.Sin(2f * MathF.PI * phase) * volume * env;
        }
    }

    /// <summary>
    /// A metallic click: a tiny noise tick through a ringing band-pass plus a few inharmonic pings.
    /// </summary>
    public static void MetalClick(SoundBuffer into, float start, float pitch, float volume, ulong seed)
    {
        var tick = Noise(0.05f, 0f, 0.004f, 1f, Envelope.Pluck(0.004f), seed).BandPass(0f, 0.05f, 3200f * pitch, 3200f * pitch, 6f);
        into.Mix(tick, start, volume * 1.2f);
        var crack = Noise(0.02f, 0f, 0.0025f, 1f, Envelope.Pluck(0.0025f), seed + 1).ResonantHighPass(0f, 0.02f, 5000f, 5000f);
        into.Mix(crack, start, volume * 0.6f);
        Ping(into, start, 2630f * pitch, volume * 0.22f, 0.045f);
        Ping(into, start, 4170f * pitch, volume * 0.16f, 0.03f);
        Ping(into, start, 6390f * pitch, volume * 0.1f, 0.02f);
    }
}
