using StreetHoldout.Service.Leaderboard;

namespace StreetHoldout.Service.Storage.Redis;

/// <summary>
/// The form in which names are indexed and searched: the display name upper-cased char by char, which is how
/// an ordinal comparison without case sees it, so a byte prefix of the indexed form is the same match as the
/// SQLite store's StartsWith(prefix, OrdinalIgnoreCase). Zero bytes separate the name from the user ID in the
/// index, so any that a name holds become spaces.
/// </summary>
internal static class SearchName
{
    public static string Of(string extra) => Fold(ExtraText.DisplayName(extra));

    public static string Fold(string name) => name.ToUpperInvariant().Replace('\0', ' ');
}
