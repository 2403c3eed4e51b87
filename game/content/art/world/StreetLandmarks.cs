namespace StreetHoldout.Game.Content.Art;

/// <summary>
/// One landmark per battle spot, centred on it, so that every stand is recognisable: what the player sees between
/// the two lookout posts. Indices are waves.
/// </summary>
internal sealed partial class StreetPainter
{
    private static int LandmarkHalfWidth(int spot) => spot switch
    {
        2 or 4 => 75,
        3 => 70,
        5 or 8 => 85,
        6 => 100,
        12 or 13 => 90,
        14 => 130,
        _ => 80,
    };

    private void Landmark(int spot, int x, int w)
    {
        switch (spot)
        {
            case 0:
                BusStop(x, w);
                break;
            case 1:
                Laundromat(x, w);
                break;
            case 2:
                Pharmacy(x, w);
                break;
            case 3:
                NoodleBar(x, w);
                break;
            case 4:
                Bakery(x, w);
                break;
            case 5:
                Hardware(x, w);
                break;
            case 6:
                GasStation(x, w);
                break;
            case 7:
                Cinema(x, w);
                break;
            case 8:
                Apartments(x, w);
                break;
            case 9:
                Diner(x, w);
                break;
            case 10:
                Hotel(x, w);
                break;
            case 11:
                PoliceStation(x, w);
                break;
            case 12:
                FireStation(x, w);
                break;
            case 13:
                Church(x, w);
                break;
            default:
                Checkpoint(x, w);
                break;
        }
    }

    // ---------------------------------------------------------------- wave 0: the bus stop

    private void BusStop(int x, int w)
    {
        var cx = x + (w / 2);
        var wall = new Wall(WallKind.Siding, 'n', 'N', 'M');
        BackBlock(x + 10, w - 20, 4);
        var top = Facade(x, w, 1, wall);
        GenericShop(x, w, wall, ShopFront.Shutter, "DAILY NEWS");

        // A billboard on the roof with a faded soda poster.
        var by = top - 36;
        for (var i = x + 24; i < x + w - 20; i += 28)
        {
            _p.VLine(i, by + 28, top, 'k');
            _p.Line(i, top, i + 14, by + 28, 'k');
        }

        _p.HLine(x + 18, x + w - 18, by + 29, 'k');
        _p.Panel(x + 18, by, w - 36, 28, 'r', 'k');
        _p.Rect(x + 20, by + 2, w - 40, 24, 'p');
        _p.Dither(x + 20, by + 2, w - 40, 24, 'r', 6);
        // The bottle.
        var bx = x + 34;
        _p.Rect(bx, by + 12, 9, 13, 'R');
        _p.Rect(bx + 2, by + 6, 5, 6, 'R');
        _p.Rect(bx + 3, by + 4, 3, 2, 'D');
        _p.VLine(bx + 1, by + 13, by + 23, 'W');
        _p.Rect(bx, by + 16, 9, 3, 'L');
        _p.Text("FIZZ", bx + 16, by + 7, 'L', 2);
        _p.Text("ICE COLD", bx + 18, by + 19, 'T');
        // Peeled and torn.
        _p.Map(x + w - 40, by + 2, ["wwwwwKK", ".wwwKK.", "..wK...", "..K...."]);
        _p.Rect(x + w - 30, by + 14, 10, 12, 'w');
        _p.Dither(x + w - 30, by + 14, 10, 12, 'K', 6);

        // The shelter: roof, glass, bench, a lit advert and the stop sign.
        var sx = cx - 36;
        var sw = 72;
        var sy = Base - 44;
        _p.Dither(sx + 2, sy + 4, sw - 4, Base - sy - 4, 'M', 5);
        _p.Rect(sx - 2, sy, sw + 4, 4, 'D');
        _p.HLine(sx - 2, sx + sw + 1, sy, 'L');
        _p.HLine(sx - 2, sx + sw + 1, sy + 4, 'k');
        foreach (var px in new[] { sx, sx + (sw / 2), sx + sw - 1 })
        {
            _p.Rect(px - 1, sy + 4, 2, Base - sy - 2, 'k');
            _p.VLine(px, sy + 5, Base + 1, 'D');
        }

        _p.HLine(sx + 2, sx + sw - 3, sy + 18, 'D');
        _p.Rect(sx + 6, Base - 14, 30, 3, 'K');
        _p.HLine(sx + 6, sx + 35, Base - 14, 'D');
        _p.VLine(sx + 8, Base - 11, Base, 'k');
        _p.VLine(sx + 33, Base - 11, Base, 'k');
        var ax = sx + sw - 22;
        _p.Panel(ax, sy + 8, 18, 30, 'b', 'k');
        _p.Rect(ax + 2, sy + 10, 14, 26, 'n');
        _p.EllipseOnPixel(ax + 9, sy + 18, 4, 4, 'B');
        _p.Rect(ax + 5, sy + 24, 9, 9, 'B');
        _p.Text("GO", ax + 5, sy + 27, 'n');
        // The stop sign on its pole, with the timetable.
        var px2 = sx + sw + 14;
        _p.Rect(px2, sy - 20, 2, Base - sy + 22, 'k');
        _p.VLine(px2 + 1, sy - 14, Base + 1, 'D');
        _p.EllipseOnPixel(px2 + 1, sy - 24, 8, 8, 'r');
        _p.RingOnPixel(px2 + 1, sy - 24, 8, 8, 'k');
        _p.Rect(px2 - 6, sy - 27, 15, 7, 'n');
        _p.Text("BUS", px2 - 4, sy - 26, 'L');
        _p.Panel(px2 - 5, sy - 8, 13, 16, 'L', 'k');
        for (var j = sy - 5; j < sy + 6; j += 2)
        {
            _p.HLine(px2 - 3, px2 + 5, j, 'D');
        }

        _p.Text("7", px2 - 2, sy - 14, 'T');
    }

    // ---------------------------------------------------------------- wave 1: the laundromat

    private void Laundromat(int x, int w)
    {
        var wall = new Wall(WallKind.Brick, 'r', 'K', 'w');
        var top = Facade(x, w, 3, wall);
        Roof(x, w, top);
        UpperWindows(x, w, 3, wall, 1);
        SignBoard(x + 4, GroundTop + 3, w - 8, 11, 'n', "SUDS & SPIN", 'L', false);
        for (var i = 0; i < 4; i++)
        {
            _p.RingOnPixel(x + 12 + (i * 5), GroundTop + 6 + (i % 2 * 3), 1 + (i % 2), 1 + (i % 2), 'B');
            _p.RingOnPixel(x + w - 14 - (i * 5), GroundTop + 6 + ((i + 1) % 2 * 3), 1 + (i % 2), 1 + (i % 2), 'B');
        }

        // The big window and its row of washing machines.
        var fy = GroundTop + 17;
        _p.Rect(x + 1, fy - 2, 3, Base - fy + 2, wall.Trim);
        _p.Rect(x + w - 4, fy - 2, 3, Base - fy + 2, wall.Trim);
        var gx = x + 5;
        var gw = w - 34;
        _p.Panel(gx, fy, gw, Base - fy - 4, 'N', 'k');
        _p.Rect(gx + 1, fy + 1, gw - 2, 4, 'K');
        for (var mx = gx + 3; mx + 16 < gx + gw; mx += 19)
        {
            _p.Panel(mx, fy + 12, 17, 22, 'D', 'k');
            _p.Rect(mx + 1, fy + 13, 15, 3, 'w');
            _p.Set(mx + 3, fy + 14, 'C');
            _p.Set(mx + 13, fy + 14, 'k');
            _p.EllipseOnPixel(mx + 8, fy + 24, 5, 5, 'n');
            _p.RingOnPixel(mx + 8, fy + 24, 5, 5, 'L');
            _p.Set(mx + 6, fy + 22, 'B');
            _p.Set(mx + 7, fy + 21, 'B');
            _p.VLine(mx + 16, fy + 13, fy + 32, 'w');
        }

        // Reflections on the glass, a crack, and the hours painted on it.
        _p.Line(gx + 4, fy + 10, gx + 12, fy + 2, 'M');
        _p.Line(gx + gw - 30, fy + 30, gx + gw - 18, fy + 4, 'L');
        _p.Line(gx + gw - 18, fy + 4, gx + gw - 10, fy + 12, 'L');
        _p.Text("OPEN 24H", gx + 4, fy + 3, 'y');
        _p.Panel(gx, Base - 5, gw, 5, 'K', 'k');
        Door(x + w - 27, fy + 4, 22, Base - fy - 4, 'w');
        _p.Recolor(x + w - 25, fy + 7, 18, 14, 'N', 'n');

        // A shirt-shaped sign on a bracket.
        var hx = x + w - 18;
        var hy = GroundTop - 30;
        _p.HLine(hx - 4, hx + 14, hy, 'k');
        _p.Line(hx - 4, hy + 6, hx + 2, hy, 'k');
        _p.VLine(hx + 2, hy, hy + 3, 'k');
        _p.VLine(hx + 12, hy, hy + 3, 'k');
        _p.Map(hx - 1, hy + 4, [
            "...kkkk.kkkk...",
            "..kLLLLkLLLLk..",
            ".kLLLLLLLLLLLk.",
            "kLLkLLLLLLLkLLk",
            "kLk.kLLLLLk.kLk",
            ".k..kLLLLLk..k.",
            "....kLLLLLk....",
            "....kLBBBLk....",
            "....kLLLLLk....",
            "....kkkkkkk....",
        ]);

        // A laundry cart tipped by the door.
        var cx = x + w - 36;
        _p.Box(cx, Base - 12, 14, 9, 'D');
        _p.Line(cx, Base - 12, cx + 13, Base - 4, 'D');
        _p.Rect(cx + 1, Base - 15, 6, 3, 'B');
        _p.Rect(cx + 6, Base - 16, 6, 4, 'R');
        _p.Set(cx + 2, Base - 2, 'k');
        _p.Set(cx + 12, Base - 2, 'k');
    }

