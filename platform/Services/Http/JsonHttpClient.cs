using System;
using System.Collections.Generic;
using System.IO;
using System.Net;
using System.Net.Http;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using System.Threading;
using System.Threading.Tasks;
using StreetHoldout.Platform.Services.Online;

namespace StreetHoldout.Platform.Services.Http;

/// <summary>What a client is made with; the defaults are the game's.</summary>
public sealed class JsonHttpClientOptions
{
    /// <summary>The longest a request may take, from sending to the last byte of the reply.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>How long a request waits for its service's address (the hosted service starting up).</summary>
    public TimeSpan EndpointWait { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>The largest reply body read; a larger one fails the request.</summary>
    public int MaxReplyBytes { get; init; } = 1024 * 1024;

    /// <summary>Trace requests that ask for it (their method, address, status and time) in the log.</summary>
    public bool DebugLogging { get; init; }
}

/// <summary>
/// Sends JSON requests in the background and hands the parsed reply, or the reason there is none, to the main
/// thread through the world's <see cref="MainThreadInbox"/>: handlers run in the Input phase of a later frame,
/// never at the same time as game code. A failure inside the success handler reaches the failure handler.
/// </summary>
/// <remarks>
/// Redirects are never followed, a reply is read up to a bounded size within a time-out, and an address must
/// be HTTPS unless it is on this machine. The access token is sent as a bearer header and never logged.
/// </remarks>
public sealed class JsonHttpClient
{
    private const int MaxErrorBodyBytes = 16 * 1024;
    private const int MaxMessageChars = 300;

    // One connection pool for the process, as HttpClient is meant to be used; time-outs are per request.
    private static readonly HttpClient Shared = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        UseCookies = false,
        AutomaticDecompression = DecompressionMethods.None,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        ConnectTimeout = TimeSpan.FromSeconds(10),
        MaxResponseHeadersLength = 64,
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    private readonly MainThreadInbox _inbox;
    private readonly Log _log;
    private readonly JsonHttpClientOptions _options;
    private readonly Dictionary<string, string> _defaultHeaders = new(StringComparer.OrdinalIgnoreCase);

    public JsonHttpClient(MainThreadInbox inbox, Log log, JsonHttpClientOptions? options = null)
    {
        _inbox = inbox;
        _log = log;
        _options = options ?? new JsonHttpClientOptions();
    }

    /// <summary>The world's client, made on first use (its debug output follows the setting "Debug:Http").</summary>
    public static JsonHttpClient Of(World world)
    {
        var client = world.Services.Find<JsonHttpClient>();
        if (client == null)
        {
            client = new JsonHttpClient(MainThreadInbox.Of(world), world.Log, new JsonHttpClientOptions
            {
                DebugLogging = world.Settings.GetBool("Debug:Http", false),
            });
            world.Services.Set(client);
        }

        return client;
    }

    /// <summary>Headers sent with every later request of this client. Main thread only.</summary>
    public IDictionary<string, string> DefaultHeaders => _defaultHeaders;

    /// <summary>Starts the request and returns at once; one of the handlers runs later on the main thread.</summary>
    public void Send<TReply>(RequestOptions request, JsonTypeInfo<TReply> replyType, Action<TReply> onSuccess, Action<HttpFailure> onFailure)
        where TReply : class
    {
        var headers = new List<KeyValuePair<string, string>>(_defaultHeaders);
        _ = Task.Run(async () =>
        {
            TReply? reply = null;
            HttpFailure? failure;
            try
            {
                (reply, failure) = await RunAsync(request, headers, replyType).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                // Whatever went wrong (a token source that throws, say), the caller hears of it once.
                failure = new HttpFailure(HttpFailureKind.Network, OneLine($"{request} failed: {Describe(e)}"));
            }

            _inbox.Post(() => Deliver(reply, failure, onSuccess, onFailure));
        });
    }

