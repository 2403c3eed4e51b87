/*
 * Paints a short commercial in code, one texture per frame index, with no image files read here.
 * Frame makes a canvas and hands it to one scene method, which paints from back to front:
 * backdrop, translucent wash, people or can, then sparks. Figures, zombies and the can are first
 * built on a scratch canvas, outlined there and blitted over, so that the outline follows their
 * own shape and not the scenery. Colours are named by palette characters. The state kept between
 * calls is a few static lookup tables, so a given index paints the same picture again.
 */
using StreetHoldout.Platform.Content;

namespace StreetHoldout.Game.Content.Art.Ui;

/// <summary>
/// Our own rewarded video: a twelve-frame commercial for BRAWN BEANS. A tired survivor on the night street,
/// zombies closing in; a can drops from the sky, spins and pops; one spoonful and the survivor flexes; the pack shot.
/// </summary>
internal static class AdFilm
{
    /// <summary>
    /// The scenes use absolute coordinates laid out for 160 by 90, so changing these sizes crops or
    /// pads the pictures and does not scale them.
    /// </summary>
    public const int Width = 160;
    public const int Height = 90;
    /// <summary>
    /// Nine story frames (0 to 8) plus three pack-shot steps (9 to 11). The switch in Frame and the
    /// spark table in PackShot must agree with this count.
    /// </summary>
    public const int FrameCount = 12;

    /// <summary>Twelve frames of a third of a second: four seconds in all.</summary>
    public const float FrameSeconds = 1f / 3f;

    public const string Slogan = "BRAWN BEANS: canned courage for the long night.";

    /// <summary>
    /// Needs an index from 0 to FrameCount - 1. A larger or negative one reaches the default case
    /// and fails on the spark table in PackShot.
    /// </summary>
    public static Texture Frame(int index)
    {
        // Unlike the scratch canvases below, this one is not disposed here, because its texture is
        // handed to the caller.
        var p = ArtCanvas.New($"AdFrame{index}", Width, Height);
        switch (index)
        {
            case 0: Night(p); break;
            case 1: Drop(p); break;
            // The phase is the can's turn. At 0.4 and 0.7 the front of the label is turned away
            // behind motion arcs; frame 4 stops at 0, where the badge and name face the viewer.
            case 2: Spin(p, 0.4f, true); break;
            case 3: Spin(p, 0.7f, true); break;
            case 4: Spin(p, 0f, false); break;
            case 5: Pop(p); break;
            case 6: Eat(p); break;
            case 7: PowerUp(p); break;
            case 8: FlexShot(p); break;
            // Index 9, 10 and 11 become steps 0, 1 and 2.
            default: PackShot(p, index - 9); break;
        }

        return p.Texture;
    }

    // ---- the story ----

    private static void Night(PixelCanvas p)
    {
        Street(p, 0);
        Zombie(p, 16, 70, 0.7f, false);
        Zombie(p, 36, 72, 0.75f, false);
        // The wash goes on after the street and zombies but before the figure, so it dims the
        // background and leaves the survivor at full colour. Later scenes use the same order.
        p.Rect(0, 0, Width, Height, ArtPalette.Colors.Of('k', 0.3f));
        Figure(p, 112f, 78f, 1.05f, Pose.Slump, false);
        // A drop of sweat.
        p.Poly('B', 123f, 36f, 121f, 40f, 125f, 40f);
        p.Disc(123f, 40.5f, 2f, 'B');
        p.Set(122, 40, 'W');
    }

    private static void Drop(PixelCanvas p)
    {
        Street(p, 1);
        Zombie(p, 30, 71, 0.75f, false);
        Zombie(p, 52, 73, 0.8f, false);
        p.Rect(0, 0, Width, Height, ArtPalette.Colors.Of('k', 0.2f));
        Figure(p, 112f, 78f, 1.05f, Pose.LookUp, false);
        Mark(p, 124, 24);
        // The can falls in a streak of light.
        var streak = ArtPalette.Colors.Of('W', 0.35f);
        for (var y = 0; y < 16; y++)
        {
            // The two outer lines cover rows 0 to 15. The middle one sits three rows higher, so
            // its first three points, rows -3 to -1, fall above the canvas.
            p.Set(108, y, streak);
            p.Set(111, y - 3, streak);
            p.Set(114, y, streak);
        }

        // Painted after the streak to cover its lower end. At radius 4.5 and height 12 this can is
        // small enough to get the plain two-band label and no lid detail.
        Can(p, 111f, 14f, 4.5f, 12f, 0.2f, false);
        HudPictures.Spark(p, 101, 18, 'Y', 'W');
        HudPictures.Spark(p, 121, 12, 'Y', 'W');
    }

