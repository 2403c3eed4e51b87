/*
 * Sends score writes with missing, foreign, forged, revoked and expired tokens and from a banned
 * account, and checks the result code of each. Most tests also make a write that succeeds, which
 * shows that the refusal came from the one thing that changed. The Admin helper sets or lifts a
 * ban through the admin route. Each test runs its own service, and the expiry test also gives it a
 * clock that moves by hand.
 */
using StreetHoldout.Service.Tests.Support;
using StreetHoldout.Service.Wire;

namespace StreetHoldout.Service.Tests.Accounts;

/// <summary>Only the signed-in owner of a path may write to it, with a live token and an account in good standing.</summary>
public sealed class WriteRuleTests
{
    [Fact]
    public async Task A_write_needs_a_valid_token_of_the_user_in_the_path()
    {
        await using var service = await TestService.StartAsync();
        var alice = await service.NewGuestAsync();
        var bob = await service.NewGuestAsync();

        await TestService.ExpectError(await service.WriteWithTokenAsync(null, alice.UserId, 5, "a,1"), ResultCodes.NoAccessToken);
        // Bob's token is valid in itself, so the code is NotYourUser and not InvalidAccessToken:
        // the user in the path must match the token.
        await TestService.ExpectError(await service.WriteWithTokenAsync(bob.AccessToken, alice.UserId, 5, "a,1"), ResultCodes.NotYourUser);
        await TestService.ExpectError(await service.WriteWithTokenAsync("not.a.token", alice.UserId, 5, "a,1"), ResultCodes.InvalidAccessToken);
        var parts = alice.AccessToken.Split('.');
        // Keeps Alice's real header and payload and a signature of the right length, so only
        // verifying the signature can reveal it.
        var forged = parts[0] + "." + parts[1] + "." + new string('A', parts[2].Length);
        await TestService.ExpectError(await service.WriteWithTokenAsync(forged, alice.UserId, 5, "a,1"), ResultCodes.InvalidAccessToken);
        // Alice's payload again, under another header and with an empty signature part: correct
        // claims alone must not be enough.
        var unsigned = "eyJhbGciOiJub25lIiwidHlwIjoiSldUIn0." + parts[1] + ".";
        await TestService.ExpectError(await service.WriteWithTokenAsync(unsigned, alice.UserId, 5, "a,1"), ResultCodes.InvalidAccessToken);

        // Shows that none of the refused writes stored anything: a guest without a score is still
        // unknown to this route.
        await TestService.ExpectError(await service.Http.GetAsync($"{service.UsersPath}?userId={alice.UserId}"), ResultCodes.UnknownUser);
        await TestService.Read<WriteScoreResponse>(await service.WriteAsync(alice, 5, "a,1"), ResultCodes.Success);
    }

    [Fact]
    public async Task Signing_out_revokes_the_token_but_keeps_the_account()
    {
        await using var service = await TestService.StartAsync();
        var guest = await service.NewGuestAsync();
        using (var signOut = new HttpRequestMessage(HttpMethod.Delete, "/accounts/v1/sessions/current"))
        {
            signOut.Headers.Authorization = new("Bearer", guest.AccessToken);
            await TestService.Read<HeaderOnlyResponse>(await service.Http.SendAsync(signOut), ResultCodes.Success);
        }

        // The guest record still holds the token that was just signed out.
        await TestService.ExpectError(await service.WriteAsync(guest, 5, "a,1"), ResultCodes.InvalidAccessToken);

        // Signing out ends the token only; the credential still obtains a new one.
        var again = await service.SignInAsync(guest.UserId, guest.Credential);
        await TestService.Read<WriteScoreResponse>(await service.WriteAsync(guest with { AccessToken = again }, 5, "a,1"), ResultCodes.Success);
    }

    [Fact]
    public async Task An_expired_token_is_refused()
    {
        var clock = new ManualClock(DateTimeOffset.UtcNow);
        await using var service = await TestService.StartAsync(o => { o.TimeProvider = clock; o.TokenLifetimeSeconds = 60; });
        var guest = await service.NewGuestAsync();
        // With a lifetime of 60 seconds the token works at 59 and is refused at exactly 60, so the
        // expiry moment itself is already too late.
        clock.Advance(TimeSpan.FromSeconds(59));
        await TestService.Read<WriteScoreResponse>(await service.WriteAsync(guest, 1, "a,1"), ResultCodes.Success);
        clock.Advance(TimeSpan.FromSeconds(1));
        await TestService.ExpectError(await service.WriteAsync(guest, 2, "a,1"), ResultCodes.InvalidAccessToken);
    }

    [Fact]
    public async Task A_banned_user_can_neither_write_nor_sign_in_until_the_ban_is_lifted()
    {
        await using var service = await TestService.StartAsync();
        var guest = await service.NewGuestAsync();
        await TestService.Read<WriteScoreResponse>(await service.WriteAsync(guest, 5, "a,1"), ResultCodes.Success);

        // Three calls that must ban nobody: no key, a wrong key, and the right key for an unknown
        // user. Only the right key gets as far as the user lookup.
        await TestService.ExpectError(await Admin(service, HttpMethod.Post, guest.UserId, null), ResultCodes.NoAccessToken);
        await TestService.ExpectError(await Admin(service, HttpMethod.Post, guest.UserId, "wrong"), ResultCodes.InvalidAccessToken);
        await TestService.ExpectError(await Admin(service, HttpMethod.Post, "nobody", TestService.AdminKey), ResultCodes.UnknownUser);
        await TestService.Read<HeaderOnlyResponse>(await Admin(service, HttpMethod.Post, guest.UserId, TestService.AdminKey), ResultCodes.Success);

        await TestService.ExpectError(await service.WriteAsync(guest, 50, "a,1"), ResultCodes.Banned);
        await TestService.ExpectError(await service.PostJsonAsync("/accounts/v1/sessions", $"{{\"userId\":\"{guest.UserId}\",\"credential\":\"{guest.Credential}\"}}"), ResultCodes.Banned);
        // The refused 50 left the earlier score of 5 in place, and a banned user's entry can still
        // be read.
        Assert.Equal(5, (await service.EntryAsync(guest.UserId)).Score);

        await TestService.Read<HeaderOnlyResponse>(await Admin(service, HttpMethod.Delete, guest.UserId, TestService.AdminKey), ResultCodes.Success);
        // The same token works again without a new sign-in, so a ban suspends tokens and does not
        // revoke them.
        await TestService.Read<WriteScoreResponse>(await service.WriteAsync(guest, 50, "a,1"), ResultCodes.Success);
    }

    [Fact]
    public async Task Without_an_admin_key_setting_there_are_no_admin_routes()
    {
        await using var service = await TestService.StartAsync(o => o.AdminKey = null);
        var guest = await service.NewGuestAsync();
        // Even the right key gets UnknownRoute, so the reply does not show that such a route could
        // exist.
        await TestService.ExpectError(await Admin(service, HttpMethod.Post, guest.UserId, TestService.AdminKey), ResultCodes.UnknownRoute);
    }

    /// <summary>
    /// POST sets the ban and DELETE lifts it. A null key sends no header at all, which the service
    /// answers differently from a wrong key.
    /// </summary>
    private static Task<HttpResponseMessage> Admin(TestService service, HttpMethod method, string userId, string? key)
    {
        var request = new HttpRequestMessage(method, $"/admin/v1/users/{userId}/ban");
        if (key != null)
        {
            request.Headers.Add("X-Admin-Key", key);
        }

        return service.Http.SendAsync(request);
    }
}
