namespace StreetHoldout.Game.Content.Art.Characters;

/// <summary>
/// Where a figure's joints are in one frame, in art pixels of the figure's frame (x right, y up, feet at the
/// origin). Knees and elbows are found from the limb lengths unless a pose pins them.
/// </summary>
internal sealed class Pose
{
    public Vector2 Hip;

    /// <summary>The top of the chest, between the shoulders.</summary>
    public Vector2 Chest;

    /// <summary>Where the head sits on the neck.</summary>
    public Vector2 Head;

    /// <summary>Ankles of the near and far leg.</summary>
    public Vector2 FootN, FootF;

    public Vector2 HandN, HandF;

    public Vector2? KneeN, KneeF, ElbowN, ElbowF;

    /// <summary>Clockwise turn of the head, degrees (positive throws it back).</summary>
    public float HeadAngle;

    /// <summary>Turn of each shoe about the ankle, degrees (positive lifts the toe).</summary>
    public float ToeN, ToeF;

    /// <summary>Which way the elbows bend: +1 down and back (the usual), −1 up.</summary>
    public float ElbowBendN = 1f, ElbowBendF = 1f;

    /// <summary>Which way the knees bend: −1 forward (the usual), +1 backward (a leg folded under a body).</summary>
    public float KneeBendN = -1f, KneeBendF = -1f;

    public Pose Clone() => (Pose)MemberwiseClone();

    /// <summary>The whole pose moved by (dx, dy).</summary>
    public Pose Shift(float dx, float dy)
    {
        var d = new Vector2(dx, dy);
        var p = Clone();
        p.Hip += d;
        p.Chest += d;
        p.Head += d;
        p.FootN += d;
        p.FootF += d;
        p.HandN += d;
        p.HandF += d;
        p.KneeN += d;
        p.KneeF += d;
        p.ElbowN += d;
        p.ElbowF += d;
        return p;
    }

    /// <summary>The whole pose turned clockwise by some degrees about a point (a fall backward is positive).</summary>
    public Pose Rotate(float degrees, Vector2 pivot)
    {
        var rad = degrees * MathF.PI / 180f;
        var cos = MathF.Cos(rad);
        var sin = MathF.Sin(rad);
        Vector2 R(Vector2 v)
        {
            var d = v - pivot;
            return pivot + new Vector2((d.X * cos) + (d.Y * sin), (-d.X * sin) + (d.Y * cos));
        }

        Vector2? Ro(Vector2? v) => v is { } x ? R(x) : null;
        var p = Clone();
        p.Hip = R(Hip);
        p.Chest = R(Chest);
        p.Head = R(Head);
        p.FootN = R(FootN);
        p.FootF = R(FootF);
        p.HandN = R(HandN);
        p.HandF = R(HandF);
        p.KneeN = Ro(KneeN);
        p.KneeF = Ro(KneeF);
        p.ElbowN = Ro(ElbowN);
        p.ElbowF = Ro(ElbowF);
        p.HeadAngle += degrees;
        p.ToeN += degrees;
        p.ToeF += degrees;
        return p;
    }

    /// <summary>Blends two poses joint by joint (pinned joints only when both pin them).</summary>
    public static Pose Lerp(Pose a, Pose b, float t)
    {
        Vector2 L(Vector2 x, Vector2 y) => Vector2.Lerp(x, y, t);
        var p = a.Clone();
        p.Hip = L(a.Hip, b.Hip);
        p.Chest = L(a.Chest, b.Chest);
        p.Head = L(a.Head, b.Head);
        p.FootN = L(a.FootN, b.FootN);
        p.FootF = L(a.FootF, b.FootF);
        p.HandN = L(a.HandN, b.HandN);
        p.HandF = L(a.HandF, b.HandF);
        p.KneeN = a.KneeN is { } kn && b.KneeN is { } kn2 ? L(kn, kn2) : null;
        p.KneeF = a.KneeF is { } kf && b.KneeF is { } kf2 ? L(kf, kf2) : null;
        p.ElbowN = a.ElbowN is { } en && b.ElbowN is { } en2 ? L(en, en2) : null;
        p.ElbowF = a.ElbowF is { } ef && b.ElbowF is { } ef2 ? L(ef, ef2) : null;
        p.HeadAngle = a.HeadAngle + ((b.HeadAngle - a.HeadAngle) * t);
        p.ToeN = a.ToeN + ((b.ToeN - a.ToeN) * t);
        p.ToeF = a.ToeF + ((b.ToeF - a.ToeF) * t);
        return p;
    }

