// Long on purpose: the post's frames are drawn by angle (shutters swinging), with the citizen posed in its hatch; one piece of art.
using StreetHoldout.Platform.Content;

namespace StreetHoldout.Game.Content.Art;

/// <summary>
/// The survivors' lookout posts: a plywood cabin on scaffold legs with a shuttered hatch, and the citizen who
/// shoots from it. Both sprites are centred on the hatch, which is the window object's position, so that the
/// citizen still fits the hatch when the game mirrors it to face +x.
/// </summary>
internal static class LookoutPost
{
    /// <summary>How far either post stands from the middle of the view.</summary>
    public const float StandX = 5.5f;

    /// <summary>World y of the hatch's middle; the post's feet are at y −1.2 and its roof at +3.5.</summary>
    public const float HatchY = 1.5f;

    private const int FrameW = 64;
    private const int FrameH = 108;
    private const int Cx = FrameW / 2;
    private const int Cy = FrameH / 2;

    // The hatch opening in frame pixels.
    private const int HoleX = Cx - 15;
    private const int HoleY = Cy - 11;
    private const int HoleW = 30;
    private const int HoleH = 22;
    private const int LeafW = HoleW / 2;

    private const int CitW = 72;
    private const int CitH = 30;

    // Where the frame's hatch starts inside the citizen picture.
    private const int CitHoleX = (CitW / 2) - 15;
    private const int CitHoleY = (CitH / 2) - 11;

    // The rifle's muzzle inside the citizen picture (column, row) in the plain aiming pose.
    private const int MuzzleCol = CitHoleX - 10;
    private const int MuzzleRow = CitHoleY + 10;

    private static readonly Vector2 Centre = new(0.5f, 0.5f);







