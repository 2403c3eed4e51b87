using System;
using System.Globalization;
using System.Threading.RateLimiting;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using StreetHoldout.Service.Hosting;
using StreetHoldout.Service.Storage;
using StreetHoldout.Service.Wire;

namespace StreetHoldout.Service.Http;

/// <summary>
/// Requests per minute by client address (all requests, and tighter for sign-ins and log entries), answered
/// over the limit with 429, code 42901 and Retry-After in seconds. Score writes are limited per user too, once
/// the token has shown who the user is (so nobody can use up another user's writes). With a store that several
/// instances share, the counts are kept in it; otherwise in this process.
/// </summary>
internal static class RateLimits
{
    public const string SignIns = "sign-ins";
    public const string Logs = "logs";

    private static readonly TimeSpan Window = TimeSpan.FromMinutes(1);

    public static void Add(IServiceCollection services, RateLimitSettings settings, IServiceStore store)
    {
        var shared = store as ISharedRateCounters;
        services.AddRateLimiter(options =>
        {
            options.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(context => Partition(ByAddress(context, "all"), settings.PerAddressPerMinute, shared));
            options.AddPolicy(SignIns, context => Partition(ByAddress(context, SignIns), settings.SignInsPerAddressPerMinute, shared));
            options.AddPolicy(Logs, context => Partition(ByAddress(context, Logs), settings.LogsPerAddressPerMinute, shared));
            options.OnRejected = (rejected, _) => new ValueTask(RejectAsync(rejected.HttpContext, rejected.Lease));
        });
    }

    /// <summary>Score writes per signed-in user.</summary>
    public static PartitionedRateLimiter<string> UserWrites(RateLimitSettings settings, IServiceStore store)
    {
        var shared = store as ISharedRateCounters;
        return PartitionedRateLimiter.Create<string, string>(user => Partition("writes:" + user, settings.WritesPerUserPerMinute, shared));
    }

    public static Task RejectAsync(HttpContext context, RateLimitLease lease)
    {
        var seconds = lease.TryGetMetadata(MetadataName.RetryAfter, out var retryAfter) ? Math.Max(1, (int)Math.Ceiling(retryAfter.TotalSeconds)) : 60;
        context.Response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
        return Reply.Error(context, ResultCodes.RateLimited, $"too many requests; retry after {seconds} s");
    }

    private static string ByAddress(HttpContext context, string kind) => kind + ":" + (context.Connection.RemoteIpAddress?.ToString() ?? "unknown");

    private static RateLimitPartition<string> Partition(string key, int perMinute, ISharedRateCounters? shared)
    {
        if (perMinute <= 0)
        {
            return RateLimitPartition.GetNoLimiter(key);
        }

        return shared != null
            ? RateLimitPartition.Get(key, k => new SharedWindowLimiter(shared, k, perMinute, Window))
            : RateLimitPartition.GetFixedWindowLimiter(key, _ => new FixedWindowRateLimiterOptions { PermitLimit = perMinute, Window = Window, QueueLimit = 0 });
    }
}