    /// <summary>
    /// The middle joint of a two-bone limb from root to end. bend +1 puts it to the left of the root→end line
    /// (counter-clockwise), −1 to the right. Out of reach, the limb lies straight along the line.
    /// </summary>
    public static Vector2 Joint(Vector2 root, Vector2 end, float upper, float lower, float bend)
    {
        var d = end - root;
        var dist = d.Length();
        if (dist < 0.001f)
        {
            return root + new Vector2(0, -upper);
        }

        var dir = d / dist;
        if (dist >= upper + lower)
        {
            return root + (dir * (upper * dist / (upper + lower)));
        }

        dist = MathF.Max(dist, MathF.Abs(upper - lower) + 0.01f);
        var cosA = Math.Clamp(((upper * upper) + (dist * dist) - (lower * lower)) / (2f * upper * dist), -1f, 1f);
        var a = MathF.Acos(cosA) * MathF.Sign(bend);
        var c = MathF.Cos(a);
        var s = MathF.Sin(a);
        var turned = new Vector2((dir.X * c) - (dir.Y * s), (dir.X * s) + (dir.Y * c));
        return root + (turned * upper);
    }
}

/// <summary>
/// What a humanoid figure looks like: limb lengths and thicknesses, its materials, its head, and hooks for the
/// details of each kind (a belly, a bag, a bandage). <see cref="Draw"/> paints one pose back to front.
/// </summary>
internal sealed class Figure
{
    public float Thigh = 10f, Shin = 9.5f, UpperArm = 7f, Forearm = 7f;

    public float ThighR = 2f, ShinR = 1.6f, UpperArmR = 1.6f, ForearmR = 1.3f, HandR = 1.4f, HipR = 3.5f, ChestR = 4.5f, NeckR = 1.4f;

    /// <summary>Length of the shoe in front of the ankle and behind it.</summary>
    public float ToeLength = 3f, HeelLength = 1f, ShoeR = 1.3f;

    /// <summary>Shoulder joint relative to the chest point.</summary>
    public Vector2 Shoulder = new(0.5f, -1.5f);

    /// <summary>Where the shirt starts above the hip, along the body.</summary>
    public float ShirtStart = 1.5f;

    public Shades Skin = new('S', 's', 't');

    public Shades Top = new('B', 'b', 'n');

    /// <summary>Upper arm (a sleeve) and forearm (sleeve or bare skin).</summary>
    public Shades Sleeve = new('B', 'b', 'n');

    public Shades Cuff = new('S', 's', 't');

    public Shades Legs = new('T', 't', 'K');

    /// <summary>Lower leg: trousers, or torn to bare skin.</summary>
    public Shades? Shins;

    public Shades Shoes = new('w', 'K', 'k');

    public Shades? Hands;

    /// <summary>The rim drawn where the near leg and arm lie over the body.</summary>
    public char Rim = 'k';

    public required string[] Head { get; init; }

    /// <summary>The pixel corner of the head map that sits on the neck.</summary>
    public int HeadAx, HeadAy;

    /// <summary>Details before anything else (behind the figure).</summary>
    public Action<Painter, Pose, Frame>? Behind;

    /// <summary>Details on the torso, before the near arm.</summary>
    public Action<Painter, Pose, Frame>? OnTorso;

    /// <summary>Details on the head.</summary>
    public Action<Painter, Pose, Frame>? OnHead;

    /// <summary>Details in front of everything.</summary>
    public Action<Painter, Pose, Frame>? InFront;

    /// <summary>Leaves the far arm out (a kind draws it itself).</summary>
    public bool SkipFarArm;

    /// <summary>Hooked fingers reaching on from each hand, this many pixels long.</summary>
    public float Claws;

    public Vector2 ShoulderOf(Pose p) => p.Chest + Rotated(Shoulder, p);

    public Vector2 KneeOf(Pose p, bool near) =>
        (near ? p.KneeN : p.KneeF) ?? Pose.Joint(p.Hip, near ? p.FootN : p.FootF, Thigh, Shin, near ? p.KneeBendN : p.KneeBendF);

    public Vector2 ElbowOf(Pose p, bool near) =>
        (near ? p.ElbowN : p.ElbowF) ?? Pose.Joint(ShoulderOf(p), near ? p.HandN : p.HandF, UpperArm, Forearm, near ? p.ElbowBendN : p.ElbowBendF);

    /// <summary>Paints the figure in a pose, back to front.</summary>
    public void Draw(Painter g, Pose p, Frame f)
    {
        Behind?.Invoke(g, p, f);
        if (!SkipFarArm)
        {
            DrawArm(g, p, f, false);
        }

        DrawLeg(g, p, f, false);
        g.BeginLayer();
        DrawLeg(g, p, f, true);
        g.EndLayer(Rim);

        // Neck, hips, then the shirt over them.
        g.Capsule(p.Chest, p.Head, NeckR, NeckR, f.Skin(Skin));
        var axis = Axis(p);
        g.Disc(p.Hip, HipR, f.Cloth(Legs));
        g.Capsule(p.Hip + (axis * ShirtStart), p.Chest, HipR, ChestR, f.Cloth(Top));
        OnTorso?.Invoke(g, p, f);

        g.Map(p.Head, f.HeadMap ?? Head, HeadAx, HeadAy, p.HeadAngle);
        OnHead?.Invoke(g, p, f);

        g.BeginLayer();
        DrawArm(g, p, f, true);
        g.EndLayer(Rim);
        InFront?.Invoke(g, p, f);
    }

