using System.Runtime.CompilerServices;
using StreetHoldout.Platform.Content;

namespace StreetHoldout.Game.Content.Art.Characters;

/// <summary>Three shades of one material, lit from the upper left: light, mid, dark (palette characters).</summary>
internal readonly record struct Shades(char Light, char Mid, char Dark)
{
    /// <summary>The same material one step further from the lamp (limbs on the far side of the body).</summary>
    public Shades Far => new(Tone.Darker(Light), Tone.Darker(Mid), Tone.Darker(Dark));

    /// <summary>One colour for every shade, for flat details.</summary>
    public static Shades Flat(char c) => new(c, c, c);
}

/// <summary>Steps between the palette's colours: one shade darker, and the hit flash.</summary>
internal static class Tone
{
    public static char Darker(char c) => c switch
    {
        'W' => 'L',
        'L' => 'D',
        'D' => 'w',
        'w' => 'K',
        'K' => 'k',
        'S' => 's',
        's' => 't',
        't' => 'K',
        'T' => 't',
        'G' => 'g',
        'g' => 'h',
        'h' => 'K',
        'R' => 'r',
        'r' => 'K',
        'B' => 'b',
        'b' => 'n',
        'n' => 'K',
        'Y' => 'y',
        'y' => 'T',
        'O' => 'y',
        'P' => 'p',
        'p' => 'K',
        'C' => 'B',
        'M' => 'N',
        'N' => 'k',
        _ => c,
    };
}

/// <summary>
/// Draws one frame of a figure. Positions are in art pixels in the figure's own frame: x to the right (the figure
/// faces −x), y up, (0, 0) the middle of the feet on the ground. The canvas keeps a pixel free on every side for
/// the outline, and the pivot (0.5, 0) of the finished sprite sits at the feet.
/// </summary>
internal sealed class Painter
{
    // The lamp is up and to the left: canvas space has y down, so up-left is (−1, −1).
    private const float LightX = -0.70710677f, LightY = -0.70710677f;

    private readonly Palette _palette = ArtPalette.Colors;
    private readonly uint[] _base;
    private uint[]? _layer;
    private int _minX, _minY, _maxX, _maxY;

    public Painter(int width, int height)
    {
        Width = width;
        Height = height;
        _base = new uint[width * height];
    }

    public int Width { get; }

    public int Height { get; }

    private uint[] Target => _layer ?? _base;

    /// <summary>Continuous canvas position (x right, y down) of a point of the figure's frame.</summary>
    public Vector2 ToCanvas(Vector2 p) => new((Width / 2f) + p.X, Height - 1 - p.Y);

    /// <summary>Colours the art pixel whose lower-left corner is (x, y) in the figure's frame.</summary>
    public void Px(int x, int y, char c) => SetCanvas((Width / 2) + x, Height - 2 - y, c);

    public void Px(Vector2 p, char c)
    {
        var q = ToCanvas(p);
        SetCanvas((int)MathF.Floor(q.X), (int)MathF.Floor(q.Y), c);
    }

    /// <summary>Clears the art pixel (for tears and notches).</summary>
    public void Erase(Vector2 p)
    {
        var q = ToCanvas(p);
        var x = (int)MathF.Floor(q.X);
        var y = (int)MathF.Floor(q.Y);
        if (x >= 0 && y >= 0 && x < Width && y < Height)
        {
            Target[(y * Width) + x] = 0;
        }
    }

