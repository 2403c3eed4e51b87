using System.Globalization;
using System.IO;
using System.Text.Json;

namespace StreetHoldout.Game.Content;

/// <summary>What kind of walking unit a template makes.</summary>
public enum UnitKind
{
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

    public GameConfigException(string message, Exception inner)
        : base(message, inner)
    {
    }
}

/// <summary>
/// The wave configurations and unit values, read from "gameplay.json" and checked when the game starts: a bad
/// entry stops the start with a message that names it.
/// </summary>
public sealed class GameConfig
{
    public const string FileName = "gameplay.json";

    private GameConfig(IReadOnlyDictionary<string, UnitValues> units, IReadOnlyList<string> bosses, IReadOnlyList<WaveValues> waves)
    {
        Units = units;
        Bosses = bosses;
        Waves = waves;
    }

    public IReadOnlyDictionary<string, UnitValues> Units { get; }

    /// <summary>The boss templates, by unit name.</summary>
    public IReadOnlyList<string> Bosses { get; }

    public IReadOnlyList<WaveValues> Waves { get; }

    public static GameConfig Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new GameConfigException($"{Path.GetFileName(path)}: the file cannot be read: {e.Message}", e);
        }

        return Parse(text, Path.GetFileName(path));
    }

    public static GameConfig Parse(string json, string fileName = FileName)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new GameConfigException($"{fileName}: not valid JSON (line {e.LineNumber + 1}): {e.Message}", e);
        }

        using (doc)
        {
            var root = doc.RootElement;
            var units = ParseUnits(Property(root, "units", JsonValueKind.Object, fileName), fileName);
            var bosses = new List<string>();
            var i = 0;
            foreach (var b in Property(root, "bosses", JsonValueKind.Array, fileName).EnumerateArray())
            {
                var where = $"{fileName}: bosses[{i++}]";
                var name = b.ValueKind == JsonValueKind.String ? b.GetString()! : throw new GameConfigException($"{where}: must be a unit name");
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
            i = 0;
            foreach (var w in Property(root, "waves", JsonValueKind.Array, fileName).EnumerateArray())
            {
                waves.Add(ParseWave(w, $"{fileName}: waves[{i++}]", units));
            }

            if (waves.Count == 0)
            {
                throw new GameConfigException($"{fileName}: waves: at least one wave is needed");
            }

            return new GameConfig(units, bosses, waves);
        }
    }

    private static Dictionary<string, UnitValues> ParseUnits(JsonElement element, string fileName)
    {
        var units = new Dictionary<string, UnitValues>(StringComparer.Ordinal);
        foreach (var p in element.EnumerateObject())
        {
            var where = $"{fileName}: units.{p.Name}";
            var kindText = String(p.Value, "kind", where);
            if (!Enum.TryParse<UnitKind>(kindText, ignoreCase: false, out var kind) || !Enum.IsDefined(kind))
            {
                throw new GameConfigException($"{where}.kind: '{kindText}' is not one of {string.Join(", ", Enum.GetNames<UnitKind>())}");
            }

            units[p.Name] = new UnitValues(
                p.Name,
                kind,
                Int(p.Value, "hp", where, min: 1),
                Number(p.Value, "stepSize", where, min: 0.01f),
                Number(p.Value, "waitDuration", where, min: 0.01f),
                Number(p.Value, "moveDuration", where, min: 0.01f, fallback: 0.2f),
                Number(p.Value, "hitSlipLength", where, min: 0f, fallback: 1.5f),
                Number(p.Value, "crySoundAt", where, min: 0f, fallback: 3f),
                Int(p.Value, "lyingHp", where, min: 0, fallback: 3),
                Number(p.Value, "hpReduceDuration", where, min: 0.01f, fallback: 1f));
        }

        if (units.Count == 0)
        {
            throw new GameConfigException($"{fileName}: units: at least one unit is needed");
        }

        return units;
    }

    private static WaveValues ParseWave(JsonElement w, string where, IReadOnlyDictionary<string, UnitValues> units)
    {
        if (w.ValueKind != JsonValueKind.Object)
        {
            throw new GameConfigException($"{where}: must be an object");
        }

        var zombies = Table(Property(w, "zombies", JsonValueKind.Object, where), $"{where}.zombies", units, citizens: false);
        var anyPositive = false;
        foreach (var (_, weight) in zombies)
        {
            anyPositive |= weight > 0f;
        }

        if (!anyPositive)
        {
            throw new GameConfigException($"{where}.zombies: at least one zombie needs a positive weight");
        }

        var citizens = w.TryGetProperty("citizens", out var c)
            ? Table(c, $"{where}.citizens", units, citizens: true)
            : (IReadOnlyList<(string, float)>)Array.Empty<(string, float)>();
        var subtitle = Property(w, "subtitle", JsonValueKind.Object, where);
        return new WaveValues(
            Number(w, "zoom", where, min: 1f),
            Number(w, "citizenInterval", where, min: 0.1f),
            Int(w, "zombieCount", where, min: 0),
            zombies,
            citizens,
            String(subtitle, "en", $"{where}.subtitle"),
            String(subtitle, "ko", $"{where}.subtitle"),
            String(subtitle, "ja", $"{where}.subtitle"));
    }

    private static List<(string, float)> Table(JsonElement element, string where, IReadOnlyDictionary<string, UnitValues> units, bool citizens)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            throw new GameConfigException($"{where}: must be an object of unit names and weights");
        }

        var list = new List<(string, float)>();
        foreach (var p in element.EnumerateObject())
        {
            if (!units.TryGetValue(p.Name, out var unit))
            {
                throw new GameConfigException($"{where}.{p.Name}: there is no unit '{p.Name}'");
            }

            var human = unit.Kind is UnitKind.Citizen or UnitKind.Nurse or UnitKind.InjuredCitizen;
            if (human != citizens || unit.Kind == UnitKind.Boss)
            {
                throw new GameConfigException($"{where}.{p.Name}: a {unit.Kind} does not belong in a {(citizens ? "citizen" : "zombie")} table");
            }

            if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetSingle(out var weight) || !float.IsFinite(weight))
            {
                throw new GameConfigException($"{where}.{p.Name}: the weight must be a number");
            }

            list.Add((p.Name, weight));
        }

        return list;
    }

    private static JsonElement Property(JsonElement element, string name, JsonValueKind kind, string where)
    {
        if (element.ValueKind != JsonValueKind.Object || !element.TryGetProperty(name, out var value))
        {
            throw new GameConfigException($"{where}: '{name}' is missing");
        }

        if (value.ValueKind != kind)
        {
            throw new GameConfigException($"{where}.{name}: must be {(kind == JsonValueKind.Array ? "a list" : "an object")}");
        }

        return value;
    }

    private static string String(JsonElement element, string name, string where)
    {
        if (!element.TryGetProperty(name, out var value) || value.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(value.GetString()))
        {
            throw new GameConfigException($"{where}.{name}: a text is needed");
        }

        return value.GetString()!;
    }

    private static float Number(JsonElement element, string name, string where, float min, float? fallback = null)
    {
        if (!element.TryGetProperty(name, out var value))
        {
            return fallback ?? throw new GameConfigException($"{where}.{name}: a number is needed");
        }

        if (value.ValueKind != JsonValueKind.Number || !value.TryGetSingle(out var f) || !float.IsFinite(f))
        {
            throw new GameConfigException($"{where}.{name}: must be a number");
        }

        if (f < min)
        {
            throw new GameConfigException($"{where}.{name}: {f.ToString(CultureInfo.InvariantCulture)} is below the least allowed {min.ToString(CultureInfo.InvariantCulture)}");
        }

        return f;
    }

    private static int Int(JsonElement element, string name, string where, int min, int? fallback = null)
    {
        if (!element.TryGetProperty(name, out var value))
        {
            return fallback ?? throw new GameConfigException($"{where}.{name}: a whole number is needed");
        }

        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out var i))
        {
            throw new GameConfigException($"{where}.{name}: must be a whole number");
        }

        if (i < min)
        {
            throw new GameConfigException($"{where}.{name}: {i} is below the least allowed {min}");
        }

        return i;
    }
}
