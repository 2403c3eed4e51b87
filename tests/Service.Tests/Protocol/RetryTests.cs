/*
 * Sends one write twice with the same transaction id and checks that the second answer repeats the
 * first and the board stays as it was.
 */
using StreetHoldout.Service.Tests.Support;
using StreetHoldout.Service.Wire;

namespace StreetHoldout.Service.Tests.Protocol;

public sealed class RetryTests
{
    [Fact]
    public async Task A_retried_write_gets_the_same_answer_and_changes_nothing()
    {
        await using var service = await TestService.StartAsync();
        var a = await service.NewGuestAsync();
        var b = await service.NewGuestAsync();
        await service.WriteAsync(a, 10, "A,1", transactionId: 100);
        var first = await (await service.WriteAsync(b, 20, "B,2", transactionId: 200)).Content.ReadAsStringAsync();
        var before = await service.EntryAsync(b.UserId);

        var retried = await service.WriteAsync(b, 20, "B,2", transactionId: 200);
        // Comparing the body as text covers member order and formatting too.
        Assert.Equal(first, await retried.Content.ReadAsStringAsync());
        var after = await service.EntryAsync(b.UserId);
        // A write applied twice could keep the score yet move PreRank or Date, so those are
        // compared as well.
        Assert.Equal((before.Score, before.Rank, before.PreRank, before.Date, before.Extra), (after.Score, after.Rank, after.PreRank, after.Date, after.Extra));
        Assert.Equal(200, (await TestService.Read<WriteScoreResponse>(retried, ResultCodes.Success)).TransactionId);
        Assert.Equal(2, (await service.RangeAsync(1, 10)).Count);
    }
}
