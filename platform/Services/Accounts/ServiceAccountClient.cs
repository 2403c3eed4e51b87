// Long on purpose: one client of the account service, every call with its retries and error mapping in one place.
using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Net.Http;
using System.Net.Http.Headers;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using System.Threading;
using System.Threading.Tasks;
using StreetHoldout.Platform.Services.Http;
using StreetHoldout.Platform.Services.Online;

namespace StreetHoldout.Platform.Services.Accounts;

/// <summary>What the account client needs besides its world.</summary>
public sealed record AccountClientOptions
{
    /// <summary>The kept sign-in's file, in the data folder.</summary>
    public required string CredentialPath { get; init; }

    /// <summary>The app's ID with the account service, sent with guest sign-ups and log entries.</summary>
    public required string AppId { get; init; }

    /// <summary>How long one request may take before it counts as a time-out.</summary>
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>How long a request waits for a service endpoint that is still coming up.</summary>
    public TimeSpan EndpointWait { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>How long a provider's sign-in page may take in the browser.</summary>
    public TimeSpan BrowserWait { get; init; } = TimeSpan.FromMinutes(5);

    /// <summary>The OpenID Connect providers configured on this machine, by name ("google", "twitter").</summary>
    public IReadOnlyDictionary<string, OidcProviderSettings> Providers { get; init; } = new Dictionary<string, OidcProviderSettings>();

    public IBrowserLauncher? Browser { get; init; }

    /// <summary>The clock for token lifetimes (real time: tokens expire while the game is paused too).</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>Error entries sent to the service per run at most; more only go to the local log.</summary>
    public int MaxLogEntries { get; init; } = 20;
}

/// <summary>
/// The account client over HTTP: talks to the game's own service at the world's <see cref="ServiceEndpoint"/>,
/// keeps the device credential of the last sign-in in the data folder, renews the access token with it, and
/// delivers every completion on the main thread through the world's <see cref="MainThreadInbox"/>. Requests run on
/// the thread pool; the kept sign-in and the token are guarded by one lock, so the token can be asked for from
/// any thread.
/// </summary>
public sealed class ServiceAccountClient : IAccountClient, IAccessTokenSource, IDisposable
{
    public const string GuestProvider = "guest";

    /// <summary>The game's app ID with the account service when the settings name none.</summary>
    public const string DefaultAppId = "Ks83Hd02";

    private const int MaxReplyBytes = 64 * 1024;
    /// <summary>
    /// A token this close to its end counts as expired, so one handed out still has more than a
    /// minute left for the caller's request.
    /// </summary>
    private static readonly TimeSpan RenewBefore = TimeSpan.FromSeconds(60);
    private static readonly MediaTypeHeaderValue JsonType = new("application/json") { CharSet = "utf-8" };

    private readonly World _world;
    private readonly AccountClientOptions _options;
    private readonly MainThreadInbox _inbox;
    private readonly Log _log;
    private readonly HttpClient _http;
    /// <summary>
    /// Lets one renewal run at a time. It is a semaphore because the renewal awaits, which a lock
    /// does not permit; _gate is taken only briefly inside it.
    /// </summary>
    private readonly SemaphoreSlim _renewing = new(1, 1);
    /// <summary>
    /// Guards _kept, _accessToken, _expires and _userId, which Accept changes together. Code copies
    /// what it needs under the lock and sends requests after leaving it.
    /// </summary>
    private readonly object _gate = new();
    /// <summary>
    /// An immutable record that is replaced as a whole, so a reference copied under the lock stays
    /// consistent afterwards.
    /// </summary>
    private KeptCredential _kept;
    private string? _accessToken;
    private DateTimeOffset _expires;
    private string? _userId;
    private bool _initialized;
    private bool _serviceAnswered;
    /// <summary>
    /// Null until CheckServiceAsync succeeds. The set is filled before it is assigned and not
    /// changed later, so a reader sees either no answer or a whole one.
    /// </summary>
    private HashSet<string>? _serviceProviders;
    private bool _debug;
    private int _logEntries;

    public ServiceAccountClient(World world, AccountClientOptions options)
    {
        _world = world;
        _options = options;
        _inbox = MainThreadInbox.Of(world);
        _log = world.Log;
        // The client's own timeout is off because each request brings a token with its own limit,
        // and the same client also serves the provider's token exchange in LoopbackSignIn.
        _http = new HttpClient(new SocketsHttpHandler { ConnectTimeout = options.RequestTimeout }) { Timeout = Timeout.InfiniteTimeSpan };
        // An unreadable file yields the empty sign-in, so construction goes on and the next
        // accepted session writes a new file. A missing file does the same without a warning.
        _kept = KeptCredential.Load(options.CredentialPath, out var problem);
        if (problem != null)
        {
            _log.Warning($"The kept sign-in {KeptCredential.NameOf(options.CredentialPath)} cannot be read ({problem}); signing in anew.");
        }
    }

