// Long on purpose: the filler houses are made from one random stream, wall by wall, and their parts are shared with the lots.
namespace StreetHoldout.Game.Content.Art;

/// <summary>
/// Picks the pattern in WallTexture. Plaster has no case of its own there and takes the default
/// branch, as would any new kind without a case.
/// </summary>
internal enum WallKind
{
    Brick,
    Plaster,
    Siding,
    Stone,
}

/// <summary>A facade material: its base colour, a darker shade for joints and grime, and a trim colour.</summary>
internal readonly record struct Wall(WallKind Kind, char Base, char Shade, char Trim);

/// <summary>
/// Filler casts a random number from 0 to 4 to this type, so the order sets which roll gives which
/// front, and a new member is not rolled until that range is widened.
/// </summary>
internal enum ShopFront
{
    Shutter,
    Broken,
    Boarded,
    Entrance,
    Dark,
}

/// <summary>
/// What shows behind the glass in Window. Blinds is handled by the default branch.
/// </summary>
internal enum Pane
{
    Dark,
    Lit,
    Broken,
    Boarded,
    Curtain,
    Blinds,
}

/// <summary>The building fronts: a reusable kit of walls, windows, shop fronts and signs, and the filler houses.</summary>
internal sealed partial class StreetPainter
{
    // Night-dark materials: the street stays behind the figures that walk in front of it.
    private static readonly Wall[] Walls =
    [
        new(WallKind.Brick, 'r', 'K', 'w'),
        new(WallKind.Plaster, 'w', 'K', 'D'),
        new(WallKind.Siding, 'n', 'N', 'M'),
        new(WallKind.Plaster, 'p', 'K', 'w'),
        new(WallKind.Stone, 'w', 'K', 'D'),
        new(WallKind.Brick, 'K', 'k', 'w'),
        new(WallKind.Siding, 'w', 'K', 'D'),
        new(WallKind.Brick, 'p', 'K', 'r'),
        new(WallKind.Plaster, 'M', 'N', 'n'),
    ];

    /// <summary>
    /// Filler takes these in turn, not at random, so a name comes round again only after the other
    /// 21.
    /// </summary>
    private static readonly string[] FillerShops =
    [
        "PAWN", "VIDEO", "TAILOR", "FLOWERS", "SHOES", "TOYS", "DELI", "BARBER", "TATTOO", "LIQUOR", "PET SHOP",
        "BOOKS", "RADIO", "CAFE", "KEYS CUT", "PHOTO", "BIKES", "GIFTS", "BUTCHER", "OPTICIAN", "MARKET", "CHIPS",
    ];

    /// <summary>
    /// Steps once for every filler house, even when an entrance or a narrow front means the name is
    /// not shown.
    /// </summary>
    private int _fillerShop;

    private void Buildings()
    {
        // Landmarks sit centred on their battle spots; plain houses fill the gaps between them.
        var order = new List<int>();
        for (var i = 0; i < SpotsU.Length; i++)
        {
            order.Add(i);
        }

        // Sorts the spot indices rather than the positions, because Landmark and LandmarkHalfWidth
        // need the index. The left-to-right order is what lets a single cursor track the finished
        // part of the street.
        order.Sort((a, b) => SpotsU[a].CompareTo(SpotsU[b]));
        var cursor = 0;
        foreach (var i in order)
        {
            var half = LandmarkHalfWidth(i);
            var left = Col(SpotsU[i]) - half;
            // With a spot at column 200 and a half width of 40, houses fill up to 160 and the
            // cursor moves to 240. When landmarks touch or overlap, the gap is empty or negative
            // and Fill draws nothing.
            Fill(cursor, left);
            Landmark(i, left);
            cursor = left + (half * 2);
        }

        Fill(cursor, Width);
    }

    /// <summary>Plain buildings from one column to another.</summary>
    private void Fill(int from, int to)
    {
        var x = from;
        while (x < to)
        {
            var left = to - x;
            int w;
            // A remainder of up to 150 becomes one building, which ends exactly on the right-hand
            // column.
            if (left <= 150)
            {
                w = left;
            }
            else
            {
                w = _rng.Range(60, 140);
                // Avoids a sliver at the end. With 155 left and a roll of 130, only 25 would
                // remain, so the house takes 77 and the next one 78.
                if (left - w < 40)
                {
                    w = left / 2;
                }
            }

            // Widths from the branch above are at least 60 and leave at least 40, so an alley
            // appears only where the whole gap was narrower than 34 columns to begin with.
            if (w < 34)
            {
                Alley(x, w);
            }
            else
            {
                Lot(x, w);
            }

            x += w;
        }
    }

