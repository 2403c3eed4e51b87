/*
 * Runs a leaderboard server inside the test process and drives client calls against it from a
 * stepped headless world. StartAsync builds the options, starts the server and hands both server
 * and data folder to the instance, which owns them until DisposeAsync. The ban and token checks go
 * over HTTP, as an outside caller's would. The RealTime helpers turn callback-style client
 * operations into blocking calls by stepping the host until the callback has run.
 */
using System.IO;
using System.Net.Http;
using System.Threading;
using System.Threading.Tasks;
using StreetHoldout.Platform.Services.Accounts;
using StreetHoldout.Service.Hosting;
using ServiceOidc = StreetHoldout.Service.Hosting.OidcProviderSettings;

namespace StreetHoldout.Game.Tests.Support;

/// <summary>
/// The real leaderboard and account service on a free loopback port with its own data folder, for the account
/// client's tests; rate limits are off and the admin routes on (for bans).
/// </summary>
public sealed class AccountService : IAsyncDisposable
{
    public const string AppKey = "m4Dh8TqWz0LqFi4t";
    public const string AppId = "Ks83Hd02";
    public const string AdminKey = "game-tests-admin-7d2e";

    /// <summary>
    /// Shared by all instances in the process and raised atomically, so parallel tests send
    /// different transaction ids; the first one sent is 1.
    /// </summary>
    private static int _transactions;
    private readonly string _folder;

    private AccountService(LeaderboardServer server, string folder)
    {
        Server = server;
        _folder = folder;
    }

    public LeaderboardServer Server { get; }

    public Uri BaseAddress => Server.BaseAddress;

    public static async Task<AccountService> StartAsync(StandInIdentityProvider? provider = null, string providerName = "google", Action<LeaderboardServerOptions>? configure = null)
    {
        var folder = TitleHarness.NewDataFolder();
        var options = new LeaderboardServerOptions { DataFolder = folder, AdminKey = AdminKey };
        options.AppKeys.Add(AppKey);
        options.AppIds.Add(AppId);
        options.RateLimits.PerAddressPerMinute = 0;
        options.RateLimits.SignInsPerAddressPerMinute = 0;
        options.RateLimits.LogsPerAddressPerMinute = 0;
        options.RateLimits.WritesPerUserPerMinute = 0;
        // Without a provider no entry is added here, so a test that needs sign-in has to pass one
        // or add it through configure.
        if (provider != null)
        {
            options.Providers[providerName] = new ServiceOidc
            {
                Issuer = provider.Issuer,
                Audience = StandInIdentityProvider.ClientId,
                JwksUri = provider.Issuer + "/jwks",
            };
        }

        // Runs after the defaults and before the start, so a test can override any value set
        // above, such as turning a rate limit back on.
        configure?.Invoke(options);
        return new AccountService(await LeaderboardServer.StartAsync(options), folder);
    }

    /// <summary>
    /// POST sets the ban and DELETE lifts it; a refused request throws, so a test cannot go on with
    /// the ban state it wanted missing.
    /// </summary>
    public async Task SetBannedAsync(string userId, bool banned)
    {
        using var http = new HttpClient { BaseAddress = BaseAddress };
        using var request = new HttpRequestMessage(banned ? HttpMethod.Post : HttpMethod.Delete, $"/admin/v1/users/{userId}/ban");
        request.Headers.Add("X-Admin-Key", AdminKey);
        using var reply = await http.SendAsync(request);
        reply.EnsureSuccessStatusCode();
    }

    /// <summary>Whether the service takes the token for a write of the user's (a score of 1).</summary>
    public async Task<bool> AcceptsTokenAsync(string userId, string token)
    {
        // The check is a real write that leaves a score behind, and any non-success status gives
        // false, not only a rejected token.
        using var http = new HttpClient { BaseAddress = BaseAddress };
        using var request = new HttpRequestMessage(HttpMethod.Post, $"/leaderboard/v2.0/appkeys/{AppKey}/factors/1/users/{userId}/score-with-extra")
        {
            Content = new StringContent($"{{\"transactionId\":{Interlocked.Increment(ref _transactions)},\"score\":1,\"extra\":\"Kim,10\"}}", System.Text.Encoding.UTF8, "application/json"),
        };
        request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
        using var reply = await http.SendAsync(request);
        return reply.IsSuccessStatusCode;
    }

    public async ValueTask DisposeAsync()
    {
        // The server stops before its data folder is deleted; an IOException from the delete is
        // swallowed, so a leftover folder does not fail the test.
        await Server.DisposeAsync();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Steps a headless world while real network work finishes: a frame, then a short real pause.</summary>
public static class RealTime
{
    /// <summary>
    /// The condition is tested before the deadline and before any step, so one that already holds
    /// returns without advancing a frame. The limit is wall-clock time, not game time.
    /// </summary>
    public static void StepUntil(this HeadlessHost host, Func<bool> condition, double seconds = 15, string? what = null)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > until)
            {
                throw new TimeoutException($"{what ?? "The condition"} did not hold within {seconds} s.");
            }

            host.Step();
            Thread.Sleep(5);
        }
    }

    /// <summary>Runs one login of the client and returns its outcome once it has arrived on the main thread.</summary>
    public static (LoginResult? Result, AccountError? Error) Login(this HeadlessHost host, Action<Action<LoginResult?, AccountError?>> start, double seconds = 15)
    {
        (LoginResult?, AccountError?)? outcome = null;
        // The outcome stays null until the callback runs, so even a (null, null) reply counts as
        // arrived.
        start((r, e) => outcome = (r, e));
        host.StepUntil(() => outcome != null, seconds, "The login");
        return outcome!.Value;
    }

    public static AccountError? Complete(this HeadlessHost host, Action<Action<AccountError?>> start, double seconds = 15)
    {
        // A separate flag is needed because a null error is also a valid reply and would look like
        // no reply yet.
        var done = false;
        AccountError? error = null;
        start(e =>
        {
            error = e;
            done = true;
        });
        host.StepUntil(() => done, seconds, "The operation");
        return error;
    }
}
