/*
 * Draws into a Texture's pixel array, keeping no pixels of its own, so each change shows in the
 * texture at once. The shapes, lines and both Blit methods pass their pixels to Set, which clips
 * them and calls Blend for translucent colours. Clear, Recolor and Outline write the pixels
 * directly, replacing what is there without blending. Colours are packed with alpha in the top
 * byte, and a pixel of alpha 0 counts as empty.
 */
using System;
using StreetHoldout.Platform.Graphics;

namespace StreetHoldout.Platform.Content;

/// <summary>
/// Drawing on a texture's pixels in code: rectangles, lines, circles, pixel maps and an outline pass. Coordinates
/// are pixels with (0, 0) at the top-left. Everything outside the texture is clipped.
/// </summary>
public sealed class PixelCanvas
{
    public PixelCanvas(Texture texture)
    {
        Texture = texture;
    }

    public PixelCanvas(string name, int width, int height)
        : this(new Texture(name, width, height))
    {
    }

    public Texture Texture { get; }

    public int Width => Texture.Width;

    public int Height => Texture.Height;

    public bool InBounds(int x, int y) => x >= 0 && y >= 0 && x < Texture.Width && y < Texture.Height;

    /// <summary>
    /// Outside the texture this gives 0, the same as an empty pixel, so callers can probe past the
    /// edges.
    /// </summary>
    public uint Get(int x, int y) => InBounds(x, y) ? Texture[x, y] : 0u;

    /// <summary>Sets a pixel; a translucent colour is blended over what is there.</summary>
    public void Set(int x, int y, uint rgba)
    {
        if (!InBounds(x, y))
        {
            return;
        }

        var a = rgba >> 24;
        // A value of exactly 0 is stored as it is, so drawing with 0 erases. Another colour with
        // alpha 0, such as 0x00FFFFFF, goes to Blend and leaves a visible pixel unchanged.
        if (a == 255 || a == 0 && rgba == 0)
        {
            Texture[x, y] = rgba;
            return;
        }

        Texture[x, y] = Blend(Texture[x, y], rgba);
    }

    public void Set(int x, int y, Color c) => Set(x, y, c.ToRgba32());

    public void Clear(uint rgba = 0) => Array.Fill(Texture.Pixels, rgba);

    public void FillRect(int x, int y, int w, int h, uint rgba)
    {
        // A width or height of zero or less draws nothing.
        for (var j = y; j < y + h; j++)
        {
            for (var i = x; i < x + w; i++)
            {
                Set(i, j, rgba);
            }
        }
    }

    public void FillRect(int x, int y, int w, int h, Color c) => FillRect(x, y, w, h, c.ToRgba32());

    public void DrawRect(int x, int y, int w, int h, uint rgba)
    {
        // The far edges lie at x + w - 1 and y + h - 1 because Line includes both ends: x = 2 with
        // w = 4 covers columns 2 to 5.
        Line(x, y, x + w - 1, y, rgba);
        Line(x, y + h - 1, x + w - 1, y + h - 1, rgba);
        Line(x, y, x, y + h - 1, rgba);
        Line(x + w - 1, y, x + w - 1, y + h - 1, rgba);
    }

    /// <summary>A one-pixel line (Bresenham).</summary>
    public void Line(int x0, int y0, int x1, int y1, uint rgba) => WalkLine(x0, y0, x1, y1, (x, y) => Set(x, y, rgba));

    /// <summary>Visits the pixels of a one-pixel line from its first end to its second (Bresenham).</summary>
    public static void WalkLine(int x0, int y0, int x1, int y1, Action<int, int> plot)
    {
        var dx = Math.Abs(x1 - x0);
        var sx = x0 < x1 ? 1 : -1;
        // Kept negative so that one error term can weigh both axes. From (0, 0) to (3, 1), dx is
        // 3, dy is -1 and err starts at 2, which visits (0, 0), (1, 0), (2, 1) and (3, 1).
        var dy = -Math.Abs(y1 - y0);
        var sy = y0 < y1 ? 1 : -1;
        var err = dx + dy;
        while (true)
        {
            plot(x0, y0);
            // Tested after plotting, so the last pixel is included and a line with equal ends
            // plots one pixel.
            if (x0 == x1 && y0 == y1)
            {
                break;
            }

            // Taken once, before either step changes err, so both tests judge the same position
            // and a diagonal move can happen in one pass.
            var e2 = 2 * err;
            if (e2 >= dy)
            {
                err += dy;
                x0 += sx;
            }

            if (e2 <= dx)
            {
                err += dx;
                y0 += sy;
            }
        }
    }

