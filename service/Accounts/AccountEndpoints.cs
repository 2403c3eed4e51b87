/*
 * Serves the account routes: listing sign-in methods, creating guests, signing in and signing out.
 * Map binds each route to a handler, and the three that hand out tokens also get the sign-in rate
 * limit. Those handlers run in the same order: read a bounded JSON body, check its fields, consult
 * the store or provider, then issue a token, with each failed step replying and returning at once.
 * The class keeps no state; everything shared comes from the ServiceCore passed in. Plain
 * credentials go only to the client, while the store receives their hashes.
 */
using System.Threading.Tasks;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using StreetHoldout.Service.Hosting;
using StreetHoldout.Service.Http;
using StreetHoldout.Service.Wire;

namespace StreetHoldout.Service.Accounts;

/// <summary>
/// Guest accounts, signing in again with the device credential, signing in with an OpenID Connect provider,
/// and signing out (which revokes the access token but keeps the device credential).
/// </summary>
internal static class AccountEndpoints
{
    /// <summary>
    /// This is 16384 characters, far above the other field limits here, because an ID token carries
    /// a signed set of claims.
    /// </summary>
    private const int MaxIdTokenLength = 16 * 1024;

    public static void Map(IEndpointRouteBuilder routes, ServiceCore core)
    {
        routes.MapGet("/accounts/v1/providers", context => ProvidersAsync(context, core));
        routes.MapPost("/accounts/v1/guests", context => NewGuestAsync(context, core)).RequireRateLimiting(RateLimits.SignIns);
        routes.MapPost("/accounts/v1/sessions", context => SignInAsync(context, core)).RequireRateLimiting(RateLimits.SignIns);
        routes.MapPost("/accounts/v1/sessions/oidc", context => SignInWithProviderAsync(context, core)).RequireRateLimiting(RateLimits.SignIns);
        routes.MapDelete("/accounts/v1/sessions/current", context => SignOutAsync(context, core));
    }

    private static Task ProvidersAsync(HttpContext context, ServiceCore core)
    {
        // "guest" comes first and is not a configured provider; the names after it arrive in
        // ordinal order, so the list is stable between calls.
        var reply = new ProvidersResponse { Header = ResponseHeader.Ok(), Providers = ["guest", .. core.Providers.Names] };
        return Reply.Json(context, reply, ServiceJsonContext.Wire.ProvidersResponse);
    }

    private static async Task NewGuestAsync(HttpContext context, ServiceCore core)
    {
        using var body = await JsonBody.ReadObjectAsync(context, core.Options.Limits.MaxBodyBytes).ConfigureAwait(false);
        // Null means there is no object to work on; the handler stops without writing a reply of
        // its own.
        if (body == null)
        {
            return;
        }

        var appId = new Fields(body.RootElement).String("appId", 64, out var error);
        if (error != null)
        {
            await Reply.Error(context, error.Code, error.Message).ConfigureAwait(false);
            return;
        }

        // The field limit of 64 only bounds the read; this test demands exactly 8 characters. So
        // "abc" is reported as an invalid field, while a well-formed but unlisted ID gets the
        // unknown-app reply below.
        if (!IsAppIdShape(appId!))
        {
            await Reply.Error(context, ResultCodes.InvalidField, "appId must be 8 letters and digits").ConfigureAwait(false);
            return;
        }

        if (!core.IsAppId(appId!))
        {
            await Reply.Error(context, ResultCodes.UnknownAppKey, "unknown app ID").ConfigureAwait(false);
            return;
        }

        var userId = Secrets.NewUserId();
        var credential = Secrets.NewCredential();
        // The account is stored before the reply goes out, so a client does not receive a
        // credential that the store failed to take. Only the hash is stored, so the plain text
        // cannot be read back later.
        await core.Store.CreateAccountAsync(userId, Secrets.Hash(credential), core.Time.GetUtcNow(), context.RequestAborted).ConfigureAwait(false);
        context.Items[Reply.UserItem] = userId;
        await AccountReplyAsync(context, core, userId, credential).ConfigureAwait(false);
    }

    private static async Task SignInAsync(HttpContext context, ServiceCore core)
    {
        using var body = await JsonBody.ReadObjectAsync(context, core.Options.Limits.MaxBodyBytes).ConfigureAwait(false);
        if (body == null)
        {
            return;
        }

        var fields = new Fields(body.RootElement);
        var userId = fields.String("userId", 128, out var error);
        // The second field is read only if the first was good; otherwise its out argument would
        // overwrite the first error.
        var credential = error == null ? fields.String("credential", 256, out error) : null;
        if (error != null)
        {
            await Reply.Error(context, error.Code, error.Message).ConfigureAwait(false);
            return;
        }

        // Implausible values skip the store lookup. The shape limits are tighter than the field
        // limits: a 100-character userId passes the read above, fails the 64-character shape test
        // and ends in the same refusal as a wrong credential.
        var account = Secrets.IsUserIdShape(userId) && Secrets.IsCredentialShape(credential)
            ? await core.Store.FindAccountAsync(userId!, context.RequestAborted).ConfigureAwait(false)
            : null;
        // An unknown user and a wrong credential get the same reply, so the answer does not reveal
        // which user IDs exist.
        if (account == null || !await core.Store.HasCredentialAsync(account.UserId, Secrets.Hash(credential!), context.RequestAborted).ConfigureAwait(false))
        {
            await Reply.Error(context, ResultCodes.SignInRefused, "unknown user or wrong credential").ConfigureAwait(false);
            return;
        }

        // Set before the ban check, so a refused banned user is recorded on the request as well.
        context.Items[Reply.UserItem] = account.UserId;
        // The ban is tested after the credential, so only someone who holds a valid credential
        // learns of it.
        if (account.Banned)
        {
            await Reply.Error(context, ResultCodes.Banned, "the account is banned").ConfigureAwait(false);
            return;
        }

        // Only a new access token is sent; the device goes on using the credential it signed in
        // with.
        var issued = core.Tokens.Issue(account.UserId);
        var reply = new SessionResponse { Header = ResponseHeader.Ok(), UserId = account.UserId, AccessToken = issued.Token, ExpiresIn = core.Tokens.LifetimeSeconds };
        await Reply.Json(context, reply, ServiceJsonContext.Wire.SessionResponse).ConfigureAwait(false);
    }

