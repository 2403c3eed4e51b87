/*
 * Rims shapes by colouring transparent pixels that have a non-transparent neighbour left, right,
 * above or below. Neighbours are judged on the picture as it was before any rim pixel: Outline
 * reads a snapshot, and OutlineShapes gathers indexes first and writes afterwards. Otherwise new
 * rim pixels would count as shape and the rim would spread.
 */
using System;
using System.Collections.Generic;

namespace StreetHoldout.Platform.Content;

/// <summary>The one-pixel dark rim that every piece of art gets around its shapes.</summary>
public sealed partial class PixelCanvas
{
    /// <summary>
    /// Starts null on each thread and is reused by every canvas outlined there. It may be longer
    /// than the current picture, so only the first _px.Length entries are valid.
    /// </summary>
    [ThreadStatic]
    private static uint[]? _scratch;

    /// <summary>Adds a one-pixel rim of the colour around every drawn shape (4-neighbourhood).</summary>
    public void Outline(char c = 'k') => Outline(Of(c));

    public void Outline(uint col)
    {
        if (_maxX < 0)
        {
            return;
        }

        if (_scratch == null || _scratch.Length < _px.Length)
        {
            _scratch = new uint[_px.Length];
        }

        var src = _scratch;
        Array.Copy(_px, src, _px.Length);
        var w = Width;
        // The rim can fall one pixel outside the drawn rectangle: drawn columns 5 to 8 are scanned
        // as 4 to 9, clipped to the canvas.
        int x0 = Math.Max(0, _minX - 1), x1 = Math.Min(w - 1, _maxX + 1);
        int y0 = Math.Max(0, _minY - 1), y1 = Math.Min(Height - 1, _maxY + 1);
        for (var y = y0; y <= y1; y++)
        {
            var row = y * w;
            for (var x = x0; x <= x1; x++)
            {
                if ((src[row + x] >> 24) != 0)
                {
                    continue;
                }

                if ((x > 0 && (src[row + x - 1] >> 24) != 0)
                    || (x < w - 1 && (src[row + x + 1] >> 24) != 0)
                    || (y > 0 && (src[row - w + x] >> 24) != 0)
                    || (y < Height - 1 && (src[row + w + x] >> 24) != 0))
                {
                    _px[row + x] = col;
                }
            }
        }

        // The rim was written without Touch, so the rectangle is widened here; otherwise a later
        // Blit or Outline could miss it.
        _minX = x0;
        _maxX = x1;
        _minY = y0;
        _maxY = y1;
    }

    /// <summary>Adds a one-pixel rim of a colour around every opaque shape, only inside a rectangle.</summary>
    public void OutlineShapes(int x, int y, int w, int h, char c)
    {
        var x0 = Math.Max(x, 0);
        var x1 = Math.Min(x + w, Width);
        var y0 = Math.Max(y, 0);
        var y1 = Math.Min(y + h, Height);
        var rim = new List<int>();
        for (var j = y0; j < y1; j++)
        {
            for (var i = x0; i < x1; i++)
            {
                if (IsOpaque(i, j))
                {
                    continue;
                }

                // Neighbours outside the rectangle count too, and IsOpaque is false off the
                // canvas.
                if (IsOpaque(i - 1, j) || IsOpaque(i + 1, j) || IsOpaque(i, j - 1) || IsOpaque(i, j + 1))
                {
                    rim.Add((j * Width) + i);
                }
            }
        }

        var v = Of(c);
        foreach (var p in rim)
        {
            Put(p % Width, p / Width, v);
        }
    }
}
