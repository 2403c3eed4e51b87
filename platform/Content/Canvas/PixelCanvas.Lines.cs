/*
 * Draws lines two ways: Line steps from pixel to pixel on an integer error term, while Stroke
 * tests each pixel centre in a padded box against its distance from the segment. Both write
 * through Set, so pixels off the canvas are dropped and translucent colours blend.
 */
using System;

namespace StreetHoldout.Platform.Content;

/// <summary>Lines: the one-pixel walk between two pixels, and thick strokes measured on pixel centres.</summary>
public sealed partial class PixelCanvas
{
    /// <summary>A one-pixel line (Bresenham).</summary>
    public void Line(int x0, int y0, int x1, int y1, uint c)
    {
        var dx = Math.Abs(x1 - x0);
        var sx = x0 < x1 ? 1 : -1;
        var dy = -Math.Abs(y1 - y0);
        var sy = y0 < y1 ? 1 : -1;
        var err = dx + dy;
        while (true)
        {
            Set(x0, y0, c);
            if (x0 == x1 && y0 == y1)
            {
                break;
            }

            // Taken before either step, so both tests see the same error and one pass can move
            // diagonally. From (0, 0) to (3, 1) err starts at 2 and the pixels are (0, 0), (1, 0),
            // (2, 1), (3, 1).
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

    public void Line(int x0, int y0, int x1, int y1, char c) => Line(x0, y0, x1, y1, Of(c));

    /// <summary>A line of the given half-width, between two points measured like disc centres.</summary>
    public void Stroke(float x0, float y0, float x1, float y1, float halfWidth, char c)
    {
        var col = Of(c);
        var minX = (int)MathF.Floor(MathF.Min(x0, x1) - halfWidth - 1);
        var maxX = (int)MathF.Ceiling(MathF.Max(x0, x1) + halfWidth + 1);
        var minY = (int)MathF.Floor(MathF.Min(y0, y1) - halfWidth - 1);
        var maxY = (int)MathF.Ceiling(MathF.Max(y0, y1) + halfWidth + 1);
        var dx = x1 - x0;
        var dy = y1 - y0;
        var len2 = (dx * dx) + (dy * dy);
        for (var y = minY; y <= maxY; y++)
        {
            for (var x = minX; x <= maxX; x++)
            {
                var px = x + 0.5f - x0;
                var py = y + 0.5f - y0;
                // The nearest point along the segment, clamped to its ends, which rounds the caps.
                // A zero-length stroke takes t = 0 and becomes a disc.
                var t = len2 <= 0f ? 0f : Math.Clamp(((px * dx) + (py * dy)) / len2, 0f, 1f);
                var ex = px - (t * dx);
                var ey = py - (t * dy);
                if ((ex * ex) + (ey * ey) <= halfWidth * halfWidth)
                {
                    Set(x, y, col);
                }
            }
        }
    }
}
