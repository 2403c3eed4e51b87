/*
 * Draws the two boss units and packs each into a UnitLook. Brute and Abomination each fill a
 * Figure with colours, limb sizes and drawing hooks, then hand it with a gait to Boss, which
 * renders the walk, hit and death frames and builds the clips and triggers. The hooks add what the
 * common figure lacks, placing their shapes from the pose they receive, so the extras follow the
 * body from frame to frame. Frame.Stage is the animation input for those extras: it sways the
 * chain, swells the pustules and moves the grown arms.
 */
namespace StreetHoldout.Game.Content.Art.Characters;

/// <summary>The two bosses, each far bigger than any wave zombie.</summary>
internal static class Bosses
{


    private static readonly Shades BruteSkin = new('G', 'g', 'h');

    private static readonly Shades Flesh = new('P', 'p', 'K');

    private static readonly Shades Pale = new('W', 'L', 'D');

    private static readonly Shades Iron = new('L', 'D', 'w');

    /// <summary>
    /// Boss feeds one gait to the walk, flinch and death poses, so a change here moves all three
    /// clips.
    /// </summary>
    public static readonly Zombies.Gait BruteGait = new(30f, 20f, -10f, 2f, new(-14.5f, 1f), new(-12f, -20f), new(-5f, -20f), HipX: 4f, Lift: 1.3f, ArmSwing: 3f);

    public static readonly Zombies.Gait AbominationGait = new(23f, 18f, -5f, 1.5f, new(-12.5f, 0f), new(-19f, 1f), new(-17f, 5f), HipX: 3f, Lift: 0.9f);

    /// <summary>The brute: huge shoulders under an iron pauldron with spikes, a tiny head, fists like clubs, chains.</summary>
    public static UnitLook Brute(Particles fx, CharacterMaps maps)
    {
        // Sizes in art pixels: w by h for walk and hit frames, and the much wider dw for the death
        // frames, where the body needs room to fall.
        const int w = 64, h = 76, dw = 150;
        // BruteFront repeats this figure's Shoulder, UpperArm and Forearm as plain numbers. Change
        // them together, or the chains and pauldron drift off the arm.
        var fig = new Figure
        {
            Head = maps.BossesBruteHead,
            HeadAx = 5,
            HeadAy = 7,
            Skin = BruteSkin,
            Top = BruteSkin,
            Sleeve = BruteSkin,
            Cuff = BruteSkin,
            Legs = new('P', 'p', 'K'),
            Shoes = new('w', 'K', 'k'),
            Thigh = 15f,
            Shin = 14f,
            ThighR = 5f,
            ShinR = 4.2f,
            UpperArm = 13f,
            Forearm = 12f,
            UpperArmR = 5.5f,
            ForearmR = 5f,
            HandR = 6.5f,
            HipR = 8f,
            ChestR = 13f,
            NeckR = 3.5f,
            ShoeR = 3f,
            ToeLength = 6f,
            HeelLength = 2f,
            Shoulder = new(-1f, -2f),
            OnTorso = BruteTorso,
            InFront = BruteFront,
        };
        return Boss("BossBrute", fig, BruteGait, w, h, dw, 1.5f, fx, 2.4f);
    }

    /// <summary>The abomination: a hunched, bloated purple bulk, arms grown out of it everywhere, ribs through the skin, pustules.</summary>
    public static UnitLook Abomination(Particles fx, CharacterMaps maps)
    {
        const int w = 68, h = 76, dw = 140;
        // ExtraArms is hooked in twice, once behind the body and once in front, so the bulk covers
        // the roots of the back arms while the belly arm lies over it.
        var fig = new Figure
        {
            Head = maps.BossesAbominationHead,
            HeadAx = 6,
            HeadAy = 8,
            Skin = Pale,
            Top = Flesh,
            Sleeve = Zombies.Skin,
            Cuff = Zombies.Skin,
            Hands = Zombies.Skin,
            Legs = Flesh,
            Shins = Pale,
            Shoes = new('D', 'w', 'K'),
            Thigh = 10f,
            Shin = 10f,
            ThighR = 5f,
            ShinR = 4f,
            UpperArm = 11f,
            Forearm = 10.5f,
            UpperArmR = 3f,
            ForearmR = 2.6f,
            HandR = 2.8f,
            HipR = 13.5f,
            ChestR = 14f,
            NeckR = 3f,
            ShoeR = 2.4f,
            ToeLength = 4f,
            Shoulder = new(-3f, -3f),
            Claws = 2.5f,
            Behind = (g, p, f) => ExtraArms(g, p, f, back: true),
            OnTorso = AbominationTorso,
            InFront = (g, p, f) => ExtraArms(g, p, f, back: false),
        };
        return Boss("BossAbomination", fig, AbominationGait, w, h, dw, 1.35f, fx, 2f);
    }

