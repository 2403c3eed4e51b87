namespace StreetHoldout.Game.Content.Art;

/// <summary>Breaks in the row of houses: side streets running off into the dark, vacant lots, and shop dressing.</summary>
internal sealed partial class StreetPainter
{
    private static readonly string[] GhostAdverts = ["DRINK MOKA", "ZENO SOAP", "FINE HATS", "OK MOTORS"];
    private static readonly string[] BladeWords = ["BAR", "INN", "HOT", "PUB", "TAXI", "GYM"];

    private int _ghost;
    private float _lastBreakU = -100f;

    /// <summary>A plain house, or now and then a gap in the row where there is room for one.</summary>
    private void Lot(int x, int w)
    {
        var u = x / (float)Ppu;
        if (w >= 70 && w <= 130 && u - _lastBreakU > 30f)
        {
            var roll = _rng.Value;
            if (roll < 0.3f)
            {
                SideStreet(x, w);
                _lastBreakU = u;
                return;
            }

            if (roll < 0.55f)
            {
                VacantLot(x, w);
                _lastBreakU = u;
                return;
            }
        }

        Filler(x, w);
    }

    /// <summary>A side street going away from the camera, its far end lost in the night.</summary>
    private void SideStreet(int x, int w)
    {
        var vx = x + (w / 2);
        const int horizon = 150;
        var farL = vx - (w / 5);
        var farR = vx + (w / 5);
        // The road and its pavements narrowing towards the far end.
        for (var j = horizon; j < Base; j++)
        {
            var t = (j - horizon) / (float)(Base - horizon);
            var l = (int)MathF.Round(farL + ((x - farL) * t));
            var r = (int)MathF.Round(farR + ((x + w - 1 - farR) * t));
            var kerb = (int)MathF.Round(2 + (8 * t));
            _p.HLine(l, r, j, 'K');
            _p.HLine(l, l + kerb, j, 'w');
            _p.HLine(r - kerb, r, j, 'w');
            if (((j - horizon) / 3) % 3 == 0)
            {
                _p.Set(vx, j, 'D');
            }
        }

        // The side walls of the corner houses, and the street's far end.
        for (var i = x; i < farL; i++)
        {
            var t = (i - x) / (float)(farL - x);
            var top = (int)MathF.Round(40 + (70 * t));
            var bottom = (int)MathF.Round(Base - ((Base - horizon) * t));
            _p.VLine(i, top, bottom, 'k');
            var mirror = x + w - 1 - (i - x);
            _p.VLine(mirror, top, bottom, 'k');
            // Rows of windows on the walls, squeezing with distance.
            for (var f = 0; f < 4; f++)
            {
                var wy = (int)MathF.Round(top + ((bottom - top) * (0.15f + (f * 0.22f))));
                if ((i - x) % 6 < 3)
                {
                    _p.Set(i, wy, 'K');
                    _p.Set(mirror, wy, f == 1 && (i - x) % 12 < 3 ? 'y' : 'K');
                }
            }
        }

        _p.Rect(farL, 108, farR - farL + 1, horizon - 108, 'N');
        for (var i = farL + 2; i < farR - 2; i += 4)
        {
            _p.Set(i, 116, 'K');
            _p.Set(i, 126, _rng.Value < 0.2f ? 'y' : 'K');
            _p.Set(i, 136, 'K');
        }

        // A lamp far down the street, and a wreck half way.
        _p.VLine(farL + 3, horizon - 14, horizon + 2, 'k');
        _p.Set(farL + 4, horizon - 14, 'Y');
        _p.Set(farL + 5, horizon - 14, 'y');
        _p.Rect(vx + 2, Base - 18, 14, 5, 'K');
        _p.Rect(vx + 4, Base - 21, 9, 3, 'K');
        _p.Set(vx + 3, Base - 13, 'k');
        _p.Set(vx + 14, Base - 13, 'k');
        // A street name plate on the corner.
        _p.Panel(x + 2, GroundTop - 4, 22, 8, 'n', 'k');
        _p.Text("3RD", x + 6, GroundTop - 2, 'L');
        _p.VLine(x, 40, Base - 1, 'k');
        _p.VLine(x + w - 1, 40, Base - 1, 'k');
    }

