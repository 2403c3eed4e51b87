/*
 * Sends HTTP requests and tallies the replies under short text kinds such as "200/0" or "503 not
 * JSON". Write builds a score request, SendAsync sends it, and Kind turns the reply into the key
 * that Count raises. Concurrent clients can share one instance because the tally is a
 * ConcurrentDictionary, but its totals are final only when the senders have finished.
 */
using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Linq;
using System.Net.Http;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Threading.Tasks;

namespace StreetHoldout.ServiceScale;

/// <summary>Counts replies by kind: a JSON reply is named by its status and result code, anything else by what it was.</summary>
internal sealed class Replies
{
    private readonly ConcurrentDictionary<string, long> _counts = new();

    public static StringContent Json(string json) => new(json, Encoding.UTF8, "application/json");

    /// <summary>
    /// The texts go into the URL and the JSON verbatim, so they must hold nothing that needs
    /// escaping. The remainder keeps the transaction id within int range, so 2147483647 becomes 0,
    /// while the score is sent whole.
    /// </summary>
    public static HttpRequestMessage Write(string path, string user, string token, long transactionId, long score, string extra)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, $"{path}/{user}/score-with-extra")
        {
            Content = Json($"{{\"transactionId\":{transactionId % int.MaxValue},\"score\":{score},\"extra\":\"{extra}\"}}"),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return request;
    }

    /// <summary>Sends the request and counts its reply; returns the status (0 when no reply came).</summary>
    public async Task<int> SendAsync(HttpClient http, HttpRequestMessage request)
    {
        try
        {
            // The body is buffered before this returns, so a connection cut midway also ends up in
            // the catch below.
            using var reply = await http.SendAsync(request);
            var body = await reply.Content.ReadAsStringAsync();
            var status = (int)reply.StatusCode;
            Count(Kind(status, reply.Content.Headers.ContentType?.MediaType, body));
            return status;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            Count($"no reply ({e.GetType().Name})");
            return 0;
        }
        finally
        {
            // The request is disposed here whatever happens, so callers must build a new one for
            // each send.
            request.Dispose();
        }
    }

    public long this[string kind] => _counts.GetValueOrDefault(kind);

    public long Total => _counts.Values.Sum();

    /// <summary>Everything but the kinds named.</summary>
    public long Except(params string[] kinds) => _counts.Where(p => !kinds.Contains(p.Key)).Sum(p => p.Value);

    public string Describe() => string.Join(", ", _counts.OrderByDescending(p => p.Value).Select(p => $"{p.Key}: {p.Value:N0}"));

    /// <summary>
    /// Under contention the update function may run again, which is harmless because it only
    /// computes n + 1.
    /// </summary>
    private void Count(string kind) => _counts.AddOrUpdate(kind, 1, (_, n) => n + 1);

    private static string Kind(int status, string? mediaType, string body)
    {
        // The media type excludes parameters, so a charset after application/json makes no
        // difference.
        if (mediaType != "application/json")
        {
            return $"{status} not JSON";
        }

        try
        {
            using var doc = JsonDocument.Parse(body);
            // Only the first property is examined: {"header":{"resultCode":50301}} with status 503
            // gives "503/50301", while a header placed later gives "503 without header".
            var header = doc.RootElement.EnumerateObject().First();
            return header.Name == "header" ? $"{status}/{header.Value.GetProperty("resultCode").GetInt32()}" : $"{status} without header";
        }
        catch (JsonException)
        {
            return $"{status} bad JSON";
        }
    }
}
