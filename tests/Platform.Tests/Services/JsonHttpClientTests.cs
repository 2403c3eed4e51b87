/*
 * Drives JsonHttpClient over a real loopback connection to a StandInServer whose answers each test
 * scripts with Next. Send passes success and failure callbacks that fill _replies and _failures.
 * The client delivers them through the world's MainThreadInbox, so a test has to pump the host
 * before it can see an answer. The tests then compare the two lists with what the server recorded.
 * Script the server before sending, or the request meets no prepared answer.
 */
using System.Net.Http;
using System.Text;
using System.Text.Json.Serialization;
using System.Threading;
using System.Threading.Tasks;
using StreetHoldout.Platform.Services.Accounts;
using StreetHoldout.Platform.Services.Http;
using StreetHoldout.Platform.Services.Online;
using StreetHoldout.Tests.Support;

namespace StreetHoldout.Platform.Tests.Services;

// A plain record whose member names are its JSON names, as the game's wire records are.
#pragma warning disable IDE1006
public sealed class EchoReply
{
    /// <summary>
    /// The serializer skips public fields by default; EchoJson sets IncludeFields so that both are
    /// read and written.
    /// </summary>
    public string? name;
    public int count;
}
#pragma warning restore IDE1006

[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(EchoReply))]
internal sealed partial class EchoJson : JsonSerializerContext;

/// <summary>A token source that hands out a fixed token, or none.</summary>
public sealed class FixedTokens(string? userId, string? token) : IAccessTokenSource
{
    /// <summary>
    /// Both values are handed out as given. With a null token, a request that requires one must
    /// fail before it is sent.
    /// </summary>
    public string? UserId => userId;

    public ValueTask<string?> GetAccessTokenAsync(CancellationToken cancellationToken) => ValueTask.FromResult(token);
}

/// <summary>The engine's JSON client against a stand-in on a real loopback socket.</summary>
public sealed class JsonHttpClientTests : IAsyncLifetime
{
    private readonly HeadlessHost _host = new();
    private readonly StandInServer _server = new();
    private readonly List<EchoReply> _replies = new();
    private readonly List<HttpFailure> _failures = new();
    /// <summary>
    /// Set in InitializeAsync, which xUnit awaits before each test runs; the time-out case replaces
    /// it later.
    /// </summary>
    private JsonHttpClient _client = null!;

    public Task InitializeAsync()
    {
        // Long enough for a busy machine: a reply that merely comes late must not turn into a time-out. The case
        // that tests the time-out makes its own client with a short one.
        _client = NewClient(TimeSpan.FromSeconds(10));
        return Task.CompletedTask;
    }

    /// <summary>
    /// The reply limit of 4096 bytes is what the "too large" cases have to exceed, so change them
    /// together.
    /// </summary>
    private JsonHttpClient NewClient(TimeSpan timeout) =>
        new(MainThreadInbox.Of(_host.World), _host.World.Log, new JsonHttpClientOptions { Timeout = timeout, MaxReplyBytes = 4096 });

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private void Send(RequestOptions options, Action<EchoReply>? onSuccess = null) =>
        _client.Send(options, EchoJson.Default.EchoReply, onSuccess ?? _replies.Add, _failures.Add);

    /// <summary>
    /// Returns at the first answer of either kind, and at once if one is already there. A test that
    /// expects a second answer needs its own condition.
    /// </summary>
    private void WaitForAnswer() => _host.PumpUntil(() => _replies.Count + _failures.Count > 0, what: "The answer");

    [Fact]
    public void A_request_goes_out_as_built_and_its_reply_arrives_on_a_later_frame()
    {
        _server.Next((_, c) => c.RespondJsonAsync(200, """{"name":"abc","count":3,"unknown":{"x":[1,2]}}"""));
        _client.DefaultHeaders["Content-Type"] = "application/json; charset=UTF-8";
        _client.DefaultHeaders["X-Trace"] = "on";
        var options = new RequestOptions(HttpMethod.Get, "/users/list")
        {
            Endpoint = ServiceEndpoint.Fixed(_server.BaseAddress),
            AccessToken = new FixedTokens("u1", "tok-123"),
        }.AddParam("start", "1").AddParam("size", "10").AddParam("who", "a b&c");
        Send(options);
        // No frame has been pumped since the send, so even a reply that has already arrived must
        // not be delivered yet.
        Assert.Empty(_replies);

        WaitForAnswer();

        var reply = Assert.Single(_replies);
        // The reply also holds a nested member that EchoReply lacks; it must be skipped without
        // spoiling the two known ones.
        Assert.Equal(("abc", 3), (reply.name, reply.count));
        Assert.True(_server.Requests.TryDequeue(out var request));
        Assert.Equal("GET", request.Method);
        // Parameters keep the order they were added in. The space becomes %20 and the ampersand
        // %26; left bare, the ampersand would start a new parameter.
        Assert.Equal("/users/list?start=1&size=10&who=a%20b%26c", request.Target);
        // The default Content-Type goes out even though this GET has no body.
        Assert.Equal("application/json; charset=UTF-8", request.Header("Content-Type"));
        Assert.Equal("on", request.Header("X-Trace"));
        Assert.Equal("Bearer tok-123", request.Header("Authorization"));
        Assert.Empty(request.Body);
    }

