/*
 * Runs the account client against an account service started in-process for each test, and against
 * servers and endpoints that fail in chosen ways. xUnit builds a new instance per test, so each
 * one gets its own data folder, host and service, which DisposeAsync ends. Client builds a client
 * on that folder, so a second client in the same test plays the next start of the game and finds
 * the credential file the first one left. Initialized completes the start-up call, and the host's
 * Login and Complete turn the callback-style calls into results that can be asserted.
 */
using System.IO;
using System.Linq;
using System.Net;
using System.Net.Sockets;
using System.Threading;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Logging;
using StreetHoldout.Game.Tests.Support;
using StreetHoldout.Platform.Services.Accounts;
using StreetHoldout.Platform.Services.Online;

namespace StreetHoldout.Game.Tests.Accounts;

/// <summary>The account client against the real service in-process, and what it makes of a service that fails.</summary>
public sealed class AccountClientTests : IAsyncLifetime
{
    private readonly HeadlessHost _host;
    private readonly string _folder = TitleHarness.NewDataFolder();
    /// <summary>
    /// Client adds each client it builds here. Those of earlier "starts" stay alive beside later
    /// ones until DisposeAsync.
    /// </summary>
    private readonly List<IDisposable> _clients = new();
    /// <summary>
    /// Set in InitializeAsync, which xUnit awaits before the test body. The provider tests dispose
    /// of it and put in a service that was started with their identity provider.
    /// </summary>
    private AccountService _service = null!;

    public AccountClientTests()
    {
        _host = new HeadlessHost(new WorldOptions { Storage = new Storage(_folder) });
    }

    private string CredentialPath => Path.Join(_folder, "account.dat");

    public async Task InitializeAsync() => _service = await AccountService.StartAsync();

    public async Task DisposeAsync()
    {
        // Clients go before the service they talk to, and the folder with the credential goes
        // last. Where a test has replaced _service, the first service is already disposed of and
        // this ends the replacement.
        foreach (var c in _clients)
        {
            c.Dispose();
        }

        await _service.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>A client as a new start of the game makes it: on the same data folder, at the given endpoint.</summary>
    private ServiceAccountClient Client(
        ServiceEndpoint? endpoint = null, TimeSpan? timeout = null, TimeProvider? time = null, TimeSpan? endpointWait = null,
        IReadOnlyDictionary<string, Platform.Services.Accounts.OidcProviderSettings>? providers = null, IBrowserLauncher? browser = null)
    {
        // The endpoint is registered in the world before the client is built from that world. The
        // default reads _service at the time of the call, so a test that swaps the service must do
        // so before it calls Client.
        _host.World.Services.Set(endpoint ?? ServiceEndpoint.Fixed(_service.BaseAddress));
        var client = new ServiceAccountClient(_host.World, new AccountClientOptions
        {
            CredentialPath = CredentialPath,
            AppId = AccountService.AppId,
            RequestTimeout = timeout ?? TimeSpan.FromSeconds(10),
            EndpointWait = endpointWait ?? TimeSpan.FromSeconds(10),
            Time = time ?? TimeProvider.System,
            Providers = providers ?? new Dictionary<string, Platform.Services.Accounts.OidcProviderSettings>(),
            Browser = browser,
        });
        _clients.Add(client);
        return client;
    }

    private ServiceAccountClient Initialized(ServiceAccountClient client)
    {
        // Complete hands back the error given to done, and null means success. Asserting it here
        // stops a failed start-up from showing up later as a login failure. A test that expects
        // start-up to fail must use Client alone.
        Assert.Null(_host.Complete(done => client.Initialize(new AccountConfiguration { AppId = AccountService.AppId }, done)));
        return client;
    }

    [Fact]
    public async Task A_guest_is_kept_for_the_user_alone_and_the_next_start_signs_in_silently_as_the_same_user()
    {
        var first = Initialized(Client());
        // The folder is new, so there is nothing to sign in with silently. This has to run before
        // the guest login, which writes the credential.
        var (silent, none) = _host.Login(first.LoginForLastLoggedInProvider);
        Assert.Null(silent);
        Assert.Equal(AccountErrorCodes.NoLastLogin, none!.code);

        var (guest, error) = _host.Login(done => first.Login("guest", done));
        Assert.Null(error);
        var userId = guest!.member.userId;
        Assert.Matches("^[A-Za-z0-9]+$", userId);
        Assert.Equal(userId, first.UserId);
        var token = await first.GetAccessTokenAsync(CancellationToken.None);
        Assert.True(await _service.AcceptsTokenAsync(userId, token!));
        // File.GetUnixFileMode is not supported on Windows. Elsewhere the mode must equal owner
        // read and write exactly, so any group or other bit fails the test too.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(CredentialPath));
        }

        var again = Initialized(Client());
        // The user is known from the kept file as soon as start-up completes, before any login is
        // made.
        Assert.Equal(userId, again.KnownUserId);
        var (next, nextError) = _host.Login(again.LoginForLastLoggedInProvider);
        Assert.Null(nextError);
        Assert.Equal(userId, next!.member.userId);
        Assert.Equal("guest", next.member.provider);
    }