    public void FillCircle(int cx, int cy, int r, uint rgba)
    {
        for (var y = -r; y <= r; y++)
        {
            for (var x = -r; x <= r; x++)
            {
                // The added r stands in for a radius of about r + 0.5, which avoids lone pixels at
                // the four tips. With r = 2 the limit is 6, so (2, 1) at 5 is filled and (2, 2) at
                // 8 is not; r = 0 fills one pixel.
                if ((x * x) + (y * y) <= (r * r) + r)
                {
                    Set(cx + x, cy + y, rgba);
                }
            }
        }
    }

    public void FillEllipse(int cx, int cy, int rx, int ry, uint rgba)
    {
        // A zero radius would divide by zero below, so nothing is drawn, unlike FillCircle with r
        // = 0.
        if (rx <= 0 || ry <= 0)
        {
            return;
        }

        for (var y = -ry; y <= ry; y++)
        {
            for (var x = -rx; x <= rx; x++)
            {
                var fx = x / (float)rx;
                var fy = y / (float)ry;
                // The slack above 1 widens the tips: with rx = 5, the top row also takes x = -1
                // and 1, where the sum is 1.04.
                if ((fx * fx) + (fy * fy) <= 1.05f)
                {
                    Set(cx + x, cy + y, rgba);
                }
            }
        }
    }

    /// <summary>Draws a pixel map with its top-left corner at (x, y); transparent pixels leave the canvas as it is.</summary>
    public void Blit(int x, int y, string[] rows, Palette palette, bool mirror = false)
    {
        for (var j = 0; j < rows.Length; j++)
        {
            var row = rows[j];
            for (var i = 0; i < row.Length; i++)
            {
                var ch = mirror ? row[row.Length - 1 - i] : row[i];
                // Skipped because the palette gives 0 for these characters, and Set would erase
                // with it. Any other character the palette lacks throws, leaving the rows above
                // already drawn.
                if (ch is '.' or ' ')
                {
                    continue;
                }

                Set(x + i, y + j, palette[ch]);
            }
        }
    }

    /// <summary>Copies another texture's pixels (alpha-blended) with its top-left corner at (x, y).</summary>
    public void Blit(int x, int y, Texture source, bool mirror = false)
    {
        for (var j = 0; j < source.Height; j++)
        {
            for (var i = 0; i < source.Width; i++)
            {
                var c = source[mirror ? source.Width - 1 - i : i, j];
                // Without this test, source pixels of 0 would punch holes in the canvas, since Set
                // stores 0 directly.
                if ((c >> 24) != 0)
                {
                    Set(x + i, y + j, c);
                }
            }
        }
    }

    /// <summary>Adds a one-pixel rim of the colour around every opaque shape (4-neighbourhood).</summary>
    public void Outline(uint rgba)
    {
        var w = Width;
        var h = Height;
        // Neighbours are read from a copy; otherwise fresh rim pixels would count as shape and the
        // colour would spread right and down as the scan goes on.
        var src = (uint[])Texture.Pixels.Clone();
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                if ((src[(y * w) + x] >> 24) != 0)
                {
                    continue;
                }

                if (Opaque(src, w, h, x - 1, y) || Opaque(src, w, h, x + 1, y) || Opaque(src, w, h, x, y - 1) || Opaque(src, w, h, x, y + 1))
                {
                    Texture[x, y] = rgba;
                }
            }
        }
    }

    /// <summary>Replaces every pixel of one colour by another (palette swaps for variants).</summary>
    public void Recolor(uint from, uint to)
    {
        var p = Texture.Pixels;
        for (var i = 0; i < p.Length; i++)
        {
            // The whole packed value must match, alpha included, so a translucent shade of the
            // same colour is left alone.
            if (p[i] == from)
            {
                p[i] = to;
            }
        }
    }

    public static uint Blend(uint dst, uint src)
    {
        var sa = (src >> 24) / 255f;
        var da = (dst >> 24) / 255f;
        // Source-over blending with colours not premultiplied by alpha, hence the division by oa
        // in Channel. Half-transparent white 0x80FFFFFF over opaque black 0xFF000000 gives
        // 0xFF808080.
        var oa = sa + (da * (1f - sa));
        // Both pixels are fully transparent; returning here avoids dividing by zero.
        if (oa <= 0f)
        {
            return 0;
        }

        uint Channel(int shift)
        {
            var s = ((src >> shift) & 0xFF) / 255f;
            var d = ((dst >> shift) & 0xFF) / 255f;
            var o = ((s * sa) + (d * da * (1f - sa))) / oa;
            return (uint)Math.Clamp((int)MathF.Round(o * 255f), 0, 255) << shift;
        }

        return Channel(0) | Channel(8) | Channel(16) | ((uint)Math.Clamp((int)MathF.Round(oa * 255f), 0, 255) << 24);
    }

    private static bool Opaque(uint[] src, int w, int h, int x, int y) =>
        x >= 0 && y >= 0 && x < w && y < h && (src[(y * w) + x] >> 24) != 0;
}