    public static WindowLook Build(CharacterMaps maps)
    {
        var sketch = Sketch.On;
        var sheet = new SpriteSheetBuilder("Lookout", 1024);
        var frames = new Sprite[6];
        var angles = new[] { 0f, 0f, 40f, 85f, 135f, 180f };
        for (var i = 0; i < frames.Length; i++)
        {
            var k = i;
            if (sketch)
            {
                frames[k] = Sketch.Sprite;
                continue;
            }

            sheet.Add($"Lookout.Frame{i}", FramePicture(angles[i], latched: i == 0).Texture, Centre, ArtPalette.PixelsPerUnit, s => frames[k] = s);
        }

        var poses = new (string Name, int Dx, int Dy, bool Rifle, bool Blink, string[]? Flash, bool Smoke)[]
        {
            ("Aim", 0, 0, true, false, null, false),
            ("Breathe", 0, 1, true, false, null, false),
            ("Blink", 0, 0, true, true, null, false),
            ("Shot", 2, 0, true, false, maps.LookoutPostFlashBig, false),
            ("Recoil", 1, 0, true, false, maps.LookoutPostFlashSmall, true),
            ("Settle", 0, 0, true, false, null, true),
            ("RiseLow", 0, 11, false, false, null, false),
            ("RiseHigh", 0, 4, true, false, null, false),
            // Calmer shots for players who tone flashes down: a small flash, or none.
            ("ShotDim", 2, 0, true, false, maps.LookoutPostFlashSmall, false),
            ("ShotPlain", 2, 0, true, false, null, false),
            ("RecoilPlain", 1, 0, true, false, null, true),
        };
        var citizen = new Dictionary<string, Sprite>();
        foreach (var pose in poses)
        {
            var name = pose.Name;
            if (sketch)
            {
                citizen[name] = Sketch.Sprite;
                continue;
            }

            var picture = CitizenPicture(pose.Dx, pose.Dy, pose.Rifle, pose.Blink, pose.Flash, pose.Smoke, maps);
            sheet.Add($"Lookout.Citizen{name}", picture.Texture, Centre, ArtPalette.PixelsPerUnit, s => citizen[name] = s);
        }

        if (!sketch)
        {
            sheet.Build();
        }

        const string f = WindowLook.FramePath;
        const string c = WindowLook.CitizenPath;
        static PropertyTrack Shown(params Keyframe[] keys) => new(WindowLook.CitizenPath, AnimatedProperty.Active, keys, step: true);
        static SpriteTrack Track(string path, params (float T, Sprite S)[] keys)
        {
            var k = new SpriteKey[keys.Length];
            for (var i = 0; i < keys.Length; i++)
            {
                k[i] = new SpriteKey(keys[i].T, keys[i].S);
            }

            return new SpriteTrack(path, k);
        }

        const float step = 0.09f;
        var closed = new AnimationClip("Window@Closed", 1f, loop: true)
            .WithSprites(Track(f, (0f, frames[0])))
            .WithSprites(Track(c, (0f, citizen["Aim"])))
            .WithTrack(Shown(new Keyframe(0f, 0f)));
        var opening = new AnimationClip("Window@Opening", step * 5, loop: false)
            .WithSprites(Track(f, (0f, frames[1]), (step, frames[2]), (step * 2, frames[3]), (step * 3, frames[4]), (step * 4, frames[5])))
            .WithSprites(Track(c, (0f, citizen["RiseLow"]), (step * 3, citizen["RiseHigh"]), (step * 4, citizen["Aim"])))
            .WithTrack(Shown(new Keyframe(0f, 0f), new Keyframe(step * 2, 1f)));
        var idle = new AnimationClip("Window@OpenIdle", 2.4f, loop: true)
            .WithSprites(Track(f, (0f, frames[5])))
            .WithSprites(Track(c, (0f, citizen["Aim"]), (0.9f, citizen["Breathe"]), (1.7f, citizen["Aim"]), (2.1f, citizen["Blink"]), (2.22f, citizen["Aim"])))
            .WithTrack(Shown(new Keyframe(0f, 1f)));
        var fire = new AnimationClip("Window@Fire", 0.25f, loop: false)
            .WithSprites(Track(f, (0f, frames[5])))
            .WithSprites(Track(c, (0f, citizen["Shot"]), (0.06f, citizen["Recoil"]), (0.14f, citizen["Settle"])))
            .WithTrack(Shown(new Keyframe(0f, 1f)))
            .WithEndEvent("OnFireComplete");
        var closing = new AnimationClip("Window@Closing", step * 5, loop: false)
            .WithSprites(Track(f, (0f, frames[5]), (step, frames[4]), (step * 2, frames[3]), (step * 3, frames[2]), (step * 4, frames[0])))
            .WithSprites(Track(c, (0f, citizen["RiseHigh"]), (step, citizen["RiseLow"])))
            .WithTrack(Shown(new Keyframe(0f, 1f), new Keyframe(step * 2, 0f)));

        var anim = new AnimatorController("Window")
            .State("Closed", closed)
            .State("Opening", opening, next: "OpenIdle")
            .State("OpenIdle", idle)
            .State("Fire", fire, next: "OpenIdle")
            .State("Closing", closing, next: "Closed")
            .Trigger("Open", "Opening", "Closed")
            .Trigger("Fire", "Fire", "OpenIdle")
            .Trigger("Close", "Closing", "OpenIdle", "Fire");
        anim.Validate();

        return new WindowLook
        {
            Animations = anim,
            Portrait = frames[0],
            MuzzleOffset = new Vector2((MuzzleCol + 0.5f - (CitW / 2f)) / ArtPalette.PixelsPerUnit, ((CitH / 2f) - MuzzleRow - 0.5f) / ArtPalette.PixelsPerUnit),
            LabelOffset = new Vector2(0f, -(LabelRow + (LabelH / 2f) - Cy) / ArtPalette.PixelsPerUnit),
            ReducedFlashes = new Dictionary<Sprite, Sprite> { [citizen["Shot"]] = citizen["ShotDim"] },
            NoFlashes = new Dictionary<Sprite, Sprite> { [citizen["Shot"]] = citizen["ShotPlain"], [citizen["Recoil"]] = citizen["RecoilPlain"] },
        };
    }

