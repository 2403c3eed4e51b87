/*
 * Times reads of one seeded board, first by calling the store object directly and then over HTTP
 * to the server that owns that store. RunAsync owns the temporary folder, and MeasureAsync starts
 * Redis, starts the server on it, seeds the board and then runs the loads one after another. The
 * loads use 64 clients each, so their printed rates and medians can be compared.
 */
using System;
using System.IO;
using System.Linq;
using System.Net.Http;
using System.Threading.Tasks;
using StreetHoldout.Service.Hosting;
using StreetHoldout.Service.Storage;
using StreetHoldout.Service.Storage.Redis;

namespace StreetHoldout.ServiceScale;

/// <summary>
/// Where a read's time goes, in one process: the Redis store's calls alone with 64 callers, then the same reads
/// (and a reply that needs no store, and a read of an unknown user) through HTTP, on a board of 100,000.
/// </summary>
internal static class Probe
{
    public static async Task<int> RunAsync(Arguments args)
    {
        var users = args.Int("--users", 100_000);
        var folder = Folders.New("probe");
        try
        {
            await MeasureAsync(folder, users);
        }
        finally
        {
            // The usings in MeasureAsync have ended by now, so redis-server is dead before its
            // folder goes.
            Folders.Delete(folder);
        }

        return 0;
    }

    private static async Task MeasureAsync(string folder, int users)
    {
        // Declared before the server and therefore disposed after it, so Redis is still up while
        // the server shuts down.
        using var redis = await RedisProcess.StartAsync(Path.Join(folder, "redis"));
        var board = new BoardKey(ServiceProcess.AppKey, 1);
        var options = new LeaderboardServerOptions { DataFolder = folder, StoreKind = StoreKind.Redis, RedisConfiguration = redis.Configuration, SigningKey = Convert.ToBase64String(new byte[32]) };
        options.AppKeys.Add(ServiceProcess.AppKey);
        options.RateLimits.PerAddressPerMinute = 0;
        await using var server = await LeaderboardServer.StartAsync(options);
        var store = (RedisStore)server.Store;
        // Integer division makes groups of four tie: with 100,000 users, i = 0 to 3 score 100,000
        // and i = 4 to 7 score 99,999. The 12-digit padding must match the ids built by the reads
        // below.
        await store.SeedAsync(board, Enumerable.Range(0, users).Select(i => ($"u{i:D12}", users - (i / 4), $"Usr{i},3")), DateTimeOffset.UtcNow);
        var d = TimeSpan.FromSeconds(5);
        var r = await LoadRun.MeasureAsync(64, d, async (c, random) => await store.FindEntryAsync(board, $"u{random.Next(users):D12}", default) != null);
        Console.WriteLine($"store.FindEntryAsync: {r.PerSecond:N0}/s p50 {r.P50:0.00}");
        // Starts run from 1 to users - 10, so a page of ten fits on the board; a shorter page
        // counts as a failure.
        r = await LoadRun.MeasureAsync(64, d, async (c, random) => (await store.ReadRangeAsync(board, 1 + random.Next(users - 10), 10, default)).Count == 10);
        Console.WriteLine($"store.ReadRangeAsync: {r.PerSecond:N0}/s p50 {r.P50:0.00}");
        // One connection per client, so no request queues for a free one.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 64 }) { BaseAddress = server.BaseAddress };
        const string path = $"leaderboard/v2.0/appkeys/{ServiceProcess.AppKey}/factors/1/users";
        // Each function builds a fresh URL per request. Seeded ids begin with u, so the x ids
        // match nobody and their 404s show up in the "not 200" figure.
        foreach (var (name, url) in new (string, Func<Random, string>)[]
        {
            ("providers", _ => "accounts/v1/providers"),
            ("rank", random => $"{path}?userId=u{random.Next(users):D12}"),
            ("rank of nobody (404)", random => $"{path}?userId=x{random.Next(users):D12}"),
            ("range", random => $"{path}?start={1 + random.Next(users - 10)}&size=10"),
        })
        {
            r = await LoadRun.MeasureAsync(64, d, async (c, random) => { using var reply = await http.GetAsync(url(random)); return reply.StatusCode == System.Net.HttpStatusCode.OK; });
            Console.WriteLine($"HTTP {name}: {r.PerSecond:N0}/s p50 {r.P50:0.00}, not 200: {r.Failures}");
        }
    }
}