    /// <summary>
    /// Draws back to front: the block behind, the wall, then roof, windows, shop and signs over it.
    /// Every choice comes from the shared _rng in sequence, so adding, removing or reordering one
    /// draw changes this house and whatever is drawn from the stream after it.
    /// </summary>
    private void Filler(int x, int w)
    {
        var wall = Walls[_rng.Range(0, Walls.Length)];
        var roll = _rng.Value;
        // The thresholds are cumulative: a roll of 0.2 gives one floor, 0.5 two, 0.7 three and 0.9
        // four.
        var floors = roll < 0.25f ? 1 : roll < 0.6f ? 2 : roll < 0.85f ? 3 : 4;
        // Only low houses get one, and it has at least one floor more than the house. With one
        // extra floor it shows Floor - 2 rows above the roof line.
        if (floors <= 2 && _rng.Value < 0.6f)
        {
            BackBlock(x - _rng.Range(0, 20), w + _rng.Range(0, 30), floors + _rng.Range(1, 3));
        }

        var top = Facade(x, w, floors, wall);
        Roof(x, w, top);
        UpperWindows(x, w, floors, wall, _rng.Range(0, 3));
        // The escape is 29 columns wide. At the minimum width of 70 it starts between 15 and 27
        // columns in, so it stays on the front whatever the shift.
        if (floors >= 3 && w >= 70 && _rng.Value < 0.5f)
        {
            FireEscape(x + (w / 2) - 14 + _rng.Range(-6, 6), floors);
        }

        var kind = (ShopFront)_rng.Range(0, 5);
        var name = FillerShops[_fillerShop++ % FillerShops.Length];
        GenericShop(x, w, wall, kind, kind == ShopFront.Entrance ? null : name);
        // Comes after GenericShop so that the awning hangs over the shop front, just below the
        // sign board, whose last row is GroundTop + 13. Entrances have no name board and get no
        // awning.
        if (kind != ShopFront.Entrance && _rng.Value < 0.3f)
        {
            // The range must match the number of colour pairs in the array.
            var (a, b) = new[] { ('n', 'w'), ('r', 'K'), ('p', 'K'), ('b', 'n'), ('h', 'K') }[_rng.Range(0, 5)];
            Awning(x + 4, w - 8, GroundTop + 15, a, b);
        }

        // The sign starts 40 rows above the ground floor, so it needs an upper storey to hang on.
        if (floors >= 2 && _rng.Value < 0.3f)
        {
            BladeSign(x + w - 12, GroundTop - 40, BladeWords[_rng.Range(0, BladeWords.Length)]);
        }
    }

    /// <summary>A darker block set back behind a low house, its top floors seen over the roof.</summary>
    private void BackBlock(int x, int w, int floors)
    {
        // The 6 stands where Facade has its parapet of 8, so heights of block and house can be
        // compared floor by floor.
        var top = GroundTop - ((floors - 1) * Floor) - 6;
        _p.Rect(x, top, w, Base - top, 'N');
        _p.HLine(x, x + w - 1, top, 'K');
        for (var y = top + 8; y < Base - 20; y += 14)
        {
            for (var i = x + 4; i < x + w - 6; i += 10)
            {
                // One roll per window, including windows the house in front will cover, so the
                // amount of randomness used depends on the block's size. Below 0.025 the pane is
                // 'y', below 0.05 'p', otherwise 'K'.
                var roll = _rng.Value;
                _p.Rect(i, y, 5, 7, roll < 0.025f ? 'y' : roll < 0.05f ? 'p' : 'K');
            }
        }
    }

    // ---------------------------------------------------------------- walls

