// Long on purpose: one rig posed for every state of the player (idle, fire, reload, turn, panic, run); the poses share its parts.
using StreetHoldout.Platform.Content;

namespace StreetHoldout.Game.Content.Art.Characters;

/// <summary>
/// The player: a survivor in a leather jacket and a red headband with a pump shotgun fed from a box magazine,
/// facing left. The gun is drawn from parts along its own axis so that recoil and reload can tilt it cleanly.
/// </summary>
internal sealed class Player
{
    // The canvas is wider than the body so the barrel fits in front of it.
    private const int W = 48, H = 48;



    private static readonly Shades Wood = new('T', 't', 'K');
    private static readonly Shades Metal = new('L', 'D', 'w');
    private static readonly Shades DarkMetal = new('D', 'w', 'K');

    /// <summary>
    /// Built once and reused for all the frames. Its hooks are closures over this Player, so what
    /// they paint depends on _gun and _turnedHead at the moment Draw runs.
    /// </summary>
    private readonly Figure _fig;
    private readonly string[] _mirroredHead;
    /// <summary>
    /// The figure's hooks receive only a painter, a pose and a frame, so the gun reaches them
    /// through this field. Render replaces it before each Draw; two renders on the same Player must
    /// not overlap.
    /// </summary>
    private Gun _gun = new(Vector2.Zero, 0f);
    private bool _turnedHead;

    /// <summary>
    /// The hooks below are only stored here and run later, inside Figure.Draw, which calls them in
    /// the order Behind, OnTorso, OnHead.
    /// </summary>
    private Player(CharacterMaps maps)
    {
        // Made once, because the map is the same for each turned frame. It is drawn at the same
        // anchor (4, 9) as the normal head, so the two stay on the same neck.
        _mirroredHead = Mirror(maps.PlayerHeadMap);
        _fig = new Figure
        {
            Head = maps.PlayerHeadMap,
            HeadAx = 4,
            HeadAy = 9,
            Skin = Humans.Skin,
            Top = new('y', 'T', 't'),
            Sleeve = new('y', 'T', 't'),
            Cuff = new('y', 'T', 't'),
            Hands = Humans.Skin,
            Legs = new('b', 'n', 'K'),
            Shoes = new('w', 'K', 'k'),
            Thigh = 10.5f,
            Shin = 10f,
            UpperArm = 6.5f,
            Forearm = 6.5f,
            ThighR = 2f,
            ShinR = 1.7f,
            UpperArmR = 1.7f,
            ForearmR = 1.4f,
            HandR = 1.3f,
            HipR = 3.5f,
            ChestR = 4.6f,
            Behind = (g, p, f) =>
            {
                // Behind runs before any limb or torso is painted, so a slung gun ends up covered
                // by the body.
                if (_gun.Slung)
                {
                    DrawGun(g, _gun);
                }
            },
            OnTorso = (g, p, f) =>
            {
                // An open jacket over a dark shirt, a belt with a pouch for spare magazines.
                g.Capsule(Figure.OnBody(p, 3f, -2.6f), Figure.OnBody(p, 11f, -3.2f), 1f, 1f, new('D', 'w', 'K'));
                // OnBody takes pixels up from the hip, then pixels toward the face. The belt
                // therefore sits 1.5 above the hip and spans 3 to either side, and it leans with
                // the torso.
                g.Capsule(Figure.OnBody(p, 1.5f, -3f), Figure.OnBody(p, 1.5f, 3f), 0.8f, 0.8f, Shades.Flat('K'));
                g.Px(Figure.OnBody(p, 1.5f, -2f), 'y');
                g.Disc(Figure.OnBody(p, 0.5f, 2.5f), 1.5f, new('T', 't', 'K'));
            },
            OnHead = (g, p, f) =>
            {
                // Figure.Draw has already painted the normal head by now; the mirrored one goes on
                // top of it, without a head angle.
                if (_turnedHead)
                {
                    g.Map(p.Head, _mirroredHead, 4, 9);
                }

                // A held gun is drawn here, after torso and head but before the near arm. The near
                // hand then closes over the pump, while the far hand, painted earlier, lies under
                // the grip.
                if (!_gun.Slung)
                {
                    DrawGun(g, _gun);
                }
            },
        };
    }

