using StreetHoldout.Platform.Content;

namespace StreetHoldout.Game.Content.Art;

/// <summary>The engine's pixel canvas bound to the game's palette, and the palette's shade steps.</summary>
internal static class ArtCanvas
{
    /// <summary>A new transparent picture on the game's palette.</summary>
    public static PixelCanvas New(string name, int width, int height) => new(name, width, height, ArtPalette.Colors);

    /// <summary>A pooled scratch layer on the game's palette; dispose it to give it back.</summary>
    public static PixelCanvas Scratch(int width, int height) => PixelCanvas.Scratch(width, height, ArtPalette.Colors);

    /// <summary>Each colour one step darker, for parts of the street in shadow.</summary>
    public static readonly PaletteMap Shadow = new(ArtPalette.Colors, ["WL", "LD", "Dw", "wK", "Kk", "rK", "tr", "Tt", "pK", "Pp", "nN", "bn", "Bb", "MN", "Nk", "yt", "Yy", "Rr", "hK", "gh", "Gg", "Ss", "st", "Oy", "Cb"]);

    /// <summary>Writes text in the sign letters; returns its width in pixels.</summary>
    public static int Text(this PixelCanvas p, string text, int x, int y, char c, int scale = 1)
    {
        var cx = x;
        foreach (var ch in text)
        {
            var glyph = SignFont.Glyph(ch);
            for (var j = 0; j < glyph.Length; j++)
            {
                var row = glyph[j];
                for (var i = 0; i < row.Length; i++)
                {
                    if (row[i] == '#')
                    {
                        p.Rect(cx + (i * scale), y + (j * scale), scale, scale, c);
                    }
                }
            }

            cx += (glyph[0].Length + 1) * scale;
        }

        return cx - x - scale;
    }

    /// <summary>Sign-letter text centred on a column; returns the left edge.</summary>
    public static int TextCentred(this PixelCanvas p, string text, int centreX, int y, char c, int scale = 1)
    {
        var left = centreX - (SignFont.Width(text, scale) / 2);
        p.Text(text, left, y, c, scale);
        return left;
    }

    /// <summary>Text in the interface's pixel font, top-left at (x, y), magnified by a whole factor.</summary>
    public static void Text(this PixelCanvas p, int x, int y, string text, char c, int scale = 1) =>
        Ui.PixelFont.Draw(p, x, y, text, ArtPalette.Colors.Of(c), scale);
}
