using StreetHoldout.Platform.Content;

namespace StreetHoldout.Game.Content.Audio;

/// <summary>
/// The music's instruments. Each renders one note as a buffer at the song's sample rate; the sequencer caches
/// and places them.
/// </summary>
internal static class Instruments
{
    // ---- Drums ----

    /// <summary>A tight kick: a sine dropping fast from 170 to 46 Hz, with a soft click on top.</summary>
    public static SoundBuffer Kick(int rate)
    {
        var b = new SoundBuffer(0.42f, rate, 901);
        SoundParts.Thump(b, 0f, 170f, 46f, 0.03f, 0.38f, 1f);
        var click = SoundParts.Noise(0.42f, 0f, 0.004f, 1f, Envelope.Pluck(0.003f), 902, rate).ResonantLowPass(0f, 0.02f, 5000f, 5000f);
        return b.Mix(click, 0f, 0.35f).Saturate(1.4f);
    }

    /// <summary>A snare: a short pitched body and a spray of bright noise.</summary>
    public static SoundBuffer Snare(int rate)
    {
        var b = new SoundBuffer(0.25f, rate, 911);
        SoundParts.Thump(b, 0f, 290f, 185f, 0.015f, 0.1f, 0.55f);
        SoundParts.Ping(b, 0f, 330f, 0.2f, 0.06f);
        var noise = SoundParts.Noise(0.25f, 0f, 0.22f, 1f, new Envelope(0.001f, 0.15f, 0f, 0.02f), 912, rate)
            .ResonantHighPass(0f, 0.25f, 1100f, 1100f)
            .ResonantLowPass(0f, 0.25f, 9000f, 5000f);
        return b.Mix(noise, 0f, 0.7f);
    }

    /// <summary>A hi-hat, closed (short) or open (ringing a little).</summary>
    public static SoundBuffer Hat(int rate, bool open)
    {
        var len = open ? 0.22f : 0.05f;
        var b = SoundParts.Noise(len, 0f, len, 1f, Envelope.Pluck(open ? 0.2f : 0.035f), open ? 921UL : 922UL, rate)
            .ResonantHighPass(0f, len, 6500f, 6500f, 1.2f);

        // A faint metallic edge from ring modulation.
        return b.RingModulate(0f, len, 4100f, 0.3f);
    }

    /// <summary>A crash cymbal washing out over a second and a half.</summary>
    public static SoundBuffer Crash(int rate)
    {
        var b = SoundParts.Noise(1.6f, 0f, 1.6f, 1f, new Envelope(0.002f, 1.3f, 0f, 0.2f), 931, rate)
            .ResonantHighPass(0f, 1.6f, 3500f, 5000f, 0.9f);
        return b.RingModulate(0f, 1.6f, 3730f, 0.35f);
    }

    /// <summary>A noise sweep climbing over its length into the next section.</summary>
    public static SoundBuffer Riser(int rate, float seconds)
    {
        var b = SoundParts.Noise(seconds, 0f, seconds, 1f, new Envelope(seconds * 0.9f, 0f, 1f, 0.03f), 941, rate);
        for (var pass = 0; pass < 2; pass++)
        {
            b.BandPass(0f, seconds, 300f, 7000f, 2.5f);
        }

        var s = b.Samples;
        for (var i = 0; i < s.Length; i++)
        {
            var u = i / (float)s.Length;
            s[i] *= u;
        }

        return b;
    }

    // ---- Pitched ----

    /// <summary>
    /// The pulsing bass: saw and pulse through a resonant low-pass that snaps open on each note, a sine under it.
    /// </summary>
    public static SoundBuffer Bass(int rate, float freq, float seconds)
    {
        var b = new SoundBuffer(seconds, rate, 951);
        var s = b.Samples;
        var filter = default(StateVariableFilter);
        var p1 = 0f;
        var p2 = 0.5f;
        var p3 = 0f;
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)rate;
            var dt = freq / rate;
            p1 = Wrap(p1 + dt);
            p2 = Wrap(p2 + (dt * 1.004f));
            p3 = Wrap(p3 + dt);
            if ((i & 7) == 0)
            {
                filter.Set((freq * 2f) + (1500f * MathF.Exp(-t / 0.05f)), 2.2f, rate);
            }

