// Long on purpose: the three human looks share their poses and shapes, and each look's details read best beside them.
namespace StreetHoldout.Game.Content.Art.Characters;

/// <summary>
/// The living who walk in: the citizen, the nurse and the injured citizen. They stand upright and wave both arms
/// over their heads, so their shape says "don't shoot" even before their colours do.
/// </summary>
internal static class Humans
{
    private const int W = 32, H = 48, DeathW = 72;

    public static readonly Shades Skin = new('S', 's', 't');







    public static UnitLook Citizen(Particles fx, CharacterMaps maps)
    {
        // A light shirt and pale trousers: the brightest figure in the street, the one not to shoot.
        var fig = Upright(maps.HumansCitizenHead);
        fig.Top = new('C', 'B', 'b');
        fig.Sleeve = new('C', 'B', 'b');
        fig.Legs = new('L', 'D', 'w');
        fig.OnTorso = (g, p, f) =>
        {
            // A collar and a row of buttons on the clean shirt.
            g.Px(Figure.OnBody(p, 11.5f, -2.5f), 'W');
            g.Px(Figure.OnBody(p, 11.5f, -1.5f), 'L');
            g.Px(Figure.OnBody(p, 8f, -3.5f), 'n');
            g.Px(Figure.OnBody(p, 5f, -3.2f), 'n');
        };
        return Rescuable("Citizen", fig, fx);
    }

    public static UnitLook Nurse(Particles fx, CharacterMaps maps)
    {
        var fig = Upright(maps.HumansNurseHead);
        fig.HeadAy = 10;
        fig.Top = new('W', 'W', 'L');
        fig.Sleeve = new('W', 'W', 'L');
        fig.Legs = new('W', 'L', 'D');
        fig.Shins = Skin;
        fig.Shoes = new('W', 'L', 'D');
        fig.ThighR = 1.7f;
        fig.ShinR = 1.4f;
        fig.ChestR = 4.2f;
        fig.OnTorso = (g, p, f) =>
        {
            // The dress flares over the thighs; a red cross on the chest, the bag on its strap.
            var bottom = Vector2.Lerp(p.Hip, (fig.KneeOf(p, true) + fig.KneeOf(p, false)) * 0.5f, 0.55f);
            g.Capsule(p.Hip + (Figure.Axis(p) * 2f), bottom, 3.4f, 4.2f, new('W', 'W', 'L'));
            g.Px(Figure.OnBody(p, 9f, -2f), 'R');
            g.Px(Figure.OnBody(p, 10f, -2f), 'R');
            g.Px(Figure.OnBody(p, 8f, -2f), 'R');
            g.Px(Figure.OnBody(p, 9f, -3f), 'R');
            g.Px(Figure.OnBody(p, 9f, -1f), 'R');
            for (var k = 0; k <= 8; k++)
            {
                g.Px(Figure.OnBody(p, 12f - k, -1f + (k * 0.6f)), 'r');
            }

            g.Map(Figure.OnBody(p, 4f, 4.5f), maps.HumansMedBag, 3, 2, Snap(Figure.Tilt(p)));
        };
        return Rescuable("Nurse", fig, fx);
    }

