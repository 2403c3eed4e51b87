/*
 * Draws into a flat pixel array with palette characters, which Of turns into packed colour values
 * through the table Lut. Pixel shapes such as Line, Ellipse and Map go through Dot, which clips
 * each pixel, while Rect, Dither, Recolor and Darken clip their bounds once and then write
 * straight to the array. HLine, VLine, Box, Panel and Text all end in Rect. Nothing is blended: a
 * write replaces the pixel, so later calls cover earlier ones. Transparency is judged from the top
 * eight bits alone. The static tables depend on each other, Darker being built from Lut.
 */
using StreetHoldout.Platform.Content;

namespace StreetHoldout.Game.Content.Art;

/// <summary>
/// Paints a texture with the palette's characters, fast enough to lay out the whole street at start-up. Pixel
/// coordinates, (0, 0) at the top-left; everything outside is clipped. '.' is transparent.
/// </summary>
internal sealed class Paint
{
    /// <summary>
    /// Must stay above Darker: static fields are initialised in textual order, and BuildDarker
    /// reads this table.
    /// </summary>
    private static readonly uint[] Lut = BuildLut();

    // An ordered 4 × 4 threshold pattern, so that dithered shades line up across neighbouring shapes.
    private static readonly int[] Bayer = [0, 8, 2, 10, 12, 4, 14, 6, 3, 11, 1, 9, 15, 7, 13, 5];

    /// <summary>
    /// Row by row from the top, so pixel (x, y) is at y * W + x; with W = 100, pixel (5, 2) is
    /// entry 205.
    /// </summary>
    private readonly uint[] _px;

    public Paint(Texture texture)
    {
        Texture = texture;
        W = texture.Width;
        H = texture.Height;
        _px = texture.Pixels;
    }

    public Paint(string name, int width, int height)
        : this(new Texture(name, width, height))
    {
    }

    public Texture Texture { get; }

    public int W { get; }

    public int H { get; }

    /// <summary>
    /// Only characters from code 128 up throw. An ASCII character missing from Chars gives 0, so
    /// drawing with '.' writes a transparent pixel and erases what was there.
    /// </summary>
    public static uint Of(char c) => c < Lut.Length ? Lut[c] : throw new ArgumentException($"'{c}' is not a palette colour.");

    public void Dot(int x, int y, char c)
    {
        // The cast turns a negative coordinate into a huge unsigned number, so one comparison
        // rejects both sides. Without the x test, a column past the right edge would land on the
        // next row.
        if ((uint)x < (uint)W && (uint)y < (uint)H)
        {
            _px[(y * W) + x] = Of(c);
        }
    }

    public bool Is(int x, int y, char c) => (uint)x < (uint)W && (uint)y < (uint)H && _px[(y * W) + x] == Of(c);

    public bool Opaque(int x, int y) => (uint)x < (uint)W && (uint)y < (uint)H && (_px[(y * W) + x] >> 24) != 0;

    public void Rect(int x, int y, int w, int h, char c)
    {
        var x0 = Math.Max(x, 0);
        var x1 = Math.Min(x + w, W);
        var y0 = Math.Max(y, 0);
        var y1 = Math.Min(y + h, H);
        // An empty width has to leave here, because Array.Fill throws on a negative count. An
        // empty height needs no test, as the loop then does not run.
        if (x0 >= x1)
        {
            return;
        }

        var v = Of(c);
        for (var j = y0; j < y1; j++)
        {
            Array.Fill(_px, v, (j * W) + x0, x1 - x0);
        }
    }

    /// <summary>A one-pixel rectangle outline.</summary>
    public void Box(int x, int y, int w, int h, char c)
    {
        // The ends of HLine and VLine are inclusive, hence the - 1: x = 10 and w = 5 covers
        // columns 10 to 14.
        HLine(x, x + w - 1, y, c);
        HLine(x, x + w - 1, y + h - 1, c);
        VLine(x, y, y + h - 1, c);
        VLine(x + w - 1, y, y + h - 1, c);
    }