    /// <summary>A building front from the pavement up; returns the row of its roof line.</summary>
    private int Facade(int x, int w, int floors, Wall wall, int parapet = 8)
    {
        // The ground floor lies below GroundTop, so only the floors above it add height: three
        // floors reach two Floor heights plus the parapet above that row.
        var top = GroundTop - ((floors - 1) * Floor) - parapet;
        // The texture repaints the whole front, so it has to come before the cornice, bands and
        // grime.
        WallTexture(x, top, w, Base - top, wall);
        // Cornice: a lighter lip, a shadow under it.
        _p.Rect(x, top, w, 3, wall.Trim);
        _p.HLine(x, x + w - 1, top + 3, wall.Shade);
        _p.Dither(x, top + 4, w, 2, wall.Shade, 8);
        // Floor bands.
        for (var f = 1; f < floors; f++)
        {
            // For f = 1 this is the line between shop and first upper floor. A one-storey house
            // has no bands.
            var y = GroundTop - ((f - 1) * Floor);
            _p.HLine(x, x + w - 1, y - 1, wall.Shade);
        }

        // Grime rising from the pavement and the corners in shadow.
        _p.Dither(x, Base - 10, w, 10, wall.Shade, 5);
        _p.Dither(x, top + 4, 3, Base - top - 4, wall.Shade, 8);
        // The extra row of height puts the bottom edge on row Base, one below the wall's own last
        // row.
        _p.Box(x, top, w, Base - top + 1, 'k');
        return top;
    }

    private void WallTexture(int x, int y, int w, int h, Wall wall)
    {
        _p.Rect(x, y, w, h, wall.Base);
        switch (wall.Kind)
        {
            case WallKind.Brick:
                for (var j = y; j < y + h; j++)
                {
                    // Rows are counted on the canvas, not from the top of the wall, so courses
                    // line up between neighbouring brick walls and where GenericShop textures part
                    // of a front again. Level 11 of 16 leaves the joint broken up.
                    if (j % 4 == 3)
                    {
                        _p.Dither(x, j, w, 1, wall.Shade, 11);
                        continue;
                    }

                    if (j % 4 == 1)
                    {
                        // Shifts every second course by half a brick: row 1 gives 0, row 5 gives
                        // 4.
                        var off = (j / 4) % 2 * 4;
                        // Finds the first column from x on that lies on the 8-column grid. The
                        // remainder in C# keeps the sign, hence the added 8: x = 13 and off = 4
                        // give -9, then -1, then 7, so the first joint is at column 20.
                        for (var i = x + ((off - x) % 8 + 8) % 8; i < x + w; i += 8)
                        {
                            _p.Set(i, j, wall.Shade);
                        }
                    }
                }

                _p.Speckle(x, y, w, h, wall.Shade, 0.01f, _rng);
                break;
            case WallKind.Siding:
                // Boards are counted from the top of the wall, so unlike brick they do not line up
                // with a neighbour of another height.
                for (var j = y; j < y + h; j += 3)
                {
                    _p.HLine(x, x + w - 1, j, wall.Shade);
                }

                break;
            case WallKind.Stone:
                for (var j = y; j < y + h; j++)
                {
                    if (j % 7 == 6)
                    {
                        _p.HLine(x, x + w - 1, j, wall.Shade);
                    }
                    else if (j % 7 == 0)
                    {
                        // Blocks are 14 wide and 7 high, with every second course shifted by 7.
                        // Row 7 starts at offset 7, row 14 at 0; the joint's six rows fill the
                        // space down to the next horizontal line.
                        var off = (j / 7) % 2 * 7;
                        for (var i = x + ((off - x) % 14 + 14) % 14; i < x + w; i += 14)
                        {
                            _p.VLine(i, j, j + 5, wall.Shade);
                        }
                    }
                }

                break;
            default:
                // Stains and cracks scale with the area: 90 by 100 pixels gives 10 stains and 3
                // cracks, and a wall under 900 pixels gets neither.
                for (var k = 0; k < w * h / 900; k++)
                {
                    var sx = x + _rng.Range(0, w);
                    var sy = y + _rng.Range(0, h);
                    _p.Dither(sx, sy, _rng.Range(6, 20), _rng.Range(4, 14), wall.Shade, 4);
                }

                for (var k = 0; k < w * h / 2500; k++)
                {
                    Crack(x + _rng.Range(0, w), y + _rng.Range(0, h), wall.Shade, 8);
                }

                break;
        }
    }

