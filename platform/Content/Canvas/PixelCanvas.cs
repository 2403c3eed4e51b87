using System;
using StreetHoldout.Platform.Graphics;

namespace StreetHoldout.Platform.Content;

/// <summary>
/// The one surface that all art is drawn on: a texture's pixels, with (0, 0) at the top-left and everything outside
/// clipped. Colours are packed pixels or the characters of the canvas's palette. A translucent colour blends over
/// what is there; an opaque one replaces it. The canvas remembers the rectangle drawn on so far, so that passes over
/// a mostly empty picture (outlines, copies, clearing a scratch layer) stay small.
/// The operations are split by kind over the files beside this one.
/// </summary>
public sealed partial class PixelCanvas
{
    private readonly Palette? _palette;
    private readonly uint[] _base;

    // The pixels that drawing goes to: the texture's own, or an open layer's (see BeginLayer).
    private uint[] _px;

    // The rectangle drawn on so far; empty while _maxX is −1.
    private int _minX = int.MaxValue;
    private int _minY = int.MaxValue;
    private int _maxX = -1;
    private int _maxY = -1;

    /// <summary>A canvas over an existing picture, which counts as drawn on everywhere.</summary>
    public PixelCanvas(Texture texture, Palette? palette = null)
    {
        Texture = texture;
        Width = texture.Width;
        Height = texture.Height;
        _palette = palette;
        _base = _px = texture.Pixels;
        TouchAll();
    }

    /// <summary>A new, transparent picture.</summary>
    public PixelCanvas(string name, int width, int height, Palette? palette = null)
    {
        Texture = new Texture(name, width, height);
        Width = width;
        Height = height;
        _palette = palette;
        _base = _px = Texture.Pixels;
    }

    public Texture Texture { get; }

    public int Width { get; }

    public int Height { get; }

    public Palette Palette => _palette ?? throw new InvalidOperationException($"Canvas '{Texture.Name}' has no palette to name colours by.");

    /// <summary>The packed colour of a palette character.</summary>
    public uint Of(char c) => Palette.Of(c);

    public bool InBounds(int x, int y) => (uint)x < (uint)Width && (uint)y < (uint)Height;

    public uint Get(int x, int y) => InBounds(x, y) ? _px[(y * Width) + x] : 0u;

    public bool IsOpaque(int x, int y) => (Get(x, y) >> 24) != 0;

    /// <summary>Whether the pixel has exactly the palette colour.</summary>
    public bool Is(int x, int y, char c) => InBounds(x, y) && _px[(y * Width) + x] == Of(c);

    /// <summary>Sets a pixel: an opaque colour (or any over an empty pixel) replaces it, a translucent one blends over it.</summary>
    public void Set(int x, int y, uint c)
    {
        if (!InBounds(x, y))
        {
            return;
        }

        Touch(x, y);
        var i = (y * Width) + x;
        var a = c >> 24;
        _px[i] = a == 255 || (_px[i] >> 24) == 0 && a != 0 ? c : a == 0 ? _px[i] : Blend(_px[i], c);
    }

    public void Set(int x, int y, char c) => Set(x, y, Of(c));

    /// <summary>Sets a pixel only where something is already drawn (shading inside a shape).</summary>
    public void Tint(int x, int y, char c)
    {
        if (IsOpaque(x, y))
        {
            Set(x, y, Of(c));
        }
    }

    /// <summary>Makes a pixel transparent again (tears, notches).</summary>
    public void Erase(int x, int y)
    {
        if (InBounds(x, y))
        {
            _px[(y * Width) + x] = 0;
        }
    }

    /// <summary>Source-over blending of two packed colours.</summary>
    public static uint Blend(uint dst, uint src)
    {
        var sa = (src >> 24) / 255f;
        var da = (dst >> 24) / 255f;
        var oa = sa + (da * (1f - sa));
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

    /// <summary>Widens the rectangle drawn on to take in a pixel (clipped to the canvas).</summary>
    private void Touch(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        if (x < _minX)
        {
            _minX = x;
        }

        if (x > _maxX)
        {
            _maxX = x;
        }

        if (y < _minY)
        {
            _minY = y;
        }

        if (y > _maxY)
        {
            _maxY = y;
        }
    }

    private void TouchAll()
    {
        Touch(0, 0);
        Touch(Width - 1, Height - 1);
    }
}
