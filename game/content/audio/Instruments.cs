/*
 * Synthesises single notes and chords sample by sample into a new SoundBuffer, with the tone set
 * by an InstrumentTable and the pitch, length or velocity by the caller. Bass, Pluck, Stab, Lead
 * and Pad share one path: advance the oscillator phases, sum the waves, run them through a
 * low-pass whose cutoff is refreshed every few samples, then apply an envelope. Piano instead sums
 * decaying sine partials and mixes in a noise knock. Wrap, Adsr and Edge are the shared helpers.
 * The table passed in must be the one for that instrument, since the methods look their keys up by
 * name.
 */
using StreetHoldout.Platform.Content;

namespace StreetHoldout.Game.Content.Audio;

/// <summary>
/// The music's pitched instruments. Each renders one note as a buffer at the song's sample rate, shaped by its
/// table in <c>audio/instruments.sound</c> (<see cref="InstrumentTable"/>); the sequencer caches and places them.
/// The drums and the riser are parts of the sound files.
/// </summary>
internal static class Instruments
{
    /// <summary>
    /// The pulsing bass: saw and pulse through a resonant low-pass that snaps open on each note, a sine under it.
    /// </summary>
    public static SoundBuffer Bass(InstrumentTable p, int rate, float freq, float seconds)
    {
        var b = new SoundBuffer(seconds, rate, p.Seed);
        var s = b.Samples;
        // The filter carries its state from sample to sample, so one instance must serve the whole
        // note.
        var filter = default(StateVariableFilter);
        float detune = p["detune"], keytrack = p["filter-keytrack"], sweep = p["filter-sweep"], sweepTime = p["sweep-time"], resonance = p["resonance"];
        float saw = p["saw"], pulse = p["pulse"], width = p["pulse-width"], sub = p["sub"];
        float attack = p["attack"], decay = p["decay"], sustain = p["sustain"], release = p["release"];
        // Phases are counted in cycles from 0 to 1, not in radians; only the sine below converts
        // them.
        var p1 = 0f;
        var p2 = p["pulse-phase"];
        var p3 = 0f;
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)rate;
            var dt = freq / rate;
            p1 = Wrap(p1 + dt);
            p2 = Wrap(p2 + (dt * detune));
            p3 = Wrap(p3 + dt);
            // Refreshing the cutoff every 8 samples (about 0.36 ms at 22050 Hz) saves an
            // exponential per sample. Sample 0 is included, so the filter is set before its first
            // use.
            if ((i & 7) == 0)
            {
                // The cutoff starts at freq * keytrack + sweep and falls towards freq * keytrack;
                // after one sweep-time about 37% of the sweep is left. Keytracking keeps the
                // brightness in proportion to the pitch.
                filter.Set((freq * keytrack) + (sweep * MathF.Exp(-t / sweepTime)), resonance, rate);
            }

