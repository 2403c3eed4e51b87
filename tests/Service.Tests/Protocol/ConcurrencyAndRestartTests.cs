using StreetHoldout.Service.Tests.Support;
using StreetHoldout.Service.Wire;

namespace StreetHoldout.Service.Tests.Protocol;

public sealed class ConcurrencyAndRestartTests
{
    [Fact]
    public async Task Fifty_concurrent_writers_leave_ranks_that_agree_with_a_recount()
    {
        await using var service = await TestService.StartAsync();
        var players = await Task.WhenAll(Enumerable.Range(0, 50).Select(_ => service.NewGuestAsync()));
        var best = new System.Collections.Concurrent.ConcurrentDictionary<string, int>();
        await Task.WhenAll(players.Select(async (player, i) =>
        {
            var random = new Random(i);
            for (var w = 0; w < 8; w++)
            {
                var score = random.Next(0, 40);
                var reply = await service.WriteAsync(player, score, $"P{i},{i % 20}", transactionId: w);
                await TestService.Read<WriteScoreResponse>(reply, ResultCodes.Success);
                best.AddOrUpdate(player.UserId, score, (_, old) => Math.Max(old, score));
            }
        }));

        var board = (await service.RangeAsync(1, 100)).Concat(await service.RangeAsync(101, 100)).ToList();
        Assert.Equal(50, board.Count);
        Assert.Equal(Enumerable.Range(1, 50), board.Select(e => e.Rank));
        foreach (var entry in board)
        {
            Assert.Equal(best[entry.UserId], entry.Score);
            // Rank by recount: those with a higher score, plus those with the same score who reached it first.
            var ahead = board.Count(o => o.Score > entry.Score || (o.Score == entry.Score && o.Rank < entry.Rank));
            Assert.Equal(ahead + 1, entry.Rank);
            Assert.Equal(entry.Rank, (await service.EntryAsync(entry.UserId)).Rank);
        }

        Assert.True(board.Zip(board.Skip(1)).All(p => p.First.Score >= p.Second.Score));
    }

    [Fact]
    public async Task Scores_accounts_and_tokens_survive_a_restart()
    {
        var folder = TestService.NewFolder();
        try
        {
            Player a, b;
            List<UserInfo> before;
            await using (var service = await TestService.StartAsync(folder: folder))
            {
                a = await service.NewGuestAsync();
                b = await service.NewGuestAsync();
                await service.WriteAsync(a, 10, "A,1");
                await service.WriteAsync(b, 20, "B,2");
                await service.WriteAsync(a, 30, "A,1");
                before = await service.RangeAsync(1, 10);
            }

            await using (var service = await TestService.StartAsync(folder: folder))
            {
                var after = await service.RangeAsync(1, 10);
                Assert.Equal(before.Select(Describe), after.Select(Describe));
                Assert.Equal((1, 2), (after[0].Rank, after[0].PreRank));

                // The kept signing key lets a token issued before the restart still write.
                await TestService.Read<WriteScoreResponse>(await service.WriteAsync(b, 40, "B,2"), ResultCodes.Success);
                Assert.Equal(b.UserId, (await service.RangeAsync(1, 1))[0].UserId);
                await service.SignInAsync(a.UserId, a.Credential);
            }
        }
        finally
        {
            TestService.DeleteFolder(folder);
        }
    }

    private static string Describe(UserInfo u) => $"{u.UserId} {u.Score} {u.Rank} {u.PreRank} {u.Extra} {u.Date}";
}
