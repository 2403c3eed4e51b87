/*
 * Draws the play screen's small pictures pixel by pixel from character colour codes, where a
 * letter stands for a palette colour. A typical method asks ArtCanvas.New for a named canvas,
 * paints it with fills, shapes or a character map, and returns its Texture. Emblems that need
 * their own dark rim are drawn first on an ArtCanvas.Scratch layer, outlined there, then blitted
 * over the base. Scratch layers are held in using blocks, so they must be blitted before the block
 * ends. Shared helpers lay the bases for buttons, gauge fills and plates, and the Vector4 borders
 * must match the pixel layout of the pictures they belong to.
 */
using StreetHoldout.Platform.Content;

namespace StreetHoldout.Game.Content.Art.Ui;

/// <summary>The play screen's pictures: shells of the magazine, round controls, the skill gauge, signs and plates.</summary>
internal static class HudPictures
{
    /// <summary>
    /// Width and height must match the rows of ShellMap and SlotMap, 16 strings of 8 characters,
    /// because the maps are drawn at (0, 0) without scaling.
    /// </summary>
    public const int ShellWidth = 8;
    public const int ShellHeight = 16;
    /// <summary>
    /// The radii and emblem coordinates below are written out for 48 pixels, with the centre at 24,
    /// so changing this number alone would not rescale the artwork.
    /// </summary>
    public const int ButtonSize = 48;

    /// <summary>The magazine's shell, also shown on the cards.</summary>
    internal static readonly string[] ShellMap =
    [
        "..kkkk..",
        ".kRrRrk.",
        "kRRRRRrk",
        "kRSRRRrk",
        "kRSRRRrk",
        "kRSRRRrk",
        "kRSRRRrk",
        "kRSRRRrk",
        "kRRRRRrk",
        "kRRRRrrk",
        "kkkkkkkk",
        "kYWYYyyk",
        "kYYYyyTk",
        "kyyyyTTk",
        "kkkkkkkk",
        ".kkkkkk.",
    ];

    /// <summary>
    /// Has its 'k' pixels in the same places as ShellMap, so swapping a shell for an empty slot
    /// changes the inside without moving the silhouette.
    /// </summary>
    private static readonly string[] SlotMap =
    [
        "..kkkk..",
        ".kKKKKk.",
        "kKKKKKwk",
        "kKKKKKwk",
        "kKKKKKwk",
        "kKKKKKwk",
        "kKKKKKwk",
        "kKKKKKwk",
        "kKKKKKwk",
        "kKwwwwwk",
        "kkkkkkkk",
        "kKKKKKwk",
        "kKKKKKwk",
        "kKwwwwwk",
        "kkkkkkkk",
        ".kkkkkk.",
    ];

    public static Texture Shell()
    {
        var p = ArtCanvas.New("Bullet", ShellWidth, ShellHeight);
        p.Map(0, 0, ShellMap);
        return p.Texture;
    }

    public static Texture Slot()
    {
        var p = ArtCanvas.New("BulletEmpty", ShellWidth, ShellHeight);
        p.Map(0, 0, SlotMap);
        return p.Texture;
    }

    /// <summary>The shell with a glint sweeping down it; step 0 to 2.</summary>
    public static Texture ShellGlint(int step)
    {
        var p = ArtCanvas.New($"BulletGlint{step}", ShellWidth, ShellHeight);
        p.Map(0, 0, ShellMap);
        // The glint is a diagonal where x + y equals s: 4, 9 and 14 for steps 0, 1 and 2. At step
        // 0 it runs from (3, 1) to (1, 3) in white, with a yellow diagonal just below and to the
        // right.
        var s = 4 + (step * 5);
        for (var y = 1; y < ShellHeight - 1; y++)
        {
            for (var x = 1; x < ShellWidth - 1; x++)
            {
                var d = x + y - s;
                // Outline-coloured and empty pixels are skipped, so the glint stays on the
                // coloured metal and breaks at the dark line between the upper part and the base.
                if ((d == 0 || d == 1) && p.Get(x, y) != ArtPalette.Outline && p.IsOpaque(x, y))
                {
                    p.Set(x, y, d == 0 ? 'W' : 'Y');
                }
            }
        }

        return p.Texture;
    }

