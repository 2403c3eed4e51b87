using System;
using System.Collections.Generic;
using System.Globalization;

namespace StreetHoldout.Platform;

/// <summary>
/// Named values from outside the code (a settings file, the environment, the command line), with sections
/// separated by ':' such as "Ads:VideoSeconds". Keys are case-insensitive; a later source overrides an earlier one.
/// </summary>
public sealed class Settings
{
    private readonly Dictionary<string, string> _values = new(StringComparer.OrdinalIgnoreCase);

    public Settings()
    {
    }

    public Settings(IEnumerable<KeyValuePair<string, string>> values)
    {
        foreach (var pair in values)
        {
            _values[pair.Key] = pair.Value;
        }
    }

    public IReadOnlyDictionary<string, string> Values => _values;

    public void Set(string key, string value) => _values[key] = value;

    public bool Has(string key) => _values.ContainsKey(key);

    public string GetString(string key, string fallback) => _values.TryGetValue(key, out var v) ? v : fallback;

    public string? GetString(string key) => _values.TryGetValue(key, out var v) ? v : null;

    public int GetInt(string key, int fallback) =>
        _values.TryGetValue(key, out var v) && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i)
            ? i
            : fallback;

    public float GetFloat(string key, float fallback) =>
        _values.TryGetValue(key, out var v) && float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f)
            ? f
            : fallback;

    public bool GetBool(string key, bool fallback)
    {
        if (!_values.TryGetValue(key, out var v))
        {
            return fallback;
        }

        // Compared in place: some flags are read every frame, and an upper-cased copy would be garbage each time.
        var text = v.AsSpan().Trim();
        if (Is(text, "true") || Is(text, "1") || Is(text, "yes") || Is(text, "on"))
        {
            return true;
        }

        if (Is(text, "false") || Is(text, "0") || Is(text, "no") || Is(text, "off"))
        {
            return false;
        }

        return fallback;
    }

    private static bool Is(ReadOnlySpan<char> text, string word) => text.Equals(word, StringComparison.OrdinalIgnoreCase);
}