    [Fact]
    public void A_body_is_sent_as_the_bytes_given()
    {
        _server.Next((_, c) => c.RespondJsonAsync(200, "{}"));
        // The absolute address stands in the request itself, so no Endpoint is needed.
        Send(new RequestOptions(HttpMethod.Post, _server.BaseAddress + "write").SetJsonBody(new EchoReply { name = "Kim", count = 2 }, EchoJson.Default.EchoReply));
        WaitForAnswer();

        Assert.True(_server.Requests.TryDequeue(out var request));
        Assert.Equal("POST", request.Method);
        // Compared as text, so field order and the absence of spaces count too.
        Assert.Equal("""{"name":"Kim","count":2}""", request.BodyText);
    }

    /// <summary>
    /// The text picks the server's script in the test below. "never ends" has no arm of its own
    /// there and takes the default one, as would a new row added without an arm.
    /// </summary>
    public static TheoryData<string, HttpFailureKind> BrokenReplies => new()
    {
        { "503 with the service's header and a wait", HttpFailureKind.Status },
        { "a redirect", HttpFailureKind.Status },
        { "HTML", HttpFailureKind.BadReply },
        { "too large", HttpFailureKind.BadReply },
        { "too large, no length", HttpFailureKind.BadReply },
        { "invalid JSON", HttpFailureKind.BadReply },
        { "a wrong type", HttpFailureKind.BadReply },
        { "JSON null", HttpFailureKind.BadReply },
        { "cut short", HttpFailureKind.Network },
        { "a reset", HttpFailureKind.Network },
        { "never ends", HttpFailureKind.Timeout },
    };

    [Theory]
    [MemberData(nameof(BrokenReplies))]
    public async Task A_broken_reply_is_one_failure_and_no_success(string reply, HttpFailureKind kind)
    {
        // The redirect case points here. This server must stay without requests, which shows that
        // the client reports the 302 instead of following it.
        await using var elsewhere = new StandInServer();
        _server.Next(reply switch
        {
            "503 with the service's header and a wait" => (_, c) => c.RespondJsonAsync(503, """{"header":{"resultCode":50301,"resultMessage":"store unavailable","isSuccessful":false}}""", ("Retry-After", "7")),
            "a redirect" => (_, c) => c.RespondJsonAsync(302, "{}", ("Location", elsewhere.BaseAddress + "x")),
            "HTML" => (_, c) => c.RespondAsync(200, "text/html", Encoding.UTF8.GetBytes("<html>{\"name\":\"x\"}</html>")),
            "too large" => (_, c) => c.RespondJsonAsync(200, "{\"name\":\"" + new string('a', 5000) + "\"}"),
            "too large, no length" => async (_, c) =>
            {
                // Without a Content-Length the size is not known in advance, so the client has to
                // count while it reads. Up to 100,000 characters follow, far past the limit of
                // 4096.
                await c.WriteAsync("HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nConnection: close\r\n\r\n{\"name\":\"");
                for (var i = 0; i < 100; i++)
                {
                    await c.WriteAsync(new string('a', 1000));
                }
            },
            "invalid JSON" => (_, c) => c.RespondJsonAsync(200, "{\"name\":"),
            "a wrong type" => (_, c) => c.RespondJsonAsync(200, """{"count":"three"}"""),
            "JSON null" => (_, c) => c.RespondJsonAsync(200, "null"),
            "cut short" => async (_, c) =>
            {
                // Promises 50 bytes but sends 10 before the reset, so the body ends early. That is
                // a network failure, not bad JSON.
                await c.WriteAsync("HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: 50\r\n\r\n{\"name\":\"a");
                c.Reset();
            },
            "a reset" => Reset,
            _ => async (_, c) =>
            {
                await c.WriteAsync("HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nConnection: close\r\n\r\n{");
                while (!c.Stopping.IsCancellationRequested)
                {
                    // A space every 50 ms keeps data flowing and is valid JSON whitespace. About
                    // 20 bytes in the one-second time-out stay far below the size limit, so only a
                    // time-out on the whole reply can end this, not one on silence.
                    await c.WriteAsync(" ");
                    await Task.Delay(50, c.Stopping);
                }
            },
        });
        // A client may send again on a new connection after a reset; the fault stays, so it is heard once.
        _server.Otherwise = Reset;
        // Only this case waits for its time-out to run out, so it swaps in a one-second client
        // before sending.
        if (kind == HttpFailureKind.Timeout)
        {
            _client = NewClient(TimeSpan.FromSeconds(1));
        }

        Send(new RequestOptions(HttpMethod.Get, _server.BaseAddress + "r"));

        WaitForAnswer();
        // Pumps a little longer, so that a second failure or a late success would be in the lists
        // before they are checked.
        _host.PumpFor(0.05);

        Assert.Empty(_replies);
        var failure = Assert.Single(_failures);
        // Written with Assert.True so that a mismatch prints the failure's own message.
        Assert.True(kind == failure.Kind, failure.Kind + ": " + failure.Message);
        Assert.DoesNotContain('\n', failure.Message);
        Assert.Empty(elsewhere.Requests);
        if (reply.StartsWith("503", StringComparison.Ordinal))
        {
            // The status comes from the HTTP reply, the result code from the header object in the
            // JSON body, and the wait from Retry-After: 7, read as seconds.
            Assert.Equal((503, 50301, TimeSpan.FromSeconds(7)), (failure.StatusCode, failure.ResultCode, failure.RetryAfter));
            Assert.Contains("store unavailable", failure.Message, StringComparison.Ordinal);
        }
    }

