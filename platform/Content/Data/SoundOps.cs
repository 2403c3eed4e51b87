/*
 * Holds the vocabulary of sound recipes: an operation is a name, the kinds of its words and a
 * delegate that acts on a SoundRecipe. SoundBook.Compile finds a statement's operation with
 * TryGet, turns its words into boxed values with Read and wraps them in a SoundArgs;
 * SoundBook.Render later runs the delegates in statement order. A delegate fetches its words by
 * position and casts them, so the kinds and the accessors of an operation must agree. Operations
 * must be added before the recipes that use them are compiled.
 */
using System;
using System.Collections.Generic;
using System.Globalization;

using static StreetHoldout.Platform.Content.SoundWord;

namespace StreetHoldout.Platform.Content;

/// <summary>The kinds of word a sound operation takes.</summary>
public enum SoundWord
{
    Int,
    Float,

    /// <summary>A seed for noise and random details (a whole number, 0 or more).</summary>
    Seed,

    /// <summary>A buffer made earlier in the recipe.</summary>
    Buffer,

    /// <summary>A name for the buffer that the operation makes.</summary>
    NewBuffer,

    /// <summary>A voice table of the sound files.</summary>
    Voice,

    /// <summary>A part: a recipe of the sound files that is no sound of its own.</summary>
    Part,

    /// <summary>A waveform: Sine, Square, Saw, Triangle or Noise.</summary>
    Wave,

    /// <summary>Any text (quote it when it has spaces).</summary>
    Text,
}

/// <summary>One operation of the sound files: its name, its words (the last ones may be left out), and what it does.</summary>
public sealed record SoundOp(string Name, string[] Params, SoundWord[] Kinds, int Required, bool Variadic, Action<SoundRecipe, SoundArgs> Run)
{
    /// <summary>A table of the sound files that the operation reads (an instrument's), checked at load.</summary>
    public string? Needs { get; init; }
}

/// <summary>The words of one statement, read by the kinds its operation declared.</summary>
public sealed class SoundArgs
{
    /// <summary>
    /// One boxed value per word, as Read made it: int, float, ulong, Waveform or string. Compile
    /// fills the array once and repeated renders of the recipe share it, so nothing here writes to
    /// it.
    /// </summary>
    private readonly object[] _values;

    public SoundArgs(object[] values)
    {
        _values = values;
    }

    public int Count => _values.Length;

    /// <summary>
    /// Words can be left out only from the end, so the count alone tells whether word k was
    /// written.
    /// </summary>
    public bool Has(int k) => k < _values.Length;

    /// <summary>
    /// Unboxing needs the exact type: on a word declared Int this throws an InvalidCastException
    /// and does not convert. Without a fallback, k must be a required word, or the index runs past
    /// the array.
    /// </summary>
    public float F(int k) => (float)_values[k];

    public float F(int k, float fallback) => Has(k) ? (float)_values[k] : fallback;

    public int I(int k) => (int)_values[k];

    public int I(int k, int fallback) => Has(k) ? (int)_values[k] : fallback;

    public ulong Seed(int k) => (ulong)_values[k];

    public string S(int k) => (string)_values[k];

    public Waveform Wave(int k) => (Waveform)_values[k];

    /// <summary>
    /// Takes four Float words in a row, which the operations below name attack, decay, sustain and
    /// release: Envelope(5) reads words 5 to 8.
    /// </summary>
    public Envelope Envelope(int k) => new(F(k), F(k + 1), F(k + 2), F(k + 3));

    public List<int> Ints(int from)
    {
        var list = new List<int>();
        for (var k = from; k < _values.Length; k++)
        {
            list.Add((int)_values[k]);
        }

        return list;
    }

    /// <summary>
    /// Casts to float first, because a boxed float cannot be unboxed straight to double. The list
    /// is empty when from is at or past the count.
    /// </summary>
    public List<double> Doubles(int from)
    {
        var list = new List<double>();
        for (var k = from; k < _values.Length; k++)
        {
            list.Add((float)_values[k]);
        }

        return list;
    }
}

/// <summary>The operations that sound recipes may use: the synthesiser's and the sequencer's, and those a game adds.</summary>
public sealed class SoundOps
{
    private readonly Dictionary<string, SoundOp> _ops = new(StringComparer.Ordinal);