    private static void Spin(PixelCanvas p, float phase, bool blur)
    {
        Rays(p, 80f, 48f, phase * 40f, 'N', 'M');
        // Sharing the centre, turn and 15-degree width with the rays behind keeps the edges of
        // both sets of wedges in line. The turn is 16 degrees at phase 0.4 and 28 at 0.7.
        p.Wedges(80f, 48f, phase * 40f, 15f, 'M', 'b', 31f);
        if (blur)
        {
            // Motion arcs round the spinning can.
            using var arc = ArtCanvas.Scratch(Width, Height);
            // The arcs come in pairs half a turn apart: 20 to 70 faces 200 to 250, and 100 to 130
            // faces 280 to 310.
            arc.Arc(80f, 48f, 30f, 28.8f, 200f, 250f, 'W');
            arc.Arc(80f, 48f, 30f, 28.8f, 20f, 70f, 'W');
            arc.Arc(80f, 48f, 26f, 24.8f, 280f, 310f, 'C');
            arc.Arc(80f, 48f, 26f, 24.8f, 100f, 130f, 'C');
            p.Blit(0, 0, arc, 0.8f);
        }

        // The can spans rows 22 to 72, so its middle lies about on the centre of the rays. It is
        // painted after the arcs, which therefore pass behind it.
        Can(p, 80f, 22f, 16f, 50f, phase, false);
        if (!blur)
        {
            HudPictures.Spark(p, 56, 20, 'Y', 'W');
            HudPictures.Spark(p, 107, 70, 'Y', 'W');
        }
    }

    private static void Pop(PixelCanvas p)
    {
        Rays(p, 80f, 48f, 30f, 'p', 'P');
        // A golden burst out of the open can.
        var beam = ArtPalette.Colors.Of('Y', 0.4f);
        // The beam starts at row 26, just inside the rim ellipse, which reaches up to about row
        // 25. Painting the can afterwards hides the beam's straight lower edge.
        p.Poly(beam, 66f, 26f, 94f, 26f, 120f, 0f, 40f, 0f);
        p.Poly(ArtPalette.Colors.Of('W', 0.35f), 73f, 26f, 87f, 26f, 98f, 0f, 62f, 0f);
        Can(p, 80f, 30f, 16f, 50f, 0f, true);
        // The lid spins away, beans fly.
        using var lid = ArtCanvas.Scratch(Width, Height);
        lid.Ellipse(124f, 12f, 9f, 3.2f, 'L');
        lid.Ellipse(124f, 12f, 6.5f, 2f, 'D');
        lid.Rect(130, 10, 4, 2, 'W');
        lid.Outline();
        p.Blit(0, 0, lid);
        foreach (var (x, y) in new[] { (64, 10), (72, 4), (84, 8), (92, 3), (98, 14), (60, 18), (78, 15), (104, 6), (56, 6) })
        {
            Bean(p, x, y);
        }

        HudPictures.Spark(p, 40, 30, 'Y', 'W');
        HudPictures.Spark(p, 118, 40, 'Y', 'W');
        HudPictures.Spark(p, 30, 64, 'C', 'W');
    }

    private static void Eat(PixelCanvas p)
    {
        Street(p, 2);
        p.Rect(0, 0, Width, Height, ArtPalette.Colors.Of('k', 0.25f));
        // At scale 1.6 with the feet on row 90, the bottom edge, the survivor fills most of the
        // frame. The next two scenes keep this scale and foot line so that the body does not jump.
        Figure(p, 78f, 90f, 1.6f, Pose.Eat, false);
        HudPictures.Spark(p, 104, 14, 'Y', 'W');
        HudPictures.Spark(p, 112, 28, 'Y', 'W');
    }

    private static void PowerUp(PixelCanvas p)
    {
        // The same street variant as in Eat keeps the lit windows unchanged, while the wash drops
        // from 0.25 to 0.15 and is gone in FlexShot, so the scene brightens.
        Street(p, 2);
        p.Rect(0, 0, Width, Height, ArtPalette.Colors.Of('k', 0.15f));
        SpeedBurst(p, 80f, 44f, 0f);
        Figure(p, 80f, 90f, 1.6f, Pose.Stand, true);
        HudPictures.Spark(p, 48, 20, 'Y', 'W');
        HudPictures.Spark(p, 114, 32, 'Y', 'W');
        HudPictures.Spark(p, 56, 60, 'C', 'W');
    }

    private static void FlexShot(PixelCanvas p)
    {
        Street(p, 3);
        // Turned 8 degrees from the burst in PowerUp, so the lines shift between the two frames.
        SpeedBurst(p, 80f, 40f, 8f);
        Zombie(p, 12, 82, 0.9f, true);
        Zombie(p, 148, 80, 0.85f, false, true);
        Figure(p, 80f, 90f, 1.6f, Pose.Flex, true);
        HudPictures.Spark(p, 40, 14, 'Y', 'W');
        HudPictures.Spark(p, 122, 12, 'Y', 'W');
        HudPictures.Spark(p, 30, 44, 'W', 'Y');
        HudPictures.Spark(p, 132, 48, 'W', 'Y');
    }