    // ---------------------------------------------------------------- wave 2: the pharmacy

    private void Pharmacy(int x, int w)
    {
        var wall = new Wall(WallKind.Stone, 'w', 'K', 'D');
        var top = Facade(x, w, 2, wall);
        Roof(x, w, top);
        UpperWindows(x, w, 2, wall, 2);
        SignBoard(x + 4, GroundTop + 3, w - 8, 11, 'n', "PHARMACY", 'L', true);
        Cross(x + 10, GroundTop + 4, 4);

        var fy = GroundTop + 17;
        _p.Rect(x + 1, fy - 2, 3, Base - fy + 2, wall.Trim);
        _p.Rect(x + w - 4, fy - 2, 3, Base - fy + 2, wall.Trim);
        // Shelves of bottles behind the glass, and a shutter stuck half way over the door.
        var gw = w - 40;
        _p.Panel(x + 5, fy, gw, Base - fy - 6, 'N', 'k');
        foreach (var sy in new[] { fy + 10, fy + 20, fy + 30 })
        {
            _p.HLine(x + 6, x + 4 + gw - 2, sy, 'w');
            for (var i = x + 8; i < x + gw; i += 4)
            {
                var c = "RBTgLy"[_rng.Range(0, 6)];
                var h = _rng.Range(3, 6);
                if (_rng.Value < 0.25f)
                {
                    continue;
                }

                _p.Rect(i, sy - h, 2, h, c);
                _p.Set(i, sy - h, 'k');
            }
        }

        _p.Map(x + 8, fy + 2, ["LLLL", "LLL.", "LL..", "L..."]);
        _p.Recolor(x + 8, fy + 2, 4, 4, 'L', 'M');
        _p.Panel(x + 5, Base - 6, gw, 6, 'K', 'k');
        var dx = x + w - 33;
        Door(dx, fy + 2, 28, Base - fy - 2, 'n');
        Shutter(dx, fy + 2, 28, Base - fy - 2, 18);

        // The green cross out on its bracket.
        var px = x + w - 16;
        var py = GroundTop - 34;
        _p.HLine(px - 6, px + 12, py - 2, 'k');
        _p.Line(px - 6, py + 6, px, py - 2, 'k');
        _p.Rect(px - 1, py, 17, 17, 'k');
        Cross(px, py + 1, 5);
    }

    /// <summary>A pharmacy cross, three arms of the given thickness.</summary>
    private void Cross(int x, int y, int t)
    {
        var s = t * 3;
        _p.Rect(x + t, y, t, s, 'g');
        _p.Rect(x, y + t, s, t, 'g');
        _p.HLine(x + t, x + (2 * t) - 1, y, 'G');
        _p.HLine(x, x + t - 1, y + t, 'G');
        _p.HLine(x + (2 * t), x + s - 1, y + t, 'G');
        _p.VLine(x + (2 * t) - 1, y + 1, y + s - 1, 'h');
        _p.HLine(x + 1, x + s - 1, y + (2 * t) - 1, 'h');
    }

    // ---------------------------------------------------------------- wave 3: the noodle bar

    private void NoodleBar(int x, int w)
    {
        var cx = x + (w / 2);
        BackBlock(x - 6, w + 12, 3);
        var wall = new Wall(WallKind.Siding, 'r', 'K', 't');
        var top = Facade(x, w, 1, wall);
        // A tiled eave along the front.
        var ey = GroundTop + 16;
        for (var j = 0; j < 6; j++)
        {
            _p.HLine(x - 4 + j, x + w + 3 - j, ey - j, j % 2 == 0 ? 'K' : 'w');
        }

        _p.HLine(x - 4, x + w + 3, ey + 1, 'k');
        SignBoard(x + 10, GroundTop + 1, w - 20, 9, 'k', "LUCKY NOODLE", 'y', false);

        var fy = ey + 2;
        _p.Panel(x + 6, fy + 4, 44, Base - fy - 10, 'w', 'k');
        _p.Dither(x + 7, fy + 5, 42, Base - fy - 12, 'D', 6);
        _p.Text("SOUP", x + 12, fy + 10, 'K');
        _p.Text("NOODLES", x + 9, fy + 18, 'K');
        // The door curtain, split in strips.
        var dx = cx - 10;
        _p.Rect(dx, fy + 2, 22, Base - fy - 2, 'k');
        for (var i = 0; i < 4; i++)
        {
            _p.Rect(dx + 1 + (i * 5), fy + 2, 4, 16, 'p');
            _p.VLine(dx + 1 + (i * 5), fy + 2, fy + 17, 'P');
        }

        _p.EllipseOnPixel(dx + 11, fy + 10, 3, 3, 'L');
        _p.EllipseOnPixel(dx + 11, fy + 10, 1, 1, 'p');
        _p.Panel(x + w - 50, fy + 4, 44, Base - fy - 10, 'N', 'k');
        _p.Line(x + w - 46, fy + 14, x + w - 36, fy + 6, 'M');
        for (var i = 0; i < 4; i++)
        {
            _p.Rect(x + w - 46 + (i * 10), Base - 16, 6, 2, 'K');
            _p.VLine(x + w - 43 + (i * 10), Base - 14, Base - 8, 'K');
        }

        // Paper lanterns under the eave.
        for (var lx = x + 14; lx < x + w - 8; lx += 28)
        {
            if (lx > dx - 6 && lx < dx + 26)
            {
                continue;
            }

            _p.VLine(lx, ey + 1, ey + 4, 'k');
            _p.EllipseOnPixel(lx, ey + 10, 4, 5, 'r');
            _p.Rect(lx - 3, ey + 9, 7, 2, 'R');
            _p.HLine(lx - 2, lx + 2, ey + 5, 'k');
            _p.HLine(lx - 2, lx + 2, ey + 15, 'k');
            _p.VLine(lx, ey + 16, ey + 18, 'y');
        }

        // The big bowl on the roof: noodles, chopsticks and steam.
        var bx = cx;
        var by = top - 16;
        _p.Line(bx - 18, top, bx - 12, by + 8, 'k');
        _p.Line(bx + 18, top, bx + 12, by + 8, 'k');
        _p.HLine(bx - 20, bx + 20, top - 1, 'k');
        for (var j = 0; j <= 12; j++)
        {
            var hw = (int)MathF.Round(26f * MathF.Sqrt(1f - (j * j / 156f)));
            _p.HLine(bx - hw, bx + hw, by + j, j > 8 ? 'D' : 'L');
            _p.Set(bx - hw, by + j, 'k');
            _p.Set(bx + hw, by + j, 'k');
        }

        _p.HLine(bx - 8, bx + 8, by + 13, 'k');
        for (var i = bx - 22; i <= bx + 22; i += 4)
        {
            _p.Set(i, by + 5, 'r');
            _p.Set(i + 1, by + 4, 'r');
            _p.Set(i + 2, by + 5, 'r');
        }

        _p.EllipseOnPixel(bx, by, 25, 2, 'T');
        _p.RingOnPixel(bx, by, 26, 2, 'k');
        for (var i = -18; i <= 18; i += 5)
        {
            _p.Line(bx + i, by - 1, bx + i + 2, by + 1, 'y');
        }

        _p.Line(bx + 4, by - 2, bx + 22, by - 20, 'T');
        _p.Line(bx + 7, by - 2, bx + 26, by - 17, 'T');
        _p.Line(bx + 5, by - 2, bx + 23, by - 20, 'k');
        foreach (var sx in new[] { bx - 12, bx - 4 })
        {
            for (var j = 0; j < 14; j++)
            {
                _p.Set(sx + ((j / 3) % 2 == 0 ? 0 : 1), by - 4 - j, 'D');
            }
        }
    }

