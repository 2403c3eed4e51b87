using System;
using System.Collections.Generic;
using System.Threading;
using System.Threading.Tasks;
using StreetHoldout.Service.Storage;

namespace StreetHoldout.Service.Verification;

/// <summary>
/// The claims: each score write with its run record and, once checked, the verdict. A claim becomes queued the
/// moment both its score and its record are there, and is decided once; a retried write or upload changes
/// nothing (the first score and the first record stay).
/// </summary>
public interface IRunStore : IAsyncDisposable
{
    /// <summary>Keeps the score of a write; the claim as it stands now, and whether this made it queued.</summary>
    Task<RunSave> SaveScoreAsync(BoardKey board, string userId, int transactionId, int score, string extra, DateTimeOffset at, CancellationToken cancellationToken);

    /// <summary>Keeps the run record of a write; the claim as it stands now, and whether this made it queued.</summary>
    Task<RunSave> SaveRecordAsync(BoardKey board, string userId, int transactionId, byte[] record, DateTimeOffset at, CancellationToken cancellationToken);

    Task<RunClaim?> FindAsync(string runId, CancellationToken cancellationToken);

    Task<byte[]?> ReadRecordAsync(string runId, CancellationToken cancellationToken);

    /// <summary>
    /// Sets a verdict on a claim that waits for one (queued, or kept for a later check); null when the claim is
    /// decided already or unknown, so that a verdict given twice acts once.
    /// </summary>
    Task<RunClaim?> DecideAsync(string runId, RunClaimState state, RunCheck check, CancellationToken cancellationToken);

    /// <summary>Claims whose record waits for a check: queued, of an unknown build, or not checked.</summary>
    Task<IReadOnlyList<string>> ToCheckAsync(int limit, CancellationToken cancellationToken);

    /// <summary>The user's newest claim on the board that is still to be decided and has a score, or null.</summary>
    Task<RunClaim?> PendingAsync(BoardKey board, string userId, CancellationToken cancellationToken);
}

/// <summary>A claim after one of its parts was kept; <paramref name="Queued"/> when that part completed it.</summary>
public readonly record struct RunSave(RunClaim Claim, bool Queued);
