/*
 * Serves the health check, takes in log messages from game clients and lets an administrator ban
 * or unban users. Map decides which routes exist: the two ban routes are added only when an admin
 * key is configured, and BanAsync relies on that. Client logs need no sign-in but are rate
 * limited, and each accepted one goes to both the store and the service's own log. The class keeps
 * no state beyond the list of accepted levels.
 */
using System;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;
using StreetHoldout.Service.Hosting;
using StreetHoldout.Service.Http;
using StreetHoldout.Service.Storage;
using StreetHoldout.Service.Wire;

namespace StreetHoldout.Service.Accounts;

/// <summary>Health, the game's log collection, and the admin routes for bans.</summary>
internal static class OperationsEndpoints
{
    /// <summary>
    /// Matching is exact, so "Error" or "warn" is refused.
    /// </summary>
    private static readonly string[] Levels = ["error", "warning", "info", "debug"];

    public static void Map(IEndpointRouteBuilder routes, ServiceCore core, ILogger log)
    {
        routes.MapGet("/health", context => HealthAsync(context, core));
        routes.MapPost("/accounts/v1/logs", context => ClientLogAsync(context, core, log)).RequireRateLimiting(RateLimits.Logs);
        if (!string.IsNullOrEmpty(core.Options.AdminKey))
        {
            // Both routes share one handler; the flag alone says whether the ban is set or lifted.
            routes.MapPost("/admin/v1/users/{userId}/ban", context => BanAsync(context, core, true));
            routes.MapDelete("/admin/v1/users/{userId}/ban", context => BanAsync(context, core, false));
        }
    }

    private static async Task HealthAsync(HttpContext context, ServiceCore core)
    {
        // The store is asked first, so if the ping throws, no "ok" is sent.
        await core.Store.PingAsync(context.RequestAborted).ConfigureAwait(false);
        await Reply.Json(context, new HealthResponse { Header = ResponseHeader.Ok(), Status = "ok", Version = core.Options.Version }, ServiceJsonContext.Wire.HealthResponse).ConfigureAwait(false);
    }

    private static async Task ClientLogAsync(HttpContext context, ServiceCore core, ILogger log)
    {
        // The body limit follows the message limit, with four bytes per character and 1024 for the
        // other fields: a limit of 2000 characters allows 9024 bytes.
        using var body = await JsonBody.ReadObjectAsync(context, core.Options.Limits.MaxLogMessageLength * 4 + 1024).ConfigureAwait(false);
        if (body == null)
        {
            return;
        }

        var fields = new Fields(body.RootElement);
        var level = fields.String("level", 16, out var error);
        // Each later field is read only while there is no error, so the reply names the first bad
        // field.
        var message = error == null ? fields.String("message", core.Options.Limits.MaxLogMessageLength, out error) : null;
        var appId = error == null ? fields.String("appId", 64, out error) : null;
        if (error != null)
        {
            await Reply.Error(context, error.Code, error.Message).ConfigureAwait(false);
            return;
        }

        if (Array.IndexOf(Levels, level) < 0)
        {
            await Reply.Error(context, ResultCodes.InvalidField, "level must be error, warning, info or debug").ConfigureAwait(false);
            return;
        }

        // The token is optional here: a valid one names the user, anything else is ignored.
        string? userId = null;
        // Validate returns null for a malformed or expired token, and the message is then stored
        // without a user instead of being refused.
        if (ServiceCore.BearerToken(context) is { } token && core.Tokens.Validate(token) is { } claims)
        {
            userId = claims.UserId;
            context.Items[Reply.UserItem] = userId;
        }

        var record = new ClientLogRecord(core.Time.GetUtcNow(), level!, appId!, userId, message!);
        // The store comes first: if the append throws, the client gets no success reply and the
        // line below is not logged.
        await core.Store.AppendClientLogAsync(record, context.RequestAborted).ConfigureAwait(false);
        log.LogInformation("Client log {Level} from {AppId} {UserId}: {Message}", record.Level, record.AppId, record.UserId, record.Message);
        await Reply.Ok(context).ConfigureAwait(false);
    }

    private static async Task BanAsync(HttpContext context, ServiceCore core, bool banned)
    {
        var given = context.Request.Headers["X-Admin-Key"];
        // Exactly one value is accepted; a header sent twice is answered as if the key were
        // missing.
        if (given.Count != 1 || string.IsNullOrEmpty(given[0]))
        {
            await Reply.Error(context, ResultCodes.NoAccessToken, "the admin key is needed (X-Admin-Key)").ConfigureAwait(false);
            return;
        }

        // Both texts are hashed before the comparison, so keys of different lengths can be
        // compared too. AdminKey cannot be empty here, because Map would not have added the route.
        if (!Secrets.FixedTimeEquals(given[0]!, core.Options.AdminKey!))
        {
            await Reply.Error(context, ResultCodes.InvalidAccessToken, "wrong admin key").ConfigureAwait(false);
            return;
        }

        var userId = context.Request.RouteValues["userId"] as string ?? string.Empty;
        // A false result means no account matched; this runs only after the key check, so callers
        // without the key cannot probe for user IDs.
        if (!await core.Store.SetBannedAsync(userId, banned, context.RequestAborted).ConfigureAwait(false))
        {
            await Reply.Error(context, ResultCodes.UnknownUser, "no such user").ConfigureAwait(false);
            return;
        }

        await Reply.Ok(context).ConfigureAwait(false);
    }
}
