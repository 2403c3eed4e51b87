namespace StreetHoldout.Game.Content.Art.Characters;

/// <summary>The two bosses, each far bigger than any wave zombie.</summary>
internal static class Bosses
{
    // A tiny head sunk between the shoulders: a heavy brow, a red glare, bared teeth.
    private static readonly string[] BruteHead =
    [
        "..hhhK..",
        ".gGGghK.",
        "gGGgghhK",
        "RYkgghhK",
        "ggggghK.",
        "kWkWhhK.",
        ".gghhK..",
        "..hK....",
    ];

    // A lump of a head with a second eye grown in, and a mouth too wide for it.
    private static readonly string[] AbominationHead =
    [
        "...LDDw...",
        "..WLLDDw..",
        ".WLLLDDww.",
        ".RYLDDDww.",
        ".LLDDRYww.",
        "kWkWkWDw..",
        ".kRRRkDw..",
        "..DDDDw...",
    ];

    private static readonly Shades BruteSkin = new('G', 'g', 'h');

    private static readonly Shades PaleSkin = new('W', 'L', 'D');

    public static readonly Zombies.Gait BruteGait = new(27f, 16f, -9f, 1.8f, new(-8.5f, -1.5f), new(-9f, -15f), new(-5f, -13.5f), HipX: 3f, Lift: 1.2f);

    public static readonly Zombies.Gait AbominationGait = new(19f, 15f, -3f, 1.3f, new(-6f, 2f), new(-14f, 0f), new(-12f, 3f), HipX: 2f, Lift: 0.8f);

    /// <summary>The brute: huge shoulders with iron spikes, a tiny head, fists like clubs, chains on the arms.</summary>
    public static UnitLook Brute(Particles fx)
    {
        const int w = 64, h = 76, dw = 150;
        var fig = new Figure
        {
            Head = BruteHead,
            HeadAx = 5,
            HeadAy = 7,
            Skin = BruteSkin,
            Top = BruteSkin,
            Sleeve = BruteSkin,
            Cuff = BruteSkin,
            Legs = new('P', 'p', 'K'),
            Shoes = new('w', 'K', 'k'),
            Thigh = 13f,
            Shin = 12f,
            ThighR = 4.2f,
            ShinR = 3.6f,
            UpperArm = 11f,
            Forearm = 10f,
            UpperArmR = 4.8f,
            ForearmR = 4.2f,
            HandR = 5.5f,
            HipR = 7f,
            ChestR = 12f,
            NeckR = 3f,
            ShoeR = 2.6f,
            ToeLength = 5f,
            HeelLength = 2f,
            Shoulder = new(2f, -4f),
            OnTorso = BruteTorso,
            InFront = (g, p, f) => Chains(g, p, f),
        };
        return Boss("BossBrute", fig, BruteGait, w, h, dw, 1.45f, fx, 2.4f);
    }

    /// <summary>The abomination: a bloated pale bulk, arms grown out of it everywhere, ribs through the skin, pustules.</summary>
    public static UnitLook Abomination(Particles fx)
    {
        const int w = 68, h = 76, dw = 140;
        var fig = new Figure
        {
            Head = AbominationHead,
            HeadAx = 6,
            HeadAy = 8,
            Skin = PaleSkin,
            Top = PaleSkin,
            Sleeve = Zombies.Skin,
            Cuff = Zombies.Skin,
            Hands = Zombies.Skin,
            Legs = PaleSkin,
            Shoes = new('D', 'w', 'K'),
            Thigh = 9f,
            Shin = 9f,
            ThighR = 4.2f,
            ShinR = 3.5f,
            UpperArm = 9f,
            Forearm = 8.5f,
            UpperArmR = 2.6f,
            ForearmR = 2.2f,
            HandR = 2.4f,
            HipR = 13f,
            ChestR = 11.5f,
            NeckR = 3f,
            ShoeR = 2.4f,
            ToeLength = 4f,
            Shoulder = new(1f, -3f),
            Claws = 2f,
            Behind = (g, p, f) => ExtraArms(g, p, f, back: true),
            OnTorso = AbominationTorso,
            InFront = (g, p, f) => ExtraArms(g, p, f, back: false),
        };
        return Boss("BossAbomination", fig, AbominationGait, w, h, dw, 1.3f, fx, 2.2f);
    }

