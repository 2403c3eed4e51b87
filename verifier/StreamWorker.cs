using System;
using System.Collections.Generic;
using System.Globalization;
using System.Threading;
using System.Threading.Tasks;
using StackExchange.Redis;

namespace StreetHoldout.Verifier;

/// <summary>How a verifier process runs; from the command line (--Name=value) or STREETHOLDOUT_Verifier__Name.</summary>
public sealed record WorkerSettings
{
    /// <summary>The Redis the service queues records on (a StackExchange.Redis configuration string).</summary>
    public string Redis { get; init; } = "127.0.0.1:6379";

    /// <summary>The service's key prefix (its Store:KeyPrefix).</summary>
    public string KeyPrefix { get; init; } = "sh";

    /// <summary>Records played at once, each on its own thread and copy of the game.</summary>
    public int Workers { get; init; } = Math.Max(1, Environment.ProcessorCount / 2);

    /// <summary>A record a verifier has held this long without an answer is taken over by another.</summary>
    public TimeSpan ClaimAfter { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>A record taken this many times without an answer is answered as failed instead of played again.</summary>
    public int MaxDeliveries { get; init; } = 3;

    /// <summary>This process's name in the group; by default the machine and the process ID.</summary>
    public string Consumer { get; init; } = Environment.MachineName + "-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);

    public static WorkerSettings Parse(IEnumerable<string> args, Func<string, string?> environment)
    {
        var values = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var name in new[] { "Redis", "KeyPrefix", "Workers", "ClaimAfterSeconds", "MaxDeliveries", "Consumer", "MaxSeconds" })
        {
            if (environment("STREETHOLDOUT_Verifier__" + name) is { Length: > 0 } value)
            {
                values[name] = value;
            }
        }

        foreach (var arg in args)
        {
            var text = arg.StartsWith("--", StringComparison.Ordinal) ? arg[2..] : arg;
            text = text.StartsWith("Verifier:", StringComparison.OrdinalIgnoreCase) ? text[9..] : text;
            var eq = text.IndexOf('=');
            if (eq > 0)
            {
                values[text[..eq]] = text[(eq + 1)..];
            }
        }

        var settings = new WorkerSettings();
        return settings with
        {
            Redis = values.GetValueOrDefault("Redis", settings.Redis),
            KeyPrefix = values.GetValueOrDefault("KeyPrefix", settings.KeyPrefix),
            Workers = int.TryParse(values.GetValueOrDefault("Workers"), CultureInfo.InvariantCulture, out var w) && w > 0 ? w : settings.Workers,
            ClaimAfter = double.TryParse(values.GetValueOrDefault("ClaimAfterSeconds"), CultureInfo.InvariantCulture, out var c) && c > 0 ? TimeSpan.FromSeconds(c) : settings.ClaimAfter,
            MaxDeliveries = int.TryParse(values.GetValueOrDefault("MaxDeliveries"), CultureInfo.InvariantCulture, out var m) && m > 0 ? m : settings.MaxDeliveries,
            Consumer = values.GetValueOrDefault("Consumer", settings.Consumer),
            Limits = double.TryParse(values.GetValueOrDefault("MaxSeconds"), CultureInfo.InvariantCulture, out var s) && s > 0 ? new VerifierLimits { MaxTime = TimeSpan.FromSeconds(s) } : settings.Limits,
        };
    }

    public VerifierLimits Limits { get; init; } = new();
}

/// <summary>
/// The verifier process: a few workers, each a consumer of the queue stream (see <see cref="RunStreams"/>). A
/// worker first takes over records that another has held past <see cref="WorkerSettings.ClaimAfter"/> (XAUTOCLAIM),
/// else reads a new one; it plays it, adds the verdict, then acknowledges and deletes the record.
/// </summary>
public static class StreamWorker
{
    private static readonly TimeSpan Idle = TimeSpan.FromMilliseconds(100);

