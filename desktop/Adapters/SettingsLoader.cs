using System;
using System.Collections;
using System.Collections.Generic;
using System.IO;
using System.Text.Json;
using StreetHoldout.Platform;
using StreetHoldout.Platform.Files;

namespace StreetHoldout.Desktop.Adapters;

/// <summary>A settings file that cannot be used; the message is one sentence for the player, naming the file and the fix.</summary>
public sealed class SettingsFileException : InvalidOperationException
{
    public SettingsFileException(string filePath, string message, Exception? inner = null)
        : base(message, inner)
    {
        FilePath = filePath;
    }

    public string FilePath { get; }
}

/// <summary>
/// Builds the settings from, in rising priority: the appsettings.json beside the program, the player's own
/// settings file in the data folder (what the settings screen writes), environment variables named
/// STREETHOLDOUT_Section__Key, and command-line arguments --Section:Key=value (or --Section:Key value).
/// The file is read through <see cref="BoundedFile"/>: one that is no regular file, too large, unreadable or no
/// valid JSON stops with a <see cref="SettingsFileException"/>; a missing one is no fault.
/// </summary>
public static class SettingsLoader
{
    public const string EnvironmentPrefix = "STREETHOLDOUT_";
    public const string FileName = "appsettings.json";

    /// <summary>The largest settings file read; the shipped one takes under a kilobyte.</summary>
    public const int MaxFileBytes = 256 * 1024;

    /// <summary>
    /// All four layers. The data folder comes from the other three (a user file cannot move itself); the user
    /// file's values are returned as well, for the settings screen to go on from. A user file that cannot be read
    /// is logged and left out.
    /// </summary>
    public static (Settings Settings, Dictionary<string, string> UserValues) LoadLayered(
        string[] args, string? folder, Func<Settings, string> dataFolder, Log? log, IDictionary? environment = null)
    {
        var withoutUser = Load(args, folder, environment);
        var userValues = UserSettings.Read(Path.Join(dataFolder(withoutUser), UserSettings.FileName), log);
        return (Load(args, folder, environment, userValues), userValues);
    }

    /// <summary>The settings; with no folder, those of the environment and the command line alone.</summary>
    public static Settings Load(string[] args, string? folder, IDictionary? environment = null, IReadOnlyDictionary<string, string>? userValues = null)
    {
        var settings = new Settings();
        if (folder != null)
        {
            ReadFile(Path.Join(folder, FileName), settings);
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

    private static void ReadFile(string file, Settings settings)
    {
        const string fix = "put back the appsettings.json that came with the game";
        string text;
        try
        {
            text = BoundedFile.ReadAllText(file, MaxFileBytes);
        }
        catch (FileRefusedException e) when (e.Missing)
        {
            return;
        }
        catch (FileRefusedException e)
        {
            throw new SettingsFileException(file, $"The settings file {file} cannot be read ({e.Reason}); {fix}.", e);
        }

        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 16 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new SettingsFileException(file, $"The settings file {file} must hold one JSON object; fix it or {fix}.");
            }

            Flatten(doc.RootElement, string.Empty, settings);
        }
        catch (JsonException e)
        {
            throw new SettingsFileException(file, $"The settings file {file} is not valid JSON (line {e.LineNumber + 1}); fix that line or {fix}.", e);
        }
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
