using System;
using System.Globalization;
using System.Threading.RateLimiting;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using StreetHoldout.Service.Hosting;
using StreetHoldout.Service.Wire;

namespace StreetHoldout.Service.Http;

/// <summary>
/// Requests per minute by client address (all requests, and tighter for sign-ins and log entries), answered
/// over the limit with 429, code 42901 and Retry-After in seconds. Score writes are limited per user too, once
/// the token has shown who the user is (so nobody can use up another user's writes).
/// </summary>
internal static class RateLimits
{
    public const string SignIns = "sign-ins";
    public const string Logs = "logs";

    public static void Add(IServiceCollection services, RateLimitSettings settings)
    {
        services.AddRateLimiter(options =>
        {
            options.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(context => ByAddress(context, "all", settings.PerAddressPerMinute));
            options.AddPolicy(SignIns, context => ByAddress(context, SignIns, settings.SignInsPerAddressPerMinute));
            options.AddPolicy(Logs, context => ByAddress(context, Logs, settings.LogsPerAddressPerMinute));
            options.OnRejected = (rejected, _) => new ValueTask(RejectAsync(rejected.HttpContext, rejected.Lease));
        });
    }

    public static Task RejectAsync(HttpContext context, RateLimitLease lease)
    {
        var seconds = lease.TryGetMetadata(MetadataName.RetryAfter, out var retryAfter) ? Math.Max(1, (int)Math.Ceiling(retryAfter.TotalSeconds)) : 60;
        context.Response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
        return Reply.Error(context, ResultCodes.RateLimited, $"too many requests; retry after {seconds} s");
    }

    private static RateLimitPartition<string> ByAddress(HttpContext context, string kind, int perMinute)
    {
        var key = kind + ":" + (context.Connection.RemoteIpAddress?.ToString() ?? "unknown");
        return perMinute > 0
            ? RateLimitPartition.GetFixedWindowLimiter(key, _ => new FixedWindowRateLimiterOptions { PermitLimit = perMinute, Window = TimeSpan.FromMinutes(1), QueueLimit = 0 })
            : RateLimitPartition.GetNoLimiter(key);
    }
}