    /// <summary>The account client of a world from its settings: app ID, providers and the kept sign-in's file.</summary>
    public static ServiceAccountClient FromSettings(World world, string credentialFile = "/account.dat")
    {
        var settings = world.Settings;
        var providers = new Dictionary<string, OidcProviderSettings>(StringComparer.Ordinal);
        // A provider with incomplete settings is left out of the dictionary, which makes
        // IsProviderAvailable return false for it and Login fail with ProviderNotConfigured.
        foreach (var name in new[] { "google", "twitter" })
        {
            if (OidcProviderSettings.FromSettings(settings, name) is { } provider)
            {
                providers[name] = provider;
            }
        }

        // The timeout is held between 0.1 and 120 seconds: a setting of 0 gives 0.1, one of 500
        // gives 120. The browser launcher is looked up once here, so it has to be registered with
        // the world before this call.
        return new ServiceAccountClient(world, new AccountClientOptions
        {
            CredentialPath = world.Storage.PathOf(credentialFile),
            AppId = settings.GetString("Account:AppId", DefaultAppId),
            RequestTimeout = TimeSpan.FromSeconds(Math.Clamp(settings.GetFloat("Account:TimeoutSeconds", 10f), 0.1f, 120f)),
            Providers = providers,
            Browser = world.Services.Find<IBrowserLauncher>(),
        });
    }

    /// <summary>
    /// Before the first sign-in of a run this already names the kept account, provided it could be
    /// signed in silently; after one, the ID from the service's reply wins.
    /// </summary>
    public string? UserId
    {
        get
        {
            lock (_gate)
            {
                return _userId ?? (_kept.CanSignInSilently ? _kept.LastUserId : null);
            }
        }
    }

    public string? KnownUserId => UserId;

    public void SetDebugMode(bool on) => _debug = on;

    public bool IsProviderAvailable(string providerName)
    {
        if (providerName == GuestProvider)
        {
            return true;
        }

        if (!_options.Providers.ContainsKey(providerName))
        {
            return false;
        }

        // The service names what it accepts; until it has answered, a configured provider is offered.
        var accepted = _serviceProviders;
        return accepted == null || accepted.Contains(providerName);
    }

    /// <summary>
    /// Time-outs and socket errors (101 and 110) are swallowed, and the client still counts as
    /// initialised. Another failure, such as a bad health reply (1002), skips the lines after the
    /// try and reaches the completion as an error without setting _initialized, so logins keep
    /// ending in NotInitialized.
    /// </summary>
    public void Initialize(AccountConfiguration configuration, Action<AccountError?> completed) =>
        Run(async ct =>
        {
            try
            {
                await CheckServiceAsync(ct).ConfigureAwait(false);
            }
            catch (AccountFailure f) when (IsNetwork(f.Code))
            {
                // A service that is not up yet is not a failed initialisation: sign-ins find out and retry.
                Debug($"The account service does not answer yet: {f.Message}");
            }

            _initialized = true;
            Debug($"Account client ready for app {configuration.AppId} {configuration.AppVersion} ({configuration.DisplayLanguageCode}, {configuration.StoreCode}).");
            return (AccountError?)null;
        }, completed);

    public void LoginForLastLoggedInProvider(Action<LoginResult?, AccountError?> completed) =>
        RunLogin(async ct =>
        {
            RequireInitialized();
            // Makes up for an Initialize that found no service. Here a failure is not swallowed:
            // it ends this login with its code.
            if (!_serviceAnswered)
            {
                await CheckServiceAsync(ct).ConfigureAwait(false);
            }

            KeptCredential kept;
            lock (_gate)
            {
                kept = _kept;
            }

            if (!kept.CanSignInSilently)
            {
                throw new AccountFailure(AccountErrorCodes.NoLastLogin, "Nobody is signed in on this machine.");
            }

            var session = await SignInAsync(kept.LastUserId!, kept.LastCredential!, ct).ConfigureAwait(false);
            // No credential is passed on: for the same user Accept falls back to the one already
            // kept.
            return Accept(session, kept.LastProvider ?? GuestProvider, null);
        }, completed);