    // ---------------------------------------------------------------- the post

    private const int LabelRow = HoleY + HoleH + 6;
    private const int LabelH = 9;

    /// <summary>The post with its shutters at an angle: 0 shut, 180 folded back flat against the cabin.</summary>
    private static PixelCanvas FramePicture(float angle, bool latched)
    {
        var p = ArtCanvas.New("LookoutFrame", FrameW, FrameH);
        var roofTop = Cy - 40;
        var cabinTop = roofTop + 8;
        var cabinBottom = Cy + 29;
        var cabinL = Cx - 27;
        var cabinR = Cx + 26;

        // A rag of a flag on a pole.
        p.VLine(cabinR - 6, roofTop - 13, roofTop, 'k');
        p.Map(cabinR - 5, roofTop - 12, ["RRRRRrr", "RRRRrrr.", "RRRrr.r", "rrr....", "r......"]);

        Legs(p, cabinL, cabinR, cabinBottom);

        // Plywood cabin: sheets of boards, corner posts, nails.
        p.Rect(cabinL, cabinTop, cabinR - cabinL + 1, cabinBottom - cabinTop, 't');
        for (var x = cabinL + 4; x < cabinR; x += 8)
        {
            p.VLine(x, cabinTop, cabinBottom - 1, 'r');
            p.VLine(x + 1, cabinTop, cabinBottom - 1, 'T');
        }

        p.HLine(cabinL, cabinR, Cy - 3 + 20, 'r');
        p.Rect(cabinL, cabinTop, cabinR - cabinL + 1, 2, 'r');
        p.HLine(cabinL, cabinR, cabinTop + 2, 'K');
        for (var x = cabinL + 2; x < cabinR; x += 8)
        {
            p.Set(x, cabinTop + 3, 'k');
            p.Set(x, cabinBottom - 3, 'k');
        }

        p.Rect(cabinL, cabinTop, 3, cabinBottom - cabinTop, 'T');
        p.Rect(cabinR - 2, cabinTop, 3, cabinBottom - cabinTop, 'T');
        p.VLine(cabinL + 2, cabinTop, cabinBottom - 1, 'r');
        p.VLine(cabinR, cabinTop, cabinBottom - 1, 'r');
        p.Box(cabinL - 1, cabinTop - 1, cabinR - cabinL + 3, cabinBottom - cabinTop + 2, 'k');

        // Sandbags stacked along the front below the hatch.
        for (var row = 0; row < 2; row++)
        {
            var y = cabinBottom - 6 - (row * 5);
            for (var x = cabinL + 1 + (row * 4); x < cabinR - 4; x += 9)
            {
                p.EllipseOnPixel(x + 4, y + 2, 4, 2, 'T');
                p.HLine(x + 1, x + 7, y + 4, 't');
                p.RingOnPixel(x + 4, y + 2, 4, 2, 'k');
                p.Set(x + 3, y + 1, 'W');
            }
        }

        // The board where the count of bullets is chalked.
        p.Panel(Cx - 9, LabelRow, 18, LabelH, 'k', 'K');
        p.HLine(Cx - 9, Cx + 8, LabelRow + LabelH, 'r');
        p.Set(Cx - 8, LabelRow + 1, 'D');
        p.Set(Cx + 7, LabelRow + 1, 'D');

        // Corrugated tin roof with an overhang.
        for (var j = 0; j < 8; j++)
        {
            var inset = Math.Max(0, 6 - (j * 2));
            var l = cabinL - 3 + inset;
            var r = cabinR + 3 - inset;
            for (var x = l; x <= r; x++)
            {
                p.Set(x, roofTop + j, (x % 3) == 0 ? 'K' : j < 3 ? 'D' : 'w');
            }
        }

        p.HLine(cabinL + 3, cabinR - 3, roofTop, 'k');
        p.HLine(cabinL - 2, cabinR + 2, roofTop + 6, 'L');
        p.HLine(cabinL - 3, cabinR + 3, roofTop + 7, 'k');
        p.Line(cabinL - 3, roofTop + 7, cabinL + 3, roofTop, 'k');
        p.Line(cabinR + 3, roofTop + 7, cabinR - 3, roofTop, 'k');
        p.HLine(cabinL, cabinR, roofTop + 8, 'K');

        // The hatch: a heavy frame, the dark room behind it with a bare bulb, and a thick sill.
        p.Rect(HoleX - 2, HoleY - 2, HoleW + 4, HoleH + 4, 'k');
        p.Rect(HoleX, HoleY, HoleW, HoleH, 'k');
        p.Dither(HoleX, HoleY, HoleW, 6, 'K', 5);
        p.VLine(HoleX + HoleW - 5, HoleY, HoleY + 2, 'K');
        p.Set(HoleX + HoleW - 5, HoleY + 3, 'y');
        p.HLine(HoleX - 3, HoleX + HoleW + 2, HoleY - 3, 'T');
        p.HLine(HoleX - 3, HoleX + HoleW + 2, HoleY - 4, 'k');
        p.Rect(HoleX - 4, HoleY + HoleH, HoleW + 8, 3, 't');
        p.HLine(HoleX - 4, HoleX + HoleW + 3, HoleY + HoleH, 'T');
        p.HLine(HoleX - 4, HoleX + HoleW + 3, HoleY + HoleH + 3, 'k');
        p.VLine(HoleX - 5, HoleY + HoleH, HoleY + HoleH + 3, 'k');
        p.VLine(HoleX + HoleW + 4, HoleY + HoleH, HoleY + HoleH + 3, 'k');

        Leaf(p, HoleX, +1, angle);
        Leaf(p, HoleX + HoleW - 1, -1, angle);
        if (latched)
        {
            // The bar across both shutters, in its brackets.
            p.Rect(HoleX - 3, Cy - 1, HoleW + 6, 3, 'D');
            p.HLine(HoleX - 3, HoleX + HoleW + 2, Cy - 1, 'L');
            p.HLine(HoleX - 3, HoleX + HoleW + 2, Cy + 2, 'k');
            p.Box(HoleX - 4, Cy - 2, 3, 5, 'k');
            p.Box(HoleX + HoleW + 1, Cy - 2, 3, 5, 'k');
        }
        else if (angle < 1f)
        {
            // Unlatched: the bar leans against the post.
            p.Line(HoleX - 3, Cy + 14, HoleX + 1, Cy - 8, 'D');
            p.Line(HoleX - 2, Cy + 14, HoleX + 2, Cy - 8, 'k');
        }

        return p;
    }