    /// <summary>Repaints a patch of open sky (the gradient behind everything).</summary>
    private void RedrawSky(int x, int y, int w, int h)
    {
        for (var j = y; j < y + h; j++)
        {
            _p.Rect(x, j, w, 1, j < 70 ? 'N' : j < 120 ? 'N' : 'M');
            if (j >= 70 && j < 100)
            {
                _p.Dither(x, j, w, 1, 'M', 4);
            }
            else if (j >= 100 && j < 120)
            {
                _p.Dither(x, j, w, 1, 'M', 10);
            }
        }
    }

    // ---------------------------------------------------------------- wave 4: the bakery

    private void Bakery(int x, int w)
    {
        var wall = new Wall(WallKind.Brick, 't', 'r', 'T');
        var top = Facade(x, w, 2, wall);
        _p.Dither(x + 1, top + 4, w - 2, Base - top - 5, 'r', 5);
        Roof(x, w, top);
        UpperWindows(x, w, 2, wall, 1);
        SignBoard(x + 4, GroundTop + 2, w - 8, 11, 'K', "GOLDEN CRUST", 'y', false);

        // A striped awning, torn at one end.
        var ay = GroundTop + 15;
        for (var j = 0; j < 9; j++)
        {
            for (var i = x + 2 - (j / 2); i < x + w - 2 + (j / 2); i++)
            {
                _p.Set(i, ay + j, ((i - x) / 8) % 2 == 0 ? 'r' : 'D');
            }
        }

        for (var i = x - 2; i < x + w + 2; i += 8)
        {
            _p.EllipseOnPixel(i + 4, ay + 9, 3, 1, ((i - x + 2) / 8) % 2 == 0 ? 'r' : 'D');
        }

        _p.HLine(x + 2, x + w - 3, ay, 'k');
        _p.Map(x + w - 24, ay + 6, ["....", "k..k", ".kk.", "...."]);
        _p.Rect(x + w - 26, ay + 7, 10, 4, 'K');

        // Bread on the shelves, a cake on a stand.
        var fy = ay + 12;
        _p.Panel(x + 5, fy, w - 38, Base - fy - 6, 'K', 'k');
        _p.HLine(x + 6, x + w - 35, fy + 12, 'w');
        _p.HLine(x + 6, x + w - 35, fy + 22, 'w');
        for (var i = x + 8; i < x + w - 40; i += 9)
        {
            _p.EllipseOnPixel(i + 3, fy + 9, 3, 2, 't');
            _p.HLine(i + 1, i + 5, fy + 8, 'T');
            _p.Line(i, fy + 21, i + 6, fy + 16, 'T');
            _p.Line(i + 1, fy + 21, i + 7, fy + 16, 'y');
        }

        var ck = x + (w / 2) - 14;
        _p.Rect(ck, fy + 30 - 10, 14, 4, 'L');
        _p.Rect(ck + 2, fy + 30 - 14, 10, 4, 'P');
        _p.Set(ck + 7, fy + 30 - 15, 'R');
        _p.VLine(ck + 7, fy + 30 - 6, fy + 29, 'D');
        _p.Panel(x + 5, Base - 6, w - 38, 6, 'r', 'k');
        Door(x + w - 31, fy + 2, 26, Base - fy - 2, 'r');

        // The pretzel sign on a bracket.
        var hx = x + w - 22;
        var hy = GroundTop - 30;
        _p.HLine(hx - 8, hx + 10, hy, 'k');
        _p.Line(hx - 8, hy + 8, hx - 2, hy, 'k');
        _p.VLine(hx + 1, hy, hy + 3, 'k');
        _p.RingOnPixel(hx - 3, hy + 12, 6, 6, 'y');
        _p.RingOnPixel(hx + 6, hy + 12, 6, 6, 'y');
        _p.RingOnPixel(hx - 3, hy + 12, 7, 7, 'k');
        _p.RingOnPixel(hx + 6, hy + 12, 7, 7, 'k');
        _p.RingOnPixel(hx - 3, hy + 12, 6, 6, 'y');
        _p.RingOnPixel(hx + 6, hy + 12, 6, 6, 'y');
        _p.Line(hx - 6, hy + 18, hx + 6, hy + 6, 't');
        _p.Line(hx + 9, hy + 18, hx - 3, hy + 6, 't');
    }

    // ---------------------------------------------------------------- wave 5: the hardware store

    private void Hardware(int x, int w)
    {
        var wall = new Wall(WallKind.Siding, 'w', 'K', 'D');
        var top = Facade(x, w, 2, wall);
        Roof(x, w, top);
        UpperWindows(x, w, 2, wall, 0);
        SignBoard(x + 4, GroundTop + 2, w - 8, 12, 'b', "NUTS & BOLTS", 'L', false);
        _p.Text("HARDWARE - TOOLS - PAINT", x + 18, GroundTop - 7, 'D');

        // A giant wrench over the door.
        var wx = x + (w / 2) - 34;
        var wy = GroundTop - 24;
        _p.Rect(wx + 12, wy - 2, 46, 6, 'k');
        _p.Rect(wx + 13, wy - 1, 44, 4, 'D');
        _p.HLine(wx + 13, wx + 56, wy - 1, 'L');
        _p.EllipseOnPixel(wx + 8, wy + 1, 9, 9, 'k');
        _p.EllipseOnPixel(wx + 8, wy + 1, 8, 8, 'D');
        _p.Rect(wx - 2, wy - 2, 9, 6, 'w');
        _p.Box(wx - 2, wy - 2, 9, 6, 'k');
        _p.Recolor(wx - 2, wy - 1, 8, 4, 'k', 'w');
        _p.Rect(wx - 2, wy - 1, 8, 4, 'w');
        _p.HLine(wx + 2, wx + 12, wy - 7, 'L');
        _p.EllipseOnPixel(wx + 61, wy + 1, 5, 5, 'k');
        _p.EllipseOnPixel(wx + 61, wy + 1, 4, 4, 'D');
        _p.EllipseOnPixel(wx + 61, wy + 1, 1, 1, 'k');

        // Shutter half up over a dark shop with tools on a pegboard.
        var fy = GroundTop + 17;
        _p.Rect(x + 1, fy - 2, 3, Base - fy + 2, 'D');
        _p.Rect(x + w - 4, fy - 2, 3, Base - fy + 2, 'D');
        _p.Rect(x + 5, fy, w - 10, Base - fy, 'k');
        for (var i = x + 8; i < x + w - 10; i += 7)
        {
            _p.VLine(i, fy + 22, fy + 30, 'K');
            _p.Rect(i - 1, fy + 22, 3, 2, 'w');
        }

        Shutter(x + 5, fy, w - 10, Base - fy, 16);
        // Goods out on the pavement: crates, paint, a ladder, a wheelbarrow.
        for (var i = 0; i < 3; i++)
        {
            var cx = x + 10 + (i * 15);
            var cy = Base - 12 - (i == 1 ? 12 : 0);
            _p.Panel(cx, cy, 14, 12, 't', 'k');
            _p.HLine(cx + 1, cx + 12, cy + 4, 'r');
            _p.HLine(cx + 1, cx + 12, cy + 8, 'r');
        }

        _p.Panel(x + 14, Base - 36, 14, 12, 't', 'k');
        _p.HLine(x + 15, x + 26, Base - 32, 'r');
        foreach (var (px, c) in new[] { (x + 58, 'R'), (x + 66, 'b'), (x + 74, 'y') })
        {
            _p.Panel(px, Base - 8, 7, 8, c, 'k');
            _p.HLine(px + 1, px + 5, Base - 7, 'L');
        }

        var lx = x + w - 30;
        _p.Line(lx, Base, lx + 10, Base - 50, 'T');
        _p.Line(lx + 8, Base, lx + 18, Base - 50, 'T');
        for (var j = 4; j < 50; j += 6)
        {
            _p.HLine(lx + (j / 5), lx + 8 + (j / 5), Base - j, 't');
        }

        var bx = x + w - 70;
        _p.Map(bx, Base - 14, [
            "kkkkkkkkkkkkkk......",
            "kRRRRRRRRRRRRk......",
            ".kRRRRRRRRRRk.......",
            "..krrrrrrrrk........",
            "...kkkkkkkk.kkkkkkkk",
            "....k..kkk..........",
            "...k..kDDDk.........",
            "..k..kD.k.Dk........",
            ".....kD.k.Dk........",
            "......kDDDk.........",
            ".......kkk..........",
        ]);
    }

