/*
 * Takes the bytes of a run record over POST and hands them to the checks, which join them to the
 * score write with the same board, user and transaction ID. UploadAsync passes a request through
 * its tests in a fixed order: board, sign-in, owner, ban, transaction ID, write limit, then the
 * body. The first test that fails ends the request. ReadBodyAsync comes last, so that no record is
 * buffered for a request that was already turned down.
 */
using System;
using System.Globalization;
using System.IO;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Routing;
using StreetHoldout.Service.Hosting;
using StreetHoldout.Service.Http;
using StreetHoldout.Service.Leaderboard;
using StreetHoldout.Service.Wire;

namespace StreetHoldout.Service.Verification;

/// <summary>
/// Ours, beside the leaderboard protocol: the run record of a score write, uploaded by the game after (or before)
/// the write itself. Like a write it needs the access token of the user in the path, and counts against the
/// user's write limit; the body is the record's bytes (application/octet-stream).
/// </summary>
internal static class RunEndpoints
{
    public const string Route = "/runs/v1/appkeys/{appKey}/factors/{factor}/users/{userId}/{transactionId}";

    public static void Map(IEndpointRouteBuilder routes, ServiceCore core) =>
        routes.MapPost(Route, context => UploadAsync(context, core));

    private static async Task UploadAsync(HttpContext context, ServiceCore core)
    {
        // The board is resolved first, so a request without one is never authenticated. A null
        // from either call ends the request here with no further reply.
        if (await LeaderboardEndpoints.BoardOfAsync(context, core).ConfigureAwait(false) is not { } board ||
            await core.AuthenticateAsync(context).ConfigureAwait(false) is not { } signedIn)
        {
            return;
        }

        var userId = signedIn.Account.UserId;
        // The comparison is ordinal, and a missing route value is null and so also a mismatch.
        // From here on only the token's user ID is used.
        if (context.Request.RouteValues["userId"] as string != userId)
        {
            await Reply.Error(context, ResultCodes.NotYourUser, "the access token is for another user").ConfigureAwait(false);
            return;
        }

        if (signedIn.Account.Banned)
        {
            await Reply.Error(context, ResultCodes.Banned, "the account is banned").ConfigureAwait(false);
            return;
        }

        // NumberStyles.None takes digits only: "42" passes, while "-1", "+1", " 1" and
        // "2147483648" (beyond an int) get the error.
        if (!int.TryParse(context.Request.RouteValues["transactionId"] as string, NumberStyles.None, CultureInfo.InvariantCulture, out var transactionId))
        {
            await Reply.Error(context, ResultCodes.InvalidField, "the transaction ID must be a number").ConfigureAwait(false);
            return;
        }

        // The lease is disposed at the end of this block, before the body is read, so a slow
        // upload does not hold on to it.
        using (var lease = await core.UserWrites.AcquireAsync(userId, cancellationToken: context.RequestAborted).ConfigureAwait(false))
        {
            if (!lease.IsAcquired)
            {
                await RateLimits.RejectAsync(context, lease).ConfigureAwait(false);
                return;
            }
        }

        var record = await ReadBodyAsync(context, core.Options.Limits.MaxRunBytes).ConfigureAwait(false);
        if (record == null)
        {
            return;
        }

        // IdOf is also what the store keys its rows by, so the returned ID finds the claim.
        // "notChecked" stands when checks are off, and the record is then not kept.
        var reply = new RunUploadResponse { Header = ResponseHeader.Ok(), RunId = RunClaim.IdOf(board, userId, transactionId), State = "notChecked" };
        if (core.Checks.Enabled)
        {
            // The state is read after the save: "queued" if the score was already there, "waiting"
            // if it was not, or the earlier verdict when a decided run is uploaded again.
            var claim = await core.Checks.RecordUploadedAsync(board, userId, transactionId, record, core.Time.GetUtcNow(), context.RequestAborted).ConfigureAwait(false);
            reply.State = StateName(claim.State);
        }

        await Reply.Json(context, reply, ServiceJsonContext.Wire.RunUploadResponse).ConfigureAwait(false);
    }

    /// <summary>The record's bytes, or null after the error reply: the wrong content type, an empty or too large body.</summary>
    private static async Task<byte[]?> ReadBodyAsync(HttpContext context, int maxBytes)
    {
        var request = context.Request;
        // The whole header value is compared, without regard to case, so a type with a parameter
        // after it is refused too.
        if (!string.Equals(request.ContentType, "application/octet-stream", StringComparison.OrdinalIgnoreCase))
        {
            await Reply.Error(context, ResultCodes.UnsupportedContentType, "the body must be application/octet-stream").ConfigureAwait(false);
            return null;
        }

        // A chunked request has no ContentLength. The comparison with null is then false, and the
        // count in the loop below enforces the limit.
        if (request.ContentLength > maxBytes)
        {
            await Reply.Error(context, ResultCodes.BodyTooLarge, $"the record is larger than {maxBytes} bytes").ConfigureAwait(false);
            return null;
        }

        // One byte more than allowed gets past the server's own limit, so that the loop sees the
        // excess and names the limit in its reply. The 1L makes the sum a long, which cannot
        // overflow. The feature turns read-only once reading has begun, so this must precede the
        // loop.
        if (context.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } size)
        {
            size.MaxRequestBodySize = maxBytes + 1L;
        }

        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        while (true)
        {
            int read;
            try
            {
                read = await request.Body.ReadAsync(chunk, context.RequestAborted).ConfigureAwait(false);
            }
            catch (BadHttpRequestException e)
            {
                var code = e.StatusCode == StatusCodes.Status413PayloadTooLarge ? ResultCodes.BodyTooLarge : ResultCodes.MalformedBody;
                await Reply.Error(context, code, "the record could not be read").ConfigureAwait(false);
                return null;
            }

            if (read == 0)
            {
                break;
            }

            // Tested before the write, so the buffer never holds more than maxBytes. With a limit
            // of 20000, a read of 16384 is kept and a following one of 3617 is refused, as the sum
            // is 20001.
            if (buffer.Length + read > maxBytes)
            {
                await Reply.Error(context, ResultCodes.BodyTooLarge, $"the record is larger than {maxBytes} bytes").ConfigureAwait(false);
                return null;
            }

            buffer.Write(chunk, 0, read);
        }

        if (buffer.Length == 0)
        {
            await Reply.Error(context, ResultCodes.MalformedBody, "the record is empty").ConfigureAwait(false);
            return null;
        }

        return buffer.ToArray();
    }

    /// <summary>
    /// UnknownBuild becomes "unknownBuild". The names go out on the wire, so renaming a member of
    /// the enum changes what clients receive.
    /// </summary>
    private static string StateName(RunClaimState state) => System.Text.Json.JsonNamingPolicy.CamelCase.ConvertName(state.ToString());
}
