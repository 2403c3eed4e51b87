using StreetHoldout.Platform.Content;

namespace StreetHoldout.Game.Content.Audio;

/// <summary>
/// The three strongest resonances of a vocal tract (Hz) and how loud the upper two are against the first.
/// </summary>
internal readonly record struct Vowel(float F1, float F2, float F3, float G2 = 0.55f, float G3 = 0.3f)
{
    /// <summary>"ah" as in "father", a man's tract.</summary>
    public static readonly Vowel Ah = new(730f, 1090f, 2440f);

    /// <summary>"uh" as in "ugh".</summary>
    public static readonly Vowel Uh = new(640f, 1190f, 2390f);

    public static readonly Vowel Oh = new(500f, 850f, 2400f, 0.5f, 0.2f);

    public static readonly Vowel Oo = new(320f, 800f, 2240f, 0.4f, 0.15f);

    public static readonly Vowel Eh = new(530f, 1840f, 2480f);

    /// <summary>A wide-open "aa" of a woman's shorter tract, as in a scream.</summary>
    public static readonly Vowel WomanAh = new(950f, 1400f, 2900f, 0.6f, 0.35f);

    /// <summary>A scream's vowel: the tract wide open, the first formant pushed up under a high pitch.</summary>
    public static readonly Vowel Scream = new(1150f, 1750f, 3000f, 0.8f, 0.5f);

    /// <summary>A longer (bigger creature, lower factor) or shorter tract.</summary>
    public Vowel Scaled(float k) => this with { F1 = F1 * k, F2 = F2 * k, F3 = F3 * k };

    public static Vowel Lerp(Vowel a, Vowel b, float u) => new(
        a.F1 + ((b.F1 - a.F1) * u),
        a.F2 + ((b.F2 - a.F2) * u),
        a.F3 + ((b.F3 - a.F3) * u),
        a.G2 + ((b.G2 - a.G2) * u),
        a.G3 + ((b.G3 - a.G3) * u));
}

/// <summary>
/// A voice: a buzzing source (band-limited saw or pulse) with a pitch contour, vibrato and irregular wobble,
/// optional roughness (noise-driven loudness flutter) and period doubling for growls and vocal fry, breath
/// noise, all through three formant band-passes that can morph from one vowel to another, then a low-pass,
/// some drive and a loudness contour. Humans and zombies alike are made from it.
/// </summary>
internal sealed class Voice
{
    public required float Length { get; init; }

    /// <summary>Fundamental frequency over time (Hz).</summary>
    public required Curve Pitch { get; init; }

    /// <summary>Loudness over time, 0 to 1.</summary>
    public required Curve Loudness { get; init; }

    public Vowel From { get; init; } = Vowel.Ah;

    public Vowel To { get; init; } = Vowel.Ah;

    /// <summary>How far from <see cref="From"/> towards <see cref="To"/> over time; from 0 to 1 over the length by default.</summary>
    public Curve? Morph { get; init; }

    /// <summary>Sharpness of the first formant; the upper ones are a little sharper.</summary>
    public float FormantQ { get; init; } = 7f;

    public float VibratoRate { get; init; } = 5.5f;

    /// <summary>Vibrato depth as a fraction of the pitch.</summary>
    public float VibratoDepth { get; init; }

    /// <summary>Irregular pitch wobble, as a fraction of the pitch.</summary>
    public float Jitter { get; init; }

    public float JitterRate { get; init; } = 11f;

    /// <summary>How much of the buzzing source sounds, over time (0 leaves only breath).</summary>
    public Curve Voicing { get; init; } = Curve.Constant(1f);

    /// <summary>Breath noise through the tract, over time.</summary>
    public Curve Breath { get; init; } = Curve.Constant(0f);

    /// <summary>Loudness flutter driven by smooth noise: rasp at high rates, a gurgle at low ones.</summary>
    public float Rasp { get; init; }

    public float RaspRate { get; init; } = 70f;

    /// <summary>Every second glottal pulse is weaker by this much: a growl's subharmonic, or vocal fry.</summary>
    public float Subharmonic { get; init; }

    /// <summary>Random loudness of each glottal pulse (a fraction): the roughness of a strained or creaky voice.</summary>
    public float Shimmer { get; init; }

    /// <summary>Random length of each glottal period (a fraction): irregular, broken phonation.</summary>
    public float Creak { get; init; }

    /// <summary>
    /// How much the breath noise comes in puffs with each glottal pulse (0 steady hiss, 1 fully pulsed), so that
    /// rasp sounds part of the voice rather than laid over it.
    /// </summary>
    public float NoiseSync { get; init; } = 0.5f;

    /// <summary>1 is a pure saw, 0 a pure pulse.</summary>
    public float Buzz { get; init; } = 1f;

    public float PulseWidth { get; init; } = 0.3f;