    private static UnitLook Boss(string kind, Figure fig, Zombies.Gait gait, int w, int h, int dw, float lyingScale, Particles fx, float hitHeight)
    {
        var walk = new Texture[6];
        for (var i = 0; i < walk.Length; i++)
        {
            // The stage is the walk frame's index, 0 to 5. The hit frames below are rendered
            // without one, so the moving extras are animated by the walk.
            walk[i] = Zombies.Render($"{kind}@Walk#{i}", fig, Zombies.WalkPose(i, gait), w, h, frame: new Frame { Stage = i });
        }

        var flinch = Zombies.Flinch(Zombies.WalkPose(0, gait));
        // Adds to the common flinch. Bosses face −x, so positive x knocks the chest back 1.5
        // pixels and the head 2, and the head snaps further than the body.
        flinch.Chest += new Vector2(1.5f, 0f);
        flinch.Head += new Vector2(2f, 0.5f);
        var hit = new[]
        {
            Zombies.Render($"{kind}@Hit#0", fig, flinch, w, h, flash: true),
            Zombies.Render($"{kind}@Hit#1", fig, flinch.Shift(0.5f, 0f), w, h),
        };
        // Starts from a newly made walk pose, not from the flinch changed above, so the fall
        // begins at the first walk frame's stance.
        var die = Zombies.DeathFrames($"{kind}@Die", fig, Zombies.WalkPose(0, gait), dw, h, lyingScale);
        // Each list of start times pairs with its frames in order, so a change in the number of
        // death frames needs a matching change in the five times here. The hit lasts 0.12 seconds
        // and returns to the walk; the death names no next clip and ends in its event.
        var kit = new Kit(kind, UnitLook.BodyPath)
            .Even($"{kind}@Walk", walk, 6f, loop: true)
            .Clip($"{kind}@Hit", hit, [0f, 0.06f], 0.12f, next: $"{kind}@Walk")
            .Clip($"{kind}@Die", die, [0f, 0.12f, 0.26f, 0.42f, 0.56f], 0.7f, endEvent: "dieComplete");
        var c = kit.Build(out var portrait);
        // Hit is accepted from the walk alone, so rapid hits do not restart a flinch already
        // playing. Die names no source clip, so it is not tied to the walk.
        c.Trigger("Hit", $"{kind}@Hit", $"{kind}@Walk").Trigger("Die", $"{kind}@Die");
        c.Validate();
        return new UnitLook { Kind = kind, Animations = c, Portrait = portrait, HitParticle = fx.BossGore, HitHeight = hitHeight };
    }

    /// <summary>A leather harness across the chest, purple veins and scars, a belt.</summary>
    private static void BruteTorso(Painter g, Pose p, Frame f)
    {
        g.Capsule(Figure.OnBody(p, 17f, 6f), Figure.OnBody(p, 3f, -8f), 1.3f, 1.3f, new('t', 'K', 'k'));
        g.Capsule(Figure.OnBody(p, 1.5f, -7.5f), Figure.OnBody(p, 1.5f, 7.5f), 1.8f, 1.8f, new('T', 't', 'K'));
        g.Disc(Figure.OnBody(p, 1.5f, 3.5f), 1.5f, Iron);
        // Two marks grow a pixel per step: the purple vein goes from (13, 8) down to (8, 11), the
        // red scar from (9, −3) up to (12.5, −8).
        for (var k = 0; k < 6; k++)
        {
            g.Px(Figure.OnBody(p, 13f - k, 8f + (k * 0.6f)), 'p');
            g.Px(Figure.OnBody(p, 9f + (k * 0.7f), -3f - k), 'r');
        }

        g.Px(Figure.OnBody(p, 12f, 9.5f), 'p');
        g.Px(Figure.OnBody(p, 6f, 6f), 'h');
        g.Px(Figure.OnBody(p, 5f, 5f), 'h');
    }