    [Fact]
    public async Task Logout_revokes_the_token_ends_silent_sign_in_and_guest_brings_the_same_account_back()
    {
        var client = Initialized(Client());
        var (guest, _) = _host.Login(done => client.Login("guest", done));
        // Taken before the logout, so that the service can be asked afterwards about a token it
        // had issued.
        var token = await client.GetAccessTokenAsync(CancellationToken.None);

        Assert.Null(_host.Complete(client.Logout));
        Assert.False(await _service.AcceptsTokenAsync(guest!.member.userId, token!));

        var next = Initialized(Client());
        Assert.Null(next.KnownUserId);
        Assert.Null(await next.GetAccessTokenAsync(CancellationToken.None));
        var (_, error) = _host.Login(next.LoginForLastLoggedInProvider);
        Assert.Equal(AccountErrorCodes.NoLastLogin, error!.code);
        // The same user id comes back although KnownUserId was null. Logout therefore ends the
        // silent sign-in but must not lose what ties this folder to its guest account.
        var (back, backError) = _host.Login(done => next.Login("guest", done));
        Assert.Null(backError);
        Assert.Equal(guest.member.userId, back!.member.userId);
    }

    [Fact]
    public async Task A_banned_account_fails_with_seven_and_an_unknown_kept_one_with_our_own_code()
    {
        var client = Initialized(Client());
        var (guest, _) = _host.Login(done => client.Login("guest", done));
        // The ban comes after the guest login, so the credential is already kept and the silent
        // sign-in is refused for the ban rather than for having nothing to send.
        await _service.SetBannedAsync(guest!.member.userId, true);

        var (_, banned) = _host.Login(Initialized(Client()).LoginForLastLoggedInProvider);
        Assert.Equal(AccountErrorCodes.BannedMember, banned!.code);

        // A kept sign-in from another service's database: the service knows no such user.
        await using var other = await AccountService.StartAsync();
        var elsewhere = Initialized(Client(ServiceEndpoint.Fixed(other.BaseAddress)));
        var (_, unknown) = _host.Login(elsewhere.LoginForLastLoggedInProvider);
        Assert.Equal(AccountErrorCodes.NoLastLogin, unknown!.code);
    }