    private static UnitLook Boss(string kind, Figure fig, Zombies.Gait gait, int w, int h, int dw, float lyingScale, Particles fx, float hitHeight)
    {
        var walk = new Texture[6];
        for (var i = 0; i < walk.Length; i++)
        {
            walk[i] = Zombies.Render($"{kind}@Walk#{i}", fig, Zombies.WalkPose(i, gait), w, h, frame: new Frame { Stage = i });
        }

        var flinch = Zombies.Flinch(Zombies.WalkPose(0, gait));
        flinch.Chest += new Vector2(1.5f, 0f);
        flinch.Head += new Vector2(2f, 0.5f);
        var hit = new[]
        {
            Zombies.Render($"{kind}@Hit#0", fig, flinch, w, h, flash: true),
            Zombies.Render($"{kind}@Hit#1", fig, flinch.Shift(0.5f, 0f), w, h),
        };
        var die = Zombies.DeathFrames($"{kind}@Die", fig, Zombies.WalkPose(0, gait), dw, h, lyingScale);
        var kit = new Kit(kind, UnitLook.BodyPath)
            .Even($"{kind}@Walk", walk, 6f, loop: true)
            .Clip($"{kind}@Hit", hit, [0f, 0.06f], 0.12f, next: $"{kind}@Walk")
            .Clip($"{kind}@Die", die, [0f, 0.12f, 0.26f, 0.42f, 0.56f], 0.7f, endEvent: "dieComplete");
        var c = kit.Build(out var portrait);
        c.Trigger("Hit", $"{kind}@Hit", $"{kind}@Walk").Trigger("Die", $"{kind}@Die");
        c.Validate();
        return new UnitLook { Kind = kind, Animations = c, Portrait = portrait, HitParticle = fx.BossGore, HitHeight = hitHeight };
    }

    /// <summary>Iron spikes on the hunched back, purple veins and scars, a belt with a ring.</summary>
    private static void BruteTorso(Painter g, Pose p, Frame f)
    {
        for (var k = 0; k < 4; k++)
        {
            var root = Figure.OnBody(p, 9f + (k * 2.6f), -9f + (k * 1.2f));
            var tip = root + Figure.Rotated(new Vector2(4f, 3.5f), p);
            g.Capsule(root, tip, 1.6f, 0.4f, new('W', 'L', 'D'));
        }

        g.Capsule(Figure.OnBody(p, 1.5f, -7f), Figure.OnBody(p, 1.5f, 7f), 1.6f, 1.6f, new('T', 't', 'K'));
        g.Disc(Figure.OnBody(p, 1.5f, 3f), 1.4f, new('L', 'D', 'w'));
        for (var k = 0; k < 5; k++)
        {
            g.Px(Figure.OnBody(p, 12f - k, 4f + (k * 0.7f)), 'p');
            g.Px(Figure.OnBody(p, 8f + (k * 0.8f), -2f - k), 'r');
        }
    }