    // ---------------------------------------------------------------- wave 6: the gas station

    private void GasStation(int x, int w)
    {
        var cx = x + (w / 2);
        BackBlock(x - 10, 70, 3);
        // The kiosk at the back of the forecourt.
        var kx = cx + 44;
        var kw = x + w - kx;
        var wall = new Wall(WallKind.Plaster, 'w', 'K', 'D');
        Facade(kx, kw, 1, wall);
        SignBoard(kx + 4, GroundTop + 3, kw - 8, 11, 'r', "SHOP 24", 'L', false);
        var fy = GroundTop + 17;
        _p.Panel(kx + 4, fy, 24, Base - fy - 6, 'N', 'k');
        // A drinks fridge still humming inside.
        _p.Panel(kx + 7, fy + 4, 14, 28, 'n', 'k');
        _p.Rect(kx + 9, fy + 6, 10, 24, 'B');
        for (var j = fy + 10; j < fy + 30; j += 6)
        {
            _p.HLine(kx + 9, kx + 18, j, 'b');
        }

        _p.Panel(kx + 4, Base - 6, 24, 6, 'K', 'k');
        Door(kx + 31, fy + 2, 18, Base - fy - 2, 'D');

        // The canopy over the pumps, one tube still burning.
        var cl = cx - 54;
        var cr = cx + 42;
        var cy = GroundTop - 8;
        foreach (var px in new[] { cl + 10, cr - 16 })
        {
            _p.Panel(px, cy + 10, 6, Base - cy - 8, 'D', 'k');
            _p.VLine(px + 1, cy + 11, Base, 'L');
        }

        _p.Panel(cl, cy, cr - cl, 11, 'L', 'k');
        _p.Rect(cl + 1, cy + 7, cr - cl - 2, 2, 'r');
        _p.Rect((cl + cr) / 2 - 12, cy + 1, 24, 7, 'L');
        _p.TextCentred("FUEL", (cl + cr) / 2, cy + 2, 'r');
        _p.HLine(cl + 1, cr - 2, cy + 10, 'K');
        _p.Rect(cl + 2, cy + 11, cr - cl - 4, 2, 'K');
        _p.Rect(cl + 22, cy + 13, 20, 2, 'Y');
        AddLamp(cl + 32, cy + 14);
        _p.Rect(cl + 62, cy + 13, 20, 2, 'D');

        // Two pumps on their island.
        _p.Rect(cl + 14, Base - 2, cr - cl - 30, 3, 'D');
        _p.HLine(cl + 14, cr - 17, Base - 2, 'L');
        foreach (var px in new[] { cl + 26, cl + 66 })
        {
            _p.Panel(px, Base - 30, 14, 28, 'r', 'k');
            _p.Rect(px + 2, Base - 27, 10, 7, 'K');
            _p.Text("00", px + 3, Base - 26, 'y');
            _p.Rect(px + 2, Base - 18, 10, 2, 'D');
            _p.HLine(px + 1, px + 12, Base - 29, 'R');
            _p.Line(px + 14, Base - 20, px + 18, Base - 10, 'k');
            _p.Line(px + 18, Base - 10, px + 16, Base - 4, 'k');
            _p.Rect(px + 14, Base - 24, 3, 5, 'k');
        }

        // The price pylon at the road.
        var sx = cx - 78;
        _p.Rect(sx + 7, GroundTop - 14, 4, Base - GroundTop + 18, 'K');
        _p.VLine(sx + 7, GroundTop - 14, Base + 3, 'k');
        _p.Panel(sx, GroundTop - 56, 18, 44, 'n', 'k');
        _p.Rect(sx + 1, GroundTop - 55, 16, 9, 'r');
        _p.Text("GAS", sx + 4, GroundTop - 53, 'L');
        _p.Text("399", sx + 3, GroundTop - 42, 'y');
        _p.Text("419", sx + 3, GroundTop - 34, 'y');
        _p.Text("8 8", sx + 3, GroundTop - 26, 'K');
    }

    // ---------------------------------------------------------------- wave 7: the cinema

    private void Cinema(int x, int w)
    {
        var cx = x + (w / 2);
        var wall = new Wall(WallKind.Plaster, 'p', 'K', 'w');
        var top = Facade(x, w, 3, wall);
        // A stepped crown and fins.
        _p.Panel(cx - 30, top - 14, 60, 16, 'p', 'k');
        _p.Panel(cx - 16, top - 24, 32, 12, 'p', 'k');
        _p.Rect(cx - 15, top - 23, 30, 2, 'P');
        _p.Rect(cx - 29, top - 13, 58, 2, 'P');
        for (var i = x + 10; i < x + w - 10; i += 12)
        {
            if (Math.Abs(i - cx) < 14)
            {
                continue;
            }

            _p.Rect(i, top + 8, 3, GroundTop - top - 20, 'K');
            _p.VLine(i, top + 8, GroundTop - 13, 'P');
        }

        // The vertical sign, its bulbs mostly dead.
        var sy = GroundTop - 62;
        var sh = 60;
        _p.Panel(cx - 11, sy, 22, sh, 'k', 'P');
        _p.Box(cx - 10, sy + 1, 20, sh - 2, 'p');
        var letters = "NOVA";
        for (var i = 0; i < letters.Length; i++)
        {
            _p.TextCentred(letters[i].ToString(), cx, sy + 5 + (i * 13), 'L', 2);
        }

        _p.VLine(cx, top, sy - 1, 'k');

        for (var j = sy + 3; j < sy + sh - 2; j += 4)
        {
            var lit = (j / 4) % 3 != 0;
            _p.Set(cx - 9, j, lit ? 'y' : 'K');
            _p.Set(cx + 8, j, lit ? 'Y' : 'K');
        }

        // The marquee and its letter board.
        var my = GroundTop;
        _p.Panel(x + 6, my, w - 12, 18, 'K', 'k');
        _p.Panel(x + 12, my + 3, w - 24, 11, 'D', 'k');
        _p.TextCentred("LAST SHOW TONIGHT", cx, my + 6, 'k');
        for (var i = x + 8; i < x + w - 8; i += 4)
        {
            var roll = (i * 7) % 5;
            _p.Set(i, my + 16, roll < 2 ? 'Y' : roll < 3 ? 'y' : 'w');
            _p.Set(i + 2, my + 1, roll < 1 ? 'y' : 'w');
        }

        _p.HLine(x + 6, x + w - 7, my + 18, 'k');
        _p.Dither(x + 6, my + 19, w - 12, 3, 'k', 8);

        // Doors, ticket booth, posters.
        var fy = my + 20;
        _p.Panel(cx - 11, fy + 4, 22, Base - fy - 4, 'n', 'k');
        _p.Panel(cx - 8, fy + 8, 16, 12, 'N', 'T');
        _p.Text("TICKETS", cx - 14, fy - 0, 'T');
        _p.HLine(cx - 11, cx + 10, fy + 22, 'T');
        foreach (var d in new[] { cx - 40, cx + 18 })
        {
            _p.Panel(d, fy + 2, 22, Base - fy - 2, 'r', 'k');
            _p.VLine(d + 11, fy + 2, Base - 1, 'k');
            _p.Rect(d + 3, fy + 6, 6, 14, 'N');
            _p.Rect(d + 13, fy + 6, 6, 14, 'N');
            _p.Set(d + 9, fy + 20, 'T');
            _p.Set(d + 13, fy + 20, 'T');
        }

        foreach (var (px, c, acc) in new[] { (x + 8, 'r', 'L'), (x + w - 26, 'b', 'y') })
        {
            _p.Panel(px, fy + 2, 18, 30, 'T', 'k');
            _p.Rect(px + 2, fy + 4, 14, 26, c);
            _p.EllipseOnPixel(px + 9, fy + 12, 4, 5, acc);
            _p.EllipseOnPixel(px + 8, fy + 12, 1, 1, c);
            _p.EllipseOnPixel(px + 10, fy + 12, 1, 1, c);
            _p.Rect(px + 4, fy + 22, 10, 2, acc);
            _p.Rect(px + 5, fy + 26, 8, 1, acc);
        }
    }

