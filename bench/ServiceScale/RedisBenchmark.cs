using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.Linq;
using System.Threading.Tasks;

namespace StreetHoldout.ServiceScale;

/// <summary>Debian's redis-benchmark (from redis-tools) on the run's Redis, read from its CSV line.</summary>
internal static class RedisBenchmark
{
    public sealed record Result(double PerSecond, double P50, double P99);

    /// <summary>
    /// Sends <paramref name="command"/> <paramref name="requests"/> times from <paramref name="clients"/> connections,
    /// one request at a time on each (no pipelining), with __rand_int__ replaced by a random 12-digit number below
    /// <paramref name="keyspace"/>.
    /// </summary>
    public static async Task<Result> RunAsync(int port, int clients, int requests, int keyspace, IEnumerable<string> command)
    {
        var start = new ProcessStartInfo("redis-benchmark") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { "-h", "127.0.0.1", "-p", port.ToString(CultureInfo.InvariantCulture), "-c", clients.ToString(CultureInfo.InvariantCulture), "-n", requests.ToString(CultureInfo.InvariantCulture), "-r", keyspace.ToString(CultureInfo.InvariantCulture), "--csv" }.Concat(command))
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException("redis-benchmark did not start (install redis-tools)");
        var output = await process.StandardOutput.ReadToEndAsync();
        var errors = await process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        // "test","rps","avg_latency_ms","min_latency_ms","p50_latency_ms","p95_latency_ms","p99_latency_ms","max_latency_ms"
        var line = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).LastOrDefault(l => !l.StartsWith("\"test\"", StringComparison.Ordinal))
            ?? throw new InvalidOperationException($"redis-benchmark printed nothing: {errors}");
        var cells = line.Split("\",\"").Select(c => c.Trim('"')).ToArray();
        if (cells.Length < 7)
        {
            throw new InvalidOperationException($"redis-benchmark printed an unexpected line: {line} {errors}");
        }

        return new Result(Parse(cells[1]), Parse(cells[4]), Parse(cells[6]));
    }

    private static double Parse(string text) => double.Parse(text, CultureInfo.InvariantCulture);
}
