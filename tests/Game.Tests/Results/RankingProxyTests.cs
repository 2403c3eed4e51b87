/*
 * Checks what the leaderboard client does with refusals, with replies that report failure, with
 * callbacks that throw and with the JSON of its records. Proxy() puts the world online against a
 * given service as the test's guest account and then makes the client. A call returns before its
 * reply is there, so each test pumps the host until the callback has run or an error line has
 * appeared.
 */
using System.Linq;
using System.Text.Json;
using System.Threading.Tasks;
using StreetHoldout.Game.Results;
using StreetHoldout.Game.Tests.Support;
using StreetHoldout.Tests.Support;

namespace StreetHoldout.Game.Tests.Results;

/// <summary>The leaderboard client's replies and failures, against the real service (and a stand-in for what it never sends).</summary>
public sealed class RankingProxyTests : IAsyncLifetime
{
    private readonly BareWorld _world = new();
    private LiveBoard _board = null!;
    private TestAccount _me = null!;

    public async Task InitializeAsync()
    {
        _board = await LiveBoard.StartAsync();
        // The account is made on the board, so the board has to be running first.
        _me = await _board.NewGuestAsync();
    }

    public async Task DisposeAsync()
    {
        _world.Dispose();
        await _board.DisposeAsync();
    }

    private HeadlessHost Host => _world.Host;

    private RankingProxy Proxy(Uri service)
    {
        // The world needs its service address and account before the client is used.
        OnlineSetup.Online(service, _me)(_world.World);
        return new RankingProxy(_world.World);
    }

    private List<string> Errors() => Host.LogLines.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToList();

    [Fact]
    public void An_error_status_logs_one_line_and_calls_nothing()
    {
        var proxy = Proxy(_board.BaseAddress);
        var called = 0;
        // The service refuses a range that starts at 0 with code 40003 and the negative score
        // below with 40002.
        proxy.LoadRankings(0, 10, _ => called++);
        proxy.WriteMyScore(_me.Id, -5, "Kim", 1, _ => called++);
        Host.PumpUntil(() => Errors().Count == 2);
        // Pumps on after both errors so that a late callback or a repeated line would still be
        // caught.
        Host.PumpFor(0.1);

        var errors = Errors();
        Assert.Equal(2, errors.Count);
        Assert.Contains(errors, e => e.Contains("answered 400", StringComparison.Ordinal) && e.Contains("40003", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.Contains("40002", StringComparison.Ordinal) && e.EndsWith("the score was refused and is dropped", StringComparison.Ordinal));
        Assert.Equal(0, called);
        // A refused score is not kept for another try, unlike a rate-limited one: the same score
        // would be refused again.
        Assert.Empty(RankingOutbox.Of(_world.World).Entries);
    }

    [Fact]
    public async Task A_reply_that_says_it_failed_is_still_passed_on()
    {
        await using var standIn = new StandInServer();
        // HTTP status 200 with a header that reports failure. The client goes by the status, so
        // callers have to look at isSuccessful themselves.
        standIn.Next((_, c) => c.RespondJsonAsync(200, """{"header":{"resultCode":12,"resultMessage":"odd","isSuccessful":false},"transactionId":3}"""));
        RankingProxy.SingleUserInfoResponse? reply = null;
        Proxy(standIn.BaseAddress).LoadMyRanking("abc", r => reply = r);
        Host.PumpUntil(() => reply != null);

        Assert.False(reply!.header!.isSuccessful);
        Assert.Equal((12, "odd", 3), (reply.header.resultCode, reply.header.resultMessage, reply.transactionId));
        // Members absent from the reply stay null, which a caller must expect.
        Assert.Null(reply.userInfo);
        Assert.Empty(Errors());
    }

    [Fact]
    public void A_fault_inside_a_callback_is_logged_as_one_line()
    {
        var proxy = Proxy(_board.BaseAddress);
        // The request itself succeeds; the exception comes from the caller's code while the reply
        // is handed over.
        proxy.LoadRankings(1, 10, _ => throw new InvalidOperationException("the list has no rows"));
        Host.PumpUntil(() => Errors().Count > 0);
        Host.PumpFor(0.1);

        // The line is the exception's message alone, without type or stack trace.
        Assert.Equal(["the list has no rows"], Errors());
    }

    [Fact]
    public void Records_read_members_by_their_field_names_skip_unknown_ones_and_show_as_indented_JSON()
    {
        // Unknown members sit at each level ("trace", "factor", "badge", "more"), among them an
        // object and an array, so skipping has to cover nested values too.
        const string json = """{"header":{"resultCode":0,"resultMessage":"","isSuccessful":true,"trace":"x"},"transactionId":9,"userInfosByRange":{"resultCode":0,"factor":1,"userInfos":[{"userId":"u1","score":57,"rank":1,"preRank":3,"extra":"Usr42,10","date":"2026-12-24","badge":{"a":1}}]},"more":[1,2]}""";
        var reply = JsonSerializer.Deserialize(json, RankingJson.Default.MultiUserInfoResponse)!;
        var info = reply.userInfosByRange!.userInfos![0]!;

        Assert.Equal(("u1", 57, 1, 3, "Usr42,10", "2026-12-24"), (info.userId, info.score, info.rank, info.preRank, info.extra, info.date));
        // "resultCode" is shown as 0 although the user's entry in the JSON has none: the record
        // has that field itself. Line endings are evened out because the raw string takes those of
        // the source file.
        Assert.Equal(
            """
            {
              "resultCode": 0,
              "userId": "u1",
              "score": 57,
              "rank": 1,
              "preRank": 3,
              "extra": "Usr42,10",
              "date": "2026-12-24"
            }
            """.ReplaceLineEndings("\n"),
            info.ToString().ReplaceLineEndings("\n"));
        Assert.StartsWith("{\n  \"header\": {\n    \"resultCode\": 0,", reply.ToString().ReplaceLineEndings("\n"), StringComparison.Ordinal);
        // Not each record prints as JSON; this one keeps the default text, its type name.
        Assert.Equal(typeof(RankingProxy.WriteScoreResponse).ToString(), new RankingProxy.WriteScoreResponse().ToString());
    }
}