    // ---------------------------------------------------------------- wave 8: the apartment block

    private void Apartments(int x, int w)
    {
        var wall = new Wall(WallKind.Brick, 'r', 'K', 'w');
        Facade(x, w, 4, wall);
        UpperWindows(x, w, 4, wall, 0);
        FireEscape(x + 6, 4);
        FireEscape(x + w - 36, 4);
        // Washing hung between the fire escapes.
        var ly = GroundTop - (2 * Floor) - 6;
        Wire(x + 34, ly, x + w - 36, ly, 5);
        var colours = "BLRPTbD";
        for (var i = x + 40; i < x + w - 44; i += 9)
        {
            var t = (i - x - 34) / (float)(w - 70);
            var y = ly + (int)(20f * t * (1f - t)) + 1;
            var c = colours[_rng.Range(0, colours.Length)];
            _p.Rect(i, y, 6, _rng.Range(5, 9), c);
            _p.Set(i + 1, y, 'k');
            _p.Set(i + 4, y, 'k');
        }

        // A window unit or two, dripping.
        _p.Panel(x + 60, GroundTop - Floor + 36, 12, 6, 'D', 'k');
        _p.Panel(x + 110, GroundTop - (2 * Floor) + 36, 12, 6, 'D', 'k');

        // The entrance: steps, a canopy with the name, the number.
        var cx = x + (w / 2);
        var fy = GroundTop + 4;
        WallTexture(x + 4, fy, w - 8, Base - fy, wall);
        _p.Dither(x + 1, Base - 10, w - 2, 10, 'K', 5);
        Door(cx - 12, fy + 16, 24, Base - fy - 20, 'n');
        _p.Rect(cx - 24, fy + 6, 48, 8, 'n');
        _p.HLine(cx - 24, cx + 23, fy + 6, 'M');
        _p.HLine(cx - 24, cx + 23, fy + 14, 'k');
        _p.TextCentred("ELM COURT", cx, fy + 8, 'L');
        _p.Line(cx - 22, fy + 14, cx - 26, Base - 6, 'k');
        _p.Line(cx + 21, fy + 14, cx + 25, Base - 6, 'k');
        _p.Rect(cx - 18, Base - 4, 36, 2, 'D');
        _p.Rect(cx - 22, Base - 2, 44, 2, 'w');
        _p.HLine(cx - 22, cx + 21, Base - 2, 'D');
        _p.Text("112", cx + 14, fy + 20, 'T');
        Window(x + 14, fy + 10, 14, 22, Pane.Boarded, wall);
        Window(x + 40, fy + 10, 14, 22, Pane.Dark, wall);
        Window(x + w - 54, fy + 10, 14, 22, Pane.Lit, wall);
        Window(x + w - 28, fy + 10, 14, 22, Pane.Broken, wall);
        // Someone is still home: a figure in a lit window upstairs.
        var sx = x + w - 54;
        var sy = GroundTop - Floor + 10;
        Window(sx, sy, 14, 24, Pane.Lit, wall);
        _p.Map(sx + 4, sy + 6, [".kk.", "kkkk", ".kk.", "kkkk", "kkkk", "kkkk"]);
        _p.Map(x + 6, Base - 16, ["..kkkkkkkkk..", ".kwwDwwwDwwk.", "kwDwwwDwwwDwk", "kkkkkkkkkkkkk"]);
    }

    // ---------------------------------------------------------------- wave 9: the diner

    private void Diner(int x, int w)
    {
        var cx = x + (w / 2);
        BackBlock(x + 4, w - 8, 3);
        // The streamlined car: metal bands, a red stripe, rounded ends.
        var top = GroundTop - 6;
        _p.Rect(x, top, w, Base - top, 'w');
        for (var j = top + 2; j < Base; j += 4)
        {
            _p.HLine(x, x + w - 1, j, 'K');
            _p.Dither(x, j + 1, w, 1, 'D', 6);
        }

        _p.Rect(x, top, w, 3, 'D');
        _p.HLine(x, x + w - 1, top, 'L');
        _p.Rect(x, Base - 22, w, 4, 'r');
        _p.HLine(x, x + w - 1, Base - 22, 'R');
        for (var j = 0; j < 8; j++)
        {
            var cut = 8 - j;
            _p.HLine(x, x + cut - 1, top + j, 'M');
            _p.HLine(x + w - cut, x + w - 1, top + j, 'M');
        }

        RedrawSky(x, top, 8, 8);
        RedrawSky(x + w - 8, top, 8, 8);
        for (var j = 0; j < 8; j++)
        {
            var cut = 8 - j;
            _p.Rect(x + cut, top + j, w - (2 * cut), 1, j < 3 ? 'D' : 'w');
            _p.Set(x + cut, top + j, 'k');
            _p.Set(x + w - 1 - cut, top + j, 'k');
        }

        _p.HLine(x + 8, x + w - 9, top, 'k');
        _p.VLine(x, top + 8, Base - 1, 'k');
        _p.VLine(x + w - 1, top + 8, Base - 1, 'k');

        // A ribbon of windows with booths behind.
        var wy = top + 12;
        for (var i = x + 6; i < x + w - 14; i += 18)
        {
            if (Math.Abs(i + 7 - cx) < 14)
            {
                continue;
            }

            _p.Panel(i, wy, 15, 22, 'N', 'k');
            _p.Rect(i + 1, wy + 14, 13, 7, 'r');
            _p.HLine(i + 1, i + 13, wy + 14, 'R');
            _p.Set(i + 7, wy + 12, 'y');
            _p.Line(i + 2, wy + 6, i + 6, wy + 2, 'M');
        }

        // The door in a vestibule.
        _p.Panel(cx - 12, top + 8, 24, Base - top - 8, 'D', 'k');
        _p.Panel(cx - 8, top + 12, 16, Base - top - 12, 'N', 'k');
        _p.Line(cx - 6, top + 22, cx - 2, top + 16, 'M');
        _p.Text("OPEN", cx - 8, top + 3, 'r');

        // The rooftop sign: DINER with an arrow of bulbs, and a steaming cup.
        var sy = top - 30;
        _p.VLine(cx - 30, sy + 20, top, 'k');
        _p.VLine(cx + 30, sy + 20, top, 'k');
        _p.Panel(cx - 42, sy, 84, 20, 'r', 'k');
        _p.Box(cx - 40, sy + 2, 80, 16, 'R');
        _p.TextCentred("DINER", cx - 4, sy + 5, 'L', 2);
        for (var i = cx - 38; i < cx + 38; i += 4)
        {
            _p.Set(i, sy + 2, (i / 4) % 3 == 0 ? 'Y' : 'y');
        }

        var ux = cx + 48;
        var uy = sy + 4;
        _p.Map(ux, uy, [
            "...D.D....",
            "..D.D.....",
            "...D.D....",
            "kkkkkkkk..",
            "kLLLLLLkkk",
            "kLLLLLLk.k",
            "kLLLLLLk.k",
            ".kLLLLkkk.",
            "kkkkkkkkkk",
        ]);
        _p.Text("EAT", x + 10, sy + 10, 'T');
        _p.VLine(x + 14, sy + 16, top, 'k');
    }

