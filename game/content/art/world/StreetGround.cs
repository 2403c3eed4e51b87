namespace StreetHoldout.Game.Content.Art;

/// <summary>The pavements, the kerbs and the road, with what lies on them.</summary>
internal sealed partial class StreetPainter
{
    /// <summary>The row of the far tram rail; the near one is five rows lower.</summary>
    private const int Rail = 213;

    private void Ground()
    {
        // Back pavement: slabs in the buildings' shadow.
        _p.Rect(0, Base, Width, Kerb - Base, 'w');
        _p.HLine(0, Width - 1, Base, 'K');
        for (var x = 0; x < Width; x += 12)
        {
            _p.Line(x, Base + 1, x - 2, Kerb - 1, 'K');
        }

        _p.Speckle(0, Base + 1, Width, Kerb - Base - 1, 'K', 0.06f, _rng);
        // The kerb: its top and its face towards the road, then the gutter.
        _p.HLine(0, Width - 1, Kerb, 'D');
        _p.Rect(0, Kerb + 1, Width, 2, 'w');
        for (var x = 0; x < Width; x += 18)
        {
            _p.VLine(x, Kerb, Kerb + 2, 'K');
        }

        _p.HLine(0, Width - 1, Kerb + 3, 'k');

        // The road: even, dark asphalt, a little rougher towards the front.
        var roadTop = Kerb + 4;
        _p.Rect(0, roadTop, Width, FrontKerb - roadTop, 'w');
        _p.Dither(0, roadTop, Width, 6, 'K', 6);
        _p.Speckle(0, roadTop, Width, FrontKerb - roadTop, 'K', 0.07f, _rng);
        _p.Speckle(0, roadTop, Width, FrontKerb - roadTop, 'D', 0.005f, _rng);

        // Tram rails sunk in the road.
        foreach (var r in new[] { Rail, Rail + 5 })
        {
            _p.HLine(0, Width - 1, r, 'K');
            _p.Dither(0, r - 1, Width, 1, 'D', 5);
        }

        // A faded centre line.
        for (var x = 0; x < Width; x += 48)
        {
            _p.Dither(x, 240, 24, 2, 'D', 9);
        }

        // Front kerb and the near pavement, darkening towards the bottom.
        _p.HLine(0, Width - 1, FrontKerb, 'k');
        _p.Rect(0, FrontKerb + 1, Width, 3, 'D');
        _p.HLine(0, Width - 1, FrontKerb + 1, 'L');
        _p.Dither(0, FrontKerb + 1, Width, 1, 'D', 8);
        for (var x = 0; x < Width; x += 22)
        {
            _p.VLine(x, FrontKerb + 1, FrontKerb + 3, 'w');
        }

        var pave = FrontKerb + 4;
        _p.Rect(0, pave, Width, Height - pave, 'w');
        int[] joints = [pave, pave + 12, pave + 28, pave + 50];
        foreach (var j in joints)
        {
            _p.HLine(0, Width - 1, j, 'K');
            _p.Dither(0, j + 1, Width, 1, 'D', 6);
        }

        for (var band = 0; band < joints.Length; band++)
        {
            var y0 = joints[band];
            var y1 = band + 1 < joints.Length ? joints[band + 1] : Height;
            var step = 26 + (band * 10);
            var off = band % 2 * (step / 2);
            for (var x = off; x < Width; x += step)
            {
                _p.VLine(x, y0, y1 - 1, 'K');
            }
        }

        _p.Speckle(0, pave, Width, Height - pave, 'K', 0.05f, _rng);
        _p.Dither(0, Height - 30, Width, 12, 'K', 5);
        _p.Dither(0, Height - 18, Width, 18, 'K', 10);
    }