    public void DrawArm(Painter g, Pose p, Frame f, bool near)
    {
        var sh = ShoulderOf(p);
        var el = ElbowOf(p, near);
        var hand = near ? p.HandN : p.HandF;
        var sleeve = f.Cloth(Sleeve);
        var cuff = Cuff == Skin ? f.Skin(Cuff) : f.Cloth(Cuff);
        var skin = f.Skin(Hands ?? Skin);
        if (!near)
        {
            sleeve = sleeve.Far;
            cuff = cuff.Far;
            skin = skin.Far;
        }

        g.Capsule(el, hand, ForearmR, ForearmR * 0.9f, cuff);
        g.Capsule(sh, el, UpperArmR, ForearmR, sleeve);
        g.Disc(hand, HandR, skin);
        if (Claws > 0f && Vector2.DistanceSquared(el, hand) > 0.01f)
        {
            var dir = Vector2.Normalize(hand - el);
            var side = new Vector2(-dir.Y, dir.X);
            var tip = hand + (dir * (HandR + Claws));
            g.Capsule(hand + (side * 0.6f), tip + (side * 0.9f) - (side * 0.3f), 0.5f, 0.5f, Shades.Flat(skin.Mid));
            g.Capsule(hand - (side * 0.6f), tip - (side * 0.4f) - (dir * 0.8f), 0.5f, 0.5f, Shades.Flat(skin.Dark));
        }
    }

    public void DrawLeg(Painter g, Pose p, Frame f, bool near)
    {
        var foot = near ? p.FootN : p.FootF;
        var knee = KneeOf(p, near);
        var legs = f.Cloth(Legs);
        var shins = Shins is { } sh ? f.Skin(sh) : legs;
        var shoes = Shoes;
        var toeAngle = near ? p.ToeN : p.ToeF;
        if (!near)
        {
            legs = legs.Far;
            shins = shins.Far;
            shoes = shoes.Far;
        }

        var toe = foot + Turn(new Vector2(-ToeLength, -1f), toeAngle);
        var heel = foot + Turn(new Vector2(HeelLength, -1f), toeAngle);
        g.Capsule(heel, toe, ShoeR, ShoeR * 0.9f, shoes);
        g.Capsule(knee, foot, ShinR, ShinR * 0.85f, shins);
        g.Capsule(p.Hip, knee, ThighR, ShinR, legs);
    }

    /// <summary>The unit vector from hip to chest.</summary>
    public static Vector2 Axis(Pose p)
    {
        var d = p.Chest - p.Hip;
        return d.LengthSquared() < 0.01f ? Vector2.UnitY : Vector2.Normalize(d);
    }

    /// <summary>Forward across the body (toward the face): the axis turned a quarter counter-clockwise.</summary>
    public static Vector2 Front(Pose p)
    {
        var a = Axis(p);
        return new Vector2(-a.Y, a.X);
    }

    /// <summary>A point on the torso: <paramref name="along"/> pixels up the axis from the hip, <paramref name="ahead"/> toward the front.</summary>
    public static Vector2 OnBody(Pose p, float along, float ahead) => p.Hip + (Axis(p) * along) + (Front(p) * ahead);

    /// <summary>How far the torso leans from upright, degrees clockwise (back is positive).</summary>
    public static float Tilt(Pose p)
    {
        var a = Axis(p);
        return MathF.Atan2(a.X, a.Y) * 180f / MathF.PI;
    }

    /// <summary>An offset given for the upright body, turned with the torso.</summary>
    public static Vector2 Rotated(Vector2 v, Pose p)
    {
        var a = Axis(p);
        var f = new Vector2(-a.Y, a.X);
        return (a * v.Y) - (f * v.X);
    }

    /// <summary>A vector turned clockwise by degrees.</summary>
    public static Vector2 Turn(Vector2 v, float degrees)
    {
        var rad = degrees * MathF.PI / 180f;
        var c = MathF.Cos(rad);
        var s = MathF.Sin(rad);
        return new Vector2((v.X * c) + (v.Y * s), (-v.X * s) + (v.Y * c));
    }
}

/// <summary>Per-frame changes to a figure's look: the skin turning green, a different head.</summary>
internal sealed class Frame
{
    public static readonly Frame Plain = new();

    /// <summary>Skin drawn with these shades instead (the turning citizen).</summary>
    public Shades? SkinOverride { get; init; }

    public string[]? HeadMap { get; init; }

    /// <summary>A free number for the kind's hooks (a twitch phase, a stage of the turning).</summary>
    public int Stage { get; init; }

    public Shades Skin(Shades s) => SkinOverride ?? s;

    public Shades Cloth(Shades s) => s;
}
