/*
 * Starts several SharedLeaderboardHost copies on one folder and checks which of them runs the
 * service, before and after the running one goes. The holder of service.lock is the host, and
 * service.address tells the others where to find it. The first test uses a real host; the second
 * plays the host by hand, so that it decides when the lock is released. A takeover happens in the
 * background, so both tests poll until a deadline before they assert.
 */
using System.IO;
using StreetHoldout.Service.Hosting;
using StreetHoldout.Service.Tests.Support;
using StreetHoldout.Service.Wire;

namespace StreetHoldout.Service.Tests.Hosting;

/// <summary>Two programs on one data folder: one runs the service, the other uses it, and takes over when it goes.</summary>
public sealed class SharedHostTests
{
    [Fact]
    public async Task The_second_copy_uses_the_first_ones_service_and_takes_over_when_it_has_gone()
    {
        var folder = TestService.NewFolder();
        try
        {
            var first = await SharedLeaderboardHost.StartAsync(TestService.NewOptions(folder));
            var lines = new List<string>();
            // The callback can run on the copy's watching thread while the test reads the list,
            // hence the lock on both sides.
            var second = await SharedLeaderboardHost.StartAsync(TestService.NewOptions(folder), line => { lock (lines) { lines.Add(line); } });
            Assert.True(first.IsHosting);
            Assert.False(second.IsHosting);
            Assert.Equal(first.BaseAddress, second.BaseAddress);

            // This client keeps one address throughout, so the sign-in after the takeover also
            // proves that the address still answers.
            using var http = new HttpClient { BaseAddress = second.BaseAddress };
            var guest = TestService.Read<AccountResponse>(await PostGuest(http), ResultCodes.Success);
            var player = await guest;

            await first.DisposeAsync();
            // The copy says that it took over just after it has (on its watching thread), so wait for both.
            bool Said()
            {
                lock (lines)
                {
                    return lines.Any(l => l.Contains("runs it now", StringComparison.Ordinal));
                }
            }

            var deadline = DateTime.UtcNow.AddSeconds(15);
            // Stops on success or after 15 seconds; the asserts below then say which of the two
            // conditions was not met.
            while (!(second.IsHosting && Said()) && DateTime.UtcNow < deadline)
            {
                await Task.Delay(100);
            }

            Assert.True(second.IsHosting, "The second copy did not take over.");
            Assert.Equal(first.BaseAddress, second.BaseAddress);
            // The player was created through the first copy. Signing in at the second shows that
            // accounts live in the shared folder and outlast the process that made them.
            var session = await PostJson(http, "/accounts/v1/sessions", $"{{\"userId\":\"{player.UserId}\",\"credential\":\"{player.Credential}\"}}");
            await TestService.Read<SessionResponse>(session, ResultCodes.Success);
            Assert.True(Said(), "The second copy did not say that it took over.");
            // It hosts by now, so it has to stop before the finally block deletes the folder under
            // it.
            await second.DisposeAsync();
        }
        finally
        {
            TestService.DeleteFolder(folder);
        }
    }

    [Fact]
    public async Task A_copy_that_takes_over_moves_when_the_old_port_is_taken_and_every_copy_follows()
    {
        var folder = TestService.NewFolder();
        // This service is not started on the shared folder; the test only needs its live address.
        var old = await TestService.StartAsync();
        var oldAddress = old.Server.BaseAddress;
        // Opened without sharing, and before any copy starts, so that none of them can become the
        // host until this stream is closed.
        var held = new FileStream(Path.Join(folder, "service.lock"), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        SharedLeaderboardHost? second = null, third = null;
        try
        {
            // A copy of the game runs the service (it holds the lock and wrote its address); two more join it.
            File.WriteAllText(Path.Join(folder, "service.address"), $"{{\"address\":\"{oldAddress.ToString().TrimEnd('/')}\",\"processId\":1}}");
            second = await SharedLeaderboardHost.StartAsync(TestService.NewOptions(folder));
            third = await SharedLeaderboardHost.StartAsync(TestService.NewOptions(folder));
            // Each copy raises its event on its own, possibly at the same moment, so the queue
            // must accept concurrent writers.
            var moves = new System.Collections.Concurrent.ConcurrentQueue<(SharedLeaderboardHost Copy, Uri To)>();
            second.AddressChanged += to => moves.Enqueue((second, to));
            third.AddressChanged += to => moves.Enqueue((third, to));
            Assert.Equal((oldAddress, oldAddress), (second.BaseAddress, third.BaseAddress));

            // It goes, and something else takes its port before either can.
            await old.DisposeAsync();
            // The order matters: the old service frees the port, the squatter takes it, and only
            // then is the lock released. With the lock released earlier, a copy could take over on
            // the old port and nothing would move.
            using var squatter = new System.Net.Sockets.TcpListener(IPAddress.Loopback, oldAddress.Port);
            // Lets the listener bind although closed connections of the old service may still
            // linger on the port.
            squatter.Server.SetSocketOption(System.Net.Sockets.SocketOptionLevel.Socket, System.Net.Sockets.SocketOptionName.ReuseAddress, true);
            squatter.Start();
            await held.DisposeAsync();

            var deadline = DateTime.UtcNow.AddSeconds(20);
            // Two moves are expected, one from each copy: the one that takes over reports its new
            // address as well.
            while (moves.Count < 2 && DateTime.UtcNow < deadline)
            {
                await Task.Delay(100);
            }

            var now = second.BaseAddress;
            Assert.NotEqual(oldAddress, now);
            Assert.Equal(now, third.BaseAddress);
            Assert.True(second.IsHosting ^ third.IsHosting, "One copy, and one only, runs the service.");
            // Either copy may report first, so the moves are sorted by copy. Comparing the whole
            // list also catches a copy that reported twice or gave another address.
            Assert.Equal([(second, now), (third, now)], moves.OrderBy(m => m.Copy == second ? 0 : 1));
            using var http = new HttpClient();
            Assert.True((await http.GetAsync(new Uri(now, "/health"))).IsSuccessStatusCode);
        }
        finally
        {
            // After a full run these two are already disposed, and the calls matter when the test
            // fails earlier. The copies stop next, and the folder goes last.
            await held.DisposeAsync();
            await old.DisposeAsync();
            if (second != null)
            {
                await second.DisposeAsync();
            }

            if (third != null)
            {
                await third.DisposeAsync();
            }

            TestService.DeleteFolder(folder);
        }
    }

    private static Task<HttpResponseMessage> PostGuest(HttpClient http) => PostJson(http, "/accounts/v1/guests", $"{{\"appId\":\"{TestService.AppId}\"}}");

    /// <summary>
    /// Takes a plain client because the request must reach the address of a particular copy, not
    /// that of a TestService.
    /// </summary>
    private static Task<HttpResponseMessage> PostJson(HttpClient http, string path, string json) =>
        http.PostAsync(path, new StringContent(json, System.Text.Encoding.UTF8, "application/json"));
}