    private static void PackShot(PixelCanvas p, int step)
    {
        // Wedges are 15 degrees wide, so the alternating pattern repeats every 30. Steps turn it
        // by 0, 7.5 and 15 degrees; at step 2 the two colours have exactly changed places.
        Rays(p, 44f, 46f, step * 7.5f, 'p', 'P');
        p.Ring(44f, 46f, 32f, 30f, 'k');
        p.Ring(44f, 46f, 30f, 28.5f, 'Y');
        p.Wedges(44f, 46f, step * 7.5f, 15f, 'O', 'y', 28.5f);
        Can(p, 44f, 23f, 15f, 46f, 0f, false);
        // A thin vertical gleam on the can, shown on the last frame alone. It must follow the Can
        // call or the can would cover it.
        if (step == 2)
        {
            p.Rect(34, 31, 1, 30, ArtPalette.Colors.Of('W', 0.7f));
        }

        using var words = ArtCanvas.Scratch(Width, Height);
        // Each word is drawn twice, first one pixel right and down as a shadow. The outline comes
        // after all four calls, so it encloses letters and shadow together.
        words.Text(83, 26, "BRAWN", 'r', 2);
        words.Text(82, 25, "BRAWN", 'W', 2);
        words.Text(83, 48, "BEANS", 'r', 2);
        words.Text(82, 47, "BEANS", 'Y', 2);
        words.Outline();
        p.Blit(0, 0, words);
        // The rule between the words goes straight on to the frame, so it gets no outline. The
        // second call repaints its upper row in the brighter colour.
        p.Rect(82, 42, 57, 2, 'y');
        p.Rect(82, 42, 57, 1, 'Y');

        (int, int)[][] sparks =
        [
            [(20, 14), (74, 70), (146, 14)],
            [(70, 16), (24, 72), (148, 72)],
            [(16, 40), (78, 10), (120, 76)],
        ];
        // There is one row of spark positions per step, so a further pack-shot frame needs a
        // further row.
        foreach (var (x, y) in sparks[step])
        {
            HudPictures.Spark(p, x, y, 'Y', 'W');
        }
    }

    // ---- the scenery ----

    /// <summary>The night street: sky and moon, a row of shops with lit windows, a lamp, pavement and road.</summary>
    private static void Street(PixelCanvas p, int variant)
    {
        p.Rect(0, 0, Width, 24, 'N');
        p.Rect(0, 24, Width, 40, 'M');
        // Dithers the join between the two sky bands at row 24. Rows 20 to 23 get every fourth
        // pixel of the lower colour, rows 24 to 27 every second pixel of the upper one, shifted by
        // one on odd rows. Row 20 starts at x = 0, row 21 at 1, row 24 at 1 and row 25 at 2.
        for (var y = 20; y < 28; y++)
        {
            for (var x = (y % 2) + (y < 24 ? 0 : 1); x < Width; x += y < 24 ? 4 : 2)
            {
                p.Set(x, y, y < 24 ? 'M' : 'N');
            }
        }

        foreach (var (x, y) in new[] { (8, 5), (30, 12), (52, 3), (75, 9), (98, 4), (146, 20), (62, 17), (18, 21) })
        {
            p.Set(x, y, 'L');
        }

        p.Disc(134f, 13f, 7f, 'W');
        p.Disc(131f, 11f, 1.6f, 'L');
        p.Disc(137f, 16f, 1.2f, 'L');
        // A disc in the sky colour, set up and to the left, bites the full moon into a crescent,
        // so it has to come last. It ends near row 18, above the dithered band, and so leaves no
        // visible edge.
        p.Disc(130f, 11f, 7f, 'N');

        // The values are the top rows of the roofs, so a smaller number is a taller shop. Eight
        // shops of 20 pixels fill the width of 160 exactly.
        int[] roofs = [38, 30, 42, 26, 36, 44, 31, 40];
        for (var i = 0; i < roofs.Length; i++)
        {
            var x0 = i * 20;
            p.Rect(x0, roofs[i], 20, 64 - roofs[i], i % 2 == 0 ? 'K' : 'w');
            p.HLine(x0, x0 + 19, roofs[i], 'D');
            for (var wy = roofs[i] + 4; wy < 56; wy += 7)
            {
                // Gives three columns of windows per shop, at offsets 3, 9 and 15.
                for (var wx = x0 + 3; wx < x0 + 17; wx += 6)
                {
                    // A fixed pattern in place of random numbers: two of the five remainders are
                    // lit, and the variant shifts which. The window at (3, 42) gives 147 % 5 = 2
                    // for variant 0 and stays dark; for variant 3 it gives 150 % 5 = 0 and is lit.
                    var lit = ((wx * 7) + (wy * 3) + variant) % 5 < 2;
                    p.Rect(wx, wy, 3, 3, lit ? 'Y' : 'k');
                    if (lit)
                    {
                        p.HLine(wx, wx + 2, wy + 2, 'y');
                    }
                }
            }
        }

        // The pavement overlaps the bottom rows of the shops, which run to row 63, so it has to be
        // painted after them.
        p.Rect(0, 62, Width, 5, 'D');
        p.HLine(0, Width - 1, 62, 'L');
        p.HLine(0, Width - 1, 66, 'w');
        p.Rect(0, 67, Width, Height - 67, 'w');
        p.Rect(0, 80, Width, Height - 80, 'K');
        for (var x = 4; x < Width; x += 24)
        {
            p.Rect(x, 76, 12, 2, 'D');
        }

        // A street lamp and its pool of light.
        p.Rect(71, 22, 2, 42, 'k');
        p.Rect(66, 20, 12, 3, 'k');
        p.Rect(67, 23, 8, 2, 'Y');
        // The cone of light widens from the lamp head to 50..92 at row 67, which matches the
        // ellipse of light on the ground, 22 pixels either side of x = 71.
        p.Poly(ArtPalette.Colors.Of('Y', 0.12f), 67f, 25f, 75f, 25f, 92f, 67f, 50f, 67f);
        p.Ellipse(71f, 66f, 22f, 3f, 'D');
    }

