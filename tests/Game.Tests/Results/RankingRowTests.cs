/*
 * Checks how one leaderboard entry is turned into the texts, flag, rank mark and colours of a row.
 * The row and the flag list come from the cover of a started game, and each test calls
 * SetRankByUserInfo directly, so no service is involved. Whose row it is depends on the static
 * CorvaneProxy.userId.
 */
using StreetHoldout.Game.Results;
using StreetHoldout.Game.Tests.Support;
using StreetHoldout.Game.Title;

namespace StreetHoldout.Game.Tests.Results;

/// <summary>A board row of the real game-over screen, filled from leaderboard entries, with the game's twenty flags.</summary>
public sealed class RankingRowTests : IDisposable
{
    private readonly GameHarness _game = GameHarness.Start();

    public void Dispose()
    {
        // The id is static and outlives the test; left set, it could mark a row as the player's
        // own in a later one.
        CorvaneProxy.userId = null;
        _game.Dispose();
    }

    private RankingRecordController Row => _game.Cover.rankingRecords!.Transform.Children[0].GameObject.GetComponent<RankingRecordController>()!;

    private Dropdown Flags => _game.Cover.flagsDropDown!;

    /// <summary>
    /// The text must split at exactly one comma, or the row shows "anonymous", flag 0 and score 0
    /// whatever the entry's score. The flag number is held to 0 to 19, so 99 gives 19 and -4 gives
    /// 0; text that is no int, or overflows one, gives flag 3.
    /// </summary>
    [Theory]
    [InlineData("Usr42,10", 57, "Usr42", 10, 57)]
    [InlineData("Kim,99", 5, "Kim", 19, 5)]
    [InlineData("Kim,-4", 5, "Kim", 0, 5)]
    [InlineData("Kim,x", 5, "Kim", 3, 5)]
    [InlineData("Kim,99999999999", 5, "Kim", 3, 5)]
    [InlineData(",4", 8, "", 4, 8)]
    [InlineData("A,B,1", 5, "anonymous", 0, 0)]
    [InlineData("Usr7", 5, "anonymous", 0, 0)]
    [InlineData("", 5, "anonymous", 0, 0)]
    [InlineData(null, 5, "anonymous", 0, 0)]
    public void The_extra_text_gives_the_name_flag_and_score(string? extra, int score, string name, int flag, int shownScore)
    {
        Assert.Equal(20, Flags.Options.Count);
        Row.SetRankByUserInfo(new RankingProxy.UserInfo { rank = 12, extra = extra, score = score, userId = "someone" }, Flags);

        Assert.Equal(name, Row.nameText!.Text);
        Assert.Same(Flags.Options[flag].Image, Row.flagImage!.Sprite);
        Assert.Equal(shownScore.ToString(System.Globalization.CultureInfo.InvariantCulture), Row.scoreText!.Text);
        Assert.Equal("12", Row.rankText!.Text);
    }

    /// <summary>
    /// The mark is preRank minus rank: 7 - 4 = 3 places up, 4 - 7 = -3 with its sign kept. A
    /// preRank of 0 means no earlier rank to compare and shows "-" like an unchanged one.
    /// </summary>
    [Theory]
    [InlineData(4, 0, "-", 0.5f, 0.5f, 0.5f)]
    [InlineData(5, 5, "-", 0.5f, 0.5f, 0.5f)]
    [InlineData(4, 7, "▲3", 1f, 0f, 0f)]
    [InlineData(7, 4, "▼-3", 0f, 0f, 1f)]
    public void The_mark_shows_how_the_rank_moved(int rank, int preRank, string mark, float r, float g, float b)
    {
        Row.SetRankByUserInfo(new RankingProxy.UserInfo { rank = rank, preRank = preRank, extra = "Kim,1", score = 3 }, Flags);

        Assert.Equal(mark, Row.deltaRankText!.Text);
        Assert.Equal(new Color(r, g, b, 1f), Row.deltaRankText.Color);
    }

    /// <summary>
    /// Ids are compared by exact case, and a missing player id does not match a missing owner.
    /// </summary>
    [Theory]
    [InlineData("Ab12", "Ab12", true)]
    [InlineData("Ab12", "ab12", false)]
    [InlineData(null, null, false)]
    public void The_players_own_row_has_its_own_colour_even_when_anonymous(string? player, string? owner, bool mine)
    {
        CorvaneProxy.userId = player;
        Row.SetRankByUserInfo(new RankingProxy.UserInfo { rank = 1, extra = "A,B,1", userId = owner }, Flags);

        Assert.Equal("anonymous", Row.nameText!.Text);
        Assert.Equal(mine ? Row.bgColorOnMe : Row.bgColorOnOther, Row.backgroundImage!.Color);
        Assert.Equal(mine, Row.ownRowMark!.ActiveSelf);
        // Were the two colours equal, the colour check above would pass for the wrong row.
        Assert.NotEqual(Row.bgColorOnMe, Row.bgColorOnOther);
    }
}