    // ---------------------------------------------------------------- wave 10: the hotel

    private void Hotel(int x, int w)
    {
        var cx = x + (w / 2);
        var wall = new Wall(WallKind.Stone, 'w', 'K', 'D');
        Facade(x, w, 4, wall);
        UpperWindows(x, w, 4, wall, 1);
        // Little balconies under the upper windows.
        for (var f = 1; f < 4; f++)
        {
            var y = GroundTop - (f * Floor) + 36;
            for (var i = x + 8; i < x + w - 20; i += 26)
            {
                _p.HLine(i - 2, i + 17, y, 'k');
                _p.HLine(i - 2, i + 17, y - 5, 'k');
                for (var k = i - 2; k <= i + 17; k += 3)
                {
                    _p.VLine(k, y - 5, y, 'k');
                }
            }
        }

        // The blade sign.
        var bx = x + w - 20;
        var by = GroundTop - 57;
        _p.Panel(bx, by, 16, 60, 'n', 'k');
        _p.Box(bx + 1, by + 1, 14, 58, 'b');
        var word = "HOTEL";
        for (var i = 0; i < word.Length; i++)
        {
            _p.TextCentred(word[i].ToString(), bx + 8, by + 3 + (i * 11), 'L', 2);
        }

        _p.HLine(bx - 4, bx, by + 6, 'k');
        _p.HLine(bx - 4, bx, by + 52, 'k');

        // The ground floor: a canopy with the name, a revolving door, plants.
        var fy = GroundTop + 4;
        WallTexture(x + 4, fy, w - 8, Base - fy, wall);
        _p.Dither(x + 1, Base - 10, w - 2, 10, 'K', 5);
        _p.Panel(cx - 34, fy + 4, 68, 8, 'r', 'k');
        for (var i = cx - 33; i < cx + 33; i += 3)
        {
            _p.Set(i, fy + 12, 'y');
        }

        _p.TextCentred("HOTEL MIRA", cx, fy + 6, 'T');
        _p.VLine(cx - 32, fy + 12, Base, 'T');
        _p.VLine(cx + 31, fy + 12, Base, 'T');
        _p.Panel(cx - 14, fy + 16, 28, Base - fy - 16, 'D', 'k');
        _p.Rect(cx - 12, fy + 18, 24, Base - fy - 20, 'n');
        _p.VLine(cx, fy + 18, Base - 3, 'L');
        _p.Line(cx - 10, fy + 20, cx - 2, Base - 5, 'D');
        _p.Line(cx + 10, fy + 20, cx + 2, Base - 5, 'D');
        foreach (var px in new[] { cx - 26, cx + 20 })
        {
            _p.Panel(px, Base - 10, 7, 10, 'K', 'k');
            _p.EllipseOnPixel(px + 3, Base - 15, 5, 5, 'h');
            _p.Set(px + 1, Base - 18, 'g');
            _p.Set(px + 5, Base - 14, 'g');
            _p.RingOnPixel(px + 3, Base - 15, 5, 5, 'k');
        }

        Window(x + 12, fy + 12, 16, 24, Pane.Curtain, wall);
        Window(x + w - 28 - 12, fy + 12, 16, 24, Pane.Dark, wall);
    }

    // ---------------------------------------------------------------- wave 11: the police station

    private void PoliceStation(int x, int w)
    {
        var cx = x + (w / 2);
        var wall = new Wall(WallKind.Stone, 'w', 'K', 'D');
        var top = Facade(x, w, 2, wall);
        // A pediment over the middle.
        for (var j = 0; j < 14; j++)
        {
            _p.HLine(cx - 40 + (j * 3), cx + 39 - (j * 3), top - j, j == 0 ? 'D' : 'w');
            _p.Set(cx - 40 + (j * 3), top - j, 'k');
            _p.Set(cx + 39 - (j * 3), top - j, 'k');
        }

        _p.EllipseOnPixel(cx, top - 5, 4, 3, 'D');
        _p.RingOnPixel(cx, top - 5, 4, 3, 'k');
        // Barred windows.
        for (var i = x + 10; i < x + w - 20; i += 30)
        {
            var wy = GroundTop - Floor + 10;
            Window(i, wy, 16, 24, Pane.Dark, wall);
            for (var k = i + 2; k < i + 16; k += 3)
            {
                _p.VLine(k, wy, wy + 23, 'k');
            }
        }

        var fy = GroundTop + 2;
        WallTexture(x + 4, fy, w - 8, Base - fy, wall);
        _p.Rect(x + 4, fy, w - 8, 14, 'K');
        _p.Box(x + 4, fy, w - 8, 14, 'k');
        _p.TextCentred("POLICE", cx, fy + 3, 'L', 2);
        // Steps up to the double door, the blue lamps either side.
        Door(cx - 14, fy + 20, 28, Base - fy - 26, 'n');
        _p.VLine(cx, fy + 20, Base - 7, 'k');
        _p.Rect(cx - 22, Base - 6, 44, 2, 'D');
        _p.Rect(cx - 26, Base - 4, 52, 2, 'w');
        _p.Rect(cx - 30, Base - 2, 60, 2, 'D');
        _p.HLine(cx - 30, cx + 29, Base - 2, 'L');
        foreach (var lx in new[] { cx - 24, cx + 23 })
        {
            _p.VLine(lx, fy + 24, fy + 30, 'k');
            _p.EllipseOnPixel(lx, fy + 21, 4, 4, 'b');
            _p.Rect(lx - 2, fy + 19, 3, 3, 'B');
            _p.RingOnPixel(lx, fy + 21, 4, 4, 'k');
        }

        foreach (var i in new[] { x + 10, x + w - 36 })
        {
            Window(i, fy + 20, 24, 22, Pane.Boarded, wall);
        }

        // Sandbags and a wrecked patrol car out front.
        for (var i = x + 6; i < x + 46; i += 9)
        {
            _p.EllipseOnPixel(i + 4, Base - 3, 4, 2, 'T');
            _p.RingOnPixel(i + 4, Base - 3, 4, 2, 'k');
            _p.EllipseOnPixel(i + 8, Base - 7, 4, 2, 't');
            _p.RingOnPixel(i + 8, Base - 7, 4, 2, 'k');
        }

        PatrolCar(x + w - 30);
    }

    private void PatrolCar(int centre)
    {
        var c = ArtCanvas.New("patrol", 78, 38);
        var foot = 36;
        c.Rect(2, 22, 74, 8, 'L');
        c.Rect(2, 26, 74, 4, 'k');
        for (var j = 12; j < 22; j++)
        {
            var t = (j - 12) / 10f;
            c.HLine((int)(22 - (6 * t)), (int)(54 + (8 * t)), j, 'k');
        }

        c.Rect(24, 14, 14, 6, 'N');
        c.Rect(40, 14, 14, 6, 'k');
        c.Set(41, 15, 'L');
        c.Rect(30, 9, 6, 3, 'B');
        c.Rect(36, 9, 6, 3, 'R');
        c.Rect(30, 8, 12, 1, 'k');
        c.Text("POLICE", 24, 23, 'k');
        c.Rect(74, 23, 2, 3, 'L');
        foreach (var wx in new[] { 15, 62 })
        {
            c.EllipseOnPixel(wx, foot - 6, 6, 5, 'k');
            c.EllipseOnPixel(wx, foot - 6, 3, 3, 'w');
        }

        // The driver's door hangs open.
        c.Rect(55, 16, 3, 14, 'L');
        c.VLine(58, 16, 29, 'k');
        c.OutlineShapes(0, 0, c.Width, c.Height, 'k');
        _p.Blit(centre - 39, Base + 2 - foot, c);
    }