    /// <summary>Alternating wedges round a centre, turned by a number of degrees.</summary>
    private static void Rays(PixelCanvas p, float cx, float cy, float turnDeg, char a, char b) => p.Wedges(cx, cy, turnDeg, 15f, a, b);

    /// <summary>Thin bright lines bursting out from behind a figure.</summary>
    private static void SpeedBurst(PixelCanvas p, float cx, float cy, float turnDeg)
    {
        var col = ArtPalette.Colors.Of('Y', 0.5f);
        for (var i = 0; i < 16; i++)
        {
            var a = ((i * 22.5f) + turnDeg) * MathF.PI / 180f;
            // The inner radius cycles through 26, 30 and 34, which makes the start of the burst
            // ragged. Sixteen lines at 22.5 degrees close the full circle, and the steep ones run
            // past the top and bottom of the canvas.
            var r0 = 26f + (i % 3 * 4f);
            var r1 = 70f;
            p.Line((int)(cx + (MathF.Cos(a) * r0)), (int)(cy + (MathF.Sin(a) * r0)), (int)(cx + (MathF.Cos(a) * r1)), (int)(cy + (MathF.Sin(a) * r1)), col);
        }
    }

    /// <summary>A yellow exclamation mark with its outline.</summary>
    private static void Mark(PixelCanvas p, int x, int y)
    {
        using var m = ArtCanvas.Scratch(Width, Height);
        m.Rect(x, y, 3, 7, 'Y');
        // Starting at y + 8 leaves row y + 7 empty between bar and dot.
        m.Rect(x, y + 8, 3, 3, 'Y');
        m.Outline();
        p.Blit(0, 0, m);
    }

    private static readonly string[] BeanMap = [".kkkk.", "kTttk.", "kttttk", ".kkkk."];

    private static readonly string[] BeanMap2 = [".kkk..", "kTtkk.", "ktttTk", ".kkkk."];

    /// <summary>
    /// The parity of x + y picks the shape, so a bean keeps its look for a given place: (64, 10)
    /// sums to 74 and takes BeanMap, (92, 3) sums to 95 and takes BeanMap2. The offset of one puts
    /// (x, y) on the first pixel inside the bean's dark edge.
    /// </summary>
    private static void Bean(PixelCanvas p, int x, int y) => p.Map(x - 1, y - 1, (x + y) % 2 == 0 ? BeanMap : BeanMap2);

    // ---- the can ----

    private static readonly Dictionary<uint, char> CharOf = MakeReverse();

    /// <summary>
    /// Turns the palette round, from colour value to character, so that Can can read a label pixel
    /// back and shade it by character. If two characters share a colour, the later one wins; the
    /// indexer overwrites where Add would throw.
    /// </summary>
    private static Dictionary<uint, char> MakeReverse()
    {
        var d = new Dictionary<uint, char>();
        foreach (var c in ArtPalette.Colors.Keys)
        {
            d[ArtPalette.Colors.Of(c)] = c;
        }

        return d;
    }

    /// <summary>
    /// One step up in brightness for the can's highlight strip. Characters with no entry, such as
    /// 'k', come back unchanged.
    /// </summary>
    private static char Lighter(char c) => c switch
    {
        'R' => 'O',
        'r' => 'R',
        'Y' => 'W',
        'y' => 'Y',
        'L' => 'W',
        'D' => 'L',
        _ => c,
    };

    /// <summary>
    /// One step down for the can's shaded side. It may be applied twice: 'W' becomes 'L' and then
    /// 'D', while 'R' becomes 'r' and stays there.
    /// </summary>
    private static char Darker(char c) => c switch
    {
        'R' => 'r',
        'O' => 'R',
        'Y' => 'y',
        'y' => 'T',
        'W' => 'L',
        'L' => 'D',
        'D' => 'w',
        _ => c,
    };

