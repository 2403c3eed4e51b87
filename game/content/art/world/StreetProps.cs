/*
 * Paints everything that stands on the back pavement and at the far kerb onto the canvas that the
 * whole street shares. Props runs after the buildings and the ground and paints from back to
 * front: power lines, small furniture, lamps, then cars. Simple items go through Prop, which
 * stamps a drawing from the props art and registers its lamp anchors as lights, while poles,
 * wires, trees and cars are drawn pixel by pixel. All random choices come from the painter's one
 * seeded generator, so adding, removing or reordering a draw changes everything painted after it.
 */
namespace StreetHoldout.Game.Content.Art;

/// <summary>Street furniture: lamps, power poles and their lines, parked cars, bins and the rest.</summary>
internal sealed partial class StreetPainter
{
    /// <summary>The row of a lamp pole's foot, on the back pavement.</summary>
    private const int LampFoot = Base + 4;

    public const string PropsFile = "world/props";

    /// <summary>Where each battle spot's own lamp stands, from the spot, in world units.</summary>
    private static readonly float?[] SpotLamps = [-3f, -3f, -3f, -3f, -3f, -3.2f, null, -3f, -3f, 3f, -3f, -3f, -3f, 3f, null];

    /// <summary>
    /// Positions are worked out in world units from the left edge and turned into pixel columns by
    /// Col only when something is drawn. Later items cover earlier ones, so the order of the blocks
    /// decides what stands in front.
    /// </summary>
    private void Props()
    {
        // Works on a copy because SpotsU is in wave order (50 comes before 39), and both Spots and
        // the pairing with SpotLamps depend on that order. The sorted copy makes neighbouring
        // entries neighbours on the street, which the gap and midpoint sums below need.
        var sorted = (float[])SpotsU.Clone();
        Array.Sort(sorted);

        PowerLines(sorted);

        // Benches, bins and hydrants first, so that lamps and cars stand in front of them.
        for (var u = 3f; u < Width / (float)Ppu - 2f; u += _rng.Range(3.5f, 7f))
        {
            // A place too close to a battle spot stays empty, but the loop still draws its next
            // stride of 3.5 to 7 units.
            if (NearSpotCentre(sorted, u, 2.6f))
            {
                continue;
            }

            var x = Col(u);
            switch (_rng.Range(0, 6))
            {
                case 0:
                    Bin(x);
                    break;
                case 1:
                    Hydrant(x);
                    break;
                case 2:
                    Bags(x);
                    break;
                case 3:
                    Tree(x);
                    break;
                case 4:
                    Bollards(x);
                    break;
                default:
                    break;
            }
        }

        // A lit lamp by every battle spot, clear of its landmark's signs (the gas station and the checkpoint
        // bring their own lights), and more where the gaps are long; some are dead.
        var lamps = new List<(float U, bool Lit, bool Right)>();
        for (var i = 0; i < SpotsU.Length; i++)
        {
            // SpotLamps is matched to SpotsU by index, so both arrays must keep the same length
            // and order; null means no lamp. A lamp left of its spot faces right, towards it: the
            // first spot at 14 with offset −3 gives a lamp at 11, column 220.
            if (SpotLamps[i] is { } offset)
            {
                lamps.Add((SpotsU[i] + offset, true, offset < 0f));
            }
        }

        for (var i = 0; i < sorted.Length; i++)
        {
            if (i + 1 < sorted.Length)
            {
                var gap = sorted[i + 1] - sorted[i];
                var mid = (sorted[i] + sorted[i + 1]) / 2f;
                // One lamp goes midway between each pair of neighbours, lit only when they are at
                // least 15 units apart. Spots 62 and 78 give a lit lamp at 70; 28 and 39 give a
                // dark one at 33.5.
                lamps.Add((mid, gap >= 15f, i % 3 == 0));
            }
        }

        lamps.Add((2.5f, false, true));
        foreach (var (u, lit, right) in lamps)
        {
            var x = Col(u);
            if (lit)
            {
                // The pool goes down before the lamp so that the pole is painted over it, shifted
                // 10 pixels to the side the lamp faces.
                LightPool(x + (right ? 10 : -10));
            }

            StreetLamp(x, right, lit);
        }

        // Abandoned cars at the far kerb, clear of the landmarks' doors.
        for (var i = 0; i < sorted.Length; i++)
        {
            if (i % 3 == 1)
            {
                continue;
            }

            var side = i % 2 == 0 ? 1f : -1f;
            // Cars stand 8.6 units right of even entries and left of odd ones, and are dropped if
            // that lands within 4 units of a spot. From 14 the car goes to 22.6, which is 5.4 from
            // 28 and stays; from 39 it would go to 47.6, only 2.4 from 50, so there is none.
            var at = sorted[i] + (side * 8.6f);
            if (!NearSpotCentre(sorted, at, 4f))
            {
                Car(Col(at), _rng.Range(0, 3), _rng.Value < 0.5f);
            }
        }
    }