    /// <summary>A filled rectangle with a one-pixel outline.</summary>
    public void Panel(int x, int y, int w, int h, char fill, char edge)
    {
        Rect(x, y, w, h, fill);
        Box(x, y, w, h, edge);
    }

    public void HLine(int x0, int x1, int y, char c)
    {
        if (x1 < x0)
        {
            (x0, x1) = (x1, x0);
        }

        // Both ends are painted, so 3 to 7 is five pixels wide. The swap above lets callers give
        // the ends in either order.
        Rect(x0, y, x1 - x0 + 1, 1, c);
    }

    public void VLine(int x, int y0, int y1, char c)
    {
        if (y1 < y0)
        {
            (y0, y1) = (y1, y0);
        }

        Rect(x, y0, 1, y1 - y0 + 1, c);
    }

    public void Line(int x0, int y0, int x1, int y1, char c) => PixelCanvas.WalkLine(x0, y0, x1, y1, (x, y) => Dot(x, y, c));

    /// <summary>
    /// Covers 2 * rx + 1 columns and 2 * ry + 1 rows around the centre pixel, so the width and
    /// height are odd.
    /// </summary>
    public void Ellipse(int cx, int cy, int rx, int ry, char c)
    {
        for (var y = -ry; y <= ry; y++)
        {
            for (var x = -rx; x <= rx; x++)
            {
                if (InEllipse(x, y, rx, ry))
                {
                    Dot(cx + x, cy + y, c);
                }
            }
        }
    }

    /// <summary>The rim of an ellipse, one pixel thick.</summary>
    public void Ring(int cx, int cy, int rx, int ry, char c)
    {
        for (var y = -ry; y <= ry; y++)
        {
            for (var x = -rx; x <= rx; x++)
            {
                // A pixel belongs to the rim when it is inside but at least one of its four direct
                // neighbours is not. The test uses the formula, not the canvas, so existing pixels
                // have no influence.
                if (InEllipse(x, y, rx, ry) && !(InEllipse(x - 1, y, rx, ry) && InEllipse(x + 1, y, rx, ry) && InEllipse(x, y - 1, rx, ry) && InEllipse(x, y + 1, rx, ry)))
                {
                    Dot(cx + x, cy + y, c);
                }
            }
        }
    }

    private static bool InEllipse(int x, int y, int rx, int ry)
    {
        // The extra half pixel keeps the outermost pixels in and avoids dividing by zero. With rx
        // = 3, x = 3 gives 0.86 and is inside, x = 4 gives 1.14 and is not; rx = 0 leaves a single
        // column.
        var fx = x / (rx + 0.5f);
        var fy = y / (ry + 0.5f);
        return (fx * fx) + (fy * fy) <= 1f;
    }

    /// <summary>Draws a pixel map with its top-left corner at (x, y); '.' and ' ' leave what is there.</summary>
    public void Map(int x, int y, string[] rows, bool mirror = false)
    {
        for (var j = 0; j < rows.Length; j++)
        {
            var row = rows[j];
            for (var i = 0; i < row.Length; i++)
            {
                // Mirroring flips each row within its own length, so rows of unequal length would
                // not share one axis.
                var ch = mirror ? row[row.Length - 1 - i] : row[i];
                if (ch is not ('.' or ' '))
                {
                    Dot(x + i, y + j, ch);
                }
            }
        }
    }

    /// <summary>Sprinkles a colour over a rectangle in an even ordered pattern; level 0 paints nothing, 16 all.</summary>
    public void Dither(int x, int y, int w, int h, char c, int level)
    {
        if (level <= 0)
        {
            return;
        }

        var v = Of(c);
        for (var j = Math.Max(y, 0); j < Math.Min(y + h, H); j++)
        {
            for (var i = Math.Max(x, 0); i < Math.Min(x + w, W); i++)
            {
                // The threshold comes from canvas coordinates, not from the rectangle's corner, so
                // adjoining calls continue one pattern. Pixel (5, 2) reads entry 2 * 4 + 1 = 9,
                // whose threshold is 11, and is painted from level 12 up.
                if (Bayer[((j & 3) << 2) | (i & 3)] < level)
                {
                    _px[(j * W) + i] = v;
                }
            }
        }
    }