    private static void Deliver<TReply>(TReply? reply, HttpFailure? failure, Action<TReply> onSuccess, Action<HttpFailure> onFailure)
        where TReply : class
    {
        if (failure != null || reply == null)
        {
            onFailure(failure ?? new HttpFailure(HttpFailureKind.BadReply, "The reply was empty."));
            return;
        }

        try
        {
            onSuccess(reply);
        }
        catch (Exception e)
        {
            onFailure(new HttpFailure(HttpFailureKind.Handler, OneLine(e.Message)));
        }
    }

    private async Task<(TReply? Reply, HttpFailure? Failure)> RunAsync<TReply>(RequestOptions request, List<KeyValuePair<string, string>> headers, JsonTypeInfo<TReply> replyType)
        where TReply : class
    {
        Uri? baseAddress = null;
        if (request.Endpoint != null)
        {
            try
            {
                baseAddress = await request.Endpoint.WhenReady.WaitAsync(_options.EndpointWait).ConfigureAwait(false);
            }
            catch (Exception e) when (e is TimeoutException or InvalidOperationException)
            {
                var why = e is TimeoutException ? "did not start in time" : "could not start: " + e.Message;
                return (null, new HttpFailure(HttpFailureKind.Refused, OneLine($"{request.Method} {request.Uri} was not sent: the service {why}")));
            }
        }

        Uri address;
        try
        {
            address = request.Resolve(baseAddress);
        }
        catch (UriFormatException e)
        {
            return (null, new HttpFailure(HttpFailureKind.Refused, OneLine($"{request.Method} {request.Uri} was not sent: {e.Message}")));
        }

        var what = $"{request.Method} {address}";
        if (!HttpRules.MaySend(address))
        {
            return (null, new HttpFailure(HttpFailureKind.Refused, OneLine($"{what} was not sent: only HTTPS may leave this machine")));
        }

        using var timeout = new CancellationTokenSource(_options.Timeout);
        try
        {
            string? token = null;
            if (request.AccessToken != null)
            {
                token = await request.AccessToken.GetAccessTokenAsync(timeout.Token).ConfigureAwait(false);
            }

            if (token == null && request.RequireAccessToken)
            {
                return (null, new HttpFailure(HttpFailureKind.NoAccessToken, $"{what} was not sent: no access token (not signed in, or offline)"));
            }

            using var message = BuildMessage(request, address, headers, token);
            Trace(request, $"HTTP {what}");
            using var response = await Shared.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            if (status is < 200 or > 299)
            {
                var body = await HttpRules.ReadBoundedAsync(response.Content, MaxErrorBodyBytes, timeout.Token).ConfigureAwait(false);
                Trace(request, $"HTTP {what} -> {status}");
                return (null, StatusFailure(what, response, body));
            }

            var mediaType = response.Content.Headers.ContentType?.MediaType;
            if (mediaType == null || !(mediaType.Equals("application/json", StringComparison.OrdinalIgnoreCase) || mediaType.EndsWith("+json", StringComparison.OrdinalIgnoreCase)))
            {
                return (null, new HttpFailure(HttpFailureKind.BadReply, OneLine($"{what} answered {status} with {mediaType ?? "no content type"}, not JSON"), status));
            }

            var bytes = await HttpRules.ReadBoundedAsync(response.Content, _options.MaxReplyBytes, timeout.Token).ConfigureAwait(false);
            if (bytes == null)
            {
                return (null, new HttpFailure(HttpFailureKind.BadReply, $"{what} answered with more than {_options.MaxReplyBytes} bytes", status));
            }

            Trace(request, $"HTTP {what} -> {status}, {bytes.Length} bytes");
            var reply = JsonSerializer.Deserialize(bytes, replyType);
            return reply == null
                ? (null, new HttpFailure(HttpFailureKind.BadReply, $"{what} answered with an empty JSON value", status))
                : (reply, null);
        }
        catch (OperationCanceledException) when (timeout.IsCancellationRequested)
        {
            return (null, new HttpFailure(HttpFailureKind.Timeout, $"{what} timed out after {_options.Timeout.TotalSeconds:0.#} s"));
        }
        catch (JsonException e)
        {
            return (null, new HttpFailure(HttpFailureKind.BadReply, OneLine($"{what} answered with JSON that does not fit: {e.Message}")));
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException or NotSupportedException)
        {
            return (null, new HttpFailure(HttpFailureKind.Network, OneLine($"{what} failed: {Describe(e)}")));
        }
    }