    /// <summary>The iron pauldron with its spikes on the near shoulder, chains round the forearm and one swinging.</summary>
    private static void BruteFront(Painter g, Pose p, Frame f)
    {
        // Finds the near shoulder again from the figure's own offset, turned with the body, so the
        // elbow below lands where the drawn arm bends.
        var sh = p.Chest + Figure.Rotated(new Vector2(-1f, -2f), p);
        var hand = p.HandN;
        var el = Pose.Joint(sh, hand, 13f, 12f, p.ElbowBendN);
        var dir = Vector2.Normalize(hand - el);
        // The forearm's direction turned a quarter circle, used to lay links and knuckles across
        // the arm.
        var side = new Vector2(-dir.Y, dir.X);
        for (var k = 0; k < 3; k++)
        {
            // Links sit at 0.25, 0.45 and 0.65 of the way from elbow to hand. Their half-width of
            // 5.2 just passes the forearm's radius of 5, so they seem to wrap it.
            var at = Vector2.Lerp(el, hand, 0.25f + (k * 0.2f));
            g.Capsule(at + (side * 5.2f), at - (side * 5.2f) + (dir * 1.2f), 0.9f, 0.9f, Iron);
        }

        // Stages 0 to 5 give −1, 0, 1, −1, 0, 1, so the chain swings twice per walk loop. The
        // shift grows with k: the top link stays put and the last moves 2 pixels either way.
        var swing = (f.Stage % 3) - 1;
        for (var k = 0; k < 6; k++)
        {
            g.Disc(hand + new Vector2(4.5f + (swing * k * 0.4f), -1f - (k * 1.9f)), k % 2 == 0 ? 1f : 0.7f, Iron);
        }

        // Knuckles on the fist.
        for (var k = 0; k < 3; k++)
        {
            g.Px(hand + (dir * 5.5f) + (side * (-2f + (k * 2f))), 'h');
        }

        // The pad, spikes and glints share one layer, drawn last so that they cover the arm and
        // chains. Keep the calls paired.
        g.BeginLayer();
        var pad = sh + Figure.Rotated(new Vector2(1f, 2.5f), p);
        g.Ellipse(pad, 8.5f, 6f, Iron);
        for (var k = 0; k < 3; k++)
        {
            var root = pad + Figure.Rotated(new Vector2(-3.5f + (k * 3.5f), 3.5f), p);
            g.Capsule(root, root + Figure.Rotated(new Vector2(1.5f + (k * 0.8f), 5f), p), 1.6f, 0.3f, new('W', 'L', 'D'));
        }

        // These glints use plain offsets, unlike the spikes, so they stay at the pad's upper left
        // however the body leans.
        g.Px(pad + new Vector2(-3f, 1f), 'W');
        g.Px(pad + new Vector2(-2f, 2f), 'W');
        g.EndLayer('k');
    }

