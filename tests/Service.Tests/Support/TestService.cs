/*
 * Starts a LeaderboardServer for a test and wraps the HTTP calls that tests make to it. StartAsync
 * builds the options, lets the test change them, starts the server and then points an HttpClient
 * at the address it got. The helpers for accounts, scores and entries send their requests through
 * that client, and most pass the reply to Read, which checks the envelope before it returns the
 * typed body. Disposing stops the server and deletes the folder only if it was made here. The
 * folder helpers are static, so other fixtures use them as well.
 */
using System.IO;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using StreetHoldout.Service.Accounts;
using StreetHoldout.Service.Hosting;
using StreetHoldout.Service.Wire;

namespace StreetHoldout.Service.Tests.Support;

/// <summary>
/// A real service on a free loopback port with its own temporary data folder, and a real HttpClient that talks
/// to it over the socket. Rate limits are off unless a test turns them on.
/// </summary>
public sealed class TestService : IAsyncDisposable
{
    public const string AppKey = "m4Dh8TqWz0LqFi4t";
    public const string AppId = "Ks83Hd02";
    public const string AdminKey = "test-admin-key-5c1f";

    /// <summary>
    /// False when the caller passed a folder in. It then outlives this instance, so a test can
    /// start a second service on the same data.
    /// </summary>
    private readonly bool _ownsFolder;

    private TestService(LeaderboardServer server, string folder, bool ownsFolder, LeaderboardServerOptions options)
    {
        Server = server;
        Folder = folder;
        Options = options;
        _ownsFolder = ownsFolder;
        Http = new HttpClient { BaseAddress = server.BaseAddress, Timeout = TimeSpan.FromSeconds(30) };
    }

    public LeaderboardServer Server { get; }

    public HttpClient Http { get; }

    public string Folder { get; }

    public LeaderboardServerOptions Options { get; }

    public string UsersPath => $"/leaderboard/v2.0/appkeys/{AppKey}/factors/1/users";

    public static async Task<TestService> StartAsync(Action<LeaderboardServerOptions>? configure = null, string? folder = null)
    {
        // Must be settled before the next line fills in a missing folder; after that the two cases
        // look the same.
        var ownsFolder = folder == null;
        folder ??= NewFolder();
        var options = NewOptions(folder);
        // Runs after the defaults and before the start, so a test can override any of them and the
        // server sees the result.
        configure?.Invoke(options);
        var server = await LeaderboardServer.StartAsync(options);
        return new TestService(server, folder, ownsFolder, options);
    }

    /// <summary>
    /// The random name keeps tests that run at the same time out of each other's data.
    /// </summary>
    public static string NewFolder()
    {
        var folder = Path.Join(Path.GetTempPath(), "street-holdout-service-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        return folder;
    }

    public static LeaderboardServerOptions NewOptions(string folder)
    {
        var options = new LeaderboardServerOptions { DataFolder = folder, AdminKey = AdminKey };
        options.AppKeys.Add(AppKey);
        options.AppIds.Add(AppId);
        options.RateLimits.PerAddressPerMinute = 0;
        options.RateLimits.WritesPerUserPerMinute = 0;
        options.RateLimits.SignInsPerAddressPerMinute = 0;
        options.RateLimits.LogsPerAddressPerMinute = 0;
        return options;
    }

    /// <summary>A new guest account through the API.</summary>
    public async Task<Player> NewGuestAsync()
    {
        var reply = await PostJsonAsync("/accounts/v1/guests", $"{{\"appId\":\"{AppId}\"}}");
        var body = await Read<AccountResponse>(reply, ResultCodes.Success);
        return new Player(body.UserId, body.Credential, body.AccessToken);
    }

    /// <summary>An account with a user ID of the test's choosing, made in the store and signed in through the API.</summary>
    public async Task<Player> AccountAsync(string userId)
    {
        // The store is given only the hash; the plain credential stays with the test, which needs
        // it to sign in.
        var credential = Secrets.NewCredential();
        await Server.Store.CreateAccountAsync(userId, Secrets.Hash(credential), DateTimeOffset.UtcNow, default);
        var token = await SignInAsync(userId, credential);
        return new Player(userId, credential, token);
    }

    public async Task<string> SignInAsync(string userId, string credential)
    {
        var reply = await PostJsonAsync("/accounts/v1/sessions", JsonSerializer.Serialize(new { userId, credential }));
        return (await Read<SessionResponse>(reply, ResultCodes.Success)).AccessToken;
    }

    /// <summary>
    /// Giving a pathUser sends the player's token with another user's path, for tests of writing to
    /// somebody else's entry. Returns the raw reply, so the caller can expect success or an error.
    /// </summary>
    public Task<HttpResponseMessage> WriteAsync(Player player, int score, string extra, int transactionId = 1700000000, string? pathUser = null) =>
        WriteWithTokenAsync(player.AccessToken, pathUser ?? player.UserId, score, extra, transactionId);

    /// <summary>
    /// A null token sends no Authorization header at all. The user ID is escaped, so characters
    /// such as a slash stay within their path segment.
    /// </summary>
    public Task<HttpResponseMessage> WriteWithTokenAsync(string? token, string pathUser, int score, string extra, int transactionId = 1700000000)
    {
        var body = JsonSerializer.Serialize(new { transactionId, score, extra });
        return PostJsonAsync($"{UsersPath}/{Uri.EscapeDataString(pathUser)}/score-with-extra", body, token);
    }

    /// <summary>
    /// Fails the test unless the service reports success, so a case that expects an error has to
    /// send its own request and use ExpectError.
    /// </summary>
    public async Task<UserInfo> EntryAsync(string userId)
    {
        var reply = await Http.GetAsync($"{UsersPath}?userId={Uri.EscapeDataString(userId)}");
        return (await Read<SingleUserInfoResponse>(reply, ResultCodes.Success)).UserInfo;
    }

    public async Task<List<UserInfo>> RangeAsync(int start, int size)
    {
        var reply = await Http.GetAsync($"{UsersPath}?start={start}&size={size}");
        return (await Read<MultiUserInfoResponse>(reply, ResultCodes.Success)).UserInfosByRange.UserInfos;
    }

    public async Task<HttpResponseMessage> PostJsonAsync(string path, string json, string? token = null, string contentType = "application/json; charset=UTF-8")
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new StringContent(json, Encoding.UTF8) };
        // StringContent sets a text/plain type of its own; replacing it here lets a test send any
        // media type that can be parsed.
        request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
        if (token != null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        }