    // ---------------------------------------------------------------- wave 12: the fire station

    private void FireStation(int x, int w)
    {
        var cx = x + (w / 2);
        var wall = new Wall(WallKind.Brick, 'r', 'K', 'w');
        var top = Facade(x, w, 2, wall);
        Roof(x, w, top);
        // A hose tower at one end.
        _p.Panel(x + w - 30, top - 40, 26, 42, 'r', 'k');
        _p.Rect(x + w - 26, top - 34, 18, 14, 'k');
        _p.VLine(x + w - 17, top - 34, top - 21, 'w');
        _p.Rect(x + w - 32, top - 42, 30, 3, 'w');
        UpperWindows(x, w - 30, 2, wall, 2);

        // The badge with the station's number.
        var ex = cx - 15;
        var ey = GroundTop - 30;
        _p.EllipseOnPixel(ex, ey, 9, 9, 'T');
        _p.EllipseOnPixel(ex, ey, 7, 7, 'r');
        _p.RingOnPixel(ex, ey, 9, 9, 'k');
        _p.Text("9", ex - 1, ey - 2, 'L');

        var fy = GroundTop;
        _p.Rect(x + 4, fy, w - 8, 11, 'K');
        _p.Box(x + 4, fy, w - 8, 11, 'k');
        _p.TextCentred("FIRE DEPT   STATION 9", cx, fy + 3, 'L');
        // Two bays: one shut, one open on the engine's nose.
        var bw = 62;
        var b1 = cx - bw - 6;
        var b2 = cx + 6;
        foreach (var b in new[] { b1, b2 })
        {
            _p.Rect(b - 3, fy + 13, bw + 6, Base - fy - 13, 'w');
            _p.Rect(b, fy + 16, bw, Base - fy - 16, 'k');
        }

        for (var j = fy + 16; j < Base; j++)
        {
            _p.HLine(b1, b1 + bw - 1, j, (j - fy) % 7 == 0 ? 'K' : 'r');
        }

        for (var i = b1 + 4; i < b1 + bw - 8; i += 14)
        {
            _p.Rect(i, fy + 22, 10, 5, 'N');
        }

        _p.Box(b1, fy + 16, bw, Base - fy - 16, 'k');
        _p.Panel(b2 + 2, fy + 16, bw - 4, 5, 'r', 'k');
        var tx = b2 + 6;
        var ty = fy + 26;
        _p.Rect(tx, ty, bw - 12, Base - ty - 2, 'r');
        _p.Rect(tx + 2, ty + 2, bw - 16, 12, 'N');
        _p.Line(tx + 4, ty + 12, tx + 12, ty + 4, 'M');
        _p.VLine(tx + ((bw - 12) / 2), ty + 2, ty + 13, 'r');
        _p.Rect(tx, ty - 3, bw - 12, 3, 'k');
        _p.Rect(tx + 8, ty - 3, 6, 2, 'R');
        _p.Rect(tx + bw - 26, ty - 3, 6, 2, 'r');
        _p.Rect(tx + 4, ty + 17, bw - 20, 8, 'D');
        for (var i = tx + 5; i < tx + bw - 16; i += 2)
        {
            _p.VLine(i, ty + 18, ty + 24, 'K');
        }

        _p.Rect(tx + 1, ty + 18, 3, 3, 'L');
        _p.Rect(tx + bw - 16, ty + 18, 3, 3, 'L');
        _p.Rect(tx - 1, Base - 7, bw - 10, 3, 'D');
        _p.HLine(tx - 1, tx + bw - 12, Base - 7, 'L');
        _p.Box(tx, ty, bw - 12, Base - ty - 2, 'k');

        // The old bell by the door.
        var bx = cx;
        _p.VLine(bx, fy + 13, fy + 16, 'k');
        _p.Map(bx - 3, fy + 16, [".kyk.", "kyyyk", "kyyyk", "kkkkk"]);
    }

    // ---------------------------------------------------------------- wave 13: the church

    private void Church(int x, int w)
    {
        var wall = new Wall(WallKind.Stone, 'K', 'k', 'w');
        // The nave's gable front.
        var gx = x + 46;
        var gw = w - 56;
        var gTop = GroundTop - 40;
        WallTexture(gx, gTop, gw, Base - gTop, wall);
        var half = gw / 2;
        for (var j = 1; j <= half / 2; j++)
        {
            _p.HLine(gx + (j * 2) - 2, gx + gw - (j * 2) + 1, gTop - j, wall.Base);
            _p.Set(gx + (j * 2) - 2, gTop - j, 'k');
            _p.Set(gx + gw - (j * 2) + 1, gTop - j, 'k');
            _p.Set(gx + (j * 2) - 1, gTop - j + 1, 'w');
            _p.Set(gx + gw - (j * 2), gTop - j + 1, 'w');
        }

        _p.VLine(gx, gTop, Base - 1, 'k');
        _p.VLine(gx + gw - 1, gTop, Base - 1, 'k');
        var gc = gx + half;
        _p.Rect(gc - 1, gTop - (half / 2) - 10, 2, 10, 'D');
        _p.Rect(gc - 4, gTop - (half / 2) - 7, 8, 2, 'D');

        // The rose window, glass dim in the night.
        var ry = gTop + 14;
        _p.EllipseOnPixel(gc, ry, 14, 14, 'p');
        for (var k = 0; k < 8; k++)
        {
            var a = k * MathF.PI / 4f;
            _p.Line(gc, ry, gc + (int)MathF.Round(13 * MathF.Cos(a)), ry + (int)MathF.Round(13 * MathF.Sin(a)), 'K');
            var px = gc + (int)MathF.Round(8 * MathF.Cos(a + 0.39f));
            var py = ry + (int)MathF.Round(8 * MathF.Sin(a + 0.39f));
            _p.EllipseOnPixel(px, py, 2, 2, "bryb"[k % 4]);
        }

        _p.EllipseOnPixel(gc, ry, 3, 3, 'y');
        _p.RingOnPixel(gc, ry, 14, 14, 'w');
        _p.RingOnPixel(gc, ry, 15, 15, 'k');

        // Arched doors at the top of the steps.
        var dw = 30;
        var dy = Base - 44;
        _p.EllipseOnPixel(gc, dy + 4, (dw / 2) + 3, 12, 'w');
        _p.Rect(gc - (dw / 2) - 3, dy + 4, dw + 6, Base - dy - 8, 'w');
        _p.EllipseOnPixel(gc, dy + 5, dw / 2, 11, 'r');
        _p.Rect(gc - (dw / 2), dy + 5, dw, Base - dy - 9, 'r');
        _p.VLine(gc, dy - 5, Base - 5, 'k');
        for (var i = gc - 13; i < gc + 14; i += 4)
        {
            _p.VLine(i, dy + 2, Base - 5, 'K');
        }

        _p.HLine(gc - 14, gc - 2, dy + 12, 'k');
        _p.HLine(gc + 2, gc + 14, dy + 12, 'k');
        _p.HLine(gc - 14, gc - 2, Base - 14, 'k');
        _p.HLine(gc + 2, gc + 14, Base - 14, 'k');
        _p.Rect(gc - 24, Base - 4, 48, 2, 'w');
        _p.Rect(gc - 28, Base - 2, 56, 2, 'D');
        foreach (var lx in new[] { gx + 10, gx + gw - 18 })
        {
            Lancet(lx, gTop + 34, 8, 34);
        }

        // The tower and its spire.
        var tx = x + 4;
        var tw = 42;
        var tTop = GroundTop - 118;
        WallTexture(tx, tTop, tw, Base - tTop, wall);
        _p.Box(tx, tTop, tw, Base - tTop + 1, 'k');
        _p.Rect(tx - 2, tTop, tw + 4, 3, 'w');
        _p.HLine(tx - 2, tx + tw + 1, tTop + 3, 'k');
        var tc = tx + (tw / 2);
        for (var j = 0; j < tTop; j++)
        {
            var hw = Math.Max(0, ((tTop - j) * (tw / 2 - 2)) / tTop);
            if (hw <= 0)
            {
                continue;
            }

            _p.HLine(tc - hw, tc + hw, j, j % 3 == 0 ? 'K' : 'k');
            _p.Set(tc - hw, j, 'k');
            _p.Set(tc + hw, j, 'w');
        }

        _p.VLine(tc, 0, 6, 'D');
        // Belfry openings, then the clock, then a lancet above the tower door.
        foreach (var bx in new[] { tc - 12, tc + 4 })
        {
            Lancet(bx, tTop + 10, 8, 22);
            _p.Recolor(bx, tTop + 6, 8, 26, 'p', 'k');
            _p.Recolor(bx, tTop + 6, 8, 26, 'b', 'k');
        }

        var cy = tTop + 52;
        _p.EllipseOnPixel(tc, cy, 10, 10, 'L');
        _p.RingOnPixel(tc, cy, 10, 10, 'k');
        _p.RingOnPixel(tc, cy, 11, 11, 'w');
        for (var k = 0; k < 12; k++)
        {
            var a = k * MathF.PI / 6f;
            _p.Set(tc + (int)MathF.Round(8 * MathF.Cos(a)), cy + (int)MathF.Round(8 * MathF.Sin(a)), 'D');
        }

        _p.Line(tc, cy, tc, cy - 7, 'k');
        _p.Line(tc, cy, tc + 4, cy + 2, 'k');
        Lancet(tc - 4, tTop + 76, 8, 30);
        Door(tc - 8, Base - 30, 16, 30, 'r');

        // An iron fence along the pavement.
        for (var i = gx - 4; i < gx + gw + 4; i += 4)
        {
            if (Math.Abs(i - gc) < 26)
            {
                continue;
            }

            _p.VLine(i, Base - 14, Base + 1, 'k');
            _p.Set(i, Base - 15, 'D');
        }

        _p.HLine(gx - 4, gc - 27, Base - 10, 'k');
        _p.HLine(gc + 27, gx + gw + 3, Base - 10, 'k');
    }

