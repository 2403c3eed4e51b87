// Long on purpose: the three wave zombies and the poses, flinch and death frames that every other figure borrows.
namespace StreetHoldout.Game.Content.Art.Characters;

/// <summary>The wave zombies: the plain walker, the fat one, the big one.</summary>
internal static class Zombies
{
    public static readonly Shades Skin = new('G', 'g', 'h');


    public static UnitLook Plain(Particles fx, CharacterMaps maps)
    {
        var fig = new Figure
        {
            Head = maps.ZombiesHead,
            HeadAx = 6,
            HeadAy = 9,
            Skin = Skin,
            Top = new('P', 'p', 'K'),
            Sleeve = new('P', 'p', 'K'),
            Cuff = Skin,
            Legs = new('L', 'D', 'w'),
            Shoes = new('w', 'K', 'k'),
            Thigh = 10.5f,
            Shin = 10f,
            UpperArm = 6.5f,
            Forearm = 6.5f,
            ChestR = 5f,
            Claws = 1.5f,
            OnTorso = Rags,
        };

        const int w = 36, h = 48, dw = 76;
        var walk = new Texture[6];
        for (var i = 0; i < walk.Length; i++)
        {
            walk[i] = Render($"Zombie@Walk#{i}", fig, WalkPose(i), w, h);
        }

        var flinch = Flinch(WalkPose(0));
        var hit = new[]
        {
            Render("Zombie@Hit#0", fig, flinch, w, h, flash: true),
            Render("Zombie@Hit#1", fig, flinch.Shift(0.5f, 0), w, h),
        };

        var die = DeathFrames("Zombie@Die", fig, WalkPose(0), dw, h);
        var kit = new Kit("Zombie", UnitLook.BodyPath)
            .Even("Zombie@Walk", walk, 8f, loop: true)
            .Clip("Zombie@Hit", hit, [0f, 0.06f], 0.12f, next: "Zombie@Walk")
            .Clip("Zombie@Die", die, [0f, 0.1f, 0.22f, 0.34f, 0.46f], 0.6f, endEvent: "dieComplete");
        var c = kit.Build(out var portrait);
        c.Trigger("Hit", "Zombie@Hit", "Zombie@Walk").Trigger("Die", "Zombie@Die");
        c.Validate();
        return new UnitLook { Kind = "Zombie", Animations = c, Portrait = portrait, HitParticle = fx.Gore, HitHeight = 1.5f };
    }


    public static readonly Gait FatGait = new(16.5f, 12f, -3.5f, 0.85f, new(-2f, 2f), new(-11f, -2f), new(-10f, 0.5f), HipX: 1f, Lift: 0.7f);

    /// <summary>
    /// The big one walks nearly upright with its head sunk between its shoulders and its long arms hanging, fists
    /// swinging by its knees: a shape of its own beside the plain zombie's forward reach.
    /// </summary>
    public static readonly Gait BigGait = new(24f, 13.5f, -2.5f, 1.25f, new(-2f, -0.5f), new(-6f, -13.5f), new(3.5f, -13f), HipX: 1.5f, Lift: 1.1f, ArmSwing: 2.5f);

