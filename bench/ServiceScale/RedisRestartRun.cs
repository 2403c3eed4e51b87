/*
 * Tests how two service instances cope when their shared Redis dies and returns, and turns the
 * outcome into an exit code. RunAsync starts Redis and the instances, gives each guest a first
 * score, then lets client tasks mix writes and reads while its own flow kills and restarts Redis.
 * The clients share the reply tally, the score counter and the map of acknowledged scores. Once
 * they have all stopped, each acknowledged user is read back and compared with that map.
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
/// Two instances under load while Redis is killed (SIGKILL) and started again, a few times: every reply must be
/// a success or a JSON 503 with code 50301 (never a 500, never a page), each instance must come back by itself
/// once Redis is up, and no acknowledged score may be lost (AOF with appendfsync always).
/// </summary>
internal static class RedisRestartRun
{
    private const string Path0 = $"leaderboard/v2.0/appkeys/{ServiceProcess.AppKey}/factors/1/users";

    public static async Task<int> RunAsync(Arguments args)
    {
        var restarts = args.Int("--restarts", 3);
        var clients = args.Int("--clients", 64);
        var downSeconds = args.Int("--down", 2);
        var folder = Folders.New("redis-restart");
        using var redis = await RedisProcess.StartAsync(Path.Join(folder, "redis"));
        var key = Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));
        using var a = await ServiceProcess.StartAsync(Path.Join(folder, "a"), LoadBench.Settings(redis, key));
        using var b = await ServiceProcess.StartAsync(Path.Join(folder, "b"), LoadBench.Settings(redis, key));
        ServiceProcess[] instances = [a, b];
        // A request that takes over 15 seconds is cancelled and tallied as "no reply", which makes
        // the run fail.
        var https = instances.Select(s => new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients }) { BaseAddress = s.Address, Timeout = TimeSpan.FromSeconds(15) }).ToArray();
        var guests = await LoadBench.GuestsAsync(https[0], 200);
        var replies = new Replies();
        foreach (var (user, token) in guests)
        {
            // A first score each, so that every read below finds its user.
            await replies.SendAsync(https[0], Replies.Write(Path0, user, token, 0, 0, "R,3"));
        }

        // Highest score per user whose write was answered with 200. Writes without that answer are
        // left out, since they may or may not have been stored.
        var acked = new ConcurrentDictionary<string, long>();
        long next = 0;
        using var stop = new CancellationTokenSource();
        var load = Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
        {
            var random = new Random(c);
            // Even clients use the first instance, odd ones the second.
            var http = https[c % 2];
            while (!stop.IsCancellationRequested)
            {
                var (user, token) = guests[random.Next(guests.Count)];
                // Picks 0 and 1 write, 2 to 6 read one user, 7 to 9 read a range: 20, 50 and 30
                // percent.
                var pick = random.Next(10);
                if (pick < 2)
                {
                    // One counter for all clients gives each write a distinct, rising number, used
                    // as both score and transaction id; it starts at 1, above the 0 of the first
                    // scores.
                    var score = Interlocked.Increment(ref next);
                    if (await replies.SendAsync(http, Replies.Write(Path0, user, token, score, score, $"R{c},3")) == 200)
                    {
                        // Replies for one user can arrive out of order: if 8 is acknowledged
                        // before 7, the maximum keeps 8.
                        acked.AddOrUpdate(user, score, (_, old) => Math.Max(old, score));
                    }
                }
                else
                {
                    var path = pick < 7 ? $"{Path0}?userId={user}" : $"{Path0}?start={1 + random.Next(150)}&size=10";
                    await replies.SendAsync(http, new HttpRequestMessage(HttpMethod.Get, path));
                }
            }
        })).ToArray();

        var recoveries = new List<double>();
        for (var restart = 0; restart < restarts; restart++)
        {
            await Task.Delay(TimeSpan.FromSeconds(4));
            redis.Kill();
            await Task.Delay(TimeSpan.FromSeconds(downSeconds));
            await redis.StartAgainAsync();
            // Redis already answers PING here, so the time covers the instances' recovery and not
            // Redis's own loading. They are polled in turn, so the figure ends when both are
            // healthy.
            var up = Stopwatch.StartNew();
            foreach (var http in https)
            {
                while (!await HealthyAsync(http))
                {
                    await Task.Delay(20);
                }
            }

            recoveries.Add(up.Elapsed.TotalSeconds);
        }

        await Task.Delay(TimeSpan.FromSeconds(4));
        stop.Cancel();
        // The loops look at the stop flag only between requests, so this lets the last replies be
        // counted before acked is read.
        await Task.WhenAll(load);
        long lost = 0;
        foreach (var (user, score) in acked)
        {
            // Reads go through the second instance, so scores acknowledged by the first must be
            // visible through the shared Redis.
            using var reply = await https[1].GetAsync($"{Path0}?userId={user}");
            using var doc = JsonDocument.Parse(await reply.Content.ReadAsStringAsync());
            // A higher score is not a loss, because a write that got no reply may still have been
            // stored: with 40 acknowledged, 45 passes and 38 counts as lost. The status is tested
            // first, so an error body is not searched for userInfo.
            if (reply.StatusCode != HttpStatusCode.OK || doc.RootElement.GetProperty("userInfo").GetProperty("score").GetInt64() < score)
            {
                lost++;
            }
        }

        // The kinds are HTTP status and result code, as Replies.Kind builds them; "no reply"
        // entries count among the others too.
        var others = replies.Except("200/0", "503/50301");
        Console.WriteLine($"Redis killed and started again {restarts} times ({downSeconds} s down each) under {clients} clients on 2 instances.");
        Console.WriteLine($"Replies: {replies.Describe()}.");
        Console.WriteLine($"Other than success or 503/50301: {others}. Both instances answered /health again {string.Join(", ", recoveries.Select(r => $"{r:0.00}"))} s after Redis was up. Acknowledged scores lost: {lost} of {acked.Count} users checked.");
        foreach (var http in https)
        {
            http.Dispose();
        }

        Folders.Delete(folder);
        return others == 0 && lost == 0 ? 0 : 1;
    }

    private static async Task<bool> HealthyAsync(HttpClient http)
    {
        try
        {
            using var reply = await http.GetAsync("health");
            return reply.StatusCode == HttpStatusCode.OK;
        }
        catch (HttpRequestException)
        {
            return false;
        }
    }
}
