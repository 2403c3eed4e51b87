// Long on purpose: the reader of gameplay.json and all its checks, so that each field's check sits beside its reading.
using System.Globalization;
using System.IO;
using System.Text.Json;
using StreetHoldout.Platform.Files;

namespace StreetHoldout.Game.Content;

/// <summary>What kind of walking unit a template makes.</summary>
public enum UnitKind
{
    /// <summary>
    /// The member names are part of the file format: ParseUnits matches the "kind" text against
    /// them with case respected, so renaming a member makes every file that uses the old name fail
    /// to load. A new human kind must also be added to the test in Table, or it will count as a
    /// zombie there.
    /// </summary>
    Zombie,
    FatZombie,
    BigZombie,
    Citizen,
    Nurse,
    InjuredCitizen,
    Boss,
}

/// <summary>One unit template's values.</summary>
public sealed record UnitValues(
    string Name,
    UnitKind Kind,
    int Hp,
    float StepSize,
    float WaitDuration,
    float MoveDuration,
    float HitSlipLength,
    float CrySoundAt,
    int LyingHp,
    float HpReduceDuration);

/// <summary>One wave's configuration as written in the data file.</summary>
public sealed record WaveValues(
    float Zoom,
    float CitizenInterval,
    int ZombieCount,
    IReadOnlyList<(string Unit, float Weight)> Zombies,
    IReadOnlyList<(string Unit, float Weight)> Citizens,
    string English,
    string Korean,
    string Japanese);

/// <summary>A configuration file that cannot be used: the message names the file, the entry and the field.</summary>
public sealed class GameConfigException : Exception
{
    public GameConfigException(string message)
        : base(message)
    {
    }

    /// <summary>
    /// Keeps the cause as the inner exception. Load uses it to add the path to an error from Parse,
    /// and Parse uses it to turn a JsonException into this type.
    /// </summary>
    public GameConfigException(string message, Exception inner)
        : base(message, inner)
    {
    }

    /// <summary>The file's full path, where the file was read from one.</summary>
    public string? FilePath { get; init; }
}

/// <summary>
/// The wave configurations and unit values, read from "gameplay.json" and checked when the game starts: a bad
/// entry stops the start with a message that names it. Every value is checked for its type and kept within
/// bounds (counts, times and sizes alike), so that no file can make the game hang or run out of memory; fields
/// that are not known, and names given twice, are refused too, since they are almost always typing errors.
/// </summary>
public sealed class GameConfig
{
    /// <summary>
    /// Also the name Parse puts at the start of its messages when the caller gives none.
    /// </summary>
    public const string FileName = "gameplay.json";

    /// <summary>The largest file read; the shipped one takes a few kilobytes.</summary>
    public const int MaxFileBytes = 1024 * 1024;

    /// <summary>
    /// One cap for three things: the units, the boss list and the entries of each wave's zombie or
    /// citizen table.
    /// </summary>
    public const int MaxUnits = 64;
    public const int MaxWaves = 1000;
    public const int MaxNameLength = 64;
    /// <summary>
    /// Holds for every text read through String, so for "kind" as well as the subtitles.
    /// </summary>
    public const int MaxTextLength = 200;

    /// <summary>
    /// A field has to be both listed here and read in ParseUnits. One that is read but not listed
    /// is refused by CheckFields before its value is looked at; one that is listed but not read is
    /// accepted and has no effect.
    /// </summary>
    private static readonly string[] UnitFields =
        ["kind", "hp", "stepSize", "waitDuration", "moveDuration", "hitSlipLength", "crySoundAt", "lyingHp", "hpReduceDuration"];

    /// <summary>
    /// Only "citizens" may be left out of a wave; ParseWave demands the others.
    /// </summary>
    private static readonly string[] WaveFields = ["zoom", "citizenInterval", "zombieCount", "zombies", "citizens", "subtitle"];

    private static readonly string[] SubtitleFields = ["en", "ko", "ja"];

    private static readonly string[] RootFields = ["units", "bosses", "waves"];

