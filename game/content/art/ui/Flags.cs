/*
 * Paints a small flag for a country index and returns it as a texture. Flag makes a Field, lets
 * the painter for that index fill the field's 14 by 9 area, fills the larger canvas with a dark
 * plate and copies the area onto it one pixel in. The painters work in field coordinates and never
 * touch the rim. They use plain bands, character maps through Draw and Shape, or single pixels,
 * with later calls painting over earlier ones.
 */
using StreetHoldout.Platform.Content;

namespace StreetHoldout.Game.Content.Art.Ui;

/// <summary>
/// Country flags, 16 × 11 with a dark rim round a 14 × 9 field, simplified to what reads at that size. The order is
/// the country index of the title screen and the leaderboard: index 3 is the fallback, 9 and 10 pick Japanese and
/// Korean.
/// </summary>
internal static class Flags
{
    /// <summary>
    /// Width and height must stay two more than the field's, as the copy in Flag shifts each field
    /// pixel by one and leaves the outer line to the rim.
    /// </summary>
    public const int Width = 16;
    public const int Height = 11;
    private const int FieldW = 14;
    private const int FieldH = 9;

    /// <summary>
    /// The position is the country index, so it must match the cases in Flag. Countries.Names holds
    /// the same list in the same order, and a new country needs an entry in both and a case.
    /// </summary>
    public static readonly string[] CountryNames =
    [
        "United States", "United Kingdom", "Canada", "Australia", "Germany",
        "France", "Spain", "Italy", "Brazil", "Japan",
        "South Korea", "China", "Taiwan", "India", "Russia",
        "Mexico", "Indonesia", "Thailand", "Philippines", "Vietnam",
    ];

    /// <summary>
    /// An index outside 0 to 19 throws. The fallback to index 3 does not happen here, so a caller
    /// that wants it must pick 3 itself.
    /// </summary>
    public static Texture Flag(int index)
    {
        var f = new Field($"Flag{index}");
        switch (index)
        {
            case 0: UnitedStates(f); break;
            case 1: Draw(f, 0, 0, UnionFlag); break;
            case 2: Canada(f); break;
            case 3: Australia(f); break;
            case 4: f.Bands(false, 'K', 'R', 'Y'); break;
            case 5: f.Bands(true, 'b', 'W', 'R'); break;
            case 6: Spain(f); break;
            case 7: f.Bands(true, 'g', 'W', 'R'); break;
            case 8: Brazil(f); break;
            case 9: Japan(f); break;
            case 10: Korea(f); break;
            case 11: China(f); break;
            case 12: Taiwan(f); break;
            case 13: India(f); break;
            case 14: f.Bands(false, 'W', 'b', 'R'); break;
            case 15: Mexico(f); break;
            // Nine rows cannot be halved, so the upper band gets four and the lower five.
            case 16: f.Rect(0, 0, FieldW, 4, 'R'); f.Rect(0, 4, FieldW, 5, 'W'); break;
            case 17: Thailand(f); break;
            case 18: Philippines(f); break;
            case 19: Vietnam(f); break;
            default: throw new ArgumentOutOfRangeException(nameof(index), index, "There are twenty flags.");
        }

        f.P.RoundRect(0, 0, Width, Height, 'k');
        // A dark rounded plate, the field laid on it one pixel in.
        var texture = f.P.Texture;
        for (var y = 0; y < FieldH; y++)
        {
            for (var x = 0; x < FieldW; x++)
            {
                // Copies the colour values as they are, so an unpainted field pixel would replace
                // the plate too: each painter has to cover all 126 pixels. Field pixel 13, 8 is
                // entry 8 * 14 + 13 = 125 and lands on 14, 9, leaving column 15 and row 10 to the
                // rim.
                texture[x + 1, y + 1] = f.Pixels[(y * FieldW) + x];
            }
        }

        return texture;
    }

    /// <summary>The flag's field in its own coordinates (0..13, 0..8), kept apart from the rim.</summary>
    private sealed class Field
    {
        public Field(string name)
        {
            P = ArtCanvas.New(name, Width, Height);
            Area = ArtCanvas.New(name + "Field", FieldW, FieldH);
        }

