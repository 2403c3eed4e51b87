using System;
using System.Threading;
using System.Threading.Tasks;

namespace StreetHoldout.Service.Storage;

/// <summary>
/// Rate-limit counters kept in a store that several service instances share, so that a limit holds however a
/// load balancer spreads one client's requests. A store that only one process uses does not offer these: its
/// limits stay in that process's memory.
/// </summary>
public interface ISharedRateCounters
{
    /// <summary>
    /// Counts one request against the key's current window (which starts at the key's first request and lasts
    /// <paramref name="window"/>): the count so far in it, this one included, and the time until it ends.
    /// </summary>
    Task<(long Count, TimeSpan Remaining)> CountRequestAsync(string key, TimeSpan window, CancellationToken cancellationToken);
}
