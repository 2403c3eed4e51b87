using System.IO;
using System.Net.Sockets;
using System.Text;
using StreetHoldout.Service.Storage;
using StreetHoldout.Service.Tests.Support;

namespace StreetHoldout.Service.Tests.Protocol;

/// <summary>
/// Requests that no honest client sends, written as raw bytes on a socket where HttpClient would refuse to send
/// them. None may be answered with a 500 (or a page that is not JSON), and none may change what is stored.
/// </summary>
public sealed class HostileRequestTests
{
    [Fact]
    public async Task A_corpus_of_hostile_requests_gets_no_500_and_leaves_the_data_as_it_was()
    {
        // Slow clients are cut off after a second or two here rather than the usual ten and five, so the
        // trickling cases end soon.
        await using var service = await TestService.StartAsync(options =>
        {
            options.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(1);
            options.Limits.SlowBodyGrace = TimeSpan.FromSeconds(2);
        });
        var players = new List<Player>();
        for (var i = 0; i < 3; i++)
        {
            var player = await service.NewGuestAsync();
            await service.WriteAsync(player, 10 * (i + 1), $"P{i},{i}");
            players.Add(player);
        }

        var store = (SqliteStore)service.Server.Store;
        var before = await Snapshot(service, store);
        var corpus = Corpus(service, players[0]).ToList();
        Assert.True(corpus.Count >= 200, $"The corpus has only {corpus.Count} requests.");

        var answers = new System.Collections.Concurrent.ConcurrentBag<(string Name, string Answer)>();
        await Parallel.ForEachAsync(corpus, new ParallelOptions { MaxDegreeOfParallelism = 24 }, async (item, _) =>
        {
            answers.Add((item.Name, await SendRawAsync(service.Server.BaseAddress, item.Bytes, item.SlowTail)));
        });

        // 503 is the service's own "try again later" and 505 the server's refusal of an HTTP version it does
        // not speak; any other 5xx, a 500 above all, is a fault.
        var failures = answers.Where(a => StatusOf(a.Answer) is >= 500 and not 503 and not 505 || IsHtml(a.Answer)).ToList();
        Assert.True(failures.Count == 0, "Answered badly:\n" + string.Join("\n", failures.Select(f => $"{f.Name}: {FirstLine(f.Answer)}")));
        var unstructured = answers.Where(a => a.Answer.Length > 0 && StatusOf(a.Answer) >= 400 && HasBody(a.Answer) && !a.Answer.Contains("\"header\":{\"resultCode\":", StringComparison.Ordinal)).ToList();
        Assert.True(unstructured.Count == 0, "Errors without the JSON header:\n" + string.Join("\n", unstructured.Select(f => $"{f.Name}: {FirstLine(f.Answer)}")));
        Assert.Equal(before, await Snapshot(service, store));

        // The service still answers normally afterwards.
        Assert.Equal(3, (await service.RangeAsync(1, 10)).Count);
    }

    private sealed record Hostile(string Name, byte[] Bytes, byte[]? SlowTail = null);