    /// <summary>A tall pointed window of stained glass.</summary>
    private void Lancet(int x, int y, int w, int h)
    {
        var hw = w / 2;
        _p.EllipseOnPixel(x + hw, y + hw, hw, hw, 'k');
        _p.Rect(x, y + hw, w, h - hw, 'k');
        _p.EllipseOnPixel(x + hw, y + hw, hw - 1, hw - 1, 'p');
        _p.Rect(x + 1, y + hw, w - 2, h - hw - 1, 'p');
        _p.Set(x + hw, y, 'k');
        for (var j = y + hw; j < y + h - 1; j += 5)
        {
            _p.HLine(x + 1, x + w - 2, j, 'K');
            _p.Set(x + 2, j + 2, 'b');
            _p.Set(x + w - 3, j + 3, 'r');
        }

        _p.VLine(x + hw, y + 2, y + h - 2, 'K');
        _p.HLine(x - 1, x + w, y + h, 'w');
    }

    // ---------------------------------------------------------------- wave 14: the last stand, under the rail bridge

    private void Checkpoint(int x, int w)
    {
        var cx = x + (w / 2);
        // The houses beyond, in the bridge's shadow.
        Filler(x, 70);
        Filler(x + 70, 60);
        Filler(x + 130, w - 130);
        var deck = GroundTop - 30;
        var left = x - 30;
        _p.Remap(left, deck + 18, Width - left, Base - deck - 18, ArtCanvas.Shadow);
        _p.Remap(left, deck + 18, Width - left, Base - deck - 18, ArtCanvas.Shadow);

        // Piers.
        foreach (var px in new[] { cx - 72, cx + 48 })
        {
            _p.Panel(px, deck + 18, 26, Base - deck - 16, 'w', 'k');
            _p.Rect(px + 1, deck + 19, 6, Base - deck - 18, 'D');
            _p.Dither(px + 1, Base - 20, 24, 20, 'K', 5);
            _p.HLine(px - 2, px + 27, deck + 18, 'D');
        }

        _p.Text("TURN", cx - 69, Base - 44, 'R');
        _p.Text("BACK", cx - 69, Base - 36, 'R');

        // The girder deck with a truss above it, running off the end of the street.
        _p.Rect(left, deck, Width - left, 18, 'K');
        _p.HLine(left, Width - 1, deck, 'w');
        _p.HLine(left, Width - 1, deck + 17, 'k');
        _p.HLine(left, Width - 1, deck + 4, 'k');
        for (var i = left; i < Width; i += 6)
        {
            _p.Set(i, deck + 2, 'D');
            _p.Set(i + 3, deck + 10, 'w');
        }

        var truss = deck - 26;
        _p.Rect(left, truss, Width - left, 3, 'K');
        _p.HLine(left, Width - 1, truss, 'w');
        for (var i = left; i < Width; i += 24)
        {
            _p.Rect(i, truss, 3, deck - truss, 'K');
            _p.VLine(i, truss, deck, 'w');
            _p.Line(i + 2, truss + 2, i + 24, deck - 1, 'K');
            _p.Line(i + 3, truss + 2, i + 25, deck - 1, 'k');
        }

        // Barriers, a sign and sandbags across the road's end.
        for (var i = x + 24; i < x + w - 30; i += 22)
        {
            _p.Map(i, Base - 14, [
                "....kkkkkkkkkkkk....",
                "...kDDDDDDDDDDDDk...",
                "..kwDDDDDDDDDDDDwk..",
                "..kwwwwwwwwwwwwwwk..",
                ".kwwwwwwwwwwwwwwwwk.",
                ".kwwwwwwwwwwwwwwwwk.",
                "kwwwwwwwwwwwwwwwwwwk",
                "kwwwwwwwwwwwwwwwwwwk",
                "kKKKKKKKKKKKKKKKKKKk",
                "kKKKKKKKKKKKKKKKKKKk",
                "kkkkkkkkkkkkkkkkkkkk",
            ]);
            _p.Dither(i + 2, Base - 11, 16, 4, 'r', 6);
        }

        var sx = cx - 30;
        var sy = Base - 48;
        _p.Line(sx + 4, sy + 14, sx - 2, Base, 'k');
        _p.Line(sx + 56, sy + 14, sx + 62, Base, 'k');
        _p.Panel(sx, sy, 60, 14, 'r', 'k');
        _p.TextCentred("ROAD CLOSED", sx + 30, sy + 5, 'L');
        for (var i = sx; i < sx + 60; i += 8)
        {
            _p.Line(i, sy + 22, i + 6, sy + 16, 'L');
            _p.Line(i + 1, sy + 22, i + 7, sy + 16, 'L');
        }

        _p.HLine(sx, sx + 59, sy + 16, 'k');
        _p.HLine(sx, sx + 59, sy + 23, 'k');

        // A floodlight on a tripod, still running off a generator.
        var fx = x + w - 54;
        var fy = Base - 56;
        _p.Line(fx, fy + 8, fx - 8, Base, 'k');
        _p.Line(fx, fy + 8, fx + 8, Base, 'k');
        _p.VLine(fx, fy + 6, Base, 'k');
        _p.Panel(fx - 6, fy, 12, 8, 'K', 'k');
        _p.Rect(fx - 4, fy + 2, 8, 4, 'Y');
        AddLamp(fx, fy + 4);
        _p.Panel(fx + 10, Base - 10, 16, 10, 'h', 'k');
        _p.HLine(fx + 11, fx + 24, Base - 8, 'g');
        _p.Set(fx + 12, Base - 5, 'R');
    }
}