    private static async Task SignInWithProviderAsync(HttpContext context, ServiceCore core)
    {
        // The usual body limit is not used here: the body may be 17408 bytes, the longest ID token
        // plus 1024 for the provider name and the JSON around them.
        using var body = await JsonBody.ReadObjectAsync(context, MaxIdTokenLength + 1024).ConfigureAwait(false);
        if (body == null)
        {
            return;
        }

        var fields = new Fields(body.RootElement);
        var provider = fields.String("provider", 64, out var error);
        var idToken = error == null ? fields.String("idToken", MaxIdTokenLength, out error) : null;
        if (error != null)
        {
            await Reply.Error(context, error.Code, error.Message).ConfigureAwait(false);
            return;
        }

        // This has to come before ValidateAsync, which looks the name up directly and throws for
        // one that is not configured.
        if (!core.Providers.IsConfigured(provider!))
        {
            await Reply.Error(context, ResultCodes.UnknownRoute, "this sign-in provider is not offered").ConfigureAwait(false);
            return;
        }

        var subject = await core.Providers.ValidateAsync(provider!, idToken!, context.RequestAborted).ConfigureAwait(false);
        if (subject == null)
        {
            await Reply.Error(context, ResultCodes.ProviderTokenRefused, "the provider's token was refused").ConfigureAwait(false);
            return;
        }

        var now = core.Time.GetUtcNow();
        // The new user ID is only a candidate for the case where no account exists yet. From here
        // on the returned ID counts, not the one passed in.
        var userId = await core.Store.FindOrCreateExternalAccountAsync(provider!, subject, Secrets.NewUserId(), now, context.RequestAborted).ConfigureAwait(false);
        context.Items[Reply.UserItem] = userId;
        var account = await core.Store.FindAccountAsync(userId, context.RequestAborted).ConfigureAwait(false);
        // The pattern fails for a null account as well as a banned one, so an account that cannot
        // be found is also turned away with the ban reply.
        if (account is not { Banned: false })
        {
            await Reply.Error(context, ResultCodes.Banned, "the account is banned").ConfigureAwait(false);
            return;
        }

        // Each successful provider sign-in adds a fresh credential, which lets the device use the
        // plain sessions route next time. It is made after the ban check, so a banned user gets
        // none.
        var credential = Secrets.NewCredential();
        await core.Store.AddCredentialAsync(userId, Secrets.Hash(credential), now, context.RequestAborted).ConfigureAwait(false);
        await AccountReplyAsync(context, core, userId, credential).ConfigureAwait(false);
    }

    private static async Task SignOutAsync(HttpContext context, ServiceCore core)
    {
        // A null result ends the request here with nothing revoked.
        if (await core.AuthenticateAsync(context).ConfigureAwait(false) is not { } signedIn)
        {
            return;
        }

        // The expiry is passed along because a revocation matters only until then; afterwards
        // Validate refuses the token by its exp claim.
        await core.Store.RevokeTokenAsync(signedIn.Claims.TokenId, signedIn.Claims.ExpiresAt, context.RequestAborted).ConfigureAwait(false);
        await Reply.Ok(context).ConfigureAwait(false);
    }

    /// <summary>
    /// Callers must have stored the credential's hash first, since this sends the plain text to the
    /// client and keeps nothing.
    /// </summary>
    private static Task AccountReplyAsync(HttpContext context, ServiceCore core, string userId, string credential)
    {
        var issued = core.Tokens.Issue(userId);
        var reply = new AccountResponse
        {
            Header = ResponseHeader.Ok(),
            UserId = userId,
            Credential = credential,
            AccessToken = issued.Token,
            ExpiresIn = core.Tokens.LifetimeSeconds,
        };
        return Reply.Json(context, reply, ServiceJsonContext.Wire.AccountResponse);
    }

    private static bool IsAppIdShape(string appId)
    {
        if (appId.Length != 8)
        {
            return false;
        }

        // Only ASCII counts: "abcd1234" passes, while "abcd-123" or an accented letter fails.
        foreach (var c in appId)
        {
            if (!char.IsAsciiLetterOrDigit(c))
            {
                return false;
            }
        }

        return true;
    }
}