    private static IEnumerable<Hostile> Corpus(TestService service, Player player)
    {
        var host = $"127.0.0.1:{service.Server.BaseAddress.Port}";
        var write = $"{service.UsersPath}/{player.UserId}/score-with-extra";
        var auth = $"Authorization: Bearer {player.AccessToken}\r\n";

        Hostile Request(string name, string method, string path, string? body = null, string headers = "", string contentType = "application/json; charset=UTF-8", bool withHost = true, bool withLength = true)
        {
            var bodyBytes = body == null ? [] : Encoding.UTF8.GetBytes(body);
            var head = new StringBuilder($"{method} {path} HTTP/1.1\r\n");
            if (withHost)
            {
                head.Append($"Host: {host}\r\n");
            }

            head.Append("Connection: close\r\n").Append(headers);
            if (body != null)
            {
                head.Append($"Content-Type: {contentType}\r\n");
                if (withLength)
                {
                    head.Append($"Content-Length: {bodyBytes.Length}\r\n");
                }
            }

            head.Append("\r\n");
            return new Hostile(name, [.. Encoding.UTF8.GetBytes(head.ToString()), .. bodyBytes]);
        }

        Hostile Raw(string name, byte[] bytes, byte[]? slowTail = null) => new(name, bytes, slowTail);

        // Bodies that are not JSON, or not the JSON asked for, to every route that takes one.
        string[] badBodies =
        [
            "", " ", "{", "}", "[", "null", "true", "0", "\"text\"", "[]", "{}", "{\"a\":}", "{,}", "{\"transactionId\":1,}",
            "{'transactionId':1,'score':2,'extra':'a,1'}", "{transactionId:1}", "{\"transactionId\":1 \"score\":2}",
            "{\"transactionId\":01,\"score\":2,\"extra\":\"a,1\"}", "{\"transactionId\":1,\"score\":NaN,\"extra\":\"a,1\"}",
            "{\"transactionId\":1,\"score\":Infinity,\"extra\":\"a,1\"}", "{\"transactionId\":1,\"score\":-0.0,\"extra\":\"a,1\"}",
            "{\"transactionId\":1,\"score\":1e309,\"extra\":\"a,1\"}", "{\"transactionId\":1,\"score\":99999999999999999999999,\"extra\":\"a,1\"}",
            "{\"transactionId\":[],\"score\":{},\"extra\":[]}", "{\"transactionId\":true,\"score\":false,\"extra\":false}",
            "{\"transactionId\":1,\"score\":2,\"extra\":\"\\uZZZZ\"}", "{\"transactionId\":1,\"score\":2,\"extra\":\"\\udfff\\ud800\"}",
            "{\"transactionId\":1,\"score\":2,\"extra\":\"a\\u0007,1\"}", "{\"transactionId\":1,\"score\":2,\"extra\":\"\u001b[31m,1\"}",
            "{\"transactionId\":1,\"score\":2,\"extra\":\"a,1\"} trailing", "{\"transactionId\":1,\"score\":2,\"extra\":\"a,1\"}{}",
            "/* comment */ {\"transactionId\":1}", new string('[', 5000) + new string(']', 5000), "{\"a\":" + new string('[', 64) + new string(']', 64) + "}",
            "{\"transactionId\":1,\"score\":-5,\"extra\":\"a,1\"}", "{\"transactionId\":1,\"score\":2147483647,\"extra\":\"a,1\"}",
            "{\"transactionId\":1,\"score\":2,\"extra\":\"" + new string('한', 65) + "\"}", "{\"userId\":{\"$ne\":null},\"credential\":{\"$ne\":null}}",
            "{\"userId\":\"' OR '1'='1\",\"credential\":\"' OR '1'='1\"}", "{\"appId\":\"Ks83Hd02'; DROP TABLE accounts;--\"}",
            "{\"appId\":null}", "{\"appId\":[\"Ks83Hd02\"]}", "{\"level\":\"error\",\"message\":" + new string('1', 3000) + "}",
            "{\"provider\":\"google\",\"idToken\":\"x\"}", "{\"provider\":\"__proto__\",\"idToken\":\"x\"}",
        ];
        var routes = new[] { write, "/accounts/v1/guests", "/accounts/v1/sessions", "/accounts/v1/sessions/oidc", "/accounts/v1/logs" };
        var n = 0;
        foreach (var body in badBodies)
        {
            var route = routes[n++ % routes.Length];
            yield return Request($"bad body {n} to {route}", "POST", route, body, route == write ? auth : "");
            yield return Request($"bad body {n} to write", "POST", write, body, auth);
        }

        // Bodies in encodings the service does not take, or with bytes that are not UTF-8.
        var valid = "{\"transactionId\":1,\"score\":999,\"extra\":\"evil,1\"}";
        foreach (var type in new[] { "application/json; charset=utf-16", "application/json; charset=iso-8859-1", "text/json", "text/html", "application/xml", "multipart/form-data; boundary=x", "application/json; charset=", ";;;", "application/json; charset=\"utf-8", "*/*", "application/json\u0000" })
        {
            yield return Request($"content type {type}", "POST", write, valid, auth, type.Replace("\u0000", "%00", StringComparison.Ordinal));
        }

        yield return Raw("utf-16 body", [.. Encoding.UTF8.GetBytes($"POST {write} HTTP/1.1\r\nHost: {host}\r\nConnection: close\r\n{auth}Content-Type: application/json; charset=utf-16\r\nContent-Length: {Encoding.Unicode.GetByteCount(valid)}\r\n\r\n"), .. Encoding.Unicode.GetBytes(valid)]);
        foreach (var (name, bytes) in new (string, byte[])[]
        {
            ("invalid utf-8", [0x7B, 0x22, 0x74, 0xC3, 0x28, 0x22, 0x3A, 0x31, 0x7D]),
            ("overlong utf-8", [.. Encoding.ASCII.GetBytes("{\"transactionId\":1,\"score\":2,\"extra\":\""), 0xC0, 0xAF, .. Encoding.ASCII.GetBytes(",1\"}")]),
            ("lone continuation", [.. Encoding.ASCII.GetBytes("{\"transactionId\":1,\"score\":2,\"extra\":\""), 0x80, 0x80, .. Encoding.ASCII.GetBytes(",1\"}")]),
            ("utf-8 bom", [0xEF, 0xBB, 0xBF, .. Encoding.ASCII.GetBytes("{\"transactionId\":1,\"score\":2,\"extra\":\"bom,1\"}")]),
            ("nul bytes", [0x00, 0x00, 0x00, 0x00]),
            ("binary", Enumerable.Range(0, 256).Select(i => (byte)i).ToArray()),
        })
        {
            yield return Raw(name, [.. Encoding.ASCII.GetBytes($"POST {write} HTTP/1.1\r\nHost: {host}\r\nConnection: close\r\n{auth}Content-Type: application/json\r\nContent-Length: {bytes.Length}\r\n\r\n"), .. bytes]);
        }

        // Huge bodies, declared and undeclared, and huge queries, paths and headers.
        yield return Request("body of 100 KB", "POST", write, "{\"transactionId\":1,\"score\":2,\"extra\":\"" + new string('x', 100_000) + "\"}", auth);
        yield return Request("guest body of 100 KB", "POST", "/accounts/v1/guests", "{\"appId\":\"" + new string('x', 100_000) + "\"}");
        yield return Request("log body of 50 KB", "POST", "/accounts/v1/logs", "{\"level\":\"error\",\"appId\":\"Ks83Hd02\",\"message\":\"" + new string('x', 50_000) + "\"}");
        yield return Raw("declared 10 MB, sent little", Encoding.ASCII.GetBytes($"POST {write} HTTP/1.1\r\nHost: {host}\r\nConnection: close\r\n{auth}Content-Type: application/json\r\nContent-Length: 10485760\r\n\r\n{{\"transactionId\":1"));
        yield return Raw("chunked 200 KB", Chunked(host, write, auth, new string(' ', 200_000) + valid));
        yield return Raw("chunked bad framing", Encoding.ASCII.GetBytes($"POST {write} HTTP/1.1\r\nHost: {host}\r\nConnection: close\r\n{auth}Content-Type: application/json\r\nTransfer-Encoding: chunked\r\n\r\nZZ\r\nhello\r\n0\r\n\r\n"));
        yield return Raw("content-length and chunked", Encoding.ASCII.GetBytes($"POST {write} HTTP/1.1\r\nHost: {host}\r\nConnection: close\r\n{auth}Content-Type: application/json\r\nContent-Length: 4\r\nTransfer-Encoding: chunked\r\n\r\n0\r\n\r\nGET /health HTTP/1.1\r\nHost: x\r\n\r\n"));
        yield return Raw("two content-lengths", Encoding.ASCII.GetBytes($"POST {write} HTTP/1.1\r\nHost: {host}\r\nConnection: close\r\n{auth}Content-Type: application/json\r\nContent-Length: 2\r\nContent-Length: 40\r\n\r\n{{}}"));
        yield return Raw("negative content-length", Encoding.ASCII.GetBytes($"POST {write} HTTP/1.1\r\nHost: {host}\r\nConnection: close\r\n{auth}Content-Type: application/json\r\nContent-Length: -1\r\n\r\n{{}}"));
        yield return Raw("content-length too short", Encoding.ASCII.GetBytes($"POST {write} HTTP/1.1\r\nHost: {host}\r\nConnection: close\r\n{auth}Content-Type: application/json\r\nContent-Length: 5\r\n\r\n{valid}"));
        foreach (var size in new[] { 2_000, 7_000, 20_000, 200_000 })
        {
            yield return Request($"query of {size}", "GET", $"{service.UsersPath}?userId={new string('a', size)}");
            yield return Request($"range query padded to {size}", "GET", $"{service.UsersPath}?start=1&size=10&pad={new string('p', size)}");
            yield return Request($"path of {size}", "GET", "/" + new string('a', size));
            yield return Request($"header of {size}", "GET", "/health", headers: $"X-Big: {new string('h', size)}\r\n");
        }

        yield return Request("many query values", "GET", service.UsersPath + "?" + string.Join("&", Enumerable.Range(0, 500).Select(i => $"start={i}")));
        yield return Request("many headers", "GET", "/health", headers: string.Concat(Enumerable.Range(0, 300).Select(i => $"X-H{i}: v\r\n")));
        foreach (var query in new[] { "?userId=%00", "?userId=%FF%FE", "?userId=%C0%AF", "?userId=%", "?userId=%%%", "?start=%31&size=%31%30", "?start=1&size=10%00", "?start=١&size=١٠", "?start=+1&size=10", "?start=1.0&size=10", "?start=0x10&size=10", "?start= 1&size=10", "?start=1&size=-0", "?userId=%E2%80%AE", "?userId[]=a", "?userId=a&userId=b", "?USERID=abc", "?start=2147483647&size=100", "?start=1&size=100&start=1" })
        {
            yield return Request($"query {query}", "GET", service.UsersPath + query);
        }

        // Path tricks.
        foreach (var path in new[]
        {
            "/leaderboard/v2.0/appkeys/../../health", "/leaderboard/v2.0/appkeys/%2E%2E/%2E%2E/health", "//health", "/./health", "/health/", "/health/..",
            "/leaderboard/v2.0/appkeys/" + TestService.AppKey + "/factors/1/users/../users?start=1&size=1", "/leaderboard/v2.0/appkeys/" + TestService.AppKey + "%2Ffactors%2F1%2Fusers?start=1&size=1",
            "/leaderboard/v2.0/appkeys/" + TestService.AppKey + "/factors/1/users%3Fstart=1", "/LEADERBOARD/V2.0/APPKEYS/" + TestService.AppKey + "/FACTORS/1/USERS?start=1&size=1",
            "/leaderboard/v2.0/appkeys/%00/factors/1/users?start=1&size=1", "/leaderboard/v2.0/appkeys/" + TestService.AppKey + "/factors/-1/users?start=1&size=1",
            "/leaderboard/v2.0/appkeys/" + TestService.AppKey + "/factors/99999999999999/users?start=1&size=1", "/leaderboard/v2.0/appkeys/" + TestService.AppKey + "/factors/1%00/users?start=1&size=1",
            "/leaderboard\\v2.0\\appkeys", "/%2e%2e%2f%2e%2e%2fetc%2fpasswd", "/..%c0%af..%c0%afetc/passwd", "/board.js/..", "/index.html", "/%ZZ", "/\u00e9", "/admin/v1/users/x/ban",
            "*", "http://127.0.0.1/health", "http://evil.example/health", "/board/v1/" + TestService.AppKey + "/factors/1/search?name=%00", "/board/v1/" + TestService.AppKey + "/factors/1/search?name=" + new string('a', 100),
            "/board/v1/" + TestService.AppKey + "/factors/1/search?name=%25", "/board/v1/" + TestService.AppKey + "/factors/1/search", "/board/v1/x/factors/1/search?name=a",
        })
        {
            yield return Request($"path {path}", "GET", path);
        }

        // Writes to paths that are not the token's.
        foreach (var target in new[] { "someone", player.UserId.ToUpperInvariant(), player.UserId + "%00", player.UserId + "%2F..", "..", "%2E", player.UserId + " ", new string('z', 300) })
        {
            yield return Request($"write to {target}", "POST", $"{service.UsersPath}/{target}/score-with-extra", valid, auth);
        }

        // Missing or odd headers and methods.
        yield return Request("write without token", "POST", write, valid);
        yield return Request("write with basic auth", "POST", write, valid, "Authorization: Basic YWRtaW46YWRtaW4=\r\n");
        yield return Request("write with empty bearer", "POST", write, valid, "Authorization: Bearer \r\n");
        yield return Request("write with two tokens", "POST", write, valid, auth + auth);
        yield return Request("write with huge token", "POST", write, valid, $"Authorization: Bearer {new string('a', 8000)}\r\n");
        yield return Request("write with token of none", "POST", write, valid, "Authorization: Bearer eyJhbGciOiJub25lIn0.eyJzdWIiOiJ4In0.\r\n");
        yield return Request("write without content type", "POST", write, valid, auth, contentType: "");
        yield return Request("write without content length", "POST", write, valid, auth, withLength: false);
        yield return Request("request without host", "GET", "/health", withHost: false);
        yield return Request("admin with no key", "POST", $"/admin/v1/users/{player.UserId}/ban");
        yield return Request("admin with wrong key", "POST", $"/admin/v1/users/{player.UserId}/ban", headers: "X-Admin-Key: guess\r\n");
        yield return Request("admin with two keys", "POST", $"/admin/v1/users/{player.UserId}/ban", headers: "X-Admin-Key: guess\r\nX-Admin-Key: guess2\r\n");
        yield return Request("sign out without token", "DELETE", "/accounts/v1/sessions/current");
        yield return Request("sign out of another session", "DELETE", "/accounts/v1/sessions/other", headers: auth);
        foreach (var method in new[] { "PUT", "PATCH", "DELETE", "OPTIONS", "TRACE", "HEAD", "CONNECT", "PROPFIND", "FOO", "get" })
        {
            yield return Request($"{method} on users", method, service.UsersPath + "?start=1&size=1");
            yield return Request($"{method} on write", method, write, method is "HEAD" or "CONNECT" or "TRACE" ? null : valid, auth);
        }

        yield return Raw("garbage request line", Encoding.ASCII.GetBytes("\u0016\u0003\u0001\u0000\u00a5\u0001\u0000\u0000\r\n\r\n"));
        yield return Raw("http/0.9", Encoding.ASCII.GetBytes("GET /health\r\n\r\n"));
        yield return Raw("http/1.0", Encoding.ASCII.GetBytes("GET /health HTTP/1.0\r\n\r\n"));
        yield return Raw("http/2.0 line", Encoding.ASCII.GetBytes("GET /health HTTP/2.0\r\nHost: x\r\n\r\n"));
        yield return Raw("h2 preface", Encoding.ASCII.GetBytes("PRI * HTTP/2.0\r\n\r\nSM\r\n\r\n"));
        yield return Raw("bare LF", Encoding.ASCII.GetBytes($"GET /health HTTP/1.1\nHost: {host}\nConnection: close\n\n"));
        yield return Raw("header without colon", Encoding.ASCII.GetBytes($"GET /health HTTP/1.1\r\nHost: {host}\r\nBroken header\r\n\r\n"));
        yield return Raw("header folding", Encoding.ASCII.GetBytes($"GET /health HTTP/1.1\r\nHost: {host}\r\nX-A: a\r\n b\r\nConnection: close\r\n\r\n"));
        yield return Raw("nul in header", Encoding.ASCII.GetBytes($"GET /health HTTP/1.1\r\nHost: {host}\r\nX-A: a\u0000b\r\nConnection: close\r\n\r\n"));
        yield return Raw("nothing at all", []);
        yield return Raw("half a request line", Encoding.ASCII.GetBytes("GET /hea"));

        // Slow bodies: the headers come, then the body trickles in or never ends.
        var slowHead = Encoding.ASCII.GetBytes($"POST {write} HTTP/1.1\r\nHost: {host}\r\nConnection: close\r\n{auth}Content-Type: application/json\r\nContent-Length: {valid.Length}\r\n\r\n");
        yield return Raw("slow body", slowHead, Encoding.ASCII.GetBytes(valid[..10]));
        yield return Raw("stalled body", slowHead, []);
        yield return Raw("slow guest body", Encoding.ASCII.GetBytes($"POST /accounts/v1/guests HTTP/1.1\r\nHost: {host}\r\nConnection: close\r\nContent-Type: application/json\r\nContent-Length: 100\r\n\r\n"), Encoding.ASCII.GetBytes("{\"appId\":"));
        yield return Raw("slow headers", Encoding.ASCII.GetBytes($"GET /health HTTP/1.1\r\nHost: {host}\r\n"), Encoding.ASCII.GetBytes("X-Slow: 1\r\n"));
    }

