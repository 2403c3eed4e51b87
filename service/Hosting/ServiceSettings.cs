/*
 * Builds the standalone service's options in two steps. Load merges the settings sources into one
 * configuration, and ToOptions copies its sections into a LeaderboardServerOptions, whose own
 * defaults mostly stand in for what is not set. The helpers Blank, List and Int give blank text
 * one meaning throughout: not set. LogLevelOf reads the same configuration separately, since the
 * level is not part of the options. Nothing is kept between calls, and a value that can't be
 * understood throws instead of falling back.
 */
using System;
using System.Globalization;
using System.IO;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using StreetHoldout.Service.Files;

namespace StreetHoldout.Service.Hosting;

/// <summary>
/// Turns the standalone program's settings into options. The settings come, in rising priority, from
/// service.appsettings.json beside the program (service/appsettings.json in the source), environment variables
/// STREETHOLDOUT_Section__Key, and the command line as --Section:Key=value.
/// </summary>
public static class ServiceSettings
{
    /// <summary>
    /// Removed from the name when a variable is read, and a double underscore becomes a colon:
    /// STREETHOLDOUT_Service__Urls sets Service:Urls.
    /// </summary>
    public const string EnvironmentPrefix = "STREETHOLDOUT_";

    /// <summary>The settings file is a few hundred bytes; a megabyte is plenty.</summary>
    private const int MaxSettingsFileBytes = 1024 * 1024;

    public static IConfiguration Load(string[] args, string folder)
    {
        var path = Path.Join(folder, "service.appsettings.json");
        var builder = new ConfigurationBuilder();
        // The file is optional: when there is none, the environment and the command line alone
        // supply the settings.
        if (RegularFile.ReadIfExists(path, MaxSettingsFileBytes) is { } json)
        {
            builder.AddJsonStream(new MemoryStream(json, writable: false));
        }

        try
        {
            // A source added later overrides an earlier one key by key. The JSON stream is parsed
            // only in Build, so malformed JSON surfaces here and not at AddJsonStream, which is
            // why this call sits inside the try.
            return builder.AddEnvironmentVariables(EnvironmentPrefix).AddCommandLine(args).Build();
        }
        catch (Exception e) when (e is FormatException or InvalidDataException or System.Text.Json.JsonException)
        {
            throw new InvalidOperationException($"{path} holds no valid settings: {e.Message}", e);
        }
    }