    public static int Run(string[] args)
    {
        var settings = WorkerSettings.Parse(args, Environment.GetEnvironmentVariable);
        // Lives as long as the process and is never disposed: the exit handler still cancels it as the process
        // ends, after this method has returned.
        var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.Cancel();
        };
        AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.Cancel();
        try
        {
            RunAsync(settings, Console.WriteLine, stop.Token).GetAwaiter().GetResult();
            return 0;
        }
        catch (RedisConnectionException e)
        {
            Console.Error.WriteLine($"The verifier cannot reach Redis at {settings.Redis}: {e.Message}");
            return 2;
        }
    }

    /// <summary>Runs the workers until stopped.</summary>
    public static async Task RunAsync(WorkerSettings settings, Action<string> log, CancellationToken stop)
    {
        using var verifier = new RunVerifier(settings.Limits, copies: settings.Workers);
        using var redis = await ConnectionMultiplexer.ConnectAsync(settings.Redis).ConfigureAwait(false);
        var db = redis.GetDatabase();
        var queue = RunStreams.Queue(settings.KeyPrefix);
        await EnsureGroupAsync(db, queue, RunStreams.VerifierGroup).ConfigureAwait(false);
        log($"Verifier of build {verifier.Build} takes records from {queue} on {settings.Redis} with {settings.Workers} workers as {settings.Consumer}.");
        var workers = new Task[settings.Workers];
        for (var i = 0; i < workers.Length; i++)
        {
            var consumer = settings.Consumer + "/" + i.ToString(CultureInfo.InvariantCulture);
            workers[i] = Task.Factory.StartNew(() => WorkAsync(db, settings, verifier, consumer, log, stop), stop, TaskCreationOptions.LongRunning, TaskScheduler.Default).Unwrap();
        }

        try
        {
            await Task.WhenAll(workers).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
        }
    }

    /// <summary>Makes the group at the start of the stream (so that records queued before any verifier are taken), unless it is there.</summary>
    public static async Task EnsureGroupAsync(IDatabase db, string stream, string group)
    {
        try
        {
            await db.StreamCreateConsumerGroupAsync(stream, group, "0-0", createStream: true).ConfigureAwait(false);
        }
        catch (RedisServerException e) when (e.Message.Contains("BUSYGROUP", StringComparison.Ordinal))
        {
        }
    }

    private static async Task WorkAsync(IDatabase db, WorkerSettings settings, RunVerifier verifier, string consumer, Action<string> log, CancellationToken stop)
    {
        var queue = RunStreams.Queue(settings.KeyPrefix);
        var verdicts = RunStreams.Verdicts(settings.KeyPrefix);
        var tries = RunStreams.Tries(settings.KeyPrefix);
        while (!stop.IsCancellationRequested)
        {
            StreamEntry[] taken;
            try
            {
                var claimed = await db.StreamAutoClaimAsync(queue, RunStreams.VerifierGroup, consumer, (long)settings.ClaimAfter.TotalMilliseconds, "0-0", 1).ConfigureAwait(false);
                taken = claimed.ClaimedEntries.Length > 0
                    ? claimed.ClaimedEntries
                    : await db.StreamReadGroupAsync(queue, RunStreams.VerifierGroup, consumer, ">", 1).ConfigureAwait(false);
            }
            catch (RedisException e)
            {
                log($"Redis is not answering ({e.Message}); trying again.");
                await Task.Delay(TimeSpan.FromSeconds(1), stop).ConfigureAwait(false);
                continue;
            }

            if (taken.Length == 0 || taken[0].Id.IsNull)
            {
                await Task.Delay(Idle, stop).ConfigureAwait(false);
                continue;
            }

            var entry = taken[0];
            var run = (string?)entry[RunStreams.RunField] ?? string.Empty;
            try
            {
                var deliveries = await db.HashIncrementAsync(tries, entry.Id).ConfigureAwait(false);
                RunVerdict verdict;
                if (deliveries > settings.MaxDeliveries)
                {
                    verdict = new RunVerdict(RunVerdictKind.Failed, 0, 0, 0, false, $"the record was taken {deliveries - 1} times and never answered", null);
                }
                else
                {
                    log($"Verifying run {run} ({consumer}).");
                    var record = (byte[]?)entry[RunStreams.RecordField] ?? [];
                    verdict = verifier.Verify(record);
                }

                // The answer is stored before the record is let go: a verifier that dies in between leaves the record
                // to be taken again, and the service takes the second answer as the first.
                await db.StreamAddAsync(verdicts, Fields(run, verdict)).ConfigureAwait(false);
                await db.StreamAcknowledgeAsync(queue, RunStreams.VerifierGroup, entry.Id).ConfigureAwait(false);
                await db.StreamDeleteAsync(queue, [entry.Id]).ConfigureAwait(false);
                await db.HashDeleteAsync(tries, entry.Id).ConfigureAwait(false);
                log($"Verified run {run}: {verdict}.");
            }
            catch (RedisException e)
            {
                // Left pending: this worker or another takes it again once it has waited long enough.
                log($"Run {run} could not be answered ({e.Message}); it stays queued.");
                await Task.Delay(TimeSpan.FromSeconds(1), stop).ConfigureAwait(false);
            }
        }
    }



    public static NameValueEntry[] Fields(string run, RunVerdict verdict) =>
    [
        new(RunStreams.RunField, run),
        new(RunStreams.KindField, verdict.Kind.ToString()),
        new(RunStreams.KillsField, verdict.Kills),
        new(RunStreams.WaveField, verdict.Wave),
        new(RunStreams.FramesField, verdict.Frames),
        new(RunStreams.GameOverField, verdict.GameOver ? 1 : 0),
        new(RunStreams.ReasonField, verdict.Reason),
        new(RunStreams.BuildField, verdict.Build ?? string.Empty),
    ];
}
