/*
 * Exchanges ID tokens from a local issuer for accounts at the OIDC session route. StartWith names
 * that issuer under two providers, and SignIn posts a token and checks the result code. The issuer
 * has to start first, because its address goes into the service's settings. The tests cover how a
 * token finds its account, which tokens and provider names are refused, and what a ban does.
 */
using System.Text.Json;
using StreetHoldout.Service.Hosting;
using StreetHoldout.Service.Tests.Support;
using StreetHoldout.Service.Wire;

namespace StreetHoldout.Service.Tests.Accounts;

/// <summary>Signing in with an OpenID Connect provider that the settings name, against a stand-in issuer.</summary>
public sealed class ProviderSignInTests
{
    /// <summary>
    /// The settings expect this audience and the good tokens carry it; if the two differed, the
    /// good tokens would be refused as well.
    /// </summary>
    private const string ClientId = "street-holdout-test-client";

    [Fact]
    public async Task A_good_id_token_maps_its_subject_to_one_account()
    {
        await using var issuer = await StandInIssuer.StartAsync();
        await using var service = await StartWith(issuer);
        var providers = await TestService.Read<ProvidersResponse>(await service.Http.GetAsync("/accounts/v1/providers"), ResultCodes.Success);
        Assert.Equal(["guest", "google", "twitter"], providers.Providers);

        var first = await SignIn(service, "google", issuer.Token("subject-1", ClientId), ResultCodes.Success);
        var again = await SignIn(service, "google", issuer.Token("subject-1", ClientId), ResultCodes.Success);
        var other = await SignIn(service, "google", issuer.Token("subject-2", ClientId), ResultCodes.Success);
        // Issuer, audience and subject equal those of the first sign-in, and only the provider
        // differs. The account must still be another one, so provider and subject together select
        // it.
        var viaKeys = await SignIn(service, "twitter", issuer.Token("subject-1", ClientId), ResultCodes.Success);
        Assert.Equal(first.UserId, again.UserId);
        Assert.NotEqual(first.UserId, other.UserId);
        Assert.NotEqual(first.UserId, viaKeys.UserId);

        // Both device credentials of the account sign in silently afterwards; its token writes.
        await service.SignInAsync(first.UserId, first.Credential);
        // Each provider sign-in returns a credential of its own, and the later one does not cancel
        // the earlier: both are used here after both were issued.
        var token = await service.SignInAsync(again.UserId, again.Credential);
        // Mixes the first reply's user id with the second's credential and token, which works only
        // because both belong to one account.
        await TestService.Read<WriteScoreResponse>(await service.WriteAsync(new Player(first.UserId, again.Credential, token), 5, "G,1"), ResultCodes.Success);
    }

    [Fact]
    public async Task Tokens_of_the_wrong_issuer_audience_key_or_time_are_refused()
    {
        await using var issuer = await StandInIssuer.StartAsync();
        await using var service = await StartWith(issuer);
        // Each of the next four tokens departs from a good one in a single point: audience,
        // issuer, an expiry five minutes past, or a key the issuer does not publish.
        await SignIn(service, "google", issuer.Token("s", "someone-else"), ResultCodes.ProviderTokenRefused);
        await SignIn(service, "google", issuer.Token("s", ClientId, issuer: "http://127.0.0.1:1/other"), ResultCodes.ProviderTokenRefused);
        await SignIn(service, "google", issuer.Token("s", ClientId, expiresIn: TimeSpan.FromMinutes(-5)), ResultCodes.ProviderTokenRefused);
        await SignIn(service, "google", issuer.Token("s", ClientId, published: false), ResultCodes.ProviderTokenRefused);
        await SignIn(service, "google", "not-a-token", ResultCodes.ProviderTokenRefused);
        var good = issuer.Token("s", ClientId);
        // Header and payload stay intact and only the end of the signature changes, so the
        // signature check has to catch it.
        await SignIn(service, "google", good[..^4] + "AAAA", ResultCodes.ProviderTokenRefused);
        // Provider names are case-sensitive, and a good token does not help an unknown one.
        await SignIn(service, "Google", good, ResultCodes.UnknownRoute);
        await SignIn(service, "facebook", good, ResultCodes.UnknownRoute);
    }

    [Fact]
    public async Task Nothing_but_guest_is_offered_when_no_provider_is_configured()
    {
        await using var issuer = await StandInIssuer.StartAsync();
        await using var service = await TestService.StartAsync();
        // The issuer is running and the token is good, but this service was started without
        // providers, so the name leads nowhere.
        await SignIn(service, "google", issuer.Token("s", ClientId), ResultCodes.UnknownRoute);
    }

    [Fact]
    public async Task A_banned_account_cannot_sign_in_with_its_provider()
    {
        await using var issuer = await StandInIssuer.StartAsync();
        await using var service = await StartWith(issuer);
        var account = await SignIn(service, "google", issuer.Token("s", ClientId), ResultCodes.Success);
        // Set straight in the store, so this test needs no admin key. The same subject then finds
        // the same account, now banned.
        await service.Server.Store.SetBannedAsync(account.UserId, true, default);
        await SignIn(service, "google", issuer.Token("s", ClientId), ResultCodes.Banned);
    }

    private static Task<TestService> StartWith(StandInIssuer issuer) => TestService.StartAsync(o =>
    {
        o.Providers["google"] = new OidcProviderSettings { Issuer = issuer.Issuer, Audience = ClientId };
        // The two entries cover both ways to the signing keys: twitter is given the key address,
        // while google has only the issuer to find it from.
        o.Providers["twitter"] = new OidcProviderSettings { Issuer = issuer.Issuer, Audience = ClientId, JwksUri = issuer.JwksUri };
    });

    /// <summary>
    /// Expected refusals pass through here too; their callers ignore the returned account and rely
    /// on the code check.
    /// </summary>
    private static async Task<AccountResponse> SignIn(TestService service, string provider, string idToken, int code)
    {
        var reply = await service.PostJsonAsync("/accounts/v1/sessions/oidc", JsonSerializer.Serialize(new { provider, idToken }));
        return await TestService.Read<AccountResponse>(reply, code);
    }
}
