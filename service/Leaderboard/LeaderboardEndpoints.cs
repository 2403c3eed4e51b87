/*
 * Handles the reads and the score writes of a board over HTTP. Each handler first resolves the
 * board with BoardOfAsync, and a null from it means the error reply is already written and the
 * handler must only return. ReadAsync then serves either one user or a range of ranks, depending
 * on the query. WriteAsync checks the token, the path's user, the ban and the write limit before
 * it reads the body, and passes a valid score to core.Checks rather than to the store.
 * BoardOfAsync, Single and Rows also serve BoardEndpoints.
 */
using System;
using System.Buffers;
using System.Collections.Generic;
using System.Globalization;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using StreetHoldout.Service.Hosting;
using StreetHoldout.Service.Http;
using StreetHoldout.Service.Storage;
using StreetHoldout.Service.Wire;

namespace StreetHoldout.Service.Leaderboard;

/// <summary>
/// The leaderboard protocol: read one user's entry, read a range of ranks, and write a score with its free text.
/// Reads are public; a write needs the access token of the user in its path.
/// </summary>
internal static class LeaderboardEndpoints
{
    private const string Users = "/leaderboard/v2.0/appkeys/{appKey}/factors/{factor}/users";

    public static void Map(IEndpointRouteBuilder routes, ServiceCore core)
    {
        routes.MapGet(Users, context => ReadAsync(context, core));
        routes.MapPost(Users + "/{userId}/score-with-extra", context => WriteAsync(context, core));
    }

    /// <summary>The board in the path, or null after the 404 has been written.</summary>
    public static async Task<BoardKey?> BoardOfAsync(HttpContext context, ServiceCore core)
    {
        var appKey = context.Request.RouteValues["appKey"] as string ?? string.Empty;
        if (!core.IsAppKey(appKey))
        {
            await Reply.Error(context, ResultCodes.UnknownAppKey, "unknown app key").ConfigureAwait(false);
            return null;
        }

        var factorText = context.Request.RouteValues["factor"] as string;
        // NumberStyles.None takes digits only, so "+1", "-1" and " 1" fail, as does a number too
        // big for an int, while "01" reads as 1. A well-formed factor that is not configured gets
        // the same answer.
        if (!int.TryParse(factorText, NumberStyles.None, CultureInfo.InvariantCulture, out var factor) || !core.IsFactor(factor))
        {
            await Reply.Error(context, ResultCodes.UnknownFactor, "unknown factor").ConfigureAwait(false);
            return null;
        }

        return new BoardKey(appKey, factor);
    }

    /// <summary>A query value given exactly once, or null.</summary>
    public static string? Single(IQueryCollection query, string name) =>
        query.TryGetValue(name, out var values) && values.Count == 1 ? values[0] : null;

    private static async Task ReadAsync(HttpContext context, ServiceCore core)
    {
        if (await BoardOfAsync(context, core).ConfigureAwait(false) is not { } board)
        {
            return;
        }

        var query = context.Request.Query;
        // The mere presence of userId selects the single-user read, even beside start and size. An
        // empty or repeated one is therefore refused instead of falling through to the range read.
        if (query.ContainsKey("userId"))
        {
            var userId = Single(query, "userId");
            if (string.IsNullOrEmpty(userId) || userId.Length > 128)
            {
                await Reply.Error(context, ResultCodes.BadQuery, "userId must be given once").ConfigureAwait(false);
                return;
            }

            var entry = await core.Store.FindEntryAsync(board, userId, context.RequestAborted).ConfigureAwait(false);
            // Looked up even when the user has an entry, since a listed user can have another
            // score waiting, which goes out as pendingScore.
            var pending = await core.Checks.PendingAsync(board, userId, context.RequestAborted).ConfigureAwait(false);
            if (entry == null && pending == null)
            {
                await Reply.Error(context, ResultCodes.UnknownUser, "the user has no score on this board").ConfigureAwait(false);
                return;
            }

            // A user whose only score is still being checked is not on the board yet: rank 0, with that score
            // as pendingScore, so that the game can show it and look again.
            var marks = entry == null
                ? new RowMarks(false, null)
                : await core.Checks.MarksAsync(board, [(entry.UserId, entry.Score)], context.RequestAborted).ConfigureAwait(false);
            // This must follow the marks above, which depend on entry still being null for an
            // unlisted user. Pending cannot be null here, because the case where both are missing
            // has already returned.
            entry ??= new RankedEntry(userId, 0, 0, 0, pending!.Extra ?? string.Empty, pending.At);
            using var one = new PooledBufferWriter(1024);
            UserInfoWriter.WriteSingle(one, entry, marks.At(0), pending?.Score);
            await Reply.Utf8(context, one.WrittenMemory).ConfigureAwait(false);
            return;
        }

        var max = core.Options.Limits.MaxRangeSize;
        // Size is bounded before any buffer is sized from it. Start has no upper limit but int's:
        // a start past the last rank is no error and finds no entries.
        if (!TryPositive(Single(query, "start"), int.MaxValue, out var start) || !TryPositive(Single(query, "size"), max, out var size))
        {
            await Reply.Error(context, ResultCodes.BadQuery, $"give userId, or start (at least 1) and size (1 to {max})").ConfigureAwait(false);
            return;
        }

        using var page = new PooledBufferWriter(256 + (size * 160));
        // The direct copy makes no awaited look-up of marks, so it is taken only when the checks
        // need none; otherwise even an in-memory store goes through ReadRangeAsync.
        if (core.Store is IRangeCopier copier && !core.Checks.MarksNeedLookUps)
        {
            // The store's own entries go straight into the reply, with no record made for each.
            var copied = ArrayPool<RankIndex.Entry>.Shared.Rent(size);
            try
            {
                // Rent may hand back a longer array than asked for, so the slice keeps the copy
                // within size. Count is lower when the board ends first: with 100 entries, start
                // 95 and size 10 give 6. The copied entries carry no rank, so the writer is given
                // start.
                var count = copier.CopyRange(board, start, copied.AsSpan(0, size));
                UserInfoWriter.WriteRange(page, board.Factor, copied.AsSpan(0, count), start, core.Checks.QuickMarks);
            }
            finally
            {
                // Clearing drops the references to the entries' strings, which the shared pool
                // would otherwise keep alive.
                ArrayPool<RankIndex.Entry>.Shared.Return(copied, clearArray: true);
            }
        }
        else
        {
            var entries = await core.Store.ReadRangeAsync(board, start, size, context.RequestAborted).ConfigureAwait(false);
            var marks = await core.Checks.MarksAsync(board, Rows(entries), context.RequestAborted).ConfigureAwait(false);
            UserInfoWriter.WriteRange(page, board.Factor, entries, marks);
        }

        await Reply.Utf8(context, page.WrittenMemory).ConfigureAwait(false);
    }