    /// <summary>
    /// Always moves down one row per step and wanders at most one column sideways, so the crack has
    /// exactly length pixels and no gaps.
    /// </summary>
    private void Crack(int x, int y, char c, int length)
    {
        for (var i = 0; i < length; i++)
        {
            _p.Set(x, y, c);
            x += _rng.Range(-1, 2);
            y += 1;
        }
    }

    private void Roof(int x, int w, int top)
    {
        var n = _rng.Range(0, 3);
        for (var i = 0; i < n; i++)
        {
            var kind = _rng.Range(0, 5);
            // Keeps 20 columns free on the right, enough for the 16-wide stair hut. The Math.Max
            // keeps the upper bound above the lower one on a very narrow roof.
            var bx = x + _rng.Range(4, Math.Max(5, w - 20));
            switch (kind)
            {
                case 0: // air conditioner
                    _p.Panel(bx, top - 7, 12, 7, 'K', 'k');
                    _p.HLine(bx + 2, bx + 9, top - 5, 'w');
                    _p.HLine(bx + 2, bx + 9, top - 3, 'w');
                    break;
                case 1: // aerial
                    _p.VLine(bx, top - 16, top - 1, 'k');
                    _p.HLine(bx - 4, bx + 4, top - 14, 'k');
                    _p.HLine(bx - 3, bx + 3, top - 11, 'k');
                    break;
                case 2: // chimney pipes
                    _p.Rect(bx, top - 10, 3, 10, 'k');
                    _p.Rect(bx + 5, top - 7, 3, 7, 'k');
                    _p.HLine(bx - 1, bx + 3, top - 10, 'K');
                    break;
                case 3: // stair hut
                    _p.Panel(bx, top - 12, 16, 12, 'K', 'k');
                    _p.Rect(bx + 10, top - 9, 4, 9, 'k');
                    break;
                default: // dish
                    _p.EllipseOnPixel(bx + 3, top - 6, 3, 4, 'K');
                    _p.RingOnPixel(bx + 3, top - 6, 3, 4, 'k');
                    _p.VLine(bx + 3, top - 3, top - 1, 'k');
                    break;
            }
        }
    }

    // ---------------------------------------------------------------- windows

    private void UpperWindows(int x, int w, int floors, Wall wall, int style)
    {
        var pitch = style switch { 0 => 20, 1 => 26, _ => 30 };
        var ww = style switch { 0 => 10, 1 => 14, _ => 18 };
        // The columns of windows are centred as a group. For w = 100 and style 1, three columns of
        // 26 leave a margin of 11, and the first window starts 17 columns in, the same distance as
        // on the right. A narrow wall still gets one column.
        var cols = Math.Max(1, (w - 8) / pitch);
        var margin = (w - (cols * pitch)) / 2;
        for (var f = 1; f < floors; f++)
        {
            var floorTop = GroundTop - (f * Floor);
            for (var c = 0; c < cols; c++)
            {
                var wx = x + margin + (c * pitch) + ((pitch - ww) / 2);
                var roll = _rng.Value;
                // Cumulative again: 0.3 is dark, 0.55 broken, 0.65 boarded, 0.8 curtained, and
                // from 0.86 up blinds.
                var pane = roll < 0.07f ? Pane.Lit : roll < 0.5f ? Pane.Dark : roll < 0.62f ? Pane.Broken : roll < 0.72f ? Pane.Boarded : roll < 0.86f ? Pane.Curtain : Pane.Blinds;
                Window(wx, floorTop + 10, ww, 24, pane, wall);
            }
        }
    }

