using System;
using StreetHoldout.Platform.Audio;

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
        var glide = Math.Pow(freqEnd / freqStart, 1.0 / n);
        var baseFreq = (double)freqStart;
        for (var i = from; i < to; i++)
        {
            var t = (i - from) / (float)SampleRate;
            var freq = (float)baseFreq;
            baseFreq *= glide;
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

    /// <summary>
    /// A resonant low-pass (state-variable) over a span; the cutoff glides exponentially. A resonance of 0.707 is
    /// flat, higher values ring at the cutoff.
    /// </summary>
    public SoundBuffer ResonantLowPass(float start, float length, float cutoffStart, float cutoffEnd, float resonance = 0.707f) =>
        Filter(start, length, cutoffStart, cutoffEnd, resonance, FilterOutput.Low);

    /// <summary>
    /// A band-pass (state-variable) over a span with its centre gliding exponentially; unity gain at the centre,
    /// narrower as <paramref name="q"/> grows.
    /// </summary>
    public SoundBuffer BandPass(float start, float length, float centreStart, float centreEnd, float q = 2f) =>
        Filter(start, length, centreStart, centreEnd, q, FilterOutput.Band);

    /// <summary>A resonant high-pass (state-variable) over a span; the cutoff glides exponentially.</summary>
    public SoundBuffer ResonantHighPass(float start, float length, float cutoffStart, float cutoffEnd, float resonance = 0.707f) =>
        Filter(start, length, cutoffStart, cutoffEnd, resonance, FilterOutput.High);

    private SoundBuffer Filter(float start, float length, float freqStart, float freqEnd, float q, FilterOutput output)
    {
        var from = IndexOf(start);
        var to = IndexOf(start + length);
        var n = Math.Max(1, to - from);
        var step = MathF.Pow(MathF.Max(1f, freqEnd) / MathF.Max(1f, freqStart), 1f / n);
        var freq = MathF.Max(1f, freqStart);
        var filter = default(StateVariableFilter);
        for (var i = from; i < to; i++)
        {
            // Coefficients every 8 samples: a glide stays smooth and the tangent stays cheap.
            if (((i - from) & 7) == 0)
            {
                filter.Set(freq, q, SampleRate);
            }

            var x = Samples[i];
            filter.Process(x);
            Samples[i] = output switch
            {
                FilterOutput.Low => filter.Low,
                FilterOutput.Band => filter.BandNormalized,
                _ => filter.High,
            };
            freq *= step;
        }

        return this;
    }

    /// <summary>
    /// Lowers resolution for a gritty, lo-fi edge: samples are held for <paramref name="hold"/> steps and rounded
    /// to <paramref name="bits"/> bits; <paramref name="mix"/> blends the crushed signal with the clean one.
    /// </summary>
    public SoundBuffer Crush(float start, float length, int bits, int hold = 1, float mix = 1f)
    {
        var from = IndexOf(start);
        var to = IndexOf(start + length);
        var levels = MathF.Pow(2f, Math.Clamp(bits, 1, 24) - 1);
        hold = Math.Max(1, hold);
        var held = 0f;
        for (var i = from; i < to; i++)
        {
            if ((i - from) % hold == 0)
            {
                held = MathF.Round(Samples[i] * levels) / levels;
            }

            Samples[i] += (held - Samples[i]) * mix;
        }

        return this;
    }

    /// <summary>Ring modulation over a span: multiplies by a sine, blended with the dry signal by <paramref name="mix"/>.</summary>
    public SoundBuffer RingModulate(float start, float length, float freq, float mix = 1f)
    {
        var from = IndexOf(start);
        var to = IndexOf(start + length);
        var osc = new SineOscillator(freq, SampleRate);
        for (var i = from; i < to; i++)
        {
            var m = osc.Next();
            Samples[i] *= 1f - mix + (mix * m);
        }

        return this;
    }

    /// <summary>
    /// Adds another buffer from a time on; what runs past the end wraps around to the start, so that a note at
    /// the end of a loop rings on into its beginning.
    /// </summary>
    public SoundBuffer MixLooped(SoundBuffer other, float at, float gain = 1f) =>
        MixLooped(other.Samples, IndexOf(at), gain);

    /// <summary>As <see cref="MixLooped(SoundBuffer, float, float)"/>, at a sample index.</summary>
    public SoundBuffer MixLooped(float[] other, int at, float gain = 1f)
    {
        var n = Samples.Length;
        var j = ((at % n) + n) % n;
        for (var i = 0; i < other.Length; i++)
        {
            Samples[j] += other[i] * gain;
            if (++j == n)
            {
                j = 0;
            }
        }

        return this;
    }

    /// <summary>
    /// Adds <paramref name="repeats"/> echoes, each <paramref name="delay"/> later and <paramref name="feedback"/>
    /// times quieter than the one before, with each echo duller than the last. With <paramref name="loop"/> the
    /// echoes of the end wrap around to the start.
    /// </summary>
    public SoundBuffer DampedEcho(float delay, float feedback, int repeats, float damping = 0.3f, bool loop = false)
    {
        var n = Samples.Length;
        var tap = (float[])Samples.Clone();
        var d = Math.Max(1, (int)(delay * SampleRate));
        var a = 1f - Math.Clamp(damping, 0f, 0.99f);
        var gain = 1f;
        for (var r = 1; r <= repeats; r++)
        {
            gain *= feedback;
            var y = 0f;
            for (var i = 0; i < n; i++)
            {
                y += a * (tap[i] - y);
                tap[i] = y;
            }

            for (var i = 0; i < n; i++)
            {
                var k = i + (r * d);
                if (k >= n)
                {
                    if (!loop)
                    {
                        break;
                    }

                    k %= n;
                }

                Samples[k] += tap[i] * gain;
            }
        }

        return this;
    }

    /// <summary>
    /// A small mono reverb (parallel damped combs into all-passes). <paramref name="room"/> from 0 to 1 sets the
    /// tail length, <paramref name="damping"/> how dull it becomes, <paramref name="wet"/> how much is added to the
    /// dry signal. With <paramref name="loop"/> the buffer is treated as a loop: the tail of the end rings into the
    /// start, so that the loop meets itself seamlessly.
    /// </summary>
    public SoundBuffer Reverb(float room, float damping, float wet, bool loop = false)
    {
        var n = Samples.Length;
        var scale = SampleRate / 44100f;
        var feedback = 0.7f + (0.28f * Math.Clamp(room, 0f, 1f));
        var damp1 = Math.Clamp(damping, 0f, 1f) * 0.4f;
        var damp2 = 1f - damp1;
        var combs = new[] { 1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617 };
        var allpasses = new[] { 556, 441, 341, 225 };

        // For a loop, the filters first hear the end of the buffer, long enough for its tail to die away to
        // −80 dB, so that the real pass starts with the end's tail already ringing.
        var tail = (int)MathF.Ceiling(MathF.Log(1e-4f) / MathF.Log(feedback) * combs[^1] * scale);
        var warm = loop ? Math.Min(n, tail) : 0;
        var input = new float[warm + n];
        for (var i = 0; i < warm; i++)
        {
            input[i] = Samples[n - warm + i] * 0.015f;
        }

        for (var i = 0; i < n; i++)
        {
            input[warm + i] = Samples[i] * 0.015f;
        }

        // Each filter runs over the whole signal in turn: tight loops with their state in locals.
        var sum = new float[input.Length];
        foreach (var length in combs)
        {
            var buf = new float[Math.Max(1, (int)(length * scale))];
            var idx = 0;
            var store = 0f;
            for (var i = 0; i < input.Length; i++)
            {
                var o = buf[idx];
                store = (o * damp2) + (store * damp1);
                buf[idx] = input[i] + (store * feedback);
                if (++idx == buf.Length)
                {
                    idx = 0;
                }

                sum[i] += o;
            }
        }

        foreach (var length in allpasses)
        {
            var buf = new float[Math.Max(1, (int)(length * scale))];
            var idx = 0;
            for (var i = 0; i < sum.Length; i++)
            {
                var x = sum[i];
                var o = buf[idx];
                buf[idx] = x + (o * 0.5f);
                if (++idx == buf.Length)
                {
                    idx = 0;
                }

                sum[i] = o - x;
            }
        }

        var gain = wet * 3f;
        for (var i = 0; i < n; i++)
        {
            Samples[i] += sum[warm + i] * gain;
        }

        return this;
    }

    /// <summary>
    /// Soft limiting: below <paramref name="threshold"/> the signal passes unchanged, above it rounds off towards
    /// 1, so peaks are tamed without the grit of <see cref="Saturate"/>.
    /// </summary>
    public SoundBuffer SoftLimit(float threshold = 0.8f)
    {
        var head = 1f - threshold;
        for (var i = 0; i < Samples.Length; i++)
        {
            var s = Samples[i];
            var a = MathF.Abs(s);
            if (a > threshold)
            {
                var over = (a - threshold) / head;
                Samples[i] = MathF.Sign(s) * (threshold + (head * over / (1f + over)));
            }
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

    /// <summary>
    /// The MIDI number of a note name such as "A4", "C#3" or "Eb2" (C4 = 60); throws on anything else.
    /// </summary>
    public static int Midi(string name)
    {
        if (name.Length < 2)
        {
            throw new ArgumentException($"Not a note name: '{name}'.");
        }

        var semitone = char.ToUpperInvariant(name[0]) switch
        {
            'C' => 0,
            'D' => 2,
            'E' => 4,
            'F' => 5,
            'G' => 7,
            'A' => 9,
            'B' => 11,
            _ => throw new ArgumentException($"Not a note name: '{name}'."),
        };
        var i = 1;
        if (name[i] == '#')
        {
            semitone++;
            i++;
        }
        else if (name[i] == 'b')
        {
            semitone--;
            i++;
        }

        if (!int.TryParse(name.AsSpan(i), System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var octave))
        {
            throw new ArgumentException($"Not a note name: '{name}'.");
        }

        return ((octave + 1) * 12) + semitone;
    }
}

/// <summary>Which output of a state-variable filter a buffer filter keeps.</summary>
internal enum FilterOutput
{
    Low,
    Band,
    High,
}

/// <summary>
/// A resonant state-variable filter in trapezoidal form: it stays stable while its cutoff sweeps fast, and gives
/// low-, band- and high-pass at once. A struct with no allocations, for per-sample loops; call
/// <see cref="Set"/> whenever the cutoff or resonance changes.
/// </summary>
public struct StateVariableFilter
{
    private float _ic1;
    private float _ic2;
    private float _k;
    private float _a1;
    private float _a2;
    private float _a3;

    public float Low { get; private set; }

    /// <summary>The band-pass output; its gain at the centre is the resonance.</summary>
    public float Band { get; private set; }

    /// <summary>The band-pass output with unity gain at the centre.</summary>
    public readonly float BandNormalized => Band * _k;

    public float High { get; private set; }

    /// <summary>Sets the cutoff (Hz, kept below Nyquist) and the resonance (0.707 is flat).</summary>
    public void Set(float cutoff, float resonance, int sampleRate)
    {
        var fc = Math.Clamp(cutoff, 5f, sampleRate * 0.45f);
        var g = MathF.Tan(MathF.PI * fc / sampleRate);
        _k = 1f / MathF.Max(0.05f, resonance);
        _a1 = 1f / (1f + (g * (g + _k)));
        _a2 = g * _a1;
        _a3 = g * _a2;
    }

    /// <summary>Filters one sample and returns the low-pass output; the other outputs are set too.</summary>
    public float Process(float x)
    {
        var v3 = x - _ic2;
        var v1 = (_a1 * _ic1) + (_a2 * v3);
        var v2 = _ic2 + (_a2 * _ic1) + (_a3 * v3);
        _ic1 = (2f * v1) - _ic1;
        _ic2 = (2f * v2) - _ic2;
        Low = v2;
        Band = v1;
        High = x - (_k * v1) - v2;
        return v2;
    }

    /// <summary>Clears the filter's memory.</summary>
    public void Reset()
    {
        _ic1 = 0f;
        _ic2 = 0f;
    }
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

    /// <summary>Changes the frequency without a jump in phase.</summary>
    public void SetFrequency(float freq, int sampleRate)
    {
        var w = 2.0 * Math.PI * freq / sampleRate;
        _cw = Math.Cos(w);
        _sw = Math.Sin(w);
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