    private static byte[] Chunked(string host, string path, string auth, string body)
    {
        var builder = new StringBuilder($"POST {path} HTTP/1.1\r\nHost: {host}\r\nConnection: close\r\n{auth}Content-Type: application/json\r\nTransfer-Encoding: chunked\r\n\r\n");
        for (var i = 0; i < body.Length; i += 4096)
        {
            var chunk = body.Substring(i, Math.Min(4096, body.Length - i));
            builder.Append($"{chunk.Length:X}\r\n{chunk}\r\n");
        }

        builder.Append("0\r\n\r\n");
        return Encoding.ASCII.GetBytes(builder.ToString());
    }

    /// <summary>
    /// Sends the bytes, then (for a slow body) the tail a byte every quarter second (far below the rate the service
    /// asks for) until the server answers or hangs up, and reads whatever comes back until the server closes or 20
    /// seconds pass. A closed connection without an answer is fine; a 500 is not.
    /// </summary>
    private static async Task<string> SendRawAsync(Uri address, byte[] bytes, byte[]? slowTail)
    {
        using var client = new TcpClient();
        await client.ConnectAsync(IPAddress.Loopback, address.Port);
        using var timeout = new System.Threading.CancellationTokenSource(TimeSpan.FromSeconds(20));
        var stream = client.GetStream();
        var received = new MemoryStream();
        try
        {
            await stream.WriteAsync(bytes, timeout.Token);
            var reading = ReadAllAsync(stream, received, timeout.Token);
            foreach (var b in slowTail ?? [])
            {
                if (await Task.WhenAny(reading, Task.Delay(250, timeout.Token)) == reading)
                {
                    break;
                }

                await stream.WriteAsync(new[] { b }, timeout.Token);
            }

            if (!reading.IsCompleted)
            {
                client.Client.Shutdown(SocketShutdown.Send);
            }

            await reading;
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException)
        {
            // The server hung up or stopped reading: that is its right with such a request.
        }

        lock (received)
        {
            return Encoding.UTF8.GetString(received.ToArray());
        }
    }