    /// <summary>
    /// Lintel and sill reach beyond the given rectangle, two rows above and below and up to two
    /// columns each side, so callers must leave that room. The one-pixel frame leaves w - 2 by h -
    /// 2 for the glass.
    /// </summary>
    private void Window(int x, int y, int w, int h, Pane pane, Wall wall)
    {
        // Lintel and sill.
        _p.HLine(x - 1, x + w, y - 2, wall.Trim);
        _p.HLine(x - 1, x + w, y - 1, wall.Shade);
        _p.HLine(x - 2, x + w + 1, y + h, wall.Trim);
        _p.HLine(x - 1, x + w, y + h + 1, wall.Shade);
        _p.Panel(x, y, w, h, 'N', 'k');
        var ix = x + 1;
        var iy = y + 1;
        var iw = w - 2;
        var ih = h - 2;
        switch (pane)
        {
            case Pane.Dark:
                _p.Line(ix, iy + 4, ix + 4, iy, 'M');
                _p.Line(ix, iy + 7, ix + 7, iy, 'M');
                _p.VLine(x + (w / 2), iy, iy + ih - 1, 'K');
                _p.HLine(ix, ix + iw - 1, iy + (ih / 3), 'K');
                break;
            case Pane.Lit:
                _p.Rect(ix, iy, iw, ih, 'y');
                // Works from the light outwards: a bright middle, the curtains over its edges,
                // then the bars last so that they cross everything.
                _p.Rect(ix + 2, iy + 2, iw - 4, ih - 6, 'Y');
                // Curtains drawn back and a lamp shade inside.
                _p.Rect(ix, iy, 2, ih, 'O');
                _p.Rect(ix + iw - 2, iy, 2, ih, 'O');
                _p.HLine(ix, ix + iw - 1, iy, 'O');
                _p.Rect(ix + 2, iy + ih - 4, iw - 4, 4, 'y');
                _p.VLine(x + (w / 2), iy, iy + ih - 1, 't');
                _p.HLine(ix, ix + iw - 1, iy + (ih / 3), 't');
                break;
            case Pane.Broken:
                _p.Rect(ix, iy, iw, ih, 'k');
                _p.Map(ix, iy, ["MMM", "MM.", "M..", "M.."]);
                // The shard map is 3 wide and 5 high, and these offsets set it in the lower right
                // corner inside the frame. Its dots leave the black pane showing.
                _p.Map(ix + iw - 3, iy + ih - 5, ["..M", ".MM", ".ML", "MMM", "MMM"]);
                _p.Set(ix + iw - 2, iy + 1, 'M');
                _p.VLine(x + (w / 2), iy, iy + ih - 1, 'K');
                break;
            case Pane.Boarded:
                _p.Rect(ix, iy, iw, ih, 'k');
                for (var k = 0; k < 3; k++)
                {
                    // Spreads the boards by thirds: a window 24 high has 22 rows of glass, so they
                    // start at rows 2, 9 and 16 of it. Each overlaps the frame by one column on
                    // both sides.
                    var by = iy + 2 + (k * (ih / 3));
                    _p.Rect(x - 1, by, w + 2, 4, 't');
                    _p.HLine(x - 1, x + w, by, 'T');
                    _p.HLine(x - 1, x + w, by + 3, 'r');
                    _p.Set(x, by + 1, 'k');
                    _p.Set(x + w - 1, by + 1, 'k');
                }

                break;
            case Pane.Curtain:
                // An additional draw that only curtained windows make, so the pane type also
                // affects the numbers later windows get.
                var cc = _rng.Value < 0.5f ? 'p' : 'r';
                _p.Rect(ix, iy, iw, ih, cc);
                for (var i = ix + 1; i < ix + iw; i += 3)
                {
                    _p.VLine(i, iy, iy + ih - 1, 'K');
                }

                _p.VLine(x + (w / 2), iy, iy + ih - 1, 'N');
                break;
            default:
                _p.Rect(ix, iy, iw, ih, 'w');
                for (var j = iy; j < iy + ih; j += 2)
                {
                    _p.HLine(ix, ix + iw - 1, j, 'K');
                }

                // One slat hangs crooked.
                _p.Line(ix, iy + ih - 4, ix + iw - 1, iy + ih - 1, 'D');
                break;
        }
    }

