/*
 * Turns the audio folder into a SoundBook, and separately into a hash that names cached samples.
 * Load takes names and texts from Read, parses each one, then gives the book the operations from
 * Ops and the reader ReadTable, adds the files and checks the peak of each sound. SourceHash goes
 * through the same Read, so the hash covers the same files, in the same order, as a load. Mistakes
 * found here are thrown as ContentDataException, and nothing is kept between calls.
 */
using System.Globalization;
using System.IO;
using StreetHoldout.Platform.Files;
using System.Security.Cryptography;
using StreetHoldout.Platform.Content;

namespace StreetHoldout.Game.Content.Audio;

/// <summary>
/// Reads the sound files of the content folder (<c>audio/*.sound</c>: the effects, the voices and their parameter
/// tables, the two music scores) and checks them at start-up: a mistake stops the game with a message that names
/// the file, the entry and the field. The synthesiser's operations are the engine's; the game adds its voice and
/// its instruments.
/// </summary>
public static class SoundFiles
{
    /// <summary>Goes up whenever the code that turns sound files into samples changes what it makes.</summary>
    public const int InterpreterVersion = 1;

    /// <summary>No sound file is near this size; a larger one is refused rather than read whole.</summary>
    public const int MaxFileBytes = 4 << 20;

    /// <summary>
    /// Includes the dot: Read appends it to "*" as the search pattern and cuts its length off the
    /// end of each name.
    /// </summary>
    public const string Extension = ".sound";

    public static string Folder(string contentRoot) => Path.Join(contentRoot, "audio");

    /// <summary>
    /// Throws at the first mistake, so a caller gets a book only when the whole folder passed.
    /// </summary>
    public static SoundBook Load(string audioFolder)
    {
        var files = new List<SoundFile>();
        foreach (var (name, text) in Read(audioFolder))
        {
            // The name from Read travels with the text, so later errors can point to the file.
            files.Add(SoundFile.Parse(name, text));
        }

        // Ops can be built before the book holds a table, because its lambdas look tables up only
        // when an operation runs.
        var book = new SoundBook(Ops(), ReadTable);
        book.Add(files);

        foreach (var file in files)
        {
            foreach (var entry in file.Entries)
            {
                // Only entries of kind "sound" need a peak. "own", "0.5" and "1" pass; a missing
                // peak, "0" and "1.2" are refused, and so is "NaN", since it fails both
                // comparisons. The invariant culture keeps the dot as decimal sign on any machine.
                if (entry.Kind == "sound" && !(entry.Header.TryGetValue("peak", out var peak)
                    && (peak == "own" || (float.TryParse(peak, NumberStyles.Float, CultureInfo.InvariantCulture, out var p) && p > 0f && p <= 1f))))
                {
                    throw new ContentDataException(file.Name, entry.Name, "peak", "give the peak to scale the sound to (above 0, at most 1), or 'own' to keep its level");
                }
            }
        }

        return book;
    }

    /// <summary>A hash of every sound file and of <see cref="InterpreterVersion"/>: the key for cached samples.</summary>
    public static string SourceHash(string audioFolder)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        // The version goes in first, so raising it changes the key even when no file has changed.
        hash.AppendData(System.Text.Encoding.UTF8.GetBytes($"sound v{InterpreterVersion}\n"));
        foreach (var (name, text) in Read(audioFolder))
        {
            // The name is hashed with the text, so renaming a file changes the key too.
            hash.AppendData(System.Text.Encoding.UTF8.GetBytes($"{name}\n{text}\n"));
        }

