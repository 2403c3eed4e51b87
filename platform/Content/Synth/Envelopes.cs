using System;

namespace StreetHoldout.Platform.Content;

/// <summary>
/// Loudness over a note's life: a linear attack, an exponential-looking decay to the sustain level, and a
/// release over the last seconds of the note.
/// </summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>A hit: instant attack, then falling away over the decay time.</summary>
    public static Envelope Pluck(float decay) => new(0.002f, decay, 0f, 0.005f);

    /// <summary>Even loudness with short soft edges.</summary>
    public static Envelope Flat => new(0.005f, 0f, 1f, 0.01f);

    public float At(float t, float length)
    {
        float level;
        if (t < Attack)
        {
            level = Attack <= 0f ? 1f : t / Attack;
        }
        else if (Decay > 0f)
        {
            var d = (t - Attack) / Decay;
            level = Sustain + ((1f - Sustain) * MathF.Exp(-4f * d));
        }
        else
        {
            level = Sustain;
        }

        var untilEnd = length - t;
        if (Release > 0f && untilEnd < Release)
        {
            level *= MathF.Max(0f, untilEnd / Release);
        }

        return level;
    }
}

/// <summary>
/// A value over time drawn through a few points (seconds, value), straight between them and held before the
/// first and after the last. Pitch contours, loudness shapes, filter sweeps.
/// </summary>
public sealed class Curve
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
