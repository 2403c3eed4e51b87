/*
 * Measures the leaderboard service from inside its own process: Main starts the server on a
 * temporary folder, seeds a board straight into the store, then loads it over HTTP. Each kind of
 * request is a Line, whose delegate sends one request; Measure gives the lines turns and adds up
 * their figures, and Run keeps a number of clients busy for one turn. Reads are measured first
 * beside BareEndpoint, then score writes by freshly made guests, then single searches by name.
 * Since clients and service share the process, the garbage collection figures cover both.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Net;
using System.Net.Http;
using System.Text;
using System.Text.Json;
using System.Threading;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using StreetHoldout.Service.Hosting;
using StreetHoldout.Service.Storage;

namespace StreetHoldout.Service.Bench;

/// <summary>
/// Reads and writes per second through the real service (HTTP on loopback) with a board of a million users,
/// beside a bare endpoint that returns a fixed small JSON in the same process, under the same load.
/// </summary>
public static class Program
{
    private const string AppKey = "m4Dh8TqWz0LqFi4t";

    public static async Task<int> Main(string[] args)
    {
        var users = Arg(args, "--users", 1_000_000);
        var seconds = Arg(args, "--seconds", 10);
        var clients = Arg(args, "--clients", 32);
        var folder = Path.Join(Path.GetTempPath(), "street-holdout-service-bench", Guid.NewGuid().ToString("N"));
        try
        {
            var options = new LeaderboardServerOptions { DataFolder = folder };
            options.AppKeys.Add(AppKey);
            // The whole load comes from one loopback address, and any answer other than 200 makes
            // a read or write throw, so a limit in force would end the run.
            options.RateLimits.PerAddressPerMinute = 0;
            options.RateLimits.WritesPerUserPerMinute = 0;
            options.RateLimits.SignInsPerAddressPerMinute = 0;
            await using var server = await LeaderboardServer.StartAsync(options);
            // Seeding is done on the store itself, not over HTTP, so this needs the server to be
            // running on a SqliteStore.
            var store = (SqliteStore)server.Store;

            var seedClock = Stopwatch.StartNew();
            // A forced, blocking, compacting collection before and after seeding leaves only
            // surviving memory in the difference: growth of 80,000,000 bytes over 1,000,000 users
            // prints 80. The printed seconds span these collections too.
            GC.Collect(2, GCCollectionMode.Forced, true, true);
            var before = GC.GetTotalMemory(true);
            await store.SeedAsync(new BoardKey(AppKey, 1), Seed(users), DateTimeOffset.UtcNow);
            GC.Collect(2, GCCollectionMode.Forced, true, true);
            var after = GC.GetTotalMemory(true);
            Console.WriteLine($"Seeded {users:N0} users in {seedClock.Elapsed.TotalSeconds:0.0} s; rank index {(after - before) / (double)users:0} bytes per user on the managed heap (user ID and extra strings included).");

            await using var bare = await BareEndpoint.StartAsync();
            // HTTP/1.1 carries one request at a time per connection, so allowing one connection
            // per client keeps clients from queueing for one, which would count as latency.
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients, PooledConnectionLifetime = Timeout.InfiniteTimeSpan }) { Timeout = TimeSpan.FromSeconds(30) };
            var users0 = server.BaseAddress + $"leaderboard/v2.0/appkeys/{AppKey}/factors/1/users";

            Console.WriteLine($"{clients} concurrent clients, HTTP/1.1 on loopback; the read lines take turns in slices of 1 s, {seconds} s each in all.");
            Console.WriteLine("| Request | Requests/s | p50 ms | p99 ms | p99.9 ms | GCs | GC pause ms | KB allocated per request |");
            Console.WriteLine("|---|---:|---:|---:|---:|---:|---:|---:|");
            var bareLine = new Line("bare endpoint (fixed JSON)", _ => Get(http, bare.Address + "bare"));
            // Draws from u0 up to the last seeded ID, so the user asked for is on the board.
            var rank = new Line("rank read (userId=)", r => Get(http, $"{users0}?userId=u{r.Next(users)}"));
            // The start runs from 1 to users - 10, so a full page remains: with 1,000,000 users
            // the highest start is 999,990. The size 100 line works the same way and needs at
            // least 100 users, as Random.Next throws on a negative bound.
            var range = new Line("range read (start=, size=10)", r => Get(http, $"{users0}?start={1 + r.Next(users - 10)}&size=10"));
            var range100 = new Line("range read (start=, size=100)", r => Get(http, $"{users0}?start={1 + r.Next(users - 100)}&size=100"));
            await Measure([bareLine, rank, range, range100], clients, seconds);
            Console.WriteLine($"Rank reads {rank.PerSecond / bareLine.PerSecond:0.00}× and range reads {range.PerSecond / bareLine.PerSecond:0.00}× (size 100: {range100.PerSecond / bareLine.PerSecond:0.00}×) the bare endpoint.");

            // The accounts are made one by one before any write is timed, so signing in does not
            // weigh on the write figures.
            var writers = new List<(string User, string Token)>();
            for (var i = 0; i < 1000; i++)
            {
                using var reply = await http.PostAsync(server.BaseAddress + "accounts/v1/guests", new StringContent("{\"appId\":\"Ks83Hd02\"}", Encoding.UTF8, "application/json"));
                using var doc = JsonDocument.Parse(await reply.Content.ReadAsStringAsync());
                writers.Add((doc.RootElement.GetProperty("userId").GetString()!, doc.RootElement.GetProperty("accessToken").GetString()!));
            }

            // Shared by all clients and carried over from warm-up into the timed slices, so
            // transaction IDs do not repeat and scores keep rising. With 1000 writers, n = 1 and n
            // = 1001 both pick writer 1, with scores 1001 and 2001.
            var next = 0;
            await Measure([new Line("score write (each a new best, fsync'd)", async r =>
            {
                var n = Interlocked.Increment(ref next);
                var (user, token) = writers[n % writers.Count];
                using var request = new HttpRequestMessage(HttpMethod.Post, $"{users0}/{user}/score-with-extra")
                {
                    Content = new StringContent($"{{\"transactionId\":{n},\"score\":{1000 + n},\"extra\":\"Bench,3\"}}", Encoding.UTF8, "application/json"),
                };
                request.Headers.Authorization = new("Bearer", token);
                using var reply = await http.SendAsync(request);
                if (reply.StatusCode != HttpStatusCode.OK)
                {
                    throw new InvalidOperationException($"write answered {reply.StatusCode}");
                }
            })], clients, seconds);
            // Searches by name prefix: one that matches nobody, one that every name shares (the best 50 of a
            // million), one shared by a thousandth of the board, and one exact name.
            foreach (var name in new[] { "nobody-has-this", "u", "Usr12", "Usr12345" })
            {
                var times = new List<double>();
                for (var i = 0; i < 50; i++)
                {
                    var search = Stopwatch.StartNew();
                    await Get(http, server.BaseAddress + $"board/v1/{AppKey}/factors/1/search?name={name}");
                    times.Add(search.Elapsed.TotalMilliseconds);
                }

                // Sorted ascending, index 25 of the 50 serves as the median and the last entry is
                // the slowest.
                times.Sort();
                Console.WriteLine($"Search by name \"{name}\": median {times[times.Count / 2]:0.00} ms, slowest {times[^1]:0.00} ms (50 searches, one at a time).");
            }

            return 0;
        }
        finally
        {
            try
            {
                // The server and the endpoint were disposed on leaving the try block, before this
                // runs. A missing folder also raises an IOException, so a run that failed early
                // keeps its own error.
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>
    /// Yields user ID, score and extra one at a time, without building the whole list. Integer
    /// division gives four users each score: with 1,000,000 users, u0 to u3 get 1,000,000, u4 to u7
    /// get 999,999, and the last gets 750,001. Extras repeat every 20,000 users, so u20000 has the
    /// same one as u0.
    /// </summary>
    private static IEnumerable<(string, int, string)> Seed(int users)
    {
        // Best first, as a board loads: scores fall slowly, so there are many ties.
        for (var i = 0; i < users; i++)
        {
            yield return ($"u{i}", users - (i / 4), $"Usr{i % 20000},{i % 20}");
        }
    }

    /// <summary>
    /// Throwing on any status but 200 keeps fast error answers from being counted as throughput.
    /// </summary>
    private static async Task Get(HttpClient http, string address)
    {
        // The whole body is read, into a pooled buffer: the load's own garbage would otherwise pause the service
        // that shares its process (a real client runs elsewhere).
        using var reply = await http.GetAsync(address, HttpCompletionOption.ResponseHeadersRead);
        if (reply.StatusCode != HttpStatusCode.OK)
        {
            throw new InvalidOperationException($"{address} answered {reply.StatusCode}");
        }

        var buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(16 * 1024);
        try
        {
            await using var body = await reply.Content.ReadAsStreamAsync();
            // Each read overwrites the one before; reading on to the end leaves the connection
            // ready for the client's next request.
            while (await body.ReadAsync(buffer) > 0)
            {
            }
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>
    /// Warms each line up, then runs them in turn, a second at a time, until each has had its seconds: a machine
    /// whose load comes and goes (others share it) then weighs on every line alike.
    /// </summary>
    private static async Task Measure(Line[] lines, int clients, int seconds)
    {
        // These results are dropped, but the effects stay: warm-up writes are stored and
        // connections are already open.
        foreach (var line in lines)
        {
            await Run(clients, TimeSpan.FromSeconds(1), line.Request);
        }

        for (var slice = 0; slice < seconds; slice++)
        {
            foreach (var line in lines)
            {
                // The counters are process-wide and only grow, so each slice is charged the
                // difference between its start and end. Generation 0 counts every collection,
                // since a higher one includes it.
                var collections = GC.CollectionCount(0);
                var paused = GC.GetTotalPauseDuration();
                var allocated = GC.GetTotalAllocatedBytes();
                var started = Stopwatch.GetTimestamp();
                var (count, latencies) = await Run(clients, TimeSpan.FromSeconds(1), line.Request);
                // Takes the real time, not the nominal second, because requests in flight at the
                // deadline are finished and counted: 51,000 requests in 1.02 s are 50,000 per
                // second.
                line.Elapsed += Stopwatch.GetElapsedTime(started);
                line.Count += count;
                line.Latencies.AddRange(latencies);
                line.Collections += GC.CollectionCount(0) - collections;
                line.Paused += GC.GetTotalPauseDuration() - paused;
                line.Allocated += GC.GetTotalAllocatedBytes() - allocated;
            }
        }

        foreach (var line in lines)
        {
            // Percentiles are read by index from the sorted list: of 10,000 latencies, p50 is
            // entry 5000, p99 entry 9900 and p99.9 entry 9990. An empty list has no entry to read,
            // so seconds must be at least 1.
            var l = line.Latencies;
            l.Sort();
            Console.WriteLine($"| {line.Name} | {line.PerSecond:N0} | {l[l.Count / 2]:0.00} | {l[(int)(l.Count * 0.99)]:0.00} | {l[(int)(l.Count * 0.999)]:0.00} | {line.Collections} | {line.Paused.TotalMilliseconds:0} | {line.Allocated / 1024.0 / line.Count:0.0} |");
        }
    }

    /// <summary>
    /// Each client sends its next request only when the last has been answered, so the load is as
    /// fast as the service allows. The deadline is checked between requests and cuts none off. A
    /// failed request surfaces from WhenAll once the other clients have stopped.
    /// </summary>
    private static async Task<(long Count, List<double> Latencies)> Run(int clients, TimeSpan duration, Func<Random, Task> request)
    {
        var end = Stopwatch.GetTimestamp() + (long)(duration.TotalSeconds * Stopwatch.Frequency);
        var all = new List<double>[clients];
        await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
        {
            // Seeding by client number makes each client draw the same sequence in every slice,
            // and gives it a Random of its own, which is not safe to share.
            var random = new Random(c);
            // A list per client needs no lock, and the room reserved up front avoids most regrowth
            // while timing.
            var mine = new List<double>(100_000);
            while (Stopwatch.GetTimestamp() < end)
            {
                var start = Stopwatch.GetTimestamp();
                await request(random);
                mine.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }

            all[c] = mine;
        })));
        var merged = all.SelectMany(l => l).ToList();
        return (merged.Count, merged);
    }

    /// <summary>
    /// Falls back when the name is absent or is the last argument; a value that is not a whole
    /// number throws.
    /// </summary>
    private static int Arg(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture) : fallback;
    }

    /// <summary>One kind of request and what its runs measured.</summary>
    private sealed class Line(string name, Func<Random, Task> request)
    {
        public string Name { get; } = name;

        public Func<Random, Task> Request { get; } = request;

        public List<double> Latencies { get; } = [];

        public long Count { get; set; }

        public TimeSpan Elapsed { get; set; }

        public int Collections { get; set; }

        public TimeSpan Paused { get; set; }

        public long Allocated { get; set; }

        /// <summary>
        /// Meaningful only after Measure has run a slice, as Elapsed is zero until then.
        /// </summary>
        public double PerSecond => Count / Elapsed.TotalSeconds;
    }

    /// <summary>The comparison: the least an ASP.NET Core endpoint can do, a fixed small JSON.</summary>
    private sealed class BareEndpoint(WebApplication app, string address) : IAsyncDisposable
    {
        private static readonly byte[] Body = "{\"header\":{\"resultCode\":0,\"resultMessage\":\"SUCCESS\",\"isSuccessful\":true}}"u8.ToArray();

        public string Address { get; } = address;

        public static async Task<BareEndpoint> StartAsync()
        {
            // The empty builder brings no server and no routing, so both are added by hand and
            // nothing else sits in the request path.
            var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
            builder.WebHost.UseKestrelCore().ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
            builder.Services.AddRoutingCore();
            var app = builder.Build();
            app.MapGet("/bare", (HttpContext c) =>
            {
                c.Response.ContentType = "application/json; charset=utf-8";
                // A known length lets the body go out without chunked encoding.
                c.Response.ContentLength = Body.Length;
                return c.Response.Body.WriteAsync(Body).AsTask();
            });
            await app.StartAsync();
            // Port 0 lets the system choose, so the real address exists only after StartAsync. It
            // is made to end in one slash because callers append the path directly.
            var address = app.Services.GetRequiredService<Microsoft.AspNetCore.Hosting.Server.IServer>().Features.Get<Microsoft.AspNetCore.Hosting.Server.Features.IServerAddressesFeature>()!.Addresses.First();
            return new BareEndpoint(app, address.TrimEnd('/') + "/");
        }

        public async ValueTask DisposeAsync()
        {
            await app.StopAsync();
            await app.DisposeAsync();
        }
    }
}