    public void Login(string providerName, Action<LoginResult?, AccountError?> completed) =>
        RunLogin(async ct =>
        {
            RequireInitialized();
            if (providerName == GuestProvider)
            {
                return await GuestAsync(ct).ConfigureAwait(false);
            }

            if (!_options.Providers.TryGetValue(providerName, out var provider) || _options.Browser == null)
            {
                throw new AccountFailure(AccountErrorCodes.ProviderNotConfigured, $"The sign-in with '{providerName}' is not configured here.");
            }

            // The ID token only shows who the player is; the next request trades it for a session
            // of the game's own service. This step may last as long as BrowserWait plus a request,
            // and it awaits without blocking a thread.
            var idToken = await LoopbackSignIn.GetIdTokenAsync(provider, _options.Browser, _http, _options.BrowserWait, _options.RequestTimeout, ct).ConfigureAwait(false);
            var session = await SendAsync(HttpMethod.Post, "/accounts/v1/sessions/oidc", new WireOidcRequest(providerName, idToken), AccountJson.Default.WireOidcRequest, AccountJson.Default.WireSession, null, ct).ConfigureAwait(false);
            return Accept(session, providerName, null);
        }, completed);

    public void Logout(Action<AccountError?> completed) =>
        Run(async ct =>
        {
            string? token;
            lock (_gate)
            {
                token = _accessToken;
            }

            if (token != null)
            {
                try
                {
                    // The service goes first. If it fails with anything but 40102, the exception
                    // skips the local part below: the completion gets the error, and the token and
                    // the kept sign-in stay as they were.
                    await SendAsync(HttpMethod.Delete, "/accounts/v1/sessions/current", null, null, AccountJson.Default.WireReply, token, ct).ConfigureAwait(false);
                }
                catch (AccountFailure f) when (f.Code == 40102)
                {
                    // Already expired or revoked: signed out all the same.
                }
            }

            lock (_gate)
            {
                _accessToken = null;
                // Only the flag is cleared. The credentials stay, so GuestAsync can return to the
                // same guest, while CanSignInSilently turns false and stops silent sign-ins and
                // token renewals, also after a restart once the file is written.
                _kept = _kept with { SignedIn = false };
                SaveKept();
            }

            return (AccountError?)null;
        }, completed);

    public void SendErrorLog(string message)
    {
        _log.Error("Log collection: " + message);
        // Counted with Interlocked so that calls from several threads do not lose a count. With a
        // limit of 20 the 20th entry is still sent and the 21st stays local; failed sends count
        // too.
        if (Interlocked.Increment(ref _logEntries) > _options.MaxLogEntries)
        {
            return;
        }

        var text = message.Length > 1000 ? message[..1000] : message;
        _ = Task.Run(async () =>
        {
            try
            {
                string? token;
                lock (_gate)
                {
                    token = _accessToken;
                }

                // Covers both phases of SendAsync, the wait for the endpoint and the request
                // itself: 10 + 10 = 20 seconds by default.
                using var cts = new CancellationTokenSource(_options.RequestTimeout + _options.EndpointWait);
                await SendAsync(HttpMethod.Post, "/accounts/v1/logs", new WireLogRequest("error", text, _options.AppId), AccountJson.Default.WireLogRequest, AccountJson.Default.WireReply, token, cts.Token).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                // The entry is already in the local log; the service's copy is a courtesy.
                Debug("An error entry could not be sent: " + e.Message);
            }
        });
    }

    /// <summary>
    /// A token that is still good is returned without waiting for the semaphore. Account failures
    /// during a renewal become null, whereas a cancellation by the caller is thrown.
    /// </summary>
    public async ValueTask<string?> GetAccessTokenAsync(CancellationToken cancellationToken)
    {
        if (CurrentToken() is { } token)
        {
            return token;
        }

        // Stands before the try so that a cancelled wait does not release a semaphore it never
        // took.
        await _renewing.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            // Asked again because another caller may have renewed the token during the wait: of
            // five callers with an expired token, one signs in, and if that succeeds the other
            // four take its token.
            if (CurrentToken() is { } fresh)
            {
                return fresh;
            }

            KeptCredential kept;
            lock (_gate)
            {
                kept = _kept;
            }

            if (!kept.CanSignInSilently)
            {
                return null;
            }

            var session = await SignInAsync(kept.LastUserId!, kept.LastCredential!, cancellationToken).ConfigureAwait(false);
            // Accept must run before the return: it stores the token for the next callers and
            // rejects a reply without one, so the value returned below is not empty.
            Accept(session, kept.LastProvider ?? GuestProvider, null);
            return session.accessToken;
        }
        catch (AccountFailure f)
        {
            Debug("The access token could not be renewed: " + f.Message);
            return null;
        }
        finally
        {
            _renewing.Release();
        }
    }

