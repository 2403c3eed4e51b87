/*
 * Runs the service over HTTP with a verifier in the same process and follows a score from its
 * claim to the board. A claim has two halves, the written score and the uploaded record, tied
 * together by the run number that both calls carry. The tests cover a score that is reached, an
 * inflated one, a record from another build and uploads refused before any check. Each test starts
 * its own service, so boards and run numbers do not mix.
 */
using Microsoft.Extensions.Logging;
using StreetHoldout.Game.Runs;
using StreetHoldout.Service.Tests.Support;
using StreetHoldout.Service.Verification;
using StreetHoldout.Service.Wire;
using StreetHoldout.Verifier.Tests.Support;

namespace StreetHoldout.Verifier.Tests;

/// <summary>
/// The real service with the real verifier plugged in, over real HTTP: every score is checked by replaying the
/// run record uploaded beside it.
/// </summary>
public sealed class ScoreCheckTests : IDisposable
{
    /// <summary>
    /// The service only borrows the verifier; this class owns it and disposes it after each test,
    /// once the test's own service has been disposed.
    /// </summary>
    private readonly RunVerifier _verifier = new(contentRoot: Records.ContentRoot, copies: 2);

    public void Dispose() => _verifier.Dispose();

    /// <summary>Two game overs of one run: the second, after a continue, has more kills.</summary>
    private static (SelfPlayedGame First, SelfPlayedGame Second) Games()
    {
        // Both records come from the same run, so the second can serve for a higher claim by the
        // same player.
        var games = Records.Games(11UL, "reckless", gameOvers: 2);
        return (games[0], games[1]);
    }

    [Fact]
    public async Task A_score_goes_on_the_board_when_its_run_reaches_it_and_an_inflated_one_never_does()
    {
        var (first, second) = Games();
        var log = new LogLines();
        // The log provider is added because a rejection's reason is checked through the service's
        // log lines further down.
        await using var service = await CheckedService.StartAsync(_verifier, more: o => o.ConfigureLogging = l => l.AddProvider(log));
        var player = await service.NewGuestAsync();

        // Before its record comes, the score waits: the board does not show it, the player's own read does.
        await TestService.Read<WriteScoreResponse>(await service.WriteAsync(player, first.Kills, "Tester,3", 1001), ResultCodes.Success);
        var waiting = await service.EntryAsync(player.UserId);
        // Rank 0 means not on the board; the score stands in PendingScore until its record is
        // checked.
        Assert.Equal((0, first.Kills, false), (waiting.Rank, waiting.PendingScore, waiting.Verified));
        Assert.Empty(await service.RangeAsync(1, 10));
        await TestService.Read<RunUploadResponse>(await service.UploadAsync(player, 1001, first.Record), ResultCodes.Success);
        var verified = await service.CheckedEntryAsync(player.UserId);
        Assert.Equal((first.Kills, 1, true), (verified!.Score, verified.Rank, verified.Verified));

        // The second game over's record with one kill more than it reaches: rejected, and logged with the user.
        await service.ClaimAsync(player, 1002, second.Kills + 1, second.Record);
        // The rejected claim leaves the earlier verified score in place. It is not lowered to the
        // kills its record does reach.
        Assert.Equal(first.Kills, (await service.CheckedEntryAsync(player.UserId))!.Score);
        Assert.True(log.Has($"Warning: Score {second.Kills + 1} of user {player.UserId} rejected"), string.Join("\n", log.Lines));
        Assert.True(log.Has($"its record reaches {second.Kills} kills"), string.Join("\n", log.Lines));

        // The same record with its true score.
        await service.ClaimAsync(player, 1003, second.Kills, second.Record);
        // The result is not used; the call stands between the claim and the board read, which
        // expects the score to be verified already.
        await service.CheckedEntryAsync(player.UserId);
        // Single also shows that the player has one row after three claims, not one for each.
        var best = (await service.RangeAsync(1, 10)).Single();
        Assert.Equal((player.UserId, second.Kills, true), (best.UserId, best.Score, best.Verified));
    }

