/*
 * Starts and stops one instance of the HTTP service. StartAsync checks the options, settles the
 * listen address, opens the store, puts it in a ServiceCore and has Build wire Kestrel, the
 * middleware and the endpoints around that core. The run checks are opened next, then the app
 * starts, then the checks. If a step after the providers exist throws, the providers and any
 * opened store are disposed before the exception goes on. The returned instance owns the app and
 * the core, and through the core the store, so its user must dispose it.
 */
using System;
using System.IO;
using System.Linq;
using System.Net;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using System.Threading;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using StreetHoldout.Service.Accounts;
using StreetHoldout.Service.Files;
using StreetHoldout.Service.Http;
using StreetHoldout.Service.Leaderboard;
using StreetHoldout.Service.Storage;
using StreetHoldout.Service.Storage.Redis;
using StreetHoldout.Service.Verification;
using StreetHoldout.Service.Web;

namespace StreetHoldout.Service.Hosting;

/// <summary>
/// One running service: the standalone program, the game's embedded default and every test start it through
/// <see cref="StartAsync"/>. Disposing it stops listening, lets requests under way finish, and closes the store.
/// </summary>
public sealed class LeaderboardServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly ServiceCore _core;
    /// <summary>
    /// 0 until the first DisposeAsync, 1 from then on; an int so that Interlocked.Exchange can test
    /// and set it in one step.
    /// </summary>
    private int _disposed;

    /// <summary>
    /// Private, so an instance exists only once StartAsync has the app listening and knows its real
    /// address.
    /// </summary>
    private LeaderboardServer(WebApplication app, ServiceCore core, Uri baseAddress)
    {
        _app = app;
        _core = core;
        BaseAddress = baseAddress;
    }

    /// <summary>Where the service answers, such as http://127.0.0.1:45123 (no trailing slash).</summary>
    public Uri BaseAddress { get; }

    /// <summary>The store behind the service (tests seed and inspect it).</summary>
    public IServiceStore Store => _core.Store;

    internal ServiceCore Core => _core;

    /// <summary>
    /// Throws InvalidOperationException for options it cannot run with. The token covers only the
    /// two start calls; once this returns, cancelling it does not stop the server.
    /// </summary>
    public static async Task<LeaderboardServer> StartAsync(LeaderboardServerOptions options, CancellationToken cancellationToken = default)
    {
        if (string.IsNullOrWhiteSpace(options.DataFolder))
        {
            throw new InvalidOperationException("The service needs a data folder.");
        }

        if (options.AppKeys.Count == 0)
        {
            throw new InvalidOperationException("The service needs at least one app key.");
        }

        // Worked out before the data folder is created, so a refused address or an unreadable
        // certificate leaves nothing behind on disk.
        var listen = ListenPlan.From(options);
        var dataFolder = Path.GetFullPath(options.DataFolder);
        Directory.CreateDirectory(dataFolder);
        if (options.StoreKind == StoreKind.Redis && string.IsNullOrWhiteSpace(options.SigningKey))
        {
            // A key made here would be this instance's alone, and the others could not check its tokens.
            throw new InvalidOperationException("With the Redis store, every instance needs the same signing key: set Service:SigningKey (base64, at least 32 bytes).");
        }

        var key = AccessTokens.LoadOrCreateKey(options.SigningKey, dataFolder);
        var providers = new OidcProviders(options.Providers, options.TimeProvider);
        // Null until a store is open, which tells the catch below whether there is one to close.
        IServiceStore? store = null;
        try
        {
            // A host's OpenStore goes first; without one, or if it returns null, StoreKind
            // decides. A store from OpenStore is owned here like the others: it is closed when the
            // start fails and when the server is disposed.
            store = options.OpenStore?.Invoke(options) ?? options.StoreKind switch
            {
                StoreKind.Redis => RedisStore.Connect(options.RedisConfiguration ?? string.Empty, options.RedisKeyPrefix),
                _ => SqliteStore.Open(dataFolder),
            };
            var core = new ServiceCore(options, store, new AccessTokens(key, options.TimeProvider, options.TokenLifetimeSeconds), providers);
            var app = Build(options, core, listen);
            try
            {
                // The checks need a logger from the built app, so Build has to come first. They
                // replace the RunChecks.None that the ServiceCore constructor set, and do so
                // before the app listens, so no request arrives while the placeholder is still
                // there.
                core.Checks = OpenChecks(options, store, dataFolder, app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("StreetHoldout.Service.Runs"));
                await app.StartAsync(cancellationToken).ConfigureAwait(false);
                await core.Checks.StartAsync(cancellationToken).ConfigureAwait(false);
            }
            catch
            {
                // Covers a failure of the checks too, when the app is already listening: the app
                // goes first, then the checks. If OpenChecks itself threw, core.Checks is still
                // the RunChecks.None from the constructor, so there is something to dispose. The
                // outer catch then closes the providers and the store.
                await app.DisposeAsync().ConfigureAwait(false);
                await core.Checks.DisposeAsync().ConfigureAwait(false);
                throw;
            }

            // Read only after the start, because with port 0 the system picks the port while
            // binding, and Kestrel then puts the real one in this feature.
            var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            return new LeaderboardServer(app, core, new Uri(address.TrimEnd('/')));
        }
        catch
        {
            providers.Dispose();
            if (store != null)
            {
                await store.DisposeAsync().ConfigureAwait(false);
            }

            throw;
        }
    }

    public async ValueTask DisposeAsync()
    {
        // Only the first call does the work. A second one, even at the same moment, gets 1 back
        // and returns at once, without waiting for the first to finish.
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
        {
            return;
        }

        // Requests under way get up to five seconds; Kestrel then aborts the connections that are
        // left, so one slow client cannot hold up the shutdown.
        using (var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5)))
        {
            await _app.StopAsync(timeout.Token).ConfigureAwait(false);
        }

        await _app.DisposeAsync().ConfigureAwait(false);
        // Comes after the app, because requests still running use the core. The core in turn
        // closes its store last, after the checks that work on it.
        await _core.DisposeAsync().ConfigureAwait(false);
    }

    /// <summary>
    /// The checks of the scores: by the verifier the host plugged in, or by verifier processes through Redis, or
    /// none. The claims live in the store's kind of storage (a file of their own beside SQLite's, or the Redis).
    /// </summary>
    private static RunChecks OpenChecks(LeaderboardServerOptions options, IServiceStore store, string dataFolder, ILogger log)
    {
        var streams = options.VerifierStreams;
        // A plugged-in verifier wins over the streams when both are set. Past this test, a null
        // RunVerifier means that streams holds text.
        if (options.RunVerifier == null && string.IsNullOrWhiteSpace(streams))
        {
            log.LogInformation("Scores are not checked: no verifier is plugged in and no Redis queue for verifiers is set (Verification:Redis).");
            return RunChecks.None(store);
        }

        // Follows StoreKind and not the way scores are verified: a SQLite service that sends its
        // records to verifier processes through Redis still keeps its claims in the data folder.
        IRunStore runs = options.StoreKind == StoreKind.Redis
            ? RedisRunStore.Connect(options.RedisConfiguration ?? string.Empty, options.RedisKeyPrefix)
            : SqliteRunStore.Open(dataFolder);
        IRunQueue queue;
        if (options.RunVerifier != null)
        {
            queue = new LocalRunQueue(options.RunVerifier, options.VerifierWorkers, log);
            log.LogInformation("Scores are checked here by {Workers} workers; the board shows {Shows}.", options.VerifierWorkers, options.BoardShows);
        }
        else
        {
            // Machine, process and eight random hex digits, such as host-4120-1a2b3c4d. The random
            // part keeps the names apart when one process runs several servers, or when a process
            // ID is used again.
            var consumer = $"{Environment.MachineName}-{Environment.ProcessId}-{Guid.NewGuid().ToString("N")[..8]}";
            queue = new RedisRunQueue(streams!, options.RedisKeyPrefix, consumer, options.VerdictClaimAfter, log);
            log.LogInformation("Scores are checked by verifier processes through {Redis}; the board shows {Shows}.", streams, options.BoardShows);
        }

        return new RunChecks(store, runs, queue, options.BoardShows, log);
    }

    /// <summary>
    /// Services are registered before builder.Build and middleware is added after it; the service
    /// collection can't be changed once the app is built.
    /// </summary>
    private static WebApplication Build(LeaderboardServerOptions options, ServiceCore core, ListenPlan listen)
    {
        // An empty builder: nothing is read from the current folder or the environment, since the game hosts
        // this service beside its own settings. Standalone settings arrive already in the options.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = Path.GetFullPath(options.DataFolder) });
        builder.WebHost.UseKestrelCore();
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            // 65,536 bytes, less than the default MaxRunBytes of 1,048,576. Kestrel refuses a
            // longer body unless the limit has been raised for that one request.
            kestrel.Limits.MaxRequestBodySize = 64 * 1024;
            kestrel.Limits.MaxRequestLineSize = 8 * 1024;
            kestrel.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            kestrel.Limits.RequestHeadersTimeout = options.Limits.RequestHeadersTimeout;
            // The grace period must be longer than one second, or the MinDataRate constructor
            // throws. With the default of five seconds, a body trickling in at 100 bytes a second
            // is cut off soon after those five seconds.
            kestrel.Limits.MinRequestBodyDataRate = new MinDataRate(bytesPerSecond: 240, gracePeriod: options.Limits.SlowBodyGrace);
            kestrel.Listen(listen.Address, listen.Port, endpoint =>
            {
                endpoint.Protocols = HttpProtocols.Http1AndHttp2;
                if (listen.Certificate != null)
                {
                    endpoint.UseHttps(listen.Certificate);
                }
                else
                {
                    // HTTP/2 is agreed on during the TLS handshake, so an endpoint without a
                    // certificate offers HTTP/1 only.
                    endpoint.Protocols = HttpProtocols.Http1;
                }
            });
        });
        builder.Logging.ClearProviders();
        builder.Logging.SetMinimumLevel(LogLevel.Information);
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        // Runs after the defaults above, so a host can add its providers here and also override
        // the levels.
        options.ConfigureLogging?.Invoke(builder.Logging);
        builder.Services.AddRoutingCore();
        RateLimits.Add(builder.Services, options.RateLimits, core.Store);

        var app = builder.Build();
        if (options.TrustedProxies.Count > 0)
        {
            var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor, ForwardLimit = 1 };
            // The lists start out with loopback entries. Clearing them leaves only the configured
            // proxies trusted, so a local process can't name its own client address unless
            // loopback is listed.
            forwarded.KnownIPNetworks.Clear();
            forwarded.KnownProxies.Clear();
            foreach (var proxy in options.TrustedProxies)
            {
                forwarded.KnownProxies.Add(proxy);
            }

            // Has to come before the request log and the rate limiter, which would otherwise see
            // the proxy's address. With a ForwardLimit of 1 only the last entry counts: from a
            // header "a, b" sent by a listed proxy, the client becomes b.
            app.UseForwardedHeaders(forwarded);
        }

        // Middleware runs in the order added, so this one wraps all that follow and also sees the
        // replies of routing and of the rate limiter.
        app.UseMiddleware<ErrorReplies>();
        app.UseMiddleware<RequestLog>();
        app.UseRouting();
        // After UseRouting, so that the chosen endpoint, and any limit attached to it, is known
        // when the limiter runs.
        app.UseRateLimiter();
        LeaderboardEndpoints.Map(app, core);
        AccountEndpoints.Map(app, core);
        OperationsEndpoints.Map(app, core, app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("StreetHoldout.Service"));
        BoardEndpoints.Map(app, core);
        RunEndpoints.Map(app, core);
        WebPage.Map(app);
        // No fallback route: an unknown path is a 404 and a known path with another method a 405, both of which
        // the error middleware turns into their JSON replies.
        return app;
    }

    /// <summary>
    /// Where to listen, checked before anything binds: plain HTTP only on a loopback address; any other address
    /// needs https and a certificate, or the service refuses to start.
    /// </summary>
    private sealed record ListenPlan(IPAddress Address, int Port, X509Certificate2? Certificate)
    {
        /// <summary>A certificate with its chain is a few kilobytes; a megabyte is plenty.</summary>
        private const int MaxCertificateFileBytes = 1024 * 1024;

        public static ListenPlan From(LeaderboardServerOptions options)
        {
            if (!Uri.TryCreate(options.ListenUrl.Replace("://*", "://0.0.0.0", StringComparison.Ordinal).Replace("://+", "://0.0.0.0", StringComparison.Ordinal), UriKind.Absolute, out var url) ||
                (url.Scheme != Uri.UriSchemeHttp && url.Scheme != Uri.UriSchemeHttps))
            {
                throw new InvalidOperationException($"The listen address {options.ListenUrl} is not an http or https URL.");
            }

            IPAddress address;
            if (url.Host.Equals("localhost", StringComparison.OrdinalIgnoreCase))
            {
                // IPv4 loopback only; to listen on the IPv6 one, the URL must name [::1]. Uri.Host
                // keeps those brackets, hence the Trim below.
                address = IPAddress.Loopback;
            }
            else if (!IPAddress.TryParse(url.Host.Trim('[', ']'), out address!))
            {
                throw new InvalidOperationException($"The listen address {options.ListenUrl} must name an IP address (or localhost).");
            }

            var https = url.Scheme == Uri.UriSchemeHttps;
            if (!https && !IPAddress.IsLoopback(address))
            {
                throw new InvalidOperationException($"Refusing to serve plain HTTP on {address}: off the loopback address the service needs https and a certificate (Service:Certificate:Path).");
            }

            X509Certificate2? certificate = null;
            if (https)
            {
                if (string.IsNullOrWhiteSpace(options.CertificatePath))
                {
                    throw new InvalidOperationException("Serving https needs a certificate (Service:Certificate:Path).");
                }

                // Without a key path the file is read as PKCS#12, with the password; with one,
                // both files are read as PEM and the password is not used, so the PEM key must be
                // unencrypted.
                certificate = string.IsNullOrWhiteSpace(options.CertificateKeyPath)
                    ? X509CertificateLoader.LoadPkcs12(CertificateFile(options.CertificatePath), options.CertificatePassword)
                    : X509Certificate2.CreateFromPem(Encoding.UTF8.GetString(CertificateFile(options.CertificatePath)), Encoding.UTF8.GetString(CertificateFile(options.CertificateKeyPath)));
            }

            // A URL without a port gets its scheme's default, 80 or 443; port 0 is passed on and
            // lets the system choose.
            return new ListenPlan(address, url.Port, certificate);
        }

        /// <summary>
        /// A missing file comes back as null and is turned into an exception here, because a
        /// certificate path that was configured must exist.
        /// </summary>
        private static byte[] CertificateFile(string path) =>
            RegularFile.ReadIfExists(path, MaxCertificateFileBytes) ?? throw new RefusedFileException(path, "it does not exist");
    }
}