    /// <summary>
    /// The shell being spent, over its empty slot: 0 kicks up with a flash, 1 tips over, 2 tumbles away fading,
    /// 3 is the last wisp of smoke.
    /// </summary>
    public static Texture ShellSpent(int step)
    {
        var p = ArtCanvas.New($"BulletUse{step}", ShellWidth, ShellHeight);
        // The empty slot goes down first, so it shows wherever the moving shell or the smoke does
        // not cover it.
        p.Map(0, 0, SlotMap);
        switch (step)
        {
            // The shell moves up two rows, so its top two rows fall above the canvas and its last
            // row lands on 13. Rows 14 and 15 are left for the slot's foot and the flash.
            case 0:
                // Kicked up out of its slot, a flash at the base.
                p.Map(0, -2, ShellMap);
                p.Set(0, 14, 'Y');
                p.Set(7, 14, 'Y');
                p.Set(1, 15, 'W');
                p.Set(6, 15, 'W');
                p.Rect(3, 14, 2, 2, 'Y');
                break;
            case 1:
                using (var tilt = TiltedShell(4f, 6f, 40f, 7f, 3.2f))
                {
                    p.Blit(0, 0, tilt, 0.95f);
                }

                p.Set(2, 13, 'Y');
                p.Set(5, 12, 'W');
                break;
            case 2:
                using (var tilt = TiltedShell(4f, 4f, 95f, 6f, 2.8f))
                {
                    p.Blit(0, 0, tilt, 0.6f);
                }

                Puff(p, 3, 10, 0.45f);
                break;
            // Any step other than 0, 1 or 2 ends here, so an out-of-range step also gives the
            // smoke frame, under a texture name carrying that number.
            default:
                Puff(p, 4, 3, 0.3f);
                Puff(p, 2, 7, 0.22f);
                break;
        }

        return p.Texture;
    }

    /// <summary>
    /// Draws a simplified shell centred on (cx, cy) and turned clockwise by deg, where 0 points up.
    /// The layer comes from Scratch and passes to the caller, who must dispose it.
    /// </summary>
    private static PixelCanvas TiltedShell(float cx, float cy, float deg, float length, float width)
    {
        var layer = ArtCanvas.Scratch(ShellWidth, ShellHeight);
        var a = deg * MathF.PI / 180f;
        // (ux, uy) points along the shell towards its tip and (vx, vy) across it. With y growing
        // downwards, 0 degrees gives (0, -1), up, and 90 gives (1, 0), right.
        var ux = MathF.Sin(a);
        var uy = -MathF.Cos(a);
        var vx = -uy;
        var vy = ux;
        // Gives the four corners of a slice of the shell between two distances along its axis, in
        // order round the edge so that the polygon does not cross itself.
        float[] Quad(float from, float to) =>
        [
            cx + (ux * from) - (vx * width / 2f), cy + (uy * from) - (vy * width / 2f),
            cx + (ux * to) - (vx * width / 2f), cy + (uy * to) - (vy * width / 2f),
            cx + (ux * to) + (vx * width / 2f), cy + (uy * to) + (vy * width / 2f),
            cx + (ux * from) + (vx * width / 2f), cy + (uy * from) + (vy * width / 2f),
        ];
        // The two slices meet at a tenth of the length behind the centre. For length 7 the 'R'
        // part runs from -0.7 to 3.5 and the 'y' base from -3.5 to -0.7.
        layer.Poly('R', Quad(-length * 0.1f, length / 2f));
        layer.Poly('y', Quad(-length / 2f, -length * 0.1f));
        layer.Outline();
        return layer;
    }

    /// <summary>A small round cloud of smoke, 4 × 3, top-left at (x, y).</summary>
    private static void Puff(PixelCanvas p, int x, int y, float alpha)
    {
        var c = ArtPalette.Colors.Of('L', alpha);
        p.Rect(x + 1, y, 2, 3, c);
        // This bar crosses the upright block on its two middle pixels, so the translucent colour
        // is laid there twice.
        p.Rect(x, y + 1, 4, 1, c);
    }

    // ---- round controls ----