    private void RoadDetails()
    {
        var roadTop = Kerb + 4;
        // Patches of newer asphalt and long cracks.
        for (var i = 0; i < 40; i++)
        {
            var x = _rng.Range(0, Width);
            var y = _rng.Range(roadTop + 4, FrontKerb - 10);
            var w = _rng.Range(20, 60);
            var h = _rng.Range(4, 9);
            _p.Dither(x, y, w, h, 'K', 5);
        }

        for (var i = 0; i < 70; i++)
        {
            var x = _rng.Range(0, Width);
            var y = _rng.Range(roadTop + 2, FrontKerb - 4);
            var len = _rng.Range(6, 22);
            for (var k = 0; k < len; k++)
            {
                _p.Set(x, y, 'K');
                x += 1;
                y += _rng.Range(-1, 2);
                if (_rng.Value < 0.1f)
                {
                    _p.Set(x, y + 1, 'k');
                }
            }
        }

        // Manholes and drains.
        for (var x = 150; x < Width; x += _rng.Range(260, 420))
        {
            var y = _rng.Range(226, 250);
            _p.EllipseOnPixel(x, y, 10, 3, 'K');
            _p.RingOnPixel(x, y, 10, 3, 'k');
            for (var i = -6; i <= 6; i += 3)
            {
                _p.VLine(x + i, y - 1, y + 1, 'w');
            }
        }

        for (var x = 80; x < Width; x += _rng.Range(200, 320))
        {
            _p.Rect(x, Kerb + 1, 10, 3, 'k');
            for (var i = x + 1; i < x + 10; i += 2)
            {
                _p.VLine(i, Kerb + 1, Kerb + 2, 'K');
            }
        }

        // Dried blood here and there; this street has seen things.
        for (var i = 0; i < 26; i++)
        {
            var x = _rng.Range(0, Width);
            var y = _rng.Range(roadTop + 4, FrontKerb - 4);
            _p.EllipseOnPixel(x, y, _rng.Range(2, 6), 1, 'r');
            _p.Set(x + _rng.Range(5, 9), y + _rng.Range(-1, 2), 'r');
            _p.Set(x - _rng.Range(4, 8), y, 'r');
        }

        // Litter: paper, cans, leaves.
        for (var i = 0; i < 160; i++)
        {
            var x = _rng.Range(0, Width);
            var y = _rng.Range(Base + 1, Height - 20);
            var roll = _rng.Value;
            if (roll < 0.35f)
            {
                _p.Rect(x, y, 3, 1, 'D');
                _p.Set(x + 1, y - 1, 'L');
            }
            else if (roll < 0.5f)
            {
                _p.Rect(x, y, 2, 1, "RBy"[_rng.Range(0, 3)]);
            }
            else
            {
                _p.Set(x, y, 't');
                _p.Set(x + 1, y, 'r');
            }
        }

        // Puddles; those near a lamp catch its light.
        for (var i = 0; i < 14; i++)
        {
            var x = _rng.Range(20, Width - 20);
            var y = _rng.Range(roadTop + 6, FrontKerb - 6);
            Puddle(x, y, _rng.Range(8, 20), null);
        }

        foreach (var lamp in _lamps)
        {
            var lx = Col(lamp.X + OriginU);
            Puddle(lx + _rng.Range(-10, 10), _rng.Range(198, 206), _rng.Range(14, 22), lx);
        }
    }

    private void Puddle(int x, int y, int rx, int? lampX)
    {
        _p.EllipseOnPixel(x, y, rx, 2, 'M');
        _p.HLine(x - rx + 2, x + rx - 2, y - 2, 'K');
        _p.HLine(x - rx + 3, x - 2, y, 'n');
        if (lampX is { } lx)
        {
            // The lamp's reflection: a warm streak in the water.
            var sx = Math.Clamp(lx, x - rx + 2, x + rx - 2);
            _p.VLine(sx, y - 1, y + 2, 'y');
            _p.Set(sx, y, 'Y');
        }
        else
        {
            _p.Set(x + (rx / 2), y, 'w');
        }
    }

    /// <summary>Warm light under a lamp on the pavement and the kerb.</summary>
    private void LightPool(int x)
    {
        _p.Recolor(x - 16, Base + 1, 33, Kerb - Base - 1, 'K', 'w');
        _p.Dither(x - 22, Base + 1, 45, Kerb - Base - 1, 'D', 3);
        _p.Dither(x - 12, Base + 1, 25, Kerb - Base - 1, 'D', 7);
        _p.Recolor(x - 20, Kerb, 41, 1, 'D', 'L');
        _p.Recolor(x - 8, Kerb, 17, 1, 'L', 'T');
        _p.Dither(x - 26, Kerb + 4, 53, 6, 'D', 2);
    }
}