    public void Dispose()
    {
        _http.Dispose();
        _renewing.Dispose();
    }

    private string? CurrentToken()
    {
        lock (_gate)
        {
            // With 3600 seconds of life the token is given out for just under 3540 seconds after
            // the sign-in. Exactly 60 seconds left already counts as expired.
            return _accessToken != null && _expires - _options.Time.GetUtcNow() > RenewBefore ? _accessToken : null;
        }
    }

    private void RequireInitialized()
    {
        if (!_initialized)
        {
            throw new AccountFailure(AccountErrorCodes.NotInitialized, "The account client has not been initialised.");
        }
    }

    /// <summary>
    /// Asks for the health first, then for the provider list. The two fields are set only when both
    /// replies pass, so a failed check leaves them as they were.
    /// </summary>
    private async Task CheckServiceAsync(CancellationToken ct)
    {
        var health = await SendAsync(HttpMethod.Get, "/health", null, null, AccountJson.Default.WireHealth, null, ct).ConfigureAwait(false);
        if (health.status != "ok")
        {
            throw new AccountFailure(AccountErrorCodes.BadReply, $"The service's health is '{health.status}', not 'ok'.");
        }

        var providers = await SendAsync(HttpMethod.Get, "/accounts/v1/providers", null, null, AccountJson.Default.WireProviders, null, ct).ConfigureAwait(false);
        if (providers.providers == null || !providers.providers.Contains(GuestProvider))
        {
            throw new AccountFailure(AccountErrorCodes.BadReply, "The service offers no guest sign-in.");
        }

        _serviceProviders = new HashSet<string>(providers.providers, StringComparer.Ordinal);
        _serviceAnswered = true;
    }

    private async Task<LoginResult> GuestAsync(CancellationToken ct)
    {
        KeptCredential kept;
        lock (_gate)
        {
            kept = _kept;
        }

        if (kept.GuestUserId != null && kept.GuestCredential != null)
        {
            try
            {
                var again = await SignInAsync(kept.GuestUserId, kept.GuestCredential, ct).ConfigureAwait(false);
                // The credential is passed explicitly because the last account may be another
                // provider's. If LastUserId belongs to a google sign-in, Accept would not find the
                // guest's credential there, and the guest would not count as signed in.
                return Accept(again, GuestProvider, kept.GuestCredential);
            }
            catch (AccountFailure f) when (f.Code == AccountErrorCodes.NoLastLogin)
            {
                // Only NoLastLogin leads here. A time-out or a broken connection goes on to the
                // caller, since making a new guest then would replace a kept one that may still
                // work.
                _log.Warning("The kept guest account is no longer known to the service; making a new one.");
            }
        }

        var made = await SendAsync(HttpMethod.Post, "/accounts/v1/guests", new WireGuestRequest(_options.AppId), AccountJson.Default.WireGuestRequest, AccountJson.Default.WireSession, null, ct).ConfigureAwait(false);
        return Accept(made, GuestProvider, null);
    }

    private async Task<WireSession> SignInAsync(string userId, string credential, CancellationToken ct)
    {
        // The service's code 40103 is translated to NoLastLogin, on which GuestAsync relies; other
        // failures keep their code.
        try
        {
            return await SendAsync(HttpMethod.Post, "/accounts/v1/sessions", new WireSessionRequest(userId, credential), AccountJson.Default.WireSessionRequest, AccountJson.Default.WireSession, null, ct).ConfigureAwait(false);
        }
        catch (AccountFailure f) when (f.Code == 40103)
        {
            throw new AccountFailure(AccountErrorCodes.NoLastLogin, "The kept sign-in is not accepted: " + f.Message);
        }
    }

