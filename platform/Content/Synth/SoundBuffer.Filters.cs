using System;

namespace StreetHoldout.Platform.Content;

/// <summary>Filters and shapers over a stretch of a sound: low-, high- and band-pass, saturation, bit crush, ring modulation, limiting.</summary>
public sealed partial class SoundBuffer
{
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

    /// <summary>
    /// Loudness flutter from <paramref name="start"/> to the end: every sample scaled by
    /// <paramref name="floor"/> + <paramref name="depth"/> × a smooth random wobble at <paramref name="rate"/> per second.
    /// </summary>
    public SoundBuffer Flutter(float start, float rate, float floor, float depth, ulong seed)
    {
        var wobble = new Wobble(rate, SampleRate, seed);
        for (var i = IndexOf(start); i < Samples.Length; i++)
        {
            Samples[i] *= floor + (depth * wobble.Next());
        }

        return this;
    }

    /// <summary>Scales the sound by a straight line from silence at its start to full at its end.</summary>
    public SoundBuffer RampIn()
    {
        for (var i = 0; i < Samples.Length; i++)
        {
            var u = i / (float)Samples.Length;
            Samples[i] *= u;
        }

        return this;
    }
}