    /// <summary>Where the gun is and what state its parts are in, for one frame.</summary>
    private sealed record Gun(Vector2 Grip, float Angle, float Rack = 0f, bool Mag = true, Vector2? LooseMag = null, float LooseMagAngle = 0f, bool Slung = false)
    {
        /// <summary>Toward the muzzle.</summary>
        public Vector2 Dir => new(-MathF.Cos(Angle * MathF.PI / 180f), MathF.Sin(Angle * MathF.PI / 180f));

        /// <summary>The gun's "up" (the side of its sights).</summary>
        public Vector2 Up => new(Dir.Y, -Dir.X);

        /// <summary>
        /// Turns gun coordinates into figure coordinates. At angle 0, Dir is (-1, 0) and Up is (0,
        /// 1), so At(10, 2) is 10 left of the grip and 2 above it. A positive angle raises the
        /// muzzle: at 90, Dir is (0, 1).
        /// </summary>
        public Vector2 At(float along, float up) => Grip + (Dir * along) + (Up * up);

        /// <summary>
        /// One pixel beyond the end point of the barrel capsule in DrawGun (16.5) and at the same
        /// height, 1.9; move them together.
        /// </summary>
        public Vector2 Muzzle => At(17.5f, 1.9f);

        /// <summary>
        /// Rack slides the pump back toward the grip: 3.5 moves it from 10 to 6.5. DrawGun and the
        /// poses both read this point, which keeps the near hand on the moving part.
        /// </summary>
        public Vector2 Pump => At(10f - Rack, 0.3f);
    }

    public static PlayerLook Build(Particles fx, CharacterMaps maps)
    {
        var p = new Player(maps);
        var idle = new Texture[4];
        // Up and back down, so the loop has no jump. Stance halves the value, which makes the
        // chest rise half a pixel at most.
        float[] breath = [0f, 0.5f, 1f, 0.5f];
        for (var i = 0; i < 4; i++)
        {
            idle[i] = p.Aim($"Player@Idle#{i}", breath[i], 0f, 0f, 0f);
        }

        // The numbers are breath, kick, back and rack. Recoil peaks in the second frame, the pump
        // is pulled back in the third as the barrel drops, and the resting idle frame ends the
        // clip so that the return to idle does not jump.
        var fire = new[]
        {
            p.Aim("Player@Fire#0", 0f, 10f, 2f, 0f, lean: 1f),
            p.Aim("Player@Fire#1", 0f, 14f, 2.5f, 0f, lean: 1.5f),
            p.Aim("Player@Fire#2", 0f, 6f, 1f, 3.5f, lean: 0.5f),
            p.Aim("Player@Fire#3", 0f, 2f, 0.5f, 1f),
            idle[0],
        };
        var reload = p.ReloadFrames();
        var turn = p.TurnFrames();
        var panic = p.PanicFrames();
        var run = p.RunFrames();
        // Each time list holds one start time per frame of its clip, so adding a frame means
        // adding a time. Fire, Reload and Turn hand over to Idle by name; the other clips loop.
        var kit = new Kit("Player", PlayerLook.BodyPath, FigureLight.None)
            .Clip("Player@Idle", idle, [0f, 0.3f, 0.6f, 0.9f], 1.2f, loop: true)
            .Clip("Player@Fire", fire, [0f, 0.04f, 0.12f, 0.22f, 0.32f], 0.4f, endEvent: "OnFireEnd", next: "Player@Idle")
            .Clip("Player@Reload", reload, [0f, 0.12f, 0.24f, 0.38f, 0.52f, 0.64f, 0.76f, 0.88f], 1f, endEvent: "OnReloadEnd", next: "Player@Idle")
            .Clip("Player@Turn", turn, [0f, 0.07f, 0.14f], 0.2f, next: "Player@Idle")
            .Even("Player@Panic", panic, 12f, loop: true)
            .Even("Player@Run", run, 12f, loop: true);
        var c = kit.Build(out var portrait);
        c.Validate();

        var (sign, signAnim) = PanicSign.Build(maps);
        // The muzzle offset comes from the resting aim alone, so breath and recoil do not move it.
        // In art pixels it is (-21, 31.4): chest (-0.5, 33), grip (-3.5, 29.5), then 17.5 left and
        // 1.9 up. The division turns that into world units.
        return new PlayerLook
        {
            Animations = c,
            Portrait = portrait,
            MuzzleOffset = p.MuzzleAtRest / ArtPalette.PixelsPerUnit,
            MuzzleFlash = fx.MuzzleFlash,
            MuzzleFlashReduced = fx.MuzzleFlashReduced,
            MuzzleSmoke = fx.MuzzleSmoke,
            ShellCasing = fx.ShellCasing,
            SkillFlame = fx.SkillFlame,
            PanicSignAnimations = signAnim,
            PanicSign = sign,
        };
    }