    /// <summary>A hump and a pale hanging belly, exposed ribs, pustules, stitches where arms were sewn on.</summary>
    private static void AbominationTorso(Painter g, Pose p, Frame f)
    {
        // Order matters from here on: hump and belly first, then the wound over them, its darker
        // core, the ribs, and last the pustules and stitches.
        g.Ellipse(Figure.OnBody(p, 19f, -8f), 10f, 9.5f, Flesh);
        g.Ellipse(Figure.OnBody(p, 4f, 8.5f), 10.5f, 10f, new('L', 'D', 'w'));
        // The flank torn open: a dark wound with curved ribs across it.
        g.Ellipse(Figure.OnBody(p, 11f, -2.5f), 4.5f, 5.5f, new('R', 'r', 'K'));
        g.Ellipse(Figure.OnBody(p, 10.5f, -2f), 2.5f, 3.5f, new('K', 'K', 'k'));
        for (var k = 0; k < 3; k++)
        {
            // Each rib is two strokes meeting at a shared point, which gives the bend. For k = 0
            // it runs (8.8, −6), (7.4, −2.5), (8, 1).
            var along = 8f + (k * 3f);
            g.Capsule(Figure.OnBody(p, along + 0.8f, -6f), Figure.OnBody(p, along - 0.6f, -2.5f), 0.6f, 0.6f, new('W', 'W', 'L'));
            g.Capsule(Figure.OnBody(p, along - 0.6f, -2.5f), Figure.OnBody(p, along, 1f), 0.6f, 0.6f, new('W', 'L', 'L'));
        }

        (float Along, float Ahead)[] pustules = [(3f, 9f), (6.5f, 12f), (1f, 5f), (9f, 7f), (20f, -4f), (16f, -11f), (23f, -9f), (12f, 4f), (-1f, 10f)];
        // Even stages swell pustules 0, 3 and 6, odd ones 1, 4 and 7; numbers 2, 5 and 8 keep the
        // small radius.
        var pulse = f.Stage % 2;
        for (var i = 0; i < pustules.Length; i++)
        {
            var at = Figure.OnBody(p, pustules[i].Along, pustules[i].Ahead);
            g.Disc(at, i % 3 == pulse ? 1.6f : 1.2f, new('Y', 'y', 'O'));
            g.Px(at + new Vector2(-0.5f, 0.5f), 'W');
        }

        for (var k = 0; k < 5; k++)
        {
            g.Px(Figure.OnBody(p, 15f - k, -1f + (k * 0.3f)), k % 2 == 0 ? 'k' : 'W');
        }
    }

    /// <summary>
    /// Arms grown from the bulk: one raised high over the hump and one reaching out of the back (behind the body),
    /// a thin clawed one from the belly (in front).
    /// </summary>
    private static void ExtraArms(Painter g, Pose p, Frame f, bool back)
    {
        // One full turn over six stages, 60 degrees each, so the sway joins up when the walk
        // loops. A different number of walk frames needs a different divisor.
        var t = f.Stage * MathF.Tau / 6f;
        if (back)
        {
            var s1 = Figure.OnBody(p, 21f, -4f);
            Arm(g, s1, s1 + new Vector2(-14f + MathF.Sin(t), 14f + MathF.Cos(t)), 10f, 10f, 2.5f, Pale.Far, -1f);
            var s2 = Figure.OnBody(p, 15f, -16f);
            Arm(g, s2, s2 + new Vector2(9f, 5f - (2f * MathF.Cos(t))), 7f, 6f, 1.8f, Zombies.Skin.Far, -1f);
            return;
        }

        var s3 = Figure.OnBody(p, 1f, 10f);
        g.BeginLayer();
        // The added 1 shifts the phase, so this arm does not bob in step with the raised one.
        Arm(g, s3, s3 + new Vector2(-9f, -5f + MathF.Sin(t + 1f)), 6f, 6f, 1.7f, Pale, 1f);
        g.EndLayer('k');
    }

    /// <summary>
    /// Draws one grown arm from shoulder to hand; the sign of bend picks the side the elbow goes
    /// to.
    /// </summary>
    private static void Arm(Painter g, Vector2 shoulder, Vector2 hand, float upper, float lower, float r, Shades s, float bend)
    {
        var el = Pose.Joint(shoulder, hand, upper, lower, bend);
        g.Capsule(el, hand, r * 0.85f, r * 0.75f, s);
        // Drawn after the forearm, so the upper arm overlaps it at the elbow, where both have
        // radius 0.85 r.
        g.Capsule(shoulder, el, r, r * 0.85f, s);
        g.Disc(hand, r, s);
        var dir = Vector2.Normalize(hand - el);
        // The claw starts at the hand's centre and shows 1.5 pixels beyond the disc. Its direction
        // needs elbow and hand apart, since normalizing a zero vector gives NaN.
        g.Capsule(hand, hand + (dir * (r + 1.5f)), 0.5f, 0.5f, Shades.Flat(s.Dark));
    }
}
