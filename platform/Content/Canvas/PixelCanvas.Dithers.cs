using System;

namespace StreetHoldout.Platform.Content;

/// <summary>
/// Ordered dithers and sprinkles: how palette art shows a soft shade or a fade without translucent pixels. The
/// 4 × 4 threshold pattern is anchored to the canvas, so dithered shades line up across neighbouring shapes.
/// </summary>
public sealed partial class PixelCanvas
{
    private static readonly int[] Bayer = [0, 8, 2, 10, 12, 4, 14, 6, 3, 11, 1, 9, 15, 7, 13, 5];

    /// <summary>Sprinkles a colour over a rectangle in the ordered pattern; level 0 paints nothing, 16 all.</summary>
    public void Dither(int x, int y, int w, int h, char c, int level)
    {
        if (level <= 0)
        {
            return;
        }

        var v = Of(c);
        for (var j = Math.Max(y, 0); j < Math.Min(y + h, Height); j++)
        {
            for (var i = Math.Max(x, 0); i < Math.Min(x + w, Width); i++)
            {
                if (Bayer[((j & 3) << 2) | (i & 3)] < level)
                {
                    Put(i, j, v);
                }
            }
        }
    }

    /// <summary>The ordered pattern of a colour over a disc around a pixel, for soft glows.</summary>
    public void DitherDisc(int cx, int cy, int r, char c, int level)
    {
        var v = Of(c);
        for (var j = Math.Max(cy - r, 0); j <= Math.Min(cy + r, Height - 1); j++)
        {
            for (var i = Math.Max(cx - r, 0); i <= Math.Min(cx + r, Width - 1); i++)
            {
                var dx = i - cx;
                var dy = j - cy;
                if ((dx * dx) + (dy * dy) <= r * r && Bayer[((j & 3) << 2) | (i & 3)] < level)
                {
                    Put(i, j, v);
                }
            }
        }
    }

    /// <summary>
    /// Random single pixels of a colour over a rectangle (density per pixel), only where one of the given palette
    /// colours already is when <paramref name="onlyOver"/> is set.
    /// </summary>
    public void Speckle(int x, int y, int w, int h, char c, float density, GameRandom rng, string? onlyOver = null)
    {
        var n = (int)(w * h * density);
        var v = Of(c);
        for (var k = 0; k < n; k++)
        {
            var i = x + rng.Range(0, w);
            var j = y + rng.Range(0, h);
            if (!InBounds(i, j))
            {
                continue;
            }

            if (onlyOver != null && onlyOver.IndexOf(CharAt(i, j)) < 0)
            {
                continue;
            }

            Put(i, j, v);
        }
    }

    /// <summary>
    /// Thins the whole picture with the ordered pattern: 1 keeps every pixel, 0 none. Palette art fades this way
    /// rather than with translucent pixels.
    /// </summary>
    public void Thin(float keep)
    {
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                if ((Bayer[((y & 3) * 4) + (x & 3)] + 0.5f) / 16f >= keep)
                {
                    _base[(y * Width) + x] = 0;
                }
            }
        }
    }

    /// <summary>Writes a pixel known to be on the canvas, replacing what is there.</summary>
    private void Put(int x, int y, uint v)
    {
        Touch(x, y);
        _px[(y * Width) + x] = v;
    }
}
