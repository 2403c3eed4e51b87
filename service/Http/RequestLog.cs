using System.Diagnostics;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace StreetHoldout.Service.Http;

/// <summary>
/// One structured line per request: method, path, status, result code, time, client address and the signed-in
/// user. Never a header or a body, so no token, credential or admin key can reach the log; the query is left out
/// too, since it is the client's to choose and says nothing the path does not.
/// </summary>
internal sealed class RequestLog(RequestDelegate next, ILogger<RequestLog> log)
{
    public async Task InvokeAsync(HttpContext context)
    {
        if (!log.IsEnabled(LogLevel.Information))
        {
            await next(context).ConfigureAwait(false);
            return;
        }

        var started = Stopwatch.GetTimestamp();
        try
        {
            await next(context).ConfigureAwait(false);
        }
        finally
        {
            var path = context.Request.Path.Value ?? string.Empty;
            if (path.Length > 200)
            {
                path = path[..200] + "…";
            }

            log.LogInformation(
                "{Method} {Path} {Status} {ResultCode} {ElapsedMs:0.0} ms {Client} {UserId}",
                context.Request.Method.Length <= 16 ? context.Request.Method : "?",
                path,
                context.Response.StatusCode,
                context.Items.TryGetValue(Reply.ResultCodeItem, out var code) ? code : null,
                Stopwatch.GetElapsedTime(started).TotalMilliseconds,
                context.Connection.RemoteIpAddress?.ToString(),
                context.Items.TryGetValue(Reply.UserItem, out var user) ? user : null);
        }
    }
}
