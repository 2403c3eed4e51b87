/*
 * Seeds one board in Redis, then measures reads and writes over HTTP for each requested number of
 * service instances. Each read measurement follows a direct redis-benchmark run of the same
 * script, and the quotient of the two rates is kept for the summary line. The writing guests are
 * signed up once, at the first count, and stay usable because all instances share one store and
 * one signing key. KillRun borrows Settings and GuestsAsync for its own service. Failed requests
 * appear in the table but do not change the result of 0.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Net;
using System.Net.Http;
using System.Text;
using System.Text.Json;
using System.Threading;
using System.Threading.Tasks;
using StackExchange.Redis;
using StreetHoldout.Service.Storage;
using StreetHoldout.Service.Storage.Redis;

namespace StreetHoldout.ServiceScale;

/// <summary>
/// Rank and range reads and score writes through 1, 2 and 4 service instances on one Redis holding a board of a
/// million users, beside redis-benchmark sending the very scripts that the service sends, in the same run.
/// </summary>
internal static class LoadBench
{
    public static async Task<int> RunAsync(Arguments args)
    {
        var users = args.Int("--users", 1_000_000);
        var seconds = args.Int("--seconds", 10);
        var clients = args.Int("--clients", 64);
        var benchRequests = args.Int("--redis-requests", 600_000);
        // Order matters: the first count also gets the line without a store, and the last one the
        // saturation and everysec lines. With 1,2,4 these are 1 and 4.
        var counts = args.Text("--instances", "1,2,4").Split(',').Select(n => int.Parse(n, CultureInfo.InvariantCulture)).ToArray();
        var folder = Folders.New("load");
        using var redis = await RedisProcess.StartAsync(Path.Join(folder, "redis"));
        var board = new BoardKey(ServiceProcess.AppKey, 1);
        var key = Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));
        Console.WriteLine($"Redis {redis.Configuration} (AOF, appendfsync always), {clients} clients, {seconds} s per line, HTTP/1.1 on loopback; load average {LoadAverage()}.");

        await using (var store = RedisStore.Connect(redis.Configuration))
        {
            // allowAdmin lifts the client library's ban on administrative commands, for a
            // connection that reads the server's memory and changes its settings.
            using var admin = await ConnectionMultiplexer.ConnectAsync(redis.Configuration + ",allowAdmin=true");
            var server = admin.GetServer(redis.Configuration);
            // Taken before seeding and subtracted afterwards, so the bytes per user leave out what
            // an empty server needs.
            var empty = await UsedMemoryAsync(server);
            var seeding = Stopwatch.StartNew();
            await store.SeedAsync(board, Seed(users), DateTimeOffset.UtcNow);
            var memory = await UsedMemoryAsync(server) - empty;
            Console.WriteLine($"Seeded {users:N0} users in {seeding.Elapsed.TotalSeconds:0.0} s; Redis holds {memory / (double)users:0} bytes per user (sorted set, entries and name index).");

            // EVALSHA names a script by its hash and fails if the server has not loaded it, so
            // both scripts are loaded before redis-benchmark calls them.
            var find = ToHex(await server.ScriptLoadAsync(RedisScripts.FindEntry));
            var range = ToHex(await server.ScriptLoadAsync(RedisScripts.ReadRange));
            string rank = store.Keys.Rank(board)!, entries = store.Keys.Entries(board)!;
            Console.WriteLine();
            Console.WriteLine("| Through | Request | Requests/s | p50 ms | p99 ms | Failures |");
            Console.WriteLine("|---|---|---:|---:|---:|---:|");
            // redis-benchmark runs just before each line through the service, so that both meet the same machine:
            // other work on it comes and goes within a run.
            async Task<double> BareAsync(string request, string[] command, int keyspace, int connections)
            {
                // Prints its own row and hands back the rate, which the caller uses as the divisor
                // for the service's rate that follows.
                var bare = await RedisBenchmark.RunAsync(redis.Port, connections, benchRequests, keyspace, command);
                Row("redis-benchmark", request, bare.PerSecond, bare.P50, bare.P99, 0);
                return bare.PerSecond;
            }

            var ratios = new List<string>();
            List<(string User, string Token)>? writers = null;
            foreach (var n in counts)
            {
                var instances = new List<ServiceProcess>();
                try
                {
                    for (var i = 0; i < n; i++)
                    {
                        instances.Add(await ServiceProcess.StartAsync(Path.Join(folder, $"instance{i}"), Settings(redis, key)));
                    }

                    // Four times the clients is also the number used at saturation below, so with
                    // 64 clients the 256 busy ones do not queue for a connection.
                    var https = instances.Select(s => new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients * 4, PooledConnectionLifetime = Timeout.InfiniteTimeSpan }) { BaseAddress = s.Address, Timeout = TimeSpan.FromSeconds(30) }).ToArray();
                    // Filled on the first pass only; later counts reuse the same thousand guests
                    // and their tokens.
                    writers ??= await GuestsAsync(https[0], 1000);
                    var through = n == 1 ? "1 instance" : $"{n} instances";
                    var duration = TimeSpan.FromSeconds(seconds);
                    const string path = $"leaderboard/v2.0/appkeys/{ServiceProcess.AppKey}/factors/1/users";
                    LoadRun.Result r;
                    if (n == counts[0])
                    {
                        // What the HTTP path alone costs here: a reply that needs no store.
                        r = await LoadRun.MeasureAsync(clients, duration, (c, _) => Ok(https[c % n], "accounts/v1/providers"));
                        Row(through, "no store (GET /accounts/v1/providers)", r.PerSecond, r.P50, r.P99, r.Failures);
                    }

                    // redis-benchmark replaces __rand_int__ with a twelve-digit number below the
                    // keyspace, so 42 becomes u000000000042, a seeded user.
                    string[] rankScript = ["EVALSHA", find, "2", rank, entries, "u__rand_int__"];
                    string[] rangeScript = ["EVALSHA", range, "2", rank, entries, "__rand_int__", "10"];
                    // Client c stays with instance c % n: of four instances, client 6 uses number
                    // 2. D12 pads the number to the width of the seeded IDs.
                    Func<int, Random, Task<bool>> rankRead = (c, random) => Ok(https[c % n], $"{path}?userId=u{random.Next(users):D12}");
                    // The start runs from 1 to users − 10, so a page of ten is always full: with a
                    // million users the last start is 999,990. Fewer than ten users would make
                    // Next throw.
                    Func<int, Random, Task<bool>> rangeRead = (c, random) => Ok(https[c % n], $"{path}?start={1 + random.Next(users - 10)}&size=10");
                    var bareRank = await BareAsync("rank script (EVALSHA, as the service sends it)", rankScript, users, clients);
                    r = await LoadRun.MeasureAsync(clients, duration, rankRead);
                    Row(through, "rank read (userId=)", r.PerSecond, r.P50, r.P99, r.Failures);
                    // Worked out at once, because r is overwritten by the range measurement before
                    // the summary text is built.
                    var rankRatio = r.PerSecond / bareRank;
                    var bareRange = await BareAsync("range script, 10 entries", rangeScript, users - 10, clients);
                    r = await LoadRun.MeasureAsync(clients, duration, rangeRead);
                    Row(through, "range read (size=10)", r.PerSecond, r.P50, r.P99, r.Failures);
                    ratios.Add($"{through}, {clients} clients: rank reads {rankRatio:0.00}×, range reads {r.PerSecond / bareRange:0.00}×");
                    if (n == counts[^1])
                    {
                        // Both at saturation: with four times the clients neither side waits on its own round trips,
                        // so this compares what Redis can serve through the service with what it serves directly.
                        var busy = clients * 4;
                        // The direct rate is measured again with as many connections as the
                        // service will have clients; the earlier rate would not be a fair divisor.
                        bareRank = await BareAsync($"rank script, {busy} connections", rankScript, users, busy);
                        r = await LoadRun.MeasureAsync(busy, duration, rankRead);
                        Row(through, $"rank read, {busy} clients", r.PerSecond, r.P50, r.P99, r.Failures);
                        rankRatio = r.PerSecond / bareRank;
                        bareRange = await BareAsync($"range script, {busy} connections", rangeScript, users - 10, busy);
                        r = await LoadRun.MeasureAsync(busy, duration, rangeRead);
                        Row(through, $"range read, {busy} clients", r.PerSecond, r.P50, r.P99, r.Failures);
                        ratios.Add($"{through}, {busy} clients: rank reads {rankRatio:0.00}×, range reads {r.PerSecond / bareRange:0.00}×");
                    }

                    r = await LoadRun.MeasureAsync(clients, duration, Writes(https, writers, path));
                    Row(through, "score write (each a new best, appendfsync always)", r.PerSecond, r.P50, r.P99, r.Failures);
                    if (n == counts[^1])
                    {
                        // Syncing the log once a second instead of at each write shows how much of
                        // the write time is spent waiting for the disk.
                        await server.ExecuteAsync("CONFIG", "SET", "appendfsync", "everysec");
                        r = await LoadRun.MeasureAsync(clients, duration, Writes(https, writers, path));
                        Row(through, "score write (each a new best, appendfsync everysec)", r.PerSecond, r.P50, r.P99, r.Failures);
                        // Puts back the setting announced at the top, so that a further pass, as
                        // with 1,1, meets the same Redis.
                        await server.ExecuteAsync("CONFIG", "SET", "appendfsync", "always");
                    }

                    foreach (var http in https)
                    {
                        http.Dispose();
                    }
                }
                finally
                {
                    // Runs even when a measurement or a later start throws, so the instances
                    // already started are not left behind.
                    foreach (var instance in instances)
                    {
                        instance.Dispose();
                    }
                }
            }

            Console.WriteLine();
            Console.WriteLine($"Load average at the end: {LoadAverage()} (the machine's other work takes CPU from the instances and the load generator more than from redis-benchmark).");
            Console.WriteLine($"Through the service against redis-benchmark just before (goal 0.8×): {string.Join("; ", ratios)}.");
        }

        Folders.Delete(folder);
        return 0;
    }

    /// <summary>
    /// With limits false, four rate limits are passed as zero; with true they are left out, so the
    /// service's own defaults apply, as CrowdRun wants.
    /// </summary>
    public static IEnumerable<string> Settings(RedisProcess redis, string signingKey, bool limits = false)
    {
        yield return "--Store:Kind=redis";
        yield return $"--Store:Redis={redis.Configuration}";
        yield return $"--Service:SigningKey={signingKey}";
        if (!limits)
        {
            foreach (var limit in new[] { "PerAddressPerMinute", "WritesPerUserPerMinute", "SignInsPerAddressPerMinute", "LogsPerAddressPerMinute" })
            {
                yield return $"--RateLimits:{limit}=0";
            }
        }
    }

    /// <summary>
    /// Signs up one guest after another and returns them in that order. The status is not looked
    /// at: a reply without the two fields throws and ends the run.
    /// </summary>
    public static async Task<List<(string User, string Token)>> GuestsAsync(HttpClient http, int count)
    {
        var guests = new List<(string, string)>();
        for (var i = 0; i < count; i++)
        {
            using var reply = await http.PostAsync("accounts/v1/guests", new StringContent($"{{\"appId\":\"{ServiceProcess.AppId}\"}}", Encoding.UTF8, "application/json"));
            using var doc = JsonDocument.Parse(await reply.Content.ReadAsStringAsync());
            guests.Add((doc.RootElement.GetProperty("userId").GetString()!, doc.RootElement.GetProperty("accessToken").GetString()!));
        }

        return guests;
    }

    public static async Task<bool> Ok(HttpClient http, string path)
    {
        // The body is read to its end before the call returns, so the measured time includes the
        // transfer. A status other than 200 gives false, while a connection error throws.
        using var reply = await http.GetAsync(path, HttpCompletionOption.ResponseContentRead);
        return reply.StatusCode == HttpStatusCode.OK;
    }

    private static Func<int, Random, Task<bool>> Writes(HttpClient[] https, List<(string User, string Token)> writers, string path)
    {
        var next = 0;
        return async (c, _) =>
        {
            // One counter is shared by all clients of a measurement, so concurrent requests get
            // different numbers.
            var n = Interlocked.Increment(ref next);
            // Writers take turns: with 1,000 of them, request 1,001 goes to index 1 with score
            // 2,001,001, above the seeded best of 1,000,000 at the default size.
            var (user, token) = writers[n % writers.Count];
            using var request = new HttpRequestMessage(HttpMethod.Post, $"{path}/{user}/score-with-extra")
            {
                Content = new StringContent($"{{\"transactionId\":{n},\"score\":{2_000_000 + n},\"extra\":\"Bench,3\"}}", Encoding.UTF8, "application/json"),
            };
            request.Headers.Authorization = new("Bearer", token);
            using var reply = await https[c % https.Length].SendAsync(request);
            return reply.StatusCode == HttpStatusCode.OK;
        };
    }

    private static IEnumerable<(string, int, string)> Seed(int users)
    {
        // Best first; scores fall slowly, so there are many ties. User IDs are what redis-benchmark's
        // __rand_int__ makes of a number, so both hit the same users.
        for (var i = 0; i < users; i++)
        {
            // Four users share a score: with a million users, the first four have 1,000,000, the
            // fifth 999,999 and the last 750,001. Entries are yielded one by one, so this method
            // holds no list of them.
            yield return ($"u{i:D12}", users - (i / 4), $"Usr{i % 20000},{i % 20}");
        }
    }

    private static async Task<long> UsedMemoryAsync(IServer server)
    {
        var info = await server.InfoAsync("memory");
        // The reply comes grouped by section, so the groups are flattened before the search; a
        // reply without the entry throws.
        return long.Parse(info.SelectMany(g => g).First(p => p.Key == "used_memory").Value, CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The first three fields are the averages over 1, 5 and 15 minutes. Systems without this Linux
    /// file get "unknown".
    /// </summary>
    private static string LoadAverage() => File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";

    private static string ToHex(byte[] sha) => Convert.ToHexString(sha).ToLowerInvariant();

    private static void Row(string through, string request, double perSecond, double p50, double p99, long failures) =>
        Console.WriteLine($"| {through} | {request} | {perSecond:N0} | {p50:0.00} | {p99:0.00} | {failures} |");
}