    /// <summary>
    /// A BRAWN BEANS can standing upright: top rim centre at (cx, top), radius rx, body height h. The label wraps
    /// round the can and turns with the phase (0 to 1, one whole turn); an open can shows its beans.
    /// </summary>
    private static void Can(PixelCanvas p, float cx, float top, float rx, float h, float phase, bool open)
    {
        // The large can of radius 16 and height 50 gets ry 4.8, rims of 3 rows and a label of 44.
        // The minimums keep small cans from losing their rim or their round top.
        var ry = MathF.Max(1.5f, rx * 0.3f);
        var rim = Math.Max(1, (int)(h * 0.07f));
        var labelH = (int)h - (2 * rim);
        // The label is as wide as the can's circumference, 101 pixels for radius 16, so near the
        // middle one label pixel covers about one screen pixel.
        using var label = Label((int)MathF.Round(MathF.PI * 2f * rx), labelH);
        using var layer = ArtCanvas.Scratch(p.Width, p.Height);
        var x0 = (int)MathF.Floor(cx - rx);
        var x1 = (int)MathF.Ceiling(cx + rx);
        for (var x = x0; x < x1; x++)
        {
            // The pixel centre's place across the can, from -1 at the left edge to 1 at the right.
            // Columns outside are skipped because Asin and Sqrt below would give NaN.
            var n = (x + 0.5f - cx) / rx;
            if (n < -1f || n > 1f)
            {
                continue;
            }

            var theta = MathF.Asin(n);
            // Unrolls the cylinder. The visible half spans -0.25 to 0.25 of a turn; adding 0.5
            // puts the label's middle in front at phase 0, and the further whole turn keeps the
            // sum positive, since % keeps the sign. At the centre, phase 0.4 gives 1.9 % 1 = 0.9,
            // close to the seam.
            var u = ((theta / (2f * MathF.PI)) + 1.5f + phase) % 1f;
            var lx = Math.Clamp((int)(u * label.Width), 0, label.Width - 1);
            // The curve of the can: a bowed top and bottom edge.
            var bow = MathF.Sqrt(1f - (n * n)) * ry;
            // The bow equals ry in the middle and 0 at the sides, so the wall's upper edge follows
            // the lower half of the top ellipse and leaves no gap beneath it.
            var yTop = (int)MathF.Round(top + bow);
            var yEnd = (int)MathF.Round(top + h + bow);
            for (var y = yTop; y < yEnd; y++)
            {
                var row = y - yTop;
                char c;
                // Rows above and below the label are metal, light on the first row of each rim and
                // dark on the rest. A row left over from rounding falls to the lower rim.
                if (row < rim || row >= rim + labelH)
                {
                    c = row == 0 || row == rim + labelH ? 'L' : 'D';
                }
                else
                {
                    // A label colour that the palette does not know falls back to the label's red
                    // ground.
                    c = CharOf.TryGetValue(label.Get(lx, row - rim), out var lc) ? lc : 'R';
                }

                // Shades by place across the can, as if lit from the left: a bright strip from
                // -0.62 to -0.38, darker beyond 0.45 and at the far left edge, and a second step
                // darker beyond 0.8.
                c = n is > -0.62f and < -0.38f ? Lighter(c) : n > 0.45f || n < -0.88f ? Darker(c) : c;
                if (n > 0.8f)
                {
                    c = Darker(c);
                }

                layer.Set(x, y, c);
            }

            // The glint on the metal rims.
            if (n is > -0.6f and < -0.5f)
            {
                layer.Set(x, yTop + 1, 'W');
                layer.Set(x, yEnd - 2, 'W');
            }
        }

        // The top: the rim's ellipse and the lid or the open can.
        layer.Ellipse(cx, top, rx, ry, 'L');
        // An open can gets a dark hole, the contents and five dots from -0.6 to 0.6 of the radius.
        // A closed one gets lid detail from radius 6 up; below that the plain rim ellipse has to
        // do.
        if (open)
        {
            layer.Ellipse(cx, top + 0.3f, rx - 1.5f, ry - 0.8f, 'k');
            layer.Ellipse(cx, top + 0.6f, rx - 3f, ry - 1.4f, 't');
            for (var i = -2; i <= 2; i++)
            {
                layer.Set((int)(cx + (i * rx * 0.3f)), (int)top, 'T');
            }
        }
        else if (rx >= 6f)
        {
            layer.Ellipse(cx, top + 0.3f, rx - 1.5f, ry - 0.8f, 'D');
            layer.Ellipse(cx - 1f, top, rx * 0.25f, ry * 0.35f, 'L');
        }

        layer.Outline();
        p.Blit(0, 0, layer);
    }