        return await Http.SendAsync(request);
    }

    /// <summary>Reads a reply, checking its status, its header and its result code.</summary>
    public static async Task<T> Read<T>(HttpResponseMessage reply, int expectedCode)
    {
        // Read as text first, so that the failure messages below can show what the service really
        // sent.
        var text = await reply.Content.ReadAsStringAsync();
        Assert.True(reply.Content.Headers.ContentType?.MediaType == "application/json", $"Not JSON ({reply.Content.Headers.ContentType}): {text}");
        using var doc = JsonDocument.Parse(text);
        // Properties come in the order of the document, so this demands that the header is the
        // first one and not merely present.
        var header = doc.RootElement.EnumerateObject().First();
        Assert.Equal("header", header.Name);
        Assert.True(expectedCode == header.Value.GetProperty("resultCode").GetInt32(), $"Expected {expectedCode}, got {text}");
        Assert.Equal(expectedCode == 0, header.Value.GetProperty("isSuccessful").GetBoolean());
        // The HTTP status must be the one that belongs to the result code, so each reply read here
        // also checks that mapping.
        Assert.Equal(ResultCodes.HttpStatus(expectedCode), (int)reply.StatusCode);
        // Uses the service's own JSON metadata, so T has to be a type known to that context; the
        // body is read by the same rules the service writes it with.
        var typeInfo = (System.Text.Json.Serialization.Metadata.JsonTypeInfo<T>)ServiceJsonContext.Wire.GetTypeInfo(typeof(T))!;
        return JsonSerializer.Deserialize(text, typeInfo)!;
    }

    /// <summary>
    /// Runs the same checks as for a success, but reads just the header, as an error reply need not
    /// carry a body of another type.
    /// </summary>
    public static Task ExpectError(HttpResponseMessage reply, int code) => Read<HeaderOnlyResponse>(reply, code);

    public async ValueTask DisposeAsync()
    {
        // The client goes first and the folder last, once the server that works in it has been
        // disposed.
        Http.Dispose();
        await Server.DisposeAsync();
        if (_ownsFolder)
        {
            DeleteFolder(Folder);
        }
    }

    public static void DeleteFolder(string folder)
    {
        try
        {
            // An IOException, which includes a folder that is already gone, is ignored: failing to
            // tidy up should not fail a test. Other exceptions, such as
            // UnauthorizedAccessException, still get through.
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>
/// Keeps the plain credential beside the access token, so a test can sign the same user in again.
/// </summary>
public sealed record Player(string UserId, string Credential, string AccessToken);