    private static bool NearSpotCentre(float[] sorted, float u, float within)
    {
        foreach (var s in sorted)
        {
            // The comparison is strict: a place exactly at the given distance counts as clear.
            if (MathF.Abs(u - s) < within)
            {
                return true;
            }
        }

        return false;
    }

    // ---------------------------------------------------------------- lamps and lines

    private void StreetLamp(int x, bool right, bool lit) =>
        Prop((right ? "LampRight" : "LampLeft") + (lit ? "Lit" : "Dark"), x);

    /// <summary>Draws a prop of <c>world/props.art</c> with its foot at a column; its lamp anchors become lights.</summary>
    private void Prop(string name, int x)
    {
        foreach (var (anchor, at) in _art.DrawOnto(_p, PropsFile, name, x, Base))
        {
            // The anchor's name alone creates a light, and the match is case-sensitive. The lit
            // flag of StreetLamp only selects which drawing is used.
            if (anchor.StartsWith("lamp", StringComparison.Ordinal))
            {
                AddLamp((int)at.X, (int)at.Y);
            }
        }
    }

    private void PowerLines(float[] sorted)
    {
        var poles = new List<int>();
        for (var u = 6f; u < Width / (float)Ppu; u += _rng.Range(22f, 30f))
        {
            var at = u;
            // Moves a pole right in steps of 1.5 until it is clear: 28 becomes 29.5, then 31. The
            // shift is at most 6 units and is not carried into u, so with strides of at least 22
            // the poles stay in rising order, 16 or more units apart.
            while (NearSpotCentre(sorted, at, 3f))
            {
                at += 1.5f;
            }

            poles.Add(Col(at));
        }

        const int top = 58;
        for (var i = 0; i + 1 < poles.Count; i++)
        {
            for (var k = 0; k < 3; k++)
            {
                // Three wires leave each pole at columns −5, 0 and +5, sagging 12, 14 and 16
                // pixels. They are drawn before the poles, which then cover their ends.
                Wire(poles[i] + (k * 5) - 5, top + 3 + (k % 2), poles[i + 1] + (k * 5) - 5, top + 3 + (k % 2), 12 + (k * 2));
            }
        }

        foreach (var x in poles)
        {
            _p.Rect(x - 1, top, 3, LampFoot - top, 'K');
            _p.VLine(x - 1, top, LampFoot - 1, 'k');
            _p.Rect(x - 8, top + 2, 17, 2, 'k');
            _p.Rect(x - 5, top + 8, 11, 2, 'k');
            foreach (var ix in new[] { x - 6, x, x + 6 })
            {
                _p.Set(ix, top + 1, 'D');
            }

            // A transformer can and staples of old posters.
            _p.Panel(x - 4, top + 14, 8, 10, 'w', 'k');
            _p.HLine(x - 3, x + 2, top + 16, 'D');
            _p.Rect(x - 2, Base - 30, 4, 6, 'D');
            _p.Rect(x - 1, Base - 22, 3, 5, 'L');
            _p.Set(x, Base - 20, 'w');
        }
    }