    /// <summary>
    /// Does not set RunVerifier, so with these options alone scores are checked only if
    /// Verification:Redis names a queue. Rules that span several settings, such as https needing a
    /// certificate, are left to LeaderboardServer.StartAsync.
    /// </summary>
    public static LeaderboardServerOptions ToOptions(IConfiguration settings)
    {
        var service = settings.GetSection("Service");
        // The fixed port 5080 replaces the options' own default of port 0, so that clients can
        // find a standalone service again after a restart. SpecialFolderOption.Create matters
        // where the user's data folder does not exist yet: GetFolderPath would otherwise return an
        // empty string and the path would become relative.
        var options = new LeaderboardServerOptions
        {
            ListenUrl = service["Urls"] is { Length: > 0 } urls ? urls : "http://127.0.0.1:5080",
            DataFolder = service["DataFolder"] is { Length: > 0 } folder
                ? folder
                : Path.Join(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "StreetHoldout", "service"),
            SigningKey = Blank(service["SigningKey"]),
            AdminKey = Blank(service["AdminKey"]),
            CertificatePath = Blank(service["Certificate:Path"]),
            CertificateKeyPath = Blank(service["Certificate:KeyPath"]),
            CertificatePassword = Blank(service["Certificate:Password"]),
            TokenLifetimeSeconds = Int(service, "TokenLifetimeSeconds", 3600),
        };
        // An empty list passes here; StartAsync is what refuses to run without an app key.
        options.AppKeys.AddRange(List(service.GetSection("AppKeys")));
        options.AppIds.AddRange(List(service.GetSection("AppIds")));
        foreach (var proxy in List(service.GetSection("TrustedProxies")))
        {
            options.TrustedProxies.Add(System.Net.IPAddress.TryParse(proxy, out var address)
                ? address
                : throw new InvalidOperationException($"Service:TrustedProxies must list IP addresses, not \"{proxy}\"."));
        }

        var factors = List(service.GetSection("Factors"));
        // Factors starts out as [1], so it is cleared only when the setting lists something: "2,3"
        // gives [2, 3] and not [1, 2, 3], while no setting keeps [1].
        if (factors.Length > 0)
        {
            options.Factors.Clear();
            foreach (var factor in factors)
            {
                // NumberStyles.None takes digits only, so "-1" or "+1" throws a FormatException.
                options.Factors.Add(int.Parse(factor, NumberStyles.None, CultureInfo.InvariantCulture));
            }
        }

        var store = settings.GetSection("Store");
        // Case and outer spaces don't matter, so " Redis " selects Redis. An unknown word throws,
        // so a typing error can't quietly start the service on SQLite.
        options.StoreKind = store["Kind"]?.Trim().ToLowerInvariant() switch
        {
            null or "" or "sqlite" => StoreKind.Sqlite,
            "redis" => StoreKind.Redis,
            var other => throw new InvalidOperationException($"The setting Store:Kind must be sqlite or redis, not \"{other}\"."),
        };
        options.RedisConfiguration = Blank(store["Redis"]);
        options.RedisKeyPrefix = Blank(store["KeyPrefix"]) ?? options.RedisKeyPrefix;

        var limits = settings.GetSection("Limits");
        // The fallback is the value already in the options, so each default is written only once,
        // in ServiceLimits.
        options.Limits.MaxScore = Int(limits, "MaxScore", options.Limits.MaxScore);
        options.Limits.MaxExtraLength = Int(limits, "MaxExtraLength", options.Limits.MaxExtraLength);
        options.Limits.MaxBodyBytes = Int(limits, "MaxBodyBytes", options.Limits.MaxBodyBytes);
        options.Limits.MaxLogMessageLength = Int(limits, "MaxLogMessageLength", options.Limits.MaxLogMessageLength);
        options.Limits.MaxRunBytes = Int(limits, "MaxRunBytes", options.Limits.MaxRunBytes);
        var verification = settings.GetSection("Verification");
        options.BoardShows = verification["Board"]?.Trim().ToLowerInvariant() switch
        {
            null or "" or "verifiedonly" or "verified" => Verification.BoardShows.VerifiedOnly,
            "allmarked" or "all" => Verification.BoardShows.AllMarked,
            var other => throw new InvalidOperationException($"The setting Verification:Board must be VerifiedOnly or AllMarked, not \"{other}\"."),
        };
        options.VerifierStreams = Blank(verification["Redis"]);
        options.VerdictClaimAfter = TimeSpan.FromSeconds(Int(verification, "ClaimAfterSeconds", (int)options.VerdictClaimAfter.TotalSeconds));
        var rates = settings.GetSection("RateLimits");
        // Only blank text falls back to the default; a 0 is kept as a number, and that turns the
        // limit off.
        options.RateLimits.PerAddressPerMinute = Int(rates, "PerAddressPerMinute", options.RateLimits.PerAddressPerMinute);
        options.RateLimits.WritesPerUserPerMinute = Int(rates, "WritesPerUserPerMinute", options.RateLimits.WritesPerUserPerMinute);
        options.RateLimits.SignInsPerAddressPerMinute = Int(rates, "SignInsPerAddressPerMinute", options.RateLimits.SignInsPerAddressPerMinute);
        options.RateLimits.LogsPerAddressPerMinute = Int(rates, "LogsPerAddressPerMinute", options.RateLimits.LogsPerAddressPerMinute);
        foreach (var provider in settings.GetSection("Oidc:Providers").GetChildren())
        {
            // A provider without an issuer is left out. A source of higher priority can thus
            // switch off one from the file by blanking it, for example with
            // --Oidc:Providers:google:Issuer= on the command line.
            if (string.IsNullOrWhiteSpace(provider["Issuer"]))
            {
                continue;
            }

            options.Providers[provider.Key] = new OidcProviderSettings
            {
                Issuer = provider["Issuer"]!,
                Audience = provider["Audience"] ?? string.Empty,
                JwksUri = Blank(provider["JwksUri"]),
            };
        }

        return options;
    }

    /// <summary>
    /// The least level that the standalone program logs (Log:Level): Information keeps a line per request,
    /// Warning only the service's own warnings and errors.
    /// </summary>
    public static LogLevel LogLevelOf(IConfiguration settings)
    {
        var text = settings["Log:Level"];
        if (string.IsNullOrWhiteSpace(text))
        {
            return LogLevel.Information;
        }

        // TryParse also accepts numbers that name no level, such as 42, so IsDefined has to
        // confirm the result. A number that does name one passes: 3 is Warning.
        return Enum.TryParse<LogLevel>(text.Trim(), ignoreCase: true, out var level) && Enum.IsDefined(level)
            ? level
            : throw new InvalidOperationException($"The setting Log:Level must be Debug, Information, Warning, Error or None, not \"{text}\".");
    }

    /// <summary>
    /// Text that isn't blank is returned untrimmed, so spaces around a password or a key survive.
    /// </summary>
    private static string? Blank(string? value) => string.IsNullOrWhiteSpace(value) ? null : value;

    private static string[] List(IConfigurationSection section)
    {
        // A list is either an array in the file (Key:0, Key:1 ...) or one value with commas (from the command line).
        if (section.Value is { Length: > 0 } single)
        {
            return single.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        }

        var list = new System.Collections.Generic.List<string>();
        // Children come in numeric order, 2 before 10. Blank entries are dropped, and commas
        // inside an entry don't split it.
        foreach (var child in section.GetChildren())
        {
            if (!string.IsNullOrWhiteSpace(child.Value))
            {
                list.Add(child.Value.Trim());
            }
        }

        return [.. list];
    }

    private static int Int(IConfiguration section, string key, int fallback)
    {
        var text = section[key];
        if (string.IsNullOrWhiteSpace(text))
        {
            return fallback;
        }

        // Accepts a sign and outer spaces in any culture. "1.5", "1,000" and numbers beyond
        // 2,147,483,647 throw instead of being rounded or cut.
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value)
            ? value
            : throw new InvalidOperationException($"The setting {key} must be a whole number, not \"{text}\".");
    }
}
