using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Threading;
using System.Threading.RateLimiting;
using System.Threading.Tasks;
using StreetHoldout.Service.Storage;

namespace StreetHoldout.Service.Http;

/// <summary>
/// A fixed window of requests for one partition key, counted in the shared store so that every instance sees
/// the same count. It decides only asynchronously (the count is a round trip): <see cref="RateLimiter.AttemptAcquire"/>
/// always declines without metadata, and ASP.NET Core's rate-limiting middleware then asks
/// <see cref="RateLimiter.AcquireAsync"/>, as callers of ours do directly.
/// </summary>
internal sealed class SharedWindowLimiter(ISharedRateCounters counters, string key, int permitsPerWindow, TimeSpan window) : RateLimiter
{
    private static readonly RateLimitLease Undecided = new Lease(false, null);
    private static readonly RateLimitLease Granted = new Lease(true, null);
    private long _lastUsed = Stopwatch.GetTimestamp();

    public override TimeSpan? IdleDuration => Stopwatch.GetElapsedTime(Interlocked.Read(ref _lastUsed));

    public override RateLimiterStatistics? GetStatistics() => null;

    protected override RateLimitLease AttemptAcquireCore(int permitCount) => Undecided;

    protected override async ValueTask<RateLimitLease> AcquireAsyncCore(int permitCount, CancellationToken cancellationToken)
    {
        Interlocked.Exchange(ref _lastUsed, Stopwatch.GetTimestamp());
        var (count, remaining) = await counters.CountRequestAsync(key, window, cancellationToken).ConfigureAwait(false);
        return count <= permitsPerWindow ? Granted : new Lease(false, remaining);
    }

    private sealed class Lease(bool acquired, TimeSpan? retryAfter) : RateLimitLease
    {
        public override bool IsAcquired => acquired;

        public override IEnumerable<string> MetadataNames => retryAfter.HasValue ? [MetadataName.RetryAfter.Name] : [];

        public override bool TryGetMetadata(string metadataName, out object? metadata)
        {
            metadata = retryAfter.HasValue && metadataName == MetadataName.RetryAfter.Name ? retryAfter.Value : null;
            return metadata != null;
        }
    }
}
