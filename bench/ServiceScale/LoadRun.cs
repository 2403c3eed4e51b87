/*
 * Measures the throughput and latency of an async request delegate by running client loops side by
 * side until a shared deadline. MeasureAsync calls RunAsync twice and keeps only the second
 * result. RunAsync gives each client its own latency list and failure slot, then merges and sorts
 * the latencies for Percentile once the loops have ended.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Linq;
using System.Threading.Tasks;

namespace StreetHoldout.ServiceScale;

/// <summary>Closed-loop load: each client sends its next request when the last one is answered.</summary>
internal static class LoadRun
{
    public sealed record Result(double PerSecond, double P50, double P99, long Requests, long Failures);

    /// <summary>Runs a warm-up, then the measured run; a request that throws or returns false counts as a failure.</summary>
    public static async Task<Result> MeasureAsync(int clients, TimeSpan duration, Func<int, Random, Task<bool>> request)
    {
        // The result is dropped, so first connections and JIT compilation weigh less on the
        // measured run.
        await RunAsync(clients, TimeSpan.FromSeconds(2), request);
        return await RunAsync(clients, duration, request);
    }

    public static async Task<Result> RunAsync(int clients, TimeSpan duration, Func<int, Random, Task<bool>> request)
    {
        var end = Stopwatch.GetTimestamp() + (long)(duration.TotalSeconds * Stopwatch.Frequency);
        var latencies = new List<double>[clients];
        var failures = new long[clients];
        await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
        {
            var random = new Random(c * 7919);
            var mine = new List<double>(200_000);
            while (Stopwatch.GetTimestamp() < end)
            {
                var start = Stopwatch.GetTimestamp();
                bool ok;
                try
                {
                    ok = await request(c, random);
                }
                catch (Exception)
                {
                    ok = false;
                }

                // Failed requests are timed as well, so they count in the rate and the
                // percentiles.
                mine.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                if (!ok)
                {
                    // Each client touches only its own index, so no lock is needed.
                    failures[c]++;
                }
            }

            latencies[c] = mine;
        })));
        var all = latencies.SelectMany(l => l).ToArray();
        Array.Sort(all);
        return new Result(all.Length / duration.TotalSeconds, Percentile(all, 0.50), Percentile(all, 0.99), all.Length, failures.Sum());
    }

    /// <summary>
    /// Expects ascending input and takes index n * p rounded down: 5 values at 0.50 give index 2,
    /// the middle one.
    /// </summary>
    public static double Percentile(double[] sorted, double p) => sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * p))];
}
