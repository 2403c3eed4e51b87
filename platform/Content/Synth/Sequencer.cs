using System;
using System.Collections.Generic;

namespace StreetHoldout.Platform.Content;

/// <summary>
/// A tiny step sequencer for looping music: a number of bars at a tempo, sixteen steps a bar. Instruments are
/// rendered once per distinct note into a cache and mixed into buses at their steps; whatever rings past the
/// loop end wraps round to the start, so the loop meets itself.
/// </summary>
public sealed class Sequencer
{
    public const int StepsPerBar = 16;

    private readonly Dictionary<string, SoundBuffer> _cache = new();
    private float[]? _duckGain;

    public Sequencer(float bpm, int bars, int sampleRate)
    {
        Bpm = bpm;
        Bars = bars;
        SampleRate = sampleRate;
        StepSeconds = 60.0 / bpm / 4.0;
        Length = (int)Math.Round(bars * StepsPerBar * StepSeconds * sampleRate);
    }

    public float Bpm { get; }

    public int Bars { get; }

    public int SampleRate { get; }

    /// <summary>Seconds per sixteenth.</summary>
    public double StepSeconds { get; }

    /// <summary>The loop's length in samples.</summary>
    public int Length { get; }

    public float Seconds(double steps) => (float)(steps * StepSeconds);

    /// <summary>A silent bus as long as the loop.</summary>
    public SoundBuffer Bus(ulong seed = 1) => SoundBuffer.OfSamples(Length, SampleRate, seed);

    /// <summary>A rendered note from the cache, rendering it the first time its key is asked for.</summary>
    public SoundBuffer Note(string key, Func<SoundBuffer> render)
    {
        if (!_cache.TryGetValue(key, out var note))
        {
            note = render();
            _cache[key] = note;
        }

        return note;
    }

    /// <summary>Mixes a note into a bus at a step (fractions allowed, for a little swing or a flam).</summary>
    public void Place(SoundBuffer bus, SoundBuffer note, double step, float gain) =>
        bus.MixLooped(note.Samples, (int)Math.Round(step * StepSeconds * SampleRate), gain);

    /// <summary>
    /// Places a hit at every step of a bar where the pattern has a mark: 'X' loud, 'x' normal, 'o' soft,
    /// '.' nothing. The pattern is sixteen characters (spaces are ignored).
    /// </summary>
    public void Pattern(SoundBuffer bus, SoundBuffer note, int bar, string pattern, float gain)
    {
        var step = 0;
        foreach (var c in pattern)
        {
            if (c == ' ')
            {
                continue;
            }

            var g = c switch
            {
                'X' => 1f,
                'x' => 0.75f,
                'o' => 0.45f,
                _ => 0f,
            };
            if (g > 0f)
            {
                Place(bus, note, (bar * StepsPerBar) + step, gain * g);
            }

            step++;
        }
    }

    /// <summary>
    /// Lowers a bus briefly after each of the given steps (a kick's pump): down by <paramref name="depth"/>,
    /// recovering over <paramref name="recover"/> seconds. Wraps round the loop like everything else.
    /// </summary>
    public void Duck(SoundBuffer bus, IReadOnlyList<double> steps, float depth, float recover)
    {
        // One gain curve for every duck of the loop: each is as long as the loop (megabytes for a piece of music).
        var gain = _duckGain ??= new float[Length];
        Array.Fill(gain, 1f);
        var span = (int)(recover * 4f * SampleRate);
        foreach (var step in steps)
        {
            var at = (int)Math.Round(step * StepSeconds * SampleRate);
            for (var i = 0; i < span; i++)
            {
                var k = (at + i) % Length;
                var t = i / (float)SampleRate;

                // A 2 ms slope down so that the duck itself does not click.
                var down = MathF.Min(1f, t / 0.002f);
                var g = 1f - (depth * down * MathF.Exp(-t / recover));
                gain[k] = MathF.Min(gain[k], g);
            }
        }

        var s = bus.Samples;
        for (var i = 0; i < s.Length; i++)
        {
            s[i] *= gain[i];
        }
    }
}