    /// <summary>The can's label, laid flat: red with gold bands, a flexing-arm badge and the name.</summary>
    private static PixelCanvas Label(int w, int h)
    {
        // The caller owns the returned canvas and must dispose it, as Can does. The size is never
        // below 8 by 2, so callers should read the width from the canvas and not from w.
        var l = ArtCanvas.Scratch(Math.Max(8, w), Math.Max(2, h));
        l.Rect(0, 0, l.Width, l.Height, 'R');
        // Under 16 rows there is no room for badge and name, so two bands stand in for them. The
        // falling can has a label of 10 rows, with bands on rows 3 and 6.
        if (h < 16)
        {
            l.HLine(0, l.Width - 1, h / 3, 'Y');
            l.HLine(0, l.Width - 1, (2 * h) / 3, 'Y');
            return l;
        }

        l.HLine(0, l.Width - 1, 1, 'Y');
        l.HLine(0, l.Width - 1, 2, 'y');
        l.HLine(0, l.Width - 1, h - 3, 'y');
        l.HLine(0, l.Width - 1, h - 2, 'Y');
        // Round the back: beans on either side and the small print.
        foreach (var bx in new[] { l.Width * 0.25f, l.Width * 0.75f })
        {
            for (var i = 0; i < 5; i++)
            {
                // Integer division sets the rows: beans 0 to 2 sit at -10, -3 and +4 from bx, and
                // beans 3 and 4 sit 5 lower at -7 and 0. The i % 2 term drops every other bean by
                // a pixel.
                var x = (int)(bx - 10f + ((i % 3) * 7f) + ((i / 3) * 3f));
                var y = (int)((h * 0.38f) + ((i / 3) * 5f) + ((i % 2) * 1f));
                l.Map(x - 1, y - 1, i % 2 == 0 ? BeanMap : BeanMap2);
            }

            HudPictures.Spark(l, (int)bx, (int)(h * 0.2f), 'Y', 'W');
        }

        var px = 2;
        // The two white panels stand at opposite ends of the flat label. Once it is wrapped they
        // meet near the seam, which is at the back when the phase is 0.
        l.Rect(px, (int)(h * 0.22f), 12, (int)(h * 0.56f), 'W');
        l.Rect(l.Width - 12 + px, (int)(h * 0.22f), 10, (int)(h * 0.56f), 'W');
        for (var y = (int)(h * 0.22f) + 2; y < (int)(h * 0.78f) - 1; y += 3)
        {
            l.HLine(px + 1, px + 9, y, 'L');
            l.HLine(l.Width - 11 + px, l.Width - 4, y, 'L');
        }

        var cx = l.Width / 2f;
        var by = h * 0.3f;
        // The badge's arm is sized from this radius. With 44 rows the badge ends near row 22, and
        // the name lines start at rows 24 and 32, above the lower gold bands.
        var br = h * 0.19f;
        l.Disc(cx, by, br + 1f, 'k');
        l.Disc(cx, by, br, 'Y');
        // A flexed arm in the badge: forearm up, a round biceps.
        l.Stroke(cx - (br * 0.6f), by + (br * 0.35f), cx + (br * 0.2f), by + (br * 0.35f), br * 0.22f, 'r');
        l.Stroke(cx + (br * 0.2f), by + (br * 0.35f), cx + (br * 0.35f), by - (br * 0.5f), br * 0.2f, 'r');
        l.Disc(cx - (br * 0.15f), by + (br * 0.05f), br * 0.33f, 'r');
        l.Disc(cx + (br * 0.37f), by - (br * 0.55f), br * 0.22f, 'r');
        // One measured width serves both words, so they start at the same column.
        var tw = PixelFont.Measure("BRAWN");
        var ty = (int)(h * 0.56f);
        l.Text((int)(cx - (tw / 2f)), ty, "BRAWN", 'W');
        l.Text((int)(cx - (tw / 2f)), ty + 8, "BEANS", 'Y');
        return l;
    }

    // ---- people ----

    private enum Pose
    {
        Slump,
        LookUp,
        Eat,
        Stand,
        Flex,
    }

