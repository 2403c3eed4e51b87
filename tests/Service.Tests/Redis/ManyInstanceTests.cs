/*
 * Runs one or two services against a Redis server and checks that state written through one is
 * seen through the other. StartAsync gives the instances of a test the same key prefix and signing
 * key, which is what joins them into one service; the Redis fixture is shared by the tests of the
 * class. Two tests stop that server and must start it again before they end. They then poll the
 * health path, since the service reconnects in its own time.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json;
using StreetHoldout.Service.Hosting;
using StreetHoldout.Service.Tests.Support;
using StreetHoldout.Service.Wire;

namespace StreetHoldout.Service.Tests.Redis;

/// <summary>Several service instances on one Redis behave as one service: scores, tokens, bans and limits.</summary>
public sealed class ManyInstanceTests(RedisFixture redis) : IClassFixture<RedisFixture>
{
    /// <summary>
    /// xUnit creates a new object for each test, so the prefix is shared by the instances within a
    /// test but separates its keys from those of other tests on the same server.
    /// </summary>
    private readonly string _prefix = RedisFixture.NewPrefix();
    /// <summary>
    /// Both instances of a test must hold the same key, or a token issued by one would not verify
    /// on the other.
    /// </summary>
    private readonly string _signingKey = Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));

    [SkippableFact]
    public async Task Two_instances_written_to_at_once_for_the_same_and_for_different_users_agree_with_a_recount()
    {
        await using var a = await StartAsync();
        await using var b = await StartAsync();
        TestService[] instances = [a, b];
        // Even players are created through a and odd ones through b.
        var players = await Task.WhenAll(Enumerable.Range(0, 40).Select(i => instances[i % 2].NewGuestAsync()));
        var best = new ConcurrentDictionary<string, int>();
        // Players run side by side, while the rounds of one player follow each other because each
        // round awaits its replies.
        await Task.WhenAll(players.Select(async (player, i) =>
        {
            // Seeding by player index repeats the scores from run to run; only the interleaving
            // varies.
            var random = new Random(i);
            for (var w = 0; w < 6; w++)
            {
                // Every player writes through both instances at the same moment, with scores close enough to tie.
                var scores = new[] { random.Next(0, 30), random.Next(0, 30) };
                // Ids go from 0 and 1 in the first round to 10 and 11 in the last. They never
                // repeat for a player, so no write can be taken for a retry of another.
                var replies = await Task.WhenAll(instances.Select((service, k) => service.WriteAsync(player, scores[k], $"P{i},{i % 20}", transactionId: (w * 2) + k)));
                foreach (var reply in replies)
                {
                    await TestService.Read<WriteScoreResponse>(reply, ResultCodes.Success);
                }

                // The board is expected to keep a player's best score, whichever of the two writes
                // arrives last.
                best.AddOrUpdate(player.UserId, scores.Max(), (_, old) => Math.Max(old, scores.Max()));
            }
        }));

        var board = await a.RangeAsync(1, 100);
        Assert.Equal(Describe(board), Describe(await b.RangeAsync(1, 100)));
        // Sorting both sides shows that each player appears exactly once, with no one lost or
        // doubled.
        Assert.Equal(players.Select(p => p.UserId).Order(), board.Select(e => e.UserId).Order());
        // Tied entries get separate ranks, in board order. With scores 29, 29 and 28, the second
        // entry counts none higher and one equal before it, giving 2; the third counts two higher,
        // giving 3.
        for (var i = 0; i < board.Count; i++)
        {
            var entry = board[i];
            Assert.Equal(best[entry.UserId], entry.Score);
            // Rank by recount: one more than those with a higher score and those with the same score before it.
            Assert.Equal(1 + board.Count(o => o.Score > entry.Score) + board.Take(i).Count(o => o.Score == entry.Score), entry.Rank);
            // A single lookup must give the same rank as the range, asked of a and b in turn.
            Assert.Equal(entry.Rank, (await instances[i % 2].EntryAsync(entry.UserId)).Rank);
            // The previous rank depends on how the writes interleaved, so only its bounds can be
            // checked.
            Assert.InRange(entry.PreRank, 0, board.Count);
        }
    }

    [SkippableFact]
    public async Task A_token_one_instance_issued_works_on_the_other_and_a_sign_out_or_a_ban_holds_on_both()
    {
        await using var a = await StartAsync();
        await using var b = await StartAsync();
        var guest = await a.NewGuestAsync();
        await TestService.Read<WriteScoreResponse>(await b.WriteAsync(guest, 5, "g,1"), ResultCodes.Success);
        Assert.Equal(5, (await a.EntryAsync(guest.UserId)).Score);

        using (var signOut = new HttpRequestMessage(HttpMethod.Delete, "/accounts/v1/sessions/current"))
        {
            signOut.Headers.Authorization = new("Bearer", guest.AccessToken);
            await TestService.Read<HeaderOnlyResponse>(await a.Http.SendAsync(signOut), ResultCodes.Success);
        }

        // The sign-out went through a, so b must learn of it from the shared store.
        await TestService.ExpectError(await b.WriteAsync(guest, 6, "g,1"), ResultCodes.InvalidAccessToken);
        // A fresh token is needed here: with the old one, the refusal below would come from the
        // sign-out and not from the ban.
        var token = await b.SignInAsync(guest.UserId, guest.Credential);
        using (var ban = new HttpRequestMessage(HttpMethod.Post, $"/admin/v1/users/{guest.UserId}/ban"))
        {
            ban.Headers.Add("X-Admin-Key", TestService.AdminKey);
            await TestService.Read<HeaderOnlyResponse>(await a.Http.SendAsync(ban), ResultCodes.Success);
        }

        await TestService.ExpectError(await b.WriteAsync(guest with { AccessToken = token }, 7, "g,1"), ResultCodes.Banned);
        // The credential is still the right one, so it is the ban that stops a new session.
        await TestService.ExpectError(await a.PostJsonAsync("/accounts/v1/sessions", JsonSerializer.Serialize(new { userId = guest.UserId, credential = guest.Credential })), ResultCodes.Banned);
    }

    [SkippableFact]
    public async Task Rate_limits_count_the_requests_of_every_instance_together()
    {
        static void Limits(LeaderboardServerOptions o)
        {
            o.RateLimits.WritesPerUserPerMinute = 3;
            o.RateLimits.SignInsPerAddressPerMinute = 4;
        }

        await using var a = await StartAsync(Limits);
        await using var b = await StartAsync(Limits);
        // Two guests through each instance spend the shared allowance of 4. Counted per instance,
        // a would have used only 2 and would accept the fifth request.
        var first = await a.NewGuestAsync();
        var second = await b.NewGuestAsync();
        await a.NewGuestAsync();
        await b.NewGuestAsync();
        await TestService.ExpectError(await a.PostJsonAsync("/accounts/v1/guests", $"{{\"appId\":\"{TestService.AppId}\"}}"), ResultCodes.RateLimited);

        // Writes 0 and 2 go through a and write 1 through b, so neither instance alone has seen
        // the full 3.
        for (var i = 0; i < 3; i++)
        {
            await TestService.Read<WriteScoreResponse>(await (i % 2 == 0 ? a : b).WriteAsync(first, i, "f,1"), ResultCodes.Success);
        }

        foreach (var service in new[] { a, b })
        {
            var refused = await service.WriteAsync(first, 10, "f,1");
            await TestService.ExpectError(refused, ResultCodes.RateLimited);
            Assert.InRange(int.Parse(refused.Headers.GetValues("Retry-After").Single(), System.Globalization.CultureInfo.InvariantCulture), 1, 60);
        }

        await TestService.Read<WriteScoreResponse>(await a.WriteAsync(second, 1, "s,1"), ResultCodes.Success);
        // The last accepted score is 2; neither refused 10 was stored.
        Assert.Equal(2, (await b.EntryAsync(first.UserId)).Score);
    }

    [SkippableFact]
    public async Task The_per_address_limit_counts_every_request_of_every_instance()
    {
        await using var a = await StartAsync(o => o.RateLimits.PerAddressPerMinute = 5);
        await using var b = await StartAsync(o => o.RateLimits.PerAddressPerMinute = 5);
        // Three requests go to a and two to b, five in all.
        foreach (var service in new[] { a, b, a, b, a })
        {
            await TestService.Read<HealthResponse>(await service.Http.GetAsync("/health"), ResultCodes.Success);
        }

        // Only the third request b receives, but the sixth from this address.
        await TestService.ExpectError(await b.Http.GetAsync("/health"), ResultCodes.RateLimited);
        // A different path is refused too, so the count belongs to the address and not to the
        // path.
        await TestService.ExpectError(await a.Http.GetAsync("/accounts/v1/providers"), ResultCodes.RateLimited);
    }

    [SkippableFact]
    public async Task While_Redis_is_down_every_reply_is_a_503_and_the_service_recovers_by_itself()
    {
        var server = redis.Server;
        await using var service = await StartAsync();
        var guest = await service.NewGuestAsync();
        await TestService.Read<WriteScoreResponse>(await service.WriteAsync(guest, 5, "g,1"), ResultCodes.Success);

        server.Kill();
        try
        {
            await TestService.ExpectError(await service.Http.GetAsync("/health"), ResultCodes.StoreUnavailable);
            await TestService.ExpectError(await service.Http.GetAsync($"{service.UsersPath}?userId={guest.UserId}"), ResultCodes.StoreUnavailable);
            await TestService.ExpectError(await service.Http.GetAsync($"{service.UsersPath}?start=1&size=10"), ResultCodes.StoreUnavailable);
            await TestService.ExpectError(await service.WriteAsync(guest, 6, "g,1"), ResultCodes.StoreUnavailable);
            await TestService.ExpectError(await service.PostJsonAsync("/accounts/v1/guests", $"{{\"appId\":\"{TestService.AppId}\"}}"), ResultCodes.StoreUnavailable);
        }
        finally
        {
            // The server belongs to the fixture, so it has to come back even when an assertion
            // fails, or later tests would find it down.
            await server.StartAgainAsync();
        }

        // Health is polled because the reconnect happens in the background; the 30 s bound turns a
        // service that stays down into a failure instead of an endless loop.
        var waited = Stopwatch.StartNew();
        while ((await service.Http.GetAsync("/health")).StatusCode != HttpStatusCode.OK)
        {
            Assert.True(waited.Elapsed < TimeSpan.FromSeconds(30), "The service did not reconnect to Redis within 30 s.");
            await Task.Delay(100);
        }

        // The score from before the outage is still there, and the 6 refused during it was not
        // applied later.
        Assert.Equal(5, (await service.EntryAsync(guest.UserId)).Score);
        await TestService.Read<WriteScoreResponse>(await service.WriteAsync(guest, 6, "g,1"), ResultCodes.Success);
    }

    [SkippableFact]
    public async Task An_instance_started_before_Redis_answers_503_until_Redis_is_up()
    {
        var server = redis.Server;
        // Stopped before the service is created, so its first connection attempt finds no server.
        server.Kill();
        // Redis comes later, as when a machine's services start in any order.
        await using var service = await StartAsync(o => o.RedisConfiguration = server.Configuration + ",connectTimeout=500");
        try
        {
            await TestService.ExpectError(await service.Http.GetAsync("/health"), ResultCodes.StoreUnavailable);
        }
        finally
        {
            await server.StartAgainAsync();
        }

        var waited = Stopwatch.StartNew();
        while ((await service.Http.GetAsync("/health")).StatusCode != HttpStatusCode.OK)
        {
            Assert.True(waited.Elapsed < TimeSpan.FromSeconds(30), "The service did not connect to Redis within 30 s.");
            await Task.Delay(100);
        }

        // Creating an account and writing a score shows that the store works in full, not just the
        // health check.
        await TestService.Read<WriteScoreResponse>(await service.WriteAsync(await service.NewGuestAsync(), 1, "n,1"), ResultCodes.Success);
    }

    private Task<TestService> StartAsync(Action<LeaderboardServerOptions>? configure = null)
    {
        var server = redis.Server;
        return TestService.StartAsync(o =>
        {
            o.StoreKind = StoreKind.Redis;
            o.RedisConfiguration = server.Configuration;
            o.RedisKeyPrefix = _prefix;
            o.SigningKey = _signingKey;
            // Runs last so that a test can override the values above, as the late-Redis test does
            // to add a shorter connection timeout.
            configure?.Invoke(o);
        });
    }

    /// <summary>
    /// Flattens each entry to one line, so two boards can be compared by value and in order.
    /// </summary>
    private static List<string> Describe(List<UserInfo> board) => [.. board.Select(u => $"{u.UserId} {u.Score} {u.Rank} {u.PreRank} {u.Extra} {u.Date}")];
}
