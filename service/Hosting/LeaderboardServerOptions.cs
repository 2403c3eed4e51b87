using System;
using System.Collections.Generic;
using Microsoft.Extensions.Logging;
using StreetHoldout.Service.Storage;

namespace StreetHoldout.Service.Hosting;

/// <summary>How one service instance runs. Standalone, these come from the settings (see <see cref="ServiceSettings"/>).</summary>
public sealed class LeaderboardServerOptions
{
    /// <summary>Where the database and the signing key live.</summary>
    public string DataFolder { get; set; } = string.Empty;

    /// <summary>The app keys whose boards this service keeps; each has the factors in <see cref="Factors"/>.</summary>
    public List<string> AppKeys { get; } = [];

    public List<int> Factors { get; } = [1];

    /// <summary>The app IDs that may make guest accounts; empty accepts any well-formed one.</summary>
    public List<string> AppIds { get; } = [];

    /// <summary>
    /// Where to listen, such as http://127.0.0.1:0 (port 0 picks a free one). Plain HTTP only on a loopback
    /// address; anything else needs https and a certificate.
    /// </summary>
    public string ListenUrl { get; set; } = "http://127.0.0.1:0";

    /// <summary>A PFX file, or a PEM certificate with <see cref="CertificateKeyPath"/>.</summary>
    public string? CertificatePath { get; set; }

    public string? CertificateKeyPath { get; set; }

    public string? CertificatePassword { get; set; }

    /// <summary>Base64, at least 32 bytes; empty makes one and keeps it in the data folder.</summary>
    public string? SigningKey { get; set; }

    /// <summary>Enables the admin routes (bans) for requests carrying it in X-Admin-Key; empty disables them.</summary>
    public string? AdminKey { get; set; }

    public int TokenLifetimeSeconds { get; set; } = 3600;

    /// <summary>
    /// Load balancers or proxies whose X-Forwarded-For names the client (for the per-address limits and the
    /// log); from anyone else the header is ignored. Empty: the connection's own address is the client's.
    /// </summary>
    public List<System.Net.IPAddress> TrustedProxies { get; } = [];

    public ServiceLimits Limits { get; } = new();

    public RateLimitSettings RateLimits { get; } = new();

    /// <summary>OpenID Connect providers by name (such as google); only these are offered besides guest.</summary>
    public Dictionary<string, OidcProviderSettings> Providers { get; } = new(StringComparer.Ordinal);

    public TimeProvider TimeProvider { get; set; } = TimeProvider.System;

    /// <summary>Where the request log and the service's own messages go; nothing is logged without it.</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; set; }

    /// <summary>Which store keeps the data: SQLite in the data folder (one machine) or Redis (many instances).</summary>
    public StoreKind StoreKind { get; set; } = StoreKind.Sqlite;

    /// <summary>The Redis store's StackExchange.Redis configuration string, such as 127.0.0.1:6379.</summary>
    public string? RedisConfiguration { get; set; }

    /// <summary>What every Redis key of the service starts with, so that several services can share one Redis.</summary>
    public string RedisKeyPrefix { get; set; } = "sh";

    /// <summary>Opens the store; the default is the one <see cref="StoreKind"/> names.</summary>
    public Func<LeaderboardServerOptions, IServiceStore>? OpenStore { get; set; }

    /// <summary>
    /// What plays run records in this process (the desktop plugs the game's verifier in). With it every score is
    /// checked by <see cref="VerifierWorkers"/> workers here; without it, by verifier processes through
    /// <see cref="VerifierStreams"/> if that is set; with neither, scores are not checked.
    /// </summary>
    public Verification.IRunVerifier? RunVerifier { get; set; }

    public int VerifierWorkers { get; set; } = Math.Max(1, Environment.ProcessorCount / 2);

    /// <summary>A Redis (a StackExchange.Redis configuration string) whose streams carry records to verifier processes.</summary>
    public string? VerifierStreams { get; set; }

    /// <summary>A verdict that an instance took and never finished is taken over by another after this long.</summary>
    public TimeSpan VerdictClaimAfter { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Where scores are checked: verified scores only on the board (the default), or all with a mark.</summary>
    public Verification.BoardShows BoardShows { get; set; } = Verification.BoardShows.VerifiedOnly;

    /// <summary>The version that /health reports.</summary>
    public string Version { get; set; } = typeof(LeaderboardServerOptions).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";
}

/// <summary>Where the service keeps its data.</summary>
public enum StoreKind
{
    /// <summary>One SQLite file in the data folder, with the boards' rank indexes in memory: one machine, one process.</summary>
    Sqlite,

    /// <summary>A Redis that any number of service instances share.</summary>
    Redis,
}

/// <summary>Sizes and ranges that a request must keep to.</summary>
public sealed class ServiceLimits
{
    public int MaxScore { get; set; } = 1_000_000_000;

    public int MaxExtraLength { get; set; } = 64;

    public int MaxBodyBytes { get; set; } = 4096;

    public int MaxLogMessageLength { get; set; } = 2000;

    /// <summary>A run record's bytes; hours of play take tens of kilobytes.</summary>
    public int MaxRunBytes { get; set; } = 1024 * 1024;

    /// <summary>The largest range a read may ask for.</summary>
    public int MaxRangeSize { get; set; } = 100;

    /// <summary>How long a client may take to send its request headers before the connection is closed.</summary>
    public TimeSpan RequestHeadersTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>How long a body may come slower than 240 bytes a second before the connection is closed (more than a second).</summary>
    public TimeSpan SlowBodyGrace { get; set; } = TimeSpan.FromSeconds(5);
}

/// <summary>Requests per minute; 0 turns a limit off.</summary>
public sealed class RateLimitSettings
{
    /// <summary>Every request, by client address.</summary>
    public int PerAddressPerMinute { get; set; } = 600;

    /// <summary>Score writes, by signed-in user.</summary>
    public int WritesPerUserPerMinute { get; set; } = 30;

    /// <summary>New accounts and sign-ins, by client address.</summary>
    public int SignInsPerAddressPerMinute { get; set; } = 30;

    /// <summary>Log-collection entries, by client address.</summary>
    public int LogsPerAddressPerMinute { get; set; } = 30;
}

/// <summary>An OpenID Connect provider whose ID tokens the service accepts.</summary>
public sealed class OidcProviderSettings
{
    /// <summary>The token's iss, exactly.</summary>
    public string Issuer { get; set; } = string.Empty;

    /// <summary>The token's aud: the client ID that the studio registered with the provider.</summary>
    public string Audience { get; set; } = string.Empty;

    /// <summary>The provider's signing keys; when empty, found through the issuer's discovery document.</summary>
    public string? JwksUri { get; set; }
}