    /// <summary>
    /// The survivor: feet at (fx, fy), about 40 × u pixels tall. Before the beans: a tired figure in a blue jacket.
    /// After (buff): broad shoulders, bare arms, a golden glow round the outline.
    /// </summary>
    private static void Figure(PixelCanvas p, float fx, float fy, float u, Pose pose, bool buff)
    {
        using var f = ArtCanvas.Scratch(p.Width, p.Height);
        // The figure is drawn in its own units: origin on the ground between the feet, y negative
        // going up, scaled by u. The shoulder at -29 with feet at 90 and u 1.6 lands on row 43.6.
        float X(float a) => fx + (a * u);
        float Y(float b) => fy + (b * u);
        void Box(float ax, float ay, float bx, float by, char c) => f.Poly(c, X(ax), Y(ay), X(bx), Y(ay), X(bx), Y(by), X(ax), Y(by));
        void Limb(float ax, float ay, float bx, float by, float hw, char c) => f.Stroke(X(ax), Y(ay), X(bx), Y(by), hw * u, c);

        var sag = pose == Pose.Slump ? 2f : 0f;
        // The buff changes proportions as well as colour: wider shoulders, thicker arms, and skin
        // in place of sleeves.
        var shoulder = buff ? 10f : 7f;
        var armC = buff ? 'S' : 'b';
        var armW = buff ? 2.6f : 1.7f;

        // Legs and boots.
        Box(-5f, -17f, -0.7f, -3f, 'w');
        Box(0.7f, -17f, 5f, -3f, 'w');
        Box(3.2f, -17f, 5f, -3f, 'K');
        Box(-5.8f, -3f, -0.5f, 0f, 'K');
        Box(0.5f, -3f, 5.8f, 0f, 'K');

        // Arms behind the body first when they hang.
        void Arm(float side, float ex, float ey, float hx, float hy)
        {
            // The arm is two strokes, shoulder to elbow at (ex, ey) and elbow to hand at (hx, hy).
            // A side of -1 or 1 picks the shoulder.
            Limb(side * shoulder, -29f + sag, ex, ey, armW, armC);
            Limb(ex, ey, hx, hy, armW * (buff ? 0.85f : 1f), armC);
            if (buff)
            {
                // The biceps bulge.
                f.Disc(X((side * shoulder) + ((ex - (side * shoulder)) * 0.55f)), Y(-29f + ((ey + 29f) * 0.55f) - 1.2f), 3.4f * u, 'S');
            }

            f.Disc(X(hx), Y(hy), (buff ? 2.4f : 1.8f) * u, 'S');
        }

        // Eat hangs one arm here and Flex none; their other arms are added after the head. The
        // torso painted next covers the shoulder ends of these.
        switch (pose)
        {
            case Pose.Slump:
                Arm(-1f, -8.5f, -22f + sag, -8f, -16f + sag);
                Arm(1f, 8.5f, -22f + sag, 8.5f, -16f + sag);
                break;
            case Pose.LookUp:
                Arm(-1f, -shoulder - 2f, -22f, -shoulder - 1.5f, -15.5f);
                Arm(1f, shoulder + 2f, -22f, shoulder + 1.5f, -15.5f);
                break;
            case Pose.Stand:
                // Powering up: elbows out, fists on the hips.
                Arm(-1f, -shoulder - 5f, -23f, -7.5f, -17.5f);
                Arm(1f, shoulder + 5f, -23f, 7.5f, -17.5f);
                break;
            case Pose.Eat:
                Arm(-1f, -8.5f, -22f, -8f, -15.5f);
                break;
        }

        // Torso: a jacket over a white shirt; broad and tapering once the beans work.
        var top = buff ? 10.5f : 7.5f;
        f.Poly('b', X(-top), Y(-31f + sag), X(top), Y(-31f + sag), X(6f), Y(-16f), X(-6f), Y(-16f));
        f.Poly('n', X(top * 0.45f), Y(-31f + sag), X(top), Y(-31f + sag), X(6f), Y(-16f), X(3f), Y(-16f));
        f.Poly('W', X(-2.2f), Y(-31f + sag), X(2.2f), Y(-31f + sag), X(1.6f), Y(-16.5f), X(-1.6f), Y(-16.5f));
        if (buff)
        {
            f.Line((int)X(-1.8f), (int)Y(-25f), (int)X(1.8f), (int)Y(-25f), 'L');
        }

        Box(-6.2f, -17.5f, 6.2f, -16f, 't');

        // Head: skin, brown hair, the red headband.
        var hx = pose == Pose.Slump ? 1.5f : 0f;
        var hy = pose switch { Pose.Slump => -33.5f, Pose.LookUp => -37f, _ => -36f };
        var hr = 5.2f * u;
        f.Disc(X(hx), Y(hy), hr, 'S');
        // Repaints the plain skin disc in bands. It touches skin-coloured pixels only, so skin
        // drawn earlier inside this box would be recoloured too; that is why raised hands come
        // later.
        for (var y = (int)(Y(hy) - hr - 1); y <= (int)(Y(hy) + hr + 1); y++)
        {
            for (var x = (int)(X(hx) - hr - 1); x <= (int)(X(hx) + hr + 1); x++)
            {
                if (f.Get(x, y) != ArtPalette.Colors.Of('S'))
                {
                    continue;
                }

                var dy = y + 0.5f - Y(hy);
                var dx = x + 0.5f - X(hx);
                // The tests run from the top down: hair, then headband, then a shaded strip on the
                // right of the remaining face. At u 1.6 the head radius is 8.32, so hair ends 2.9
                // above the centre and the shade starts 4.6 to the right.
                if (dy < -0.35f * hr)
                {
                    f.Set(x, y, 't');
                }
                else if (dy < -0.05f * hr)
                {
                    f.Set(x, y, 'R');
                }
                else if (dx > 0.55f * hr)
                {
                    f.Set(x, y, 's');
                }
            }
        }

        // The headband's knot at the back.
        f.Stroke(X(hx - 5f), Y(hy - 1.5f), X(hx - 7.5f), Y(hy + 0.5f), 0.8f * u, 'R');
        var eyeY = (int)Y(hy + 1.2f);
        var look = pose == Pose.LookUp ? -1 : 0;
        if (pose == Pose.Eat)
        {
            f.HLine((int)X(hx - 3f), (int)X(hx - 1.2f), eyeY, 'k');
            f.HLine((int)X(hx + 1.2f), (int)X(hx + 3f), eyeY, 'k');
        }
        else
        {
            // Eyes are as wide as the rounded scale. At 1.05 that is one pixel, made two high to
            // stay readable; at 1.6 it is a 2 by 2 square, whose corner takes the white glint when
            // buffed.
            var ew = Math.Max(1, (int)MathF.Round(u));
            f.Rect((int)X(hx - 2.3f), eyeY + look, ew, ew == 1 ? 2 : ew, 'k');
            f.Rect((int)X(hx + 1.6f), eyeY + look, ew, ew == 1 ? 2 : ew, 'k');
            if (buff)
            {
                f.Set((int)X(hx - 2.3f), eyeY, 'W');
                f.Set((int)X(hx + 1.6f), eyeY, 'W');
            }
        }

        var mouthY = (int)Y(hy + 3.8f);
        // Buff is tested before LookUp, so a buffed figure grins. Eat is drawn without the buff
        // and gets no mouth here.
        if (pose == Pose.Slump)
        {
            f.HLine((int)X(hx - 1.2f), (int)X(hx + 1.2f), mouthY + 1, 's');
        }
        else if (buff)
        {
            f.Rect((int)X(hx - 1.6f), mouthY, (int)(3.2f * u), Math.Max(1, (int)u), 'W');
            f.HLine((int)X(hx - 1.6f), (int)X(hx + 1.6f) - 1, mouthY + Math.Max(1, (int)u), 'r');
        }
        else if (pose == Pose.LookUp)
        {
            f.Rect((int)X(hx - 0.6f), mouthY, 2, 2, 'r');
        }

        // Arms in front: eating and flexing.
        if (pose == Pose.Eat)
        {
            Limb(shoulder, -29f, 11f, -23f, armW, armC);
            Limb(11f, -23f, 4.5f, -32.5f, armW, armC);
            // The can is drawn on the figure's canvas, not the frame, so it falls inside the
            // shared outline. Its base is at -32.5, level with the hand, and the hand is painted
            // afterwards to grip it.
            Can(f, X(6.5f), Y(-39f), 2.6f * u, 6.5f * u, 0.1f, true);
            f.Disc(X(4.5f), Y(-32.5f), 1.8f * u, 'S');
        }
        else if (pose == Pose.Flex)
        {
            // Multiplying the x values by the side mirrors one set of numbers into both arms:
            // upper arm, forearm, biceps, shine, fist and the shadow beneath.
            foreach (var side in new[] { -1f, 1f })
            {
                Limb(side * shoulder, -29f, side * 17.5f, -28.5f, 2.4f, 'S');
                Limb(side * 17.5f, -28.5f, side * 16f, -37.5f, 2.1f, 'S');
                f.Disc(X(side * 13.5f), Y(-31f), 3.6f * u, 'S');
                f.Disc(X(side * 13f), Y(-32f), 1.4f * u, 'W');
                f.Disc(X(side * 16f), Y(-38.5f), 2.6f * u, 'S');
                f.Stroke(X(side * 11f), Y(-27.2f), X(side * 16.5f), Y(-27f), 0.6f * u, 's');
            }
        }

        f.Outline();
        if (buff)
        {
            // The first outline is part of the shape by now, so this one runs outside it and gives
            // the golden glow.
            f.Outline('Y');
        }

        // The ground shadow goes on to the frame before the figure, so the boots cover it and it
        // gets no outline.
        p.Ellipse(fx, fy - 0.5f, 9f * u, 1.6f * u, 'K');
        p.Blit(0, 0, f);
    }

