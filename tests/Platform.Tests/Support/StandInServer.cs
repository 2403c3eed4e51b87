using System.Collections.Concurrent;
using System.IO;
using System.Net;
using System.Net.Http;
using System.Net.Sockets;
using System.Text;
using System.Threading;
using System.Threading.Tasks;

namespace StreetHoldout.Tests.Support;

/// <summary>One request as the stand-in read it off the socket.</summary>
public sealed record RecordedRequest(string Method, string Target, IReadOnlyList<KeyValuePair<string, string>> Headers, byte[] Body)
{
    public string Path => Target.Split('?')[0];

    public string Query => Target.Contains('?', StringComparison.Ordinal) ? Target[(Target.IndexOf('?', StringComparison.Ordinal) + 1)..] : string.Empty;

    public string BodyText => Encoding.UTF8.GetString(Body);

    /// <summary>The value of a header (the first of that name), or null.</summary>
    public string? Header(string name)
    {
        foreach (var (key, value) in Headers)
        {
            if (key.Equals(name, StringComparison.OrdinalIgnoreCase))
            {
                return value;
            }
        }

        return null;
    }
}

/// <summary>The socket of one request, for an answer written by hand.</summary>
public sealed class StandInConnection
{
    private readonly TcpClient _client;

    internal StandInConnection(TcpClient client, Stream stream, CancellationToken stopping)
    {
        _client = client;
        Stream = stream;
        Stopping = stopping;
    }

    public Stream Stream { get; }

    /// <summary>Set when the stand-in is stopped: an answer that never ends should end then.</summary>
    public CancellationToken Stopping { get; }

    public bool Closed { get; private set; }

    public Task WriteAsync(string text) => WriteAsync(Encoding.UTF8.GetBytes(text));

    public async Task WriteAsync(byte[] bytes)
    {
        await Stream.WriteAsync(bytes, Stopping);
        await Stream.FlushAsync(Stopping);
    }

    /// <summary>A whole reply: the status line, the headers (with a content length unless one is given) and the body.</summary>
    public Task RespondAsync(int status, string? contentType, byte[] body, params (string Name, string Value)[] headers)
    {
        var head = new StringBuilder($"HTTP/1.1 {status} {Reason(status)}\r\nConnection: close\r\n");
        if (contentType != null)
        {
            head.Append("Content-Type: ").Append(contentType).Append("\r\n");
        }

        var hasLength = false;
        foreach (var (name, value) in headers)
        {
            hasLength |= name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase) || name.Equals("Transfer-Encoding", StringComparison.OrdinalIgnoreCase);
            head.Append(name).Append(": ").Append(value).Append("\r\n");
        }

        if (!hasLength)
        {
            head.Append("Content-Length: ").Append(body.Length).Append("\r\n");
        }

        head.Append("\r\n");
        var bytes = Encoding.ASCII.GetBytes(head.ToString());
        return WriteAsync([.. bytes, .. body]);
    }

    public Task RespondJsonAsync(int status, string json, params (string Name, string Value)[] headers) =>
        RespondAsync(status, "application/json; charset=utf-8", Encoding.UTF8.GetBytes(json), headers);

    /// <summary>Closes the connection with a reset rather than an orderly end.</summary>
    public void Reset()
    {
        Closed = true;
        _client.Client.LingerState = new LingerOption(true, 0);
        _client.Close();
    }

    private static string Reason(int status) => status switch
    {
        200 => "OK",
        302 => "Found",
        307 => "Temporary Redirect",
        400 => "Bad Request",
        404 => "Not Found",
        429 => "Too Many Requests",
        500 => "Internal Server Error",
        502 => "Bad Gateway",
        503 => "Service Unavailable",
        _ => "Status",
    };
}

/// <summary>
/// A server on a free loopback port that reads each request off a raw socket, records it, and answers as the
/// test says: any bytes at all (a broken reply, a reset, a body that never ends), or the answer of a real
/// service it forwards to. One request per connection: every answer closes it, so no client retries a request
/// on a kept connection behind the test's back.
/// </summary>
public sealed class StandInServer : IAsyncDisposable
{
    private static readonly HttpClient Forwarder = new(new SocketsHttpHandler { AllowAutoRedirect = false, UseCookies = false, UseProxy = false });

    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _accepting;
    private readonly ConcurrentQueue<Func<RecordedRequest, StandInConnection, Task>> _next = new();

    public StandInServer()
    {
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        BaseAddress = new Uri($"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}");
        _accepting = AcceptAsync();
    }

    public Uri BaseAddress { get; }

    public ConcurrentQueue<RecordedRequest> Requests { get; } = new();

    /// <summary>Answers a request when no one-off answer is queued; by default a 404.</summary>
    public Func<RecordedRequest, StandInConnection, Task> Otherwise { get; set; } = (_, c) => c.RespondJsonAsync(404, "{}");

