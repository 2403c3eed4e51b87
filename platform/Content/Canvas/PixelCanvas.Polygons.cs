/*
 * Fills polygons row by row and paints wedges by angle, judging each pixel by its centre. Poly
 * sorts the points where a row's centre line crosses the edges and fills between pairs through
 * Set, so it clips and blends. Wedges overwrites pixels directly, without blending, and so marks
 * the whole canvas as drawn first.
 */
using System;

namespace StreetHoldout.Platform.Content;

/// <summary>Polygons filled by pixel centres, and wedges radiating from a point.</summary>
public sealed partial class PixelCanvas
{
    /// <summary>Fills a polygon (even-odd rule) by pixel centres; points are (x, y) pairs in pixel-edge coordinates.</summary>
    public void Poly(char c, params float[] xy) => Poly(Of(c), xy);

    public void Poly(uint col, params float[] xy)
    {
        var n = xy.Length / 2;
        var minY = float.MaxValue;
        var maxY = float.MinValue;
        for (var i = 0; i < n; i++)
        {
            minY = MathF.Min(minY, xy[(2 * i) + 1]);
            maxY = MathF.Max(maxY, xy[(2 * i) + 1]);
        }

        // An edge crosses a row at most once, so n slots are enough.
        Span<float> cross = stackalloc float[n];
        for (var y = Math.Max(0, (int)MathF.Floor(minY)); y <= Math.Min(Height - 1, (int)MathF.Ceiling(maxY)); y++)
        {
            var sy = y + 0.5f;
            var count = 0;
            for (var i = 0; i < n; i++)
            {
                var ax = xy[2 * i];
                var ay = xy[(2 * i) + 1];
                var bx = xy[2 * ((i + 1) % n)];
                var by = xy[(2 * ((i + 1) % n)) + 1];
                // Half-open, so a vertex exactly on the line is not counted twice where an edge
                // passes through it, and horizontal edges never reach the division.
                if ((ay <= sy && by > sy) || (by <= sy && ay > sy))
                {
                    cross[count++] = ax + ((sy - ay) / (by - ay) * (bx - ax));
                }
            }

            var row = cross[..count];
            row.Sort();
            for (var k = 0; k + 1 < count; k += 2)
            {
                // Crossings at 1.2 and 4.5 fill x = 1 to 4; a centre exactly on a crossing is
                // included.
                for (var x = (int)MathF.Ceiling(row[k] - 0.5f); x + 0.5f <= row[k + 1]; x++)
                {
                    Set(x, y, col);
                }
            }
        }
    }

    /// <summary>Alternating wedges round a centre, turned by some degrees, out to a radius (the whole picture by default).</summary>
    public void Wedges(float cx, float cy, float turnDeg, float wedgeDeg, char a, char b, float radius = float.MaxValue)
    {
        var ca = Of(a);
        var cb = Of(b);
        // The default radius overflows to infinity here, so no pixel is skipped.
        var r2 = radius * radius;
        TouchAll();
        for (var y = 0; y < Height; y++)
        {
            var dy = y + 0.5f - cy;
            for (var x = 0; x < Width; x++)
            {
                var dx = x + 0.5f - cx;
                if ((dx * dx) + (dy * dy) > r2)
                {
                    continue;
                }

                // Adding 360 keeps the angle from going negative for turns down to -180, since the
                // cast truncates towards zero. With 30-degree wedges and no turn, straight right
                // gives 360 / 30 = 12, even, so colour a.
                var ang = (MathF.Atan2(dy, dx) * (180f / MathF.PI)) + 360f + turnDeg;
                _px[(y * Width) + x] = (int)(ang / wedgeDeg) % 2 == 0 ? ca : cb;
            }
        }
    }
}
