/*
 * Answers GET requests that name the default board, give a board's size or search it by name; none
 * of the handlers asks for an access token. Map passes the ServiceCore to each handler. Handlers
 * with a board in their path get it from LeaderboardEndpoints.BoardOfAsync, which has already
 * replied when it returns null, and both size routes end in InfoReplyAsync.
 */
using System.Threading.Tasks;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using StreetHoldout.Service.Hosting;
using StreetHoldout.Service.Http;
using StreetHoldout.Service.Storage;
using StreetHoldout.Service.Wire;

namespace StreetHoldout.Service.Leaderboard;

/// <summary>Reads of our own for the web page: which board to show and how big it is, and a search by name.</summary>
internal static class BoardEndpoints
{
    private const int SearchLimit = 50;
    /// <summary>
    /// Counted in UTF-16 units after trimming, so a character stored as a surrogate pair takes two
    /// of the 32.
    /// </summary>
    private const int MaxSearchLength = 32;

    public static void Map(IEndpointRouteBuilder routes, ServiceCore core)
    {
        routes.MapGet("/board/v1/boards/default", context => DefaultBoardAsync(context, core));
        routes.MapGet("/board/v1/{appKey}/factors/{factor}", context => BoardInfoAsync(context, core));
        routes.MapGet("/board/v1/{appKey}/factors/{factor}/search", context => SearchAsync(context, core));
    }

    private static async Task DefaultBoardAsync(HttpContext context, ServiceCore core)
    {
        // The first configured app key and factor make the default, so their order in the options
        // matters and neither list may be empty.
        var board = new BoardKey(core.Options.AppKeys[0], core.Options.Factors[0]);
        await InfoReplyAsync(context, core, board).ConfigureAwait(false);
    }

    private static async Task BoardInfoAsync(HttpContext context, ServiceCore core)
    {
        if (await LeaderboardEndpoints.BoardOfAsync(context, core).ConfigureAwait(false) is { } board)
        {
            await InfoReplyAsync(context, core, board).ConfigureAwait(false);
        }
    }

    private static async Task InfoReplyAsync(HttpContext context, ServiceCore core, BoardKey board)
    {
        var size = await core.Store.CountAsync(board, context.RequestAborted).ConfigureAwait(false);
        var reply = new BoardInfoResponse { Header = ResponseHeader.Ok(), AppKey = board.AppKey, Factor = board.Factor, Size = size };
        await Reply.Json(context, reply, ServiceJsonContext.Wire.BoardInfoResponse).ConfigureAwait(false);
    }

    private static async Task SearchAsync(HttpContext context, ServiceCore core)
    {
        if (await LeaderboardEndpoints.BoardOfAsync(context, core).ConfigureAwait(false) is not { } board)
        {
            return;
        }

        // A missing or repeated name gives null and a name of spaces trims to empty, so the check
        // below refuses them all with one answer.
        var name = LeaderboardEndpoints.Single(context.Request.Query, "name")?.Trim();
        if (string.IsNullOrEmpty(name) || name.Length > MaxSearchLength || ExtraText.Problem(name, MaxSearchLength) != null)
        {
            await Reply.Error(context, ResultCodes.BadQuery, $"name must be given once, 1 to {MaxSearchLength} characters").ConfigureAwait(false);
            return;
        }

        var found = await core.Store.SearchByNameAsync(board, name, SearchLimit, context.RequestAborted).ConfigureAwait(false);
        // Rows keeps the order of the entries found, so each mark can be matched to its entry by
        // position.
        var marks = await core.Checks.MarksAsync(board, LeaderboardEndpoints.Rows(found), context.RequestAborted).ConfigureAwait(false);
        // The size asked for grows with the matches: 50 give 256 + 50 * 160 = 8,256. The buffer is
        // released when the method ends, so the reply must be awaited before that.
        using var reply = new PooledBufferWriter(256 + (found.Count * 160));
        UserInfoWriter.WriteSearch(reply, found, marks);
        await Reply.Utf8(context, reply.WrittenMemory).ConfigureAwait(false);
    }
}