    /// <summary>
    /// The injured citizen: bandaged head, the far arm in a sling across the chest, a limp, blood on the shirt.
    /// When it turns it keeps the bandage, so the player sees who it was.
    /// </summary>
    public static UnitLook Injured(Particles fx, CharacterMaps maps)
    {
        var human = Upright(maps.HumansInjuredHead);
        human.Top = new('B', 'b', 'n');
        human.Sleeve = new('B', 'b', 'n');
        human.Cuff = Skin;
        human.Legs = new('L', 'D', 'w');
        human.SkipFarArm = true;
        human.OnTorso = (g, p, f) =>
        {
            Stains(g, p);
            Sling(g, human, p, f);
        };

        var zombie = Upright(maps.HumansInjuredZombieHead);
        zombie.HeadAx = 6;
        zombie.Skin = Zombies.Skin;
        zombie.Hands = Zombies.Skin;
        zombie.Cuff = Zombies.Skin;
        zombie.Top = human.Top;
        zombie.Sleeve = human.Sleeve;
        zombie.Legs = human.Legs;
        zombie.Claws = 1.5f;
        zombie.ChestR = 4.8f;
        zombie.OnTorso = (g, p, f) =>
        {
            Stains(g, p);

            // The torn sling still hangs from the neck.
            for (var k = 0; k < 5; k++)
            {
                g.Px(Figure.OnBody(p, 11f - (k * 1.2f), -1.5f + (k * 0.7f)), k % 2 == 0 ? 'W' : 'L');
            }
        };

        var walk = new Texture[6];
        for (var i = 0; i < 6; i++)
        {
            walk[i] = Zombies.Render($"Injured@Walk#{i}", human, LimpPose(i), W, H);
        }

        var flinch = Flinch(LimpPose(0));
        var hit = new[]
        {
            Zombies.Render("Injured@Hit#0", human, flinch, W, H, flash: true),
            Zombies.Render("Injured@Hit#1", human, flinch.Shift(0.5f, 0f), W, H),
        };
        var die = Zombies.DeathFrames("Injured@Die", human, LimpPose(0), DeathW, H);

        var zw = 36;
        var zwalk = new Texture[6];
        for (var i = 0; i < 6; i++)
        {
            zwalk[i] = Zombies.Render($"Injured@ZombieWalk#{i}", zombie, Zombies.WalkPose(i), zw, H);
        }

        var zflinch = Zombies.Flinch(Zombies.WalkPose(0));
        var zhit = new[]
        {
            Zombies.Render("Injured@ZombieHit#0", zombie, zflinch, zw, H, flash: true),
            Zombies.Render("Injured@ZombieHit#1", zombie, zflinch.Shift(0.5f, 0f), zw, H),
        };
        var zdie = Zombies.DeathFrames("Injured@ZombieDie", zombie, Zombies.WalkPose(0), DeathW + 4, H);
        var change = ChangeFrames(human, zombie, zw, maps);

        // While it is still one of the living it wears their ring; from the turning on, the rim of the dead.
        var kit = new Kit("Injured", UnitLook.BodyPath, FigureLight.Rim)
            .Even("Injured@Walk", walk, 9f, loop: true, light: FigureLight.Halo)
            .Clip("Injured@Hit", hit, [0f, 0.06f], 0.12f, next: "Injured@Walk", light: FigureLight.Halo)
            .Clip("Injured@Die", die, [0f, 0.1f, 0.22f, 0.34f, 0.46f], 0.6f, endEvent: "dieComplete", light: FigureLight.Halo)
            .Clip("Injured@Change", change, [0f, 0.14f, 0.3f, 0.46f, 0.62f, 0.8f], 1f, endEvent: "OnChangeIntoZombiDone", next: "Injured@ZombieWalk")
            .Even("Injured@ZombieWalk", zwalk, 8f, loop: true)
            .Clip("Injured@ZombieHit", zhit, [0f, 0.06f], 0.12f, next: "Injured@ZombieWalk")
            .Clip("Injured@ZombieDie", zdie, [0f, 0.1f, 0.22f, 0.34f, 0.46f], 0.6f, endEvent: "dieComplete");
        var c = kit.Build(out var portrait);
        c.Trigger("Change", "Injured@Change")
            .Trigger("Hit", "Injured@Hit", "Injured@Walk")
            .Trigger("Hit", "Injured@ZombieHit", "Injured@ZombieWalk")
            .Trigger("Die", "Injured@ZombieDie", "Injured@Change", "Injured@ZombieWalk", "Injured@ZombieHit")
            .Trigger("Die", "Injured@Die");
        c.Validate();
        return new UnitLook { Kind = "Injured", Animations = c, Portrait = portrait, HitParticle = fx.Blood, HitHeight = 1.5f };
    }

