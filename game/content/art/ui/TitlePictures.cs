using StreetHoldout.Platform.Content;

namespace StreetHoldout.Game.Content.Art.Ui;

/// <summary>
/// The title screen's pictures: the game's name as a logo in lamp-lit letters with a blood drip or two, and the
/// frame that marks the control the keyboard is on.
/// </summary>
internal static class TitlePictures
{
    private const string Top = "STREET";
    private const string Bottom = "HOLDOUT";
    private const int Scale = 2;
    private const int Pad = 3;

    public static Texture Logo()
    {
        var topW = PixelFont.Measure(Top) * Scale;
        var bottomW = PixelFont.Measure(Bottom) * Scale;
        var w = Math.Max(topW, bottomW) + (2 * Pad) + 2;
        var lineH = PixelFont.Height * Scale;
        var h = (2 * lineH) + 4 + (2 * Pad) + 6;
        var p = ArtCanvas.New("TitleLogo", w, h);
        var topX = Pad + ((w - (2 * Pad) - topW) / 2);
        var bottomX = Pad + ((w - (2 * Pad) - bottomW) / 2);
        var bottomY = Pad + lineH + 4;

        // A dark red shadow one step down and right, then the letters: warm light above, amber below.
        p.Text(topX + 1, Pad + 1, Top, 'r', Scale);
        p.Text(bottomX + 1, bottomY + 1, Bottom, 'r', Scale);
        p.Text(topX, Pad, Top, 'W', Scale);
        p.Text(bottomX, bottomY, Bottom, 'Y', Scale);
        for (var y = 0; y < lineH; y++)
        {
            for (var x = 0; x < w; x++)
            {
                Shade(p, x, Pad + y, y, lineH, 'W', 'Y', 'L');
                Shade(p, x, bottomY + y, y, lineH, 'Y', 'y', 'O');
            }
        }

        // Drips from the bottom line's letters.
        foreach (var (dx, length) in new[] { (3, 4), (17, 6), (41, 3), (62, 5) })
        {
            var x = bottomX + dx;
            if (x >= w - Pad)
            {
                continue;
            }

            for (var i = 0; i < length; i++)
            {
                p.Set(x, bottomY + lineH + i, i == length - 1 ? 'r' : 'R');
            }
        }

        p.Outline('k');
        return p.Texture;
    }

    /// <summary>A one-pixel lamp-yellow ring on a dark rim, nine-sliced round the focused control.</summary>
    public static Texture FocusFrame()
    {
        const int s = 12;
        var p = ArtCanvas.New("FocusFrame", s, s);
        for (var i = 0; i < s; i++)
        {
            foreach (var (x, y) in new[] { (i, 0), (i, s - 1), (0, i), (s - 1, i) })
            {
                p.Set(x, y, 'k');
            }

            foreach (var (x, y) in new[] { (i, 1), (i, s - 2), (1, i), (s - 2, i) })
            {
                if (i >= 1 && i <= s - 2)
                {
                    p.Set(x, y, 'Y');
                }
            }
        }

        foreach (var (x, y) in new[] { (2, 2), (s - 3, 2), (2, s - 3), (s - 3, s - 3) })
        {
            p.Set(x, y, 'y');
        }

        return p.Texture;
    }

    public static readonly Vector4 FocusBorder = new(4, 4, 4, 4);

    /// <summary>Recolours the drawn pixels of one text line by height: light on top, the base in the middle, dark at the foot.</summary>
    private static void Shade(PixelCanvas p, int x, int y, int row, int lineH, char light, char mid, char dark)
    {
        if (!p.IsOpaque(x, y) || p.Is(x, y, 'r'))
        {
            return;
        }

        p.Set(x, y, row < lineH / 3 ? light : row >= lineH - 2 ? dark : mid);
    }
}