    private void FireEscape(int x, int floors)
    {
        for (var f = 1; f < floors; f++)
        {
            // The first platform is just above the shop, at GroundTop - 3, and each further one is
            // a Floor higher; a house of four floors has three.
            var y = GroundTop - ((f - 1) * Floor) - 3;
            // Platform with its railing.
            _p.HLine(x, x + 28, y, 'k');
            _p.HLine(x, x + 28, y - 7, 'k');
            for (var i = x; i <= x + 28; i += 4)
            {
                _p.VLine(i, y - 7, y, 'k');
            }

            // The stair to the next platform.
            if (f + 1 < floors)
            {
                // Stairs lean the other way on each level, giving a zigzag: odd ones climb to the
                // left, even ones to the right. The top platform has none, since nothing is above
                // it.
                var even = f % 2 == 0;
                var x0 = even ? x + 2 : x + 26;
                var x1 = even ? x + 24 : x + 4;
                _p.Line(x0, y - 1, x1, y - Floor + 1, 'k');
                _p.Line(x0 + (even ? 2 : -2), y - 1, x1 + (even ? 2 : -2), y - Floor + 1, 'K');
            }
        }

        // The drop ladder, pulled up.
        var ly = GroundTop - 3;
        // Hangs 18 rows below the first platform at its right-hand end, over the shop front.
        _p.VLine(x + 24, ly, ly + 18, 'k');
        _p.VLine(x + 28, ly, ly + 18, 'k');
        for (var j = ly + 3; j < ly + 18; j += 4)
        {
            _p.HLine(x + 24, x + 28, j, 'k');
        }
    }

    // ---------------------------------------------------------------- ground floors

    private void GenericShop(int x, int w, Wall wall, ShopFront kind, string? name)
    {
        // Leaves four columns on each side, one for the house outline and three for the pilaster.
        var inner = x + 4;
        var iw = w - 8;
        // 'K' is listed twice, so it has two of the six chances.
        var boardColour = "KnprwK"[_rng.Range(0, 6)];
        // The name needs four free columns on each side. If it does not fit, the house goes
        // without a board and the draws for letter colour and fading are not made.
        if (name != null && iw >= SignFont.Width(name) + 8)
        {
            SignBoard(inner, GroundTop + 3, iw, 11, boardColour, name, _rng.Value < 0.5f ? 'T' : 'L', _rng.Value < 0.3f);
        }

        var fy = GroundTop + 17;
        var fh = Base - fy;
        // Pilasters either side.
        _p.Rect(x + 1, fy - 2, 3, fh + 2, wall.Trim);
        _p.Rect(x + w - 4, fy - 2, 3, fh + 2, wall.Trim);
        // The shade runs down the right-hand column of both pilasters, as if light came from the
        // left.
        _p.VLine(x + 3, fy - 2, Base - 1, wall.Shade);
        _p.VLine(x + w - 2, fy - 2, Base - 1, wall.Shade);
        switch (kind)
        {
            case ShopFront.Shutter:
                // A shutter left partly open has a gap of at least 8 rows; 0 means closed, which
                // also makes Shutter draw its lock.
                Shutter(inner, fy, iw, fh, _rng.Value < 0.35f ? _rng.Range(8, fh - 6) : 0);
                break;
            case ShopFront.Broken:
                DisplayWindow(inner, fy, iw - 16, fh, true);
                // The window gives up 16 columns, and the 14-wide door stands in them with one
                // column free on either side.
                Door(inner + iw - 15, fy + 4, 14, fh - 4, 'K');
                break;
            case ShopFront.Boarded:
                DisplayWindow(inner, fy, iw, fh, false);
                Boards(inner, fy, iw, fh);
                break;
            case ShopFront.Entrance:
                // Lays plain wall over the shop area again, covering the grime that Facade put
                // there, before the door goes in.
                WallTexture(inner, fy, iw, fh, wall);
                var dx = x + (w / 2) - 8;
                Door(dx, fy + 2, 16, fh - 2, 'n');
                _p.Rect(dx - 3, fy - 1, 22, 3, wall.Trim);
                if (iw > 48)
                {
                    Window(inner + 4, fy + 6, 12, 20, _rng.Value < 0.3f ? Pane.Lit : Pane.Dark, wall);
                    Window(inner + iw - 16, fy + 6, 12, 20, Pane.Boarded, wall);
                }

                break;
            default:
                DisplayWindow(inner, fy, iw - 16, fh, false);
                Door(inner + iw - 15, fy + 4, 14, fh - 4, 'w');
                break;
        }

        // Comes last so that the scrawl lies over shutter, boards or glass.
        Graffiti(x + 4, fy + 8, w - 8, fh - 14);
    }