    /// <summary>The next request that arrives is answered so, once.</summary>
    public void Next(Func<RecordedRequest, StandInConnection, Task> answer) => _next.Enqueue(answer);

    /// <summary>Every request from now on (without a one-off answer) goes to the real service.</summary>
    public void ForwardTo(Uri service) => Otherwise = (r, c) => ForwardAsync(service, r, c);

    public static async Task ForwardAsync(Uri service, RecordedRequest request, StandInConnection connection)
    {
        using var message = new HttpRequestMessage(new HttpMethod(request.Method), new Uri(service, request.Target));
        if (request.Body.Length > 0 || request.Header("Content-Type") != null)
        {
            message.Content = new ByteArrayContent(request.Body);
            if (request.Header("Content-Type") is { } type)
            {
                message.Content.Headers.TryAddWithoutValidation("Content-Type", type);
            }
        }

        if (request.Header("Authorization") is { } auth)
        {
            message.Headers.TryAddWithoutValidation("Authorization", auth);
        }

        using var reply = await Forwarder.SendAsync(message, connection.Stopping);
        var body = await reply.Content.ReadAsByteArrayAsync(connection.Stopping);
        var extra = new List<(string, string)>();
        if (reply.Headers.RetryAfter is { } retry)
        {
            extra.Add(("Retry-After", retry.ToString()));
        }

        await connection.RespondAsync((int)reply.StatusCode, reply.Content.Headers.ContentType?.ToString(), body, [.. extra]);
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        _listener.Stop();
        try
        {
            await _accepting;
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
        }

        _stop.Dispose();
    }

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }

            _ = ServeAsync(client);
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        var connection = new StandInConnection(client, client.GetStream(), _stop.Token);
        try
        {
            var request = await ReadRequestAsync(connection.Stream, _stop.Token);
            if (request == null)
            {
                return;
            }

            Requests.Enqueue(request);
            var answer = _next.TryDequeue(out var once) ? once : Otherwise;
            await answer(request, connection);
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException or HttpRequestException)
        {
            // The client went away, or the stand-in is stopping: nothing to answer.
        }
        finally
        {
            if (!connection.Closed)
            {
                client.Dispose();
            }
        }
    }

    private static async Task<RecordedRequest?> ReadRequestAsync(Stream stream, CancellationToken cancel)
    {
        var buffer = new List<byte>();
        var one = new byte[1];
        while (buffer.Count < 64 * 1024)
        {
            if (await stream.ReadAsync(one, cancel) == 0)
            {
                return null;
            }

            buffer.Add(one[0]);
            var n = buffer.Count;
            if (n >= 4 && buffer[n - 4] == '\r' && buffer[n - 3] == '\n' && buffer[n - 2] == '\r' && buffer[n - 1] == '\n')
            {
                break;
            }
        }

        var lines = Encoding.ASCII.GetString(buffer.ToArray()).Split("\r\n");
        var first = lines[0].Split(' ');
        var headers = new List<KeyValuePair<string, string>>();
        var length = 0;
        for (var i = 1; i < lines.Length; i++)
        {
            var line = lines[i];
            var colon = line.IndexOf(':', StringComparison.Ordinal);
            if (colon > 0)
            {
                var name = line[..colon].Trim();
                var value = line[(colon + 1)..].Trim();
                headers.Add(new KeyValuePair<string, string>(name, value));
                if (name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
                {
                    length = int.Parse(value, System.Globalization.CultureInfo.InvariantCulture);
                }
            }
        }

        var body = new byte[length];
        var read = 0;
        while (read < length)
        {
            var got = await stream.ReadAsync(body.AsMemory(read), cancel);
            if (got == 0)
            {
                return null;
            }

            read += got;
        }

        return new RecordedRequest(first[0], first.Length > 1 ? first[1] : "/", headers, body);
    }
}

/// <summary>Stepping a headless world while background work (a request on a real socket) takes real time.</summary>
public static class RealTimeSteps
{
    /// <summary>Steps frames until the condition holds; fails after the given seconds of real time.</summary>
    public static void PumpUntil(this HeadlessHost host, Func<bool> condition, double realSeconds = 15, string? what = null)
    {
        var deadline = DateTime.UtcNow.AddSeconds(realSeconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException($"{what ?? "The condition"} did not hold within {realSeconds} s of real time.");
            }

            host.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>Steps frames for a stretch of real time (to show that something does not happen).</summary>
    public static void PumpFor(this HeadlessHost host, double realSeconds)
    {
        var deadline = DateTime.UtcNow.AddSeconds(realSeconds);
        while (DateTime.UtcNow < deadline)
        {
            host.Step();
            Thread.Sleep(1);
        }
    }
}
