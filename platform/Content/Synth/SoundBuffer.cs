using System;
using StreetHoldout.Platform.Audio;

namespace StreetHoldout.Platform.Content;

/// <summary>
/// A mono sample buffer that sounds are built in: oscillators and noise with pitch sweeps and vibrato,
/// envelopes, simple filters, mixing at offsets, and a limiter so that nothing clips. All times are seconds.
/// Noise is drawn from a seeded generator, so a sound is the same on every start.
/// </summary>
public sealed partial class SoundBuffer
{
    public const int DefaultSampleRate = 44100;

    private readonly GameRandom _noise;

    public SoundBuffer(float seconds, int sampleRate = DefaultSampleRate, ulong noiseSeed = 7)
    {
        SampleRate = sampleRate;
        Samples = new float[Math.Max(1, (int)MathF.Ceiling(seconds * sampleRate))];
        _noise = new GameRandom(noiseSeed);
    }

    private SoundBuffer(int sampleCount, int sampleRate, ulong noiseSeed)
    {
        SampleRate = sampleRate;
        Samples = new float[Math.Max(1, sampleCount)];
        _noise = new GameRandom(noiseSeed);
    }

    /// <summary>A buffer of an exact number of samples, for loops that must come out sample-true.</summary>
    public static SoundBuffer OfSamples(int sampleCount, int sampleRate = DefaultSampleRate, ulong noiseSeed = 7) =>
        new(sampleCount, sampleRate, noiseSeed);

    public int SampleRate { get; }

    public float[] Samples { get; }

    public float Seconds => Samples.Length / (float)SampleRate;

    public int IndexOf(float seconds) => Math.Clamp((int)(seconds * SampleRate), 0, Samples.Length);

    /// <summary>Adds another buffer's samples from a time on, scaled by a gain.</summary>
    public SoundBuffer Mix(SoundBuffer other, float at, float gain = 1f)
    {
        var from = IndexOf(at);
        for (var i = 0; i < other.Samples.Length && from + i < Samples.Length; i++)
        {
            Samples[from + i] += other.Samples[i] * gain;
        }

        return this;
    }

    /// <summary>Scales the buffer so that its loudest sample reaches the peak (0 to 1).</summary>
    public SoundBuffer Normalize(float peak = 0.9f)
    {
        var max = 0f;
        foreach (var s in Samples)
        {
            max = MathF.Max(max, MathF.Abs(s));
        }

        if (max > 0f)
        {
            var k = peak / max;
            for (var i = 0; i < Samples.Length; i++)
            {
                Samples[i] *= k;
            }
        }

        return this;
    }

    /// <summary>A smooth fade to silence over the last seconds: for reverb tails that would otherwise be cut off.</summary>
    public SoundBuffer FadeOut(float seconds)
    {
        var n = Math.Min(Samples.Length, (int)(seconds * SampleRate));
        var from = Samples.Length - n;
        for (var i = 0; i < n; i++)
        {
            var g = 1f - (i / (float)n);
            Samples[from + i] *= g * g;
        }

        return this;
    }

    /// <summary>Short fades at both ends so that a clip never starts or stops with a click.</summary>
    public SoundBuffer Declick(float seconds = 0.003f)
    {
        var n = Math.Min(Samples.Length / 2, (int)(seconds * SampleRate));
        for (var i = 0; i < n; i++)
        {
            var g = i / (float)n;
            Samples[i] *= g;
            Samples[Samples.Length - 1 - i] *= g;
        }

        return this;
    }

    /// <summary>The loudest sample, as a magnitude.</summary>
    public float Peak
    {
        get
        {
            var max = 0f;
            foreach (var s in Samples)
            {
                max = MathF.Max(max, MathF.Abs(s));
            }

            return max;
        }
    }

    /// <summary>Root-mean-square loudness over the whole buffer.</summary>
    public float Rms
    {
        get
        {
            var sum = 0.0;
            foreach (var s in Samples)
            {
                sum += s * s;
            }

            return (float)Math.Sqrt(sum / Samples.Length);
        }
    }

    /// <summary>A new buffer with the same samples.</summary>
    public SoundBuffer Copy()
    {
        var copy = OfSamples(Samples.Length, SampleRate);
        Array.Copy(Samples, copy.Samples, Samples.Length);
        return copy;
    }

    /// <summary>Scales every sample.</summary>
    public SoundBuffer Gain(float gain)
    {
        for (var i = 0; i < Samples.Length; i++)
        {
            Samples[i] *= gain;
        }

        return this;
    }

    /// <summary>Multiplies a span by an envelope (as if the span were one note), leaving the rest alone.</summary>
    public SoundBuffer Shape(float start, float length, Envelope envelope)
    {
        var from = IndexOf(start);
        var to = IndexOf(start + length);
        for (var i = from; i < to; i++)
        {
            Samples[i] *= envelope.At((i - from) / (float)SampleRate, length);
        }

        return this;
    }

    /// <summary>The finished clip; every sample is limited to [−1, 1].</summary>
    public AudioClip ToClip(string name)
    {
        var copy = new float[Samples.Length];
        for (var i = 0; i < copy.Length; i++)
        {
            copy[i] = Math.Clamp(Samples[i], -1f, 1f);
        }

        return new AudioClip(name, copy, SampleRate);
    }

    /// <summary>
    /// As <see cref="ToClip"/>, but limits the samples where they are and hands them to the clip instead of copying
    /// them: for a buffer that is finished and used no more (a long piece of music need not be held twice).
    /// </summary>
    public AudioClip IntoClip(string name)
    {
        for (var i = 0; i < Samples.Length; i++)
        {
            Samples[i] = Math.Clamp(Samples[i], -1f, 1f);
        }

        return new AudioClip(name, Samples, SampleRate);
    }
}