    private void SignBoard(int x, int y, int w, int h, char board, string text, char letters, bool faded)
    {
        _p.Panel(x, y, w, h, board, 'k');
        _p.HLine(x + 1, x + w - 2, y + 1, board == 'K' ? 'w' : 'K');
        var tw = SignFont.Width(text);
        var tx = x + ((w - tw) / 2);
        var ty = y + ((h - SignFont.Height) / 2);
        // The shadow, one pixel right and down, must be drawn before the letters or it would cut
        // into them.
        _p.Text(text, tx + 1, ty + 1, 'k');
        _p.Text(text, tx, ty, letters);
        if (faded && text.Length > 2)
        {
            // A letter has dropped off and left its ghost.
            var gone = _rng.Range(0, text.Length);
            // The width of the letters before does not include the gap after them, so one column
            // is added unless the first letter is gone. With letters 5 wide, losing the third
            // gives 11 + 1 = 12.
            var gx = tx + SignFont.Width(text[..gone]) + (gone > 0 ? 1 : 0);
            var gw = SignFont.Glyph(text[gone])[0].Length;
            // One column and one row larger than the letter, to wipe its shadow as well.
            _p.Rect(gx, ty, gw + 1, SignFont.Height + 1, board);
            _p.Text(text[gone].ToString(), gx, ty, 'K');
        }
    }

    private void Shutter(int x, int y, int w, int h, int gapAtBottom)
    {
        var bottom = y + h - gapAtBottom;
        _p.Rect(x, y, w, 4, 'K');
        _p.HLine(x, x + w - 1, y + 3, 'k');
        for (var j = y + 4; j < bottom; j++)
        {
            // Slats repeat every three rows: a dark joint, a row lightened by dither, a plain row.
            var band = (j - y) % 3;
            _p.HLine(x, x + w - 1, j, band == 0 ? 'K' : 'w');
            if (band == 1)
            {
                _p.Dither(x, j, w, 1, 'D', 8);
            }
        }

        // These two rows overwrite the last slats, so the shutter ends in an edge wherever it
        // stops.
        _p.HLine(x, x + w - 1, bottom - 1, 'k');
        _p.HLine(x, x + w - 1, bottom - 2, 'K');
        if (gapAtBottom > 0)
        {
            _p.Rect(x, bottom, w, gapAtBottom, 'k');
            _p.Dither(x, bottom, w, 2, 'K', 6);
        }
        else
        {
            _p.Rect(x + (w / 2) - 1, bottom - 4, 3, 3, 'L');
            _p.Set(x + (w / 2), bottom - 3, 'k');
        }

        // Rust streaks.
        for (var k = 0; k < w / 16; k++)
        {
            var sx = x + _rng.Range(0, w);
            _p.Dither(sx, y + 4, 2, _rng.Range(6, h / 2), 't', 6);
        }
    }

    private void DisplayWindow(int x, int y, int w, int h, bool broken)
    {
        _p.Panel(x, y, w, h - 8, 'k', 'k');
        // Shelves and a counter inside, barely seen.
        _p.HLine(x + 1, x + w - 2, y + 12, 'K');
        _p.HLine(x + 1, x + w - 2, y + 22, 'K');
        // Goods stand on the shelves: their lowest rows, y + 11 and y + 21, are directly above the
        // lines at y + 12 and y + 22.
        for (var i = x + 3; i < x + w - 3; i += 5)
        {
            _p.Rect(i, y + 9, 3, 3, 'N');
            _p.Rect(i + 1, y + 19, 2, 3, 'N');
        }

        // Stall riser under the glass.
        _p.Panel(x, y + h - 8, w, 8, 'K', 'k');
        _p.HLine(x + 1, x + w - 2, y + h - 7, 'w');
        if (broken)
        {
            _p.Map(x + 1, y + 1, ["MMMMM", "MMMM.", "MML..", "MM...", "M....", "M....", "M...."]);
            _p.Map(x + w - 7, y + h - 16, ["....M.", "...MM.", "..MLM.", ".MMMM.", "MMMMMM", "MMMMMM"]);
            // Glass on the pavement.
            for (var k = 0; k < 5; k++)
            {
                // Shards fall on the rows from Base down, outside the given rectangle.
                _p.Set(x + _rng.Range(0, w), Base + _rng.Range(0, 4), 'L');
            }
        }
        else
        {
            _p.Line(x + 2, y + 8, x + 8, y + 2, 'N');
            _p.Line(x + 2, y + 12, x + 12, y + 2, 'N');
            // Turns the streaks and the goods behind them from 'N' to 'M' together, so it has to
            // follow both. In a broken window the goods stay 'N'. The height stops short of the
            // stall riser.
            _p.Recolor(x, y, w, h - 8, 'N', 'M');
        }
    }

