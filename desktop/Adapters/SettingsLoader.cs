using System;
using System.Collections;
using System.Collections.Generic;
using System.IO;
using System.Text.Json;
using StreetHoldout.Platform;

namespace StreetHoldout.Desktop.Adapters;

/// <summary>
/// Builds the settings from, in rising priority: the appsettings.json beside the program, the player's own
/// settings file in the data folder (what the settings screen writes), environment variables named
/// STREETHOLDOUT_Section__Key, and command-line arguments --Section:Key=value (or --Section:Key value).
/// </summary>
public static class SettingsLoader
{
    public const string EnvironmentPrefix = "STREETHOLDOUT_";

    /// <summary>
    /// All four layers. The data folder comes from the other three (a user file cannot move itself); the user
    /// file's values are returned as well, for the settings screen to go on from.
    /// </summary>
    public static (Settings Settings, Dictionary<string, string> UserValues) LoadLayered(
        string[] args, string folder, Func<Settings, string> dataFolder, Log? log, IDictionary? environment = null)
    {
        var withoutUser = Load(args, folder, environment);
        var userValues = UserSettings.Read(Path.Join(dataFolder(withoutUser), UserSettings.FileName), log);
        return (Load(args, folder, environment, userValues), userValues);
    }

    public static Settings Load(string[] args, string folder, IDictionary? environment = null, IReadOnlyDictionary<string, string>? userValues = null)
    {
        var settings = new Settings();
        var file = Path.Join(folder, "appsettings.json");
        if (File.Exists(file))
        {
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
                Flatten(doc.RootElement, string.Empty, settings);
            }
            catch (JsonException e)
            {
                throw new InvalidOperationException($"The settings file {file} is not valid JSON: {e.Message}", e);
            }
        }

        if (userValues != null)
        {
            foreach (var pair in userValues)
            {
                settings.Set(pair.Key, pair.Value);
            }
        }

        environment ??= Environment.GetEnvironmentVariables();
        foreach (DictionaryEntry entry in environment)
        {
            var name = entry.Key as string;
            if (name != null && name.StartsWith(EnvironmentPrefix, StringComparison.OrdinalIgnoreCase) && entry.Value is string value)
            {
                settings.Set(name[EnvironmentPrefix.Length..].Replace("__", ":", StringComparison.Ordinal), value);
            }
        }

        for (var i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            if (!arg.StartsWith("--", StringComparison.Ordinal))
            {
                continue;
            }

            var body = arg[2..];
            var eq = body.IndexOf('=', StringComparison.Ordinal);
            if (eq > 0)
            {
                settings.Set(body[..eq], body[(eq + 1)..]);
            }
            else if (i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
            {
                settings.Set(body, args[++i]);
            }
            else
            {
                settings.Set(body, "true");
            }
        }

        return settings;
    }

    private static void Flatten(JsonElement element, string prefix, Settings settings)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var p in element.EnumerateObject())
                {
                    Flatten(p.Value, prefix.Length == 0 ? p.Name : prefix + ":" + p.Name, settings);
                }

                break;
            case JsonValueKind.Array:
                var i = 0;
                foreach (var item in element.EnumerateArray())
                {
                    Flatten(item, prefix + ":" + i++, settings);
                }

                break;
            case JsonValueKind.String:
                settings.Set(prefix, element.GetString()!);
                break;
            case JsonValueKind.Null:
            case JsonValueKind.Undefined:
                break;
            default:
                settings.Set(prefix, element.GetRawText());
                break;
        }
    }
}
