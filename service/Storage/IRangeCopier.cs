using System;

namespace StreetHoldout.Service.Storage;

/// <summary>
/// A store that holds its boards in memory can copy a range of entries straight into the caller's buffer, without
/// a record per entry; the range reply uses this when the store offers it, and <see cref="ILeaderboardStore.ReadRangeAsync"/>
/// otherwise.
/// </summary>
internal interface IRangeCopier
{
    /// <summary>Copies the entries from the 1-based rank on, in rank order, as many as fit and exist; returns how many.</summary>
    int CopyRange(BoardKey board, int start, Span<RankIndex.Entry> into);
}
