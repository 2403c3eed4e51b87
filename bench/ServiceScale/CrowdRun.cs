using System;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Net;
using System.Net.Http;
using System.Net.Sockets;
using System.Threading.Tasks;

namespace StreetHoldout.ServiceScale;

/// <summary>
/// A thousand clients, each from an address of its own on the loopback network and each a signed-in guest,
/// on two instances with the default rate limits, for a minute: reads of their own rank and of pages, and now
/// and then a new best. A few greedy clients write as fast as they can, so the per-user write limit refuses
/// them (the deliberate 429s), and it must hold across both instances. Anything else but success is an error.
/// </summary>
internal static class CrowdRun
{
    private const string Path0 = $"leaderboard/v2.0/appkeys/{ServiceProcess.AppKey}/factors/1/users";
    private const int WritesPerUserPerMinute = 30;

    public static async Task<int> RunAsync(Arguments args)
    {
        var clients = args.Int("--clients", 1000);
        var seconds = args.Int("--seconds", 60);
        var folder = Folders.New("crowd");
        using var redis = await RedisProcess.StartAsync(Path.Join(folder, "redis"));
        var key = Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));
        using var a = await ServiceProcess.StartAsync(Path.Join(folder, "a"), LoadBench.Settings(redis, key, limits: true));
        using var b = await ServiceProcess.StartAsync(Path.Join(folder, "b"), LoadBench.Settings(redis, key, limits: true));
        ServiceProcess[] instances = [a, b];
        var replies = new Replies();
        var latencies = new ConcurrentBag<double>();
        var greedyAccepted = new ConcurrentDictionary<int, long>();
        var end = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
        var started = Stopwatch.StartNew();
        var crowd = Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
        {
            var greedy = c % 100 == 0;
            var random = new Random(c);
            // A client sticks to one instance, as behind a load balancer that keeps connections.
            using var http = ClientFrom(Address(c), instances[c % 2].Address);
            using var other = ClientFrom(Address(c), instances[(c + 1) % 2].Address);
            using var signUp = await http.PostAsync("accounts/v1/guests", Replies.Json($"{{\"appId\":\"{ServiceProcess.AppId}\"}}"));
            using var doc = System.Text.Json.JsonDocument.Parse(await signUp.Content.ReadAsStringAsync());
            var user = doc.RootElement.GetProperty("userId").GetString()!;
            var token = doc.RootElement.GetProperty("accessToken").GetString()!;
            // A first score, so that the client's rank can be read from the start.
            long score = 1;
            await replies.SendAsync(http, Replies.Write(Path0, user, token, score, score, $"C{c},{c % 20}"));
            while (Stopwatch.GetTimestamp() < end)
            {
                var write = greedy || random.Next(20) == 0;
                var begun = Stopwatch.GetTimestamp();
                int status;
                if (write)
                {
                    // Greedy clients switch instance with every write, so only a shared count can hold them.
                    status = await replies.SendAsync(greedy && score % 2 == 0 ? other : http, Replies.Write(Path0, user, token, ++score, score, $"C{c},{c % 20}"));
                    if (greedy && status == 200)
                    {
                        greedyAccepted.AddOrUpdate(c, 1, (_, n) => n + 1);
                    }
                }
                else
                {
                    var path = random.Next(3) == 0 ? $"{Path0}?start={1 + random.Next(clients)}&size=10" : $"{Path0}?userId={user}";
                    status = await replies.SendAsync(http, new HttpRequestMessage(HttpMethod.Get, path));
                }

                if (status == 200)
                {
                    latencies.Add(Stopwatch.GetElapsedTime(begun).TotalMilliseconds);
                }

                await Task.Delay(greedy ? 20 : random.Next(100, 300));
            }
        })).ToArray();
        await Task.WhenAll(crowd);
        var elapsed = started.Elapsed.TotalSeconds;
        var sorted = latencies.ToArray();
        Array.Sort(sorted);
        var errors = replies.Except("200/0", "429/42901");
        var windows = (int)Math.Ceiling(elapsed / 60) + 1;
        Console.WriteLine($"{clients} clients ({clients / 100} greedy writers) on 2 instances for {seconds} s, default rate limits: {replies.Total / elapsed:N0} requests/s.");
        Console.WriteLine($"Replies: {replies.Describe()}.");
        Console.WriteLine($"Errors (anything but success and 429/42901): {errors}. Successful replies p50 {LoadRun.Percentile(sorted, 0.5):0.00} ms, p99 {LoadRun.Percentile(sorted, 0.99):0.00} ms.");
        Console.WriteLine($"Greedy writers' accepted writes: at most {greedyAccepted.Values.DefaultIfEmpty().Max()} each over {elapsed:0} s (limit {WritesPerUserPerMinute} per minute, so at most {WritesPerUserPerMinute * windows} in {windows} windows).");
        Folders.Delete(folder);
        return errors == 0 && greedyAccepted.Values.DefaultIfEmpty().Max() <= WritesPerUserPerMinute * windows ? 0 : 1;
    }

    /// <summary>127.0.1.1, 127.0.1.2, ...: Linux answers the whole 127.0.0.0/8 on the loopback device.</summary>
    private static IPAddress Address(int client) => new([127, 0, (byte)(1 + (client / 250)), (byte)(1 + (client % 250))]);

    private static HttpClient ClientFrom(IPAddress local, Uri server) =>
        new(new SocketsHttpHandler
        {
            ConnectCallback = async (context, cancellationToken) =>
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    socket.Bind(new IPEndPoint(local, 0));
                    await socket.ConnectAsync(IPAddress.Parse(context.DnsEndPoint.Host), context.DnsEndPoint.Port, cancellationToken);
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            },
        })
        { BaseAddress = server, Timeout = TimeSpan.FromSeconds(30) };
}
