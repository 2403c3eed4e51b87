using StreetHoldout.Platform.Content;

namespace StreetHoldout.Game.Content.Art.Ui;

/// <summary>The game-over screen: the boarded cover panel, the personal-best bar, its markers and labels.</summary>
internal static class ResultsPictures
{
    public const int CoverSize = 64;
    public const int CoverFrame = 12;

    public static readonly Vector4 CoverBorder = new(16, 16, 16, 16);

    public const int ReachWidth = 120;
    public const int ReachHeight = 10;
    public const int ReachInset = 2;

    public static readonly Vector4 ReachBorder = new(4, 4, 4, 4);

    public static readonly Vector4 RankRowBorder = new(3, 3, 3, 4);

    public static readonly Vector4 KeyCapBorder = new(3, 3, 3, 4);

    /// <summary>
    /// A frame of weathered planks nailed round a dark board. Grain runs along each plank so that slicing only
    /// lengthens it; knots and nails sit in the corners, which keep their size.
    /// </summary>
    public static Texture CoverPanel()
    {
        const int s = CoverSize, f = CoverFrame;
        var p = ArtCanvas.New("CoverPanel", s, s);
        p.RoundRect(0, 0, s, s, 'k');
        p.Rect(1, 1, s - 2, s - 2, 'T');
        // Top and bottom planks: grain along x.
        foreach (var y0 in new[] { 1, s - 1 - f })
        {
            p.HLine(1, s - 2, y0, 'S');
            p.HLine(1, s - 2, y0 + 4, 't');
            p.HLine(1, s - 2, y0 + 8, 't');
            p.HLine(1, s - 2, y0 + f - 1, 't');
        }

        // Side planks between them: grain along y.
        foreach (var x0 in new[] { 1, s - 1 - f })
        {
            p.Rect(x0, 1 + f, f, s - 2 - (2 * f), 'T');
            p.VLine(x0, 1 + f, s - 2 - f, 'S');
            p.VLine(x0 + 4, 1 + f, s - 2 - f, 't');
            p.VLine(x0 + 8, 1 + f, s - 2 - f, 't');
            p.VLine(x0 + f - 1, 1 + f, s - 2 - f, 't');
            p.HLine(x0, x0 + f - 1, f, 'k');
            p.HLine(x0, x0 + f - 1, s - 1 - f, 'k');
        }

        // Knots in the corners.
        foreach (var (x, y) in new[] { (9, 3), (52, 58), (3, 14), (58, 48) })
        {
            p.Set(x, y, 't');
            p.Set(x + 1, y, 'k');
            p.Set(x, y + 1, 't');
        }

        // The dark board inside, sunk below the frame.
        p.Rect(f + 1, f + 1, s - (2 * f) - 2, s - (2 * f) - 2, 'K');
        p.HLine(f, s - 1 - f, f, 'k');
        p.VLine(f, f, s - 1 - f, 'k');
        p.HLine(f, s - 1 - f, s - 1 - f, 'k');
        p.VLine(s - 1 - f, f, s - 1 - f, 'k');
        p.HLine(f + 1, s - 2 - f, f + 1, 'k');
        p.VLine(f + 1, f + 1, s - 2 - f, 'k');
        foreach (var (x, y) in new[] { (5, 5), (s - 7, 5), (5, s - 7), (s - 7, s - 7) })
        {
            Nail(p, x, y);
        }

        return p.Texture;
    }

    private static void Nail(PixelCanvas p, int x, int y)
    {
        p.Set(x, y, 'L');
        p.Set(x + 1, y, 'D');
        p.Set(x, y + 1, 'D');
        p.Set(x + 1, y + 1, 'w');
        p.Set(x + 2, y + 1, 't');
        p.Set(x + 1, y + 2, 't');
    }

    public static Texture ReachBarBack()
    {
        const int w = ReachWidth, h = ReachHeight;
        var p = ArtCanvas.New("ReachBarBack", w, h);
        p.RoundRect(0, 0, w, h, 'k');
        p.Rect(1, 1, w - 2, h - 2, 'D');
        p.HLine(1, w - 2, 1, 'L');
        p.HLine(1, w - 2, h - 2, 'w');
        p.Rect(ReachInset, ReachInset, w - (2 * ReachInset), h - (2 * ReachInset), 'K');
        p.HLine(ReachInset, w - ReachInset - 1, ReachInset, 'k');
        return p.Texture;
    }

    /// <summary>The bar's fill: the inner size of its back, orange with a moving-looking stripe.</summary>
    public static Texture ReachBarFill()
    {
        var w = ReachWidth - (2 * ReachInset);
        var h = ReachHeight - (2 * ReachInset);
        var p = ArtCanvas.New("ReachBarFill", w, h);
        p.Rect(0, 0, w, h, 'O');
        for (var y = 1; y < h - 1; y++)
        {
            for (var x = 0; x < w; x++)
            {
                if ((x - y + 64) % 8 is 0 or 1)
                {
                    p.Set(x, y, 'y');
                }
            }
        }

        p.HLine(0, w - 1, 0, 'Y');
        p.HLine(0, w - 1, h - 1, 'r');
        return p.Texture;
    }