    /// <summary>A round metal button with a coloured face; light falls from the top left.</summary>
    private static PixelCanvas ButtonBase(string name, char faceLight, char faceMid, char faceDark, char rimLight = 'L', char rimMid = 'D', char rimDark = 'w')
    {
        var p = ArtCanvas.New(name, ButtonSize, ButtonSize);
        const float c = ButtonSize / 2f;
        // The disc reaches one pixel beyond the 22.8 limit in the loop, and that uncovered edge
        // remains as the button's dark outline.
        p.Disc(c, c, 23.8f, 'k');
        for (var y = 0; y < ButtonSize; y++)
        {
            for (var x = 0; x < ButtonSize; x++)
            {
                var d = PixelCanvas.Dist(x, y, c, c);
                if (d > 22.8f)
                {
                    continue;
                }

                var nx = (x + 0.5f - c) / Math.Max(d, 0.001f);
                var ny = (y + 0.5f - c) / Math.Max(d, 0.001f);
                // Measures how far the pixel's direction from the centre agrees with the top left:
                // 1 straight towards it, 0 at right angles, -1 at the bottom right.
                var light = -(nx + ny) * 0.7071f;
                char col;
                if (d > 19.3f)
                {
                    // The bezel: bright where it faces the light, dark where it turns away.
                    col = light > 0.55f ? (d > 21.8f && light > 0.85f ? 'W' : rimLight) : light < -0.45f ? rimDark : rimMid;
                }
                else if (d > 18.3f)
                {
                    col = 'k';
                }
                else
                {
                    // The face is domed: a lit crescent on the top left, a shaded one on the bottom right.
                    col = PixelCanvas.Dist(x, y, c - 3.2f, c - 3.2f) > 17.6f ? faceDark
                        : PixelCanvas.Dist(x, y, c + 3f, c + 3f) > 17.4f ? faceLight
                        : faceMid;
                }

                p.Set(x, y, col);
            }
        }

        // A soft shine on the dome and four screws in the bezel.
        p.Arc(c, c, 16.6f, 15.4f, 200f, 250f, 'W');
        foreach (var deg in new[] { 45f, 135f, 225f, 315f })
        {
            var a = deg * MathF.PI / 180f;
            // Gives the top-left pixel of a 2 × 2 screw on radius 21, inside the bezel's 19.3 to
            // 22.8. The results are 8 or 38, so screws cover 8 to 9 and 38 to 39, evenly placed on
            // the 48-pixel button.
            var sx = (int)MathF.Floor(c + (MathF.Cos(a) * 21f) - 0.5f);
            var sy = (int)MathF.Floor(c + (MathF.Sin(a) * 21f) - 0.5f);
            p.Set(sx, sy, rimLight == 'L' ? 'L' : 'W');
            p.Set(sx + 1, sy, rimDark);
            p.Set(sx, sy + 1, rimDark);
            p.Set(sx + 1, sy + 1, 'k');
        }

        return p;
    }

    public static Texture FireButton()
    {
        var p = ButtonBase("FireButton", 'O', 'R', 'r');
        // The crosshair gets its own layer so that the outline follows its shape; on the already
        // filled button there would be no empty pixels around it to darken.
        using var e = ArtCanvas.Scratch(ButtonSize, ButtonSize);
        const float c = ButtonSize / 2f;
        e.Ring(c, c, 11.6f, 8.6f, 'W');
        e.Rect(23, 7, 2, 10, 'W');
        e.Rect(23, 31, 2, 10, 'W');
        e.Rect(7, 23, 10, 2, 'W');
        e.Rect(31, 23, 10, 2, 'W');
        e.Rect(22, 22, 4, 4, 'W');
        e.Outline();
        // Shade the lower-right side of the crosshair so it reads as a raised emblem.
        for (var y = 0; y < ButtonSize; y++)
        {
            for (var x = 0; x < ButtonSize; x++)
            {
                // The scan goes down and to the right, so the neighbour at (x + 1, y + 1) has not
                // been recoloured yet. That keeps the shade one step deep; scanning the other way
                // would let it spread through the whole shape.
                if (e.Get(x, y) == ArtPalette.Colors.Of('W') && !Same(e, x + 1, y + 1, 'W'))
                {
                    e.Set(x, y, 'L');
                }
            }
        }

        // The red centre comes after the shading, because white pixels up and to the left of it
        // would otherwise see a non-white neighbour and turn grey-shaded 'L'.
        e.Rect(23, 23, 2, 2, 'R');
        p.Blit(0, 0, e);
        return p.Texture;
    }

