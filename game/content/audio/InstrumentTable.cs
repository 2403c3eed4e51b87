/*
 * Turns the lines of one instrument's sound entry into a checked set of numbers plus a seed. Read
 * looks up the expected keys by the entry's name, parses the statements, and rejects unknown,
 * malformed, repeated and missing keys before it calls the private constructor. Code that holds a
 * table can therefore index any key listed for that instrument without checking it. The lists in
 * Keys and the string keys used by the synthesis code must change together.
 */
using System.Globalization;
using StreetHoldout.Platform.Content;

namespace StreetHoldout.Game.Content.Audio;

/// <summary>
/// The numbers that shape one pitched instrument, read from its <c>instrument NAME</c> table (one <c>key value</c>
/// a line). At load every key that the instrument's code reads must be there and no other.
/// </summary>
internal sealed class InstrumentTable
{
    /// <summary>The keys each instrument's code reads.</summary>
    public static readonly IReadOnlyDictionary<string, string[]> Keys = new Dictionary<string, string[]>(StringComparer.Ordinal)
    {
        ["bass"] = ["seed", "pulse-phase", "detune", "saw", "pulse", "pulse-width", "sub", "filter-keytrack", "filter-sweep", "sweep-time", "resonance", "attack", "decay", "sustain", "release"],
        ["pluck"] = ["seed", "length", "saw-phase", "detune", "pulse", "pulse-width", "saw", "filter-base", "filter-sweep", "sweep-time", "resonance", "decay"],
        ["stab"] = ["seed", "detune-down", "detune-up", "phase-spread-a", "phase-spread-b", "filter-base", "filter-sweep", "sweep-time", "resonance", "attack", "decay", "sustain", "release"],
        ["lead"] = ["seed", "pulse-phase", "vibrato-depth", "vibrato-delay", "vibrato-rise", "vibrato-rate", "pulse-octave", "detune", "pulse-width", "pulse-sway", "sway-rate", "saw", "pulse", "filter-base", "filter-sweep", "sweep-time", "resonance", "attack", "decay", "sustain", "release"],
        ["pad"] = ["seed", "detune", "phase-spread-a", "phase-spread-b", "filter-base", "filter-breathe", "breathe-rate", "resonance"],
        ["piano"] = ["seed", "partials", "inharmonicity", "highest-partial", "string-a", "string-b", "phase-a", "phase-b", "rolloff", "soft-darkens", "ring", "ring-pitch", "ring-curve", "partial-damping", "release", "release-share", "silent", "attack", "level", "hammer", "hammer-decay", "hammer-tone", "hammer-level"],
    };

    /// <summary>
    /// Filled by Read before construction and not changed afterwards, so one table can shape many
    /// notes.
    /// </summary>
    private readonly Dictionary<string, float> _values;

    /// <summary>
    /// Private, so that Read with its checks is the way to get a table.
    /// </summary>
    private InstrumentTable(Dictionary<string, float> values, ulong seed)
    {
        _values = values;
        Seed = seed;
    }

    /// <summary>
    /// Kept apart from the floats because sound buffers and noise take it as an integer; "seed"
    /// also stays readable through the indexer.
    /// </summary>
    public ulong Seed { get; }

    /// <summary>
    /// A key outside this instrument's list throws KeyNotFoundException, so a new parameter must be
    /// added to Keys first.
    /// </summary>
    public float this[string key] => _values[key];

    /// <summary>Reads and checks a table; a mistake names the file, the instrument and the key.</summary>
    public static InstrumentTable Read(SoundEntry entry, string file)
    {
        if (!Keys.TryGetValue(entry.Name, out var keys))
        {
            throw new ContentDataException(file, entry.Name, null, $"there is no instrument '{entry.Name}' (there are {string.Join(", ", Keys.Keys)})");
        }

        var values = new Dictionary<string, float>(StringComparer.Ordinal);
        foreach (var s in entry.Statements)
        {
            if (Array.IndexOf(keys, s.Op) < 0)
            {
                throw new ContentDataException(file, entry.Name, s.Op, $"is not a key of the {entry.Name}");
            }

            // The invariant culture keeps "0.5" meaning one half on a machine whose locale writes
            // a decimal comma.
            if (s.Words.Length != 1 || !float.TryParse(s.Words[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var v))
            {
                throw new ContentDataException(file, entry.Name, s.Op, $"'{string.Join(' ', s.Words)}' is not one number");
            }

            if (!values.TryAdd(s.Op, v))
            {
                throw new ContentDataException(file, entry.Name, s.Op, "is given twice");
            }
        }

        // Unknown and repeated keys were refused above, so after this loop the values match the
        // key list one to one.
        foreach (var key in keys)
        {
            if (!values.ContainsKey(key))
            {
                throw new ContentDataException(file, entry.Name, key, "is missing");
            }
        }

        // Every value is parsed as a float, so the seed needs its own check before the cast: 7
        // passes, 7.5 and -1 are refused.
        var seed = values["seed"];
        if (seed < 0f || seed != MathF.Floor(seed))
        {
            throw new ContentDataException(file, entry.Name, "seed", "a whole number, 0 or more, is needed");
        }

        return new InstrumentTable(values, (ulong)seed);
    }
}
