using System.Runtime.CompilerServices;
using StreetHoldout.Platform.Content;

namespace StreetHoldout.Game.Content.Art.Ui;

/// <summary>The palette's colours by character, looked up once into a table.</summary>
internal static class Ink
{
    private static readonly uint[] Table = new uint[128];
    private static readonly bool[] Known = MakeTable();

    public static uint Of(char c) => c < Known.Length && Known[c] ? Table[c] : throw new KeyNotFoundException($"The palette has no colour for '{c}'.");

    /// <summary>A palette colour at a translucency, alpha from 0 to 1.</summary>
    public static uint Of(char c, float alpha) => (Of(c) & 0x00FFFFFFu) | ((uint)Math.Clamp((int)MathF.Round(alpha * 255f), 0, 255) << 24);

    public static uint Outline => Of('k');

    private static bool[] MakeTable()
    {
        var known = new bool[Table.Length];
        foreach (var key in ArtPalette.Colors.Keys)
        {
            Table[key] = ArtPalette.Colors[key];
            known[key] = true;
        }

        return known;
    }
}

/// <summary>
/// A drawing surface for the UI pictures: shapes measured on pixel centres (a disc of radius 3.5 centred on
/// (4, 4) reaches from pixel 0 to pixel 7 across), polygons, palette maps, text and an outline pass. Everything outside is clipped;
/// translucent colours blend over what is there.
/// </summary>
internal sealed class Paint : IDisposable
{
    // Scratch layers are reused: drawing builds pictures out of many short-lived layers.
    [ThreadStatic]
    private static List<Paint>? _pool;

    [ThreadStatic]
    private static uint[]? _scratch;

    private readonly uint[] _px;
    private bool _pooled;

    // The rectangle that has been drawn on so far, so that passes over a mostly empty layer stay small.
    private int _minX = int.MaxValue;
    private int _minY = int.MaxValue;
    private int _maxX = -1;
    private int _maxY = -1;

    public Paint(string name, int width, int height)
    {
        Texture = new Texture(name, width, height);
        _px = Texture.Pixels;
        Width = width;
        Height = height;
    }

    /// <summary>A cleared scratch layer from the pool; dispose it to give it back. Its texture must not be kept.</summary>
    public static Paint Layer(int width, int height)
    {
        var pool = _pool ??= new List<Paint>();
        for (var i = pool.Count - 1; i >= 0; i--)
        {
            var p = pool[i];
            if (p.Width == width && p.Height == height)
            {
                pool.RemoveAt(i);
                p._pooled = true;
                return p;
            }
        }

        return new Paint("layer", width, height) { _pooled = true };
    }