    public static Texture ReloadButton()
    {
        var p = ButtonBase("ReloadButton", 'B', 'b', 'n');
        const float c = ButtonSize / 2f;
        using var arrow = ArtCanvas.Scratch(ButtonSize, ButtonSize);
        // The sweep runs from 300 degrees through 0 to 200, 260 degrees in all, leaving a gap
        // across the top. It ends near (11, 19), where the arrowhead's base is centred, so the two
        // must move together.
        arrow.Arc(c, c, 15.2f, 12.2f, 300f, 200f, 'Y');
        arrow.Arc(c, c, 13.2f, 12.2f, 300f, 200f, 'y');
        // The arrowhead at the open end, pointing round clockwise (up at the left side).
        arrow.Poly('Y', 4.5f, 19f, 17.5f, 19f, 11f, 10f);
        arrow.Outline();
        using var mag = ArtCanvas.Scratch(ButtonSize, ButtonSize);
        // A curved box magazine with a shell showing at its lips.
        mag.Poly('D', 19f, 18f, 28f, 18f, 29f, 25f, 32f, 33f, 23.5f, 35.5f, 21f, 26f);
        mag.Poly('L', 19f, 18f, 21.5f, 18f, 23.5f, 26f, 26f, 35f, 23.5f, 35.5f, 21f, 26f);
        mag.Line(22, 24, 28, 24, 'w');
        mag.Line(23, 28, 29, 27, 'w');
        mag.Line(24, 31, 30, 30, 'w');
        // The shell fills rows 15 to 17, directly above the magazine's top edge at 18. The next
        // two calls lay a lit top row and a darker right end over it.
        mag.Rect(20, 15, 8, 3, 'R');
        mag.Rect(20, 15, 8, 1, 'O');
        mag.Rect(26, 15, 2, 3, 'y');
        mag.Outline();
        // The arrow goes down before the magazine, so the magazine and its outline stay in front
        // where the two meet.
        p.Blit(0, 0, arrow);
        p.Blit(0, 0, mag);
        return p.Texture;
    }

    public static Texture TurnButton()
    {
        var p = ButtonBase("TurnButton", 'Y', 'y', 'O');
        using var e = ArtCanvas.Scratch(ButtonSize, ButtonSize);
        // Upper arrow points left, lower arrow points right.
        e.Rect(17, 15, 19, 5, 'W');
        e.Poly('W', 18f, 10f, 18f, 25f, 8f, 17.5f);
        // The lower arrow is the upper one turned by half a circle about the centre: a corner at
        // (x, y) becomes (48 - x, 48 - y), so (8, 17.5) becomes (40, 30.5). Change both together
        // to keep the balance.
        e.Rect(12, 28, 19, 5, 'W');
        e.Poly('W', 30f, 23f, 30f, 38f, 40f, 30.5f);
        e.Outline();
        for (var y = 0; y < ButtonSize; y++)
        {
            for (var x = 0; x < ButtonSize; x++)
            {
                // Shades pixels whose neighbour below is not white. Rows are scanned from the top,
                // so that neighbour still has its first colour and the lower edge stays one pixel
                // thick.
                if (e.Get(x, y) == ArtPalette.Colors.Of('W') && !Same(e, x, y + 1, 'W'))
                {
                    e.Set(x, y, 'L');
                }
            }
        }

        p.Blit(0, 0, e);
        return p.Texture;
    }

    /// <summary>
    /// Draws the lightning emblem for both skill buttons; bright moves the body and core up one
    /// shade each. The caller owns the returned scratch layer and must dispose it.
    /// </summary>
    private static PixelCanvas Bolt(bool bright)
    {
        var e = ArtCanvas.Scratch(ButtonSize, ButtonSize);
        float[] bolt = [29f, 7f, 15.5f, 27f, 23f, 27f, 18.5f, 41f, 33.5f, 20f, 25.5f, 20f, 31f, 7f];
        e.Poly(bright ? 'Y' : 'y', bolt);
        // A lit core down the bolt.
        e.Poly(bright ? 'W' : 'Y', 27.5f, 9f, 19f, 25f, 21.5f, 25f, 26.5f, 11f);
        e.Outline();
        return e;
    }

    public static Texture SkillButton()
    {
        // The middle and dark face colours are the same, so the face shows its lit crescent but no
        // shaded one.
        var p = ButtonBase("SkillButton", 'P', 'p', 'p');
        using var bolt = Bolt(false);
        p.Blit(0, 0, bolt);
        return p.Texture;
    }