    private static Task Reset(RecordedRequest request, StandInConnection connection)
    {
        connection.Reset();
        return Task.CompletedTask;
    }

    [Fact]
    public void Nothing_is_sent_in_the_clear_off_this_machine_nor_a_write_without_its_token()
    {
        // Plain http to a host that is not this machine. The name ends in .invalid, which is
        // reserved and never resolves, so nothing could be reached even if the client tried.
        Send(new RequestOptions(HttpMethod.Get, "http://leaderboard.invalid/users"));
        Send(new RequestOptions(HttpMethod.Post, _server.BaseAddress + "w") { AccessToken = new FixedTokens("u1", null), RequireAccessToken = true });
        _host.PumpUntil(() => _failures.Count == 2);

        // The two failures may arrive in either order, so they are sorted. The sort goes by enum
        // value, so the expected list depends on Refused coming before NoAccessToken in
        // HttpFailureKind.
        Assert.Equal([HttpFailureKind.Refused, HttpFailureKind.NoAccessToken], _failures.Select(f => f.Kind).Order());
        Assert.Empty(_server.Requests);
    }

    [Fact]
    public void A_fault_in_the_success_handler_reaches_the_failure_handler()
    {
        _server.Next((_, c) => c.RespondJsonAsync(200, "{}"));
        // This handler throws instead of adding to _replies, so the wait below can only end
        // through the failure handler.
        Send(new RequestOptions(HttpMethod.Get, _server.BaseAddress + "r"), _ => throw new InvalidOperationException("the row is missing"));
        WaitForAnswer();

        var failure = Assert.Single(_failures);
        Assert.Equal(HttpFailureKind.Handler, failure.Kind);
        Assert.Equal("the row is missing", failure.Message);
    }

    [Fact]
    public async Task Each_request_goes_to_the_address_the_endpoint_has_when_it_is_sent()
    {
        await using var moved = new StandInServer();
        var endpoint = ServiceEndpoint.Fixed(_server.BaseAddress);
        _server.Next((_, c) => c.RespondJsonAsync(200, """{"count":1}"""));
        moved.Next((_, c) => c.RespondJsonAsync(200, """{"count":2}"""));
        Send(new RequestOptions(HttpMethod.Get, "r") { Endpoint = endpoint });
        // The first request must be answered before the endpoint moves, or it might be sent to the
        // new address.
        WaitForAnswer();

        // The service took over on a new port: later requests go there.
        endpoint.Update(moved.BaseAddress);
        Send(new RequestOptions(HttpMethod.Get, "r") { Endpoint = endpoint });
        // One reply is already in the list, so WaitForAnswer would return at once; this waits for
        // the second.
        _host.PumpUntil(() => _replies.Count == 2, what: "The second answer");

        Assert.Equal([1, 2], _replies.Select(r => r.count));
        // One request at each server shows that the second went only to the new address.
        Assert.Single(_server.Requests);
        Assert.Single(moved.Requests);
    }

    [Fact]
    public void A_request_waits_for_a_service_that_is_starting_and_fails_when_it_cannot_start()
    {
        var starting = ServiceEndpoint.Pending();
        var broken = ServiceEndpoint.Pending();
        _server.Next((_, c) => c.RespondJsonAsync(200, """{"count":1}"""));
        Send(new RequestOptions(HttpMethod.Get, "r") { Endpoint = starting });
        Send(new RequestOptions(HttpMethod.Get, "r") { Endpoint = broken });
        // A pending endpoint holds its requests back: for this time there must be neither a reply
        // nor a failure.
        _host.PumpFor(0.1);
        Assert.Empty(_replies);
        Assert.Empty(_failures);

        starting.Resolve(_server.BaseAddress);
        broken.Fail("the port is taken");
        // One request succeeds and the other fails, so the sum of both lists is awaited.
        _host.PumpUntil(() => _replies.Count + _failures.Count == 2);

        Assert.Equal(1, Assert.Single(_replies).count);
        var failure = Assert.Single(_failures);
        Assert.Equal(HttpFailureKind.Refused, failure.Kind);
        Assert.Contains("the port is taken", failure.Message, StringComparison.Ordinal);
    }
}