    /// <summary>Gives a scratch layer back, cleared; does nothing for a picture of its own.</summary>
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
        (_pool ??= new List<Paint>()).Add(this);
    }

    public Texture Texture { get; }

    public int Width { get; }

    public int Height { get; }

    public uint Get(int x, int y) => x >= 0 && y >= 0 && x < Width && y < Height ? _px[(y * Width) + x] : 0u;

    public bool IsOpaque(int x, int y) => (Get(x, y) >> 24) != 0;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Set(int x, int y, uint c)
    {
        if (x < 0 || y < 0 || x >= Width || y >= Height)
        {
            return;
        }

        Touch(x, y);
        var i = (y * Width) + x;
        var a = c >> 24;
        _px[i] = a == 255 || (_px[i] >> 24) == 0 && a != 0 ? c : a == 0 ? _px[i] : PixelCanvas.Blend(_px[i], c);
    }

    private void Touch(int x, int y)
    {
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

    public void Set(int x, int y, char c) => Set(x, y, Ink.Of(c));

    /// <summary>Sets a pixel only where something is already drawn (shading inside a shape).</summary>
    public void Tint(int x, int y, char c)
    {
        if (IsOpaque(x, y))
        {
            Set(x, y, Ink.Of(c));
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Rect(int x, int y, int w, int h, uint c)
    {
        int x0 = Math.Max(0, x), x1 = Math.Min(Width, x + w);
        int y0 = Math.Max(0, y), y1 = Math.Min(Height, y + h);
        if (x0 >= x1 || y0 >= y1)
        {
            return;
        }

        if ((c >> 24) == 255)
        {
            Touch(x0, y0);
            Touch(x1 - 1, y1 - 1);
            for (var j = y0; j < y1; j++)
            {
                _px.AsSpan((j * Width) + x0, x1 - x0).Fill(c);
            }

            return;
        }

        for (var j = y0; j < y1; j++)
        {
            for (var i = x0; i < x1; i++)
            {
                Set(i, j, c);
            }
        }
    }

    public void Rect(int x, int y, int w, int h, char c) => Rect(x, y, w, h, Ink.Of(c));

    public void HLine(int x0, int x1, int y, char c) => Rect(Math.Min(x0, x1), y, Math.Abs(x1 - x0) + 1, 1, Ink.Of(c));

    public void VLine(int x, int y0, int y1, char c) => Rect(x, Math.Min(y0, y1), 1, Math.Abs(y1 - y0) + 1, Ink.Of(c));

    /// <summary>A rectangle with its four corner pixels left out.</summary>
    public void RoundRect(int x, int y, int w, int h, char c)
    {
        Rect(x + 1, y, w - 2, h, c);
        Rect(x, y + 1, 1, h - 2, c);
        Rect(x + w - 1, y + 1, 1, h - 2, c);
    }

    /// <summary>A one-pixel line (Bresenham).</summary>
    public void Line(int x0, int y0, int x1, int y1, uint c) => PixelCanvas.WalkLine(x0, y0, x1, y1, (x, y) => Set(x, y, c));

    public void Line(int x0, int y0, int x1, int y1, char c) => Line(x0, y0, x1, y1, Ink.Of(c));

    /// <summary>A line of the given half-width, between two points measured like disc centres.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Stroke(float x0, float y0, float x1, float y1, float halfWidth, char c)
    {
        var col = Ink.Of(c);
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

    /// <summary>A filled disc around a centre given in pixel-edge coordinates.</summary>
    public void Disc(float cx, float cy, float r, uint c) => Ring(cx, cy, r, -1f, c);

    public void Disc(float cx, float cy, float r, char c) => Disc(cx, cy, r, Ink.Of(c));

    /// <summary>The pixels whose centres lie farther than the inner radius and no farther than the outer one.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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

    public void Ring(float cx, float cy, float outer, float inner, char c) => Ring(cx, cy, outer, inner, Ink.Of(c));

    /// <summary>Part of a ring, between two angles in degrees (0 is right, 90 is down, clockwise on screen).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Arc(float cx, float cy, float outer, float inner, float fromDeg, float toDeg, char c)
    {
        var col = Ink.Of(c);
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

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Ellipse(float cx, float cy, float rx, float ry, char c)
    {
        var col = Ink.Of(c);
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

    /// <summary>Fills a polygon (even-odd rule) by pixel centres; points are (x, y) pairs in pixel-edge coordinates.</summary>
    public void Poly(char c, params float[] xy) => Poly(Ink.Of(c), xy);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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
                if ((ay <= sy && by > sy) || (by <= sy && ay > sy))
                {
                    cross[count++] = ax + ((sy - ay) / (by - ay) * (bx - ax));
                }
            }

            var row = cross[..count];
            row.Sort();
            for (var k = 0; k + 1 < count; k += 2)
            {
                for (var x = (int)MathF.Ceiling(row[k] - 0.5f); x + 0.5f <= row[k + 1]; x++)
                {
                    Set(x, y, col);
                }
            }
        }
    }

    /// <summary>Draws a palette map with its top-left corner at (x, y); '.' and ' ' leave the picture as it is.</summary>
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
                    Set(x + i, y + j, Ink.Of(ch));
                }
            }
        }
    }

    /// <summary>Copies another picture over this one (alpha-blended), optionally at a translucency.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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

    /// <summary>Copies another drawing over this one, visiting only the part of it that was drawn on.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Blit(int x, int y, Paint source, float alpha = 1f, bool mirror = false)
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

    /// <summary>Adds a one-pixel rim of the colour around every drawn shape (4-neighbourhood).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Outline(char c = 'k')
    {
        if (_maxX < 0)
        {
            return;
        }

        var col = Ink.Of(c);
        if (_scratch == null || _scratch.Length < _px.Length)
        {
            _scratch = new uint[_px.Length];
        }

        var src = _scratch;
        Array.Copy(_px, src, _px.Length);
        var w = Width;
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

        _minX = x0;
        _maxX = x1;
        _minY = y0;
        _maxY = y1;
    }

    /// <summary>Alternating wedges round a centre, turned by some degrees, out to a radius (the whole picture by default).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Wedges(float cx, float cy, float turnDeg, float wedgeDeg, char a, char b, float radius = float.MaxValue)
    {
        var ca = Ink.Of(a);
        var cb = Ink.Of(b);
        var r2 = radius * radius;
        Touch(0, 0);
        Touch(Width - 1, Height - 1);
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

                var ang = (MathF.Atan2(dy, dx) * (180f / MathF.PI)) + 360f + turnDeg;
                _px[(y * Width) + x] = (int)(ang / wedgeDeg) % 2 == 0 ? ca : cb;
            }
        }
    }

    /// <summary>Text in the pixel font (capitals, digits, a few marks), top-left at (x, y), magnified by a whole factor.</summary>
    public void Text(int x, int y, string text, char c, int scale = 1) => PixelFont.Draw(this, x, y, text, Ink.Of(c), scale);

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

    public static bool InSweep(float angle, float fromDeg, float toDeg)
    {
        var span = ((toDeg - fromDeg) % 360f + 360f) % 360f;
        var off = ((angle - fromDeg) % 360f + 360f) % 360f;
        return off <= span;
    }
}
