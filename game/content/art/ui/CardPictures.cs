/*
 * Paints the ten upgrade pictures, the card face behind them and a button plate, all in code from
 * fixed pixel coordinates. Picture maps an upgrade number to a private painter, which makes a
 * canvas named after that number, stacks layers on it through Piece and returns the canvas's
 * texture. Later layers cover earlier ones, so the order of calls in a painter is its depth order.
 * Window and Rifle call Piece themselves and take the picture's canvas, while Burst and Magazine
 * draw straight on the canvas they are given and count on the caller to wrap them in Piece.
 */
using StreetHoldout.Platform.Content;

namespace StreetHoldout.Game.Content.Art.Ui;

/// <summary>
/// The upgrade cards: the card face and one 48 × 48 picture per upgrade type. The player's own upgrades show
/// the gun; the window citizens' upgrades show a lit window.
/// </summary>
internal static class CardPictures
{
    /// <summary>
    /// The painters place their shapes with literal coordinates meant for 48 pixels, so changing
    /// this resizes the canvas but not the drawings.
    /// </summary>
    public const int Size = 48;

    /// <summary>
    /// Ten pixels on each side take in all the corner detail of CardFrame: its studs cover pixels 6
    /// to 8 from the left and 71 to 73 of 80 on the right. Moving the studs inwards means raising
    /// this too.
    /// </summary>
    public static readonly Vector4 CardBorder = new(10, 10, 10, 10);

    /// <summary>Draws one part of a picture on its own layer, outlines it and lays it over the picture.</summary>
    private static void Piece(PixelCanvas p, Action<PixelCanvas> draw)
    {
        // The layer has the picture's own size, so drawing code uses the same coordinates on
        // either canvas and the result goes back at 0, 0.
        using var layer = ArtCanvas.Scratch(p.Width, p.Height);
        draw(layer);
        // Outlining has to come before the blit: on the layer the outline follows this part alone,
        // while on the picture it would follow everything drawn so far. Shapes that need a
        // dividing line between them therefore go into separate Piece calls.
        layer.Outline();
        p.Blit(0, 0, layer);
    }