    /// <summary>
    /// Private, so an instance comes only from Parse, after all checks have passed. The collections
    /// are kept as handed over, not copied.
    /// </summary>
    private GameConfig(IReadOnlyDictionary<string, UnitValues> units, IReadOnlyList<string> bosses, IReadOnlyList<WaveValues> waves, byte[] sourceHash)
    {
        SourceHash = sourceHash;
        Units = units;
        Bosses = bosses;
        Waves = waves;
    }

    public IReadOnlyDictionary<string, UnitValues> Units { get; }

    /// <summary>The SHA-256 of the file's text: part of the identity of what decides play.</summary>
    public byte[] SourceHash { get; }

    /// <summary>The boss templates, by unit name.</summary>
    public IReadOnlyList<string> Bosses { get; }

    /// <summary>
    /// In file order, and never empty, since Parse refuses a file without waves.
    /// </summary>
    public IReadOnlyList<WaveValues> Waves { get; }

    /// <summary>
    /// Reads the file and hands its text to Parse. A refused read or a bad entry leaves as a
    /// GameConfigException carrying the full path in FilePath, while the message itself shows only
    /// the file name.
    /// </summary>
    public static GameConfig Load(string path)
    {
        string text;
        try
        {
            text = BoundedFile.ReadAllText(path, MaxFileBytes);
        }
        catch (FileRefusedException e)
        {
            throw new GameConfigException($"{Path.GetFileName(path)}: the file cannot be read: {e.Reason}", e) { FilePath = path };
        }

        try
        {
            return Parse(text, Path.GetFileName(path));
        }
        catch (GameConfigException e)
        {
            // FilePath can be set only while the exception is being created, so the one from Parse
            // is wrapped in a new one with the same message.
            throw new GameConfigException(e.Message, e) { FilePath = path };
        }
    }

