/*
 * Plays whole games with the automatic player and follows their scores through upload, replay by
 * the real verifier and the board, back to the row on the game-over screen. One test raises the
 * kill count by hand and expects a refusal; the other makes the first upload of the run record
 * fail and expects a second try. RunUntil plays the game on to a state, and PumpUntil then waits
 * for the service and the verifier to answer.
 */
using System.IO;
using System.Linq;
using System.Threading;
using System.Threading.Tasks;
using StreetHoldout.Game.Core;
using StreetHoldout.Game.Results;
using StreetHoldout.Game.Scenes;
using StreetHoldout.Game.Tests.Support;
using StreetHoldout.Game.Title;
using StreetHoldout.Tests.Support;
using StreetHoldout.Verifier;
using StreetHoldout.Verifier.Tests.Support;
using static StreetHoldout.Game.Tests.Support.BoardSteps;

namespace StreetHoldout.Game.Tests.Results;

/// <summary>
/// The game over against the real service with the real verifier plugged in, as the desktop hosts it: the score
/// shows at once, and the player's row comes up marked verified when the replay of the run has reached it.
/// </summary>
public sealed class VerifiedRowTests : IAsyncLifetime
{
    private readonly RunVerifier _verifier = new(contentRoot: GameHarness.ContentRoot, copies: 1);
    private LiveBoard _board = null!;

    public async Task InitializeAsync() => _board = await LiveBoard.StartAsync(options =>
    {
        options.RunVerifier = new ServiceChecks(_verifier);
        // One worker is enough, as the verifier is made with a single copy.
        options.VerifierWorkers = 1;
    });

    public async Task DisposeAsync()
    {
        // The board goes first because its worker uses the verifier.
        await _board.DisposeAsync();
        _verifier.Dispose();
    }

    [Fact]
    public async Task A_game_over_shows_the_row_marked_verified_a_moment_later_and_says_when_a_score_is_not()
    {
        var me = await _board.NewGuestAsync();
        // The seed is fixed so that the run does not vary by chance, and the advert times are cut
        // so that the continue comes quickly.
        using var game = GameHarness.Start(8UL, new Dictionary<string, string>
        {
            ["Debug:Autoplay"] = "onesided",
            ["Ads:VideoSeconds"] = "0.5",
            ["Ads:LoadSeconds"] = "0.2",
        }, OnlineSetup.Online(_board.BaseAddress, me, "Kim", 4));
        var player = game.World.FindObjectOfType<AutoPlayer>()!;

        game.Host.RunUntil(() => game.Game.currentGameState == GamePlay.GameState.GAMEOVER, 600f, "The first game over");
        // Stops automatic play while the test waits on the game-over screen; it is switched on
        // again for the continued wave.
        player.Enabled = false;
        // Read before the continue, because the later checks need the count of the first game
        // over.
        var kills = game.Game.killCount;
        // An empty status alone is not enough: the row must be there and carry its mark as well.
        game.Host.PumpUntil(() => game.BoardStatus() == null && game.ShownRows().Count > 0 && game.Row(0).verifiedMark!.ActiveSelf, what: "The verified row");
        Assert.Equal([$"1 Kim {kills}"], game.ShownRows());
        Assert.Equal(kills, _board.Entry(me.Id)!.Score);

        // A continue, then a count raised by a hundred, as a client that cheats would send it.
        game.Cover.ShowAdButton!.GetComponent<Button>()!.Press();
        game.Host.RunUntil(() => game.Game.currentGameState == GamePlay.GameState.PLAYING, 30f, "The continued wave");
        // The count now says a hundred kills more than the recorded actions lead to, so the replay
        // cannot reach it.
        game.Game.killCount += 100;
        player.Enabled = true;
        game.Host.RunUntil(() => game.Game.currentGameState == GamePlay.GameState.GAMEOVER, 600f, "The second game over");
        player.Enabled = false;
        game.Host.PumpUntil(() => game.BoardStatus() == English(GameTexts.BoardNotVerified), what: "The refusal");

        // The refused score leaves the earlier row, its mark and the board's entry as they were.
        Assert.Equal([$"1 Kim {kills}"], game.ShownRows());
        Assert.True(game.Row(0).verifiedMark!.ActiveSelf);
        Assert.Equal(kills, _board.Entry(me.Id)!.Score);
    }
    [Fact]
    public async Task A_run_record_whose_upload_fails_is_kept_with_its_score_and_goes_again_until_the_row_is_verified()
    {
        var me = await _board.NewGuestAsync();
        await using var standIn = new StandInServer();
        var refused = 0;
        // Exchange returns the old value, so only the first request under "/runs/" gets the 503.
        // The path is tested first; otherwise some other request would use up the refusal. All the
        // rest goes on to the live board.
        standIn.Otherwise = (r, c) => r.Path.StartsWith("/runs/", StringComparison.Ordinal) && Interlocked.Exchange(ref refused, 1) == 0
            ? c.RespondJsonAsync(503, """{"header":{"resultCode":50300,"resultMessage":"busy","isSuccessful":false}}""")
            : StandInServer.ForwardAsync(_board.BaseAddress, r, c);
        using var game = GameHarness.Start(8UL, new Dictionary<string, string> { ["Debug:Autoplay"] = "onesided" }, OnlineSetup.Online(standIn.BaseAddress, me, "Kim", 4));
        var player = game.World.FindObjectOfType<AutoPlayer>()!;
        var runs = Path.Join(game.DataFolder, RankingOutbox.RunFolder);

        game.Host.RunUntil(() => game.Game.currentGameState == GamePlay.GameState.GAMEOVER, 600f, "The game over");
        player.Enabled = false;
        var kills = game.Game.killCount;
        // refused turns 1 before the game has handled the reply, so the test also waits until no
        // entry is being sent.
        game.Host.PumpUntil(() => refused == 1 && RankingOutbox.Of(game.World).Entries.All(e => !e.sending), what: "The refused upload");

        // The score waits unchecked, off the board; the write stays kept, with its record beside it, for the next try.
        Assert.Single(RankingOutbox.Of(game.World).Entries);
        Assert.Single(Directory.GetFiles(runs));
        // The board already has an entry for the player, but with score 0 and rank 0 until the run
        // has been checked.
        Assert.Equal((0, 0), (_board.Entry(me.Id)!.Score, _board.Entry(me.Id)!.Rank));

        // Lets the wait before the next try run out in game time.
        game.Host.RunFor(6f);
        game.Host.PumpUntil(() => game.BoardStatus() == null && game.ShownRows().Count > 0 && game.Row(0).verifiedMark!.ActiveSelf, what: "The verified row");
        Assert.Equal([$"1 Kim {kills}"], game.ShownRows());
        Assert.Equal(kills, _board.Entry(me.Id)!.Score);
        Assert.Empty(RankingOutbox.Of(game.World).Entries);
        // The record's file goes together with its outbox entry once the score is settled.
        Assert.Empty(Directory.GetFiles(runs));
        // One refused upload and one that got through; a third would mean the record was sent
        // again needlessly.
        Assert.Equal(2, standIn.Requests.Count(r => r.Path.StartsWith("/runs/", StringComparison.Ordinal)));
    }
}