    private static HttpRequestMessage BuildMessage(RequestOptions request, Uri address, List<KeyValuePair<string, string>> headers, string? token)
    {
        var message = new HttpRequestMessage(request.Method, address);
        var content = new ByteArrayContent(request.Body ?? Array.Empty<byte>());
        content.Headers.ContentType = null;
        foreach (var (name, value) in headers)
        {
            if (name.StartsWith("Content-", StringComparison.OrdinalIgnoreCase))
            {
                content.Headers.TryAddWithoutValidation(name, value);
            }
            else
            {
                message.Headers.TryAddWithoutValidation(name, value);
            }
        }

        if (request.ContentType != null)
        {
            content.Headers.ContentType = System.Net.Http.Headers.MediaTypeHeaderValue.Parse(request.ContentType);
        }

        // A content header (the JSON content type) goes with every request, so even a read carries an empty body.
        if (request.Body != null || content.Headers.ContentType != null)
        {
            message.Content = content;
        }
        else
        {
            content.Dispose();
        }

        if (token != null)
        {
            message.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        }

        return message;
    }

    /// <summary>An error status, with the service's own result code and message when the body is its JSON.</summary>
    private static HttpFailure StatusFailure(string what, HttpResponseMessage response, byte[]? body)
    {
        var status = (int)response.StatusCode;
        var code = 0;
        string? text = null;
        if (body is { Length: > 0 })
        {
            try
            {
                using var doc = JsonDocument.Parse(body);
                if (doc.RootElement.ValueKind == JsonValueKind.Object
                    && doc.RootElement.TryGetProperty("header", out var header) && header.ValueKind == JsonValueKind.Object)
                {
                    if (header.TryGetProperty("resultCode", out var c) && c.ValueKind == JsonValueKind.Number)
                    {
                        c.TryGetInt32(out code);
                    }

                    if (header.TryGetProperty("resultMessage", out var m) && m.ValueKind == JsonValueKind.String)
                    {
                        text = m.GetString();
                    }
                }
            }
            catch (JsonException)
            {
                // Not the service's JSON (a proxy's page, say): the status alone says what happened.
            }
        }

        TimeSpan? retryAfter = response.Headers.RetryAfter?.Delta;
        var detail = code != 0 ? $" ({code}{(string.IsNullOrEmpty(text) ? string.Empty : " " + text)})" : string.Empty;
        var wait = retryAfter is { } r ? $", retry after {r.TotalSeconds:0} s" : string.Empty;
        return new HttpFailure(HttpFailureKind.Status, OneLine($"{what} answered {status} {response.ReasonPhrase}{detail}{wait}"), status, code, retryAfter);
    }

    private static string Describe(Exception e)
    {
        var text = e.Message;
        for (var inner = e.InnerException; inner != null; inner = inner.InnerException)
        {
            text += " " + inner.Message;
        }

        return text;
    }

    /// <summary>One line for the log: control characters become spaces, and a long text is cut.</summary>
    internal static string OneLine(string text)
    {
        var sb = new StringBuilder(Math.Min(text.Length, MaxMessageChars + 1));
        foreach (var ch in text)
        {
            if (sb.Length == MaxMessageChars)
            {
                sb.Append('…');
                break;
            }

            sb.Append(char.IsControl(ch) ? ' ' : ch);
        }

        return sb.ToString();
    }

    private void Trace(RequestOptions request, string line)
    {
        if (_options.DebugLogging && request.EnableDebug)
        {
            _log.Info(line);
        }
    }
}