    [Fact]
    public async Task A_board_of_all_scores_shows_each_at_once_marks_it_when_verified_and_puts_back_the_last_verified_best()
    {
        var (first, second) = Games();
        var log = new LogLines();
        // AllMarked puts a score on the board before its check, with Verified telling the two
        // states apart; the test above leaves the setting out and sees an empty board instead.
        await using var service = await CheckedService.StartAsync(_verifier, BoardShows.AllMarked, o => o.ConfigureLogging = l => l.AddProvider(log));
        var player = await service.NewGuestAsync();

        await TestService.Read<WriteScoreResponse>(await service.WriteAsync(player, first.Kills, "Tester,3", 2001), ResultCodes.Success);
        // Read before the record is uploaded, so the row can only come from the bare score.
        var shown = (await service.RangeAsync(1, 10)).Single();
        Assert.Equal((first.Kills, false), (shown.Score, shown.Verified));
        await TestService.Read<RunUploadResponse>(await service.UploadAsync(player, 2001, first.Record), ResultCodes.Success);
        Assert.True((await service.CheckedEntryAsync(player.UserId))!.Verified);

        // Claims 50 kills more than the record uploaded below can reach, and more than the
        // verified best, so it takes over the row for now.
        await TestService.Read<WriteScoreResponse>(await service.WriteAsync(player, second.Kills + 50, "Tester,3", 2002), ResultCodes.Success);
        Assert.Equal((second.Kills + 50, false), ((await service.RangeAsync(1, 10)).Single().Score, (await service.RangeAsync(1, 10)).Single().Verified));
        await TestService.Read<RunUploadResponse>(await service.UploadAsync(player, 2002, second.Record), ResultCodes.Success);

        var back = await service.CheckedEntryAsync(player.UserId);
        // The row returns to the first game's kills, the last verified best, and not to
        // second.Kills, although the second record would have reached that. Assert.True is used so
        // that the log can be the failure message.
        Assert.True((first.Kills, true) == (back!.Score, back.Verified), string.Join("\n", log.Lines));
    }

    [Fact]
    public async Task A_record_of_another_build_is_kept_for_a_later_check_and_its_score_is_not_shown()
    {
        var (first, _) = Games();
        await using var service = await CheckedService.StartAsync(_verifier);
        var player = await service.NewGuestAsync();
        // Only the build id is changed, to 16 zero bytes; the inputs and results stay true, so
        // nothing but the build can keep the score from being verified.
        var foreign = Records.Rewritten(first.Record, r => new RunRecord(new byte[16], r.Seed, r.EndFrame, r.Kills, r.Wave, r.Frames, r.Actions));

        await service.ClaimAsync(player, 3001, first.Kills, foreign);

        var runs = service.Server.Core.Checks.Runs;
        // The id is made from board, user and run number, so the test can work it out without
        // asking the service.
        var runId = RunClaim.IdOf(new Service.Storage.BoardKey(TestService.AppKey, 1), player.UserId, 3001);
        RunClaim? claim = null;
        // Polls up to 200 times, 25 ms apart, so about 5 seconds. The pattern covers both null and
        // Queued: a claim not yet stored and one not yet decided keep the loop going, and any
        // other state ends it.
        for (var i = 0; i < 200 && claim?.State is null or RunClaimState.Queued; i++)
        {
            await Task.Delay(25);
            claim = await runs.FindAsync(runId, default);
        }

        Assert.Equal(RunClaimState.UnknownBuild, claim!.State);
        Assert.Contains("played by build 00000000000000000000000000000000", claim.Reason, StringComparison.Ordinal);
        // The run is still listed as one to check, so a verifier of the right build could take it
        // up later; until then the player has no checked entry.
        Assert.Contains(runId, await runs.ToCheckAsync(10, default));
        Assert.Null(await service.CheckedEntryAsync(player.UserId));
    }

    /// <summary>
    /// The second column, how, selects the body and the way of sending in the test; the last is the
    /// result code for that row.
    /// </summary>
    public static TheoryData<string, int, string, int> Refusals => new()
    {
        { "no token", 0, "application/octet-stream", ResultCodes.NoAccessToken },
        { "another user's path", 1, "application/octet-stream", ResultCodes.NotYourUser },
        { "JSON", 2, "application/json", ResultCodes.UnsupportedContentType },
        { "too large", 3, "application/octet-stream", ResultCodes.BodyTooLarge },
        { "empty", 4, "application/octet-stream", ResultCodes.MalformedBody },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task An_upload_that_breaks_the_rules_is_refused_with_its_code(string what, int how, string contentType, int code)
    {
        // The limit is set low so that 1001 bytes are just one too many, while the 100 bytes of
        // the other rows stay well below it.
        await using var service = await CheckedService.StartAsync(_verifier, more: o => o.Limits.MaxRunBytes = 1000);
        var player = await service.NewGuestAsync();
        var other = await service.NewGuestAsync();
        // These bytes are no run record. The rows are refused for how they are sent or for their
        // size, so the content does not matter.
        var record = how switch { 3 => new byte[1001], 4 => [], _ => new byte[100] };

        // Only the first two rows need a special request: one sends "-" as its token, the other
        // puts a second user in the path. The rest differ in body or content type alone.
        var reply = how switch
        {
            0 => await service.UploadAsync(player, 1, record, contentType, token: "-"),
            1 => await service.UploadAsync(player, 1, record, contentType, pathUser: other.UserId),
            _ => await service.UploadAsync(player, 1, record, contentType),
        };

        Assert.True(reply.StatusCode != System.Net.HttpStatusCode.OK, what);
        // The row without a token carries NoAccessToken, which is swapped here for
        // InvalidAccessToken before the comparison; the other codes are compared as they stand.
        await TestService.ExpectError(reply, code == ResultCodes.NoAccessToken ? ResultCodes.InvalidAccessToken : code);
    }
}