    /// <summary>A sagging line between two points.</summary>
    private void Wire(int x0, int y0, int x1, int y1, int sag)
    {
        // The ends must lie in different columns, because t divides by this distance.
        var n = Math.Abs(x1 - x0);
        var prevY = y0;
        for (var i = 0; i <= n; i++)
        {
            var t = i / (float)n;
            // The last term is a parabola that is zero at both ends and equals sag at the middle,
            // where t is 0.5. Rows count downwards, so adding it makes the wire hang.
            var y = (int)MathF.Round(y0 + ((y1 - y0) * t) + (4f * sag * t * (1f - t)));
            var x = x0 + (Math.Sign(x1 - x0) * i);
            // Fills the rows between the previous height and this one, so that steep stretches
            // have no gaps.
            _p.VLine(x, Math.Min(prevY, y), Math.Max(prevY, y), 'k');
            prevY = y;
        }
    }

    // ---------------------------------------------------------------- small props

    private void Bin(int x) => Prop("Bin", x);

    private void Hydrant(int x) => Prop("Hydrant", x);

    private void Bags(int x) => Prop("Bags", x);

    private void Bollards(int x) => Prop("Bollards", x);

    private void Tree(int x)
    {
        // A bare street tree in its iron grate.
        var foot = Base + 3;
        _p.Rect(x - 7, foot - 1, 15, 2, 'k');
        _p.Rect(x - 1, foot - 40, 3, 40, 'K');
        _p.VLine(x - 1, foot - 40, foot - 1, 'k');
        // Draws one limb, then two shorter-lived ones from its tip until depth reaches 0. Depth 3
        // gives 15 lines and depth 2 gives 7, so a tree has 37. The rise stays negative at each
        // level, so limbs keep growing upwards.
        void Branch(int bx, int by, int dx, int dy, int depth)
        {
            var ex = bx + dx;
            var ey = by + dy;
            _p.Line(bx, by, ex, ey, 'K');
            if (depth > 0)
            {
                Branch(ex, ey, (dx / 2) + _rng.Range(-4, 5), (dy * 2 / 3) - 2, depth - 1);
                // The second limb bends back against its parent's lean: a dx of −10 gives −5 plus
                // 4 to 8, so −1 to 3. A vertical parent counts as leaning right, as a sign of 0
                // would remove the bend.
                Branch(ex, ey, (dx / 2) - _rng.Range(4, 9) * Math.Sign(dx == 0 ? 1 : dx), (dy / 2) - 3, depth - 1);
            }
        }

        Branch(x, foot - 38, -10, -12, 3);
        Branch(x + 1, foot - 36, 11, -14, 3);
        Branch(x, foot - 40, 1, -18, 2);
    }

    // ---------------------------------------------------------------- cars