    /// <summary>The fat zombie: a huge bare belly under a torn vest, short thick legs, a slow waddle.</summary>
    public static UnitLook Fat(Particles fx, CharacterMaps maps)
    {
        const int w = 40, h = 48, dw = 84;
        Figure Make(Action<Painter, Pose, Frame>? behind) => new()
        {
            Head = maps.ZombiesFatHead,
            HeadAx = 7,
            HeadAy = 10,
            Skin = Skin,
            Top = new('L', 'D', 'w'),
            Sleeve = Skin,
            Cuff = Skin,
            Legs = new('T', 't', 'K'),
            Shoes = new('w', 'K', 'k'),
            Thigh = 8.5f,
            Shin = 8f,
            ThighR = 3f,
            ShinR = 2.3f,
            UpperArm = 6.5f,
            Forearm = 6f,
            UpperArmR = 2.2f,
            ForearmR = 1.8f,
            HandR = 1.8f,
            HipR = 5.5f,
            ChestR = 6.5f,
            NeckR = 2.5f,
            ShoeR = 1.6f,
            Claws = 1f,
            Behind = behind,
            OnTorso = Belly,
        };

        var fig = Make(null);
        var walk = new Texture[6];
        for (var i = 0; i < walk.Length; i++)
        {
            walk[i] = Render($"FatZombie@Walk#{i}", fig, WalkPose(i, FatGait), w, h);
        }

        var flinch = Flinch(WalkPose(0, FatGait));
        var hit = new[]
        {
            Render("FatZombie@Hit#0", fig, flinch, w, h, flash: true),
            Render("FatZombie@Hit#1", fig, flinch.Shift(0.5f, 0f), w, h),
        };
        var die = DeathFrames("FatZombie@Die", fig, WalkPose(0, FatGait), dw, h, 1.05f);

        // On the ground, bleeding: a pool spreads under the body while it twitches.
        var lie = Lying(fig, 1.05f);
        Action<Painter> Pooled(float spread) => g => Pool(g, lie, spread);
        var pooled = Make(null);
        var lying = new Texture[4];
        for (var i = 0; i < 4; i++)
        {
            var q = lie.Clone();
            switch (i)
            {
                case 1:
                    q.HandN += new Vector2(-1f, 3f);
                    break;
                case 2:
                    q.FootN += new Vector2(-0.5f, 1.5f);
                    q.ToeN -= 20f;
                    q.Head += new Vector2(0f, 0.5f);
                    break;
                case 3:
                    q.HandF += new Vector2(1f, 2f);
                    q.Chest += new Vector2(0f, 0.5f);
                    break;
            }

            lying[i] = Render($"FatZombie@Lying#{i}", pooled, q, dw, h, frame: new Frame { Stage = i % 2 }, after: Pooled(i % 2));
        }

        var jerk = lie.Clone();
        jerk.Hip += new Vector2(0f, 2f);
        jerk.Chest += new Vector2(0f, 2.5f);
        jerk.Head += new Vector2(0.5f, 2.5f);
        jerk.HandN += new Vector2(-2f, 6f);
        jerk.HandF += new Vector2(1f, 5f);
        var slump = lie.Clone();
        slump.HandN = slump.Chest + new Vector2(-4f, -3f);
        var dead = new Frame { HeadMap = DeadEyes(maps.ZombiesFatHead), Stage = 3 };
        var dieLying = new[]
        {
            Render("FatZombie@DieLying#0", pooled, jerk, dw, h, frame: new Frame { Stage = 1 }, after: Pooled(1f)),
            Render("FatZombie@DieLying#1", pooled, slump, dw, h, frame: new Frame { Stage = 2 }, after: Pooled(2f)),
            Render("FatZombie@DieLying#2", pooled, slump, dw, h, frame: dead, after: Pooled(3f)),
        };

        var kit = new Kit("FatZombie", UnitLook.BodyPath)
            .Even("FatZombie@Walk", walk, 7f, loop: true)
            .Clip("FatZombie@Hit", hit, [0f, 0.06f], 0.12f, next: "FatZombie@Walk")
            .Clip("FatZombie@Die", die, [0f, 0.1f, 0.22f, 0.34f, 0.46f], 0.6f, endEvent: "dieComplete")
            .Even("FatZombie@Lying", lying, 6f, loop: true)
            .Clip("FatZombie@DieLying", dieLying, [0f, 0.12f, 0.28f], 0.5f, endEvent: "dieComplete");
        var c = kit.Build(out var portrait);

        // From the ground, "Die" finishes it where it lies; listed first, because the first match wins.
        c.Trigger("Die", "FatZombie@DieLying", "FatZombie@Lying")
            .Trigger("Hit", "FatZombie@Hit", "FatZombie@Walk")
            .Trigger("Die", "FatZombie@Die");
        c.Validate();
        return new UnitLook { Kind = "FatZombie", Animations = c, Portrait = portrait, HitParticle = fx.Gore, HitHeight = 1.3f };
    }