    public SoundOps()
    {

        // Making buffers: the first word names the new buffer.
        Add("buffer", "name seconds seed rate", [NewBuffer, Float, Seed, Int], (r, a) => r.Made(a.S(0), new SoundBuffer(a.F(1), a.I(3, SoundBuffer.DefaultSampleRate), a.Seed(2))), required: 3);
        // The rate is the optional last word: with 10 words Has(10) is false and the default rate
        // is used, with 11 the rate is word 10.
        Add("noise", "name total start length volume attack decay sustain release seed rate", [NewBuffer, Float, Float, Float, Float, Float, Float, Float, Float, Seed, Int], (r, a) => r.Made(a.S(0), SoundParts.Noise(a.F(1), a.F(2), a.F(3), a.F(4), a.Envelope(5), a.Seed(9), a.I(10, SoundBuffer.DefaultSampleRate))), required: 10);
        // Renders the part as a recipe with its own buffers and sequencer, and keeps just its out
        // buffer here. Each use renders it again.
        Add("part", "name part", [NewBuffer, Part], (r, a) => r.Made(a.S(0), r.Book.Render(a.S(1))));
        Add("copy", "name source", [NewBuffer, SoundWord.Buffer], (r, a) => r.Made(a.S(0), r[a.S(1)].Copy()));
        // SoundBook knows this operation by its name: Compile lets it go without a target and
        // refuses bus, place, pattern and duck until it has appeared, and IsScore looks for it.
        // Renaming any of these here would drop those rules.
        Add("sequencer", "bpm bars rate", [Float, Int, Int], (r, a) => r.Sequencer = new Sequencer(a.F(0), a.I(1), a.I(2)));
        Add("bus", "name seed", [NewBuffer, Seed], (r, a) => r.Made(a.S(0), r.Score.Bus(a.Seed(1))));

        // Changing the buffer named before the colon.
        Add("tone", "wave start length from-hz to-hz volume attack decay sustain release vibrato-rate vibrato-depth pulse-width", [Wave, Float, Float, Float, Float, Float, Float, Float, Float, Float, Float, Float, Float], (r, a) => r.Target.Tone(a.Wave(0), a.F(1), a.F(2), a.F(3), a.F(4), a.F(5), a.Envelope(6), a.F(10, 0f), a.F(11, 0f), a.F(12, 0.5f)), required: 10);
        Add("noise-in", "start length volume attack decay sustain release", [Float, Float, Float, Float, Float, Float, Float], (r, a) => r.Target.Noise(a.F(0), a.F(1), a.F(2), a.Envelope(3)));
        Add("low-pass", "start length from-hz to-hz", [Float, Float, Float, Float], (r, a) => r.Target.LowPass(a.F(0), a.F(1), a.F(2), a.F(3)));
        Add("high-pass", "start length hz", [Float, Float, Float], (r, a) => r.Target.HighPass(a.F(0), a.F(1), a.F(2)));
        Add("resonant-low-pass", "start length from-hz to-hz resonance", [Float, Float, Float, Float, Float], (r, a) => r.Target.ResonantLowPass(a.F(0), a.F(1), a.F(2), a.F(3), a.F(4, 0.707f)), required: 4);
        Add("resonant-high-pass", "start length from-hz to-hz resonance", [Float, Float, Float, Float, Float], (r, a) => r.Target.ResonantHighPass(a.F(0), a.F(1), a.F(2), a.F(3), a.F(4, 0.707f)), required: 4);
        Add("band-pass", "start length from-hz to-hz q", [Float, Float, Float, Float, Float], (r, a) => r.Target.BandPass(a.F(0), a.F(1), a.F(2), a.F(3), a.F(4, 2f)), required: 4);
        Add("saturate", "drive", [Float], (r, a) => r.Target.Saturate(a.F(0)));
        Add("crush", "start length bits hold mix", [Float, Float, Int, Int, Float], (r, a) => r.Target.Crush(a.F(0), a.F(1), a.I(2), a.I(3, 1), a.F(4, 1f)), required: 3);
        Add("ring-modulate", "start length hz mix", [Float, Float, Float, Float], (r, a) => r.Target.RingModulate(a.F(0), a.F(1), a.F(2), a.F(3, 1f)), required: 3);
        Add("soft-limit", "threshold", [Float], (r, a) => r.Target.SoftLimit(a.F(0)));
        Add("ramp-in", "", [], (r, a) => r.Target.RampIn());
        Add("flutter", "start rate floor depth seed", [Float, Float, Float, Float, Seed], (r, a) => r.Target.Flutter(a.F(0), a.F(1), a.F(2), a.F(3), a.Seed(4)));
        Add("mix", "source at gain", [SoundWord.Buffer, Float, Float], (r, a) => r.Target.Mix(r[a.S(0)], a.F(1), a.F(2, 1f)), required: 2);
        Add("mix-looped", "source at gain", [SoundWord.Buffer, Float, Float], (r, a) => r.Target.MixLooped(r[a.S(0)], a.F(1), a.F(2, 1f)), required: 2);
        Add("mix-looped-at", "source sample gain", [SoundWord.Buffer, Int, Float], (r, a) => r.Target.MixLooped(r[a.S(0)].Samples, a.I(1), a.F(2, 1f)), required: 2);
        Add("echo", "delay feedback repeats", [Float, Float, Int], (r, a) => r.Target.Echo(a.F(0), a.F(1), a.I(2)));
        // No kind of word stands for yes or no, so loop is an Int: left out or 0 means false, any
        // other number true.
        Add("damped-echo", "delay feedback repeats damping loop", [Float, Float, Int, Float, Int], (r, a) => r.Target.DampedEcho(a.F(0), a.F(1), a.I(2), a.F(3, 0.3f), a.I(4, 0) != 0), required: 3);
        Add("reverb", "room damping wet loop", [Float, Float, Float, Int], (r, a) => r.Target.Reverb(a.F(0), a.F(1), a.F(2), a.I(3, 0) != 0), required: 3);
        Add("normalize", "peak", [Float], (r, a) => r.Target.Normalize(a.F(0)));
        Add("gain", "gain", [Float], (r, a) => r.Target.Gain(a.F(0)));
        Add("shape", "start length attack decay sustain release", [Float, Float, Float, Float, Float, Float], (r, a) => r.Target.Shape(a.F(0), a.F(1), a.Envelope(2)));
        Add("fade-out", "seconds", [Float], (r, a) => r.Target.FadeOut(a.F(0)));
        Add("declick", "seconds", [Float], (r, a) => r.Target.Declick(a.F(0)));
        Add("ping", "start hz volume decay", [Float, Float, Float, Float], (r, a) => SoundParts.Ping(r.Target, a.F(0), a.F(1), a.F(2), a.F(3)));
        Add("thump", "start from-hz to-hz drop-time decay volume", [Float, Float, Float, Float, Float, Float], (r, a) => SoundParts.Thump(r.Target, a.F(0), a.F(1), a.F(2), a.F(3), a.F(4), a.F(5)));
        Add("metal-click", "start pitch volume seed", [Float, Float, Float, Seed], (r, a) => SoundParts.MetalClick(r.Target, a.F(0), a.F(1), a.F(2), a.Seed(3)));
        Add("brass", "start length hz volume seed", [Float, Float, Float, Float, Seed], (r, a) => SoundParts.Brass(r.Target, a.F(0), a.F(1), a.F(2), a.F(3), a.Seed(4)));
        Add("siren", "low-hz high-hz", [Float, Float], (r, a) => SoundParts.Siren(r.Target, a.F(0), a.F(1)));
        Add("bubbles", "from to count volume low-hz high-hz seed", [Float, Float, Int, Float, Float, Float, Seed], (r, a) => SoundParts.Bubbles(r.Target, a.F(0), a.F(1), a.I(2), a.F(3), a.F(4), a.F(5), a.Seed(6)));
        Add("drone", "root-hz fifth-hz swell-hz", [Float, Float, Float], (r, a) => SoundParts.Drone(r.Target, a.F(0), a.F(1), a.F(2)));

        // The score: notes placed on a bus at sixteenth steps.
        Add("place", "note step gain", [SoundWord.Buffer, Float, Float], (r, a) => r.Score.Place(r.Target, r[a.S(0)], a.F(1), a.F(2)));
        Add("pattern", "note bar pattern gain", [SoundWord.Buffer, Int, Text, Float], (r, a) => r.Score.Pattern(r.Target, r[a.S(0)], a.I(1), a.S(2), a.F(3)));
        // Being variadic, it repeats its last kind for extra words. In 'bass: duck 0.6 0.2 0 4 8
        // 12' the depth is 0.6, the recovery 0.2 and the steps 0, 4, 8 and 12; at least one step
        // is required.
        Add("duck", "depth recover step", [Float, Float, Float], (r, a) => r.Score.Duck(r.Target, a.Doubles(2), a.F(0), a.F(1)), variadic: true);
        // Keeps a reference and not a copy, so a later statement that changes this buffer still
        // changes the result. A second out replaces the first.
        Add("out", "buffer", [SoundWord.Buffer], (r, a) => r.Result = r[a.S(0)]);
    }