    public static Texture SkillButtonReady()
    {
        // Here the light and middle face colours match instead, leaving just the shaded crescent,
        // and the last three arguments replace the steel rim with a glowing one.
        var p = ButtonBase("SkillButtonReady", 'P', 'P', 'p', 'W', 'C', 'B');
        const float c = ButtonSize / 2f;
        // A cyan halo inside the groove and gold sparks around the bolt.
        p.Ring(c, c, 18.3f, 16.8f, 'C');
        using var bolt = Bolt(true);
        p.Blit(0, 0, bolt);
        foreach (var (x, y) in new[] { (12, 14), (35, 33), (36, 12), (12, 34) })
        {
            Spark(p, x, y, 'Y', 'W');
        }

        return p.Texture;
    }

    /// <summary>A four-point sparkle: a bright centre and short arms.</summary>
    public static void Spark(PixelCanvas p, int x, int y, char arm, char core)
    {
        p.Set(x, y - 2, arm);
        p.Set(x, y - 1, arm);
        p.Set(x, y + 1, arm);
        p.Set(x, y + 2, arm);
        p.Set(x - 2, y, arm);
        p.Set(x - 1, y, arm);
        p.Set(x + 1, y, arm);
        p.Set(x + 2, y, arm);
        p.Set(x, y, core);
    }

    public static Texture ButtonCooldown()
    {
        var p = ArtCanvas.New("ButtonCooldown", ButtonSize, ButtonSize);
        // Uses the same radius, 23.8, as the disc in ButtonBase, so the shade covers a button
        // right to its outline while the face shows through. Keep the two equal.
        p.Disc(ButtonSize / 2f, ButtonSize / 2f, 23.8f, ArtPalette.Colors.Of('k', 0.66f));
        return p.Texture;
    }

    // ---- skill gauge ----

    public const int GaugeWidth = 100;
    public const int GaugeHeight = 10;
    /// <summary>
    /// The frame's thickness on every side. The well in GaugeFrame and the size of the fills both
    /// derive from it: 100 × 10 less 2 on each side gives 96 × 6.
    /// </summary>
    public const int GaugeInset = 2;

    public static Texture GaugeFrame()
    {
        var p = ArtCanvas.New("GaugeFrame", GaugeWidth, GaugeHeight);
        p.RoundRect(0, 0, GaugeWidth, GaugeHeight, 'k');
        p.Rect(1, 1, GaugeWidth - 2, GaugeHeight - 2, 'D');
        p.HLine(1, GaugeWidth - 2, 1, 'L');
        p.HLine(1, GaugeWidth - 2, GaugeHeight - 2, 'w');
        p.Rect(GaugeInset, GaugeInset, GaugeWidth - (2 * GaugeInset), GaugeHeight - (2 * GaugeInset), 'K');
        // Darkens the well's first row, so the channel looks sunk below the lit rim.
        p.HLine(GaugeInset, GaugeWidth - GaugeInset - 1, GaugeInset, 'k');
        return p.Texture;
    }

    /// <summary>
    /// Makes a bar the size of the frame's well, to be placed at GaugeInset from the frame's
    /// corner. The frame itself is not part of the picture.
    /// </summary>
    private static PixelCanvas FillBar(string name, char top, char body, char bottom, char stripe)
    {
        var w = GaugeWidth - (2 * GaugeInset);
        var h = GaugeHeight - (2 * GaugeInset);
        var p = ArtCanvas.New(name, w, h);
        p.Rect(0, 0, w, h, body);
        for (var y = 1; y < h - 1; y++)
        {
            for (var x = 0; x < w; x++)
            {
                // Slanted stripes two pixels wide repeat every 8 pixels, each row shifted one to
                // the left. The width of 96 holds twelve whole repeats, so the right end would
                // continue seamlessly into the left.
                if ((x + y) % 8 is 0 or 1)
                {
                    p.Set(x, y, stripe);
                }
            }
        }

        p.HLine(0, w - 1, 0, top);
        p.HLine(0, w - 1, h - 1, bottom);
        return p;
    }

    public static Texture GaugeFill() => FillBar("GaugeFill", 'B', 'b', 'n', 'B').Texture;

