using System;
using StreetHoldout.Platform.Graphics;

namespace StreetHoldout.Platform.Content;

/// <summary>
/// Pixel maps (rows of palette characters; '.' and ' ' are transparent) and copies of other pictures.
/// </summary>
public sealed partial class PixelCanvas
{
    /// <summary>Draws a pixel map with its top-left corner at (x, y); transparent pixels leave the picture as it is.</summary>
    public void Map(int x, int y, string[] rows, bool mirror = false)
    {
        for (var j = 0; j < rows.Length; j++)
        {
            var row = rows[j];
            for (var i = 0; i < row.Length; i++)
            {
                var ch = mirror ? row[row.Length - 1 - i] : row[i];
                if (ch is not ('.' or ' '))
                {
                    Set(x + i, y + j, Of(ch));
                }
            }
        }
    }

    /// <summary>
    /// Draws a pixel map turned by an angle (degrees, clockwise) about its anchor (ax, ay: the pixel corner of the map
    /// that lands on the pixel corner (ox, oy)). Unturned, the map is copied exactly; turned, it is sampled pixel by pixel.
    /// </summary>
    public void MapTurned(int ox, int oy, string[] rows, int ax, int ay, float angle = 0f, bool mirror = false)
    {
        var w = rows[0].Length;
        var h = rows.Length;
        if (angle == 0f)
        {
            for (var j = 0; j < h; j++)
            {
                for (var i = 0; i < w; i++)
                {
                    var ch = rows[j][mirror ? w - 1 - i : i];
                    if (ch is not ('.' or ' '))
                    {
                        Set(ox - (mirror ? w - ax : ax) + i, oy - ay + j, Of(ch));
                    }
                }
            }

            return;
        }

        var rad = angle * MathF.PI / 180f;
        var cos = MathF.Cos(rad);
        var sin = MathF.Sin(rad);
        var reach = (int)MathF.Ceiling(MathF.Sqrt((w * w) + (h * h))) + 1;
        for (var y = oy - reach; y <= oy + reach; y++)
        {
            for (var x = ox - reach; x <= ox + reach; x++)
            {
                // Back from the canvas into the map: turn the offset the other way.
                var dx = x + 0.5f - ox;
                var dy = y + 0.5f - oy;
                var mx = (dx * cos) + (dy * sin) + ax;
                var my = (-dx * sin) + (dy * cos) + ay;
                var i = (int)MathF.Floor(mx);
                var j = (int)MathF.Floor(my);
                if (i < 0 || j < 0 || i >= w || j >= h)
                {
                    continue;
                }

                var ch = rows[j][mirror ? w - 1 - i : i];
                if (ch is not ('.' or ' '))
                {
                    Set(x, y, Of(ch));
                }
            }
        }
    }

    /// <summary>Copies another picture over this one (alpha-blended), optionally at a translucency.</summary>
    public void Blit(int x, int y, Texture source, float alpha = 1f, bool mirror = false)
    {
        for (var j = 0; j < source.Height; j++)
        {
            for (var i = 0; i < source.Width; i++)
            {
                var c = source[mirror ? source.Width - 1 - i : i, j];
                var a = c >> 24;
                if (a == 0)
                {
                    continue;
                }

                if (alpha < 1f)
                {
                    c = (c & 0x00FFFFFFu) | ((uint)(a * alpha) << 24);
                }

                Set(x + i, y + j, c);
            }
        }
    }

    /// <summary>Copies another canvas over this one, visiting only the part of it that was drawn on.</summary>
    public void Blit(int x, int y, PixelCanvas source, float alpha = 1f, bool mirror = false)
    {
        if (source._maxX < 0)
        {
            return;
        }

        var src = source._px;
        var sw = source.Width;
        for (var j = source._minY; j <= source._maxY; j++)
        {
            for (var i = source._minX; i <= source._maxX; i++)
            {
                var c = src[(j * sw) + i];
                var a = c >> 24;
                if (a == 0)
                {
                    continue;
                }

                if (alpha < 1f)
                {
                    c = (c & 0x00FFFFFFu) | ((uint)(a * alpha) << 24);
                }

                Set(x + (mirror ? sw - 1 - i : i), y + j, c);
            }
        }
    }

    /// <summary>Replaces the whole picture by a finished one of the same size (a frame built on another).</summary>
    public void CopyFrom(Texture source)
    {
        Array.Copy(source.Pixels, _px, Math.Min(source.Pixels.Length, _px.Length));
        TouchAll();
    }
}