        public PixelCanvas P { get; }

        /// <summary>
        /// Painters reach for this directly when they need a disc or a polygon, which Field does
        /// not wrap.
        /// </summary>
        public PixelCanvas Area { get; }

        public uint[] Pixels => Area.Texture.Pixels;

        public void Set(int x, int y, char c) => Area.Set(x, y, c);

        public void Rect(int x, int y, int w, int h, char c) => Area.Rect(x, y, w, h, c);

        /// <summary>Three equal bands, across (vertical) or down (horizontal); the middle one takes the odd pixel.</summary>
        public void Bands(bool vertical, char a, char b, char c)
        {
            if (vertical)
            {
                // Fourteen columns split into 5, 4 and 5, so the flag stays symmetrical and the
                // middle band is one pixel narrower. The nine rows of the other case split evenly
                // into threes.
                Rect(0, 0, 5, FieldH, a);
                Rect(5, 0, 4, FieldH, b);
                Rect(9, 0, 5, FieldH, c);
            }
            else
            {
                Rect(0, 0, FieldW, 3, a);
                Rect(0, 3, FieldW, 3, b);
                Rect(0, 6, FieldW, 3, c);
            }
        }

        /// <summary>A pixel map in the field; 'Y' marks the pixels to set in the colour.</summary>
        public void Shape(int x0, int y0, string[] rows, char c)
        {
            for (var y = 0; y < rows.Length; y++)
            {
                for (var x = 0; x < rows[y].Length; x++)
                {
                    // Anything but a dot counts as set, and the letter in the map has no effect on
                    // the colour: the stars use '#' and the maple leaf 'R', and both are painted
                    // in c.
                    if (rows[y][x] != '.')
                    {
                        Set(x0 + x, y0 + y, c);
                    }
                }
            }
        }
    }

    private static readonly string[] SmallStar = ["..#..", ".###.", "#####", ".###.", ".#.#."];

    private static readonly string[] BigStar = ["...#...", "..###..", "#######", ".#####.", "..###..", ".##.##.", ".#...#."];

    private static void UnitedStates(Field f)
    {
        for (var y = 0; y < FieldH; y++)
        {
            // Even rows take 'R', so the nine stripes begin and end with it. The canton painted
            // next covers the left half of the first five.
            f.Rect(0, y, FieldW, 1, y % 2 == 0 ? 'R' : 'W');
        }

        f.Rect(0, 0, 7, 5, 'n');
        // The stars stand in staggered rows of three, two and three, which leaves a clear pixel
        // round the canton's edge.
        foreach (var (x, y) in new[] { (1, 1), (3, 1), (5, 1), (2, 2), (4, 2), (1, 3), (3, 3), (5, 3) })
        {
            f.Set(x, y, 'W');
        }
    }

    /// <summary>
    /// One character per pixel, covering the whole field. The upright of the cross is two pixels
    /// wide because fourteen columns have no single middle one.
    /// </summary>
    private static readonly string[] UnionFlag =
    [
        "RWnnnWRRWnnnWR",
        "nWRWnWRRWnWRWn",
        "nnnWRWRRWRWnnn",
        "WWWWWWRRWWWWWW",
        "RRRRRRRRRRRRRR",
        "WWWWWWRRWWWWWW",
        "nnnWRWRRWRWnnn",
        "nWRWnWRRWnWRWn",
        "RWnnnWRRWnnnWR",
    ];

    /// <summary>
    /// A 7 by 5 version for a canton. With odd sides, both arms of the cross can be one pixel wide.
    /// </summary>
    private static readonly string[] SmallUnionFlag =
    [
        "WnWRWnW",
        "nWWRWWn",
        "RRRRRRR",
        "nWWRWWn",
        "WnWRWnW",
    ];

    /// <summary>
    /// Unlike Shape, the characters here are the colours themselves and none is skipped, so a map
    /// must give a palette letter for each pixel.
    /// </summary>
    private static void Draw(Field f, int x0, int y0, string[] rows)
    {
        for (var y = 0; y < rows.Length; y++)
        {
            for (var x = 0; x < rows[y].Length; x++)
            {
                f.Set(x0 + x, y0 + y, rows[y][x]);
            }
        }
    }

