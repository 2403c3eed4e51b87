using System;

namespace StreetHoldout.Platform.Content;

/// <summary>Colour swaps on what is drawn: palette swaps for variants, shade steps for shadow, the hit flash.</summary>
public sealed partial class PixelCanvas
{
    /// <summary>Swaps one palette colour for another over the whole picture.</summary>
    public void Recolor(char from, char to)
    {
        var f = Of(from);
        var t = Of(to);
        for (var i = 0; i < _base.Length; i++)
        {
            if (_base[i] == f)
            {
                _base[i] = t;
            }
        }
    }

    /// <summary>Swaps one palette colour for another inside a rectangle.</summary>
    public void Recolor(int x, int y, int w, int h, char from, char to)
    {
        var f = Of(from);
        var t = Of(to);
        for (var j = Math.Max(y, 0); j < Math.Min(y + h, Height); j++)
        {
            for (var i = Math.Max(x, 0); i < Math.Min(x + w, Width); i++)
            {
                if (_px[(j * Width) + i] == f)
                {
                    _px[(j * Width) + i] = t;
                }
            }
        }
    }

    /// <summary>Maps every pixel inside a rectangle through a palette map (a shade step); colours it lacks stay.</summary>
    public void Remap(int x, int y, int w, int h, PaletteMap map)
    {
        for (var j = Math.Max(y, 0); j < Math.Min(y + h, Height); j++)
        {
            for (var i = Math.Max(x, 0); i < Math.Min(x + w, Width); i++)
            {
                var k = (j * Width) + i;
                _px[k] = map.Apply(_px[k]);
            }
        }
    }

    /// <summary>Replaces every drawn pixel by a hit-flash colour: the light one for light and mid tones, the dark one for dark.</summary>
    public void Flash(char light, char dark)
    {
        var white = Of(light);
        var grey = Of(dark);
        for (var i = 0; i < _base.Length; i++)
        {
            if (_base[i] != 0)
            {
                _base[i] = Luma(_base[i]) > 0.22f ? white : grey;
            }
        }
    }

    /// <summary>The palette character at a pixel: '.' for transparent, '?' for a colour that is not on the palette.</summary>
    public char CharAt(int x, int y)
    {
        if (!InBounds(x, y))
        {
            return '.';
        }

        var v = _px[(y * Width) + x];
        return (v >> 24) == 0 ? '.' : Palette.KeyOf(v) ?? '?';
    }

    private static float Luma(uint c) =>
        ((c & 0xFF) * 0.3f + ((c >> 8) & 0xFF) * 0.59f + ((c >> 16) & 0xFF) * 0.11f) / 255f;
}