    /// <summary>An ordered dither of a colour over a disc, for soft glows.</summary>
    public void DitherDisc(int cx, int cy, int r, char c, int level)
    {
        var v = Of(c);
        // Unlike the rectangle methods, these bounds are inclusive, so the disc reaches r pixels
        // either side of its centre and the clip stops at H - 1.
        for (var j = Math.Max(cy - r, 0); j <= Math.Min(cy + r, H - 1); j++)
        {
            for (var i = Math.Max(cx - r, 0); i <= Math.Min(cx + r, W - 1); i++)
            {
                var dx = i - cx;
                var dy = j - cy;
                if ((dx * dx) + (dy * dy) <= r * r && Bayer[((j & 3) << 2) | (i & 3)] < level)
                {
                    _px[(j * W) + i] = v;
                }
            }
        }
    }

    /// <summary>Random single pixels of a colour over a rectangle, only where one of the given colours is.</summary>
    public void Speckle(int x, int y, int w, int h, char c, float density, GameRandom rng, string? onlyOver = null)
    {
        // The number of attempts, rounded down: 10 by 10 at density 0.5 makes 50. Fewer pixels may
        // change, since attempts can hit the same pixel, miss the canvas or fail the onlyOver
        // test.
        var n = (int)(w * h * density);
        var v = Of(c);
        for (var k = 0; k < n; k++)
        {
            // Both coordinates are drawn before any test, so clipping and onlyOver never change
            // how many numbers this call takes from rng.
            var i = x + rng.Range(0, w);
            var j = y + rng.Range(0, h);
            if ((uint)i >= (uint)W || (uint)j >= (uint)H)
            {
                continue;
            }

            if (onlyOver != null && onlyOver.IndexOf(CharAt(i, j)) < 0)
            {
                continue;
            }

            _px[(j * W) + i] = v;
        }
    }

    /// <summary>Replaces one colour by another inside a rectangle.</summary>
    public void Recolor(int x, int y, int w, int h, char from, char to)
    {
        var f = Of(from);
        var t = Of(to);
        for (var j = Math.Max(y, 0); j < Math.Min(y + h, H); j++)
        {
            for (var i = Math.Max(x, 0); i < Math.Min(x + w, W); i++)
            {
                if (_px[(j * W) + i] == f)
                {
                    _px[(j * W) + i] = t;
                }
            }
        }
    }

    /// <summary>The palette character at a pixel, '.' for transparent or a colour not on the palette.</summary>
    public char CharAt(int x, int y)
    {
        if ((uint)x >= (uint)W || (uint)y >= (uint)H)
        {
            return '.';
        }

        var v = _px[(y * W) + x];
        if ((v >> 24) == 0)
        {
            return '.';
        }

        foreach (var c in Chars)
        {
            // Compares the whole value, alpha included. If two characters shared a colour, the one
            // earlier in Chars would be returned.
            if (Lut[c] == v)
            {
                return c;
            }
        }

        // An opaque colour that matches no character gives '?', which sets it apart from the '.'
        // for transparent or outside.
        return '?';
    }

    /// <summary>Adds a one-pixel rim of a colour around every opaque shape in a rectangle (4-neighbourhood).</summary>
    public void OutlineShapes(int x, int y, int w, int h, char c)
    {
        var x0 = Math.Max(x, 0);
        var x1 = Math.Min(x + w, W);
        var y0 = Math.Max(y, 0);
        var y1 = Math.Min(y + h, H);
        // Rim pixels are gathered first and painted afterwards. Painted at once, each would count
        // as opaque for the next pixel and the rim would spread across the rectangle.
        var rim = new List<int>();
        for (var j = y0; j < y1; j++)
        {
            for (var i = x0; i < x1; i++)
            {
                if (Opaque(i, j))
                {
                    continue;
                }

                // Neighbours may lie outside the rectangle, but only pixels inside it receive the
                // rim; leave a one-pixel margin around a shape to get it complete.
                if (Opaque(i - 1, j) || Opaque(i + 1, j) || Opaque(i, j - 1) || Opaque(i, j + 1))
                {
                    rim.Add((j * W) + i);
                }
            }
        }

        var v = Of(c);
        foreach (var p in rim)
        {
            _px[p] = v;
        }
    }