    /// <summary>The muzzle in the resting aim, in art pixels from the feet.</summary>
    private Vector2 MuzzleAtRest => AimGun(0f, 0f, 0f, 0f).Muzzle;

    /// <summary>The firing stance: feet apart, stock at the shoulder, barrel level.</summary>
    private static Pose Stance(float breath, float lean)
    {
        // Positive lean tips the player backward, to the right, more at each joint: a lean of 1
        // moves the hip 0.3, the chest 1.3 and the head 1.8. The feet stay put and the knees are
        // solved to fit.
        var hip = new Vector2(0.5f + (lean * 0.3f), 20.5f);
        var chest = hip + new Vector2(-1f + lean, 12.5f + breath * 0.5f);
        // The hands are left at the origin, by the feet, so a caller that draws this pose has to
        // place both first.
        return new Pose
        {
            Hip = hip,
            Chest = chest,
            Head = chest + new Vector2(-1f + (lean * 0.5f), 1.5f),
            FootN = new Vector2(-4.5f, 2f),
            FootF = new Vector2(4f, 2f),
            ToeF = -5f,
        };
    }

    /// <summary>
    /// Hangs the gun from the chest of the same stance, so breath and lean must match those of the
    /// pose it is drawn with. Kick is the angle in degrees and also lifts the grip: 14 degrees adds
    /// 1.12 pixels. Back pushes the gun toward the shoulder.
    /// </summary>
    private Gun AimGun(float breath, float kick, float back, float rack, float lean = 0f)
    {
        var chest = Stance(breath, lean).Chest;
        return new Gun(chest + new Vector2(-3f + back, -3.5f + (kick * 0.08f)), kick, rack);
    }

    private Texture Aim(string name, float breath, float kick, float back, float rack, float lean = 0f)
    {
        var pose = Stance(breath, lean);
        var gun = AimGun(breath, kick, back, rack, lean);
        // Both hands are placed from the gun, and the elbows are left unpinned for the figure to
        // solve, so the arms follow recoil and racking by themselves.
        pose.HandF = gun.At(-0.5f, -1.2f);
        pose.HandN = gun.Pump + (gun.Up * -0.8f);
        pose.HeadAngle = 0f;
        return Render(name, pose, gun);
    }

    private Texture Render(string name, Pose pose, Gun gun, bool turnedHead = false, int w = W)
    {
        // Must come before Draw, whose hooks read both fields.
        _gun = gun;
        _turnedHead = turnedHead;
        var g = new Painter(w, H);
        _fig.Draw(g, pose, Frame.Plain);
        // Only a gun with a loose magazine gets here. It is painted after the whole figure, so it
        // lies over the hand that holds it.
        if (gun.LooseMag is { } at)
        {
            Magazine(g, at, gun.LooseMagAngle);
        }

        return g.Finish(name);
    }

