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

    /// <summary>
    /// A brass-like note: detuned saws whose low-pass opens with the attack, a small scoop up into the pitch
    /// and a late vibrato.
    /// </summary>
    public static void Brass(SoundBuffer into, float start, float length, float freq, float volume, ulong seed)
    {
        var from = into.IndexOf(start);
        var to = into.IndexOf(start + length);
        var filter = default(StateVariableFilter);
        var p1 = 0f;
        var p2 = 0.3f;
        var p3 = 0.6f;
        var rng = new GameRandom(seed);
        var detune = rng.Range(0.004f, 0.007f);
        for (var i = from; i < to; i++)
        {
            var t = (i - from) / (float)into.SampleRate;
            var scoop = 1f - (0.03f * MathF.Exp(-t / 0.025f));
            var vib = 1f + (0.006f * MathF.Min(1f, t / 0.25f) * MathF.Sin(2f * MathF.PI * 5.6f * t));
            var f = freq * scoop * vib;
            var dt = f / into.SampleRate;
            p1 += dt;
            p1 -= MathF.Floor(p1);
            p2 += dt * (1f + detune);
            p2 -= MathF.Floor(p2);
            p3 += dt * 0.5f;
            p3 -= MathF.Floor(p3);
            var s = Osc.Saw(p1, dt) + (0.8f * Osc.Saw(p2, dt * (1f + detune))) + (0.4f * Osc.Saw(p3, dt * 0.5f));
            var env = MathF.Min(1f, t / 0.02f) * (0.75f + (0.25f * MathF.Exp(-t / 0.08f))) * MathF.Min(1f, (length - t) / 0.12f);
            if (((i - from) & 15) == 0)
            {
                filter.Set(freq * (2.2f + (5f * env * MathF.Exp(-t / 0.2f))), 1.1f, into.SampleRate);
            }

            into.Samples[i] += filter.Process(s) * env * volume * 0.35f;
        }
    }

    /// <summary>
    /// An ominous siren over the whole buffer: four swings a second and a half, high for half a swing, low for
    /// the other half with a glide between, saw and pulse through a low-pass that opens towards the middle.
    /// </summary>
    public static void Siren(SoundBuffer b, float low, float high)
    {
        var rate = b.SampleRate;
        var len = b.Seconds;
        var phase = 0f;
        var phase2 = 0f;
        var filter = default(StateVariableFilter);
        for (var i = 0; i < b.Samples.Length; i++)
        {
            var t = i / (float)rate;

            // Four swings of the siren: high for half a swing, low for the other half, with a glide between.
            var cycle = t / 0.375f;
            var within = cycle - MathF.Floor(cycle);
            var glide = Math.Clamp((within - 0.42f) / 0.12f, 0f, 1f) - Math.Clamp((within - 0.92f) / 0.08f, 0f, 1f);
            var f = high * MathF.Pow(low / high, glide) * (1f + (0.004f * MathF.Sin(2f * MathF.PI * 5.5f * t)));
            var dt = f / rate;
            phase += dt;
            phase -= MathF.Floor(phase);
            phase2 += dt * 1.005f;
            phase2 -= MathF.Floor(phase2);
            var s = (0.6f * Osc.Saw(phase, dt)) + (0.4f * Osc.Pulse(phase2, dt, 0.5f));
            if ((i & 15) == 0)
            {
                filter.Set(1200f + (900f * MathF.Sin(MathF.PI * t / len)), 1.5f, rate);
            }

            var env = MathF.Min(1f, t / 0.06f) * MathF.Min(1f, (len - t) / 0.25f);
            b.Samples[i] = filter.Process(s) * env;
        }

    }

    /// <summary>
    /// Scatters wet bubbles over a span: short sines that rise quickly in pitch as they pop.
    /// </summary>
    public static void Bubbles(SoundBuffer into, float from, float to, int count, float volume, float lowHz, float highHz, ulong seed)
    {
        var rng = new GameRandom(seed);
        for (var k = 0; k < count; k++)
        {
            var at = rng.Range(from, to);
            var f0 = rng.Range(lowHz, highHz);
            var len = rng.Range(0.018f, 0.045f);
            var v = volume * rng.Range(0.5f, 1f);
            var start = into.IndexOf(at);
            var end = into.IndexOf(at + len);
            var phase = 0f;
            for (var i = start; i < end; i++)
            {
                var t = (i - start) / (float)into.SampleRate;
                var u = t / len;
                var f = f0 * (1f + (2.2f * u * u));
                phase += f / into.SampleRate;
                phase -= MathF.Floor(phase);
                var env = MathF.Sin(MathF.PI * u) * (1f - u);
                into.Samples[i] += MathF.Sin(2f * MathF.PI * phase) * v * env;
            }
        }
    }

    /// <summary>
    /// A low drone over the whole buffer: a root (with its octave) and its fifth, under a slow swell; give
    /// frequencies that fit the buffer a whole number of times and it loops without a seam.
    /// </summary>
    public static void Drone(SoundBuffer drone, float fa, float fe, float swell)
    {
        var rate = drone.SampleRate;
        var s = drone.Samples;
        var oa = new SineOscillator(fa, rate);
        var oe = new SineOscillator(fe, rate);
        var oa2 = new SineOscillator(2f * fa, rate);
        var lfo = new SineOscillator(swell, rate);
        for (var i = 0; i < s.Length; i++)
        {
            var g = 0.75f + (0.25f * lfo.Next());
            s[i] = ((0.6f * oa.Next()) + (0.35f * oe.Next()) + (0.12f * oa2.Next())) * g;
        }
    }
}
