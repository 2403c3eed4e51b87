using StreetHoldout.Platform.Content;

namespace StreetHoldout.Game.Content.Art;

/// <summary>
/// Lays out and paints the whole street: sky, distant skyline, a row of buildings with one landmark per battle
/// spot, the pavement and road, lamps, cars and litter. Pixel rows count from the top; world y 0 is row
/// <see cref="Row0"/>, and the pivot column is the first battle spot.
/// </summary>
internal sealed partial class StreetPainter
{
    public const int Width = 4096;
    public const int Height = 320;
    public const int Ppu = 20;

    /// <summary>The row of world y 0.</summary>
    public const int Row0 = 160;

    /// <summary>The foot of the building fronts, world y −1.2.</summary>
    public const int Base = 184;

    /// <summary>The top of a ground floor, world y +1.6.</summary>
    public const int GroundTop = Base - 56;

    /// <summary>The height of an upper floor.</summary>
    public const int Floor = 44;

    /// <summary>The kerb between the back pavement and the road.</summary>
    public const int Kerb = 189;

    /// <summary>The front kerb: below it the near pavement, seen only at wide zoom.</summary>
    public const int FrontKerb = 262;

    /// <summary>Battle spots along the street, in world units from the left edge, in wave order.</summary>
    public static readonly float[] SpotsU = [14f, 28f, 50f, 39f, 62f, 78f, 100f, 89f, 112f, 126f, 148f, 137f, 160f, 176f, 191f];

    private readonly PixelCanvas _p;
    private readonly ArtBook _art;
    private readonly GameRandom _rng = new(0x5eed_57ee7);
    private readonly List<Vector2> _lamps = new();

    private StreetPainter(ArtBook art)
    {
        _art = art;
        _p = ArtCanvas.New("StreetPanorama", Width, Height);
    }

    public static float OriginU => SpotsU[0];

    public static int Col(float u) => (int)MathF.Round(u * Ppu);

    public static int Row(float y) => Row0 - (int)MathF.Round(y * Ppu);

    /// <summary>Paints the street and reports its sprite, battle spots and lamps.</summary>
    public static (Sprite Sprite, Vector3[] Spots, Vector2[] Lamps) Build(ArtBook art)
    {
        var s = new StreetPainter(art);
        s.PaintAll();
        var pivot = new Vector2(Col(OriginU) / (float)Width, (Height - Row0) / (float)Height);
        var sprite = new Sprite("StreetPanorama", s._p.Texture, pivot, Ppu);
        return (sprite, Spots(), s._lamps.ToArray());
    }

    /// <summary>The background's local position at each battle spot, in wave order.</summary>
    public static Vector3[] Spots()
    {
        var spots = new Vector3[SpotsU.Length];
        for (var i = 0; i < spots.Length; i++)
        {
            spots[i] = new Vector3(-(SpotsU[i] - OriginU), 0f, 0f);
        }

        return spots;
    }

    private void PaintAll()
    {
        Sky();
        Skyline();
        Buildings();
        Ground();
        Props();
        RoadDetails();
    }

    /// <summary>Registers a lit lamp head at a pixel, for the host's point lights.</summary>
    private void AddLamp(int x, int y) =>
        _lamps.Add(new Vector2((x + 0.5f) / Ppu - OriginU, (Row0 - y - 0.5f) / Ppu));

    // ---------------------------------------------------------------- sky

    private void Sky()
    {
        _p.Rect(0, 0, Width, Base, 'N');
        // The city's glow lifts the sky towards the roofs.
        _p.Dither(0, 70, Width, 30, 'M', 4);
        _p.Dither(0, 100, Width, 20, 'M', 10);
        _p.Rect(0, 120, Width, Base - 120, 'M');

        for (var i = 0; i < 260; i++)
        {
            var x = _rng.Range(0, Width);
            var y = _rng.Range(2, 110);
            var bright = _rng.Value;
            _p.Set(x, y, bright < 0.15f ? 'L' : bright < 0.5f ? 'D' : 'w');
            if (bright < 0.03f)
            {
                _p.Set(x - 1, y, 'w');
                _p.Set(x + 1, y, 'w');
                _p.Set(x, y - 1, 'w');
                _p.Set(x, y + 1, 'w');
            }
        }

        Moon(Col(102.2f), Row(3.55f));
    }

    private void Moon(int cx, int cy)
    {
        _p.DitherDisc(cx, cy, 21, 'M', 4);
        _p.DitherDisc(cx, cy, 16, 'M', 10);
        _p.EllipseOnPixel(cx, cy, 11, 11, 'L');
        _p.EllipseOnPixel(cx + 1, cy - 1, 10, 10, 'W');
        // The shadowed crescent side and a few seas.
        _p.EllipseOnPixel(cx + 6, cy - 3, 9, 10, 'N');
        _p.EllipseOnPixel(cx - 4, cy + 3, 2, 2, 'L');
        _p.EllipseOnPixel(cx - 2, cy - 5, 1, 1, 'L');
        _p.Set(cx - 7, cy, 'L');
        _p.Set(cx - 6, cy - 6, 'L');
        _p.Recolor(cx - 12, cy - 12, 25, 25, 'N', 'M');
        _p.RingOnPixel(cx, cy, 11, 11, 'M');
        _p.Recolor(cx - 12, cy - 12, 25, 25, 'M', 'N');
        _p.EllipseOnPixel(cx - 5, cy + 1, 1, 2, 'L');
    }

    // ---------------------------------------------------------------- distant skyline

    private void Skyline()
    {
        var x = -10;
        while (x < Width)
        {
            var w = _rng.Range(24, 70);
            var top = _rng.Range(58, 118);
            _p.Rect(x, top, w, Base - top, 'N');
            // Rooftop bits against the glow.
            if (_rng.Value < 0.4f)
            {
                var ax = x + _rng.Range(3, Math.Max(4, w - 3));
                _p.VLine(ax, top - _rng.Range(6, 18), top, 'N');
            }

            if (_rng.Value < 0.3f)
            {
                var bw = _rng.Range(6, 14);
                _p.Rect(x + _rng.Range(0, Math.Max(1, w - bw)), top - 4, bw, 4, 'N');
            }

            // A few lit windows far away.
            var lit = _rng.Range(0, 5);
            for (var i = 0; i < lit; i++)
            {
                var wx = x + 2 + (_rng.Range(0, Math.Max(1, (w - 4) / 3)) * 3);
                var wy = top + 4 + (_rng.Range(0, 8) * 4);
                _p.Set(wx, wy, _rng.Value < 0.12f ? 'y' : 'K');
            }

            x += w + _rng.Range(-8, 4);
        }

        // A radio mast far off, with its warning light.
        var mx = Col(121f);
        _p.Line(mx - 6, 112, mx, 30, 'N');
        _p.Line(mx + 6, 112, mx, 30, 'N');
        for (var y = 40; y < 112; y += 8)
        {
            var half = (y - 30) * 6 / 82;
            _p.HLine(mx - half, mx + half, y, 'N');
        }

        _p.Set(mx, 29, 'R');
        _p.Set(mx, 28, 'r');
    }
}