    /// <summary>
    /// Reload, one second: tip the gun, pull the magazine and drop it, take a new one from the belt, seat it,
    /// rack the pump.
    /// </summary>
    private Texture[] ReloadFrames()
    {
        // Within this method, Frame means this local function, not the Frame class. The far hand
        // stays on the grip, while the near hand goes wherever the step needs it.
        Texture Frame(string n, float tilt, Vector2 hand, float rack = 0f, bool mag = true, Vector2? loose = null, float looseAngle = 0f)
        {
            var pose = Stance(0f, 0f);
            var gun = new Gun(pose.Chest + new Vector2(-3f, -4f), tilt, rack, mag, loose, looseAngle);
            pose.HandF = gun.At(-0.5f, -1.2f);
            pose.HandN = hand;
            return Render("Player@Reload#" + n, pose, gun);
        }

        // A gun at the 20 degree tilt, used only to find the magazine's place, about (-7.5, 27.3).
        // The steps below share that point, including those tilted 15 degrees.
        var probe = new Gun(Stance(0f, 0f).Chest + new Vector2(-3f, -4f), 20f);
        var well = probe.At(3.2f, -3f);
        // Mag and loose are independent: a step that shows a loose magazine must also pass mag:
        // false, or two appear. When the hand carries one, it stays 1.5 pixels below the
        // magazine's top. The last two steps build a second gun to find the pump, and its tilt and
        // rack must equal the step's own.
        return
        [
            Frame("0", 20f, well + new Vector2(0f, -1.5f)),
            Frame("1", 20f, well + new Vector2(0.5f, -5f), mag: false, loose: well + new Vector2(0.5f, -3.5f), looseAngle: 20f),
            Frame("2", 15f, new Vector2(-2f, 19f), mag: false, loose: well + new Vector2(1.5f, -11f), looseAngle: 60f),
            Frame("3", 15f, new Vector2(1f, 20f), mag: false),
            Frame("4", 20f, well + new Vector2(0.5f, -6f), mag: false, loose: well + new Vector2(0.5f, -4.5f), looseAngle: 20f),
            Frame("5", 20f, well + new Vector2(0f, -2f)),
            Frame("6", 5f, new Gun(Stance(0f, 0f).Chest + new Vector2(-3f, -4f), 5f, 3.5f).Pump + new Vector2(0f, -0.8f), rack: 3.5f),
            Frame("7", 0f, new Gun(Stance(0f, 0f).Chest + new Vector2(-3f, -4f), 0f).Pump + new Vector2(0f, -0.8f)),
        ];
    }

    /// <summary>The quick twist: the gun swings up to the chest, the head looks the other way, and back.</summary>
    private Texture[] TurnFrames()
    {
        // Squeeze draws the feet together, from 2.5 either side to 1 at the peak value of 1.5. The
        // gun is built after the chest has shifted, so it moves along.
        Texture Frame(string n, float angle, float squeeze, bool turned)
        {
            var pose = Stance(0f, 0f);
            pose.FootN = new Vector2(-2.5f + squeeze, 2f);
            pose.FootF = new Vector2(2.5f - squeeze, 2f);
            pose.Chest += new Vector2(1f, 0f);
            pose.Head += new Vector2(1f, 0f);
            var gun = new Gun(pose.Chest + new Vector2(-3.5f, -5f), angle);
            pose.HandF = gun.At(-0.5f, -1.2f);
            pose.HandN = gun.At(7f, -0.5f);
            return Render("Player@Turn#" + n, pose, gun, turned);
        }

        return [Frame("0", 45f, 0.5f, false), Frame("1", 80f, 1.5f, true), Frame("2", 45f, 0.5f, true)];
    }

