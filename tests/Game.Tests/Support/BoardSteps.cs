using StreetHoldout.Game.Results;
using StreetHoldout.Game.Title;
using StreetHoldout.Tests.Support;

namespace StreetHoldout.Game.Tests.Support;

/// <summary>What the board tests read off the game-over screen, and the steps they take on it.</summary>
public static class BoardSteps
{
    public static List<GameObject> RowObjects(this GameHarness game)
    {
        var rows = new List<GameObject>();
        foreach (var child in game.Cover.rankingRecords!.Transform.Children)
        {
            rows.Add(child.GameObject);
        }

        return rows;
    }

    public static RankingRecordController Row(this GameHarness game, int index) =>
        game.RowObjects()[index].GetComponent<RankingRecordController>()!;

    /// <summary>The shown rows as "rank name score", in child order.</summary>
    public static List<string> ShownRows(this GameHarness game)
    {
        var shown = new List<string>();
        foreach (var row in game.RowObjects())
        {
            if (row.ActiveSelf)
            {
                var r = row.GetComponent<RankingRecordController>()!;
                shown.Add($"{r.rankText!.Text} {r.nameText!.Text} {r.scoreText!.Text}");
            }
        }

        return shown;
    }

    /// <summary>The status line over the rows, or null while it is hidden.</summary>
    public static string? BoardStatus(this GameHarness game)
    {
        var status = game.Cover.rankingStatusText!;
        return status.GameObject.ActiveSelf ? status.Text : null;
    }

    public static string English(LocalizedTextSetup text) => text.For(GlobalGameData.Language.ENGLISH);

    /// <summary>Plays into a wave, sets the kill count and loses.</summary>
    public static void LoseWithKills(this GameHarness game, int kills)
    {
        game.RunUntilPlaying();
        game.Game.killCount = kills;
        game.Lose();
    }

    /// <summary>Steps until the chain of this game over has ended: the rows are filled, or the board could not be reached.</summary>
    public static void WaitForBoard(this GameHarness game) =>
        game.Host.PumpUntil(() => game.BoardStatus() == null || game.BoardStatus() == English(GameTexts.BoardUnreachable), what: "The board");

    /// <summary>Restarts from the cover and waits until the next wave plays.</summary>
    public static void Restart(this GameHarness game)
    {
        game.Cover.restartGame();
        game.RunUntilCoverGone();
    }
}