    private static async Task ReadAllAsync(NetworkStream stream, MemoryStream received, System.Threading.CancellationToken cancellationToken)
    {
        var buffer = new byte[16 * 1024];
        try
        {
            while (received.Length < 1_000_000)
            {
                var n = await stream.ReadAsync(buffer, cancellationToken);
                if (n == 0)
                {
                    return;
                }

                lock (received)
                {
                    received.Write(buffer, 0, n);
                }
            }
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException)
        {
            // As above: a hang-up ends the answer.
        }
    }

    private static async Task<string> Snapshot(TestService service, SqliteStore store)
    {
        var rows = await service.RangeAsync(1, 100);
        return $"{await store.CountAccountsAsync()} accounts; " + string.Join(";", rows.Select(r => $"{r.UserId}:{r.Score}:{r.Rank}:{r.PreRank}:{r.Extra}:{r.Date}"));
    }

    private static string FirstLine(string answer) => answer.Split('\n')[0].Trim();

    private static int StatusOf(string answer) => answer.Length > 12 && int.TryParse(answer.AsSpan(9, 3), out var status) ? status : 0;

    private static bool HasBody(string answer)
    {
        var end = answer.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        return end >= 0 && end + 4 < answer.Length;
    }

    private static bool IsHtml(string answer) => answer.Contains("<html", StringComparison.OrdinalIgnoreCase) && !answer.Contains("Content-Type: text/html", StringComparison.OrdinalIgnoreCase);
}