    /// <summary>An abandoned car at the far kerb, its wheels on the pavement's edge.</summary>
    private void Car(int centre, int model, bool mirror)
    {
        var colours = new[] { ('r', 'K', 'R'), ('b', 'n', 'B'), ('t', 'r', 'T'), ('D', 'w', 'L'), ('p', 'K', 'P'), ('n', 'N', 'b') };
        var (body, shade, shine) = colours[_rng.Range(0, colours.Length)];
        var len = model == 2 ? 84 : 76;
        // The car is composed on its own small canvas so that it can be outlined and mirrored as a
        // whole. The bumper strip spans columns 1 to len, which leaves one free column on each
        // side for the outline.
        var c = ArtCanvas.New("car", len + 2, 36);
        var foot = 34;
        var roofTop = model == 2 ? 6 : 10;
        var belt = 20;
        // Lower body.
        c.Rect(2, belt, len - 2, foot - 5 - belt, body);
        c.HLine(2, len - 1, belt, shine);
        c.Rect(2, foot - 9, len - 2, 3, shade);
        // Cabin: a van is boxy, a saloon slopes.
        if (model == 2)
        {
            c.Rect(4, roofTop, len - 16, belt - roofTop, body);
            c.Line(len - 12, roofTop, len - 2, belt - 1, body);
            for (var j = roofTop; j < belt; j++)
            {
                c.HLine(len - 12, len - 12 + ((j - roofTop) * 10 / (belt - roofTop)), j, body);
            }
        }
        else
        {
            var front = model == 0 ? 16 : 12;
            var back = model == 0 ? 18 : 8;
            for (var j = roofTop; j < belt; j++)
            {
                var t = (j - roofTop) / (float)(belt - roofTop);
                // The cabin widens from roof to belt, by up to 6 pixels at the back and 8 at the
                // front. For model 0 the roof row runs from column 24 to 52 and the last row above
                // the belt from 18 to 59.
                var l = (int)(back + 6 - (6 * t));
                var r = (int)(len - front - 8 + (8 * t));
                c.HLine(l, r, j, body);
            }
        }

        // Windows.
        var wy0 = roofTop + 2;
        var wy1 = belt - 2;
        var x0 = model == 2 ? 8 : model == 0 ? 25 : 16;
        var x1 = model == 2 ? len - 12 : len - (model == 0 ? 24 : 20);
        var pillar = (x0 + x1) / 2;
        for (var j = wy0; j <= wy1; j++)
        {
            for (var i = x0; i <= x1; i++)
            {
                if (c.Is(i, j, body) && c.Is(i, j - 2, body) && c.IsOpaque(i - 2, j) && c.IsOpaque(i + 2, j))
                {
                    c.Set(i, j, 'N');
                }
            }
        }

        c.VLine(pillar, wy0, wy1, body);
        c.Line(x0 + 3, wy1, x0 + 8, wy0 + 1, 'M');
        if (_rng.Value < 0.5f)
        {
            // A smashed window.
            c.Recolor(pillar + 1, wy0, x1 - pillar, wy1 - wy0 + 1, 'N', 'k');
            c.Recolor(pillar + 1, wy0, x1 - pillar, wy1 - wy0 + 1, 'M', 'k');
            c.Set(pillar + 2, wy0 + 1, 'L');
            c.Set(pillar + 3, wy0 + 2, 'M');
        }

        // Doors, handles, lights, bumpers.
        c.VLine(pillar, belt, foot - 8, shade);
        c.VLine(model == 2 ? len - 18 : x1 + 2, belt, foot - 8, shade);
        c.HLine(pillar - 6, pillar - 4, belt + 3, shine);
        c.HLine(pillar + 4, pillar + 6, belt + 3, shine);
        c.Rect(len - 3, belt + 2, 2, 3, 'L');
        c.Rect(2, belt + 2, 2, 3, 'r');
        c.Rect(1, foot - 9, len, 2, 'K');
        // Wheels in their arches; one tyre is flat.
        foreach (var wx in new[] { 16, len - 15 })
        {
            c.EllipseOnPixel(wx, foot - 8, 8, 6, 'k');
            // The random value is drawn only for the wheel at column 16, since the test stops
            // early for the other one.
            var flat = wx == 16 && _rng.Value < 0.5f;
            c.EllipseOnPixel(wx, foot - 5, 6, flat ? 4 : 5, 'k');
            c.EllipseOnPixel(wx, foot - 5, 3, flat ? 2 : 3, 'w');
            c.Set(wx, foot - 5, 'D');
        }

        c.OutlineShapes(0, 0, c.Width, c.Height, 'k');
        // Rust and dirt.
        c.Speckle(2, belt, len - 2, 8, shade, 0.06f, _rng, body.ToString());
        // Centres the car on its column and puts canvas row 34, the bottom of a full tyre, on
        // street row 186, two below the building fronts.
        _p.Blit(centre - (c.Width / 2), Base + 2 - foot, c, 1f, mirror);
    }
}
