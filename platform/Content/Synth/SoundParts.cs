using System;

namespace StreetHoldout.Platform.Content;

/// <summary>Small building blocks shared by the effects: noise layers, filtered hits, metal pings.</summary>
public static class SoundParts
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