    private static void Canada(Field f)
    {
        f.Rect(0, 0, 3, FieldH, 'R');
        f.Rect(3, 0, 8, FieldH, 'W');
        f.Rect(11, 0, 3, FieldH, 'R');
        string[] leaf =
        [
            "..RR..",
            "R.RR.R",
            "RRRRRR",
            ".RRRR.",
            "RRRRRR",
            "..RR..",
            "..RR..",
        ];
        // The six-column leaf starts at column 4 in a middle band from 3 to 10, which leaves one
        // clear column on each side.
        f.Shape(4, 1, leaf, 'R');
    }

    private static void Australia(Field f)
    {
        f.Rect(0, 0, FieldW, FieldH, 'n');
        Draw(f, 0, 0, SmallUnionFlag);
        // The Commonwealth star under the canton and the Southern Cross on the fly.
        f.Rect(3, 6, 1, 3, 'W');
        f.Rect(2, 7, 3, 1, 'W');
        foreach (var (x, y) in new[] { (10, 1), (10, 7) })
        {
            // Each star is a plus of three by three pixels round the given centre. Centres on rows
            // 1 and 7 just keep the arms inside the field's rows 0 to 8.
            f.Rect(x, y - 1, 1, 3, 'W');
            f.Rect(x - 1, y, 3, 1, 'W');
        }

        f.Set(8, 4, 'W');
        f.Set(12, 3, 'W');
        f.Set(11, 5, 'W');
    }

    private static void Spain(Field f)
    {
        f.Rect(0, 0, FieldW, 2, 'R');
        f.Rect(0, 2, FieldW, 5, 'Y');
        f.Rect(0, 7, FieldW, 2, 'R');
        f.Rect(3, 3, 2, 3, 'r');
        f.Set(3, 4, 'y');
        f.Set(4, 3, 'y');
    }

    private static void Brazil(Field f)
    {
        f.Rect(0, 0, FieldW, FieldH, 'g');
        for (var y = 0; y < FieldH; y++)
        {
            for (var x = 0; x < FieldW; x++)
            {
                // Tests the pixel's centre against a diamond 6.6 wide and 4.1 high from its
                // middle. Row 4 passes at all fourteen columns, row 1 only at columns 5 to 8, and
                // rows 0 and 8 nowhere, so the background shows above and below.
                if ((MathF.Abs(x + 0.5f - 7f) / 6.6f) + (MathF.Abs(y + 0.5f - 4.5f) / 4.1f) <= 1f)
                {
                    f.Set(x, y, 'Y');
                }
            }
        }

        // The point 7, 4.5 is the exact middle of the 14 by 9 field, which keeps the disc
        // symmetrical.
        f.Area.Disc(7f, 4.5f, 2.7f, 'b');
        f.Set(5, 4, 'W');
        f.Set(6, 4, 'W');
        f.Set(7, 4, 'W');
        f.Set(8, 5, 'W');
    }

    private static void Japan(Field f)
    {
        f.Rect(0, 0, FieldW, FieldH, 'W');
        f.Area.Disc(7f, 4.5f, 2.9f, 'R');
    }

    private static void Korea(Field f)
    {
        f.Rect(0, 0, FieldW, FieldH, 'W');
        const float cx = 7f, cy = 4.5f, r = 2.9f;
        for (var y = 0; y < FieldH; y++)
        {
            for (var x = 0; x < FieldW; x++)
            {
                var dx = x + 0.5f - cx;
                var dy = y + 0.5f - cy;
                // The disc is tested pixel by pixel instead of drawn with Disc, because each pixel
                // inside still has to choose between two colours.
                if ((dx * dx) + (dy * dy) > r * r)
                {
                    continue;
                }

                // Red above, blue below, the parting waving through the middle.
                var wave = 0.9f * MathF.Sin(dx / r * MathF.PI);
                // With y growing downwards, a positive wave lowers the parting. On the middle row,
                // column 8 has dx 1.5 and a wave near 0.9, so 0 lies above it and gives red;
                // column 5 has -0.9 and gives blue.
                f.Set(x, y, dy < wave ? 'R' : 'b');
            }
        }

        // The four trigrams on the diagonals.
        foreach (var (x, y, sx, sy) in new[] { (1, 1, 1, -1), (12, 1, -1, -1), (1, 7, 1, 1), (12, 7, -1, 1) })
        {
            // Four pixels form a small diamond with an open centre, growing inwards from the outer
            // one by the sign of sx. From 1, 1 they are 1, 1 then 2, 0 then 2, 2 and 3, 1. The
            // sign of sy only swaps the middle two.
            f.Set(x, y, 'k');
            f.Set(x + sx, y + sy, 'k');
            f.Set(x + sx, y - sy, 'k');
            f.Set(x + (2 * sx), y, 'k');
        }
    }