    /// <summary>The big zombie: a head taller, broad shoulders, heavy fists, a slow stomping stride.</summary>
    public static UnitLook Big(Particles fx, CharacterMaps maps)
    {
        const int w = 40, h = 56, dw = 92;
        var fig = new Figure
        {
            Head = maps.ZombiesHead,
            HeadAx = 6,
            HeadAy = 9,
            Skin = Skin,
            Top = new('T', 't', 'K'),
            Sleeve = Skin,
            Cuff = Skin,
            Legs = new('b', 'n', 'K'),
            Shoes = new('w', 'K', 'k'),
            Thigh = 12f,
            Shin = 11.5f,
            ThighR = 2.8f,
            ShinR = 2.2f,
            UpperArm = 8f,
            Forearm = 7.5f,
            UpperArmR = 2.6f,
            ForearmR = 2.2f,
            HandR = 2.3f,
            HipR = 4.5f,
            ChestR = 7f,
            NeckR = 2.2f,
            ShoeR = 1.7f,
            ToeLength = 3.5f,
            Shoulder = new(1f, -2.5f),
            Claws = 1.5f,
            OnTorso = Overalls,
        };

        var walk = new Texture[6];
        for (var i = 0; i < walk.Length; i++)
        {
            walk[i] = Render($"BigZombie@Walk#{i}", fig, WalkPose(i, BigGait), w, h);
        }

        var flinch = Flinch(WalkPose(0, BigGait));
        var hit = new[]
        {
            Render("BigZombie@Hit#0", fig, flinch, w, h, flash: true),
            Render("BigZombie@Hit#1", fig, flinch.Shift(0.5f, 0f), w, h),
        };
        var die = DeathFrames("BigZombie@Die", fig, WalkPose(0, BigGait), dw, h, 1.25f);
        var kit = new Kit("BigZombie", UnitLook.BodyPath)
            .Even("BigZombie@Walk", walk, 6f, loop: true)
            .Clip("BigZombie@Hit", hit, [0f, 0.06f], 0.12f, next: "BigZombie@Walk")
            .Clip("BigZombie@Die", die, [0f, 0.12f, 0.26f, 0.4f, 0.54f], 0.7f, endEvent: "dieComplete");
        var c = kit.Build(out var portrait);
        c.Trigger("Hit", "BigZombie@Hit", "BigZombie@Walk").Trigger("Die", "BigZombie@Die");
        c.Validate();
        return new UnitLook { Kind = "BigZombie", Animations = c, Portrait = portrait, HitParticle = fx.Gore, HitHeight = 1.8f };
    }

    /// <summary>The fat one's bare belly bulging out under the vest, with the vest's torn hem over it.</summary>
    private static void Belly(Painter g, Pose p, Frame f)
    {
        // A belly that sticks out well in front of the body: the fat one's round shape, even as a black figure.
        var c = Figure.OnBody(p, 3.5f, 5f);
        g.Ellipse(c, 9.5f + (f.Stage == 1 ? 0.5f : 0f), 7.5f, f.Skin(Skin));

        // The vest's torn front edge over the top of the belly, and its strap over the shoulder.
        for (var k = 0; k < 8; k++)
        {
            g.Px(Figure.OnBody(p, 9.5f + ((k % 3) * 0.5f), 2f + k), k % 2 == 0 ? 'L' : 'D');
        }

        g.Capsule(Figure.OnBody(p, 14f, 1f), Figure.OnBody(p, 9f, 4f), 0.7f, 0.7f, new('W', 'L', 'D'));
        g.Px(Figure.OnBody(p, 3.5f, 5f), 'h');
        g.Px(Figure.OnBody(p, 6f, 8f), 'h');
        g.Px(Figure.OnBody(p, 2f, 7.5f), 'h');
        for (var k = 0; k < 7; k++)
        {
            g.Px(Figure.OnBody(p, 10f - (k % 2), -1f + k), k % 3 == 0 ? 'w' : 'D');
        }

        g.Px(Figure.OnBody(p, 8f, 1f), 'r');
        g.Px(Figure.OnBody(p, 7f, 1.5f), 'r');
    }

    /// <summary>The big one's work shirt: a strap, a rip over the shoulder, a stain.</summary>
    private static void Overalls(Painter g, Pose p, Frame f)
    {
        for (var k = 0; k < 9; k++)
        {
            g.Px(Figure.OnBody(p, 2f + k, -0.5f + (k * 0.1f)), 'n');
        }

        g.Px(Figure.OnBody(p, 12f, 1f), 'g');
        g.Px(Figure.OnBody(p, 11f, 2f), 'G');
        g.Px(Figure.OnBody(p, 12f, 2f), 'g');
        g.Px(Figure.OnBody(p, 7f, -3f), 'r');
        g.Px(Figure.OnBody(p, 6f, -3.5f), 'r');
        g.Px(Figure.OnBody(p, 1f, 3f), 'K');
        g.Erase(Figure.OnBody(p, 2.5f, -4.4f));
        g.Erase(Figure.OnBody(p, 1.5f, 5.2f));
    }

