using System.IO;
using System.Net.Http;
using System.Threading.Tasks;
using StreetHoldout.Desktop.Adapters;
using StreetHoldout.Platform;
using StreetHoldout.Platform.Hosting;
using StreetHoldout.Platform.Services.Online;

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
            var second = new HeadlessHost(new WorldOptions { Storage = new Storage(folder), Settings = new Settings() });
            using var hostOne = EmbeddedLeaderboard.Start(first.World, first.World.Settings, first.World.Storage, first.World.Log);
            var one = await first.World.Services.Find<ServiceEndpoint>()!.WhenReady.WaitAsync(TimeSpan.FromSeconds(30));
            using var hostTwo = EmbeddedLeaderboard.Start(second.World, second.World.Settings, second.World.Storage, second.World.Log);
            var two = await second.World.Services.Find<ServiceEndpoint>()!.WhenReady.WaitAsync(TimeSpan.FromSeconds(30));

            Assert.Equal(one, two);
            Assert.True(one.IsLoopback);
            using var http = new HttpClient();
            Assert.True((await http.GetAsync(new Uri(one, "/health"))).IsSuccessStatusCode);
            Assert.True(File.Exists(Path.Join(folder, "leaderboard", "leaderboard.db")));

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
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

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
