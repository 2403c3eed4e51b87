using System;

namespace StreetHoldout.Platform.Content;

/// <summary>What a sound starts from: tones of the basic waveforms and seeded noise.</summary>
public sealed partial class SoundBuffer
{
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
}