    /// <summary>
    /// The numbers are the upgrade types and match the digit in each painter's canvas name. A
    /// number outside 0 to 9 throws instead of giving a blank picture, so a new upgrade needs both
    /// a painter and an arm here.
    /// </summary>
    public static Texture Picture(int type) => type switch
    {
        0 => ShootRange(),
        1 => BulletPower(),
        2 => MoreBullets(),
        3 => ReloadTime(),
        4 => SurvivorBulletPower(),
        5 => SurvivorShootRange(),
        6 => ReducePanic(),
        7 => SurvivorShootDelay(),
        8 => SurvivorBulletCount(),
        9 => ShootDelay(),
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, "Upgrade pictures go from 0 to 9."),
    };

    /// <summary>A scope's reticle over a two-headed distance arrow.</summary>
    private static Texture ShootRange()
    {
        var p = ArtCanvas.New("Card0", Size, Size);
        Piece(p, l =>
        {
            l.Rect(6, 37, 36, 4, 'Y');
            l.HLine(6, 41, 40, 'y');
            l.Poly('Y', 1.5f, 39f, 9f, 32.5f, 9f, 45.5f);
            l.Poly('Y', 46.5f, 39f, 39f, 32.5f, 39f, 45.5f);
            // Repaints only the half of each arrowhead below its middle line, y 39, so it has to
            // follow the full heads.
            l.Poly('y', 1.5f, 39f, 9f, 39f, 9f, 45.5f);
            l.Poly('y', 46.5f, 39f, 39f, 39f, 39f, 45.5f);
        });
        Piece(p, l =>
        {
            const float cx = 24f, cy = 18f;
            l.Disc(cx, cy, 15.6f, 'D');
            // Angles run clockwise from three o'clock, as the stopwatch's sweep from twelve to two
            // at 270 to 330 shows. So 180 to 270 is the upper left of the rim and 0 to 90 the
            // lower right.
            l.Arc(cx, cy, 15.6f, 13f, 180f, 270f, 'L');
            l.Arc(cx, cy, 15.6f, 13f, 0f, 90f, 'w');
            l.Ring(cx, cy, 12.6f, 11.6f, 'k');
            l.Disc(cx, cy, 11.6f, 'n');
            l.Arc(cx, cy, 11.6f, 8.5f, 190f, 260f, 'b');
            // The four hairs each run from 11 to 4 pixels off the centre at 24, 18: this one spans
            // y 7 to 14. That keeps them inside the 11.6 glass and leaves a gap for the small ring
            // and the centre dot.
            l.Rect(23, 7, 2, 7, 'k');
            l.Rect(23, 22, 2, 7, 'k');
            l.Rect(13, 17, 7, 2, 'k');
            l.Rect(28, 17, 7, 2, 'k');
            l.Ring(cx, cy, 4.6f, 3.4f, 'R');
            l.Rect(23, 17, 2, 2, 'R');
            l.Set(17, 10, 'W');
            l.Set(18, 9, 'W');
            l.Set(16, 11, 'B');
        });
        return p.Texture;
    }

    /// <summary>A rifle cartridge flying into a burst of sparks.</summary>
    private static Texture BulletPower()
    {
        var p = ArtCanvas.New("Card1", Size, Size);
        // The two bursts share a centre but sit in separate pieces, so the inner one gets its own
        // outline against the outer.
        Piece(p, l => Burst(l, 33.5f, 15.5f, 14f, 7f, 10, 'O'));
        Piece(p, l =>
        {
            Burst(l, 33.5f, 15.5f, 9.5f, 4.5f, 10, 'Y');
            l.Disc(33.5f, 15.5f, 3.6f, 'W');
        });
        // The cartridge lies on the diagonal from the bottom left to the burst.
        Piece(p, l =>
        {
            // The vector u points along the cartridge, up and to the right since y grows
            // downwards, and v points across it, down and to the right. Both have length one, so
            // the outlines below are in plain pixels.
            var ux = 0.7071f;
            var uy = -0.7071f;
            var vx = 0.7071f;
            var vy = 0.7071f;
            // Turns pairs of (distance along, distance across) into canvas points, starting from
            // cx, cy. The pair 19, -4.5 from 9, 39 gives x = 9 + 13.43 - 3.18 = 19.25 and y = 39 -
            // 13.43 - 3.18 = 22.39. The list must have an even length, because each step reads two
            // values.
            float[] Along(float cx, float cy, params float[] tw)
            {
                var pts = new float[tw.Length];
                for (var i = 0; i < tw.Length; i += 2)
                {
                    pts[i] = cx + (ux * tw[i]) + (vx * tw[i + 1]);
                    pts[i + 1] = cy + (uy * tw[i]) + (vy * tw[i + 1]);
                }

                return pts;
            }

            const float bx = 9f, by = 39f;
            l.Poly('y', Along(bx, by, 0f, -4.5f, 19f, -4.5f, 19f, 4.5f, 0f, 4.5f));
            // A negative distance across is the upper left side of the case, a positive one the
            // lower right. This strip and the next repaint the two edges of the body drawn above.
            l.Poly('Y', Along(bx, by, 0f, -4.5f, 19f, -4.5f, 19f, -1.5f, 0f, -1.5f));
            l.Poly('T', Along(bx, by, 0f, 2.5f, 19f, 2.5f, 19f, 4.5f, 0f, 4.5f));
            l.Poly('t', Along(bx, by, -2f, -5f, 1.5f, -5f, 1.5f, 5f, -2f, 5f));
            // The bullet starts at 19, where the case ends, and its tip at 29 lands near 29.5,
            // 18.5, inside the inner burst.
            l.Poly('O', Along(bx, by, 19f, -4f, 25f, -3.5f, 29f, 0f, 25f, 3.5f, 19f, 4f));
            l.Poly('S', Along(bx, by, 19f, -4f, 25f, -3.5f, 27f, -1.5f, 19f, -1.5f));
            l.Poly('r', Along(bx, by, 19f, 2f, 25f, 2f, 27.5f, 1f, 25f, 3.5f, 19f, 4f));
        });
        Piece(p, l =>
        {
            l.Stroke(2.5f, 30.5f, 7.5f, 25.5f, 0.8f, 'W');
            l.Stroke(10.5f, 44.5f, 15.5f, 39.5f, 0.8f, 'W');
        });
        return p.Texture;
    }

    /// <summary>A star-shaped burst: points on two radii, alternating.</summary>
    private static void Burst(PixelCanvas l, float cx, float cy, float outer, float inner, int points, char c)
    {
        // Each point of the star needs two corners, one outer and one inner, and each corner two
        // floats: ten points make 20 corners and 40 values.
        var pts = new float[points * 4];
        for (var i = 0; i < points * 2; i++)
        {
            // Half a turn divided by the number of points is the step between corners, 18 degrees
            // for ten points. Taking off a quarter turn puts the first outer tip straight up.
            var a = (i * MathF.PI / points) - (MathF.PI / 2f);
            var r = i % 2 == 0 ? outer : inner;
            pts[2 * i] = cx + (MathF.Cos(a) * r);
            pts[(2 * i) + 1] = cy + (MathF.Sin(a) * r);
        }

        l.Poly(c, pts);
    }

    /// <summary>A steel box magazine, shells showing at its lips.</summary>
    private static void Magazine(PixelCanvas l, int x, int y, int w, int h)
    {
        // The body starts four rows down because the top four rows of the height belong to the
        // shell drawn last.
        l.Rect(x, y + 4, w, h - 4, 'D');
        l.Rect(x, y + 4, 3, h - 4, 'L');
        l.Rect(x + w - 3, y + 4, 3, h - 4, 'w');
        // Ribs come every five rows and stop before the base plate. With y 8 and height 36 they
        // fall on rows 18, 23, 28, 33 and 38, and the plate begins at row 40. They run only
        // between the two three-pixel side strips.
        for (var j = y + 10; j < y + h - 4; j += 5)
        {
            l.HLine(x + 3, x + w - 4, j, 'w');
            l.HLine(x + 3, x + w - 4, j + 1, 'L');
        }

        // The base plate sticks out one pixel on each side, so the drawing is two pixels wider
        // than w.
        l.Rect(x - 1, y + h - 4, w + 2, 4, 'w');
        l.HLine(x - 1, x + w, y + h - 4, 'D');
        // The top shell lies across the lips: brass base on the left, red hull.
        l.Rect(x + 1, y, w - 2, 4, 'R');
        l.HLine(x + 1, x + w - 2, y, 'S');
        l.Rect(x + 1, y, 3, 4, 'y');
        l.Set(x + 1, y, 'Y');
    }

    /// <summary>A fuller magazine: the magazine, a spare shell and a plus.</summary>
    private static Texture MoreBullets()
    {
        var p = ArtCanvas.New("Card2", Size, Size);
        Piece(p, l => Magazine(l, 7, 8, 16, 36));
        // Drawn straight on the picture, so Piece adds no outline to it. The map belongs to
        // HudPictures, and a change to it there changes this card as well.
        p.Map(30, 28, HudPictures.ShellMap);
        Piece(p, l =>
        {
            l.Rect(32, 6, 4, 16, 'Y');
            l.Rect(26, 12, 16, 4, 'Y');
            l.Rect(32, 18, 4, 4, 'y');
            l.Rect(26, 15, 16, 1, 'y');
        });
        return p.Texture;
    }

    /// <summary>A magazine and a stopwatch.</summary>
    private static Texture ReloadTime()
    {
        var p = ArtCanvas.New("Card3", Size, Size);
        Piece(p, l => Magazine(l, 5, 5, 15, 32));
        Piece(p, l =>
        {
            const float cx = 30f, cy = 30f;
            // The button and its neck come before the case, whose top edge at 30 - 13.6 = 16.4
            // then covers the foot of the neck.
            l.Rect(27, 12, 6, 3, 'L');
            l.Rect(28, 15, 4, 2, 'D');
            l.Stroke(41f, 18f, 43f, 16f, 1.5f, 'D');
            l.Disc(cx, cy, 13.6f, 'L');
            l.Arc(cx, cy, 13.6f, 11.2f, 20f, 160f, 'D');
            l.Arc(cx, cy, 13.6f, 12.4f, 200f, 250f, 'W');
        });
        Piece(p, l =>
        {
            // The dial repeats the centre of the case from the piece before, and the two must move
            // together. Its radius of 10.6 leaves three pixels of the 13.6 case showing as a rim.
            const float cx = 30f, cy = 30f;
            l.Disc(cx, cy, 10.6f, 'W');
            l.Arc(cx, cy, 10.6f, 8.8f, 0f, 180f, 'L');
            for (var i = 0; i < 12; i++)
            {
                var a = i * MathF.PI / 6f;
                // Every third mark is a quarter of the dial: it sits one pixel further in and
                // takes the other colour. Mark 1, at 30 degrees and radius 8.4, falls at 37.27,
                // 34.2 and so on pixel 37, 34.
                var r = i % 3 == 0 ? 7.4f : 8.4f;
                l.Set((int)MathF.Floor(cx + (MathF.Cos(a) * r)), (int)MathF.Floor(cy + (MathF.Sin(a) * r)), i % 3 == 0 ? 'k' : 'D');
            }

            // A red sweep from twelve to two o'clock: the time the upgrade saves.
            l.Arc(cx, cy, 6.6f, 0f, 270f, 330f, 'R');
            l.Stroke(cx, cy, cx, cy - 7f, 0.9f, 'k');
            // The hand ends 5.5 right and 3.2 up, about 30 degrees above level, which is the 330
            // where the sweep stops. Together the two hands frame the sweep, so changing the
            // sweep's angles means moving this hand.
            l.Stroke(cx, cy, cx + 5.5f, cy - 3.2f, 0.9f, 'k');
            l.Rect(29, 29, 2, 2, 'R');
        });
        return p.Texture;
    }

    /// <summary>A lit window on the street, a citizen's dark figure inside; the window fills most of the picture.</summary>
    private static void Window(PixelCanvas p, int x, int y, int w, int h, bool figure)
    {
        Piece(p, l =>
        {
            l.Rect(x, y, w, h, 't');
            l.Rect(x, y, w, 2, 'T');
            l.Rect(x, y, 2, h, 'T');
            l.Rect(x + 3, y + 3, w - 6, h - 6, 'y');
            // The upper half of the glass is painted over the full pane: a 26 by 32 window has a
            // 20 by 26 pane, of which the top 13 rows change.
            l.Rect(x + 3, y + 3, w - 6, (h - 6) / 2, 'Y');
            if (figure)
            {
                var fx = x + 5;
                // Measured from the bottom, so the figure stays at the sill whatever the window's
                // height. Its body ends one row below the frame, and the sill drawn later hides
                // that.
                var fy = y + h - 15;
                l.Disc(fx + 4.5f, fy + 3.5f, 3.6f, 'p');
                l.Rect(fx, fy + 7, 10, 9, 'p');
                l.Rect(fx - 1, fy + 9, 12, 6, 'p');
            }

            // The bars follow the figure so that they cross in front of it. They are two pixels
            // thick, hence the one taken off to centre them.
            var mx = x + (w / 2) - 1;
            var my = y + (h / 2) - 1;
            l.Rect(mx, y + 3, 2, h - 6, 't');
            l.Rect(x + 3, my, w - 6, 2, 't');
            // The sill reaches two pixels past the frame on both sides and two rows below it. A 26
            // by 32 window at 3, 7 thus covers x 1 to 30 and y 7 to 40.
            l.Rect(x - 2, y + h - 2, w + 4, 4, 'T');
            l.HLine(x - 2, x + w + 1, y + h + 1, 't');
        });
    }

    /// <summary>A rifle pointing right out of the window, muzzle at (x1, y).</summary>
    private static void Rifle(PixelCanvas p, int x0, int x1, int y)
    {
        Piece(p, l =>
        {
            // A sloping wooden stock, the steel receiver and a long barrel.
            l.Poly('T', x0, y - 1, x0 + 12, y - 1, x0 + 12, y + 3, x0 + 5, y + 3, x0, y + 6);
            l.HLine(x0, x0 + 11, y - 1, 'S');
            l.Poly('t', x0, y + 4, x0 + 5, y + 3, x0 + 12, y + 3, x0 + 12, y + 4, x0 + 3, y + 5);
            l.Rect(x0 + 12, y - 1, 8, 4, 'D');
            l.Rect(x0 + 14, y + 3, 3, 4, 'w');
            // Stock and receiver take a fixed 20 pixels and the barrel gets the rest, so x1 must
            // be more than x0 + 20. From 8 to 38 the barrel is ten pixels long, its last one at x1
            // - 1.
            l.Rect(x0 + 20, y, x1 - x0 - 20, 2, 'D');
            // This row tops both the receiver and the barrel, making the barrel three rows thick
            // with its middle at y + 0.5.
            l.HLine(x0 + 12, x1 - 1, y - 1, 'L');
            l.Rect(x1 - 3, y - 2, 2, 1, 'D');
        });
    }

    /// <summary>
    /// A citizen firing from the window. The burst is centred at y 27.5, the middle of the barrel
    /// of a rifle at y 27, and is drawn after the rifle so that it covers the muzzle.
    /// </summary>
    private static Texture SurvivorBulletPower()
    {
        var p = ArtCanvas.New("Card4", Size, Size);
        Window(p, 3, 7, 26, 32, true);
        Rifle(p, 8, 38, 27);
        Piece(p, l => Burst(l, 41.5f, 27.5f, 7.5f, 3.5f, 8, 'O'));
        Piece(p, l =>
        {
            Burst(l, 41.5f, 27.5f, 4.5f, 2f, 8, 'Y');
            l.Set(41, 27, 'W');
        });
        return p.Texture;
    }

    private static Texture SurvivorShootRange()
    {
        var p = ArtCanvas.New("Card5", Size, Size);
        // No figure here, since the binoculars fill the foreground.
        Window(p, 3, 7, 26, 32, false);
        // Binoculars on the sill, looking out at the street.
        Piece(p, l =>
        {
            l.Rect(19, 17, 12, 6, 'w');
            l.Disc(21.5f, 27.5f, 6.6f, 'w');
            l.Disc(34.5f, 27.5f, 6.6f, 'w');
            l.Rect(24, 22, 8, 6, 'D');
            l.Rect(26, 18, 4, 4, 'D');
        });
        Piece(p, l =>
        {
            foreach (var cx in new[] { 21.5f, 34.5f })
            {
                l.Disc(cx, 27.5f, 4.6f, 'n');
                l.Arc(cx, 27.5f, 4.6f, 2.6f, 180f, 270f, 'B');
                // The cast drops the half, so the glints start at x 19 and 32, at the same place
                // in both lenses.
                l.Set((int)cx - 2, 25, 'C');
                l.Set((int)cx - 1, 25, 'W');
            }
        });
        // The rims go straight on the picture after the lens layer, so they get no outline and
        // cover whatever that layer left between radius 4.6 and 5.6.
        p.Ring(21.5f, 27.5f, 5.6f, 4.6f, 'L');
        p.Ring(34.5f, 27.5f, 5.6f, 4.6f, 'L');
        // Sight lines reaching out to the right.
        Piece(p, l =>
        {
            // The right barrel ends at 34.5 + 6.6 = 41.1, so the lines start just clear of it.
            l.HLine(42, 46, 22, 'W');
            l.HLine(43, 46, 28, 'W');
            l.HLine(42, 46, 34, 'W');
        });
        return p.Texture;
    }

    /// <summary>A heart with a heartbeat line that calms down and runs flat.</summary>
    private static Texture ReducePanic()
    {
        var p = ArtCanvas.New("Card6", Size, Size);
        Piece(p, l =>
        {
            l.Disc(15.5f, 16.5f, 10.6f, 'R');
            l.Disc(32.5f, 16.5f, 10.6f, 'R');
            // The triangle's top edge at y 20 runs from 5.2 to 42.8, within a third of a pixel of
            // the width of the two discs there, so the heart's sides join without a step.
            l.Poly('R', 5.2f, 20f, 42.8f, 20f, 24f, 42f);
            l.Poly('r', 42.8f, 20f, 24f, 42f, 24f, 36f, 38f, 22f);
            // The arc runs down the right side across zero degrees, which is why its start angle
            // is larger than its end.
            l.Arc(32.5f, 16.5f, 10.6f, 8.6f, 330f, 60f, 'r');
            l.Rect(10, 10, 3, 2, 'S');
            l.Set(9, 12, 'S');
        });
        Piece(p, l =>
        {
            // Eight points as x, y pairs. The swings round the resting height of 25 shrink from 11
            // to 9, 5 and 2, then the line stays level to the edge.
            float[] beat = [1f, 25f, 9f, 25f, 12f, 14f, 16f, 34f, 19.5f, 20f, 22.5f, 27f, 25f, 25f, 47f, 25f];
            // Steps by one point and reads two, so each stroke begins where the last one ended:
            // eight points give seven strokes.
            for (var i = 0; i + 3 < beat.Length; i += 2)
            {
                l.Stroke(beat[i], beat[i + 1], beat[i + 2], beat[i + 3], 1.1f, 'W');
            }
        });
        return p.Texture;
    }

    /// <summary>
    /// The window sits higher and is two rows shorter than on the other window cards, its sill
    /// ending at row 35, to make room for the mark below the rifle.
    /// </summary>
    private static Texture SurvivorShootDelay()
    {
        var p = ArtCanvas.New("Card7", Size, Size);
        Window(p, 3, 4, 26, 30, true);
        Rifle(p, 8, 40, 22);
        // A fast-forward mark under the muzzle.
        Piece(p, l =>
        {
            l.Poly('C', 25f, 31f, 35f, 38.5f, 25f, 46f);
            l.Poly('C', 35f, 31f, 45f, 38.5f, 35f, 46f);
            // Repaints the half of each triangle below its middle line, y 38.5.
            l.Poly('B', 25f, 38.5f, 35f, 38.5f, 25f, 46f);
            l.Poly('B', 35f, 38.5f, 45f, 38.5f, 35f, 46f);
        });
        return p.Texture;
    }

    /// <summary>An open ammo crate full of shells, a window stencilled on its side.</summary>
    private static Texture SurvivorBulletCount()
    {
        var p = ArtCanvas.New("Card8", Size, Size);
        Piece(p, l =>
        {
            for (var i = 0; i < 5; i++)
            {
                var x = 9 + (i * 6);
                // Odd shells stand two pixels lower. Their lower ends fall on rows 20 and 22,
                // behind the crate that starts at row 20 and is drawn next.
                var y = 9 + (i % 2 * 2);
                l.Rect(x, y, 5, 12, 'R');
                l.VLine(x + 1, y + 1, y + 10, 'S');
                l.VLine(x + 4, y, y + 11, 'r');
                l.HLine(x, x + 4, y, 'r');
            }
        });
        Piece(p, l =>
        {
            l.Poly('T', 3f, 20f, 45f, 20f, 45f, 44f, 3f, 44f);
            l.Rect(3, 20, 42, 3, 'S');
            l.Rect(3, 23, 42, 1, 'k');
            for (var y = 30; y < 44; y += 7)
            {
                l.HLine(3, 44, y, 't');
            }

            l.Rect(3, 23, 3, 21, 't');
            l.Rect(42, 23, 3, 21, 't');
            // A stencilled window on the side.
            l.Rect(18, 27, 12, 12, 'k');
            // Fills the stencil's inside afresh, wiping out the plank lines at rows 30 and 37
            // before the window bars go on.
            l.Rect(19, 28, 10, 10, 'T');
            l.Rect(23, 28, 2, 10, 'k');
            l.Rect(19, 32, 10, 2, 'k');
        });
        return p.Texture;
    }

    /// <summary>A pistol's trigger in its guard under the slide, the grip behind, speed lines ahead.</summary>
    private static Texture ShootDelay()
    {
        var p = ArtCanvas.New("Card9", Size, Size);
        Piece(p, l =>
        {
            l.Stroke(1f, 23f, 6f, 23f, 1.1f, 'C');
            l.Stroke(0f, 29f, 5f, 29f, 1.1f, 'C');
            l.Stroke(2f, 35f, 8f, 35f, 1.1f, 'C');
        });
        Piece(p, l =>
        {
            // The centre at y 17 is the lower edge of the slide and 0 to 180 is the lower half of
            // the circle, so the guard hangs from the slide.
            l.Arc(21f, 17f, 13.6f, 10.4f, 0f, 180f, 'D');
            l.Arc(21f, 17f, 11.4f, 10.4f, 0f, 180f, 'L');
            l.Arc(21f, 17f, 13.6f, 12.6f, 30f, 150f, 'w');
        });
        Piece(p, l =>
        {
            l.Poly('w', 32f, 16f, 44f, 16f, 47f, 45f, 37f, 45f);
            l.Poly('D', 32f, 16f, 35f, 16f, 40f, 45f, 37f, 45f);
            for (var y = 24; y < 44; y += 4)
            {
                l.HLine(39, 44, y, 'K');
            }
        });
        Piece(p, l =>
        {
            // The slide follows the guard and the grip and covers their top ends, which hides the
            // joints.
            l.Rect(2, 5, 44, 12, 'w');
            l.HLine(2, 45, 5, 'D');
            l.HLine(2, 45, 6, 'D');
            l.HLine(2, 45, 16, 'K');
            for (var x = 30; x < 44; x += 3)
            {
                l.VLine(x, 8, 13, 'K');
            }
        });
        Piece(p, l =>
        {
            // The blade curves forward and down.
            l.Stroke(21f, 16f, 21f, 23f, 2.1f, 'L');
            l.Stroke(21f, 23f, 18f, 28f, 1.9f, 'L');
            l.Stroke(18f, 28f, 15f, 29.5f, 1.5f, 'L');
            l.Stroke(22.5f, 17f, 22.5f, 23f, 0.7f, 'D');
            l.Stroke(20f, 18f, 20f, 23f, 0.7f, 'W');
        });
        return p.Texture;
    }

    /// <summary>The card's face: a dark board in a gold rim with studs at the corners.</summary>
    public static Texture CardFrame()
    {
        const int w = 80, h = 110;
        var p = ArtCanvas.New("CardFrame", w, h);
        p.RoundRect(0, 0, w, h, 'k');
        p.Rect(1, 1, w - 2, h - 2, 'y');
        p.HLine(2, w - 3, 1, 'Y');
        p.VLine(1, 2, h - 3, 'Y');
        p.HLine(2, w - 2, h - 2, 'T');
        p.VLine(w - 2, 2, h - 2, 'T');
        // The board leaves three pixels of rim showing inside the outer dark line, and its fill
        // starts at pixel 5.
        p.RoundRect(4, 4, w - 8, h - 8, 'k');
        p.Rect(5, 5, w - 10, h - 10, 'M');
        p.HLine(5, w - 6, 5, 'n');
        p.VLine(5, 6, h - 6, 'n');
        p.HLine(5, w - 6, 6, 'n');
        // The studs come last because their top row lies on row 6, which the line above has just
        // crossed.
        foreach (var (x, y) in new[] { (6, 6), (w - 9, 6), (6, h - 9), (w - 9, h - 9) })
        {
            p.Rect(x, y, 3, 3, 'y');
            p.Set(x, y, 'Y');
            p.Set(x + 2, y + 2, 'T');
        }

        return p.Texture;
    }

    /// <summary>An inviting orange plate for "take both", with room for its text and the video icon.</summary>
    public static Texture BothUpgradeButton() => HudPictures.Plate("BothUpgradeButton", 80, 20, 'Y', 'O', 'r').Texture;
}
