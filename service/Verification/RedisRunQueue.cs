using System;
using System.Globalization;
using System.Threading;
using System.Threading.Tasks;
using Microsoft.Extensions.Logging;
using StackExchange.Redis;

namespace StreetHoldout.Service.Verification;

/// <summary>
/// Records checked by any number of verifier processes through two Redis streams. The service adds each record
/// to "{prefix}:runs:queue" (fields "run" and "record"); verifiers of the group "verifiers" play it, add their
/// answer to "{prefix}:runs:verdicts" (fields "run", "kind", "kills", "wave", "frames", "over", "reason",
/// "build") and only then acknowledge the record, so one that dies mid-replay leaves it to be claimed by
/// another. Service instances of the group "service" take the verdicts the same way: a verdict is acknowledged
/// (and deleted) once the claim holds it, and one held too long by an instance that died is claimed by another.
/// </summary>
internal sealed class RedisRunQueue : IRunQueue
{
    public const string VerifierGroup = "verifiers";
    public const string ServiceGroup = "service";

    private static readonly TimeSpan Idle = TimeSpan.FromMilliseconds(100);

    private readonly ConnectionMultiplexer _connection;
    private readonly IDatabase _db;
    private readonly RedisKey _queue;
    private readonly RedisKey _verdicts;
    private readonly string _consumer;
    private readonly TimeSpan _claimAfter;
    private readonly ILogger _log;
    private readonly CancellationTokenSource _stop = new();
    private Task _running = Task.CompletedTask;

    /// <summary>Connects to the Redis of the streams; a Redis that is down at start is waited for.</summary>
    public RedisRunQueue(string configuration, string prefix, string consumer, TimeSpan claimAfter, ILogger log)
    {
        var options = ConfigurationOptions.Parse(configuration);
        if (!configuration.Contains("abortConnect=", StringComparison.OrdinalIgnoreCase))
        {
            options.AbortOnConnectFail = false;
        }

        options.ClientName ??= "street-holdout-checks";
        _connection = ConnectionMultiplexer.Connect(options);
        _db = _connection.GetDatabase();
        _queue = prefix + ":runs:queue";
        _verdicts = prefix + ":runs:verdicts";
        _consumer = consumer;
        _claimAfter = claimAfter;
        _log = log;
    }

    public void Start(RunChecks checks) => _running = Task.Run(() => ConsumeAsync(checks));

    public async Task EnqueueAsync(string runId, byte[] record, CancellationToken cancellationToken)
    {
        try
        {
            await _db.StreamAddAsync(_queue, [new("run", runId), new("record", record)]).ConfigureAwait(false);
        }
        catch (RedisException e)
        {
            // The claim is queued in the store; the next start hands it to the stream again.
            _log.LogWarning("Run {Run} could not be queued for its check: {Error}", runId, e.Message);
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync().ConfigureAwait(false);
        try
        {
            await _running.WaitAsync(TimeSpan.FromSeconds(10)).ConfigureAwait(false);
        }
        catch (Exception e) when (e is OperationCanceledException or TimeoutException)
        {
        }

        _stop.Dispose();
        await _connection.DisposeAsync().ConfigureAwait(false);
    }

    /// <summary>The verdict's fields as a check; a kind this service does not know counts as not checked.</summary>
    public static RunCheck Parse(StreamEntry entry)
    {
        int Number(string name) => int.TryParse((string?)entry[name], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;
        var outcome = (string?)entry["kind"] switch
        {
            "Replayed" => RunCheckOutcome.Replayed,
            "Refused" or "OverBudget" => RunCheckOutcome.Refused,
            "UnknownBuild" => RunCheckOutcome.UnknownBuild,
            _ => RunCheckOutcome.NotChecked,
        };
        var build = (string?)entry["build"];
        return new RunCheck(outcome, Number("kills"), Number("wave"), Number("over") == 1, (string?)entry["reason"] ?? string.Empty, string.IsNullOrEmpty(build) ? null : build);
    }

    private async Task ConsumeAsync(RunChecks checks)
    {
        var stop = _stop.Token;
        while (!stop.IsCancellationRequested)
        {
            try
            {
                await EnsureGroupAsync(_queue, VerifierGroup).ConfigureAwait(false);
                await EnsureGroupAsync(_verdicts, ServiceGroup).ConfigureAwait(false);
                break;
            }
            catch (RedisException)
            {
                await Delay(TimeSpan.FromSeconds(1), stop).ConfigureAwait(false);
            }
        }

        while (!stop.IsCancellationRequested)
        {
            StreamEntry[] entries;
            try
            {
                var claimed = await _db.StreamAutoClaimAsync(_verdicts, ServiceGroup, _consumer, (long)_claimAfter.TotalMilliseconds, "0-0", 16).ConfigureAwait(false);
                entries = claimed.ClaimedEntries.Length > 0
                    ? claimed.ClaimedEntries
                    : await _db.StreamReadGroupAsync(_verdicts, ServiceGroup, _consumer, ">", 16).ConfigureAwait(false);
            }
            catch (RedisException e)
            {
                _log.LogWarning("The verdicts cannot be read from Redis: {Error}", e.Message);
                await Delay(TimeSpan.FromSeconds(1), stop).ConfigureAwait(false);
                continue;
            }

            if (entries.Length == 0)
            {
                await Delay(Idle, stop).ConfigureAwait(false);
                continue;
            }

            foreach (var entry in entries)
            {
                try
                {
                    var runId = (string?)entry["run"];
                    if (!string.IsNullOrEmpty(runId))
                    {
                        await checks.ApplyAsync(runId, Parse(entry), stop).ConfigureAwait(false);
                    }

                    await _db.StreamAcknowledgeAsync(_verdicts, ServiceGroup, entry.Id).ConfigureAwait(false);
                    await _db.StreamDeleteAsync(_verdicts, [entry.Id]).ConfigureAwait(false);
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    // Left pending: this instance or another takes it again once it has waited long enough.
                    _log.LogWarning("The verdict {Id} could not be kept yet: {Error}", entry.Id, e.Message);
                }
            }
        }
    }

    private async Task EnsureGroupAsync(RedisKey stream, string group)
    {
        try
        {
            await _db.StreamCreateConsumerGroupAsync(stream, group, "0-0", createStream: true).ConfigureAwait(false);
        }
        catch (RedisServerException e) when (e.Message.Contains("BUSYGROUP", StringComparison.Ordinal))
        {
        }
    }

    private static async Task Delay(TimeSpan wait, CancellationToken stop)
    {
        try
        {
            await Task.Delay(wait, stop).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }
    }
}
