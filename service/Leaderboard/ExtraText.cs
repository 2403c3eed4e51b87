using System.Globalization;

namespace StreetHoldout.Service.Leaderboard;

/// <summary>
/// The free text written with a score: the display name, a comma and the country index, such as "Usr42,10".
/// Game clients show a text with no comma or more than one as "anonymous", and a country that is not a number
/// as country 3; the search and the page read it the same way.
/// </summary>
public static class ExtraText
{
    public const string Anonymous = "anonymous";
    public const int FallbackCountry = 3;

    /// <summary>The name as clients show it.</summary>
    public static string DisplayName(string? extra)
    {
        var parts = (extra ?? string.Empty).Split(',');
        return parts.Length == 2 ? parts[0] : Anonymous;
    }

    /// <summary>Why the text cannot be stored, or null when it can.</summary>
    public static string? Problem(string extra, int maxLength)
    {
        if (extra.Length > maxLength)
        {
            return $"extra is longer than {maxLength} characters";
        }

        for (var i = 0; i < extra.Length; i++)
        {
            var c = extra[i];
            if (char.IsHighSurrogate(c) && i + 1 < extra.Length && char.IsLowSurrogate(extra[i + 1]))
            {
                i++;
                continue;
            }

            switch (CharUnicodeInfo.GetUnicodeCategory(c))
            {
                case UnicodeCategory.Control:
                case UnicodeCategory.Surrogate:
                case UnicodeCategory.LineSeparator:
                case UnicodeCategory.ParagraphSeparator:
                    return "extra holds a control character";
            }
        }

        return null;
    }
}