    public static Texture GaugeFullFill()
    {
        var p = FillBar("GaugeFullFill", 'W', 'C', 'B', 'W');
        // Gold flecks stand at x = 5, 21, 37 and so on to 85. The step of 16 is twice the stripe
        // spacing, so they sit at the same spot on their stripes.
        for (var x = 5; x < p.Width; x += 16)
        {
            p.Set(x, 2, 'Y');
            p.Set(x + 1, 2, 'Y');
            p.Set(x, 3, 'Y');
        }

        return p.Texture;
    }

    /// <summary>
    /// With top, body and stripe the same colour the stripes vanish, leaving a flat bar with a
    /// shaded bottom row.
    /// </summary>
    public static Texture GaugeImmediateFill() => FillBar("GaugeImmediateFill", 'W', 'W', 'L', 'W').Texture;

    // ---- signs and plates ----

    public static Texture WarningSign()
    {
        const int w = 160, h = 40;
        var p = ArtCanvas.New("WarningSign", w, h);
        p.RoundRect(0, 0, w, h, 'k');
        p.Rect(1, 1, w - 2, h - 2, 'K');
        // Hazard stripes along the top and the bottom.
        foreach (var (y0, y1) in new[] { (2, 8), (31, 37) })
        {
            for (var y = y0; y <= y1; y++)
            {
                for (var x = 2; x < w - 2; x++)
                {
                    // Diagonal bands, six pixels yellow and six dark, repeat every 12 pixels.
                    p.Set(x, y, (x + y) % 12 < 6 ? 'Y' : 'k');
                }
            }

            p.HLine(2, w - 3, y0, 'y');
        }

        p.HLine(2, w - 3, 9, 'k');
        p.HLine(2, w - 3, 30, 'k');
        p.HLine(2, w - 3, 10, 'w');

        using var word = ArtCanvas.Scratch(w, h);
        // The measured width is doubled because the word is drawn at scale 2; without that it
        // would sit to the right of centre.
        var tw = PixelFont.Measure("WARNING") * 2;
        var tx = (w - tw) / 2;
        // The shadow goes first, one pixel right and down, so the yellow letters cover all but its
        // lower-right edge.
        word.Text(tx + 1, 14, "WARNING", 'r', 2);
        word.Text(tx, 13, "WARNING", 'Y', 2);
        for (var y = 21; y < 27; y++)
        {
            for (var x = 0; x < w; x++)
            {
                // Darkens the lower part of the letters. Testing for 'Y' leaves the red shadow and
                // the empty background alone.
                if (word.Get(x, y) == ArtPalette.Colors.Of('Y'))
                {
                    word.Set(x, y, 'y');
                }
            }
        }

        word.Outline();
        p.Blit(0, 0, word);
        HazardTriangle(p, 13, 13);
        // Subtracting the triangle's width of 16 as well as the margin puts it at 131 to 146,
        // leaving 13 columns free on the right as on the left.
        HazardTriangle(p, w - 13 - 16, 13);
        return p.Texture;
    }

    /// <summary>A yellow warning triangle with an exclamation mark, 16 × 14 with its outline.</summary>
    private static void HazardTriangle(PixelCanvas p, int x, int y)
    {
        using var t = ArtCanvas.Scratch(16, 14);
        // The triangle keeps one pixel clear of the layer's sides, top and bottom, which leaves
        // room for the outline.
        t.Poly('Y', 8f, 1f, 15f, 13f, 1f, 13f);
        t.Poly('y', 8f, 9f, 15f, 13f, 1f, 13f);
        t.Outline();
        t.Rect(7, 5, 2, 4, 'k');
        t.Rect(7, 10, 2, 2, 'k');
        p.Blit(x, y, t);
    }

    public static Texture WaveBanner()
    {
        const int w = 96, h = 32;
        var p = ArtCanvas.New("WaveBanner", w, h);
        // The two tails behind the band: notched ends and a fold.
        foreach (var mirror in new[] { false, true })
        {
            using var t = ArtCanvas.Scratch(w, h);
            t.Poly('n', 0f, 9f, 18f, 9f, 18f, 30f, 0f, 30f, 6f, 19.5f);
            t.Poly('b', 0f, 9f, 18f, 9f, 18f, 11f, 2.2f, 11f);
            t.Poly('K', 11f, 26f, 18f, 26f, 18f, 30f);
            t.Outline();
            p.Blit(0, 0, t, 1f, mirror);
        }

        // The band is laid over the tails from column 12 and hides their inner ends; the tails
        // show at the sides and below it.
        using var band = ArtCanvas.Scratch(w, h);
        band.Rect(12, 3, w - 24, 23, 'b');
        band.HLine(12, w - 13, 3, 'B');
        band.HLine(12, w - 13, 4, 'B');
        band.HLine(12, w - 13, 6, 'y');
        band.HLine(12, w - 13, 7, 'Y');
        band.HLine(12, w - 13, 21, 'y');
        band.HLine(12, w - 13, 22, 'Y');
        band.HLine(12, w - 13, 24, 'n');
        band.HLine(12, w - 13, 25, 'n');
        band.Outline();
        p.Blit(0, 0, band);
        return p.Texture;
    }

