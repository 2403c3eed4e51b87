using System;

namespace StreetHoldout.Platform.Content;

/// <summary>
/// Round shapes. Two ways of measuring them: on a pixel (a whole-pixel centre and radius, so an ellipse of radius
/// r spans 2r + 1 pixels, as the street's pieces are laid out), and on pixel centres (a disc of radius 3.5 centred
/// on (4, 4) reaches from pixel 0 to pixel 7 across, as the interface pictures are measured).
/// </summary>
public sealed partial class PixelCanvas
{
    /// <summary>A filled ellipse around the pixel (cx, cy) with whole-pixel radii.</summary>
    public void EllipseOnPixel(int cx, int cy, int rx, int ry, char c)
    {
        var col = Of(c);
        for (var y = -ry; y <= ry; y++)
        {
            for (var x = -rx; x <= rx; x++)
            {
                if (InPixelEllipse(x, y, rx, ry))
                {
                    Set(cx + x, cy + y, col);
                }
            }
        }
    }

    /// <summary>The one-pixel rim of <see cref="EllipseOnPixel"/>.</summary>
    public void RingOnPixel(int cx, int cy, int rx, int ry, char c)
    {
        var col = Of(c);
        for (var y = -ry; y <= ry; y++)
        {
            for (var x = -rx; x <= rx; x++)
            {
                if (InPixelEllipse(x, y, rx, ry) && !(InPixelEllipse(x - 1, y, rx, ry) && InPixelEllipse(x + 1, y, rx, ry) && InPixelEllipse(x, y - 1, rx, ry) && InPixelEllipse(x, y + 1, rx, ry)))
                {
                    Set(cx + x, cy + y, col);
                }
            }
        }
    }

    /// <summary>A filled disc around a centre given in pixel-edge coordinates.</summary>
    public void Disc(float cx, float cy, float r, uint c) => Ring(cx, cy, r, -1f, c);

    public void Disc(float cx, float cy, float r, char c) => Disc(cx, cy, r, Of(c));

    /// <summary>The pixels whose centres lie farther than the inner radius and no farther than the outer one.</summary>
    public void Ring(float cx, float cy, float outer, float inner, uint c)
    {
        for (var y = (int)MathF.Floor(cy - outer - 1); y <= (int)MathF.Ceiling(cy + outer + 1); y++)
        {
            for (var x = (int)MathF.Floor(cx - outer - 1); x <= (int)MathF.Ceiling(cx + outer + 1); x++)
            {
                var d = Dist(x, y, cx, cy);
                if (d <= outer && d > inner)
                {
                    Set(x, y, c);
                }
            }
        }
    }

    public void Ring(float cx, float cy, float outer, float inner, char c) => Ring(cx, cy, outer, inner, Of(c));

    /// <summary>Part of a ring, between two angles in degrees (0 is right, 90 is down, clockwise on screen).</summary>
    public void Arc(float cx, float cy, float outer, float inner, float fromDeg, float toDeg, char c)
    {
        var col = Of(c);
        for (var y = (int)MathF.Floor(cy - outer - 1); y <= (int)MathF.Ceiling(cy + outer + 1); y++)
        {
            for (var x = (int)MathF.Floor(cx - outer - 1); x <= (int)MathF.Ceiling(cx + outer + 1); x++)
            {
                var d = Dist(x, y, cx, cy);
                if (d > outer || d <= inner)
                {
                    continue;
                }

                if (InSweep(AngleOf(x, y, cx, cy), fromDeg, toDeg))
                {
                    Set(x, y, col);
                }
            }
        }
    }

    /// <summary>A filled ellipse measured on pixel centres.</summary>
    public void Ellipse(float cx, float cy, float rx, float ry, char c)
    {
        var col = Of(c);
        for (var y = (int)MathF.Floor(cy - ry - 1); y <= (int)MathF.Ceiling(cy + ry + 1); y++)
        {
            for (var x = (int)MathF.Floor(cx - rx - 1); x <= (int)MathF.Ceiling(cx + rx + 1); x++)
            {
                var fx = (x + 0.5f - cx) / rx;
                var fy = (y + 0.5f - cy) / ry;
                if ((fx * fx) + (fy * fy) <= 1f)
                {
                    Set(x, y, col);
                }
            }
        }
    }

    /// <summary>The distance of a pixel's centre from a point.</summary>
    public static float Dist(int x, int y, float cx, float cy)
    {
        var dx = x + 0.5f - cx;
        var dy = y + 0.5f - cy;
        return MathF.Sqrt((dx * dx) + (dy * dy));
    }

    /// <summary>The angle of a pixel centre around a point, in degrees from 0 to 360 (0 right, 90 down).</summary>
    public static float AngleOf(int x, int y, float cx, float cy)
    {
        var a = MathF.Atan2(y + 0.5f - cy, x + 0.5f - cx) * 180f / MathF.PI;
        return a < 0f ? a + 360f : a;
    }

    /// <summary>Whether an angle lies in the clockwise sweep from one angle to another (degrees).</summary>
    public static bool InSweep(float angle, float fromDeg, float toDeg)
    {
        var span = ((toDeg - fromDeg) % 360f + 360f) % 360f;
        var off = ((angle - fromDeg) % 360f + 360f) % 360f;
        return off <= span;
    }

    private static bool InPixelEllipse(int x, int y, int rx, int ry)
    {
        var fx = x / (rx + 0.5f);
        var fy = y / (ry + 0.5f);
        return (fx * fx) + (fy * fy) <= 1f;
    }
}