    private void Door(int x, int y, int w, int h, char colour)
    {
        _p.Panel(x, y, w, h, colour, 'k');
        // The halves are sized from h: a door 30 high has its pane in rows 3 to 13, the handle at
        // 15 and the lower panel in rows 17 to 26.
        _p.Panel(x + 2, y + 3, w - 4, (h / 2) - 4, 'N', 'K');
        _p.Rect(x + 2, y + (h / 2) + 2, w - 4, (h / 2) - 5, colour);
        _p.Box(x + 2, y + (h / 2) + 2, w - 4, (h / 2) - 5, 'K');
        _p.Set(x + w - 3, y + (h / 2), 'T');
        // The doorstep is tied to Base, not to y and h, so callers choose a height for which y + h
        // equals Base.
        _p.HLine(x - 1, x + w, Base - 1, 'D');
    }

    private void Boards(int x, int y, int w, int h)
    {
        for (var j = y + 2; j < y + h - 4; j += 7)
        {
            // One tilt per board, shared by its five lines, so the board stays equally thick while
            // its right end moves up or down by at most two rows.
            var tilt = _rng.Range(-2, 3);
            for (var k = 0; k < 5; k++)
            {
                _p.Line(x - 1, j + k, x + w, j + k + tilt, k == 0 ? 'T' : k == 4 ? 'r' : 't');
            }

            _p.Set(x + 1, j + 2, 'k');
            // The right-hand nail follows the tilt to stay in the middle of the board.
            _p.Set(x + w - 2, j + 2 + tilt, 'k');
        }

        _p.Line(x, y + 2, x + w - 1, y + h - 6, 'r');
    }

    private void Graffiti(int x, int y, int w, int h)
    {
        // Small areas are refused before the roll, so they take no random number. The minimum
        // width also keeps the range for gx positive.
        if (w < 20 || h < 10 || _rng.Value < 0.5f)
        {
            return;
        }

        var c = "PbrTp"[_rng.Range(0, 5)];
        var gx = x + _rng.Range(0, w - 18);
        var gy = y + _rng.Range(0, Math.Max(1, h - 8));
        // A loose scrawl of loops and a strike.
        var px = gx;
        var py = gy + 4;
        for (var i = 0; i < 14; i++)
        {
            // Moves right by up to two columns and never back, while the row jumps freely within
            // eight; that makes the line read as writing.
            var nx = px + _rng.Range(0, 3);
            var ny = gy + _rng.Range(0, 8);
            _p.Line(px, py, nx, ny, c);
            px = nx;
            py = ny;
        }

        // Underlines the scrawl exactly as far as it got, one row below its lowest point.
        _p.HLine(gx, px, gy + 8, c);
    }

    private void Alley(int x, int w)
    {
        // A fixed height, whatever the houses beside it have.
        var top = Base - 120;
        _p.Rect(x, top, w, Base - top, 'k');
        _p.Dither(x, top, w, 30, 'K', 4);
        // A far light at the back of the alley, and a fence.
        _p.Rect(x + (w / 2) - 1, Base - 40, 3, 3, 'y');
        // Centred on the lamp with three pixels to spare around it. Drawn afterwards, it also
        // breaks up the lamp itself and makes a dim glow.
        _p.Dither(x + (w / 2) - 4, Base - 43, 9, 9, 'K', 6);
        for (var j = Base - 24; j < Base; j += 3)
        {
            _p.HLine(x, x + w - 1, j, 'K');
        }

        // Crosses the horizontal wires above at the same spacing of three, giving a square mesh 24
        // rows high.
        for (var i = x; i < x + w; i += 3)
        {
            _p.VLine(i, Base - 24, Base - 1, 'K');
        }

        _p.HLine(x, x + w - 1, Base - 25, 'w');
        // The side edges come last so that they cover the ends of the wires and the rail.
        _p.VLine(x, top, Base - 1, 'k');
        _p.VLine(x + w - 1, top, Base - 1, 'k');
    }
}
