using System.Net.Http;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Threading;
using System.Threading.Tasks;
using StreetHoldout.Platform.Services.Accounts;
using StreetHoldout.Platform.Services.Online;
using StreetHoldout.Game.Title;

namespace StreetHoldout.Game.Tests.Support;

/// <summary>An account of the test: a user ID and an access token it can take away (offline) or give back.</summary>
public sealed class TestAccount : IAccessTokenSource
{
    public TestAccount(string id, string? token)
    {
        Id = id;
        Token = token;
    }

    /// <summary>The account's user ID.</summary>
    public string Id { get; }

    /// <summary>The user ID while signed in.</summary>
    public string? UserId => SignedIn ? Id : null;

    public bool SignedIn { get; set; } = true;

    public string? Token { get; set; }

    public ValueTask<string?> GetAccessTokenAsync(CancellationToken cancellationToken) => ValueTask.FromResult(Token);
}

/// <summary>One user's entry as the service holds it, read with a plain HTTP call.</summary>
public sealed record BoardEntry(string UserId, int Score, int Rank, int PreRank, string Extra);

/// <summary>
/// The real service of <see cref="AccountService"/> with a plain HTTP client to make guests and to read the board
/// behind the game's back.
/// </summary>
public sealed class LiveBoard : IAsyncDisposable
{
    public const string AppKey = AccountService.AppKey;
    public const string AppId = AccountService.AppId;

    private readonly AccountService _service;

    private LiveBoard(AccountService service)
    {
        _service = service;
        Http = new HttpClient { BaseAddress = service.BaseAddress, Timeout = TimeSpan.FromSeconds(30) };
    }

    public Uri BaseAddress => _service.BaseAddress;

    public HttpClient Http { get; }

    public static string UsersPath => $"/leaderboard/v2.0/appkeys/{AppKey}/factors/1/users";

    public static async Task<LiveBoard> StartAsync(Action<StreetHoldout.Service.Hosting.LeaderboardServerOptions>? configure = null) =>
        new(await AccountService.StartAsync(configure: configure));

    /// <summary>A new guest account, signed up over HTTP.</summary>
    public async Task<TestAccount> NewGuestAsync()
    {
        using var reply = await Http.PostAsync("/accounts/v1/guests", new StringContent($"{{\"appId\":\"{AppId}\"}}", Encoding.UTF8, "application/json"));
        var text = await reply.Content.ReadAsStringAsync();
        Assert.True(reply.IsSuccessStatusCode, text);
        using var doc = JsonDocument.Parse(text);
        return new TestAccount(doc.RootElement.GetProperty("userId").GetString()!, doc.RootElement.GetProperty("accessToken").GetString()!);
    }

    /// <summary>A score written for an account with a plain HTTP call, as another player's game would.</summary>
    public async Task WriteAsync(TestAccount account, int score, string extra)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, $"{UsersPath}/{account.Id}/score-with-extra")
        {
            Content = new StringContent(JsonSerializer.Serialize(new { transactionId = 1700000000, score, extra }), Encoding.UTF8, "application/json"),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", account.Token);
        using var reply = await Http.SendAsync(request);
        Assert.True(reply.IsSuccessStatusCode, await reply.Content.ReadAsStringAsync());
    }

    /// <summary>A user's entry, or null when the board has none.</summary>
    public BoardEntry? Entry(string userId)
    {
        using var reply = Http.GetAsync($"{UsersPath}?userId={Uri.EscapeDataString(userId)}").GetAwaiter().GetResult();
        if (!reply.IsSuccessStatusCode)
        {
            return null;
        }

        using var doc = JsonDocument.Parse(reply.Content.ReadAsStringAsync().GetAwaiter().GetResult());
        var info = doc.RootElement.GetProperty("userInfo");
        return new BoardEntry(
            info.GetProperty("userId").GetString()!,
            info.GetProperty("score").GetInt32(),
            info.GetProperty("rank").GetInt32(),
            info.GetProperty("preRank").GetInt32(),
            info.GetProperty("extra").GetString() ?? string.Empty);
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await _service.DisposeAsync();
    }
}

/// <summary>How a test points a world at a leaderboard and signs its player in.</summary>
public static class OnlineSetup
{
    public const long Now = 1_767_000_000;

    /// <summary>Registers the endpoint, the account and a fixed clock; the player's profile goes into the account proxy.</summary>
    public static Action<World> Online(Uri service, TestAccount? account, string name = "Usr42", int country = 10) => world =>
    {
        world.Services.Set(ServiceEndpoint.Fixed(service));
        world.Services.Set<IWallClock>(new ManualWallClock(Now));
        if (account != null)
        {
            world.Services.Set<IAccessTokenSource>(account);
        }

        CorvaneProxy.userId = account?.Id;
        var profile = CorvaneProxy.GetInstance();
        profile.userName = name;
        profile.userCountry = country;
    };
}
