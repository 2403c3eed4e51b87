using System;
using System.IO;
using System.Threading;
using System.Threading.Tasks;
using StreetHoldout.Game.Results;
using StreetHoldout.Platform;
using StreetHoldout.Platform.Services.Accounts;
using StreetHoldout.Platform.Services.Online;
using StreetHoldout.Service.Hosting;
using StreetHoldout.Service.Verification;

namespace StreetHoldout.Desktop.Adapters;

/// <summary>
/// Decides where the game's online service answers. With Leaderboard:BaseAddress set, there. Otherwise the game
/// runs the service itself (the embedded default): the endpoint is registered as pending, the service starts on
/// the thread pool (the first frame never waits for it) on 127.0.0.1 with its database in the data folder, and
/// the endpoint resolves once it answers, and follows the service when it moves. A second copy of the game on the
/// same data folder uses the first one's service instead of opening the database twice.
/// </summary>
public sealed class EmbeddedLeaderboard : IDisposable
{
    /// <summary>The board and app ID the game's own clients use when the settings name none.</summary>
    public const string DefaultAppKey = RankingProxy.DefaultAppKey;
    public const string DefaultAppId = ServiceAccountClient.DefaultAppId;

    private readonly Task<SharedLeaderboardHost?> _starting;
    private readonly EmbeddedRunChecks? _checks;
    private readonly CancellationTokenSource? _notYet;

    private EmbeddedLeaderboard(Task<SharedLeaderboardHost?> starting, EmbeddedRunChecks? checks = null, CancellationTokenSource? notYet = null)
    {
        _starting = starting;
        _checks = checks;
        _notYet = notYet;
    }

    /// <summary>
    /// Registers the world's endpoint and, without an address setting, starts the service in the background once
    /// <paramref name="after"/> completes (the window holds it back until its first frame is drawn).
    /// </summary>
    public static EmbeddedLeaderboard Start(World world, Settings settings, Storage storage, Log log, Task? after = null)
    {
        var configured = settings.GetString("Leaderboard:BaseAddress");
        if (!string.IsNullOrWhiteSpace(configured))
        {
            if (Uri.TryCreate(configured.Trim(), UriKind.Absolute, out var fixedAddress))
            {
                world.Services.Set(ServiceEndpoint.Fixed(fixedAddress));
                log.Info($"Leaderboard service at {fixedAddress.ToString().TrimEnd('/')}.");
            }
            else
            {
                var broken = ServiceEndpoint.Pending();
                broken.Fail($"Leaderboard:BaseAddress is not an address: {configured}");
                world.Services.Set(broken);
                log.Warning($"Leaderboard:BaseAddress is not an address: {configured}; playing offline.");
            }

            return new EmbeddedLeaderboard(Task.FromResult<SharedLeaderboardHost?>(null));
        }

        var endpoint = ServiceEndpoint.Pending();
        world.Services.Set(endpoint);
        var inbox = MainThreadInbox.Of(world);
        var options = new LeaderboardServerOptions { DataFolder = Path.Join(storage.PersistentDataPath, "leaderboard") };
        options.AppKeys.Add(settings.GetString("Leaderboard:AppKey") is { Length: > 0 } appKey ? appKey : DefaultAppKey);
        options.AppIds.Add(settings.GetString("Account:AppId") is { Length: > 0 } appId ? appId : DefaultAppId);
        // Every score is checked by replaying its run here, on a few workers of its own.
        var checks = new EmbeddedRunChecks(EmbeddedRunChecks.Workers);
        options.RunVerifier = checks;
        options.VerifierWorkers = EmbeddedRunChecks.Workers;
        options.BoardShows = string.Equals(settings.GetString("Leaderboard:Board"), "AllMarked", StringComparison.OrdinalIgnoreCase)
            ? BoardShows.AllMarked
            : BoardShows.VerifiedOnly;
        // A window closed before its first frame never starts the service.
        var notYet = new CancellationTokenSource();
        var starting = Task.Run(async () =>
        {
            try
            {
                if (after != null)
                {
                    await after.WaitAsync(notYet.Token).ConfigureAwait(false);
                }

                var host = await SharedLeaderboardHost.StartAsync(options, line => inbox.Post(() => log.Info(line))).ConfigureAwait(false);
                var address = host.BaseAddress.ToString().TrimEnd('/');
                var how = host.IsHosting ? "embedded" : "shared with another copy of the game";
                inbox.Post(() => log.Info($"Leaderboard service at {address} ({how})."));
                endpoint.Resolve(host.BaseAddress);

                // When the service moves (this copy or another took it over on a new port), the clients follow:
                // they ask the endpoint for the address at each request.
                host.AddressChanged += endpoint.Update;
                endpoint.Update(host.BaseAddress);
                return host;
            }
            catch (OperationCanceledException) when (notYet.IsCancellationRequested)
            {
                return null;
            }
            catch (Exception e)
            {
                endpoint.Fail(e.Message);
                inbox.Post(() => log.Warning($"The leaderboard service could not start: {e.Message}"));
                return null;
            }
        });
        return new EmbeddedLeaderboard(starting, checks, notYet);
    }

    /// <summary>Stops the service (if this copy runs it), waiting a few seconds at most.</summary>
    public void Dispose()
    {
        _notYet?.Cancel();
        try
        {
            if (_starting.Wait(TimeSpan.FromSeconds(10)) && _starting.Result is { } host)
            {
                host.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(10));
            }
        }
        catch (AggregateException)
        {
            // Stopping is best effort: the process ends next, and the lock with it.
        }

        _checks?.Dispose();
        _notYet?.Dispose();
    }
}