    /// <summary>The limp, six frames: the near leg stiff and dragging, the body dropping onto it, one arm waving.</summary>
    public static Pose LimpPose(int i)
    {
        float[] bob = [-0.5f, -1.5f, -1.5f, -0.5f, 0.5f, 0f];
        float[] lean = [-1.5f, -2.5f, -2.5f, -1.5f, -1f, -1f];
        float[] nearX = [-4f, -1.5f, 1f, 3.5f, 1f, -2f];
        float[] nearY = [2f, 2f, 2f, 2.5f, 2.5f, 2.5f];
        float[] nearToe = [0f, 0f, 0f, -15f, -20f, -10f];
        float[] farX = [3.5f, 1f, -2f, -4f, -1.5f, 1f];
        float[] farY = [2.5f, 4.5f, 3.5f, 2f, 2f, 2f];
        float[] farToe = [-10f, -5f, 5f, 5f, 0f, 0f];
        var hip = new Vector2(0f, 20.5f + bob[i]);
        var chest = hip + new Vector2(lean[i], 12f);
        var sh = chest + new Vector2(0.5f, -1.5f);
        var wave = MathF.Sin(i / 6f * MathF.Tau);
        return new Pose
        {
            Hip = hip,
            Chest = chest,
            Head = chest + new Vector2(-0.5f, 2f),
            FootN = new Vector2(nearX[i], nearY[i]),
            FootF = new Vector2(farX[i], farY[i]),
            ToeN = nearToe[i],
            ToeF = farToe[i],
            HandN = sh + new Vector2(-8f + (2f * wave), 8f + MathF.Abs(wave)),
            HandF = chest + new Vector2(-4.5f, -5f),
            ElbowF = chest + new Vector2(1.5f, -7f),
        };
    }

    /// <summary>Blood on the shirt and a rip.</summary>
    private static void Stains(Painter g, Pose p)
    {
        g.Px(Figure.OnBody(p, 3f, -2.5f), 'r');
        g.Px(Figure.OnBody(p, 2f, -2f), 'R');
        g.Px(Figure.OnBody(p, 2f, -3f), 'r');
        g.Px(Figure.OnBody(p, 1f, -2.5f), 'r');
        g.Px(Figure.OnBody(p, 6f, 1.5f), 'r');
        g.Erase(Figure.OnBody(p, 0.5f, -3.6f));
    }

    /// <summary>The far arm across the chest in a white sling hung from the neck.</summary>
    private static void Sling(Painter g, Figure fig, Pose p, Frame f)
    {
        var hand = p.HandF;
        var el = fig.ElbowOf(p, false);
        g.Capsule(Figure.OnBody(p, 11f, 0.5f), hand, 0.6f, 0.6f, Shades.Flat('L'));
        g.Capsule(el, hand, 2f, 2f, new('W', 'L', 'D'));
        g.Disc(hand + (Vector2.Normalize(hand - el) * 1.5f), 1.2f, f.Skin(Skin));
        g.Px(Vector2.Lerp(el, hand, 0.4f), 'R');
    }

    /// <summary>
    /// The turning, six frames over a second: it doubles over clutching its belly, jerks upright, doubles again
    /// as the skin greens, convulses, and straightens into the zombie's reaching stoop.
    /// </summary>
    private static Texture[] ChangeFrames(Figure human, Figure zombie, int w, CharacterMaps maps)
    {
        var stand = LimpPose(0);
        stand.HandN = stand.Chest + new Vector2(-3f, -7f);
        var doubled = new Pose
        {
            Hip = new Vector2(1.5f, 18.5f),
            Chest = new Vector2(-6f, 26.5f),
            Head = new Vector2(-8.5f, 26f),
            FootN = new Vector2(-3f, 2f),
            FootF = new Vector2(2.5f, 2f),
            HandN = new Vector2(-4f, 19f),
            HandF = new Vector2(-3f, 20.5f),
            ElbowF = new Vector2(0f, 22f),
        };
        var jerk = new Pose
        {
            Hip = new Vector2(0.5f, 20.5f),
            Chest = new Vector2(1.5f, 32.5f),
            Head = new Vector2(2.5f, 34.5f),
            HeadAngle = 15f,
            FootN = new Vector2(-3.5f, 2f),
            FootF = new Vector2(3f, 2f),
            HandN = new Vector2(-6f, 25f),
            HandF = new Vector2(7f, 28f),
            ElbowF = new Vector2(4f, 28f),
        };
        var doubled2 = doubled.Shift(0.5f, -1f);
        doubled2.HandN = new Vector2(-10f, 16f);
        doubled2.HandF = new Vector2(-8f, 18f);
        doubled2.ElbowF = null;
        var arch = jerk.Clone();
        arch.Chest = new Vector2(2.5f, 31.5f);
        arch.Head = new Vector2(4f, 33f);
        arch.HeadAngle = 25f;
        arch.HandN = new Vector2(-5f, 38f);
        arch.HandF = new Vector2(5f, 39f);
        arch.ElbowF = null;
        arch.ElbowBendF = -1f;
        var turning = new Frame { SkinOverride = new('S', 'g', 'h'), HeadMap = maps.HumansTurningHead };
        return
        [
            Zombies.Render("Injured@Change#0", human, stand, w, H),
            Zombies.Render("Injured@Change#1", human, doubled, w, H),
            Zombies.Render("Injured@Change#2", human, jerk, w, H, frame: turning),
            Zombies.Render("Injured@Change#3", zombie, doubled2, w, H),
            Zombies.Render("Injured@Change#4", zombie, arch, w, H),
            Zombies.Render("Injured@Change#5", zombie, Zombies.Flinch(Zombies.WalkPose(4)).Shift(-1f, 0f), w, H),
        ];
    }

