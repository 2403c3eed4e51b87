using System.Globalization;

namespace StreetHoldout.Game.Presentation;

/// <summary>
/// The texts of small whole numbers, each made once: counters that change in play (a window's bullets, the
/// combo) show a kept string instead of making a new one at every change. The first hundred are made up front,
/// so even a number's first showing in play makes nothing.
/// </summary>
public static class NumberTexts
{
    private static readonly string[] Kept = Prepared(1000, 100);

    private static string[] Prepared(int size, int made)
    {
        var kept = new string[size];
        for (var i = 0; i < made; i++)
        {
            kept[i] = i.ToString(CultureInfo.InvariantCulture);
        }

        return kept;
    }

    public static string Of(int value) =>
        value >= 0 && value < Kept.Length
            ? Kept[value] ??= value.ToString(CultureInfo.InvariantCulture)
            : value.ToString(CultureInfo.InvariantCulture);
}
