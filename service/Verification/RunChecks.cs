using System;
using System.Threading;
using System.Threading.Tasks;
using Microsoft.Extensions.Logging;
using StreetHoldout.Service.Storage;
using StreetHoldout.Service.Wire;

namespace StreetHoldout.Service.Verification;

/// <summary>What the board shows while scores are checked.</summary>
public enum BoardShows
{
    /// <summary>Only verified scores: a score goes on the board when its run's replay reaches it.</summary>
    VerifiedOnly,

    /// <summary>Every score at once, each marked whether it is verified; a rejected one goes back to the last verified best.</summary>
    AllMarked,
}

/// <summary>
/// Every score with its run record: the claim of each write, the record's check through a queue (in-process
/// workers, or verifier processes on Redis), and what the verdict does to the board. A score counts as verified
/// when the replay of its record reaches a game over with at least that many kills; a replay that reaches less
/// is rejected (logged with the user), and the board keeps the last verified best. Records of a build that no
/// checker plays are kept for a later check, as are records whose check could not finish.
/// </summary>
/// <remarks>
/// In <see cref="BoardShows.AllMarked"/> the board takes every score as it is written and a second, hidden board
/// keeps the verified bests (<see cref="VerifiedBoard"/>), by which each row is marked and a rejected score put
/// back. With no verifier and no queue the service checks nothing and writes scores straight on the board.
/// </remarks>
internal sealed class RunChecks : IAsyncDisposable
{
    private readonly ILeaderboardStore _board;
    private readonly IRunStore? _runs;
    private readonly IRunQueue? _queue;
    private readonly ILogger _log;

    public RunChecks(ILeaderboardStore board, IRunStore? runs, IRunQueue? queue, BoardShows shows, ILogger log)
    {
        _board = board;
        _runs = runs;
        _queue = runs == null ? null : queue;
        Shows = shows;
        _log = log;
    }

    /// <summary>Checks that check nothing: scores go straight on the board.</summary>
    public static RunChecks None(ILeaderboardStore board) => new(board, null, null, BoardShows.VerifiedOnly, Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance);

    /// <summary>Scores are checked: there is something that plays the records.</summary>
    public bool Enabled => _queue != null;

    public BoardShows Shows { get; }

    /// <summary>The claims; only while <see cref="Enabled"/>.</summary>
    public IRunStore Runs => _runs ?? throw new InvalidOperationException("Scores are not checked here.");

    /// <summary>The hidden board of verified bests beside a board that shows every score.</summary>
    public static BoardKey VerifiedBoard(BoardKey board) => new(board.AppKey + "#verified", board.Factor);

    /// <summary>Starts the queue and hands it again every claim that still waits for its check.</summary>
    public async Task StartAsync(CancellationToken cancellationToken)
    {
        if (_queue == null)
        {
            return;
        }

        _queue.Start(this);
        foreach (var runId in await Runs.ToCheckAsync(100_000, cancellationToken).ConfigureAwait(false))
        {
            if (await Runs.ReadRecordAsync(runId, cancellationToken).ConfigureAwait(false) is { } record)
            {
                await _queue.EnqueueAsync(runId, record, cancellationToken).ConfigureAwait(false);
            }
        }
    }

    /// <summary>A score write: kept as a claim; on a board that shows every score it goes on at once.</summary>
    public async Task ScoreWrittenAsync(BoardKey board, string userId, int transactionId, int score, string extra, DateTimeOffset at, CancellationToken cancellationToken)
    {
        if (!Enabled)
        {
            await _board.WriteScoreAsync(board, userId, score, extra, at, cancellationToken).ConfigureAwait(false);
            return;
        }

        var saved = await Runs.SaveScoreAsync(board, userId, transactionId, score, extra, at, cancellationToken).ConfigureAwait(false);
        if (Shows == BoardShows.AllMarked && saved.Claim.Score == score && saved.Claim.State != RunClaimState.Rejected)
        {
            await _board.WriteScoreAsync(board, userId, score, extra, at, cancellationToken).ConfigureAwait(false);
        }

        await QueueIfCompleteAsync(saved, cancellationToken).ConfigureAwait(false);
    }

    /// <summary>A run record for a write (before or after the write itself).</summary>
    public async Task<RunClaim> RecordUploadedAsync(BoardKey board, string userId, int transactionId, byte[] record, DateTimeOffset at, CancellationToken cancellationToken)
    {
        var saved = await Runs.SaveRecordAsync(board, userId, transactionId, record, at, cancellationToken).ConfigureAwait(false);
        await QueueIfCompleteAsync(saved, cancellationToken).ConfigureAwait(false);
        return saved.Claim;
    }