    /// <summary>Panic: crouched low, both hands clamped on the head, the gun slung on the back, shaking.</summary>
    private Texture[] PanicFrames()
    {
        var frames = new Texture[4];
        // Uneven offsets make the tremble irregular. They enter at the hip and carry through chest
        // and head, while the feet stay planted.
        float[] shake = [-0.7f, 0.7f, -0.4f, 0.9f];
        for (var i = 0; i < 4; i++)
        {
            var hip = new Vector2(2.5f + shake[i], 14f);
            var chest = hip + new Vector2(-4f, 11f);
            var head = chest + new Vector2(-2f, 1f - (i % 2 * 0.5f));
            // The elbows are pinned above the hands, because the solver's usual bend would put
            // them down and back. A pinned joint bypasses the limb lengths, so keep these offsets
            // plausible when moving a hand.
            var pose = new Pose
            {
                Hip = hip,
                Chest = chest,
                Head = head,
                FootN = new Vector2(-4f, 2f),
                FootF = new Vector2(4f, 2f),
                HandN = head + new Vector2(-2f + (shake[i] * 0.5f), 9f),
                HandF = head + new Vector2(1.5f, 9.5f),
                ElbowN = head + new Vector2(1f, 13f),
                ElbowF = head + new Vector2(4f, 12f),
            };
            // At 115 degrees the muzzle points up and a little backward. Slung moves the drawing
            // to the Behind hook, which leaves both hands free.
            var gun = new Gun(chest + new Vector2(4.5f, -6f), 115f, Slung: true);
            frames[i] = Render($"Player@Panic#{i}", pose, gun);
        }

        return frames;
    }

    /// <summary>Running left with the gun held across the chest, muzzle up.</summary>
    private Texture[] RunFrames()
    {
        // The bob repeats every three frames and the legs every six, giving one rise and fall per
        // step.
        float[] bob = [-1f, 0f, 1f, -1f, 0f, 1f];
        float[] nearX = [-7f, -3f, 2f, 6f, 2f, -4f];
        float[] nearY = [2f, 2f, 2.5f, 5f, 8f, 5f];
        float[] nearToe = [15f, 0f, -20f, -40f, -20f, 10f];
        var frames = new Texture[6];
        for (var i = 0; i < 6; i++)
        {
            // The far leg uses the near leg's tables half a cycle later: in frame 0 the near foot
            // is at x -7 and the far foot at 6, taken from entry 3.
            var j = (i + 3) % 6;
            var hip = new Vector2(1f, 20f + bob[i]);
            var chest = hip + new Vector2(-4f, 11.5f);
            var pose = new Pose
            {
                Hip = hip,
                Chest = chest,
                Head = chest + new Vector2(-2f, 1.5f),
                FootN = new Vector2(nearX[i], nearY[i]),
                FootF = new Vector2(nearX[j], nearY[j]),
                ToeN = nearToe[i],
                ToeF = nearToe[j],
            };
            // The chest already carries the bob, so the extra half makes the gun swing 1.5 times
            // as far as the body.
            var gun = new Gun(chest + new Vector2(-2f, -5f + (bob[i] * 0.5f)), 35f);
            pose.HandF = gun.At(-0.5f, -1.2f);
            pose.HandN = gun.At(8f, -0.8f);
            frames[i] = Render($"Player@Run#{i}", pose, gun);
        }

        return frames;
    }