    /// <summary>Copies another painting's opaque pixels with its top-left corner at (x, y).</summary>
    public void Stamp(Paint source, int x, int y, bool mirror = false)
    {
        var sp = source._px;
        for (var j = 0; j < source.H; j++)
        {
            var ty = y + j;
            if ((uint)ty >= (uint)H)
            {
                continue;
            }

            for (var i = 0; i < source.W; i++)
            {
                var v = sp[(j * source.W) + (mirror ? source.W - 1 - i : i)];
                var tx = x + i;
                // Any pixel with some alpha replaces the target outright, without mixing.
                if ((v >> 24) != 0 && (uint)tx < (uint)W)
                {
                    _px[(ty * W) + tx] = v;
                }
            }
        }
    }

    /// <summary>Puts a rectangle in shadow: every palette colour steps down to a darker one.</summary>
    public void Darken(int x, int y, int w, int h)
    {
        for (var j = Math.Max(y, 0); j < Math.Min(y + h, H); j++)
        {
            for (var i = Math.Max(x, 0); i < Math.Min(x + w, W); i++)
            {
                var v = _px[(j * W) + i];
                // One step per call: 'W' becomes 'L', and it takes five calls to go through 'D',
                // 'w' and 'K' to 'k'. Colours without an entry stay as they are.
                if (Darker.TryGetValue(v, out var d))
                {
                    _px[(j * W) + i] = d;
                }
            }
        }
    }

    private static readonly Dictionary<uint, uint> Darker = BuildDarker();

    private static Dictionary<uint, uint> BuildDarker()
    {
        var steps = new Dictionary<uint, uint>();
        // Each pair reads from, then to. Of the characters in Chars only 'k' starts no pair, so it
        // is where darkening ends.
        foreach (var pair in new[] { "WL", "LD", "Dw", "wK", "Kk", "rK", "tr", "Tt", "pK", "Pp", "nN", "bn", "Bb", "MN", "Nk", "yt", "Yy", "Rr", "hK", "gh", "Gg", "Ss", "st", "Oy", "Cb" })
        {
            steps[Lut[pair[0]]] = Lut[pair[1]];
        }

        return steps;
    }

    /// <summary>Writes text in the sign letters; returns its width in pixels.</summary>
    public int Text(string text, int x, int y, char c, int scale = 1)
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
                        Rect(cx + (i * scale), y + (j * scale), scale, scale, c);
                    }
                }
            }

            // Advances by the glyph's own width, taken from its first row, plus one column of gap,
            // both scaled.
            cx += (glyph[0].Length + 1) * scale;
        }

        // Takes off the gap after the last letter: three letters 5 wide at scale 1 advance 18 and
        // return 17.
        return cx - x - scale;
    }

    /// <summary>Text centred on a column; returns the left edge.</summary>
    public int TextCentred(string text, int centreX, int y, char c, int scale = 1)
    {
        // Width 17 centred on column 50 starts at 42 and ends at 58. An even width cannot be exact
        // and leans half a pixel to the left.
        var left = centreX - (SignFont.Width(text, scale) / 2);
        Text(text, left, y, c, scale);
        return left;
    }

    private const string Chars = "kKwDLWSstTGghRrBbnYyOPpNMC";

    private static uint[] BuildLut()
    {
        var lut = new uint[128];
        foreach (var c in Chars)
        {
            // Every character in Chars needs a code below 128 and an entry in ArtPalette.Colors.
            lut[c] = ArtPalette.Colors[c];
        }

        return lut;
    }
}
