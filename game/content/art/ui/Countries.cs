namespace StreetHoldout.Game.Content.Art.Ui;

/// <summary>
/// The countries in country-index order, the order of the title screen, the leaderboard and the flags of
/// <c>ui/flags.art</c>: index 3 is the fallback, 9 and 10 pick Japanese and Korean.
/// </summary>
internal static class Countries
{
    public static readonly string[] Names =
    [
        "United States", "United Kingdom", "Canada", "Australia", "Germany",
        "France", "Spain", "Italy", "Brazil", "Japan",
        "South Korea", "China", "Taiwan", "India", "Russia",
        "Mexico", "Indonesia", "Thailand", "Philippines", "Vietnam",
    ];
}