    /// <summary>Chains wound round the near forearm, a broken length swinging from the wrist.</summary>
    private static void Chains(Painter g, Pose p, Frame f)
    {
        var hand = p.HandN;
        var sh = p.Chest + Figure.Rotated(new Vector2(2f, -4f), p);
        var el = Pose.Joint(sh, hand, 11f, 10f, p.ElbowBendN);
        for (var k = 0; k < 3; k++)
        {
            var at = Vector2.Lerp(el, hand, 0.3f + (k * 0.22f));
            var dir = Vector2.Normalize(hand - el);
            var side = new Vector2(-dir.Y, dir.X);
            g.Capsule(at + (side * 4.6f), at - (side * 4.6f), 0.8f, 0.8f, new('L', 'D', 'w'));
        }

        var swing = (f.Stage % 3) - 1;
        for (var k = 0; k < 5; k++)
        {
            g.Disc(hand + new Vector2(3f + (swing * k * 0.4f), -2f - (k * 1.8f)), 0.9f, new('L', 'D', 'w'));
        }
    }

    /// <summary>Exposed ribs, a belly of pustules, stitches where an arm was sewn on.</summary>
    private static void AbominationTorso(Painter g, Pose p, Frame f)
    {
        g.Ellipse(Figure.OnBody(p, 5f, 4f), 10f, 9f, PaleSkin);
        g.Ellipse(Figure.OnBody(p, 13f, 2f), 5f, 4.5f, new('r', 'r', 'K'));
        for (var k = 0; k < 4; k++)
        {
            var a = Figure.OnBody(p, 10.5f + (k * 1.8f), -1.5f);
            var b = Figure.OnBody(p, 10f + (k * 1.8f), 5.5f);
            g.Capsule(a, b, 0.6f, 0.6f, new('W', 'W', 'L'));
        }

        (float Along, float Ahead)[] pustules = [(3f, 8f), (6f, 10f), (1.5f, 4f), (8f, 6f), (-1f, 9f), (4f, 1f), (11f, -6f), (2f, -8f)];
        foreach (var (along, ahead) in pustules)
        {
            var at = Figure.OnBody(p, along, ahead);
            g.Disc(at, 1.2f, new('Y', 'y', 'O'));
            g.Px(at + new Vector2(-0.5f, 0.5f), 'W');
        }

        for (var k = 0; k < 4; k++)
        {
            g.Px(Figure.OnBody(p, 17f - k, -4f + (k * 0.5f)), 'k');
        }

        g.Px(Figure.OnBody(p, -2f, 2f), 'p');
        g.Px(Figure.OnBody(p, -1f, 3f), 'p');
        g.Px(Figure.OnBody(p, 0f, 2f), 'p');
    }

    /// <summary>Arms grown from the bulk: two behind it, a thin clawed one from the belly in front.</summary>
    private static void ExtraArms(Painter g, Pose p, Frame f, bool back)
    {
        var t = f.Stage * MathF.Tau / 6f;
        if (back)
        {
            var s1 = Figure.OnBody(p, 14f, 4f);
            Arm(g, s1, s1 + new Vector2(-9f, 9f + MathF.Sin(t)), 7f, 7f, 2f, Zombies.Skin.Far, -1f);
            var s2 = Figure.OnBody(p, 6f, -8f);
            Arm(g, s2, s2 + new Vector2(6f, 10f - MathF.Cos(t)), 7f, 6f, 1.8f, PaleSkin.Far, 1f);
            return;
        }

        var s3 = Figure.OnBody(p, 2f, 9f);
        g.BeginLayer();
        Arm(g, s3, s3 + new Vector2(-7f, -5f + MathF.Sin(t + 1f)), 5f, 5f, 1.5f, new('L', 'D', 'w'), 1f);
        g.EndLayer('k');
    }

    private static void Arm(Painter g, Vector2 shoulder, Vector2 hand, float upper, float lower, float r, Shades s, float bend)
    {
        var el = Pose.Joint(shoulder, hand, upper, lower, bend);
        g.Capsule(el, hand, r * 0.85f, r * 0.75f, s);
        g.Capsule(shoulder, el, r, r * 0.85f, s);
        g.Disc(hand, r, s);
        var dir = Vector2.Normalize(hand - el);
        g.Capsule(hand, hand + (dir * (r + 1.5f)), 0.5f, 0.5f, Shades.Flat(s.Dark));
    }
}