    /// <summary>Source let past the formants, for body.</summary>
    public float Dry { get; init; } = 0.12f;

    /// <summary>Low-pass cutoff over time (Hz); none when null.</summary>
    public Curve? LowPass { get; init; }

    /// <summary>Soft saturation drive; 0 leaves the signal clean.</summary>
    public float Drive { get; init; }

    public ulong Seed { get; init; } = 1;

    public SoundBuffer Render(int sampleRate = SoundBuffer.DefaultSampleRate)
    {
        const int block = 16;
        var buffer = new SoundBuffer(Length, sampleRate, Seed);
        var samples = buffer.Samples;
        var noise = new NoiseSource(Seed);
        var jitter = new Wobble(JitterRate, sampleRate, Seed + 11);
        var rasp = new Wobble(RaspRate, sampleRate, Seed + 23);
        var f1 = default(StateVariableFilter);
        var f2 = default(StateVariableFilter);
        var f3 = default(StateVariableFilter);
        var lp = default(StateVariableFilter);
        var phase = 0f;
        var odd = false;
        var vib1 = 0f;
        var vib2 = 0.37f;
        var vibStep1 = VibratoRate * block / sampleRate;
        var vibStep2 = VibratoRate * 1.618f * block / sampleRate;
        var driveNorm = Drive > 0f ? 1f / Shaper.Tanh(Drive) : 1f;
        var loud = Loudness.At(0f);
        var cycles = new NoiseSource(Seed + 37);
        var pulseGain = 1f;
        var periodScale = 1f;
        for (var b0 = 0; b0 < samples.Length; b0 += block)
        {
            // Control values once a block; loudness ramps across it so that it never steps.
            var t = b0 / (float)sampleRate;
            var tNext = (b0 + block) / (float)sampleRate;
            var u = Morph?.At(t) ?? (t / Length);
            var vowel = Vowel.Lerp(From, To, Math.Clamp(u, 0f, 1f));
            f1.Set(vowel.F1, FormantQ, sampleRate);
            f2.Set(vowel.F2, FormantQ * 1.3f, sampleRate);
            f3.Set(vowel.F3, FormantQ * 1.6f, sampleRate);
            if (LowPass != null)
            {
                lp.Set(LowPass.At(t), 0.7f, sampleRate);
            }

            var basePitch = Pitch.At(t);
            if (VibratoDepth > 0f)
            {
                var v = (0.75f * MathF.Sin(2f * MathF.PI * vib1)) + (0.25f * MathF.Sin(2f * MathF.PI * vib2));
                basePitch *= 1f + (VibratoDepth * v);
                vib1 += vibStep1;
                vib2 += vibStep2;
                vib1 -= MathF.Floor(vib1);
                vib2 -= MathF.Floor(vib2);
            }

            var voicing = Voicing.At(t);
            var breath = Breath.At(t);
            var loudNext = Loudness.At(tNext);
            var loudStep = (loudNext - loud) / block;
            var end = Math.Min(samples.Length, b0 + block);
            for (var i = b0; i < end; i++)
            {
                var f = basePitch * periodScale;
                if (Jitter > 0f)
                {
                    f *= 1f + (Jitter * jitter.Next());
                }

                var dt = MathF.Min(0.45f, f / sampleRate);
                phase += dt;
                if (phase >= 1f)
                {
                    phase -= 1f;
                    odd = !odd;
                    pulseGain = 1f + (Shimmer * cycles.Next());
                    periodScale = 1f + (Creak * cycles.Next());
                }

                var src = Buzz >= 1f
                    ? Osc.Saw(phase, dt)
                    : (Buzz * Osc.Saw(phase, dt)) + ((1f - Buzz) * Osc.Pulse(phase, dt, PulseWidth));
                if (odd && Subharmonic > 0f)
                {
                    src *= 1f - Subharmonic;
                }

                if (Rasp > 0f)
                {
                    src *= MathF.Max(0f, 1f + (Rasp * rasp.Next()));
                }

                src *= pulseGain;
                var puff = 1f - NoiseSync + (NoiseSync * 2f * (1f - phase) * (1f - phase));
                var exc = (src * voicing) + (noise.Next() * breath * puff);
                f1.Process(exc);
                f2.Process(exc);
                f3.Process(exc);
                var y = f1.BandNormalized + (vowel.G2 * f2.BandNormalized) + (vowel.G3 * f3.BandNormalized) + (Dry * exc);
                if (LowPass != null)
                {
                    y = lp.Process(y);
                }

                if (Drive > 0f)
                {
                    y = Shaper.Tanh(y * Drive) * driveNorm;
                }

                samples[i] = y * loud;
                loud += loudStep;
            }

            loud = loudNext;
        }

        return buffer.Declick(0.004f);
    }
}
