/*
 * Runs EmbeddedLeaderboard against real folders, ports and HTTP requests, with headless hosts in
 * place of game windows. Each test starts it on a host's world, then finds the ServiceEndpoint in
 * that world's services and follows the address it reports. The tests cover sharing one service,
 * taking over from a copy that quits, waiting for the first frame, and a configured address. Those
 * that write files use a fresh folder under the temp path, so runs do not meet each other's lock
 * or database.
 */
using System.IO;
using System.Net;
using System.Net.Sockets;
using System.Net.Http;
using System.Threading.Tasks;
using StreetHoldout.Desktop.Adapters;
using StreetHoldout.Platform;
using StreetHoldout.Platform.Hosting;
using StreetHoldout.Platform.Services.Online;
using StreetHoldout.Service.Hosting;

namespace StreetHoldout.Desktop.Tests;

/// <summary>The embedded default: with no address set, the desktop runs the service itself, shared between copies.</summary>
public sealed class EmbeddedLeaderboardTests
{
    [Fact]
    public async Task Two_copies_on_one_data_folder_share_one_service_and_log_its_address()
    {
        var folder = Path.Join(Path.GetTempPath(), "street-holdout-embedded", Guid.NewGuid().ToString("N"));
        try
        {
            var first = new HeadlessHost(new WorldOptions { Storage = new Storage(folder), Settings = new Settings() });
            // The same folder as the first host: the shared data folder is what makes the two
            // copies find each other.
            var second = new HeadlessHost(new WorldOptions { Storage = new Storage(folder), Settings = new Settings() });
            using var hostOne = EmbeddedLeaderboard.Start(first.World, first.World.Settings, first.World.Storage, first.World.Log);
            // Waiting here before the second start settles the roles: the first copy runs the
            // service and the second joins it, as the two log messages below require.
            var one = await first.World.Services.Find<ServiceEndpoint>()!.WhenReady.WaitAsync(TimeSpan.FromSeconds(30));
            using var hostTwo = EmbeddedLeaderboard.Start(second.World, second.World.Settings, second.World.Storage, second.World.Log);
            var two = await second.World.Services.Find<ServiceEndpoint>()!.WhenReady.WaitAsync(TimeSpan.FromSeconds(30));

            Assert.Equal(one, two);
            Assert.True(one.IsLoopback);
            using var http = new HttpClient();
            Assert.True((await http.GetAsync(new Uri(one, "/health"))).IsSuccessStatusCode);
            Assert.True(File.Exists(Path.Join(folder, "leaderboard", "leaderboard.db")));

            // A Uri for a bare host prints with a trailing slash, which the log messages do not
            // have.
            var address = one.ToString().TrimEnd('/');
            first.Step();
            second.Step();
            Assert.Contains(first.LogLines.Lines, l => l.Message == $"Leaderboard service at {address} (embedded).");
            Assert.Contains(second.LogLines.Lines, l => l.Message == $"Leaderboard service at {address} (shared with another copy of the game).");
        }
        finally
        {
            try
            {
                // The hosts declared inside the try are already disposed at this point. A file
                // that is still in use makes the delete throw, and that is ignored so cleanup does
                // not decide the test's result.
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    [Fact]
    public async Task The_endpoint_follows_the_service_when_a_takeover_moves_it_to_a_new_port()
    {
        var folder = Path.Join(Path.GetTempPath(), "street-holdout-embedded", Guid.NewGuid().ToString("N"));
        var shared = Path.Join(folder, "leaderboard");
        Directory.CreateDirectory(shared);
        // A real server plays the other copy's service. It has its own data folder, so it does not
        // touch the shared one, and it knows the default app key that the game uses.
        var elsewhere = new LeaderboardServerOptions { DataFolder = Path.Join(folder, "elsewhere") };
        elsewhere.AppKeys.Add(EmbeddedLeaderboard.DefaultAppKey);
        var old = await LeaderboardServer.StartAsync(elsewhere);
        // FileShare.None makes other attempts to open the lock file fail for as long as this
        // stream is open, which keeps the game under test from taking over too early.
        var held = new FileStream(Path.Join(shared, "service.lock"), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        try
        {
            // Another copy of the game runs the service: it holds the lock and wrote its address.
            File.WriteAllText(Path.Join(shared, "service.address"), $"{{\"address\":\"{old.BaseAddress.ToString().TrimEnd('/')}\",\"processId\":1}}");
            var game = new HeadlessHost(new WorldOptions { Storage = new Storage(folder), Settings = new Settings() });
            using var embedded = EmbeddedLeaderboard.Start(game.World, game.World.Settings, game.World.Storage, game.World.Log);
            var endpoint = game.World.Services.Find<ServiceEndpoint>()!;
            Assert.Equal(old.BaseAddress, await endpoint.WhenReady.WaitAsync(TimeSpan.FromSeconds(30)));

            // That copy quits and its port is taken at once: this copy takes over on a new port.
            var oldPort = old.BaseAddress.Port;
            // The order matters: the old service stops, its port is occupied, and the lock is
            // released last. Were the lock released first, the takeover could begin while the old
            // port was still free, and the test would no longer force a move.
            await old.DisposeAsync();
            using var squatter = new TcpListener(IPAddress.Loopback, oldPort);
            // Has to be set before Start, which binds the socket; it helps the bind succeed on a
            // port that was in use a moment ago.
            squatter.Server.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
            squatter.Start();
            await held.DisposeAsync();
            var deadline = DateTime.UtcNow.AddSeconds(20);
            // Polls every 100 ms because WhenReady has already completed once and cannot signal
            // the move. If 20 seconds pass, the loop just ends and the port comparison below fails
            // the test.
            while (endpoint.Address!.Port == oldPort && DateTime.UtcNow < deadline)
            {
                await Task.Delay(100);
            }

            // Read again from the endpoint on purpose: after a move it must yield the new address,
            // not the one it first completed with.
            var moved = await endpoint.WhenReady;
            Assert.NotEqual(oldPort, moved.Port);
            Assert.Equal(moved, endpoint.Address);
            using var http = new HttpClient();
            Assert.True((await http.GetAsync(new Uri(moved, "/health"))).IsSuccessStatusCode);
            game.Step();
            Assert.Contains(game.LogLines.Lines, l => l.Message.Contains($"runs it now at {moved.ToString().TrimEnd('/')}", StringComparison.Ordinal));
        }
        finally
        {
            // Both were already disposed if the test got that far. Repeating it here covers a
            // failure before the handover, when the lock file would otherwise stay open and block
            // the delete.
            await held.DisposeAsync();
            await old.DisposeAsync();
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    [Fact]
    public async Task The_service_waits_for_the_first_frame_and_a_window_closed_before_it_never_starts_one()
    {
        var folder = Path.Join(Path.GetTempPath(), "street-holdout-embedded", Guid.NewGuid().ToString("N"));
        try
        {
            // Stands for the first frame: Start receives its task and must hold the service back
            // until it completes.
            var shown = new TaskCompletionSource();
            var host = new HeadlessHost(new WorldOptions { Storage = new Storage(Path.Join(folder, "a")), Settings = new Settings() });
            using (EmbeddedLeaderboard.Start(host.World, host.World.Settings, host.World.Storage, host.World.Log, shown.Task))
            {
                // Gives a service that ignored the signal time to show itself. The checks then
                // want neither a ready endpoint nor a data folder.
                await Task.Delay(300);
                Assert.False(host.World.Services.Find<ServiceEndpoint>()!.WhenReady.IsCompleted);
                Assert.False(Directory.Exists(Path.Join(folder, "a", "leaderboard")));
            }

            // Closed before its first frame: no service was started (closing waits for one that is starting).
            Assert.False(Directory.Exists(Path.Join(folder, "a", "leaderboard")));

            // A second host with its own folder but the same signal, so nothing from the closed
            // one can affect it.
            var later = new HeadlessHost(new WorldOptions { Storage = new Storage(Path.Join(folder, "b")), Settings = new Settings() });
            using var embedded = EmbeddedLeaderboard.Start(later.World, later.World.Settings, later.World.Storage, later.World.Log, shown.Task);
            // Completing the signal releases the service; without this the wait below would run
            // into its 30-second timeout.
            shown.SetResult();
            var address = await later.World.Services.Find<ServiceEndpoint>()!.WhenReady.WaitAsync(TimeSpan.FromSeconds(30));
            using var http = new HttpClient();
            Assert.True((await http.GetAsync(new Uri(address, "/health"))).IsSuccessStatusCode);
        }
        finally
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>
    /// With an address in the settings, the endpoint has it as soon as Start returns, so nothing is
    /// awaited. The expected log line has neither the setting's trailing slash nor the "(embedded)"
    /// suffix.
    /// </summary>
    [Fact]
    public void A_set_address_is_used_as_it_is()
    {
        var host = new HeadlessHost(new WorldOptions { Settings = new Settings([new("Leaderboard:BaseAddress", "https://board.example.test/")]) });
        using var _ = EmbeddedLeaderboard.Start(host.World, host.World.Settings, host.World.Storage, host.World.Log);
        var endpoint = host.World.Services.Find<ServiceEndpoint>()!;
        Assert.Equal(new Uri("https://board.example.test"), endpoint.Address);
        Assert.Contains(host.LogLines.Lines, l => l.Message == "Leaderboard service at https://board.example.test.");
    }
}
