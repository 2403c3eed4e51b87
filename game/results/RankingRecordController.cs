using System.Globalization;
using StreetHoldout.Game.Title;

namespace StreetHoldout.Game.Results;

/// <summary>
/// One row of the board on the game-over screen: flag, name, rank, score and the rank-change mark, with the
/// player's own row in its own colour.
/// </summary>
public sealed class RankingRecordController : Component
{
    /// <summary>The country of an entry whose country cannot be read.</summary>
    public const int FallbackCountry = 3;

    public const string AnonymousName = "anonymous";

    public static readonly Color SameRankColor = new(0.5f, 0.5f, 0.5f, 1f);
    public static readonly Color RoseColor = new(1f, 0f, 0f, 1f);
    public static readonly Color FellColor = new(0f, 0f, 1f, 1f);

    public Image? backgroundImage;
    public Image? flagImage;
    public Label? nameText;
    public Label? rankText;
    public Label? scoreText;
    public Label? deltaRankText;
    public Color bgColorOnMe;
    public Color bgColorOnOther;

    /// <summary>Shown on the player's own row only, so that the row stands out without its colour too (in grey).</summary>
    public GameObject? ownRowMark;

    /// <summary>Shown on a row whose score the replay of its run has verified.</summary>
    public GameObject? verifiedMark;

    /// <summary>
    /// Fills the row from a board entry. Its extra text is "name,country": any other number of commas shows the
    /// entry as "anonymous" with country 0 and score 0; a country that is not a number is the fallback country,
    /// and one outside the list is clamped to it.
    /// </summary>
    public void SetRankByUserInfo(RankingProxy.UserInfo userInfo, Dropdown countryDropDown)
    {
        var parts = (userInfo.extra ?? string.Empty).Split(',');
        string name;
        int country;
        int score;
        if (parts.Length == 2)
        {
            name = parts[0];
            country = int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var read)
                ? Math.Clamp(read, 0, Math.Max(0, countryDropDown.Options.Count - 1))
                : FallbackCountry;
            score = userInfo.score;
        }
        else
        {
            name = AnonymousName;
            country = 0;
            score = 0;
        }

        SetRank(userInfo.rank, userInfo.preRank, name, country, score, countryDropDown);
        var mine = userInfo.userId != null && userInfo.userId == CorvaneProxy.userId;
        if (backgroundImage != null)
        {
            backgroundImage.Color = mine ? bgColorOnMe : bgColorOnOther;
        }

        ownRowMark?.SetActive(mine);
        verifiedMark?.SetActive(userInfo.verified == true);
    }

    /// <summary>Fills the row from its values; <paramref name="country"/> is an index into the dropdown's options.</summary>
    public void SetRank(int rank, int preRank, string name, int country, int score, Dropdown countryDropDown)
    {
        if (flagImage != null)
        {
            // An index outside the list shows no flag rather than failing the row.
            flagImage.Sprite = country >= 0 && country < countryDropDown.Options.Count ? countryDropDown.Options[country].Image : null;
        }

        if (nameText != null)
        {
            nameText.Text = name;
        }

        if (rankText != null)
        {
            rankText.Text = rank.ToString(CultureInfo.InvariantCulture);
        }

        if (scoreText != null)
        {
            scoreText.Text = score.ToString(CultureInfo.InvariantCulture);
        }

        if (deltaRankText != null)
        {
            var delta = (long)preRank - rank;
            if (preRank == 0 || delta == 0)
            {
                deltaRankText.Text = "-";
                deltaRankText.Color = SameRankColor;
            }
            else if (delta > 0)
            {
                deltaRankText.Text = "▲" + delta.ToString(CultureInfo.InvariantCulture);
                deltaRankText.Color = RoseColor;
            }
            else
            {
                deltaRankText.Text = "▼" + delta.ToString(CultureInfo.InvariantCulture);
                deltaRankText.Color = FellColor;
            }
        }
    }
}
