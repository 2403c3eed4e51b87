using System.Collections.Generic;
using System.Threading;
using System.Threading.Tasks;

namespace StreetHoldout.Service.Storage;

/// <summary>
/// The boards. Rank 1 is the best score; equal scores rank by who reached that score first. A user keeps their
/// best score: a write that does not beat it changes nothing. When a write does beat it (or is the user's first),
/// the entry's pre-rank becomes the rank the user held just before the write (0 for a new user), and its time
/// becomes the time of the write. Every implementation answers rank and range reads without scanning the board.
/// </summary>
public interface ILeaderboardStore
{
    Task<ScoreWriteOutcome> WriteScoreAsync(BoardKey board, string userId, int score, string extra, System.DateTimeOffset at, CancellationToken cancellationToken);

    /// <summary>The user's entry, or null when the user has none on this board.</summary>
    Task<RankedEntry?> FindEntryAsync(BoardKey board, string userId, CancellationToken cancellationToken);

    /// <summary>Up to <paramref name="size"/> entries from rank <paramref name="start"/> (1-based) on, in rank order.</summary>
    Task<IReadOnlyList<RankedEntry>> ReadRangeAsync(BoardKey board, int start, int size, CancellationToken cancellationToken);

    Task<int> CountAsync(BoardKey board, CancellationToken cancellationToken);

    /// <summary>
    /// Takes the user's entry off the board (a score that turned out false); false when there was none. The ranks
    /// below move up by one.
    /// </summary>
    Task<bool> RemoveEntryAsync(BoardKey board, string userId, CancellationToken cancellationToken);

    /// <summary>
    /// Up to <paramref name="limit"/> entries whose display name (see <see cref="Leaderboard.ExtraText"/>) starts
    /// with <paramref name="namePrefix"/>, compared without case, best first.
    /// </summary>
    Task<IReadOnlyList<RankedEntry>> SearchByNameAsync(BoardKey board, string namePrefix, int limit, CancellationToken cancellationToken);
}