    /// <summary>A rounded limb from a (radius ra) to b (radius rb), shaded by which way its surface faces the lamp.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Capsule(Vector2 a, Vector2 b, float ra, float rb, Shades s)
    {
        var pa = ToCanvas(a);
        var pb = ToCanvas(b);
        var r = MathF.Max(ra, rb);
        var x0 = (int)MathF.Floor(MathF.Min(pa.X, pb.X) - r - 1);
        var x1 = (int)MathF.Ceiling(MathF.Max(pa.X, pb.X) + r + 1);
        var y0 = (int)MathF.Floor(MathF.Min(pa.Y, pb.Y) - r - 1);
        var y1 = (int)MathF.Ceiling(MathF.Max(pa.Y, pb.Y) + r + 1);
        float ax = pa.X, ay = pa.Y, abx = pb.X - pa.X, aby = pb.Y - pa.Y;
        var len2 = (abx * abx) + (aby * aby);
        var inv = len2 > 0f ? 1f / len2 : 0f;
        var light = _palette[s.Light];
        var mid = _palette[s.Mid];
        var dark = _palette[s.Dark];
        var target = Target;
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

                target[(y * Width) + x] = ShadeOf(dx, dy, rr, light, mid, dark);
            }
        }

        Touch(x0, y0, x1, y1);
    }

    /// <summary>A disc (a joint, a hand, a fist).</summary>
    public void Disc(Vector2 c, float r, Shades s) => Capsule(c, c, r, r, s);

    /// <summary>An upright ellipse (a belly, a hump), shaded like a sphere.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Ellipse(Vector2 c, float rx, float ry, Shades s)
    {
        var pc = ToCanvas(c);
        var light = _palette[s.Light];
        var mid = _palette[s.Mid];
        var dark = _palette[s.Dark];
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

                Target[(y * Width) + x] = ShadeOf(dx, dy, reach, light, mid, dark);
            }
        }

        Touch((int)(pc.X - rx - 1), (int)(pc.Y - ry - 1), (int)(pc.X + rx + 1), (int)(pc.Y + ry + 1));
    }

    /// <summary>
    /// Draws a pixel map turned by an angle (degrees, clockwise) about its anchor (ax, ay: the pixel corner of the map
    /// that lands on the point). Unturned, the map is copied exactly; turned, it is sampled pixel by pixel.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Map(Vector2 at, string[] rows, int ax, int ay, float angle = 0f, bool mirror = false)
    {
        var origin = ToCanvas(at);
        var ox = (int)MathF.Round(origin.X);
        var oy = (int)MathF.Round(origin.Y);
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
                        SetCanvas(ox - (mirror ? w - ax : ax) + i, oy - ay + j, ch);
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
                    SetCanvas(x, y, ch);
                }
            }
        }
    }

    /// <summary>Copies a finished frame of the same size onto the canvas.</summary>
    public void Blit(Texture t) => Array.Copy(t.Pixels, Target, Math.Min(t.Pixels.Length, Target.Length));

    /// <summary>Starts drawing a part on its own layer (see <see cref="EndLayer"/>).</summary>
    public void BeginLayer()
    {
        _layer = new uint[_base.Length];
        _minX = Width;
        _minY = Height;
        _maxX = -1;
        _maxY = -1;
    }

    /// <summary>
    /// Puts the layer over the frame. Where the part lies over the figure it gets a rim of the given colour, so a
    /// near arm reads in front of the chest; over empty space the final outline does that job.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void EndLayer(char rim)
    {
        var layer = _layer ?? throw new InvalidOperationException("No layer was begun.");
        _layer = null;
        var rimColour = _palette[rim];
        for (var y = Math.Max(0, _minY - 1); y <= Math.Min(Height - 1, _maxY + 1); y++)
        {
            for (var x = Math.Max(0, _minX - 1); x <= Math.Min(Width - 1, _maxX + 1); x++)
            {
                var i = (y * Width) + x;
                if (layer[i] != 0)
                {
                    _base[i] = layer[i];
                }
                else if (_base[i] != 0 && Touches(layer, x, y))
                {
                    _base[i] = rimColour;
                }
            }
        }
    }

    /// <summary>Replaces every drawn pixel by the hit-flash colour: pale for light and mid tones, grey for dark.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Flash()
    {
        var white = _palette['W'];
        var grey = _palette['L'];
        for (var i = 0; i < _base.Length; i++)
        {
            if (_base[i] != 0)
            {
                _base[i] = Luma(_base[i]) > 0.22f ? white : grey;
            }
        }
    }

    /// <summary>
    /// Thins the figure with an ordered dither: 1 keeps every pixel, 0 none. Palette art fades this way rather than
    /// with translucent pixels.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Dither(float keep)
    {
        ReadOnlySpan<int> bayer = [0, 8, 2, 10, 12, 4, 14, 6, 3, 11, 1, 9, 15, 7, 13, 5];
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                if ((bayer[((y & 3) * 4) + (x & 3)] + 0.5f) / 16f >= keep)
                {
                    _base[(y * Width) + x] = 0;
                }
            }
        }
    }

    /// <summary>Swaps one palette colour for another in what is drawn so far.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Recolor(char from, char to)
    {
        var f = _palette[from];
        var t = _palette[to];
        for (var i = 0; i < _base.Length; i++)
        {
            if (_base[i] == f)
            {
                _base[i] = t;
            }
        }
    }

    /// <summary>Adds the dark outline and hands the frame over as a texture.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Texture Finish(string name, bool outline = true)
    {
        var tex = new Texture(name, Width, Height);
        var dst = tex.Pixels;
        Array.Copy(_base, dst, _base.Length);
        if (!outline)
        {
            return tex;
        }

        // A rim of the outline colour on every empty pixel next to the figure (4-neighbourhood).
        var k = ArtPalette.Outline;
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var i = (y * Width) + x;
                if (_base[i] == 0 && Touches(_base, x, y))
                {
                    dst[i] = k;
                }
            }
        }

        return tex;
    }

    private static float Luma(uint c) =>
        ((c & 0xFF) * 0.3f + ((c >> 8) & 0xFF) * 0.59f + ((c >> 16) & 0xFF) * 0.11f) / 255f;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint ShadeOf(float dx, float dy, float r, uint light, uint mid, uint dark)
    {
        // How far the surface at this pixel faces the lamp, measured in pixels along the light direction.
        var toward = (dx * LightX) + (dy * LightY);
        var lightBand = Math.Clamp(r * 0.45f, 0.9f, 2.2f);
        var darkBand = Math.Clamp(r * 0.55f, 0.9f, 2.6f);
        if (toward > r - lightBand)
        {
            return light;
        }

        return toward < -(r - darkBand) ? dark : mid;
    }

    private void SetCanvas(int x, int y, char c)
    {
        if (x >= 0 && y >= 0 && x < Width && y < Height)
        {
            Target[(y * Width) + x] = _palette[c];
            Touch(x, y, x, y);
        }
    }

    /// <summary>Widens the area the open layer has drawn in.</summary>
    private void Touch(int x0, int y0, int x1, int y1)
    {
        if (_layer == null)
        {
            return;
        }

        _minX = Math.Min(_minX, x0);
        _minY = Math.Min(_minY, y0);
        _maxX = Math.Max(_maxX, x1);
        _maxY = Math.Max(_maxY, y1);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool Touches(uint[] layer, int x, int y) =>
        (x > 0 && layer[(y * Width) + x - 1] != 0) || (x < Width - 1 && layer[(y * Width) + x + 1] != 0) ||
        (y > 0 && layer[((y - 1) * Width) + x] != 0) || (y < Height - 1 && layer[((y + 1) * Width) + x] != 0);
}
