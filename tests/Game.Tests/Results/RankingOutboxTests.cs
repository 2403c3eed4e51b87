using System.Threading.Tasks;
using StreetHoldout.Game.Results;
using StreetHoldout.Game.Tests.Support;
using StreetHoldout.Tests.Support;

namespace StreetHoldout.Game.Tests.Results;

/// <summary>Scores the leaderboard has not taken yet: kept in the data folder and sent again until it answers.</summary>
public sealed class RankingOutboxTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before each test, so no test sees another's
    /// scores.
    /// </summary>
    private LiveBoard _board = null!;

    public async Task InitializeAsync() => _board = await LiveBoard.StartAsync();

    public async Task DisposeAsync() => await _board.DisposeAsync();

    [Fact]
    public async Task A_game_closed_while_its_write_is_under_way_loses_no_score()
    {
        var me = await _board.NewGuestAsync();
        await using var standIn = new StandInServer();
        var received = new TaskCompletionSource();
        standIn.Otherwise = async (_, c) =>
        {
            // The write reaches a server that never answers; the game is closed meanwhile.
            received.TrySetResult();
            await Task.Delay(System.Threading.Timeout.Infinite, c.Stopping);
        };
        var closed = GameHarness.Start(beforeScene: OnlineSetup.Online(standIn.BaseAddress, me, "Kim", 9));
        closed.LoseWithKills(12);
        closed.Host.PumpUntil(() => received.Task.IsCompleted, what: "The write at the server");

        // The next start, on the same data folder, with the service reachable: no game needs to end first.
        using var next = GameHarness.Start(beforeScene: OnlineSetup.Online(_board.BaseAddress, me, "Kim", 9), dataFolder: closed.DataFolder);
        // An entry leaves the outbox once its write is settled, so an empty outbox marks the end
        // of the resend.
        next.Host.PumpUntil(() => RankingOutbox.Of(next.World).Entries.Count == 0, what: "The kept score sent");

        // The score and the name with its flag number are those of the closed game, so they came
        // from the data folder.
        Assert.Equal(new BoardEntry(me.Id, 12, 1, 0, "Kim,9"), _board.Entry(me.Id));
        Assert.Equal(1, next.Host.LogLines.Count("reached the leaderboard"));
    }

    [Fact]
    public async Task A_rate_limited_write_waits_as_long_as_asked_then_goes_again()
    {
        var me = await _board.NewGuestAsync();
        await using var standIn = new StandInServer();
        standIn.ForwardTo(_board.BaseAddress);
        // Only the first request gets this 429; later ones are forwarded to the live board.
        standIn.Next((_, c) => c.RespondJsonAsync(429, """{"header":{"resultCode":42901,"resultMessage":"slow down","isSuccessful":false}}""", ("Retry-After", "30")));
        using var world = new BareWorld();
        OnlineSetup.Online(standIn.BaseAddress, me)(world.World);
        var outbox = RankingOutbox.Of(world.World);
        var written = 0;
        new RankingProxy(world.World).WriteMyScore(me.Id, 21, "Kim", 4, _ => written++);
        // Waits for the log line too, since the request is counted before its answer has been
        // handled and the wait begins.
        world.Host.PumpUntil(() => standIn.Requests.Count == 1 && world.Host.LogLines.Count("answered 429") == 1);

        // 25 of the 30 seconds asked for: nothing may be sent yet. The short pump after it gives a
        // request sent too early time to show up.
        world.Host.RunFor(25f);
        world.Host.PumpFor(0.2);
        Assert.Single(standIn.Requests);
        Assert.Single(outbox.Entries);

        // 25 + 6 = 31 seconds, just past the wait.
        world.Host.RunFor(6f);
        world.Host.PumpUntil(() => outbox.Entries.Count == 0, what: "The second try");
        Assert.Equal(21, _board.Entry(me.Id)!.Score);
        Assert.Equal(2, standIn.Requests.Count);
        // The caller's callback is not run for a write that only succeeds on a later try.
        Assert.Equal(0, written);
        Assert.Equal(1, world.Host.LogLines.Count("answered 429"));
    }

    [Fact]
    public void The_outbox_is_bounded_survives_a_restart_and_keeps_transaction_ids_rising()
    {
        using var first = new BareWorld();
        var outbox = RankingOutbox.Of(first.World);
        // An id is the clock's time, or one more than the last id if that is larger. The same
        // second gives + 1, and a clock set back an hour still gives + 2.
        Assert.Equal(OnlineSetup.Now, outbox.NextTransactionId(OnlineSetup.Now));
        Assert.Equal(OnlineSetup.Now + 1, outbox.NextTransactionId(OnlineSetup.Now));
        Assert.Equal(OnlineSetup.Now + 2, outbox.NextTransactionId(OnlineSetup.Now - 3600));
        // Runs once more than the limit, so the first entry, with score 0, is pushed out and score
        // 1 becomes the oldest.
        for (var i = 0; i <= RankingOutbox.MaxEntries; i++)
        {
            outbox.Keep("u1", new RankingProxy.WriteScoreRequestBody { transactionId = outbox.NextTransactionId(OnlineSetup.Now), score = i, extra = "Kim," + i });
        }

        Assert.Equal(RankingOutbox.MaxEntries, outbox.Entries.Count);
        Assert.Equal(1, outbox.Entries[0].body.score);
        Assert.Equal(1, first.Host.LogLines.Count("the oldest (0, transaction"));

        // The first world is still open, so the entries must already be on disk and not wait for a
        // clean exit.
        var again = new HeadlessHost(new WorldOptions { Storage = new Storage(first.DataFolder) });
        var reloaded = RankingOutbox.Of(again.World);
        Assert.Equal(RankingOutbox.MaxEntries, reloaded.Entries.Count);
        Assert.Equal(("u1", 12, "Kim,12"), (reloaded.Entries[^1].userId, reloaded.Entries[^1].body.score, reloaded.Entries[^1].body.extra));
        // The loop used + 3 to + 15 for its 13 entries, so the next id is + 16 even though the
        // clock still says Now.
        Assert.Equal(OnlineSetup.Now + 16, reloaded.NextTransactionId(OnlineSetup.Now));
        // Ids are capped at the largest int when the clock is beyond it.
        Assert.Equal(int.MaxValue, reloaded.NextTransactionId(long.MaxValue));
    }
}