    /// <summary>A common upright build for the living: long legs, straight back, neat head.</summary>
    private static Figure Upright(string[] head) => new()
    {
        Head = head,
        HeadAx = 4,
        HeadAy = 9,
        Skin = Skin,
        Cuff = new('B', 'b', 'n'),
        Hands = Skin,
        Shoes = new('w', 'K', 'k'),
        Thigh = 10.5f,
        Shin = 10f,
        UpperArm = 6.5f,
        Forearm = 6.5f,
        ThighR = 1.9f,
        ShinR = 1.6f,
        UpperArmR = 1.5f,
        ForearmR = 1.3f,
        HandR = 1.3f,
        HipR = 3.3f,
        ChestR = 4.3f,
    };

    /// <summary>The citizen's and the nurse's states: hurry in waving, flinch, fall, and the relieved arrival.</summary>
    private static UnitLook Rescuable(string kind, Figure fig, Particles fx)
    {
        fig.Cuff = fig.Sleeve;
        var walk = new Texture[6];
        for (var i = 0; i < 6; i++)
        {
            walk[i] = Zombies.Render($"{kind}@Walk#{i}", fig, HurryPose(i), W, H);
        }

        var flinch = Flinch(HurryPose(0));
        var hit = new[]
        {
            Zombies.Render($"{kind}@Hit#0", fig, flinch, W, H, flash: true),
            Zombies.Render($"{kind}@Hit#1", fig, flinch.Shift(0.5f, 0f), W, H),
        };
        var die = Zombies.DeathFrames($"{kind}@Die", fig, HurryPose(0), DeathW, H);
        var arrive = ArriveFrames(kind, fig);
        var kit = new Kit(kind, UnitLook.BodyPath, FigureLight.Halo)
            .Even($"{kind}@Walk", walk, 12f, loop: true)
            .Clip($"{kind}@Hit", hit, [0f, 0.06f], 0.12f, next: $"{kind}@Walk")
            .Clip($"{kind}@Die", die, [0f, 0.1f, 0.22f, 0.34f, 0.46f], 0.6f, endEvent: "dieComplete")
            .Clip($"{kind}@Arrive", arrive, [0f, 0.1f, 0.24f, 0.36f, 0.48f, 0.58f, 0.66f], 0.7f, endEvent: "onRescueAnimationComplete");
        var c = kit.Build(out var portrait);
        c.Trigger("Hit", $"{kind}@Hit", $"{kind}@Walk").Trigger("Die", $"{kind}@Die").Trigger("Arrive", $"{kind}@Arrive");
        c.Validate();
        return new UnitLook { Kind = kind, Animations = c, Portrait = portrait, HitParticle = fx.Blood, HitHeight = 1.55f };
    }