    private static async Task WriteAsync(HttpContext context, ServiceCore core)
    {
        if (await BoardOfAsync(context, core).ConfigureAwait(false) is not { } board ||
            await core.AuthenticateAsync(context).ConfigureAwait(false) is not { } signedIn)
        {
            return;
        }

        var pathUser = context.Request.RouteValues["userId"] as string;
        // An ordinal comparison, so a user id that differs only in case is refused.
        if (pathUser != signedIn.Account.UserId)
        {
            await Reply.Error(context, ResultCodes.NotYourUser, "the access token is for another user").ConfigureAwait(false);
            return;
        }

        if (signedIn.Account.Banned)
        {
            await Reply.Error(context, ResultCodes.Banned, "the account is banned").ConfigureAwait(false);
            return;
        }

        // The permit is requested per user and before the body is read, so writes with a bad body
        // ask for one too. The lease is released right after the check and does not span the
        // write.
        using (var lease = await core.UserWrites.AcquireAsync(signedIn.Account.UserId, cancellationToken: context.RequestAborted).ConfigureAwait(false))
        {
            if (!lease.IsAcquired)
            {
                await RateLimits.RejectAsync(context, lease).ConfigureAwait(false);
                return;
            }
        }

        using var body = await JsonBody.ReadObjectAsync(context, core.Options.Limits.MaxBodyBytes).ConfigureAwait(false);
        if (body == null)
        {
            return;
        }

        var fields = new Fields(body.RootElement);
        // Each field is read only while there is no error, so the reply names the first bad one in
        // the order transactionId, score, extra. The null-forgiving marks further down rely on the
        // return below. Extra is read without a length limit because ExtraText.Problem applies the
        // configured one.
        var transactionId = fields.Int32("transactionId", out var error);
        var score = error == null ? fields.Int32("score", out error) : null;
        var extra = error == null ? fields.String("extra", int.MaxValue, out error) : null;
        if (error != null)
        {
            await Reply.Error(context, error.Code, error.Message).ConfigureAwait(false);
            return;
        }

        var limits = core.Options.Limits;
        if (score < 0 || score > limits.MaxScore)
        {
            await Reply.Error(context, ResultCodes.InvalidField, $"score must be from 0 to {limits.MaxScore}").ConfigureAwait(false);
            return;
        }

        // Only length and control characters are checked: a text without a comma is accepted, and
        // its display name is then "anonymous".
        if (ExtraText.Problem(extra!, limits.MaxExtraLength) is { } problem)
        {
            await Reply.Error(context, ResultCodes.InvalidField, problem).ConfigureAwait(false);
            return;
        }

        // Nothing comes back from this call, so the reply reports success whether the score beat
        // the user's best, did not, or is still being checked. A failure surfaces as an exception
        // before any reply is written.
        await core.Checks.ScoreWrittenAsync(board, signedIn.Account.UserId, transactionId!.Value, score!.Value, extra!, core.Time.GetUtcNow(), context.RequestAborted).ConfigureAwait(false);
        var reply = new WriteScoreResponse
        {
            Header = ResponseHeader.Ok(),
            TransactionId = transactionId!.Value,
            ResultInfo = new WriteScoreResponseResultInfo { ResultCode = ResultCodes.Success, UserId = signedIn.Account.UserId },
        };
        await Reply.Json(context, reply, ServiceJsonContext.Wire.WriteScoreResponse).ConfigureAwait(false);
    }

    /// <summary>The users and scores of entries, for their marks.</summary>
    public static (string UserId, int Score)[] Rows(IReadOnlyList<RankedEntry> entries)
    {
        var rows = new (string, int)[entries.Count];
        for (var i = 0; i < rows.Length; i++)
        {
            rows[i] = (entries[i].UserId, entries[i].Score);
        }

        return rows;
    }

    /// <summary>
    /// Missing text, signs, spaces and overflow all fail to parse. Value can hold an out-of-range
    /// number on false: with max 100, "101" returns false but leaves 101, so use it only on true.
    /// </summary>
    private static bool TryPositive(string? text, int max, out int value) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= 1 && value <= max;
}