            // Each oscillator also gets its own phase step, so the detune has to appear both here
            // and where the phase advances.
            var x = (saw * Osc.Saw(p1, dt)) + (pulse * Osc.Pulse(p2, dt * detune, width));
            // The sine is added after the filter, so the cutoff sweep leaves the low end alone.
            var y = filter.Process(x) + (sub * MathF.Sin(2f * MathF.PI * p3));
            s[i] = y * Adsr(t, seconds, attack, decay, sustain, release);
        }

        return b;
    }

    /// <summary>A short plucked synth note for the arpeggio.</summary>
    public static SoundBuffer Pluck(InstrumentTable p, int rate, float freq)
    {
        // The length comes from the table and not from the caller, so notes of every pitch last
        // equally long.
        var len = p["length"];
        var b = new SoundBuffer(len, rate, p.Seed);
        var s = b.Samples;
        var filter = default(StateVariableFilter);
        float detune = p["detune"], cutoff = p["filter-base"], sweep = p["filter-sweep"], sweepTime = p["sweep-time"], resonance = p["resonance"];
        float pulse = p["pulse"], width = p["pulse-width"], saw = p["saw"], decay = p["decay"];
        var p1 = 0f;
        var p2 = p["saw-phase"];
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)rate;
            var dt = freq / rate;
            p1 = Wrap(p1 + dt);
            p2 = Wrap(p2 + (dt * detune));
            if ((i & 7) == 0)
            {
                filter.Set(cutoff + (sweep * MathF.Exp(-t / sweepTime)), resonance, rate);
            }

            var x = (pulse * Osc.Pulse(p1, dt, width)) + (saw * Osc.Saw(p2, dt * detune));
            // The exponential alone never reaches zero; Edge brings both ends down to it so that
            // the note starts and stops without a click.
            s[i] = filter.Process(x) * MathF.Exp(-t / decay) * Edge(t, len);
        }

        return b;
    }

    /// <summary>A stab chord: detuned saws for every note through a low-pass that closes as it fades.</summary>
    public static SoundBuffer Stab(InstrumentTable p, int rate, IReadOnlyList<int> chord, float seconds)
    {
        var b = new SoundBuffer(seconds, rate, p.Seed);
        var s = b.Samples;
        var filter = default(StateVariableFilter);
        float down = p["detune-down"], up = p["detune-up"], spreadA = p["phase-spread-a"], spreadB = p["phase-spread-b"];
        float cutoff = p["filter-base"], sweep = p["filter-sweep"], sweepTime = p["sweep-time"], resonance = p["resonance"];
        float attack = p["attack"], decay = p["decay"], sustain = p["sustain"], release = p["release"];
        // Two saws a note, stored side by side: note k has its lower one at 2k and its upper one
        // at 2k + 1.
        var phases = new float[chord.Count * 2];
        var steps = new float[chord.Count * 2];
        for (var k = 0; k < chord.Count; k++)
        {
            var f = Notes.Frequency(chord[k]);
            steps[2 * k] = f * down / rate;
            steps[(2 * k) + 1] = f * up / rate;
            // Spreading the start phases keeps the saws from all jumping at the same moment. The
            // remainder keeps them in 0 to 1: with a spread of 0.37, note 3 starts at 1.11 % 1 =
            // 0.11.
            phases[2 * k] = k * spreadA % 1f;
            phases[(2 * k) + 1] = k * spreadB % 1f;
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
                filter.Set(cutoff + (sweep * MathF.Exp(-t / sweepTime)), resonance, rate);
            }

            // Dividing by the number of saws keeps the level independent of the chord's size; the
            // chord needs at least one note.
            s[i] = filter.Process(x / phases.Length) * Adsr(t, seconds, attack, decay, sustain, release);
        }

        return b;
    }

    /// <summary>The lead: saw and a slowly swaying pulse, a delayed vibrato, a warm low-pass.</summary>
    public static SoundBuffer Lead(InstrumentTable p, int rate, float freq, float seconds)
    {
        var b = new SoundBuffer(seconds, rate, p.Seed);
        var s = b.Samples;
        var filter = default(StateVariableFilter);
        float vibDepth = p["vibrato-depth"], vibDelay = p["vibrato-delay"], vibRise = p["vibrato-rise"], vibRate = p["vibrato-rate"];
        float octave = p["pulse-octave"], detune = p["detune"], width = p["pulse-width"], sway = p["pulse-sway"], swayRate = p["sway-rate"];
        float cutoff = p["filter-base"], sweep = p["filter-sweep"], sweepTime = p["sweep-time"], resonance = p["resonance"];
        float saw = p["saw"], pulse = p["pulse"];
        float attack = p["attack"], decay = p["decay"], sustain = p["sustain"], release = p["release"];
        var p1 = 0f;
        var p2 = p["pulse-phase"];
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)rate;
            // The vibrato is a factor on the frequency, which stays 1 until the delay has passed
            // and then deepens linearly. With a delay of 0.2 s and a rise of 0.3 s, it has half
            // its depth at 0.35 s.
            var vib = 1f + (vibDepth * MathF.Min(1f, MathF.Max(0f, t - vibDelay) / vibRise) * MathF.Sin(2f * MathF.PI * vibRate * t));
            // The step changes with the vibrato while the phase accumulates, so the pitch bends
            // without a jump in the wave.
            var dt = freq * vib / rate;
            p1 = Wrap(p1 + dt);
            p2 = Wrap(p2 + (dt * octave * detune));
            // The pulse width swings between width - sway and width + sway.
            var w = width + (sway * MathF.Sin(2f * MathF.PI * swayRate * t));
            if ((i & 7) == 0)
            {
                filter.Set(cutoff + (sweep * MathF.Exp(-t / sweepTime)), resonance, rate);
            }

            // The pulse an octave below thickens the line.
            var x = (saw * Osc.Saw(p1, dt)) + (pulse * Osc.Pulse(p2, dt * octave, w));
            s[i] = filter.Process(x) * Adsr(t, seconds, attack, decay, sustain, release);
        }

        return b;
    }

    /// <summary>A soft, slow pad chord: three detuned saws a note, dark, breathing in and out.</summary>
    public static SoundBuffer Pad(InstrumentTable p, int rate, IReadOnlyList<int> chord, float seconds, float attack, float release)
    {
        var b = new SoundBuffer(seconds, rate, p.Seed);
        var s = b.Samples;
        var filter = default(StateVariableFilter);
        float detune = p["detune"], spreadA = p["phase-spread-a"], spreadB = p["phase-spread-b"];
        float cutoff = p["filter-base"], breathe = p["filter-breathe"], breatheRate = p["breathe-rate"], resonance = p["resonance"];
        var voices = chord.Count * 3;
        var phases = new float[voices];
        var steps = new float[voices];
        for (var k = 0; k < chord.Count; k++)
        {
            var f = Notes.Frequency(chord[k]);
            for (var d = 0; d < 3; d++)
            {
                // The voices d = 0, 1, 2 lie below, on and above the note: a detune of 0.005 at
                // 440 Hz gives 437.8, 440 and 442.2 Hz.
                steps[(3 * k) + d] = f * (1f + ((d - 1) * detune)) / rate;
                phases[(3 * k) + d] = ((k * spreadA) + (d * spreadB)) % 1f;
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

            // The cutoff follows only the breathing sine here, with no sweep at the note's start,
            // and is refreshed every 16 samples.
            if ((i & 15) == 0)
            {
                filter.Set(cutoff + (breathe * MathF.Sin(2f * MathF.PI * breatheRate * t)), resonance, rate);
            }

            // Two linear ramps, squared on the next line for a gentler swell: halfway through the
            // attack 0.5 becomes 0.25. Both times are in seconds and must be above zero; if they
            // overlap, the ramps multiply.
            var env = MathF.Min(1f, t / attack) * MathF.Min(1f, (seconds - t) / release);
            s[i] = filter.Process(x / voices) * env * env;
        }

        return b;
    }

    /// <summary>
    /// A piano-like note: slightly stretched partials that fade faster the higher they are, two strings a
    /// little apart for a slow beat, and a felt hammer knock at the start.
    /// </summary>
    public static SoundBuffer Piano(InstrumentTable p, int rate, float freq, float seconds, float velocity)
    {
        var b = new SoundBuffer(seconds, rate, p.Seed);
        var s = b.Samples;
        var partials = (int)p["partials"];
        float inharmonicity = p["inharmonicity"], top = p["highest-partial"], stringA = p["string-a"], stringB = p["string-b"];
        float phaseA = p["phase-a"], phaseB = p["phase-b"], rolloff = p["rolloff"], darken = p["soft-darkens"];
        float ring = p["ring"], ringPitch = p["ring-pitch"], ringCurve = p["ring-curve"], partialDamp = p["partial-damping"];
        float maxRelease = p["release"], releaseShare = p["release-share"], silent = p["silent"], attack = p["attack"], level = p["level"];
        float hammer = p["hammer"], hammerDecay = p["hammer-decay"], hammerTone = p["hammer-tone"], hammerLevel = p["hammer-level"];
        var oscA = new SineOscillator[partials];
        var oscB = new SineOscillator[partials];
        var amp = new float[partials];
        var decay = new float[partials];
        var count = 0;
        for (var n = 1; n <= partials; n++)
        {
            // Stretches partial n above n * freq, more so the higher it is: with an inharmonicity
            // of 0.0004, partial 10 lies at about 10.2 times the fundamental.
            var fn = n * freq * MathF.Sqrt(1f + (inharmonicity * n * n));
            // The limit is a share of the sample rate, which keeps partials from folding back as
            // false tones. Frequencies rise with n, so the first one too high ends the loop, and
            // count holds how many were made.
            if (fn > rate * top)
            {
                break;
            }

            oscA[count] = new SineOscillator(fn * stringA, rate, phaseA * n);
            oscB[count] = new SineOscillator(fn * stringB, rate, phaseB * n);

            // Softer playing is darker.
            amp[count] = MathF.Pow(n, -(rolloff - (darken * velocity)));
            // The time in seconds for a partial to fall to 1/e. A note at ring-pitch has exactly
            // ring for its first partial; with a damping of 0.5 the third fades in half that time.
            decay[count] = ring * MathF.Pow(ringPitch / freq, ringCurve) / (1f + (partialDamp * (n - 1)));
            count++;
        }

        // Per-partial loudness by multiplying each sample with a per-partial decay factor.
        var gains = new float[count];
        var factors = new float[count];
        for (var k = 0; k < count; k++)
        {
            gains[k] = amp[k];
            // Multiplying by this factor once a sample gives 1/e after decay * rate samples,
            // without an exponential per partial and sample.
            factors[k] = MathF.Exp(-1f / (decay[k] * rate));
        }

        // A short note gets a shorter release: with a maximum of 0.3 s and a share of 0.25, a note
        // of 0.8 s releases over 0.2 s.
        var release = MathF.Min(maxRelease, seconds * releaseShare);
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
                // Removal moves the last live partial into the freed slot. Going downwards, that
                // partial has already been checked in this pass, so none is skipped. All four
                // arrays must move together, or a partial would take on another's decay.
                for (var k = count - 1; k >= 0; k--)
                {
                    if (gains[k] < silent)
                    {
                        count--;
                        oscA[k] = oscA[count];
                        oscB[k] = oscB[count];
                        gains[k] = gains[count];
                        factors[k] = factors[count];
                    }
                }
            }

            var env = MathF.Min(1f, t / attack) * MathF.Min(1f, (seconds - t) / release);
            s[i] = x * level * env * velocity;
        }

        // The knock uses the next seed, so its noise is repeatable. It is made after the loop and
        // mixed in on top, outside the partials' envelope; velocity lowers both its filter and its
        // level, so soft notes get a duller, quieter knock.
        var knock = SoundParts.Noise(seconds, 0f, hammer, 1f, Envelope.Pluck(hammerDecay), p.Seed + 1, rate)
            .ResonantLowPass(0f, 0.05f, hammerTone * velocity, hammerTone * velocity);
        return b.Mix(knock, 0f, hammerLevel * velocity);
    }

    /// <summary>
    /// Subtracts one cycle at most, so a phase step must stay below 1, meaning a frequency below
    /// the sample rate.
    /// </summary>
    private static float Wrap(float p) => p >= 1f ? p - 1f : p;

    /// <summary>Attack, decay to a sustain level, release at the end of the note.</summary>
    private static float Adsr(float t, float length, float attack, float decay, float sustain, float release)
    {
        // Rises linearly to 1, then falls exponentially towards sustain, meeting at 1 when t
        // equals attack. With a sustain of 0.4, the level one decay time later is 0.4 + 0.6 *
        // 0.37, about 0.62.
        var level = t < attack ? t / attack : sustain + ((1f - sustain) * MathF.Exp(-(t - attack) / decay));
        // The release scales whatever level has been reached, so a note that ends during its
        // attack or decay still fades out; the lower clamp keeps samples past the length silent.
        return level * MathF.Min(1f, MathF.Max(0f, (length - t) / release));
    }

    /// <summary>Soft edges of a few milliseconds at both ends of a note.</summary>
    private static float Edge(float t, float length) => MathF.Min(1f, MathF.Min(t, length - t) / 0.003f);
}