    /// <summary>
    /// Hurrying in, six frames: quick strides, the body upright, both hands waving over the head from side to side.
    /// </summary>
    public static Pose HurryPose(int i)
    {
        float[] bob = [-0.5f, 0f, 0.5f, -0.5f, 0f, 0.5f];
        float[] nearX = [-5f, -2f, 1.5f, 4.5f, 1f, -3.5f];
        float[] nearY = [2f, 2f, 2f, 2.5f, 5f, 4f];
        float[] nearToe = [10f, 0f, 0f, -15f, -10f, 5f];
        var j = (i + 3) % 6;
        var hip = new Vector2(0f, 20.5f + bob[i]);
        var chest = hip + new Vector2(-1.5f, 12f);
        var sh = chest + new Vector2(0.5f, -1.5f);
        var wave = MathF.Sin(i / 6f * MathF.Tau);
        return new Pose
        {
            Hip = hip,
            Chest = chest,
            Head = chest + new Vector2(-0.5f, 2f),
            FootN = new Vector2(nearX[i], nearY[i]),
            FootF = new Vector2(nearX[j], nearY[j]),
            ToeN = nearToe[i],
            ToeF = nearToe[j],
            HandN = sh + new Vector2(-8f + (2f * wave), 8f + MathF.Abs(wave)),
            HandF = sh + new Vector2(4.5f - (2f * wave), 9.5f + (1f - MathF.Abs(wave))),
            ElbowBendN = 1f,
            ElbowBendF = -1f,
        };
    }

    /// <summary>A human flinch: chest and head knocked back, arms jerked.</summary>
    public static Pose Flinch(Pose p)
    {
        var f = p.Clone();
        f.Chest += new Vector2(2f, -0.5f);
        f.Head += new Vector2(3f, -0.5f);
        f.HandN += new Vector2(2.5f, -2f);
        f.HandF += new Vector2(3f, -1.5f);
        return f;
    }

    /// <summary>
    /// Reaching the player: they stop, double over with relief (hands on the knees), straighten and wave their
    /// thanks, then step back and fade away.
    /// </summary>
    private static Texture[] ArriveFrames(string kind, Figure fig)
    {
        var stand = new Pose
        {
            Hip = new Vector2(0f, 21f),
            Chest = new Vector2(-0.5f, 33.5f),
            Head = new Vector2(-1f, 35.5f),
            FootN = new Vector2(-2.5f, 2f),
            FootF = new Vector2(2f, 2f),
            HandN = new Vector2(-2.5f, 20f),
            HandF = new Vector2(2.5f, 20.5f),
        };
        var slump = stand.Clone();
        slump.Hip = new Vector2(1.5f, 19.5f);
        slump.Chest = new Vector2(-5.5f, 29.5f);
        slump.Head = new Vector2(-8f, 30.5f);
        slump.FootN = new Vector2(-3f, 2f);
        slump.FootF = new Vector2(2.5f, 2f);
        slump.HandN = new Vector2(-6f, 13.5f);
        slump.HandF = new Vector2(-4f, 14.5f);
        var wave1 = stand.Clone();
        wave1.HandN = wave1.Chest + new Vector2(-5f, 8f);
        wave1.ElbowBendN = 1f;
        var wave2 = stand.Clone();
        wave2.HandN = wave2.Chest + new Vector2(-1.5f, 9.5f);
        wave2.ElbowBendN = 1f;
        var back = wave2.Clone();
        back.HandN = back.Chest + new Vector2(-2f, -12f);
        back.FootF = new Vector2(4.5f, 3f);
        back.ToeF = -15f;
        var frames = new Texture[7];
        frames[0] = Zombies.Render($"{kind}@Arrive#0", fig, stand, W, H);
        frames[1] = Zombies.Render($"{kind}@Arrive#1", fig, slump, W, H);
        frames[2] = Zombies.Render($"{kind}@Arrive#2", fig, wave1, W, H);
        frames[3] = Zombies.Render($"{kind}@Arrive#3", fig, wave2, W, H);
        frames[4] = Faded($"{kind}@Arrive#4", fig, back.Shift(2f, 0f), 0.6f);
        frames[5] = Faded($"{kind}@Arrive#5", fig, back.Shift(4f, 0f), 0.3f);
        frames[6] = new Painter(W, H).Finish($"{kind}@Arrive#6", outline: false);
        return frames;
    }

    /// <summary>A frame thinned by a dither, outlined first so the fading figure keeps its edge.</summary>
    private static Texture Faded(string name, Figure fig, Pose pose, float keep)
    {
        var g = new Painter(W, H);
        fig.Draw(g, pose, Frame.Plain);
        var t = g.Finish(name);
        var g2 = new Painter(W, H);
        g2.Blit(t);
        g2.Dither(keep);
        return g2.Finish(name, outline: false);
    }

    /// <summary>Small leans draw a part upright; big turns (falling) turn it with the body.</summary>
    public static float Snap(float tilt) => MathF.Abs(tilt) < 25f ? 0f : tilt;
}
