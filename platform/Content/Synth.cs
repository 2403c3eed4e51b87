using System;
using StreetHoldout.Engine.Audio;

namespace StreetHoldout.Engine.Content;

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
/// A mono sample buffer that sounds are built in: oscillators and noise with pitch sweeps and vibrato,
/// envelopes, simple filters, mixing at offsets, and a limiter so that nothing clips. All times are seconds.
/// Noise is drawn from a seeded generator, so a sound is the same on every start.
/// </summary>
public sealed class SoundBuffer
{
    public const int DefaultSampleRate = 44100;

    private readonly GameRandom _noise;

    public SoundBuffer(float seconds, int sampleRate = DefaultSampleRate, ulong noiseSeed = 7)
    {
        SampleRate = sampleRate;
        Samples = new float[Math.Max(1, (int)MathF.Ceiling(seconds * sampleRate))];
        _noise = new GameRandom(noiseSeed);
    }

    public int SampleRate { get; }

    public float[] Samples { get; }

    public float Seconds => Samples.Length / (float)SampleRate;

    public int IndexOf(float seconds) => Math.Clamp((int)(seconds * SampleRate), 0, Samples.Length);

    /// <summary>
    /// Adds a tone from <paramref name="start"/> for <paramref name="length"/> seconds. The frequency glides
    /// exponentially from <paramref name="freqStart"/> to <paramref name="freqEnd"/>; vibrato wobbles it by
    /// <paramref name="vibratoDepth"/> (a fraction) at <paramref name="vibratoRate"/> Hz. The envelope shapes it.
    /// </summary>
    public SoundBuffer Tone(
        Waveform wave,
        float start,
        float length,
        float freqStart,
        float freqEnd,
        float volume,
        Envelope envelope,
        float vibratoRate = 0f,
        float vibratoDepth = 0f,
        float pulseWidth = 0.5f)
    {
        var from = IndexOf(start);
        var to = IndexOf(start + length);
        var phase = 0.0;
        var n = Math.Max(1, to - from);
        for (var i = from; i < to; i++)
        {
            var t = (i - from) / (float)SampleRate;
            var u = (i - from) / (float)n;
            var freq = freqStart * MathF.Pow(freqEnd / freqStart, u);
            if (vibratoDepth > 0f)
            {
                freq *= 1f + (vibratoDepth * MathF.Sin(2f * MathF.PI * vibratoRate * t));
            }

            phase += freq / SampleRate;
            phase -= Math.Floor(phase);
            var p = (float)phase;
            var s = wave switch
            {
                Waveform.Sine => MathF.Sin(2f * MathF.PI * p),
                Waveform.Square => p < pulseWidth ? 1f : -1f,
                Waveform.Saw => (2f * p) - 1f,
                Waveform.Triangle => 1f - (4f * MathF.Abs(p - 0.5f)),
                _ => (_noise.Value * 2f) - 1f,
            };
            Samples[i] += s * volume * envelope.At(t, length);
        }

        return this;
    }

    /// <summary>Adds white noise, shaped by the envelope.</summary>
    public SoundBuffer Noise(float start, float length, float volume, Envelope envelope) =>
        Tone(Waveform.Noise, start, length, 1f, 1f, volume, envelope);

    /// <summary>A one-pole low-pass over a span; the cutoff glides from <paramref name="cutoffStart"/> to <paramref name="cutoffEnd"/> Hz.</summary>
    public SoundBuffer LowPass(float start, float length, float cutoffStart, float cutoffEnd)
    {
        var from = IndexOf(start);
        var to = IndexOf(start + length);
        var y = 0f;
        var n = Math.Max(1, to - from);
        for (var i = from; i < to; i++)
        {
            var u = (i - from) / (float)n;
            var cutoff = cutoffStart + ((cutoffEnd - cutoffStart) * u);
            var a = 1f - MathF.Exp(-2f * MathF.PI * cutoff / SampleRate);
            y += a * (Samples[i] - y);
            Samples[i] = y;
        }

        return this;
    }

    /// <summary>A one-pole high-pass over a span.</summary>
    public SoundBuffer HighPass(float start, float length, float cutoff)
    {
        var from = IndexOf(start);
        var to = IndexOf(start + length);
        var a = 1f - MathF.Exp(-2f * MathF.PI * cutoff / SampleRate);
        var low = 0f;
        for (var i = from; i < to; i++)
        {
            low += a * (Samples[i] - low);
            Samples[i] -= low;
        }

        return this;
    }

    /// <summary>Rounds off the signal with a soft curve; <paramref name="drive"/> above 1 adds grit.</summary>
    public SoundBuffer Saturate(float drive)
    {
        for (var i = 0; i < Samples.Length; i++)
        {
            Samples[i] = MathF.Tanh(Samples[i] * drive);
        }

        return this;
    }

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

    /// <summary>Adds delayed, quieter copies of the signal: a small room or a street echo.</summary>
    public SoundBuffer Echo(float delay, float feedback, int repeats)
    {
        var d = Math.Max(1, (int)(delay * SampleRate));
        for (var r = 0; r < repeats; r++)
        {
            for (var i = Samples.Length - 1; i >= d; i--)
            {
                Samples[i] += Samples[i - d] * feedback;
            }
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
}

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

/// <summary>Note names to frequencies, for the music.</summary>
public static class Notes
{
    /// <summary>Frequency of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static float Frequency(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);
}
