/*
 * Checks what a lost game sends to the leaderboard and what the game-over cover then shows. The
 * chain writes the score, uploads the run record, reads the player's rank and then reads a range
 * of rows around it. Tests start a game with an account from LiveBoard, lose it with a set kill
 * count, wait for the board, and compare the cover's rows with the entry the service holds. Where
 * the requests themselves matter, a StandInServer sits between, recording them and forwarding them
 * to the board unless a reply was queued with Next.
 */
using System.Linq;
using System.Threading.Tasks;
using StreetHoldout.Game.Results;
using StreetHoldout.Game.Tests.Support;
using StreetHoldout.Game.Title;
using StreetHoldout.Tests.Support;
using static StreetHoldout.Game.Tests.Support.BoardSteps;

namespace StreetHoldout.Game.Tests.Results;

/// <summary>The leaderboard chain of the game-over screen, against the real service in this process.</summary>
public sealed class GameOverBoardTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test and each theory row, so every one gets
    /// its own board. InitializeAsync fills the field before the test body runs, which is why the
    /// null! is not seen there.
    /// </summary>
    private LiveBoard _board = null!;

    public async Task InitializeAsync() => _board = await LiveBoard.StartAsync();

    public async Task DisposeAsync() => await _board.DisposeAsync();

    [Fact]
    public async Task The_first_game_over_writes_the_score_and_shows_the_players_row_in_its_colour()
    {
        var me = await _board.NewGuestAsync();
        using var game = GameHarness.Start(beforeScene: OnlineSetup.Online(_board.BaseAddress, me, "Usr42", 10));
        game.LoseWithKills(7);
        // Read straight after the loss, before WaitForBoard lets the replies come in, so the
        // loading text is still there.
        Assert.Equal(English(GameTexts.BoardLoading), game.BoardStatus());

        game.WaitForBoard();

        Assert.Null(game.BoardStatus());
        Assert.Equal(["1 Usr42 7"], game.ShownRows());
        var row = game.Row(0);
        Assert.Equal(row.bgColorOnMe, row.backgroundImage!.Color);
        // The 10 given at the start travels after the comma in the entry's extra text and is an
        // index into the flag list, so the row must show the very sprite of that option.
        Assert.Same(game.Cover.flagsDropDown!.Options[10].Image, row.flagImage!.Sprite);
        Assert.Equal(new BoardEntry(me.Id, 7, 1, 0, "Usr42,10"), _board.Entry(me.Id));
        Assert.Equal(1, game.Host.LogLines.Count("1 : Usr42,10"));
        Assert.True(game.Host.LogLines.Has(LogLevel.Info, "Leaderboard: score 7 written; 1 of the ranks around the player shown."));
        Assert.Empty(RankingOutbox.Of(game.World).Entries);
    }

    /// <summary>
    /// The first rank asked for is the player's rank minus 5, held at 1 or above: 6 gives 1, 7
    /// gives 2 and 50 gives 45.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(6, 1)]
    [InlineData(7, 2)]
    [InlineData(50, 45)]
    public async Task The_rows_start_five_ranks_above_the_player(int rank, int start)
    {
        var others = new List<Task>();
        // Fills the ranks above the player with rank - 1 guests, scoring from 999 down. For rank
        // 50 that is 49 rivals down to 951, all above the player's 5.
        for (var i = 1; i < rank; i++)
        {
            // The lambdas run later and share the loop variable; a copy made in each pass gives
            // each guest its own score.
            var score = 1000 - i;
            others.Add(Task.Run(async () => await _board.WriteAsync(await _board.NewGuestAsync(), score, $"P{score},1")));
        }

        await Task.WhenAll(others);
        await using var standIn = new StandInServer();
        standIn.ForwardTo(_board.BaseAddress);
        var me = await _board.NewGuestAsync();
        using var game = GameHarness.Start(beforeScene: OnlineSetup.Online(standIn.BaseAddress, me, "Me", 2));

        game.LoseWithKills(5);
        game.WaitForBoard();

        // The range read closes the chain, so it is the last request once the board is done.
        var range = standIn.Requests.Last();
        Assert.Equal($"start={start}&size=10", range.Query);
        var shown = game.ShownRows();
        // Nobody ranks below the player, so the page ends at the player's row, whose index is rank
        // - start: rank 7 from start 2 gives 6 rows, and rank 1 gives one.
        Assert.Equal(Math.Min(10, rank - start + 1), shown.Count);
        Assert.Equal($"{rank} Me 5", shown[rank - start]);
        for (var i = 0; i < 10; i++)
        {
            // Ten row objects exist whatever the count, so those past the last entry must be
            // switched off.
            Assert.Equal(i < shown.Count, game.RowObjects()[i].ActiveSelf);
        }

        Assert.Equal(game.Row(rank - start).bgColorOnMe, game.Row(rank - start).backgroundImage!.Color);
        // The first row has the colour for others unless the player holds it, which among these
        // cases happens for rank 1.
        Assert.Equal(game.Row(0).bgColorOnOther == game.Row(0).backgroundImage!.Color, rank != start);
    }

    [Fact]
    public async Task A_rank_of_0_reads_from_rank_1()
    {
        await using var standIn = new StandInServer();
        standIn.ForwardTo(_board.BaseAddress);
        var me = await _board.NewGuestAsync();
        using var game = GameHarness.Start(beforeScene: OnlineSetup.Online(standIn.BaseAddress, me));
        game.RunUntilPlaying();
        game.Game.killCount = 4;
        standIn.Next((_, c) => StandInServer.ForwardAsync(_board.BaseAddress, _, c));
        standIn.Next((_, c) => c.RespondJsonAsync(200, $$$"""{"header":{"resultCode":0,"resultMessage":"","isSuccessful":true},"transactionId":0,"userInfo":{"userId":"{{{me.Id}}}","score":4,"rank":0,"preRank":0,"extra":"Usr42,10"}}"""));
        game.Lose();
        game.WaitForBoard();

        Assert.Equal("start=1&size=10", standIn.Requests.Last().Query);
    }

    [Fact]
    public async Task The_three_requests_go_out_as_the_board_expects()
    {
        await using var standIn = new StandInServer();
        standIn.ForwardTo(_board.BaseAddress);
        var me = await _board.NewGuestAsync();
        // An empty name still leaves the comma in the extra text, so it reads ",10", and the row
        // shows two spaces between rank and score.
        using var game = GameHarness.Start(beforeScene: OnlineSetup.Online(standIn.BaseAddress, me, string.Empty, 10));
        game.LoseWithKills(57);
        game.WaitForBoard();

        // Beside the protocol's three requests, the game's run record goes up right after the write.
        var all = standIn.Requests.ToArray();
        Assert.Equal(4, all.Length);
        // The position is part of the check: the upload must come second, right behind the write.
        // It is then taken out so that the three protocol requests can be compared by index.
        var run = all[1];
        Assert.Equal(("POST", $"/runs/v1/appkeys/{LiveBoard.AppKey}/factors/1/users/{me.Id}/{OnlineSetup.Now}"), (run.Method, run.Target));
        Assert.Equal("application/octet-stream", run.Header("Content-Type"));
        Assert.Equal("SHRR"u8.ToArray(), run.Body[..4]);
        var requests = all.Where(r => r != run).ToArray();
        var users = LiveBoard.UsersPath;
        Assert.Equal(("POST", $"{users}/{me.Id}/score-with-extra"), (requests[0].Method, requests[0].Target));
        // With two dollar signs, the raw string takes single braces as JSON and doubled ones as
        // inserted values.
        Assert.Equal($$"""{"transactionId":{{OnlineSetup.Now}},"score":57,"extra":",10"}""", requests[0].BodyText);
        Assert.Equal(("GET", $"{users}?userId={me.Id}"), (requests[1].Method, requests[1].Target));
        Assert.Equal(("GET", $"{users}?start=1&size=10"), (requests[2].Method, requests[2].Target));
        foreach (var request in requests)
        {
            Assert.Equal("application/json; charset=UTF-8", request.Header("Content-Type"));
            Assert.Equal("Bearer " + me.Token, request.Header("Authorization"));
        }

        Assert.Empty(requests[1].Body);
        Assert.Empty(requests[2].Body);
        Assert.Equal(["1  57"], game.ShownRows());
    }

    [Fact]
    public async Task A_late_reply_of_an_earlier_game_over_leaves_the_later_rows_alone()
    {
        await using var standIn = new StandInServer();
        standIn.ForwardTo(_board.BaseAddress);
        var me = await _board.NewGuestAsync();
        using var game = GameHarness.Start(beforeScene: OnlineSetup.Online(standIn.BaseAddress, me, "Kim", 4));
        // The first source keeps a reply back until the test lets it go, and the second tells when
        // it has been sent, so the late arrival is timed by the test and not by chance.
        var held = new TaskCompletionSource();
        var answered = new TaskCompletionSource();
        var stale = """{"header":{"resultCode":0,"resultMessage":"","isSuccessful":true},"transactionId":0,"userInfosByRange":{"resultCode":0,"factor":1,"userInfos":[{"userId":"x","score":1,"rank":1,"preRank":0,"extra":"Stale,1"}]}}""";
        game.RunUntilPlaying();
        game.Game.killCount = 3;
        // Queued replies are used up in request order: two pass through and the third waits on
        // held. Requests after that go to the board through the standing ForwardTo.
        standIn.Next((r, c) => StandInServer.ForwardAsync(_board.BaseAddress, r, c));
        standIn.Next((r, c) => StandInServer.ForwardAsync(_board.BaseAddress, r, c));
        standIn.Next(async (_, c) =>
        {
            await held.Task;
            await c.RespondJsonAsync(200, stale);
            answered.SetResult();
        });
        game.Lose();
        // The third request has to arrive before the restart; otherwise the held reply would be
        // handed to a request of the second game.
        game.Host.PumpUntil(() => standIn.Requests.Count == 3, what: "The first range read");

        game.Restart();
        game.LoseWithKills(9);
        game.WaitForBoard();
        Assert.Equal(["1 Kim 9"], game.ShownRows());

        held.SetResult();
        game.Host.PumpUntil(() => answered.Task.IsCompleted, what: "The late reply");
        // A reply that was sent has not yet been handled by the game; the extra pumping gives a
        // wrong overwrite time to reach the rows before they are checked.
        game.Host.PumpFor(0.3);

        Assert.Equal(["1 Kim 9"], game.ShownRows());
        Assert.Null(game.BoardStatus());
        Assert.Equal(9, _board.Entry(me.Id)!.Score);
    }

    [Fact]
    public async Task A_failed_request_says_the_board_could_not_be_reached_and_the_rows_keep_what_they_showed()
    {
        await using var standIn = new StandInServer();
        standIn.ForwardTo(_board.BaseAddress);
        var me = await _board.NewGuestAsync();
        using var game = GameHarness.Start(beforeScene: OnlineSetup.Online(standIn.BaseAddress, me, "Kim", 4));
        // A first game over that succeeds puts "1 Kim 3" in the rows, which gives the later
        // failure something to keep.
        game.LoseWithKills(3);
        game.WaitForBoard();
        game.Restart();

        game.RunUntilPlaying();
        game.Game.killCount = 8;
        // The write and the upload of its run record go through; the rank read fails.
        standIn.Next((r, c) => StandInServer.ForwardAsync(_board.BaseAddress, r, c));
        standIn.Next((r, c) => StandInServer.ForwardAsync(_board.BaseAddress, r, c));
        standIn.Next((_, c) => c.RespondJsonAsync(503, """{"header":{"resultCode":50301,"resultMessage":"store unavailable","isSuccessful":false}}"""));
        game.Lose();
        game.WaitForBoard();

        Assert.Equal(English(GameTexts.BoardUnreachable), game.BoardStatus());
        // The board already holds 8, as the last assertion shows, but the chain stops at the rank
        // read and no new range is fetched, so the rows stay at 3.
        Assert.Equal(["1 Kim 3"], game.ShownRows());
        Assert.Equal(1, game.Host.LogLines.Count("answered 503"));
        Assert.True(game.Host.LogLines.Has(LogLevel.Info, "Leaderboard: the chain stopped at a failed request"));
        Assert.Equal(8, _board.Entry(me.Id)!.Score);
    }

    [Fact]
    public async Task Without_an_account_nothing_is_sent_and_the_board_says_so()
    {
        await using var standIn = new StandInServer();
        using var game = GameHarness.Start(beforeScene: OnlineSetup.Online(standIn.BaseAddress, null));
        game.LoseWithKills(6);
        // There is no reply to wait for here, so a fixed stretch of time gives an unwanted request
        // the chance to show up.
        game.Host.PumpFor(0.3);

        Assert.Equal(English(GameTexts.BoardOffline), game.BoardStatus());
        Assert.Empty(standIn.Requests);
        // Without an account the score isn't kept for later either, unlike that of a known player
        // whose token is missing.
        Assert.Empty(RankingOutbox.Of(game.World).Entries);
        Assert.Empty(game.ShownRows());
    }

    [Fact]
    public async Task A_known_player_without_a_token_keeps_the_score_until_a_token_comes()
    {
        var me = await _board.NewGuestAsync();
        var token = me.Token;
        // The id stays known while the token is gone, so the score can't reach the board and has
        // to wait in the outbox.
        me.Token = null;
        using var game = GameHarness.Start(beforeScene: OnlineSetup.Online(_board.BaseAddress, me, "Kim", 4));
        game.LoseWithKills(6);
        game.WaitForBoard();

        Assert.Equal(English(GameTexts.BoardUnreachable), game.BoardStatus());
        Assert.Equal(6, Assert.Single(RankingOutbox.Of(game.World).Entries).body.score);
        Assert.Null(_board.Entry(me.Id));

        // The token goes back on the account object handed to the game at the start. After the
        // restart the outbox has to empty without another loss.
        me.Token = token;
        game.Restart();
        game.Host.PumpUntil(() => RankingOutbox.Of(game.World).Entries.Count == 0, what: "The kept score sent");
        Assert.Equal(6, _board.Entry(me.Id)!.Score);
    }
}
