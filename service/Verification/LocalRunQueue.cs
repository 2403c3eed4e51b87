using System;
using System.Threading;
using System.Threading.Channels;
using System.Threading.Tasks;
using Microsoft.Extensions.Logging;

namespace StreetHoldout.Service.Verification;

/// <summary>
/// Records checked in this process by a pool of worker threads, through the verifier the host plugs in (the
/// embedded default). What waits here is also kept in the claims, so a record whose check a closed service never
/// finished is checked again at the next start.
/// </summary>
internal sealed class LocalRunQueue : IRunQueue
{
    private readonly Channel<(string RunId, byte[] Record)> _channel = Channel.CreateUnbounded<(string, byte[])>();
    private readonly IRunVerifier _verifier;
    private readonly int _workers;
    private readonly ILogger _log;
    private readonly CancellationTokenSource _stop = new();
    private Task[] _running = [];

    public LocalRunQueue(IRunVerifier verifier, int workers, ILogger log)
    {
        _verifier = verifier;
        _workers = Math.Max(1, workers);
        _log = log;
    }

    public void Start(RunChecks checks)
    {
        _running = new Task[_workers];
        for (var i = 0; i < _running.Length; i++)
        {
            _running[i] = Task.Factory.StartNew(() => WorkAsync(checks), _stop.Token, TaskCreationOptions.LongRunning, TaskScheduler.Default).Unwrap();
        }
    }

    public Task EnqueueAsync(string runId, byte[] record, CancellationToken cancellationToken)
    {
        _channel.Writer.TryWrite((runId, record));
        return Task.CompletedTask;
    }

    public async ValueTask DisposeAsync()
    {
        _channel.Writer.TryComplete();
        await _stop.CancelAsync().ConfigureAwait(false);
        try
        {
            await Task.WhenAll(_running).WaitAsync(TimeSpan.FromSeconds(10)).ConfigureAwait(false);
        }
        catch (Exception e) when (e is OperationCanceledException or TimeoutException)
        {
        }

        _stop.Dispose();
    }

    private async Task WorkAsync(RunChecks checks)
    {
        var reader = _channel.Reader;
        try
        {
            while (await reader.WaitToReadAsync(_stop.Token).ConfigureAwait(false))
            {
                while (reader.TryRead(out var item))
                {
                    RunCheck check;
                    try
                    {
                        check = _verifier.Check(item.Record);
                    }
                    catch (Exception e)
                    {
                        check = new RunCheck(RunCheckOutcome.NotChecked, 0, 0, false, $"the check failed: {e.GetType().Name}: {e.Message}", null);
                    }

                    try
                    {
                        await checks.ApplyAsync(item.RunId, check, _stop.Token).ConfigureAwait(false);
                    }
                    catch (Exception e) when (e is not OperationCanceledException)
                    {
                        // The claim stays as it was and is checked again at the next start.
                        _log.LogWarning("The verdict on run {Run} could not be kept: {Error}", item.RunId, e.Message);
                    }
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }
}