    /// <summary>
    /// The 18s match the width of the tails, so the notched ends keep their shape when the banner
    /// is stretched. The band's stripes are level, so the middle can widen without distorting them.
    /// </summary>
    public static readonly Vector4 WaveBannerBorder = new(18, 10, 18, 9);

    public static Texture PanicTouchArea()
    {
        const int s = 64;
        const float c = s / 2f;
        var p = ArtCanvas.New("PanicTouchArea", s, s);
        // A dashed echo ring outside, as if the ring were pulsing outwards.
        for (var i = 0; i < 12; i++)
        {
            // Dashes of 14 degrees start every 30, from 8 to 22, 38 to 52 and so on. The offset of
            // 8 centres dashes on 45, 135, 225 and 315, where the tap bursts are drawn.
            var a0 = (i * 30f) + 8f;
            p.Arc(c, c, 30.6f, 29.4f, a0, a0 + 14f, 'Y');
        }

        using var ring = ArtCanvas.Scratch(s, s);
        ring.Ring(c, c, 26.6f, 20.6f, 'y');
        // Covers all but the outer 1.8 pixels of the darker ring beneath, which remain as a shaded
        // outer edge for the highlight arcs to brighten at the top left.
        ring.Ring(c, c, 24.8f, 20.6f, 'Y');
        ring.Arc(c, c, 26.6f, 25.2f, 190f, 260f, 'Y');
        ring.Arc(c, c, 23.4f, 22.2f, 200f, 250f, 'W');
        ring.Outline();
        p.Blit(0, 0, ring);
        // Tap marks: little bursts on the diagonals and a tag above and below.
        foreach (var deg in new[] { 45f, 135f, 225f, 315f })
        {
            var a = deg * MathF.PI / 180f;
            var dx = MathF.Cos(a);
            var dy = MathF.Sin(a);
            using var burst = ArtCanvas.Scratch(s, s);
            burst.Stroke(c + (dx * 28.5f), c + (dy * 28.5f), c + (dx * 31f), c + (dy * 31f), 1f, 'W');
            burst.Outline();
            p.Blit(0, 0, burst);
        }

        TapTag(p, 32, 1);
        // The tag is 11 rows tall, so a top at 52 ends on row 62 and leaves one free row below,
        // matching the one above the upper tag.
        TapTag(p, 32, 52);
        return p.Texture;
    }

    /// <summary>A small red tag with "TAP!" on it, centred on x, top at y.</summary>
    private static void TapTag(PixelCanvas p, int cx, int y)
    {
        var tw = PixelFont.Measure("TAP!");
        // The red area is the text width plus 6, and the outline adds one more column on each
        // side, so the tag follows the font's measurements.
        var w = tw + 6;
        using var tag = ArtCanvas.Scratch(w + 2, 13);
        tag.RoundRect(0, 0, w + 2, 11, 'k');
        tag.Rect(1, 1, w, 9, 'R');
        tag.HLine(1, w, 9, 'r');
        tag.HLine(1, w, 1, 'O');
        tag.Text(4, 2, "TAP!", 'W');
        p.Blit(cx - ((w + 2) / 2), y, tag);
    }

