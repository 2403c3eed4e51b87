using System;
using System.Collections.Generic;
using System.IO;
using System.Text.Json;
using StreetHoldout.Platform.Files;

namespace StreetHoldout.Platform;

/// <summary>
/// The player's own settings (what the settings screen changes), kept as one JSON object of names and values in
/// the data folder. The file is read once at start-up, between appsettings.json and the environment and command
/// line; every change is written at once to a temporary file that then replaces the old one, so a crash never
/// leaves half a file. A file that cannot be read is logged and left out: the defaults are used.
/// </summary>
public sealed class UserSettings
{
    public const string FileName = "settings.json";
    public const int MaxFileBytes = 64 * 1024;

    private readonly Settings _settings;
    private readonly Log? _log;
    private readonly SortedDictionary<string, string> _values = new(StringComparer.OrdinalIgnoreCase);

    /// <param name="settings">The world's settings, which every change also goes into.</param>
    /// <param name="path">The file, or none to keep the changes in memory only (headless runs).</param>
    /// <param name="saved">What the file held at start-up.</param>
    public UserSettings(Settings settings, string? path, Log? log, IReadOnlyDictionary<string, string>? saved = null)
    {
        _settings = settings;
        Path = path;
        _log = log;
        if (saved != null)
        {
            foreach (var pair in saved)
            {
                _values[pair.Key] = pair.Value;
            }
        }
    }

    public string? Path { get; }

    /// <summary>What the player has set, by name.</summary>
    public IReadOnlyDictionary<string, string> Values => _values;

    /// <summary>Raised after a change, with the setting's name (the host applies display changes from it).</summary>
    public event Action<string>? Changed;

    /// <summary>Stores a value for this run and for the next ones.</summary>
    public void Set(string key, string value)
    {
        if (_values.TryGetValue(key, out var old) && old == value && _settings.GetString(key) == value)
        {
            return;
        }

        _values[key] = value;
        _settings.Set(key, value);
        Save();
        Changed?.Invoke(key);
    }

    /// <summary>Stores several values with one write (the bindings after a rebinding).</summary>
    public void SetAll(Settings values)
    {
        foreach (var pair in values.Values)
        {
            _values[pair.Key] = pair.Value;
            _settings.Set(pair.Key, pair.Value);
        }

        Save();
        foreach (var pair in values.Values)
        {
            Changed?.Invoke(pair.Key);
        }
    }

    /// <summary>
    /// Reads a settings file. A missing file gives nothing; an unreadable, oversized or malformed one is logged
    /// once and gives nothing, so the defaults hold.
    /// </summary>
    public static Dictionary<string, string> Read(string path, Log? log)
    {
        var result = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        try
        {
            var read = BoundedFile.TryRead(path, MaxFileBytes);
            if (read.Status == FileReadStatus.Missing)
            {
                return result;
            }

            if (read.Status == FileReadStatus.Refused)
            {
                log?.Warning($"The settings file {path} cannot be read ({read.Error}); the default settings are used.");
                return result;
            }

            using var doc = JsonDocument.Parse(read.Bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                log?.Warning($"The settings file {path} does not hold an object of settings; the default settings are used.");
                return result;
            }

            foreach (var p in doc.RootElement.EnumerateObject())
            {
                switch (p.Value.ValueKind)
                {
                    case JsonValueKind.String:
                        result[p.Name] = p.Value.GetString()!;
                        break;
                    case JsonValueKind.Number:
                    case JsonValueKind.True:
                    case JsonValueKind.False:
                        result[p.Name] = p.Value.GetRawText();
                        break;
                    default:
                        log?.Warning($"The setting {p.Name} in {path} is not a plain value; it is left out.");
                        break;
                }
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            log?.Warning($"The settings file {path} cannot be read ({e.Message}); the default settings are used.");
            result.Clear();
        }

        return result;
    }

    private void Save()
    {
        if (Path == null)
        {
            return;
        }

        try
        {
            using var bytes = new MemoryStream();
            using (var writer = new Utf8JsonWriter(bytes, new JsonWriterOptions { Indented = true }))
            {
                writer.WriteStartObject();
                foreach (var pair in _values)
                {
                    writer.WriteString(pair.Key, pair.Value);
                }

                writer.WriteEndObject();
            }

            AtomicFile.Write(Path, bytes.GetBuffer().AsSpan(0, (int)bytes.Length));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log?.Warning($"The settings could not be saved to {Path}: {e.Message}");
        }
    }
}