    /// <summary>A check's answer: the claim is decided once, and the board follows.</summary>
    public async Task ApplyAsync(string runId, RunCheck check, CancellationToken cancellationToken)
    {
        var claim = await Runs.FindAsync(runId, cancellationToken).ConfigureAwait(false);
        if (claim?.Score is not { } score || claim.State is RunClaimState.Verified or RunClaimState.Rejected)
        {
            return;
        }

        var reaches = check.Outcome == RunCheckOutcome.Replayed && check.GameOver && check.Kills >= score;
        var state = check.Outcome switch
        {
            RunCheckOutcome.Replayed => reaches ? RunClaimState.Verified : RunClaimState.Rejected,
            RunCheckOutcome.Refused => RunClaimState.Rejected,
            RunCheckOutcome.UnknownBuild => RunClaimState.UnknownBuild,
            _ => RunClaimState.Unchecked,
        };
        // The board first, then the claim: whoever reads the claim decided finds the board as the verdict left
        // it. A verdict given twice does the same to the board twice, which changes nothing the second time.
        if (state == RunClaimState.Verified)
        {
            var verified = Shows == BoardShows.AllMarked ? VerifiedBoard(claim.Board) : claim.Board;
            await _board.WriteScoreAsync(verified, claim.UserId, score, claim.Extra ?? string.Empty, claim.At, cancellationToken).ConfigureAwait(false);
        }
        else if (state == RunClaimState.Rejected && Shows == BoardShows.AllMarked)
        {
            await PutBackVerifiedBestAsync(claim, score, cancellationToken).ConfigureAwait(false);
        }

        if (await Runs.DecideAsync(runId, state, check, cancellationToken).ConfigureAwait(false) == null)
        {
            return;
        }

        switch (state)
        {
            case RunClaimState.Verified:
                _log.LogInformation("Run {Run} of user {User} verified: {Score} kills.", runId, claim.UserId, score);
                break;
            case RunClaimState.Rejected:
                _log.LogWarning(
                    "Score {Score} of user {User} rejected (run {Run}): {What}.",
                    score,
                    claim.UserId,
                    runId,
                    check.Outcome == RunCheckOutcome.Replayed
                        ? $"its record reaches {check.Kills} kills in wave {check.Wave + 1}{(check.GameOver ? string.Empty : " and no game over")}"
                        : check.Reason);
                break;
            default:
                _log.LogInformation("Run {Run} of user {User} is kept for a later check: {Reason}.", runId, claim.UserId, check.Reason);
                break;
        }
    }

    /// <summary>
    /// The marks of rows that need no look-up: every row verified on a board of verified scores, none where scores
    /// are not checked. A board that shows every score needs <see cref="MarksAsync"/>.
    /// </summary>
    public RowMarks QuickMarks => !Enabled ? default : new RowMarks(Shows == BoardShows.VerifiedOnly ? true : null, null);

    /// <summary>Whether the rows' marks need <see cref="MarksAsync"/>.</summary>
    public bool MarksNeedLookUps => Enabled && Shows == BoardShows.AllMarked;

    /// <summary>Each row verified when the user's verified best is at least its score.</summary>
    public async Task<RowMarks> MarksAsync(BoardKey board, (string UserId, int Score)[] rows, CancellationToken cancellationToken)
    {
        if (!MarksNeedLookUps)
        {
            return QuickMarks;
        }

        var each = new bool[rows.Length];
        for (var i = 0; i < each.Length; i++)
        {
            each[i] = (await _board.FindEntryAsync(VerifiedBoard(board), rows[i].UserId, cancellationToken).ConfigureAwait(false))?.Score >= rows[i].Score;
        }

        return new RowMarks(null, each);
    }

    /// <summary>The score of the user's newest claim that is still being checked, or null.</summary>
    public async Task<RunClaim?> PendingAsync(BoardKey board, string userId, CancellationToken cancellationToken) =>
        Enabled ? await Runs.PendingAsync(board, userId, cancellationToken).ConfigureAwait(false) : null;

    public async ValueTask DisposeAsync()
    {
        if (_queue != null)
        {
            await _queue.DisposeAsync().ConfigureAwait(false);
        }

        if (_runs != null)
        {
            await _runs.DisposeAsync().ConfigureAwait(false);
        }
    }

    private async Task QueueIfCompleteAsync(RunSave saved, CancellationToken cancellationToken)
    {
        if (saved.Queued && _queue != null && await Runs.ReadRecordAsync(saved.Claim.RunId, cancellationToken).ConfigureAwait(false) is { } record)
        {
            await _queue.EnqueueAsync(saved.Claim.RunId, record, cancellationToken).ConfigureAwait(false);
        }
    }

    /// <summary>A rejected score that the board shows goes: the user's last verified best (if any) takes its place.</summary>
    private async Task PutBackVerifiedBestAsync(RunClaim claim, int score, CancellationToken cancellationToken)
    {
        var shown = await _board.FindEntryAsync(claim.Board, claim.UserId, cancellationToken).ConfigureAwait(false);
        if (shown == null || shown.Score != score)
        {
            return;
        }

        await _board.RemoveEntryAsync(claim.Board, claim.UserId, cancellationToken).ConfigureAwait(false);
        if (await _board.FindEntryAsync(VerifiedBoard(claim.Board), claim.UserId, cancellationToken).ConfigureAwait(false) is { } best)
        {
            await _board.WriteScoreAsync(claim.Board, claim.UserId, best.Score, best.Extra, best.ReachedAt, cancellationToken).ConfigureAwait(false);
        }
    }
}

/// <summary>Where records wait for their check, and where the answers come from.</summary>
internal interface IRunQueue : IAsyncDisposable
{
    /// <summary>Starts handing answers to the checks.</summary>
    void Start(RunChecks checks);

    Task EnqueueAsync(string runId, byte[] record, CancellationToken cancellationToken);
}