    /// <summary>Takes a session: the token, the user, and (when the reply carries one or it is given) the credential to keep.</summary>
    private LoginResult Accept(WireSession session, string provider, string? knownCredential)
    {
        // Checked before the lock so that an incomplete reply changes nothing.
        if (session.userId is not { Length: > 0 } userId || session.accessToken is not { Length: > 0 } token)
        {
            throw new AccountFailure(AccountErrorCodes.BadReply, "The sign-in reply has no user or no token.");
        }

        lock (_gate)
        {
            _userId = userId;
            _accessToken = token;
            // A lifetime of zero or less, which is also what a reply without the field gives, is
            // taken as 3600 seconds.
            _expires = _options.Time.GetUtcNow() + TimeSpan.FromSeconds(session.expiresIn > 0 ? session.expiresIn : 3600);
            // A fresh credential from the reply wins, then the caller's, then the kept one, but
            // that only for the same user: another user's credential must not be stored under this
            // ID.
            var credential = session.credential ?? knownCredential ?? (_kept.LastUserId == userId ? _kept.LastCredential : null);
            // Without any credential the token still serves until it nears its end, but SignedIn
            // is false, so neither a renewal nor the next start can sign in silently. The guest
            // fields are carried over, which keeps the guest through a provider's sign-in.
            var kept = _kept with { LastProvider = provider, LastUserId = userId, LastCredential = credential, SignedIn = credential != null };
            if (provider == GuestProvider && credential != null)
            {
                // A guest is stored twice, because the fields for the last account are overwritten
                // by the next provider's sign-in.
                kept = kept with { GuestUserId = userId, GuestCredential = credential };
            }

            // Records compare by value, so a renewal that brings nothing new does not write the
            // file again.
            if (kept != _kept)
            {
                _kept = kept;
                SaveKept();
            }
        }

        return new LoginResult(new AccountMember(userId, provider));
    }

    /// <summary>Writes the kept sign-in; a failure is logged (the sign-in still holds for this run). Called under the lock.</summary>
    private void SaveKept()
    {
        try
        {
            _kept.Save(_options.CredentialPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            _log.Warning($"The sign-in could not be kept in {KeptCredential.NameOf(_options.CredentialPath)}: {e.Message}");
        }
    }

    /// <summary>
    /// Returns only replies whose header reports success. A rejected, broken or missing reply
    /// leaves as an AccountFailure, so callers look at the payload alone and catch the codes they
    /// treat specially.
    /// </summary>
    private async Task<TReply> SendAsync<TReply>(
        HttpMethod method, string path, object? body, JsonTypeInfo? bodyType, JsonTypeInfo<TReply> replyType, string? bearer, CancellationToken ct)
        where TReply : class
    {
        // Awaited before the request's clock starts, so a service that comes up slowly does not
        // use up the request's own time.
        var baseAddress = await EndpointAsync(ct).ConfigureAwait(false);
        using var time = CancellationTokenSource.CreateLinkedTokenSource(ct);
        time.CancelAfter(_options.RequestTimeout);
        using var request = new HttpRequestMessage(method, new Uri(baseAddress + path));
        if (body != null && bodyType != null)
        {
            var content = new ByteArrayContent(JsonSerializer.SerializeToUtf8Bytes(body, bodyType));
            content.Headers.ContentType = JsonType;
            request.Content = content;
        }

        if (bearer != null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
        }

        string text;
        int status;
        try
        {
            using var reply = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, time.Token).ConfigureAwait(false);
            status = (int)reply.StatusCode;
            // A reply larger than any reply of the protocol comes from a wrong or broken server.
            var bytes = await HttpRules.ReadBoundedAsync(reply.Content, MaxReplyBytes, time.Token).ConfigureAwait(false) ?? throw new AccountFailure(
                AccountErrorCodes.BadReply, $"The account service's answer to {path} is larger than a reply of ours can be.");
            text = System.Text.Encoding.UTF8.GetString(bytes);
        }
        catch (OperationCanceledException) when (!ct.IsCancellationRequested)
        {
            throw new AccountFailure(AccountErrorCodes.SocketResponseTimeout, $"The account service did not answer {path} within {_options.RequestTimeout.TotalSeconds:0.##} s.");
        }
        catch (HttpRequestException e)
        {
            throw new AccountFailure(AccountErrorCodes.SocketError, $"The account service cannot be reached for {path}: {e.Message}");
        }
        catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException)
        {
            throw new AccountFailure(AccountErrorCodes.SocketError, $"The connection to the account service broke during {path}: {e.Message}");
        }

        WireReply? header;
        TReply? parsed;
        try
        {
            // The text is read twice, first for the header alone, then as the caller's type. The
            // HTTP status decides nothing by itself: an error reply with a proper header is judged
            // by its result code below.
            header = JsonSerializer.Deserialize(text, AccountJson.Default.WireReply);
            parsed = JsonSerializer.Deserialize(text, replyType);
        }
        catch (JsonException)
        {
            throw new AccountFailure(AccountErrorCodes.BadReply, string.Create(CultureInfo.InvariantCulture, $"The account service's answer to {path} (HTTP {status}) is not a reply of ours."));
        }