    /// <summary>
    /// Without a required count, all kinds are required. Adding a name again replaces the operation
    /// for recipes compiled afterwards, while compiled ones keep the SoundOp they found. An
    /// operation that makes a buffer must have NewBuffer as its first kind, since Compile looks
    /// there to register the name. The parameter names are split at single spaces and appear in
    /// error messages.
    /// </summary>
    public void Add(string name, string parameters, SoundWord[] kinds, Action<SoundRecipe, SoundArgs> run, int? required = null, bool variadic = false, string? needs = null) =>
        _ops[name] = new SoundOp(name, parameters.Split(' '), kinds, required ?? kinds.Length, variadic, run) { Needs = needs };

    public bool TryGet(string name, out SoundOp op) => _ops.TryGetValue(name, out op!);

    /// <summary>
    /// Gives null for a word that does not fit, which Compile reports with its field. The invariant
    /// culture makes 1.5 read alike on any machine. Enum.TryParse takes numbers too, so the int
    /// test turns '1' away, and case counts, so 'sine' is refused where 'Sine' passes. Other kinds
    /// return the word unchanged; Compile then checks that buffers, voices and parts exist.
    /// </summary>
    public static object? Read(string word, SoundWord kind) => kind switch
    {
        SoundWord.Int => int.TryParse(word, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : null,
        SoundWord.Float => float.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : null,
        SoundWord.Seed => ulong.TryParse(word, NumberStyles.Integer, CultureInfo.InvariantCulture, out var u) ? u : null,
        SoundWord.Wave => Enum.TryParse<Waveform>(word, false, out var w) && Enum.IsDefined(w) && !int.TryParse(word, out _) ? w : null,
        _ => word,
    };
}