    private static readonly string[] HeadMap =
    [
        "...kkkkkk...",
        "..kttTtttk..",
        ".kttttttttk.",
        ".kRRRRRRRRk.",
        ".kRRRRRRrrk.",
        "kSSSSSSSSssk",
        "kSSkSSSSkssk",
        "kSSkSSSSkssk",
        "kSSSSSSSSssk",
        ".kSSSrrSSsk.",
        "..kssssssk..",
        "...kkkkkk...",
    ];

    /// <summary>The player's little head: brown hair under a red headband.</summary>
    public static Texture CurrentHead()
    {
        var p = ArtCanvas.New("CurrentHead", 12, 12);
        p.Map(0, 0, HeadMap);
        return p.Texture;
    }

    private static readonly string[] CrownMap =
    [
        "............",
        ".k...kk...k.",
        "kYk.kYYk.kYk",
        "kYYkkYYkkYYk",
        "kYYYYYYYYYyk",
        "kYRYYBBYYRyk",
        "kyYYYYYYYyyk",
        "kkkkkkkkkkkk",
        "kYWYYYYYYyyk",
        "kyyyyyyyyTTk",
        "kkkkkkkkkkkk",
        "............",
    ];

    /// <summary>A small gold crown marking the best.</summary>
    public static Texture LastHead()
    {
        var p = ArtCanvas.New("LastHead", 12, 12);
        p.Map(0, 0, CrownMap);
        return p.Texture;
    }

    /// <summary>A red ribbon reading "NEW BEST!".</summary>
    public static Texture NewBestLabel()
    {
        const string text = "NEW BEST!";
        var tw = PixelFont.Measure(text);
        var bandW = tw + 10;
        var w = bandW + 10;
        const int h = 15;
        var p = ArtCanvas.New("NewBestLabel", w, h);
        foreach (var mirror in new[] { false, true })
        {
            using var t = ArtCanvas.Scratch(w, h);
            t.Poly('r', 1f, 4f, 12f, 4f, 12f, 14f, 1f, 14f, 4.5f, 9f);
            t.Poly('k', 6f, 11f, 11f, 11f, 11f, 14f);
            t.Outline();
            p.Blit(0, 0, t, 1f, mirror);
        }

        using var band = ArtCanvas.Scratch(w, h);
        band.Rect(5, 1, bandW, 10, 'R');
        band.HLine(5, 4 + bandW, 1, 'O');
        band.HLine(5, 4 + bandW, 10, 'r');
        band.Outline();
        band.Text(10, 3, text, 'r');
        band.Text(10, 2, text, 'W');
        p.Blit(0, 0, band);
        return p.Texture;
    }

    /// <summary>A round arrow: play again.</summary>
    public static Texture RestartIcon()
    {
        var p = ArtCanvas.New("RestartIcon", 18, 18);
        const float cx = 9f, cy = 9.5f;
        p.Arc(cx, cy, 6.7f, 4.1f, 345f, 275f, 'W');
        // The head just right of the top, pointing on round clockwise.
        p.Poly('W', 9.8f, 0.6f, 9.2f, 7.9f, 14.2f, 4.5f);
        for (var y = 0; y < 18; y++)
        {
            for (var x = 0; x < 18; x++)
            {
                if (y + 0.5f > cy + 4.2f || x + 0.5f > cx + 5.6f)
                {
                    p.Tint(x, y, 'L');
                }
            }
        }

        p.Outline();
        return p.Texture;
    }

    /// <summary>
    /// A row plate of the board: pale, so that the row's colour tints it (the player's own row, the others), with a
    /// shaded lower lip. Nine-sliced.
    /// </summary>
    public static Texture RankRow()
    {
        const int w = 16, h = 12;
        var p = ArtCanvas.New("RankRow", w, h);
        p.RoundRect(0, 0, w, h, 'k');
        p.Rect(1, 1, w - 2, h - 2, 'W');
        p.HLine(1, w - 2, h - 2, 'L');
        p.HLine(2, w - 3, 1, 'W');
        return p.Texture;
    }

    /// <summary>A small key cap that shows a button's keyboard key. Nine-sliced, so it widens for "ENTER".</summary>
    public static Texture KeyCap()
    {
        const int w = 10, h = 11;
        var p = ArtCanvas.New("KeyCap", w, h);
        p.RoundRect(0, 0, w, h, 'k');
        p.Rect(1, 1, w - 2, h - 2, 'D');
        p.HLine(1, w - 2, h - 3, 'w');
        p.HLine(1, w - 2, h - 2, 'K');
        p.HLine(2, w - 3, 1, 'L');
        return p.Texture;
    }
}
