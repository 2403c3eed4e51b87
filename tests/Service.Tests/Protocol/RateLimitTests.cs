/*
 * Spends request allowances on a running service and checks that the next request is refused with
 * RateLimited. Each test lowers one limit through the options of its own service, uses it up, and
 * then looks at what the refusal must leave alone: another user's writes, the stored score, or
 * other kinds of request from the same address.
 */
using StreetHoldout.Service.Tests.Support;
using StreetHoldout.Service.Wire;

namespace StreetHoldout.Service.Tests.Protocol;

public sealed class RateLimitTests
{
    [Fact]
    public async Task Too_many_requests_from_one_address_get_429_with_retry_after()
    {
        // The five reads below spend the whole allowance, so the sixth request is the first to be
        // refused.
        await using var service = await TestService.StartAsync(o => o.RateLimits.PerAddressPerMinute = 5);
        for (var i = 0; i < 5; i++)
        {
            await TestService.Read<HealthResponse>(await service.Http.GetAsync("/health"), ResultCodes.Success);
        }

        var refused = await service.Http.GetAsync("/health");
        await TestService.ExpectError(refused, ResultCodes.RateLimited);
        // Single also fails if the header is sent twice. The wait must lie within the one-minute
        // limit and may not be zero.
        Assert.InRange(int.Parse(refused.Headers.GetValues("Retry-After").Single(), System.Globalization.CultureInfo.InvariantCulture), 1, 60);
    }

    [Fact]
    public async Task Writes_are_limited_per_user_once_the_token_says_who_it_is()
    {
        await using var service = await TestService.StartAsync(o => o.RateLimits.WritesPerUserPerMinute = 2);
        var a = await service.NewGuestAsync();
        var b = await service.NewGuestAsync();
        // Writes to a's path with b's token fail on the token and use none of a's writes.
        for (var i = 0; i < 3; i++)
        {
            // Three failures are one more than the limit of 2, so charging them to a would already
            // refuse a's first write below.
            await TestService.ExpectError(await service.WriteWithTokenAsync(b.AccessToken, a.UserId, 1, "x,1"), ResultCodes.NotYourUser);
        }

        await TestService.Read<WriteScoreResponse>(await service.WriteAsync(a, 1, "a,1"), ResultCodes.Success);
        await TestService.Read<WriteScoreResponse>(await service.WriteAsync(a, 2, "a,1"), ResultCodes.Success);
        var refused = await service.WriteAsync(a, 3, "a,1");
        await TestService.ExpectError(refused, ResultCodes.RateLimited);
        Assert.True(refused.Headers.Contains("Retry-After"));
        // This succeeds after b's three failed attempts, so those were not charged to b either.
        await TestService.Read<WriteScoreResponse>(await service.WriteAsync(b, 3, "b,1"), ResultCodes.Success);
        // Still the second score: the refused 3 was not stored.
        Assert.Equal(2, (await service.EntryAsync(a.UserId)).Score);
    }

    [Fact]
    public async Task New_accounts_are_limited_per_address()
    {
        await using var service = await TestService.StartAsync(o => o.RateLimits.SignInsPerAddressPerMinute = 3);
        for (var i = 0; i < 3; i++)
        {
            await service.NewGuestAsync();
        }

        await TestService.ExpectError(await service.PostJsonAsync("/accounts/v1/guests", $"{{\"appId\":\"{TestService.AppId}\"}}"), ResultCodes.RateLimited);
        // Spending the sign-in allowance does not block other requests from the address.
        await TestService.Read<HealthResponse>(await service.Http.GetAsync("/health"), ResultCodes.Success);
    }
}