    /// <summary>Draws the shotgun from parts along its axis: stock, grip, receiver, magazine, barrel, pump.</summary>
    private static void DrawGun(Painter g, Gun gun)
    {
        // Later parts cover earlier ones: the receiver hides the top of the magazine, and the pump
        // wraps the tube under the barrel.
        g.Capsule(gun.At(-1.5f, 0.8f), gun.At(-8f, -1.2f), 1.5f, 2f, Wood);
        g.Capsule(gun.At(0f, 0f), gun.At(-1f, -2.8f), 1f, 1f, Wood);
        if (gun.Mag)
        {
            Magazine(g, gun.At(3.2f, -0.8f), gun.Angle);
        }

        g.Capsule(gun.At(-0.5f, 1.2f), gun.At(5.5f, 1.2f), 1.8f, 1.8f, DarkMetal);
        g.Capsule(gun.At(5f, 1.9f), gun.At(16.5f, 1.9f), 0.9f, 0.9f, Metal);
        g.Capsule(gun.At(5f, 0.3f), gun.At(14f, 0.3f), 0.7f, 0.7f, DarkMetal);
        g.Capsule(gun.Pump - (gun.Dir * 2.5f), gun.Pump + (gun.Dir * 2.5f), 1.4f, 1.4f, Wood);
        g.Px(gun.At(16f, 3.2f), 'W');
    }

    /// <summary>A box magazine hanging from (at), turned by an angle (degrees, as the gun's).</summary>
    private static void Magazine(Painter g, Vector2 at, float angle)
    {
        // The same axes as Gun.Dir and Gun.Up, worked out from the angle alone because a loose
        // magazine turns independently of the gun. At angle 0 its lower end lies 4 below the top
        // and 0.8 toward the stock.
        var d = new Vector2(-MathF.Cos(angle * MathF.PI / 180f), MathF.Sin(angle * MathF.PI / 180f));
        var up = new Vector2(d.Y, -d.X);
        g.Capsule(at, at - (up * 4f) - (d * 0.8f), 1.3f, 1.3f, new('L', 'D', 'w'));
        g.Px(at - (up * 2f) - (d * 0.4f), 'y');
    }

    /// <summary>
    /// Reverses each row and keeps the row order, so "ab." becomes ".ba". The result is a new
    /// array, and the shared head map stays unchanged.
    /// </summary>
    private static string[] Mirror(string[] map)
    {
        var rows = new string[map.Length];
        for (var i = 0; i < map.Length; i++)
        {
            var chars = map[i].ToCharArray();
            Array.Reverse(chars);
            rows[i] = new string(chars);
        }

        return rows;
    }
}

/// <summary>The sign that pops over the player's head in a panic: a "!" with sweat drops, blinking.</summary>
internal static class PanicSign
{


    public static (Sprite Sign, AnimatorController Animations) Build(CharacterMaps maps)
    {
        // The sheet hands its sprites back through callbacks. The null-forgiving marks further
        // down rely on both having run by the time sheet.Build() returns.
        Sprite? bright = null, dim = null;
        if (Sketch.On)
        {
            // In sketch mode one shared sprite serves both states, so the clip still runs but
            // shows no visible blink.
            bright = dim = Sketch.Sprite;
        }
        else
        {
            var sheet = new SpriteSheetBuilder("PanicSignSheet", 64);
            sheet.Add("PanicSign@Bright", PixelArt.ToTexture("PanicSign@Bright", maps.PlayerBright, ArtPalette.Colors), new Vector2(0.5f, 0f), ArtPalette.PixelsPerUnit, s => bright = s);
            sheet.Add("PanicSign@Dim", PixelArt.ToTexture("PanicSign@Dim", maps.PlayerDim, ArtPalette.Colors), new Vector2(0.5f, 0f), ArtPalette.PixelsPerUnit, s => dim = s);
            sheet.Build();
        }

        // Bright for the first 0.3 seconds, dim for the remaining 0.2, then round again.
        var clip = new AnimationClip("PanicSign@Blink", 0.5f, loop: true)
            .WithSprites(new SpriteTrack("", [new SpriteKey(0f, bright!), new SpriteKey(0.3f, dim!)]));
        var c = new AnimatorController("PanicSign").State("PanicSign@Blink", clip);
        c.Validate();
        return (bright!, c);
    }
}