        if (header?.header is not { } h || parsed == null)
        {
            throw new AccountFailure(AccountErrorCodes.BadReply, string.Create(CultureInfo.InvariantCulture, $"The account service's answer to {path} (HTTP {status}) has no header."));
        }

        if (!h.isSuccessful || h.resultCode != 0)
        {
            // 40302 becomes BannedMember (7). A reply marked unsuccessful with code 0 becomes
            // BadReply (1002), because 0 would read as a success in AccountError.IsSuccess. Others
            // such as 40102 and 40103 pass unchanged, and Logout and SignInAsync match on them.
            var code = h.resultCode == 40302 ? AccountErrorCodes.BannedMember : h.resultCode == 0 ? AccountErrorCodes.BadReply : h.resultCode;
            throw new AccountFailure(code, string.Create(CultureInfo.InvariantCulture, $"{path}: {h.resultCode} {h.resultMessage}"));
        }

        return parsed;
    }

    private async Task<string> EndpointAsync(CancellationToken ct)
    {
        // Looked up for each request, so an endpoint registered after this client was built is
        // found. Having no usable address ends in SocketError, which Initialize tolerates through
        // IsNetwork.
        var endpoint = _world.Services.Find<ServiceEndpoint>();
        if (endpoint == null)
        {
            throw new AccountFailure(AccountErrorCodes.SocketError, "No account service address is known.");
        }

        try
        {
            var address = await endpoint.WhenReady.WaitAsync(_options.EndpointWait, ct).ConfigureAwait(false);
            if (!HttpRules.MaySend(address))
            {
                // The requests carry the device credential and the access token.
                throw new AccountFailure(AccountErrorCodes.SocketError, $"The account service at {address} is not asked: only HTTPS may leave this machine.");
            }

            // The request paths start with a slash, so a trailing one is removed here; otherwise
            // '/health' would follow a second slash.
            return address.ToString().TrimEnd('/');
        }
        catch (TimeoutException)
        {
            throw new AccountFailure(AccountErrorCodes.SocketError, "The account service has not come up yet.");
        }
        catch (InvalidOperationException e)
        {
            throw new AccountFailure(AccountErrorCodes.SocketError, "The account service will not come up: " + e.Message);
        }
    }

    /// <summary>
    /// Every failure ends in a completion: ours carry their code, a broken connection is a socket error, and anything
    /// else (a fault of ours) is logged whole and reported, so that no caller waits for an answer that never comes.
    /// </summary>
    private AccountError ErrorOf(Exception e)
    {
        switch (e)
        {
            case AccountFailure f:
                return f.ToError();
            case IOException or System.Net.Sockets.SocketException or HttpRequestException:
                return new AccountError(AccountErrorCodes.SocketError, e.Message);
            default:
                _log.Error("An account operation failed unexpectedly: " + e);
                return new AccountError(AccountErrorCodes.UnexpectedFailure, e.Message);
        }
    }

    private static bool IsNetwork(int code) => code is AccountErrorCodes.SocketError or AccountErrorCodes.SocketResponseTimeout;

    private void Run(Func<CancellationToken, Task<AccountError?>> work, Action<AccountError?> completed)
    {
        // Task.Run moves even the part before the first await off the caller's thread, and the
        // catch turns an exception into a posted error.
        _ = Task.Run(async () =>
        {
            AccountError? error;
            try
            {
                // No cancellation comes from outside, so the time limits in SendAsync,
                // EndpointAsync and LoopbackSignIn are what ends a stalled operation.
                error = await work(CancellationToken.None).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                error = ErrorOf(e);
            }

            _inbox.Post(() => completed(error));
        });
    }

    /// <summary>
    /// Exactly one of result and error reaches the completion: the result when the work returned,
    /// the error when it threw, as ErrorOf does not return null.
    /// </summary>
    private void RunLogin(Func<CancellationToken, Task<LoginResult>> work, Action<LoginResult?, AccountError?> completed)
    {
        _ = Task.Run(async () =>
        {
            LoginResult? result = null;
            AccountError? error = null;
            try
            {
                result = await work(CancellationToken.None).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                error = ErrorOf(e);
            }

            _inbox.Post(() => completed(result, error));
        });
    }

    private void Debug(string line)
    {
        if (_debug)
        {
            _log.Info("Accounts: " + line);
        }
    }
}