    /// <summary>
    /// One shutter leaf hinged at a column of the hatch; <paramref name="dir"/> points from the hinge across the
    /// hatch. Seen from the front, a leaf swinging out narrows, turns edge-on, then folds back beside the hatch,
    /// its free edge looking taller as it comes nearer.
    /// </summary>
    private static void Leaf(PixelCanvas p, int hinge, int dir, float angle)
    {
        var rad = angle * MathF.PI / 180f;
        var reach = LeafW * MathF.Cos(rad);
        var grow = 3f * MathF.Sin(rad);
        var span = Math.Max(1, (int)MathF.Round(MathF.Abs(reach)));
        var side = reach >= 0 ? dir : -dir;
        var outer = angle > 90f;
        for (var i = 0; i < span; i++)
        {
            var t = span == 1 ? 1f : i / (float)(span - 1);
            var e = (int)MathF.Round(grow * t);
            var x = hinge + (side * i);
            var y0 = HoleY - e;
            var y1 = HoleY + HoleH - 1 + e;
            // Planks in the leaf's own measure, so they squeeze as it turns.
            var u = (int)(t * (LeafW - 1));
            var edge = i == span - 1 || i == 0;
            char c;
            if (span <= 2)
            {
                c = 'L';
            }
            else if (outer)
            {
                c = u % 5 == 4 ? 'k' : u % 5 == 0 ? 'w' : 'K';
            }
            else
            {
                c = u % 5 == 4 ? 'K' : u % 5 == 0 ? 'L' : angle > 20f ? 'w' : 'D';
            }

            p.VLine(x, y0, y1, c);
            p.Set(x, y0, 'k');
            p.Set(x, y1, 'k');
            if (edge && span > 2)
            {
                p.VLine(x, y0, y1, 'k');
            }

            // A Z brace across the boards, and the bullet holes it took.
            if (span > 2)
            {
                var braceY = y0 + 3 + (int)((1f - t) * (y1 - y0 - 6));
                p.Set(x, y0 + 3, outer ? 'w' : 'T');
                p.Set(x, y1 - 3, outer ? 'w' : 'T');
                p.Set(x, braceY, outer ? 'w' : 'T');
                if (!outer && (u == 5 || u == 9) && i % 2 == 0)
                {
                    p.Set(x, y0 + 7 + u, 'k');
                }
            }
        }

        // Hinges.
        p.Rect(hinge - 1, HoleY + 2, 2, 2, 'k');
        p.Rect(hinge - 1, HoleY + HoleH - 4, 2, 2, 'k');
    }

