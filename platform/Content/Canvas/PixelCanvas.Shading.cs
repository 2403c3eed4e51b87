using System;
using System.Numerics;

namespace StreetHoldout.Platform.Content;

/// <summary>
/// Round solids in three shades lit from one side: limbs as capsules, bellies and heads as ellipses. Positions
/// are continuous canvas coordinates (pixel edges); the light comes from the upper left.
/// </summary>
public sealed partial class PixelCanvas
{
    // The lamp is up and to the left: canvas space has y down, so up-left is (−1, −1).
    private const float LightX = -0.70710677f, LightY = -0.70710677f;

    /// <summary>A rounded limb from a (radius ra) to b (radius rb), shaded by which way its surface faces the light.</summary>
    public void ShadedCapsule(Vector2 pa, Vector2 pb, float ra, float rb, char lightShade, char midShade, char darkShade)
    {
        var r = MathF.Max(ra, rb);
        var x0 = (int)MathF.Floor(MathF.Min(pa.X, pb.X) - r - 1);
        var x1 = (int)MathF.Ceiling(MathF.Max(pa.X, pb.X) + r + 1);
        var y0 = (int)MathF.Floor(MathF.Min(pa.Y, pb.Y) - r - 1);
        var y1 = (int)MathF.Ceiling(MathF.Max(pa.Y, pb.Y) + r + 1);
        float ax = pa.X, ay = pa.Y, abx = pb.X - pa.X, aby = pb.Y - pa.Y;
        var len2 = (abx * abx) + (aby * aby);
        var inv = len2 > 0f ? 1f / len2 : 0f;
        var light = Of(lightShade);
        var mid = Of(midShade);
        var dark = Of(darkShade);
        var yEnd = Math.Min(Height - 1, y1);
        var xEnd = Math.Min(Width - 1, x1);
        var xStart = Math.Max(0, x0);
        for (var y = Math.Max(0, y0); y <= yEnd; y++)
        {
            var py = y + 0.5f - ay;
            for (var x = xStart; x <= xEnd; x++)
            {
                var px = x + 0.5f - ax;
                var t = ((px * abx) + (py * aby)) * inv;
                t = t < 0f ? 0f : t > 1f ? 1f : t;
                var rr = ra + ((rb - ra) * t);
                var dx = px - (abx * t);
                var dy = py - (aby * t);
                if ((dx * dx) + (dy * dy) > rr * rr)
                {
                    continue;
                }

                _px[(y * Width) + x] = ShadeOf(dx, dy, rr, light, mid, dark);
            }
        }

        Touch(x0, y0);
        Touch(x1, y1);
    }

    /// <summary>An upright ellipse, shaded like a sphere.</summary>
    public void ShadedEllipse(Vector2 pc, float rx, float ry, char lightShade, char midShade, char darkShade)
    {
        var light = Of(lightShade);
        var mid = Of(midShade);
        var dark = Of(darkShade);
        var reach = MathF.Sqrt((rx * LightX * rx * LightX) + (ry * LightY * ry * LightY));
        for (var y = Math.Max(0, (int)(pc.Y - ry - 1)); y <= Math.Min(Height - 1, (int)(pc.Y + ry + 1)); y++)
        {
            for (var x = Math.Max(0, (int)(pc.X - rx - 1)); x <= Math.Min(Width - 1, (int)(pc.X + rx + 1)); x++)
            {
                var dx = x + 0.5f - pc.X;
                var dy = y + 0.5f - pc.Y;
                var fx = dx / rx;
                var fy = dy / ry;
                if ((fx * fx) + (fy * fy) > 1f)
                {
                    continue;
                }

                _px[(y * Width) + x] = ShadeOf(dx, dy, reach, light, mid, dark);
            }
        }

        Touch((int)(pc.X - rx - 1), (int)(pc.Y - ry - 1));
        Touch((int)(pc.X + rx + 1), (int)(pc.Y + ry + 1));
    }

    private static uint ShadeOf(float dx, float dy, float r, uint light, uint mid, uint dark)
    {
        // How far the surface at this pixel faces the light, measured in pixels along the light direction.
        var toward = (dx * LightX) + (dy * LightY);
        var lightBand = Math.Clamp(r * 0.45f, 0.9f, 2.2f);
        var darkBand = Math.Clamp(r * 0.55f, 0.9f, 2.6f);
        if (toward > r - lightBand)
        {
            return light;
        }

        return toward < -(r - darkBand) ? dark : mid;
    }
}