        // SHA-256 gives 32 bytes, so the key is 64 lower-case hex digits.
        return Convert.ToHexString(hash.GetHashAndReset()).ToLowerInvariant();
    }

    /// <summary>The engine's sound operations with the game's voice and instruments.</summary>
    public static SoundOps Ops()
    {
        // Short names for the word kinds, listed below in the same order as the words in each
        // signature string.
        const SoundWord F = SoundWord.Float, I = SoundWord.Int, N = SoundWord.NewBuffer, V = SoundWord.Voice;
        var ops = new SoundOps();
        // Indexes count the words after the operation: 0 is the new buffer, 1 the voice table, 2
        // the rate. Only two are required, so a missing rate becomes the default one.
        ops.Add("voice", "name voice rate", [N, V, I], (r, a) => r.Made(a.S(0), r.Book.Table<Voice>(a.S(1)).Render(a.I(2, SoundBuffer.DefaultSampleRate))), required: 2);
        // The table name is fixed in the lambda and repeated in needs; the two must stay the same.
        ops.Add("bass", "name rate hz seconds", [N, I, F, F], (r, a) => r.Made(a.S(0), Instruments.Bass(r.Book.Table<InstrumentTable>("bass"), a.I(1), a.F(2), a.F(3))), needs: "bass");
        ops.Add("pluck", "name rate hz", [N, I, F], (r, a) => r.Made(a.S(0), Instruments.Pluck(r.Book.Table<InstrumentTable>("pluck"), a.I(1), a.F(2))), needs: "pluck");
        ops.Add("lead", "name rate hz seconds", [N, I, F, F], (r, a) => r.Made(a.S(0), Instruments.Lead(r.Book.Table<InstrumentTable>("lead"), a.I(1), a.F(2), a.F(3))), needs: "lead");
        ops.Add("piano", "name rate hz seconds velocity", [N, I, F, F, F], (r, a) => r.Made(a.S(0), Instruments.Piano(r.Book.Table<InstrumentTable>("piano"), a.I(1), a.F(2), a.F(3), a.F(4))), needs: "piano");
        // The notes come last because they may repeat, so they are taken from index 3, although
        // Stab wants them before the seconds at index 2.
        ops.Add("stab", "name rate seconds midi", [N, I, F, I], (r, a) => r.Made(a.S(0), Instruments.Stab(r.Book.Table<InstrumentTable>("stab"), a.I(1), a.Ints(3), a.F(2))), variadic: true, needs: "stab");
        // Three numbers stand before the notes here, so the notes start at index 5. A new word
        // ahead of them means moving that index.
        ops.Add("pad", "name rate seconds attack release midi", [N, I, F, F, F, I], (r, a) => r.Made(a.S(0), Instruments.Pad(r.Book.Table<InstrumentTable>("pad"), a.I(1), a.Ints(5), a.F(2), a.F(3), a.F(4))), variadic: true, needs: "pad");
        return ops;
    }

    /// <summary>Reads a voice table into a voice (or an instrument table); every field is checked and an unknown one named.</summary>
    public static object ReadTable(SoundEntry entry, string file)
    {
        // Any other kind is read as a voice. The two results share no type here, hence the object
        // return; Ops names the type it expects when it asks for a table.
        if (entry.Kind == "instrument")
        {
            return InstrumentTable.Read(entry, file);
        }

        var fields = new Dictionary<string, string[]>(StringComparer.Ordinal);
        foreach (var s in entry.Statements)
        {
            // TryAdd leaves the first value in place and returns false, which turns a repeated
            // field into an error instead of letting the last one win.
            if (!fields.TryAdd(s.Op, s.Words))
            {
                throw new ContentDataException(file, entry.Name, s.Op, "is given twice");
            }
        }

        // The fallback is for an absent field only. A field that is present must hold exactly one
        // number, so "jitter" alone or "jitter 1 2" is an error.
        float Num(string key, float fallback)
        {
            if (!fields.TryGetValue(key, out var w))
            {
                return fallback;
            }

            return w.Length == 1 && float.TryParse(w[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var f)
                ? f
                : throw new ContentDataException(file, entry.Name, key, $"'{string.Join(' ', w)}' is not one number");
        }

        // An absent optional curve comes back as null, and the caller decides what that means: a
        // default for voicing and breath, a null kept for morph and low-pass.
        Curve? CurveOf(string key, bool required)
        {
            if (!fields.TryGetValue(key, out var w))
            {
                return required ? throw new ContentDataException(file, entry.Name, key, "is missing") : null;
            }

            var values = Floats(key, w);
            // Zero is even, so an empty list needs its own test. "0 150 0.5 78" is four numbers
            // and makes the points (0, 150) and (0.5, 78).
            if (values.Length == 0 || values.Length % 2 != 0)
            {
                throw new ContentDataException(file, entry.Name, key, "a curve is pairs of time and value");
            }

            var points = new (float, float)[values.Length / 2];
            for (var i = 0; i < points.Length; i++)
            {
                // Equal times pass, so a curve may hold two points at one moment; only a step
                // backwards is refused.
                if (i > 0 && values[2 * i] < values[2 * (i - 1)])
                {
                    throw new ContentDataException(file, entry.Name, key, "the times must not go back");
                }

                points[i] = (values[2 * i], values[(2 * i) + 1]);
            }

            return new Curve(points);
        }

        // Falls back to the same vowel as the defaults in Voice. When given, all five numbers are
        // needed, though the Vowel constructor has defaults for the last two.
        Vowel VowelOf(string key)
        {
            if (!fields.TryGetValue(key, out var w))
            {
                return Vowel.Ah;
            }

            var v = Floats(key, w);
            return v.Length == 5 ? new Vowel(v[0], v[1], v[2], v[3], v[4]) : throw new ContentDataException(file, entry.Name, key, "a vowel is five numbers: F1 F2 F3 G2 G3");
        }

        // No words give an empty array and no error, so callers check the count themselves.
        float[] Floats(string key, string[] w)
        {
            var values = new float[w.Length];
            for (var i = 0; i < w.Length; i++)
            {
                if (!float.TryParse(w[i], NumberStyles.Float, CultureInfo.InvariantCulture, out values[i]))
                {
                    throw new ContentDataException(file, entry.Name, key, $"'{w[i]}' is not a number");
                }
            }

            return values;
        }

        // Runs before any value is read, so a misspelt "ptich" is reported as unknown and not as a
        // missing "pitch".
        foreach (var key in fields.Keys)
        {
            if (Array.IndexOf(VoiceFields, key) < 0)
            {
                throw new ContentDataException(file, entry.Name, key, "is not a field of a voice");
            }
        }

        // The fallback of 0 sends a missing length into the same error as a zero or negative one.
        var length = Num("length", 0f);
        if (length <= 0f)
        {
            throw new ContentDataException(file, entry.Name, "length", "a positive length in seconds is needed");
        }

        // Never rendered: it only lends its defaults, so they are written once, in Voice. Its
        // curves are there because those members are required.
        var d = new Voice { Length = length, Pitch = Curve.Constant(0f), Loudness = Curve.Constant(0f) };
        var seed = Num("seed", d.Seed);
        // Initialisers run from top to bottom, so with several bad fields the first in this order
        // is reported. The seed must be whole: 2.5 differs from its floor, 2, and is refused.
        return new Voice
        {
            Length = length,
            Pitch = CurveOf("pitch", true)!,
            Loudness = CurveOf("loudness", true)!,
            From = VowelOf("from"),
            To = VowelOf("to"),
            Morph = CurveOf("morph", false),
            FormantQ = Num("formant-q", d.FormantQ),
            VibratoRate = Num("vibrato-rate", d.VibratoRate),
            VibratoDepth = Num("vibrato-depth", d.VibratoDepth),
            Jitter = Num("jitter", d.Jitter),
            JitterRate = Num("jitter-rate", d.JitterRate),
            Voicing = CurveOf("voicing", false) ?? d.Voicing,
            Breath = CurveOf("breath", false) ?? d.Breath,
            Rasp = Num("rasp", d.Rasp),
            RaspRate = Num("rasp-rate", d.RaspRate),
            Subharmonic = Num("subharmonic", d.Subharmonic),
            Shimmer = Num("shimmer", d.Shimmer),
            Creak = Num("creak", d.Creak),
            NoiseSync = Num("noise-sync", d.NoiseSync),
            Buzz = Num("buzz", d.Buzz),
            PulseWidth = Num("pulse-width", d.PulseWidth),
            Dry = Num("dry", d.Dry),
            LowPass = CurveOf("low-pass", false),
            Drive = Num("drive", d.Drive),
            Seed = seed >= 0 && seed == MathF.Floor(seed) ? (ulong)seed : throw new ContentDataException(file, entry.Name, "seed", "a whole number, 0 or more, is needed"),
        };
    }

    /// <summary>
    /// Must match the keys ReadTable asks for. A new field has to be added in both places, or files
    /// that use it are refused.
    /// </summary>
    private static readonly string[] VoiceFields =
    [
        "length", "pitch", "loudness", "from", "to", "morph", "formant-q", "vibrato-rate", "vibrato-depth", "jitter",
        "jitter-rate", "voicing", "breath", "rasp", "rasp-rate", "subharmonic", "shimmer", "creak", "noise-sync", "buzz",
        "pulse-width", "dry", "low-pass", "drive", "seed",
    ];

    /// <summary>The sound files under a folder, by name, in a stable order.</summary>
    public static List<(string Name, string Text)> Read(string audioFolder)
    {
        // Tested first so that a missing folder gives a content error and not the one GetFiles
        // would throw.
        if (!Directory.Exists(audioFolder))
        {
            throw new ContentDataException(audioFolder, null, null, "the audio folder is missing");
        }

        var files = new List<(string, string)>();
        var paths = Directory.GetFiles(audioFolder, "*" + Extension, SearchOption.AllDirectories);
        // GetFiles promises no order; without the sort the hash could differ between machines with
        // the same files.
        Array.Sort(paths, StringComparer.Ordinal);
        foreach (var path in paths)
        {
            // Names start at the folder's parent: content/audio/boss/cry.sound becomes
            // "audio/boss/cry". Pass the folder without a trailing separator, or GetDirectoryName
            // returns the folder itself and the "audio/" prefix is lost. Forward slashes keep
            // names equal across systems.
            var name = Path.GetRelativePath(Path.GetDirectoryName(audioFolder)!, path).Replace('\\', '/');
            name = name[..^Extension.Length];
            try
            {
                files.Add((name, BoundedFile.ReadAllText(path, MaxFileBytes)));
            }
            catch (FileRefusedException e)
            {
                // Only a refusal by BoundedFile is translated, with its reason kept in the
                // message.
                throw new ContentDataException(name, null, null, $"the file cannot be read: {e.Reason}");
            }
        }

        return files;
    }
}