    private static void Legs(PixelCanvas p, int left, int right, int top)
    {
        var foot = FrameH - 1;
        int[] poles = [left + 2, right - 3];
        // Cross braces and a ledger between the scaffold tubes.
        p.Line(poles[0] + 2, top + 2, poles[1] - 1, foot - 4, 'w');
        p.Line(poles[1] - 1, top + 2, poles[0] + 2, foot - 4, 'w');
        p.Line(poles[0] + 2, top + 3, poles[1] - 1, foot - 3, 'k');
        p.Line(poles[1] - 1, top + 3, poles[0] + 2, foot - 3, 'k');
        p.Rect(poles[0], top + 12, poles[1] - poles[0] + 2, 2, 'D');
        p.HLine(poles[0], poles[1] + 1, top + 14, 'k');
        foreach (var x in poles)
        {
            p.Rect(x - 1, top, 4, foot - top, 'k');
            p.VLine(x, top, foot - 1, 'L');
            p.VLine(x + 1, top, foot - 1, 'D');
            p.Rect(x - 2, foot - 1, 6, 2, 'k');
            p.Rect(x - 1, top + 12, 4, 2, 'w');
        }

        // A ladder up to the trapdoor.
        var lx = right - 18;
        p.VLine(lx, top - 2, foot, 'k');
        p.VLine(lx + 6, top - 2, foot, 'k');
        p.VLine(lx + 1, top - 2, foot, 'T');
        p.VLine(lx + 5, top - 2, foot, 'T');
        for (var y = top + 1; y < foot; y += 4)
        {
            p.HLine(lx + 1, lx + 5, y, 't');
        }

        // Sandbags and wire at the foot.
        foreach (var (bx, rows) in new[] { (left - 3, 3), (right - 12, 2), (left + 14, 1) })
        {
            for (var r = 0; r < rows; r++)
            {
                var y = foot - 4 - (r * 4);
                for (var i = 0; i < rows - r + 1; i++)
                {
                    var x = bx + (r * 4) + (i * 8);
                    p.EllipseOnPixel(x + 4, y + 1, 4, 2, 'T');
                    p.HLine(x + 1, x + 7, y + 3, 't');
                    p.RingOnPixel(x + 4, y + 1, 4, 2, 'k');
                }
            }
        }

        // Barbed wire strung low between the bags.
        for (var x = left + 22; x < right - 20; x++)
        {
            p.Set(x, foot - 5 + ((x / 2) % 2), 'D');
            if (x % 4 == 0)
            {
                p.Set(x, foot - 7, 'D');
                p.Set(x, foot - 3, 'D');
            }
        }
    }

