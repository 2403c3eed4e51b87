using System;
using System.Collections.Concurrent;
using System.IO;
using System.Threading;

namespace StreetHoldout.Verifier;

/// <summary>
/// Checks run records: the size first, then the form, version, checksum and build identity, then a replay of the
/// whole run in the play-only scene under a frame, time and memory budget. It answers what the run really reached,
/// or why it could not tell; no record makes it throw or hang. Any number of threads may call it: each replay gets
/// an isolated copy of the game of its own, and at most <see cref="Copies"/> run at once (the others wait).
/// </summary>
public sealed class RunVerifier : IDisposable
{
    private readonly ConcurrentBag<IsolatedPlay> _idle = new();
    private readonly SemaphoreSlim _slots;
    private readonly string _contentRoot;
    private int _made;
    private string? _build;

    public RunVerifier(VerifierLimits? limits = null, string? contentRoot = null, int copies = 0)
    {
        Limits = limits ?? new VerifierLimits();
        _contentRoot = contentRoot ?? Path.Join(AppContext.BaseDirectory, "content");
        Copies = copies > 0 ? copies : Environment.ProcessorCount;
        _slots = new SemaphoreSlim(Copies, Copies);
    }

    public VerifierLimits Limits { get; }

    /// <summary>The most replays that run at once, each in its own copy of the game.</summary>
    public int Copies { get; }

    /// <summary>The identity of the game build this verifier replays (hexadecimal): records of other builds it keeps for others.</summary>
    public string Build => _build ??= Lease(play => play.Build(_contentRoot));

    public RunVerdict Verify(ReadOnlySpan<byte> record)
    {
        if (record.Length > Limits.MaxBytes)
        {
            // Refused before a byte of it is copied anywhere.
            return new RunVerdict(RunVerdictKind.Refused, 0, 0, 0, false, $"the record has {record.Length} bytes, more than the {Limits.MaxBytes} allowed", null);
        }

        var bytes = record.ToArray();
        long[] limits = [Limits.MaxBytes, Limits.MaxFrames, (long)Limits.MaxTime.TotalMilliseconds, Limits.MaxAllocatedBytes, Limits.MaxComponents];
        var numbers = new long[5];
        var texts = Lease(play => play.Run(bytes, _contentRoot, limits, numbers));
        return new RunVerdict((RunVerdictKind)numbers[0], (int)numbers[1], (int)numbers[2], (int)numbers[3], numbers[4] == 1, texts[0], texts[1].Length == 0 ? null : texts[1]);
    }

    public void Dispose() => _slots.Dispose();

    private T Lease<T>(Func<IsolatedPlay, T> use)
    {
        _slots.Wait();
        try
        {
            if (!_idle.TryTake(out var play))
            {
                play = new IsolatedPlay(Interlocked.Increment(ref _made));
            }

            try
            {
                return use(play);
            }
            finally
            {
                _idle.Add(play);
            }
        }
        finally
        {
            _slots.Release();
        }
    }
}