            var x = (0.6f * Osc.Saw(p1, dt)) + (0.4f * Osc.Pulse(p2, dt * 1.004f, 0.5f));
            var y = filter.Process(x) + (0.5f * MathF.Sin(2f * MathF.PI * p3));
            s[i] = y * Adsr(t, seconds, 0.003f, 0.12f, 0.7f, 0.025f);
        }

        return b;
    }

    /// <summary>A short plucked synth note for the arpeggio.</summary>
    public static SoundBuffer Pluck(int rate, float freq)
    {
        const float len = 0.26f;
        var b = new SoundBuffer(len, rate, 961);
        var s = b.Samples;
        var filter = default(StateVariableFilter);
        var p1 = 0f;
        var p2 = 0.25f;
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)rate;
            var dt = freq / rate;
            p1 = Wrap(p1 + dt);
            p2 = Wrap(p2 + (dt * 1.003f));
            if ((i & 7) == 0)
            {
                filter.Set(500f + (3500f * MathF.Exp(-t / 0.04f)), 1.6f, rate);
            }

            var x = (0.5f * Osc.Pulse(p1, dt, 0.25f)) + (0.5f * Osc.Saw(p2, dt * 1.003f));
            s[i] = filter.Process(x) * MathF.Exp(-t / 0.07f) * Edge(t, len);
        }

        return b;
    }

    /// <summary>A stab chord: detuned saws for every note through a low-pass that closes as it fades.</summary>
    public static SoundBuffer Stab(int rate, IReadOnlyList<int> chord, float seconds)
    {
        var b = new SoundBuffer(seconds, rate, 971);
        var s = b.Samples;
        var filter = default(StateVariableFilter);
        var phases = new float[chord.Count * 2];
        var steps = new float[chord.Count * 2];
        for (var k = 0; k < chord.Count; k++)
        {
            var f = Notes.Frequency(chord[k]);
            steps[2 * k] = f * 0.996f / rate;
            steps[(2 * k) + 1] = f * 1.004f / rate;
            phases[2 * k] = k * 0.31f % 1f;
            phases[(2 * k) + 1] = k * 0.57f % 1f;
        }

        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)rate;
            var x = 0f;
            for (var k = 0; k < phases.Length; k++)
            {
                phases[k] = Wrap(phases[k] + steps[k]);
                x += Osc.Saw(phases[k], steps[k]);
            }

            if ((i & 7) == 0)
            {
                filter.Set(600f + (2600f * MathF.Exp(-t / 0.07f)), 1.3f, rate);
            }

            s[i] = filter.Process(x / phases.Length) * Adsr(t, seconds, 0.004f, 0.1f, 0.45f, 0.05f);
        }

        return b;
    }

    /// <summary>The lead: saw and a slowly swaying pulse, a delayed vibrato, a warm low-pass.</summary>
    public static SoundBuffer Lead(int rate, float freq, float seconds)
    {
        var b = new SoundBuffer(seconds, rate, 981);
        var s = b.Samples;
        var filter = default(StateVariableFilter);
        var p1 = 0f;
        var p2 = 0.4f;
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)rate;
            var vib = 1f + (0.009f * MathF.Min(1f, MathF.Max(0f, t - 0.15f) / 0.2f) * MathF.Sin(2f * MathF.PI * 5.4f * t));
            var dt = freq * vib / rate;
            p1 = Wrap(p1 + dt);
            p2 = Wrap(p2 + (dt * 0.5f * 1.002f));
            var width = 0.3f + (0.12f * MathF.Sin(2f * MathF.PI * 0.8f * t));
            if ((i & 7) == 0)
            {
                filter.Set(1600f + (2200f * MathF.Exp(-t / 0.12f)), 1.1f, rate);
            }

            // The pulse an octave below thickens the line.
            var x = (0.6f * Osc.Saw(p1, dt)) + (0.45f * Osc.Pulse(p2, dt * 0.5f, width));
            s[i] = filter.Process(x) * Adsr(t, seconds, 0.008f, 0.2f, 0.8f, 0.06f);
        }

        return b;
    }

    /// <summary>A soft, slow pad chord: three detuned saws a note, dark, breathing in and out.</summary>
    public static SoundBuffer Pad(int rate, IReadOnlyList<int> chord, float seconds, float attack, float release)
    {
        var b = new SoundBuffer(seconds, rate, 991);
        var s = b.Samples;
        var filter = default(StateVariableFilter);
        var voices = chord.Count * 3;
        var phases = new float[voices];
        var steps = new float[voices];
        for (var k = 0; k < chord.Count; k++)
        {
            var f = Notes.Frequency(chord[k]);
            for (var d = 0; d < 3; d++)
            {
                steps[(3 * k) + d] = f * (1f + ((d - 1) * 0.0045f)) / rate;
                phases[(3 * k) + d] = ((k * 0.37f) + (d * 0.29f)) % 1f;
            }
        }

        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)rate;
            var x = 0f;
            for (var k = 0; k < voices; k++)
            {
                phases[k] = Wrap(phases[k] + steps[k]);
                x += Osc.Saw(phases[k], steps[k]);
            }

            if ((i & 15) == 0)
            {
                filter.Set(750f + (250f * MathF.Sin(2f * MathF.PI * 0.23f * t)), 0.8f, rate);
            }

            var env = MathF.Min(1f, t / attack) * MathF.Min(1f, (seconds - t) / release);
            s[i] = filter.Process(x / voices) * env * env;
        }

        return b;
    }

    /// <summary>
    /// A piano-like note: slightly stretched partials that fade faster the higher they are, two strings a
    /// little apart for a slow beat, and a felt hammer knock at the start.
    /// </summary>
    public static SoundBuffer Piano(int rate, float freq, float seconds, float velocity)
    {
        var b = new SoundBuffer(seconds, rate, 1001);
        var s = b.Samples;
        const int partials = 9;
        const float inharmonicity = 0.00035f;
        var oscA = new SineOscillator[partials];
        var oscB = new SineOscillator[partials];
        var amp = new float[partials];
        var decay = new float[partials];
        var count = 0;
        for (var n = 1; n <= partials; n++)
        {
            var fn = n * freq * MathF.Sqrt(1f + (inharmonicity * n * n));
            if (fn > rate * 0.42f)
            {
                break;
            }

            oscA[count] = new SineOscillator(fn * 0.9996f, rate, 0.1f * n);
            oscB[count] = new SineOscillator(fn * 1.0004f, rate, 0.37f * n);

            // Softer playing is darker.
            amp[count] = MathF.Pow(n, -(1.6f - (0.5f * velocity)));
            decay[count] = 1.6f * MathF.Pow(220f / freq, 0.3f) / (1f + (0.45f * (n - 1)));
            count++;
        }

        // Per-partial loudness by multiplying each sample with a per-partial decay factor.
        var gains = new float[count];
        var factors = new float[count];
        for (var k = 0; k < count; k++)
        {
            gains[k] = amp[k];
            factors[k] = MathF.Exp(-1f / (decay[k] * rate));
        }

        var release = MathF.Min(0.25f, seconds * 0.3f);
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)rate;
            var x = 0f;
            for (var k = 0; k < count; k++)
            {
                x += (oscA[k].Next() + oscB[k].Next()) * gains[k];
                gains[k] *= factors[k];
            }

            // Partials that have died away stop costing anything.
            if ((i & 255) == 0)
            {
                for (var k = count - 1; k >= 0; k--)
                {
                    if (gains[k] < 1e-4f)
                    {
                        count--;
                        oscA[k] = oscA[count];
                        oscB[k] = oscB[count];
                        gains[k] = gains[count];
                        factors[k] = factors[count];
                    }
                }
            }

            var env = MathF.Min(1f, t / 0.002f) * MathF.Min(1f, (seconds - t) / release);
            s[i] = x * 0.5f * env * velocity;
        }

        var hammer = SoundParts.Noise(seconds, 0f, 0.02f, 1f, Envelope.Pluck(0.015f), 1002, rate)
            .ResonantLowPass(0f, 0.05f, 1800f * velocity, 1800f * velocity);
        return b.Mix(hammer, 0f, 0.12f * velocity);
    }

    private static float Wrap(float p) => p >= 1f ? p - 1f : p;

    /// <summary>Attack, decay to a sustain level, release at the end of the note.</summary>
    private static float Adsr(float t, float length, float attack, float decay, float sustain, float release)
    {
        var level = t < attack ? t / attack : sustain + ((1f - sustain) * MathF.Exp(-(t - attack) / decay));
        return level * MathF.Min(1f, MathF.Max(0f, (length - t) / release));
    }

    /// <summary>Soft edges of a few milliseconds at both ends of a note.</summary>
    private static float Edge(float t, float length) => MathF.Min(1f, MathF.Min(t, length - t) / 0.003f);
}