    /// <summary>A cleared plot behind a fence: rubble, weeds, and an old advert on the bare side wall.</summary>
    private void VacantLot(int x, int w)
    {
        var wallTop = GroundTop - Floor - 30;
        var fire = new Wall(WallKind.Brick, 'r', 'K', 'w');
        WallTexture(x, wallTop, w, Base - wallTop, fire);
        _p.Remap(x, wallTop, w, Base - wallTop, ArtCanvas.Shadow);
        _p.HLine(x, x + w - 1, wallTop, 'k');
        // Where the neighbour's roof once leaned.
        for (var i = 0; i < w / 2; i++)
        {
            _p.Set(x + i, GroundTop - 10 - (i / 2), 'K');
            _p.Set(x + w - 1 - i, GroundTop - 10 - (i / 2), 'K');
        }

        var ad = GhostAdverts[_ghost++ % GhostAdverts.Length];
        var aw = Math.Min(w - 8, SignFont.Width(ad, 2) + 8);
        var ax = x + ((w - aw) / 2);
        var ay = wallTop + 10;
        if (SignFont.Width(ad, 2) + 8 <= w - 8)
        {
            _p.Box(ax, ay, aw, 18, 'w');
            _p.TextCentred(ad, x + (w / 2), ay + 4, 'w', 2);
            _p.Dither(ax, ay, aw, 18, 'K', 4);
        }

        // Rubble heaps and weeds.
        for (var k = 0; k < 4; k++)
        {
            var rx = x + 8 + _rng.Range(0, w - 16);
            var rw = _rng.Range(8, 16);
            _p.EllipseOnPixel(rx, Base - 2, rw, 5, k % 2 == 0 ? 'w' : 'K');
            _p.Speckle(rx - rw, Base - 7, rw * 2, 6, 'D', 0.15f, _rng, "wK");
        }

        _p.Rect(x, Base - 1, w, 1, 'K');
        for (var i = x + 2; i < x + w - 2; i += _rng.Range(3, 7))
        {
            _p.VLine(i, Base - _rng.Range(2, 6), Base - 1, 'h');
        }

        // A chain-link fence with a torn corner.
        var fy = Base - 26;
        for (var j = fy; j < Base; j++)
        {
            for (var i = x; i < x + w; i++)
            {
                if (((i + j) % 4 == 0 || (i - j + 400) % 4 == 0) && !(i > x + w - 20 && j > Base - 14))
                {
                    _p.Set(i, j, 'D');
                }
            }
        }

        _p.HLine(x, x + w - 1, fy, 'L');
        for (var i = x; i < x + w; i += 24)
        {
            _p.VLine(i, fy - 2, Base - 1, 'D');
        }

        _p.Panel(x + 8, fy + 4, 35, 9, 'L', 'k');
        _p.Text("KEEP OUT", x + 10, fy + 6, 'r');
    }

    /// <summary>A striped fabric awning over a shop front.</summary>
    private void Awning(int x, int w, int y, char a, char b)
    {
        for (var j = 0; j < 8; j++)
        {
            for (var i = x - (j / 3); i < x + w + (j / 3); i++)
            {
                _p.Set(i, y + j, ((i - x + 40) / 6) % 2 == 0 ? a : b);
            }
        }

        for (var i = x - 2; i < x + w + 2; i += 6)
        {
            _p.HLine(i, i + 3, y + 8, ((i - x + 40) / 6) % 2 == 0 ? a : b);
        }

        _p.HLine(x, x + w - 1, y, 'k');
        _p.Dither(x - 2, y + 6, w + 4, 3, 'K', 4);
    }

    /// <summary>A small sign jutting out from the wall on a bracket.</summary>
    private void BladeSign(int x, int y, string word)
    {
        var h = (word.Length * 6) + 3;
        _p.HLine(x - 5, x, y + 2, 'k');
        _p.HLine(x - 5, x, y + h - 3, 'k');
        _p.Panel(x, y, 9, h, "rnpK"[_rng.Range(0, 4)], 'k');
        for (var i = 0; i < word.Length; i++)
        {
            _p.TextCentred(word[i].ToString(), x + 4, y + 2 + (i * 6), 'T');
        }
    }
}