    /// <summary>A riveted steel dialog panel; corners and rims keep their size when sliced.</summary>
    public static Texture Panel()
    {
        const int s = 32;
        var p = ArtCanvas.New("Panel", s, s);
        p.RoundRect(0, 0, s, s, 'k');
        p.Rect(1, 1, s - 2, s - 2, 'D');
        p.HLine(1, s - 2, 1, 'L');
        p.VLine(1, 1, s - 2, 'L');
        // Drawn after the left edge, so the bottom-left corner is dark, while the right edge
        // starts at row 2 and leaves the top-right corner lit.
        p.HLine(1, s - 2, s - 2, 'w');
        p.VLine(s - 2, 2, s - 2, 'w');
        p.RoundRect(6, 6, s - 12, s - 12, 'k');
        p.Rect(7, 7, s - 14, s - 14, 'K');
        p.HLine(7, s - 8, 7, 'k');
        // A lit row just below the dark inset, which makes the middle look recessed.
        p.HLine(6, s - 7, s - 6, 'L');
        foreach (var (x, y) in new[] { (3, 3), (s - 5, 3), (3, s - 5), (s - 5, s - 5) })
        {
            Rivet(p, x, y);
        }

        return p.Texture;
    }

    /// <summary>
    /// Eight pixels cover the rim, the rivets with their shadows and the inset's dark edge. What is
    /// left to stretch, 8 to 23 both ways, is flat 'K'.
    /// </summary>
    public static readonly Vector4 PanelBorder = new(8, 8, 8, 8);

    /// <summary>A 2 × 2 rivet head with a shadow.</summary>
    public static void Rivet(PixelCanvas p, int x, int y)
    {
        p.Set(x, y, 'W');
        p.Set(x + 1, y, 'L');
        p.Set(x, y + 1, 'L');
        p.Set(x + 1, y + 1, 'w');
        // The shadow falls to the lower right, so the rivet takes up a 3 × 3 area, reaching x + 2
        // and y + 2; allow for that when placing one near an edge.
        p.Set(x + 2, y + 1, 'k');
        p.Set(x + 1, y + 2, 'k');
        p.Set(x + 2, y + 2, 'k');
    }

    /// <summary>A raised steel-blue plate for text buttons, with a darker lip below.</summary>
    public static Texture ButtonPlate() => Plate("ButtonPlate", 24, 16, 'B', 'b', 'n').Texture;

    /// <summary>
    /// The lip, the dark line above it and the outline take the bottom five rows of the plate, and
    /// the corner shine reaches column 3. The border has to cover these for them to keep their
    /// size.
    /// </summary>
    public static readonly Vector4 ButtonPlateBorder = new(5, 6, 5, 4);

    /// <summary>
    /// Returns the canvas, not its texture, so a caller can draw more on it. The height needs to be
    /// at least 8, or the left highlight's end at h - 6 rises above its start at 2.
    /// </summary>
    public static PixelCanvas Plate(string name, int w, int h, char light, char body, char lip)
    {
        var p = ArtCanvas.New(name, w, h);
        p.RoundRect(0, 0, w, h, 'k');
        p.Rect(1, 1, w - 2, h - 2, body);
        // At a height of 16 the lip fills rows 12 to 14, the dark line sits on 11 and the outline
        // on 15.
        p.Rect(1, h - 4, w - 2, 3, lip);
        p.HLine(1, w - 2, h - 5, 'k');
        p.HLine(2, w - 3, 1, light);
        p.VLine(1, 2, h - 6, light);
        p.Set(2, 2, 'W');
        p.Set(3, 2, light);
        return p;
    }

    private static readonly string[] VideoMap =
    [
        ".kkkkkkkkkkkkkk.",
        "kLLLLLLLLLLLLLLk",
        "kLnnnnnnnnnnnbDk",
        "kLnnnnWnnnnnnbDk",
        "kLnnnnWWnnnnnnDk",
        "kLnnnnWWWnnnnnDk",
        "kLnnnnWWWWnnnnDk",
        "kLnnnnWWWnnnnnDk",
        "kLnnnnWWnnnnnnDk",
        "kLnnnnWnnnnnnnDk",
        "kDDDDDDDDDDDDDDk",
        ".kkkkkkkkkkkkkk.",
    ];

    public static Texture VideoIcon()
    {
        // The size is written out and must match VideoMap, 12 rows of 16 characters.
        var p = ArtCanvas.New("VideoIcon", 16, 12);
        p.Map(0, 0, VideoMap);
        return p.Texture;
    }

    /// <summary>
    /// Compares the whole colour value, alpha included, so a translucent version of the same colour
    /// does not match. The shading loops also ask about pixels one past the right and bottom edges,
    /// so Get has to accept those positions.
    /// </summary>
    private static bool Same(PixelCanvas p, int x, int y, char c) => p.Get(x, y) == ArtPalette.Colors.Of(c);
}