    /// <summary>
    /// Blood pooled along the ground at a lying body, spreading out past it on both sides, and a trickle running
    /// down its flank from the wound; <paramref name="spread"/> grows it a little.
    /// </summary>
    public static void Pool(Painter g, Pose p, float spread)
    {
        var c = new Vector2((p.Hip.X + p.Chest.X) * 0.5f, 0.5f);
        var rx = 15f + spread;
        g.Ellipse(c, rx, 1.5f, new('R', 'r', 'r'));
        g.Ellipse(c + new Vector2(rx * 0.6f, 0f), 4f + spread, 1.2f, new('r', 'r', 'r'));
        g.Capsule(c + new Vector2(-rx * 0.5f, 1f), c + new Vector2(-rx * 0.1f, 1f), 0.5f, 0.5f, Shades.Flat('R'));
        var wound = Figure.OnBody(p, 6f, 6f);
        for (var k = 0; k < 4; k++)
        {
            g.Px(wound + new Vector2(-1f + (k * 0.3f), -k * 1.6f), k == 0 ? 'R' : 'r');
            g.Px(wound + new Vector2(-1f + (k * 0.3f), (-k * 1.6f) - 0.8f), 'R');
        }
    }

    /// <summary>How a kind of zombie stands and walks: hip height, torso, lean, stride, reach, all in art pixels.</summary>
    public sealed record Gait(float HipY, float Torso, float Lean, float Stride, Vector2 HeadAt, Vector2 ReachN, Vector2 ReachF, float HipX = 1.5f, float Lift = 1f, float ArmSwing = 0f);

    public static readonly Gait PlainGait = new(20.5f, 10.5f, -6.5f, 1f, new(-2.5f, 1.5f), new(-11.5f, -2.5f), new(-10f, 1.5f));

    /// <summary>
    /// The lurching walk, six frames: the near leg stamps forward in a high, jerky step while the far leg drags,
    /// toe scraping, and the body dips when its weight comes onto the bad leg. Arms reach ahead the whole time.
    /// </summary>
    public static Pose WalkPose(int i) => WalkPose(i, PlainGait);

    public static Pose WalkPose(int i, Gait k)
    {
        float[] bob = [-0.5f, 0.5f, 0.5f, -0.5f, -1.5f, -1f];
        float[] lean = [0f, 0f, 0.5f, 0f, -1f, -1f];
        float[] nearX = [-4f, -1.5f, 1f, 3.5f, 1f, -2.5f];
        float[] nearY = [2f, 2f, 2f, 2.5f, 5f, 3.5f];
        float[] nearToe = [5f, 0f, 0f, -10f, -5f, 10f];
        float[] farX = [4f, 1.5f, -1f, -3.5f, -1f, 1.5f];
        float[] farY = [3f, 3f, 2.5f, 2f, 2f, 2f];
        float[] farToe = [-30f, -30f, -20f, 0f, 0f, 0f];
        float[] sway = [0f, 0.5f, 1f, 0.5f, 0f, -0.5f];
        var hip = new Vector2(k.HipX, k.HipY + bob[i]);
        var chest = hip + new Vector2(k.Lean + lean[i], k.Torso);
        var sh = chest + new Vector2(0.5f, -1.5f);
        return new Pose
        {
            Hip = hip,
            Chest = chest,
            Head = chest + k.HeadAt - new Vector2(0f, bob[i] < -1f ? 0.5f : 0f),
            FootN = new Vector2(nearX[i] * k.Stride, 2f + ((nearY[i] - 2f) * k.Lift)),
            FootF = new Vector2(farX[i] * k.Stride, 2f + ((farY[i] - 2f) * k.Lift)),
            ToeN = nearToe[i],
            ToeF = farToe[i],
            HandN = sh + k.ReachN + new Vector2(k.ArmSwing * MathF.Cos(i * MathF.Tau / 6f), sway[i]),
            HandF = sh + k.ReachF - new Vector2(k.ArmSwing * MathF.Cos(i * MathF.Tau / 6f), sway[i]),
        };
    }

    /// <summary>The pose thrown back by a hit: chest back, head up, arms jerked up.</summary>
    public static Pose Flinch(Pose p)
    {
        var f = p.Clone();
        f.Chest += new Vector2(2.5f, 0.5f);
        f.Head += new Vector2(3.5f, 0.5f);
        f.HeadAngle = 0f;
        f.HandN += new Vector2(3f, 3f);
        f.HandF += new Vector2(3.5f, 4f);
        return f;
    }