    // ---------------------------------------------------------------- the citizen

    private static PixelCanvas CitizenPicture(int dx, int dy, bool rifle, bool blink, string[]? flash, bool smoke, CharacterMaps maps)
    {
        var p = ArtCanvas.New("LookoutCitizen", CitW, CitH);
        var ox = CitHoleX + dx;
        var oy = CitHoleY + dy;
        // Rifle at the cheek: barrel row at MuzzleRow, the stock tucked into the right shoulder.
        var rx = MuzzleCol + dx;
        var ry = MuzzleRow + dy - 3;

        Torso(p, ox, oy);
        p.Map(ox + 12, oy + 1, blink ? maps.LookoutPostHeadBlink : maps.LookoutPostHead);
        if (rifle)
        {
            // The trigger arm under the stock, elbow out.
            p.Map(rx + 23, ry + 4, ["..kbbbbk.", ".kbbbbbbk", "kSSkbbbnk", "kSSkknnk.", ".kk..kk.."]);
            p.Map(rx, ry, maps.LookoutPostRifle);
            // The front arm reaching along the handguard.
            p.Map(rx + 10, ry + 4, ["kSSk.......", "kSSkbbbbk..", ".kkbBbbbbbk", "...kkbbbbbk", "......kkkk."]);
        }
        else
        {
            // Hands on the sill, pulling up.
            p.Map(ox + 6, oy + 14, ["kSSk", "kSSk", ".kk."]);
        }

        if (flash != null)
        {
            p.Map(rx - 11, MuzzleRow + dy - 3, flash);
        }

        if (smoke)
        {
            p.Map(rx - 6, MuzzleRow + dy - 6, maps.LookoutPostSmoke);
        }

        // Only the hatch shows the figure; the rifle and its flash reach out past the left side of it.
        for (var y = 0; y < CitH; y++)
        {
            for (var x = 0; x < CitW; x++)
            {
                var inHole = x >= CitHoleX && x < CitHoleX + HoleW && y >= CitHoleY && y < CitHoleY + HoleH;
                var outLeft = x < CitHoleX && y >= MuzzleRow - 8 && y <= MuzzleRow + 8 && y < CitHoleY + HoleH;
                if (!inHole && !outLeft)
                {
                    p.Erase(x, y);
                }
            }
        }

        return p;
    }

    private static void Torso(PixelCanvas p, int ox, int oy)
    {
        // A padded jacket, hunched into the aim.
        for (var j = 9; j < 30; j++)
        {
            var l = ox + 13 - Math.Min(j - 9, 4);
            var r = ox + 27 + Math.Min((j - 9) / 2, 2);
            p.HLine(l, r, oy + j, 'b');
            p.Set(l, oy + j, 'k');
            p.Set(r, oy + j, 'k');
        }

        p.HLine(ox + 13, ox + 27, oy + 9, 'k');
        p.HLine(ox + 14, ox + 26, oy + 10, 'B');
        p.HLine(ox + 13, ox + 18, oy + 11, 'B');
        // The far side of the body in shadow, a seam down the front, a patch pocket.
        for (var j = 12; j < 30; j++)
        {
            var r = ox + 27 + Math.Min((j - 9) / 2, 2);
            p.HLine(r - 4, r - 1, oy + j, 'n');
        }

        p.VLine(ox + 19, oy + 12, oy + 29, 'n');
        p.Set(ox + 20, oy + 14, 'L');
        p.Set(ox + 20, oy + 18, 'L');
        p.Rect(ox + 13, oy + 19, 4, 3, 'n');
        p.HLine(ox + 13, ox + 16, oy + 19, 'k');
    }
}
