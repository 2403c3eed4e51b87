using System;
using System.Collections.Generic;
using System.Threading.RateLimiting;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Http;
using StreetHoldout.Service.Accounts;
using StreetHoldout.Service.Http;
using StreetHoldout.Service.Storage;
using StreetHoldout.Service.Verification;
using StreetHoldout.Service.Wire;

namespace StreetHoldout.Service.Hosting;

/// <summary>What every endpoint shares: settings, the store, the token signer, the providers and the per-user limits.</summary>
internal sealed class ServiceCore : IAsyncDisposable
{
    private readonly HashSet<string> _appKeys;
    private readonly HashSet<int> _factors;

    public ServiceCore(LeaderboardServerOptions options, IServiceStore store, AccessTokens tokens, OidcProviders providers)
    {
        Options = options;
        Store = store;
        Tokens = tokens;
        Providers = providers;
        _appKeys = new HashSet<string>(options.AppKeys, StringComparer.Ordinal);
        _factors = [.. options.Factors];
        UserWrites = RateLimits.UserWrites(options.RateLimits, store);
        Checks = RunChecks.None(store);
    }

    public LeaderboardServerOptions Options { get; }

    public IServiceStore Store { get; }

    public AccessTokens Tokens { get; }

    public OidcProviders Providers { get; }

    public PartitionedRateLimiter<string> UserWrites { get; }

    /// <summary>The checks of the scores' run records; none until the server has opened them.</summary>
    public RunChecks Checks { get; set; } = null!;

    public TimeProvider Time => Options.TimeProvider;

    public bool IsAppKey(string appKey) => _appKeys.Contains(appKey);

    public bool IsFactor(int factor) => _factors.Contains(factor);

    public bool IsAppId(string appId) => Options.AppIds.Count == 0 || Options.AppIds.Contains(appId);

    /// <summary>
    /// The signed-in user of a request that must carry a token, or null after the 401 has been written: no
    /// token (40101), or one that is forged, expired, revoked or of an account that no longer exists (40102).
    /// </summary>
    public async Task<SignedIn?> AuthenticateAsync(HttpContext context)
    {
        var token = BearerToken(context);
        if (token == null)
        {
            await Reply.Error(context, ResultCodes.NoAccessToken, "an access token is needed (Authorization: Bearer)").ConfigureAwait(false);
            return null;
        }

        var claims = Tokens.Validate(token);
        AccountRecord? account = null;
        if (claims is { } c && !await Store.IsTokenRevokedAsync(c.TokenId, context.RequestAborted).ConfigureAwait(false))
        {
            account = await Store.FindAccountAsync(c.UserId, context.RequestAborted).ConfigureAwait(false);
        }

        if (claims == null || account == null)
        {
            await Reply.Error(context, ResultCodes.InvalidAccessToken, "the access token is invalid, expired or revoked").ConfigureAwait(false);
            return null;
        }

        context.Items[Reply.UserItem] = account.UserId;
        return new SignedIn(account, claims.Value);
    }

    /// <summary>The bearer token of the request, or null when it carries none.</summary>
    public static string? BearerToken(HttpContext context)
    {
        var values = context.Request.Headers.Authorization;
        if (values.Count != 1 || values[0] is not { } header)
        {
            return null;
        }

        const string scheme = "Bearer ";
        if (!header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase))
        {
            return null;
        }

        var token = header[scheme.Length..].Trim();
        return token.Length > 0 ? token : null;
    }

    public async ValueTask DisposeAsync()
    {
        UserWrites.Dispose();
        Providers.Dispose();
        await Checks.DisposeAsync().ConfigureAwait(false);
        await Store.DisposeAsync().ConfigureAwait(false);
    }
}

internal sealed record SignedIn(AccountRecord Account, AccessTokens.Claims Claims);