    /// <summary>
    /// Knocked back, falling, lying: the body folds at the knees and goes over backward, away from the shot,
    /// to lie face up with its feet where it stood.
    /// </summary>
    public static Texture[] DeathFrames(string name, Figure fig, Pose stand, int w, int h, float scale = 1f)
    {
        var start = Flinch(stand).Shift(1f, 0f);
        var lying = Lying(fig, scale);
        var frames = new Texture[5];
        frames[0] = Render(name + "#0", fig, start, w, h);
        frames[1] = Render(name + "#1", fig, Fall(start, lying, 0.25f, 25f), w, h);
        frames[2] = Render(name + "#2", fig, Fall(start, lying, 0.6f, 60f), w, h);
        frames[3] = Render(name + "#3", fig, Pose.Lerp(Fall(start, lying, 0.95f, 88f), lying, 0.5f).Shift(0f, 1.5f), w, h);
        frames[4] = Render(name + "#4", fig, lying, w, h, frame: new Frame { HeadMap = DeadEyes(fig.Head) });
        return frames;
    }

    /// <summary>Face up on the ground, feet toward where it stood, arms flopped.</summary>
    public static Pose Lying(Figure fig, float scale = 1f)
    {
        var s = scale;
        var hip = new Vector2(fig.Thigh + fig.Shin - (2f * s), 3.5f * s);
        var chest = hip + new Vector2(11.5f * s, 0.5f);
        return new Pose
        {
            Hip = hip,
            Chest = chest,
            Head = chest + new Vector2(2.5f * s, 0.5f),
            HeadAngle = 90f,
            FootN = new Vector2(-1f, 2f),
            FootF = new Vector2(2f, 3f * s),
            KneeN = new Vector2(hip.X - (fig.Thigh * 0.95f), 4.5f * s),
            KneeF = new Vector2(hip.X - (fig.Thigh * 0.8f), 7f * s),
            ToeN = 80f,
            ToeF = 70f,
            HandN = chest + new Vector2(-7f * s, -chest.Y + 1.5f),
            ElbowN = chest + new Vector2(-2.5f * s, -chest.Y + 2f),
            HandF = chest + new Vector2(3f * s, 6f * s),
        };
    }

    /// <summary>A frame between standing and lying: the hip drops and slides, the upper body swings back.</summary>
    public static Pose Fall(Pose stand, Pose lying, float t, float degrees)
    {
        var hip = Vector2.Lerp(stand.Hip, lying.Hip, t);
        var turned = stand.Rotate(degrees, stand.Hip).Shift(hip.X - stand.Hip.X, hip.Y - stand.Hip.Y);
        var p = turned.Clone();
        p.FootN = Vector2.Lerp(stand.FootN, lying.FootN, t);
        p.FootF = Vector2.Lerp(stand.FootF, lying.FootF, t);
        p.ToeN = stand.ToeN + ((lying.ToeN - stand.ToeN) * t);
        p.ToeF = stand.ToeF + ((lying.ToeF - stand.ToeF) * t);
        p.KneeN = null;
        p.KneeF = null;
        return p;
    }

    /// <summary>A torn hem and a sleeve rip on the shirt, and a dark stain.</summary>
    private static void Rags(Painter g, Pose p, Frame f)
    {
        g.Px(Figure.OnBody(p, 1f, 2f), 'p');
        g.Px(Figure.OnBody(p, 0.5f, -1f), 'p');
        g.Px(Figure.OnBody(p, 0f, -1f), 'K');
        g.Erase(Figure.OnBody(p, 2f, -3.8f));
        g.Px(Figure.OnBody(p, 6f, 2f), 'g');
        g.Px(Figure.OnBody(p, 6f, 3f), 'G');
        g.Px(Figure.OnBody(p, 7f, 2f), 'g');
        g.Px(Figure.OnBody(p, 8f, -1f), 'r');
        g.Px(Figure.OnBody(p, 7f, -2f), 'r');
    }

    /// <summary>The head with its glow gone out.</summary>
    public static string[] DeadEyes(string[] head)
    {
        var rows = new string[head.Length];
        for (var i = 0; i < head.Length; i++)
        {
            rows[i] = head[i].Replace('Y', 'k').Replace('y', 'k');
        }

        return rows;
    }

    /// <summary>Paints one pose into a frame of its own, outlined.</summary>
    public static Texture Render(string name, Figure fig, Pose pose, int w, int h, bool flash = false, Frame? frame = null, Action<Painter>? after = null)
    {
        var g = new Painter(w, h);
        fig.Draw(g, pose, frame ?? Frame.Plain);
        if (flash)
        {
            g.Flash();
        }

        var t = g.Finish(name);
        if (after == null)
        {
            return t;
        }

        // Drawn over the outlined figure, unoutlined: blood lying flat on the road.
        var g2 = new Painter(w, h);
        g2.Blit(t);
        after(g2);
        return g2.Finish(name, outline: false);
    }
}