    private static void China(Field f)
    {
        f.Rect(0, 0, FieldW, FieldH, 'R');
        f.Shape(1, 1, SmallStar, 'Y');
        foreach (var (x, y) in new[] { (7, 1), (8, 2), (8, 4), (7, 5) })
        {
            f.Set(x, y, 'Y');
        }
    }

    private static void Taiwan(Field f)
    {
        f.Rect(0, 0, FieldW, FieldH, 'R');
        f.Rect(0, 0, 7, 5, 'n');
        // The disc sits in the middle of the 7 by 5 canton, and the eight pixels after it are
        // placed evenly round that point as rays.
        f.Area.Disc(3.5f, 2.5f, 1.6f, 'W');
        foreach (var (x, y) in new[] { (3, 0), (1, 2), (5, 2), (3, 4), (1, 0), (5, 0), (1, 4), (5, 4) })
        {
            f.Set(x, y, 'W');
        }
    }

    private static void India(Field f)
    {
        f.Bands(false, 'O', 'W', 'g');
        // Six pixels make a ring within the middle band, rows 3 to 5, and its centre at 6, 4 and
        // 7, 4 keeps the band's colour.
        foreach (var (x, y) in new[] { (6, 3), (7, 3), (5, 4), (8, 4), (6, 5), (7, 5) })
        {
            f.Set(x, y, 'n');
        }
    }

    private static void Mexico(Field f)
    {
        f.Bands(true, 'g', 'W', 'R');
        // The emblem uses columns 6 and 7 of a middle band from 5 to 8, so one clear column
        // remains on each side.
        f.Set(6, 3, 't');
        f.Set(7, 3, 't');
        f.Set(6, 4, 'T');
        f.Set(7, 4, 't');
        f.Set(6, 5, 'g');
        f.Set(7, 5, 'g');
    }

    private static void Thailand(Field f)
    {
        // The bands are 2, 1, 3, 1 and 2 rows high, which fills the nine rows exactly.
        f.Rect(0, 0, FieldW, 2, 'R');
        f.Rect(0, 2, FieldW, 1, 'W');
        f.Rect(0, 3, FieldW, 3, 'n');
        f.Rect(0, 6, FieldW, 1, 'W');
        f.Rect(0, 7, FieldW, 2, 'R');
    }

    private static void Philippines(Field f)
    {
        f.Rect(0, 0, FieldW, 4, 'b');
        f.Rect(0, 4, FieldW, 5, 'R');
        // Takes row 4 back from the band above, so the split ends up as five rows over four. It
        // must come after that band.
        f.Rect(0, 4, FieldW, 1, 'b');
        // The triangle covers the left ends of both bands, so it follows them, and the sun and the
        // three corner dots go on top of it.
        f.Area.Poly('W', 0f, 0f, 7.5f, 4.5f, 0f, 9f);
        f.Rect(2, 3, 1, 3, 'Y');
        f.Rect(1, 4, 3, 1, 'Y');
        f.Set(0, 0, 'Y');
        f.Set(0, 8, 'Y');
        f.Set(5, 4, 'Y');
    }

    private static void Vietnam(Field f)
    {
        f.Rect(0, 0, FieldW, FieldH, 'R');
        // The star is seven by seven, so starting at row 1 leaves one clear row above and below.
        f.Shape(4, 1, BigStar, 'Y');
    }
}
