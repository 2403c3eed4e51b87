using System;
using System.Collections.Generic;

namespace StreetHoldout.Platform.Content;

/// <summary>
/// Layers: a part drawn on its own and then laid over the picture with a rim where it crosses what is there, and
/// pooled scratch canvases for pictures built out of many short-lived pieces.
/// </summary>
public sealed partial class PixelCanvas : IDisposable
{
    // Scratch canvases are reused: pictures are built out of many short-lived layers.
    [ThreadStatic]
    private static List<PixelCanvas>? _pool;

    private bool _pooled;
    private uint[]? _layer;
    private (int MinX, int MinY, int MaxX, int MaxY) _beforeLayer;

    /// <summary>A cleared scratch canvas from the pool; dispose it to give it back. Its texture must not be kept.</summary>
    public static PixelCanvas Scratch(int width, int height, Palette? palette)
    {
        var pool = _pool ??= new List<PixelCanvas>();
        for (var i = pool.Count - 1; i >= 0; i--)
        {
            var p = pool[i];
            if (p.Width == width && p.Height == height && p._palette == palette)
            {
                pool.RemoveAt(i);
                p._pooled = true;
                return p;
            }
        }

        return new PixelCanvas("layer", width, height, palette) { _pooled = true };
    }

    /// <summary>Gives a scratch canvas back, cleared; does nothing for a picture of its own.</summary>
    public void Dispose()
    {
        if (!_pooled)
        {
            return;
        }

        _pooled = false;
        if (_maxX >= 0)
        {
            for (var y = _minY; y <= _maxY; y++)
            {
                _px.AsSpan((y * Width) + _minX, _maxX - _minX + 1).Clear();
            }
        }

        _minX = _minY = int.MaxValue;
        _maxX = _maxY = -1;
        (_pool ??= new List<PixelCanvas>()).Add(this);
    }

    /// <summary>Starts drawing a part on a layer of its own: drawing goes there until <see cref="EndLayer"/>.</summary>
    public void BeginLayer()
    {
        if (_layer != null)
        {
            throw new InvalidOperationException("A layer is already open.");
        }

        _layer = new uint[_base.Length];
        _px = _layer;
        _beforeLayer = (_minX, _minY, _maxX, _maxY);
        _minX = _minY = int.MaxValue;
        _maxX = _maxY = -1;
    }

    /// <summary>
    /// Puts the layer over the picture. Where the part lies over what is drawn it gets a rim of the given colour,
    /// so a near arm reads in front of the chest; over empty space the final outline does that job.
    /// </summary>
    public void EndLayer(char rim)
    {
        var layer = _layer ?? throw new InvalidOperationException("No layer was begun.");
        _layer = null;
        _px = _base;
        var rimColour = Of(rim);
        var (minX, minY, maxX, maxY) = (_minX, _minY, _maxX, _maxY);
        (_minX, _minY, _maxX, _maxY) = _beforeLayer;
        if (maxX < 0)
        {
            return;
        }

        for (var y = Math.Max(0, minY - 1); y <= Math.Min(Height - 1, maxY + 1); y++)
        {
            for (var x = Math.Max(0, minX - 1); x <= Math.Min(Width - 1, maxX + 1); x++)
            {
                var i = (y * Width) + x;
                if (layer[i] != 0)
                {
                    _base[i] = layer[i];
                    Touch(x, y);
                }
                else if (_base[i] != 0 && Touches(layer, x, y))
                {
                    _base[i] = rimColour;
                }
            }
        }
    }

    private bool Touches(uint[] pixels, int x, int y) =>
        (x > 0 && pixels[(y * Width) + x - 1] != 0) || (x < Width - 1 && pixels[(y * Width) + x + 1] != 0) ||
        (y > 0 && pixels[((y - 1) * Width) + x] != 0) || (y < Height - 1 && pixels[((y + 1) * Width) + x] != 0);
}
