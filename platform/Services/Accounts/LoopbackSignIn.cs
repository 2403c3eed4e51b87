/*
 * Fetches an ID token by sending the player to the system browser and catching the redirect on a
 * local TCP port. GetIdTokenAsync drives the run: it makes the one-time values, starts the
 * listener, opens the page, then goes through WaitForCodeAsync and ExchangeAsync. The wait serves
 * one connection after another with a small HTTP reader and responder until one carries the right
 * state. Nothing is kept between calls; verifier, state and redirect address belong to one call
 * and must stay the same from its first step to its last.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Net;
using System.Net.Http;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Threading;
using System.Threading.Tasks;

namespace StreetHoldout.Platform.Services.Accounts;

/// <summary>
/// Signs in with an OpenID Connect provider through the system browser: the OAuth 2.0 authorization code flow
/// with PKCE (S256), the browser sent back to a one-time listener on 127.0.0.1 at a free port. Only a return with
/// the request's own state counts; anything else on the port is answered and ignored. The code is exchanged at
/// the provider's token endpoint for the ID token.
/// </summary>
internal static class LoopbackSignIn
{
    private const string CallbackPath = "/callback";
    private const int MaxRequestBytes = 16 * 1024;

    /// <summary>
    /// The browser wait covers the time from opening the page to the returned code, while the
    /// request timeout covers only the token exchange. Leaving the method disposes the listener,
    /// which closes the port on success and failure alike.
    /// </summary>
    public static async Task<string> GetIdTokenAsync(
        OidcProviderSettings provider, IBrowserLauncher browser, HttpClient http, TimeSpan waitForBrowser, TimeSpan requestTimeout, CancellationToken cancellationToken)
    {
        // 32 random bytes give 44 Base64 characters with one '=' of padding, so 43 remain, the
        // shortest length PKCE allows. The verifier stays in this process until the exchange; the
        // browser sees only its hash.
        var verifier = Base64Url(RandomNumberGenerator.GetBytes(32));
        var challenge = Base64Url(SHA256.HashData(Encoding.ASCII.GetBytes(verifier)));
        var state = Base64Url(RandomNumberGenerator.GetBytes(16));

        // Port 0 lets the system pick a free port, which can be read only after Start. Listening
        // begins before the browser opens, so even an immediate redirect finds the port open.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var redirect = string.Create(CultureInfo.InvariantCulture, $"http://127.0.0.1:{port}{CallbackPath}");
        var query = "response_type=code"
                    + "&client_id=" + Uri.EscapeDataString(provider.ClientId)
                    + "&redirect_uri=" + Uri.EscapeDataString(redirect)
                    + "&scope=" + Uri.EscapeDataString(provider.Scope)
                    + "&state=" + Uri.EscapeDataString(state)
                    + "&code_challenge=" + Uri.EscapeDataString(challenge)
                    + "&code_challenge_method=S256";
        var page = provider.AuthorizationEndpoint.ToString();
        // An endpoint that already has a query gets the parameters appended with '&':
        // 'auth?tenant=a' becomes 'auth?tenant=a&response_type=code' and so on.
        var address = new Uri(page + (page.Contains('?', StringComparison.Ordinal) ? "&" : "?") + query);
        if (!browser.Open(address))
        {
            throw new AccountFailure(AccountErrorCodes.ProviderSignInFailed, "No web browser could be opened for the sign-in.");
        }

        using var wait = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        wait.CancelAfter(waitForBrowser);
        string code;
        try
        {
            code = await WaitForCodeAsync(listener, state, wait.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
        {
            throw new AccountFailure(AccountErrorCodes.ProviderSignInFailed, "The sign-in page did not come back in time.");
        }

        return await ExchangeAsync(provider, http, code, redirect, verifier, requestTimeout, cancellationToken).ConfigureAwait(false);
    }

    /// <summary>
    /// Connections are handled one at a time, and only a request with the callback path and the
    /// matching state ends the loop normally, by a returned code or a thrown refusal.
    /// </summary>
    private static async Task<string> WaitForCodeAsync(TcpListener listener, string state, CancellationToken cancellationToken)
    {
        while (true)
        {
            using var client = await listener.AcceptTcpClientAsync(cancellationToken).ConfigureAwait(false);
            using var stream = client.GetStream();
            string? target;
            using (var readTime = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken))
            {
                // A connection that sends nothing would hold up the loop and with it the real
                // redirect, so each gets ten seconds to deliver its head.
                readTime.CancelAfter(TimeSpan.FromSeconds(10));
                try
                {
                    target = await ReadRequestTargetAsync(stream, readTime.Token).ConfigureAwait(false);
                }
                catch (Exception e) when (e is System.IO.IOException or OperationCanceledException && !cancellationToken.IsCancellationRequested)
                {
                    // Reached for a broken connection or an expired ten-second limit; both drop
                    // only this connection. When the overall wait is cancelled the filter does not
                    // match, and the exception ends the loop.
                    continue;
                }
            }

            var (path, parameters) = Split(target);
            if (path != CallbackPath)
            {
                await RespondAsync(stream, "404 Not Found", "Nothing here.", cancellationToken).ConfigureAwait(false);
                continue;
            }

            // The state is checked before code and error are looked at, so a stray request cannot
            // end the sign-in, not even with a refusal.
            if (!parameters.TryGetValue("state", out var returned) || !FixedEquals(returned, state))
            {
                await RespondAsync(stream, "400 Bad Request", "This sign-in was not started by the game.", cancellationToken).ConfigureAwait(false);
                continue;
            }

            if (parameters.TryGetValue("code", out var code) && code.Length > 0)
            {
                await RespondAsync(stream, "200 OK", "Signed in. You can close this page and go back to Street Holdout.", cancellationToken).ConfigureAwait(false);
                return code;
            }

            var error = parameters.TryGetValue("error", out var e2) ? e2 : "no code";
            await RespondAsync(stream, "200 OK", "The sign-in was not completed. You can close this page.", cancellationToken).ConfigureAwait(false);
            throw new AccountFailure(AccountErrorCodes.ProviderSignInFailed, "The provider refused the sign-in: " + error);
        }
    }

    private static async Task<string> ExchangeAsync(
        OidcProviderSettings provider, HttpClient http, string code, string redirect, string verifier, TimeSpan timeout, CancellationToken cancellationToken)
    {
        using var form = new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["grant_type"] = "authorization_code",
            ["code"] = code,
            ["redirect_uri"] = redirect,
            ["client_id"] = provider.ClientId,
            ["code_verifier"] = verifier,
        });
        using var time = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        time.CancelAfter(timeout);
        try
        {
            using var reply = await http.PostAsync(provider.TokenEndpoint, form, time.Token).ConfigureAwait(false);
            var body = await reply.Content.ReadAsStringAsync(time.Token).ConfigureAwait(false);
            // A body that is not JSON leaves this null, so it ends in the same failure as a reply
            // without an ID token, with the HTTP status in the message.
            WireProviderToken? token = null;
            try
            {
                token = System.Text.Json.JsonSerializer.Deserialize(body, AccountJson.Default.WireProviderToken);
            }
            catch (System.Text.Json.JsonException)
            {
            }

            // Both a success status and a non-empty token are needed. HTTP 400 with the error
            // 'invalid_grant' puts '(HTTP 400, invalid_grant)' in the message.
            if (!reply.IsSuccessStatusCode || token?.IdToken is not { Length: > 0 } idToken)
            {
                throw new AccountFailure(
                    AccountErrorCodes.ProviderSignInFailed,
                    string.Create(CultureInfo.InvariantCulture, $"The provider's token endpoint gave no ID token (HTTP {(int)reply.StatusCode}, {token?.Error ?? "no error named"})."));
            }

            return idToken;
        }
        catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
        {
            throw new AccountFailure(AccountErrorCodes.SocketResponseTimeout, "The provider's token endpoint did not answer in time.");
        }
        catch (HttpRequestException e)
        {
            throw new AccountFailure(AccountErrorCodes.SocketError, "The provider's token endpoint cannot be reached: " + e.Message);
        }
    }

    /// <summary>The request line's target of an HTTP request, read up to the end of its head.</summary>
    private static async Task<string> ReadRequestTargetAsync(NetworkStream stream, CancellationToken cancellationToken)
    {
        var buffer = new byte[MaxRequestBytes];
        var length = 0;
        // A head may arrive in pieces, so all bytes read so far are searched each time: the blank
        // line that ends it can itself be split between two reads. A closed connection or a full
        // buffer also stops the loop, and what has arrived is parsed as it is.
        while (length < buffer.Length)
        {
            var n = await stream.ReadAsync(buffer.AsMemory(length), cancellationToken).ConfigureAwait(false);
            if (n == 0)
            {
                break;
            }

            length += n;
            if (buffer.AsSpan(0, length).IndexOf("\r\n\r\n"u8) >= 0)
            {
                break;
            }
        }

        var head = Encoding.ASCII.GetString(buffer, 0, length);
        var lineEnd = head.IndexOf("\r\n", StringComparison.Ordinal);
        // 'GET /callback?code=a HTTP/1.1' gives '/callback?code=a'. Another method or a line
        // without a space gives an empty target, which WaitForCodeAsync answers with 404.
        var parts = (lineEnd < 0 ? head : head[..lineEnd]).Split(' ');
        return parts.Length >= 2 && parts[0] == "GET" ? parts[1] : string.Empty;
    }

    private static (string Path, Dictionary<string, string> Parameters) Split(string target)
    {
        var parameters = new Dictionary<string, string>(StringComparer.Ordinal);
        var q = target.IndexOf('?', StringComparison.Ordinal);
        var path = q < 0 ? target : target[..q];
        if (q >= 0)
        {
            foreach (var pair in target[(q + 1)..].Split('&', StringSplitOptions.RemoveEmptyEntries))
            {
                var eq = pair.IndexOf('=', StringComparison.Ordinal);
                // Plus signs become spaces before unescaping, so an escaped plus survives:
                // 'a+b%2Bc' becomes 'a b+c'.
                var key = Uri.UnescapeDataString((eq < 0 ? pair : pair[..eq]).Replace('+', ' '));
                var value = eq < 0 ? string.Empty : Uri.UnescapeDataString(pair[(eq + 1)..].Replace('+', ' '));
                // Of repeated names the first one counts.
                parameters.TryAdd(key, value);
            }
        }

        return (path, parameters);
    }

    private static async Task RespondAsync(NetworkStream stream, string status, string text, CancellationToken cancellationToken)
    {
        var html = "<!doctype html><meta charset=\"utf-8\"><title>Street Holdout</title><p>" + WebUtility.HtmlEncode(text) + "</p>";
        var body = Encoding.UTF8.GetBytes(html);
        var head = Encoding.ASCII.GetBytes(string.Create(
            CultureInfo.InvariantCulture,
            $"HTTP/1.1 {status}\r\nContent-Type: text/html; charset=utf-8\r\nContent-Length: {body.Length}\r\nConnection: close\r\nCache-Control: no-store\r\n\r\n"));
        try
        {
            await stream.WriteAsync(head, cancellationToken).ConfigureAwait(false);
            await stream.WriteAsync(body, cancellationToken).ConfigureAwait(false);
        }
        catch (System.IO.IOException)
        {
            // The browser went away; the sign-in itself is decided by what it sent.
        }
    }

    /// <summary>
    /// Takes a time that does not depend on where texts of equal length differ; texts of different
    /// length are unequal at once.
    /// </summary>
    private static bool FixedEquals(string a, string b) =>
        CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(a), Encoding.UTF8.GetBytes(b));

    /// <summary>
    /// Base64 in the URL-safe alphabet without padding, the form PKCE prescribes for the S256
    /// challenge.
    /// </summary>
    internal static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
