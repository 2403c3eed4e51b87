/*
 * Signs up sixteen guests on a new store, then repeats one round: start the service on the same
 * data, check what was acknowledged before, let eight writers post rising scores, and kill the
 * process under them. The map of acknowledged scores outlives the rounds and is what CheckAsync
 * measures the store against; a score enters it only after a 200 reply. The run prints one table
 * row and returns 0 only if no acknowledged score was missing and the board read well after each
 * start.
 */
using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Net;
using System.Net.Http;
using System.Text.Json;
using System.Threading;
using System.Threading.Tasks;

namespace StreetHoldout.ServiceScale;

/// <summary>
/// The service killed (SIGKILL) in the middle of writes, again and again, on one store: after each restart
/// every acknowledged score must be there (the best is at least the last one acknowledged) and the board
/// must read whole and in order.
/// </summary>
internal static class KillRun
{
    private const string Path0 = $"leaderboard/v2.0/appkeys/{ServiceProcess.AppKey}/factors/1/users";

    public static async Task<int> RunAsync(Arguments args)
    {
        var storeKind = args.Text("--store", "sqlite");
        var kills = args.Int("--count", 100);
        var folder = Folders.New($"kills-{storeKind}");
        // Without Redis this is null, which a using declaration accepts, and the settings below
        // choose SQLite.
        using var redis = storeKind == "redis" ? await RedisProcess.StartAsync(Path.Join(folder, "redis")) : null;
        // One signing key serves all the starts, because the tokens handed out before the first
        // kill are used again after each restart.
        var key = Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));
        var settings = redis != null ? LoadBench.Settings(redis, key).ToArray() : ["--Store:Kind=sqlite", $"--Service:SigningKey={key}", "--RateLimits:PerAddressPerMinute=0", "--RateLimits:WritesPerUserPerMinute=0", "--RateLimits:SignInsPerAddressPerMinute=0"];
        var dataFolder = Path.Join(folder, "service");
        // The fixed seed repeats the same series of delays from run to run, though what the
        // service is doing at the kill still varies.
        var random = new Random(14);
        var acked = new ConcurrentDictionary<string, long>();
        long next = 0, acknowledged = 0, lost = 0, unreadable = 0, unknown = 0;
        List<(string User, string Token)> guests;
        var clock = Stopwatch.StartNew();
        using (var first = await ServiceProcess.StartAsync(dataFolder, settings))
        using (var http = new HttpClient { BaseAddress = first.Address })
        {
            guests = await LoadBench.GuestsAsync(http, 16);
        }

        // One start more than there are kills, so that the last kill is checked as well: 100 kills
        // make 101 checks, and the final round leaves before writing.
        for (var kill = 0; kill <= kills; kill++)
        {
            using var service = await ServiceProcess.StartAsync(dataFolder, settings);
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 32 }) { BaseAddress = service.Address, Timeout = TimeSpan.FromSeconds(10) };
            var (missing, broken) = await CheckAsync(http, acked, guests.Count);
            lost += missing;
            unreadable += broken ? 1 : 0;
            if (missing > 0 || broken)
            {
                Console.WriteLine($"after kill {kill}: {missing} acknowledged scores missing, board {(broken ? "NOT readable" : "readable")}");
            }

            if (kill == kills)
            {
                break;
            }

            using var stop = new CancellationTokenSource();
            var writers = Enumerable.Range(0, 8).Select(w => Task.Run(async () =>
            {
                while (!stop.IsCancellationRequested)
                {
                    // Writer w alternates between guests 2w and 2w + 1, so no two writers share a
                    // guest: writer 3 uses 6 and 7, and eight writers cover the sixteen.
                    var (user, token) = guests[(w * 2) + (int)(Interlocked.Read(ref next) % 2)];
                    // The counter runs on through all rounds, so a guest's next score is always
                    // above that guest's earlier ones. It doubles as the transaction number.
                    var score = Interlocked.Increment(ref next);
                    using var request = Replies.Write(Path0, user, token, score, score, $"K{w},{w}");
                    try
                    {
                        using var reply = await http.SendAsync(request);
                        if (reply.StatusCode == HttpStatusCode.OK)
                        {
                            Interlocked.Increment(ref acknowledged);
                            acked.AddOrUpdate(user, score, (_, old) => Math.Max(old, score));
                        }
                    }
                    catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                    {
                        // Killed while this write was under way: it may or may not have been kept.
                        Interlocked.Increment(ref unknown);
                        // The writer ends for this round. If the store did keep the write, the
                        // guest's best is merely higher than the acknowledged one, which
                        // CheckAsync accepts.
                        return;
                    }
                }
            })).ToArray();
            await Task.Delay(random.Next(100, 800));
            // The kill comes before the cancellation so that it hits writes under way. Waiting for
            // the writers afterwards completes the acknowledged map before the next check reads
            // it.
            service.Kill();
            stop.Cancel();
            await Task.WhenAll(writers);
        }

        Console.WriteLine($"| {storeKind} | {kills} | {acknowledged:N0} | {unknown:N0} | {lost} | {kills + 1 - unreadable} of {kills + 1} | {clock.Elapsed.TotalSeconds:0} s |");
        Folders.Delete(folder);
        return lost == 0 && unreadable == 0 ? 0 : 1;
    }

    /// <summary>How many acknowledged bests are missing, and whether the board failed to read whole and in order.</summary>
    private static async Task<(long Missing, bool Broken)> CheckAsync(HttpClient http, ConcurrentDictionary<string, long> acked, int guests)
    {
        long missing = 0;
        foreach (var (user, score) in acked)
        {
            using var reply = await http.GetAsync($"{Path0}?userId={user}");
            if (reply.StatusCode != HttpStatusCode.OK)
            {
                missing++;
                continue;
            }

            using var doc = JsonDocument.Parse(await reply.Content.ReadAsStringAsync());
            // A higher score passes, since an unacknowledged write may have been kept; only a
            // lower one counts as missing.
            if (doc.RootElement.GetProperty("userInfo").GetProperty("score").GetInt64() < score)
            {
                missing++;
            }
        }

        using var range = await http.GetAsync($"{Path0}?start=1&size=100");
        if (range.StatusCode != HttpStatusCode.OK)
        {
            return (missing, true);
        }

        using var board = JsonDocument.Parse(await range.Content.ReadAsStringAsync());
        var infos = board.RootElement.GetProperty("userInfosByRange").GetProperty("userInfos").EnumerateArray().ToList();
        var ranks = infos.Select(i => i.GetProperty("rank").GetInt32()).ToList();
        var scores = infos.Select(i => i.GetProperty("score").GetInt64()).ToList();
        // Ranks must run 1, 2, 3 without a gap, and no score may exceed the one before it: 9, 7, 7
        // passes. An empty board passes too, as on the first start.
        var ordered = ranks.SequenceEqual(Enumerable.Range(1, ranks.Count)) && scores.Zip(scores.Skip(1)).All(p => p.First >= p.Second);
        // The count may lie between the guests with an acknowledged score and all guests, because
        // an unacknowledged write can also put a guest on the board.
        return (missing, !ordered || infos.Count < acked.Count || infos.Count > guests);
    }
}