    [Fact]
    public async Task Requests_go_where_the_endpoint_points_after_the_service_moved()
    {
        // One endpoint object is shared by the clients of this test and moved with Update, so a
        // client must not hold on to an address from an earlier start.
        var endpoint = ServiceEndpoint.Fixed(_service.BaseAddress);
        var (guest, _) = _host.Login(done => Initialized(Client(endpoint)).Login("guest", done));

        // Moved to a service that has never seen this user: the kept sign-in is refused there...
        await using var other = await AccountService.StartAsync();
        endpoint.Update(other.BaseAddress);
        var (_, unknown) = _host.Login(Initialized(Client(endpoint)).LoginForLastLoggedInProvider);
        Assert.Equal(AccountErrorCodes.NoLastLogin, unknown!.code);

        // ...and accepted again once the endpoint points back.
        endpoint.Update(_service.BaseAddress);
        // Success here also shows that the refusal by the other service left the kept credential
        // in place. Had it been dropped, this login would end in NoLastLogin.
        var (back, error) = _host.Login(Initialized(Client(endpoint)).LoginForLastLoggedInProvider);
        Assert.Null(error);
        Assert.Equal(guest!.member.userId, back!.member.userId);
    }

    [Fact]
    public void The_kept_credential_is_never_sent_in_the_clear_off_this_machine()
    {
        var endpoint = ServiceEndpoint.Fixed(_service.BaseAddress);
        _host.Login(done => Initialized(Client(endpoint)).Login("guest", done));

        endpoint.Update(new Uri("http://accounts.invalid"));
        var (_, error) = _host.Login(Initialized(Client(endpoint)).LoginForLastLoggedInProvider);

        Assert.Equal(AccountErrorCodes.SocketError, error!.code);
        // A failed name lookup could give SocketError as well, so the message has to mention HTTPS
        // to show that the scheme was the reason.
        Assert.Contains("HTTPS", error.message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_token_is_renewed_with_the_kept_credential_before_it_expires()
    {
        // Only the client gets this clock. The service is started without it, so moving the clock
        // changes when the client thinks a token is due, not what the service accepts.
        var clock = new TestClock(DateTimeOffset.UtcNow);
        var client = Initialized(Client(time: clock));
        var (guest, _) = _host.Login(done => client.Login("guest", done));
        var first = await client.GetAccessTokenAsync(CancellationToken.None);
        // Assert.Same compares references: the second call must return the string already held,
        // not an equal one from a new request.
        Assert.Same(first, await client.GetAccessTokenAsync(CancellationToken.None));

        // 3600 - 30 = 3570 seconds pass on the client's clock, and the next request for a token
        // must already bring a different one.
        clock.Advance(TimeSpan.FromSeconds(3600 - 30));
        var renewed = await client.GetAccessTokenAsync(CancellationToken.None);

        Assert.NotEqual(first, renewed);
        Assert.True(await _service.AcceptsTokenAsync(guest!.member.userId, renewed!));
    }

    [Fact]
    public void An_unreadable_kept_sign_in_is_logged_and_counts_as_none()
    {
        // Written before the client exists, so the client meets the broken file at its start, as
        // it would after a damaged save.
        File.WriteAllBytes(CredentialPath, [1, 2, 3]);
        var client = Initialized(Client());

        var (_, error) = _host.Login(client.LoginForLastLoggedInProvider);

        Assert.Equal(AccountErrorCodes.NoLastLogin, error!.code);
        // The count must be exactly one, so start-up and the login after it may not both log the
        // same file.
        Assert.Equal(1, _host.LogLines.Count("The kept sign-in account.dat cannot be read"));
    }

    /// <summary>
    /// Each fault is paired with the code both logins must report. Only a server that accepts and
    /// then says nothing counts as a time-out; an endpoint that never becomes ready counts as a
    /// socket error.
    /// </summary>
    public static TheoryData<string, int> NetworkFaults() => new()
    {
        { "refused", AccountErrorCodes.SocketError },
        { "reset", AccountErrorCodes.SocketError },
        { "silent", AccountErrorCodes.SocketResponseTimeout },
        { "endpoint failed", AccountErrorCodes.SocketError },
        { "endpoint never ready", AccountErrorCodes.SocketError },
    };

    [Theory]
    [MemberData(nameof(NetworkFaults))]
    public async Task Network_faults_map_to_time_out_or_socket_error_and_initialisation_still_succeeds(string fault, int code)
    {
        // Port 0 lets the system pick a free port, which is known only after Start.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var address = new Uri($"http://127.0.0.1:{port}");
        using var stop = new CancellationTokenSource();
        var accepting = Task.CompletedTask;
        var held = new List<TcpClient>();
        switch (fault)
        {
            case "refused":
                // The port was read before this stop, so the address is well formed but nobody
                // listens there.
                listener.Stop();
                break;
            case "reset":
                accepting = Task.Run(async () =>
                {
                    while (!stop.IsCancellationRequested)
                    {
                        // The using closes the connection at the end of each turn of the loop, and
                        // that close is what sends the reset.
                        using var c = await listener.AcceptTcpClientAsync(stop.Token);
                        try
                        {
                            // Closing with a zero linger sends a reset instead of an orderly end.
                            c.Client.LingerState = new LingerOption(true, 0);
                        }
                        catch (SocketException)
                        {
                        }
                    }
                });
                break;
            case "silent":
                accepting = Task.Run(async () =>
                {
                    while (!stop.IsCancellationRequested)
                    {
                        // Accepted connections are kept open and unanswered. If they were dropped
                        // or collected, the client could see a closed connection instead of
                        // running into its time-out.
                        held.Add(await listener.AcceptTcpClientAsync(stop.Token));
                    }
                });
                break;
        }

        var endpoint = fault switch
        {
            "endpoint failed" => ServiceEndpoint.Pending(),
            "endpoint never ready" => ServiceEndpoint.Pending(),
            _ => ServiceEndpoint.Fixed(address),
        };
        if (fault == "endpoint failed")
        {
            // A failed endpoint gives its reason at once, while the "never ready" one stays
            // pending until the 300 ms endpoint wait runs out.
            endpoint.Fail("the port was taken");
        }

        // Only the silent server needs a short time-out; the others must fail for their own reason even on a busy machine.
        var timeout = fault == "silent" ? TimeSpan.FromMilliseconds(400) : TimeSpan.FromSeconds(10);
        var client = Initialized(Client(endpoint, timeout: timeout, endpointWait: TimeSpan.FromMilliseconds(300)));
        // Nothing is kept in this folder, yet the fault must be reported rather than NoLastLogin,
        // the answer a healthy service leads to.
        var (_, error) = _host.Login(client.LoginForLastLoggedInProvider);
        var (_, guestError) = _host.Login(done => client.Login("guest", done));

        Assert.Equal(code, error!.code);
        Assert.Equal(code, guestError!.code);
        // Cancelling ends the pending accept, and with it the loops. For "refused" the listener is
        // stopped a second time below, which does no harm.
        await stop.CancelAsync();
        listener.Stop();
        foreach (var c in held)
        {
            c.Dispose();
        }

        // WhenAny waits a second at most and does not rethrow, so the cancellation that ends the
        // accept loop cannot fail the test.
        await Task.WhenAny(accepting, Task.Delay(1000));
    }

    [Fact]
    public async Task A_service_that_answers_with_an_error_fails_the_initialisation_with_its_code()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        await using var app = builder.Build();
        app.MapGet("/health", () => Microsoft.AspNetCore.Http.Results.Json(
            new { header = new { resultCode = 50301, resultMessage = "store unavailable", isSuccessful = false } }, statusCode: 503));
        await app.StartAsync();

        // Urls is read after StartAsync, when it holds the port really bound instead of 0. Client
        // is used without Initialized because start-up is expected to fail.
        var client = Client(ServiceEndpoint.Fixed(new Uri(app.Urls.First())));
        var error = _host.Complete(done => client.Initialize(new AccountConfiguration { AppId = AccountService.AppId }, done));

        // The code comes from the resultCode in the body, not from the HTTP status 503. Unlike a
        // network fault, an answer that reports an error does fail the initialisation.
        Assert.Equal(50301, error!.code);
        Assert.Contains("store unavailable", error.ToString(), StringComparison.Ordinal);
        await app.StopAsync();
    }

    [Fact]
    public async Task A_provider_sign_in_goes_through_the_browser_with_pkce_and_keeps_a_credential_for_the_next_start()
    {
        await using var idp = await StandInIdentityProvider.StartAsync();
        // The service has to be started with the identity provider, so the first one is replaced
        // before Client reads its address.
        await _service.DisposeAsync();
        _service = await AccountService.StartAsync(idp);
        var providers = new Dictionary<string, Platform.Services.Accounts.OidcProviderSettings>
        {
            ["google"] = Platform.Services.Accounts.OidcProviderSettings.FromSettings(new Settings(idp.GameSettings()), "google")!,
        };
        var browser = new ApprovingBrowser { ForgeFirst = true };
        var client = Initialized(Client(providers: providers, browser: browser));
        Assert.True(client.IsProviderAvailable("google"));
        Assert.False(client.IsProviderAvailable("twitter"));

        var (signedIn, error) = _host.Login(done => client.Login("google", done));

        Assert.Null(error);
        Assert.Empty(idp.Problems);
        Assert.Equal(1, idp.TokenRequests);
        var opened = Assert.Single(browser.Opened);
        Assert.Contains("code_challenge_method=S256", opened.Query, StringComparison.Ordinal);
        Assert.Contains("redirect_uri=http%3A%2F%2F127.0.0.1%3A", opened.Query, StringComparison.Ordinal);
        // A new client with the same settings signs in from the kept credential, and the
        // provider's name must have been kept along with it.
        var (again, againError) = _host.Login(Initialized(Client(providers: providers, browser: browser)).LoginForLastLoggedInProvider);
        Assert.Null(againError);
        Assert.Equal(signedIn!.member.userId, again!.member.userId);
        Assert.Equal("google", again.member.provider);

        // The same person through the provider again is the same account.
        var (same, _) = _host.Login(done => client.Login("google", done));
        Assert.Equal(signedIn.member.userId, same!.member.userId);
    }

    [Theory]
    [InlineData("refused at the page", AccountErrorCodes.ProviderSignInFailed)]
    [InlineData("token for another audience", 40104)]
    [InlineData("not configured", AccountErrorCodes.ProviderNotConfigured)]
    public async Task A_provider_sign_in_that_is_refused_fails_and_keeps_nothing(string how, int code)
    {
        await using var idp = await StandInIdentityProvider.StartAsync();
        await _service.DisposeAsync();
        _service = await AccountService.StartAsync(idp);
        var providers = new Dictionary<string, Platform.Services.Accounts.OidcProviderSettings>();
        // Without an entry the client has no settings for "google", even though the identity
        // provider is running.
        if (how != "not configured")
        {
            providers["google"] = Platform.Services.Accounts.OidcProviderSettings.FromSettings(new Settings(idp.GameSettings()), "google")!;
        }

        // At most one of the two switches is set, so each case fails at its own point: at the
        // sign-in page, or later over the token's audience.
        idp.RefuseWith = how == "refused at the page" ? "access_denied" : null;
        idp.WrongAudience = how == "token for another audience" ? "someone-else" : null;
        var client = Initialized(Client(providers: providers, browser: new ApprovingBrowser()));

        var (result, error) = _host.Login(done => client.Login("google", done));

        Assert.Null(result);
        Assert.Equal(code, error!.code);
        // The folder started empty and nothing else signed in, so a file here could only come from
        // the refused login.
        Assert.False(File.Exists(CredentialPath));
    }

    /// <summary>
    /// Only GetUtcNow is overridden. Timers and timestamps inherited from TimeProvider still run in
    /// real time, so Advance moves expiry times but fires no time-out.
    /// </summary>
    private sealed class TestClock(DateTimeOffset start) : TimeProvider
    {
        private DateTimeOffset _now = start;

        public override DateTimeOffset GetUtcNow() => _now;

        public void Advance(TimeSpan by) => _now += by;
    }
}
