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
            var second = await SharedLeaderboardHost.StartAsync(TestService.NewOptions(folder), line => { lock (lines) { lines.Add(line); } });
            Assert.True(first.IsHosting);
            Assert.False(second.IsHosting);
            Assert.Equal(first.BaseAddress, second.BaseAddress);

            using var http = new HttpClient { BaseAddress = second.BaseAddress };
            var guest = TestService.Read<AccountResponse>(await PostGuest(http), ResultCodes.Success);
            var player = await guest;

            await first.DisposeAsync();
            var deadline = DateTime.UtcNow.AddSeconds(15);
            while (!second.IsHosting && DateTime.UtcNow < deadline)
            {
                await Task.Delay(100);
            }

            Assert.True(second.IsHosting, "The second copy did not take over.");
            Assert.Equal(first.BaseAddress, second.BaseAddress);
            var session = await PostJson(http, "/accounts/v1/sessions", $"{{\"userId\":\"{player.UserId}\",\"credential\":\"{player.Credential}\"}}");
            await TestService.Read<SessionResponse>(session, ResultCodes.Success);
            Assert.Contains(lines, l => l.Contains("runs it now", StringComparison.Ordinal));
            await second.DisposeAsync();
        }
        finally
        {
            TestService.DeleteFolder(folder);
        }
    }

    private static Task<HttpResponseMessage> PostGuest(HttpClient http) => PostJson(http, "/accounts/v1/guests", $"{{\"appId\":\"{TestService.AppId}\"}}");

    private static Task<HttpResponseMessage> PostJson(HttpClient http, string path, string json) =>
        http.PostAsync(path, new StringContent(json, System.Text.Encoding.UTF8, "application/json"));
}