    /// <summary>
    /// Checks and converts the whole text, stopping at the first error, so a caller gets a complete
    /// configuration or an exception. Units come first because the boss list and the wave tables
    /// are checked against them.
    /// </summary>
    public static GameConfig Parse(string json, string fileName = FileName)
    {
        JsonDocument doc;
        try
        {
            // Comments and trailing commas are allowed for people who edit the file by hand. A
            // valid file nests four levels deep (root, waves, one wave, its zombies), so 16 leaves
            // ample room; anything deeper raises a JsonException, caught below.
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 16 });
        }
        catch (JsonException e)
        {
            throw new GameConfigException($"{fileName}: not valid JSON (line {e.LineNumber + 1}): {e.Message}", e);
        }

        // The elements read below are views into the document and die with it. All that goes into
        // the result is therefore copied out as strings and numbers before this block ends.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new GameConfigException($"{fileName}: the file must hold one object with units, bosses and waves");
            }

            CheckFields(root, fileName, RootFields);
            var units = ParseUnits(Property(root, "units", JsonValueKind.Object, fileName), fileName);
            var bosses = new List<string>();
            var i = 0;
            var bossList = Property(root, "bosses", JsonValueKind.Array, fileName);
            CheckLength(bossList, $"{fileName}: bosses", MaxUnits);
            foreach (var b in bossList.EnumerateArray())
            {
                var where = $"{fileName}: bosses[{i++}]";
                var name = b.ValueKind == JsonValueKind.String ? b.GetString()! : throw new GameConfigException($"{where}: must be a unit name");
                // The lookup respects case, and the unit must have been declared with kind Boss;
                // an existing zombie or citizen gets the same message as an unknown name.
                if (!units.TryGetValue(name, out var boss) || boss.Kind != UnitKind.Boss)
                {
                    throw new GameConfigException($"{where}: '{name}' is not a unit of kind boss");
                }

                bosses.Add(name);
            }

            if (bosses.Count == 0)
            {
                throw new GameConfigException($"{fileName}: bosses: at least one boss is needed");
            }

            var waves = new List<WaveValues>();
            // The counter is shared with the boss loop, so it starts again to make the first wave
            // waves[0] in messages.
            i = 0;
            var waveList = Property(root, "waves", JsonValueKind.Array, fileName);
            // Checked before the loop, so an overlong list is refused without parsing a single
            // wave.
            CheckLength(waveList, $"{fileName}: waves", MaxWaves);
            foreach (var w in waveList.EnumerateArray())
            {
                waves.Add(ParseWave(w, $"{fileName}: waves[{i++}]", units));
            }

            if (waves.Count == 0)
            {
                throw new GameConfigException($"{fileName}: waves: at least one wave is needed");
            }

            // The hash covers the whole text encoded as UTF-8, so even a changed comment or space
            // gives a different hash although the values stay the same.
            return new GameConfig(units, bosses, waves, System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(json)));
        }
    }

    private static Dictionary<string, UnitValues> ParseUnits(JsonElement element, string fileName)
    {
        var units = new Dictionary<string, UnitValues>(StringComparer.Ordinal);
        // Unit names are free, so no known list is passed, only the cap. Repeated names are
        // refused here too, which means the assignment in the loop never overwrites an earlier
        // unit.
        CheckFields(element, $"{fileName}: units", null, MaxUnits);
        foreach (var p in element.EnumerateObject())
        {
            var where = $"{fileName}: units.{Shorten(p.Name)}";
            if (p.Name.Length == 0 || p.Name.Length > MaxNameLength)
            {
                throw new GameConfigException($"{where}: a unit name takes 1 to {MaxNameLength} characters");
            }

            if (p.Value.ValueKind != JsonValueKind.Object)
            {
                throw new GameConfigException($"{where}: must be an object of unit values, not {Describe(p.Value)}");
            }

            CheckFields(p.Value, where, UnitFields);
            var kindText = String(p.Value, "kind", where);
            // TryParse also accepts digits, so a text such as "42" would get through as an
            // undefined kind; IsDefined stops it. With case respected, "zombie" is refused.
            if (!Enum.TryParse<UnitKind>(kindText, ignoreCase: false, out var kind) || !Enum.IsDefined(kind))
            {
                throw new GameConfigException($"{where}.kind: '{kindText}' is not one of {string.Join(", ", Enum.GetNames<UnitKind>())}");
            }

            // Values without a fallback (hp, stepSize, waitDuration) are required. The fallbacks
            // equal the field defaults in UnitController and FatZombieController, so change them
            // together. UnitController.getSpeed divides by waitDuration + moveDuration; the least
            // values of 0.01 keep that sum at 0.02 or more.
            units[p.Name] = new UnitValues(
                p.Name,
                kind,
                Int(p.Value, "hp", where, min: 1, max: 10_000),
                Number(p.Value, "stepSize", where, min: 0.01f, max: 10f),
                Number(p.Value, "waitDuration", where, min: 0.01f, max: 10f),
                Number(p.Value, "moveDuration", where, min: 0.01f, max: 10f, fallback: 0.2f),
                Number(p.Value, "hitSlipLength", where, min: 0f, max: 20f, fallback: 1.5f),
                Number(p.Value, "crySoundAt", where, min: 0f, max: 60f, fallback: 3f),
                Int(p.Value, "lyingHp", where, min: 0, max: 10_000, fallback: 3),
                Number(p.Value, "hpReduceDuration", where, min: 0.01f, max: 60f, fallback: 1f));
        }

        if (units.Count == 0)
        {
            throw new GameConfigException($"{fileName}: units: at least one unit is needed");
        }

        return units;
    }

    /// <summary>
    /// Builds one wave from an entry of the list. The units must already be parsed, since both
    /// tables refer to them by name.
    /// </summary>
    private static WaveValues ParseWave(JsonElement w, string where, IReadOnlyDictionary<string, UnitValues> units)
    {
        if (w.ValueKind != JsonValueKind.Object)
        {
            throw new GameConfigException($"{where}: must be an object, not {Describe(w)}");
        }

        CheckFields(w, where, WaveFields);
        var zombies = Table(Property(w, "zombies", JsonValueKind.Object, where), $"{where}.zombies", units, citizens: false);
        var anyPositive = false;
        // A single weight of 0 is fine, but they may not all be 0: weights 0 and 2 pass, while 0
        // and 0, or an empty table, are refused below. This holds even for a wave whose
        // zombieCount is 0. Citizens have no such check.
        foreach (var (_, weight) in zombies)
        {
            anyPositive |= weight > 0f;
        }

        if (!anyPositive)
        {
            throw new GameConfigException($"{where}.zombies: at least one zombie needs a positive weight");
        }

        // A missing table means no citizens. One that is present but null still goes to Table,
        // which refuses it.
        var citizens = w.TryGetProperty("citizens", out var c)
            ? Table(c, $"{where}.citizens", units, citizens: true)
            : (IReadOnlyList<(string, float)>)Array.Empty<(string, float)>();
        var subtitle = Property(w, "subtitle", JsonValueKind.Object, where);
        CheckFields(subtitle, $"{where}.subtitle", SubtitleFields);
        return new WaveValues(
            Number(w, "zoom", where, min: 1f, max: 50f),
            Number(w, "citizenInterval", where, min: 0.1f, max: 600f),
            Int(w, "zombieCount", where, min: 0, max: 500),
            zombies,
            citizens,
            String(subtitle, "en", $"{where}.subtitle"),
            String(subtitle, "ko", $"{where}.subtitle"),
            String(subtitle, "ja", $"{where}.subtitle"));
    }

    /// <summary>
    /// Reads unit names with their weights, in file order. The citizens flag says which side the
    /// table is for, and each unit's kind must agree with it.
    /// </summary>
    private static List<(string, float)> Table(JsonElement element, string where, IReadOnlyDictionary<string, UnitValues> units, bool citizens)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            throw new GameConfigException($"{where}: must be an object of unit names and weights");
        }

        var list = new List<(string, float)>();
        CheckFields(element, where, null, MaxUnits);
        foreach (var p in element.EnumerateObject())
        {
            if (!units.TryGetValue(p.Name, out var unit))
            {
                throw new GameConfigException($"{Join(where, Shorten(p.Name))}: there is no unit '{Shorten(p.Name)}'");
            }

            var human = unit.Kind is UnitKind.Citizen or UnitKind.Nurse or UnitKind.InjuredCitizen;
            // A boss is not human, so the first test alone would let it into a zombie table; the
            // second keeps it out of both.
            if (human != citizens || unit.Kind == UnitKind.Boss)
            {
                throw new GameConfigException($"{where}.{p.Name}: a {unit.Kind} does not belong in a {(citizens ? "citizen" : "zombie")} table");
            }

            // Number looks the entry up again by name, which finds this same entry because
            // CheckFields has already refused duplicates.
            list.Add((p.Name, Number(element, p.Name, where, min: 0f, max: 1000f)));
        }

        return list;
    }

    /// <summary>
    /// Fetches a required list or object. A null in the file counts as present, so it is reported
    /// as the wrong type and not as missing. The message knows only these two kinds; another kind
    /// would be described as "an object".
    /// </summary>
    private static JsonElement Property(JsonElement element, string name, JsonValueKind kind, string where)
    {
        if (element.ValueKind != JsonValueKind.Object || !element.TryGetProperty(name, out var value))
        {
            throw new GameConfigException($"{where}: '{name}' is missing");
        }

        if (value.ValueKind != kind)
        {
            throw new GameConfigException($"{Join(where, name)}: must be {(kind == JsonValueKind.Array ? "a list" : "an object")}, not {Describe(value)}");
        }

        return value;
    }

    /// <summary>
    /// Refuses a field given twice, and one that is not among the known ones (when they are given); an object of
    /// names (units, weights) is held to a most count instead.
    /// </summary>
    private static void CheckFields(JsonElement element, string where, string[]? known, int maxCount = int.MaxValue)
    {
        // The element must be an object, as EnumerateObject throws on anything else; callers check
        // that first.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in element.EnumerateObject())
        {
            // JsonDocument keeps repeated fields and TryGetProperty returns the last, so without
            // this an earlier value would be dropped silently.
            if (!seen.Add(p.Name))
            {
                throw new GameConfigException($"{Join(where, Shorten(p.Name))}: is given twice");
            }

            if (known != null && Array.IndexOf(known, p.Name) < 0)
            {
                throw new GameConfigException($"{Join(where, Shorten(p.Name))}: is not a known field (known are {string.Join(", ", known)})");
            }

            // Exactly maxCount entries pass. With a cap of 64, the 65th throws at once and the
            // rest are not visited.
            if (seen.Count > maxCount)
            {
                throw new GameConfigException($"{where}: more than the {maxCount} entries allowed");
            }
        }
    }

    private static void CheckLength(JsonElement list, string where, int max)
    {
        if (list.GetArrayLength() > max)
        {
            throw new GameConfigException($"{where}: {list.GetArrayLength()} entries, more than the {max} allowed");
        }
    }

    private static string Describe(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.Number => "the number " + Shorten(value.GetRawText()),
        JsonValueKind.String => $"the text \"{Shorten(value.GetString()!)}\"",
        JsonValueKind.Array => "a list",
        JsonValueKind.Object => "an object",
        JsonValueKind.True or JsonValueKind.False => "true or false",
        _ => "null",
    };

    /// <summary>The place of a field: "gameplay.json: waves" at the top, "gameplay.json: waves[0].zoom" below.</summary>
    private static string Join(string where, string name) =>
        where.Contains(": ", StringComparison.Ordinal) ? where + "." + name : where + ": " + name;

    /// <summary>
    /// Keeps text from the file from flooding a message: 40 characters stay whole, longer text is
    /// cut to its first 40 plus an ellipsis.
    /// </summary>
    private static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "…";

    /// <summary>
    /// Reads a required text. Missing, not a string, empty and only spaces all give the same error;
    /// a good text is returned untrimmed.
    /// </summary>
    private static string String(JsonElement element, string name, string where)
    {
        if (!element.TryGetProperty(name, out var value) || value.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(value.GetString()))
        {
            throw new GameConfigException($"{Join(where, name)}: a text is needed");
        }

        var text = value.GetString()!;
        if (text.Length > MaxTextLength)
        {
            throw new GameConfigException($"{Join(where, name)}: the text takes {text.Length} characters, more than the {MaxTextLength} allowed");
        }

        return text;
    }

    /// <summary>
    /// Reads a number with both bounds included. The fallback serves only an absent field and is
    /// not checked against the bounds; a field that is present but null or of another type is an
    /// error even when a fallback exists.
    /// </summary>
    private static float Number(JsonElement element, string name, string where, float min, float max, float? fallback = null)
    {
        if (!element.TryGetProperty(name, out var value))
        {
            return fallback ?? throw new GameConfigException($"{Join(where, name)}: a number is needed");
        }

        if (value.ValueKind != JsonValueKind.Number || !value.TryGetSingle(out var f) || !float.IsFinite(f))
        {
            throw new GameConfigException($"{Join(where, name)}: must be a number, not {Describe(value)}");
        }

        if (f < min)
        {
            // The invariant culture keeps the decimal point in messages the same as in the file,
            // whatever the machine's language.
            throw new GameConfigException($"{Join(where, name)}: {f.ToString(CultureInfo.InvariantCulture)} is below the least allowed {min.ToString(CultureInfo.InvariantCulture)}");
        }

        if (f > max)
        {
            throw new GameConfigException($"{Join(where, name)}: {f.ToString(CultureInfo.InvariantCulture)} is above the most allowed {max.ToString(CultureInfo.InvariantCulture)}");
        }

        return f;
    }

    /// <summary>
    /// The whole-number twin of Number, with the same rules for bounds and fallback.
    /// </summary>
    private static int Int(JsonElement element, string name, string where, int min, int max, int? fallback = null)
    {
        if (!element.TryGetProperty(name, out var value))
        {
            return fallback ?? throw new GameConfigException($"{Join(where, name)}: a whole number is needed");
        }

        // Read as 64 bits so that a value too big for an int, such as 3000000000, still gets the
        // message about the bound. A fraction such as 2.5 is refused here.
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt64(out var i))
        {
            throw new GameConfigException($"{Join(where, name)}: must be a whole number, not {Describe(value)}");
        }

        if (i < min)
        {
            throw new GameConfigException($"{Join(where, name)}: {i} is below the least allowed {min}");
        }

        if (i > max)
        {
            throw new GameConfigException($"{Join(where, name)}: {i} is above the most allowed {max}");
        }

        // The cast loses nothing, because the value now lies between two int bounds.
        return (int)i;
    }
}