    /// <summary>A zombie far off on the street, arms out, facing right (or fleeing: facing away, arms up).</summary>
    private static void Zombie(PixelCanvas p, int fx, int fy, float u, bool fleeingLeft, bool fleeingRight = false)
    {
        using var z = ArtCanvas.Scratch(p.Width, p.Height);
        // Only fleeingLeft mirrors the zombie. One that flees right already faces that way, so its
        // flag changes just the arms.
        float X(float a) => fx + (a * u * (fleeingLeft ? -1f : 1f));
        float Y(float b) => fy + (b * u);
        z.Poly('h', X(-4f), Y(-30f), X(4f), Y(-30f), X(4.5f), Y(-14f), X(-4.5f), Y(-14f));
        z.Stroke(X(-2.5f), Y(-14f), X(-4f), Y(0f), 1.8f * u, 'w');
        z.Stroke(X(2.5f), Y(-14f), X(3.5f), Y(0f), 1.8f * u, 'w');
        z.Disc(X(0.5f), Y(-34f), 4.4f * u, 'g');
        z.Disc(X(2f), Y(-33f), 2.2f * u, 'G');
        // Either flag swaps the two reaching arms for raised ones, from the shoulders at -28 up to
        // -40, above the head.
        if (fleeingLeft || fleeingRight)
        {
            var dir = fleeingRight ? 1f : -1f;
            z.Stroke(X(-3f), Y(-28f), X(-5f * dir), Y(-40f), 1.5f * u, 'g');
            z.Stroke(X(3f), Y(-28f), X(5f * dir), Y(-40f), 1.5f * u, 'g');
        }
        else
        {
            z.Stroke(X(2f), Y(-27f), X(11f), Y(-26f), 1.5f * u, 'g');
            z.Stroke(X(0f), Y(-25f), X(9f), Y(-23f), 1.5f * u, 'g');
        }

        z.Outline();
        // The eye is a single pixel at any scale.
        z.Set((int)X(2.5f), (int)Y(-35f), 'R');
        p.Blit(0, 0, z);
    }
}
