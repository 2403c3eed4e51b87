namespace StreetHoldout.Game.Content.Art;

/// <summary>
/// The look of one kind of walking unit: its animation set and its effects. The animation set's sprite tracks
/// point at the path <see cref="UnitLook.BodyPath"/> of the unit object (root → "BodyParent" → "Body").
/// Body art faces toward −x (left) at scale +1, with its pivot at the middle of the feet.
/// </summary>
public sealed class UnitLook
{
    /// <summary>Where the body sprite sits below the unit's root object.</summary>
    public const string BodyPath = "BodyParent/Body";

    /// <summary>A name such as "Zombie" or "Nurse"; the prefix of its state names ("Zombie@Walk").</summary>
    public required string Kind { get; init; }

    /// <summary>
    /// States and triggers: the default state "{Kind}@Walk" (looping); trigger "Hit" → "{Kind}@Hit" (short, back to
    /// walking); trigger "Die" → "{Kind}@Die" (three or more frames, ending in the event "dieComplete" and holding
    /// its last frame). Kinds add their own (see <see cref="CharacterArt"/>).
    /// </summary>
    public required AnimatorController Animations { get; init; }

    /// <summary>A still of the unit (its first walking frame), for previews and icons.</summary>
    public required Sprite Portrait { get; init; }

    /// <summary>Bits that fly off on every hit (green-black gore for zombies, red for humans).</summary>
    public required ParticleSettings HitParticle { get; init; }

    /// <summary>Height of the hit particle's emitter above the feet, in world units (about the chest).</summary>
    public required float HitHeight { get; init; }
}

/// <summary>The player's figure and its effects.</summary>
public sealed class PlayerLook
{
    /// <summary>Where the body sprite sits below the player's root object.</summary>
    public const string BodyPath = "Body";

    /// <summary>
    /// "Player@Idle" (default, looping), "Player@Fire" (exactly 0.4 s, event "OnFireEnd" at its end, then idle),
    /// "Player@Reload" (exactly 1.0 s, event "OnReloadEnd" at its end, then idle), "Player@Turn" (short, then idle),
    /// "Player@Panic" (looping), "Player@Run" (looping, four or more frames).
    /// </summary>
    public required AnimatorController Animations { get; init; }

    public required Sprite Portrait { get; init; }

    /// <summary>The gun's muzzle relative to the feet, in world units, for the figure facing left.</summary>
    public required Vector2 MuzzleOffset { get; init; }

    /// <summary>The flash at the muzzle, a burst on every shot.</summary>
    public required ParticleSettings MuzzleFlash { get; init; }

    /// <summary>Smoke puffs at the muzzle, a burst on every shot.</summary>
    public required ParticleSettings MuzzleSmoke { get; init; }

    /// <summary>A spent casing thrown out of the gun on every shot.</summary>
    public required ParticleSettings ShellCasing { get; init; }

    /// <summary>Looping flames around the figure while skill mode lasts.</summary>
    public required ParticleSettings SkillFlame { get; init; }

    /// <summary>The panic sign over the player's head; its animation set has the looping state "PanicSign@Blink".</summary>
    public required AnimatorController PanicSignAnimations { get; init; }

    public required Sprite PanicSign { get; init; }
}

/// <summary>Blood splashes left where a unit dies.</summary>
public sealed class BloodLook
{
    /// <summary>Three states, each a splash of three or more frames ending in the event "DestroySelf".</summary>
    public required AnimatorController Animations { get; init; }

    /// <summary>The names of the three states, in the order the blood effect picks from.</summary>
    public required string[] ClipNames { get; init; }
}

/// <summary>
/// The art of every figure in the street. Built once at start-up from our own pixel maps.
/// Kinds beyond the common states: "FatZombie@Lying" (looping, on the ground, bleeding), and a trigger "Die" from
/// it into "FatZombie@DieLying"; citizens and nurses: trigger "Arrive" → "{Kind}@Arrive" (three or more frames,
/// ending in the event "onRescueAnimationComplete"); the injured citizen: trigger "Change" → "Injured@Change"
/// (the turning, ending in the event "OnChangeIntoZombiDone", then "Injured@ZombieWalk"), and after turning it looks
/// and dies like a zombie ("Injured@ZombieHit", "Injured@ZombieDie").
/// </summary>
public sealed class CharacterArt
{
    public required UnitLook PlainZombie { get; init; }

    public required UnitLook FatZombie { get; init; }

    public required UnitLook BigZombie { get; init; }

    public required UnitLook Citizen { get; init; }

    public required UnitLook Nurse { get; init; }

    public required UnitLook InjuredCitizen { get; init; }

    /// <summary>First boss: a hulking brute, much bigger than any wave zombie.</summary>
    public required UnitLook BossBrute { get; init; }

    /// <summary>Second boss: a bloated abomination, also much bigger than any wave zombie.</summary>
    public required UnitLook BossAbomination { get; init; }

    public required PlayerLook Player { get; init; }

    public required BloodLook Blood { get; init; }

    /// <summary>Draws everything.</summary>
    public static CharacterArt Build() => PlaceholderCharacters.Build();
}

/// <summary>Boxes in the right sizes and colours until the figures are drawn.</summary>
internal static class PlaceholderCharacters
{
    public static CharacterArt Build()
    {
        var hitGreen = new ParticleSettings { Bursts = [new ParticleBurst(0f, 6)], Duration = 0.3f, SpeedMin = 1f, SpeedMax = 3f, Spread = 60f, Gravity = new Vector2(0, -9f), SizeMin = 0.1f, SizeMax = 0.15f, StartColor = Color.FromHex("#6e9150"), EndColor = Color.FromHex("#445f3b") };
        var hitRed = new ParticleSettings { Bursts = [new ParticleBurst(0f, 6)], Duration = 0.3f, SpeedMin = 1f, SpeedMax = 3f, Spread = 60f, Gravity = new Vector2(0, -9f), SizeMin = 0.1f, SizeMax = 0.15f, StartColor = Color.FromHex("#d1323f"), EndColor = Color.FromHex("#7d1d2c") };
        return new CharacterArt
        {
            PlainZombie = Unit("Zombie", 32, 48, 'g', hitGreen),
            FatZombie = Unit("FatZombie", 40, 48, 'h', hitGreen, extra: (c, s) => c.State("FatZombie@Lying", Placeholder.Still("FatZombie@Lying", s, UnitLook.BodyPath))
                .State("FatZombie@DieLying", Placeholder.Still("FatZombie@DieLying", s, UnitLook.BodyPath, 0.5f, false).WithEndEvent("dieComplete"))),
            BigZombie = Unit("BigZombie", 40, 56, 'G', hitGreen),
            Citizen = Unit("Citizen", 32, 48, 'B', hitRed, arrive: true),
            Nurse = Unit("Nurse", 32, 48, 'W', hitRed, arrive: true),
            InjuredCitizen = Injured(hitRed),
            BossBrute = Unit("BossBrute", 52, 68, 'p', hitGreen),
            BossAbomination = Unit("BossAbomination", 60, 64, 'P', hitGreen),
            Player = Player(),
            Blood = Blood(),
        };
    }

    private static UnitLook Unit(string kind, int w, int h, char colour, ParticleSettings hit, bool arrive = false, Action<AnimatorController, Sprite>? extra = null)
    {
        var s = Placeholder.Box(kind, w, h, colour, new Vector2(0.5f, 0f));
        var c = new AnimatorController(kind)
            .State($"{kind}@Walk", Placeholder.Still($"{kind}@Walk", s, UnitLook.BodyPath))
            .State($"{kind}@Hit", Placeholder.Still($"{kind}@Hit", s, UnitLook.BodyPath, 0.12f, false), next: $"{kind}@Walk")
            .State($"{kind}@Die", Placeholder.Still($"{kind}@Die", s, UnitLook.BodyPath, 0.5f, false).WithEndEvent("dieComplete"));
        extra?.Invoke(c, s);
        if (kind == "FatZombie")
        {
            c.Trigger("Die", "FatZombie@DieLying", "FatZombie@Lying");
        }

        c.Trigger("Hit", $"{kind}@Hit", $"{kind}@Walk").Trigger("Die", $"{kind}@Die");
        if (arrive)
        {
            c.State($"{kind}@Arrive", Placeholder.Still($"{kind}@Arrive", s, UnitLook.BodyPath, 0.6f, false).WithEndEvent("onRescueAnimationComplete"))
                .Trigger("Arrive", $"{kind}@Arrive");
        }

        return new UnitLook { Kind = kind, Animations = c, Portrait = s, HitParticle = hit, HitHeight = h / 40f };
    }

    private static UnitLook Injured(ParticleSettings hit)
    {
        var s = Placeholder.Box("Injured", 32, 48, 'T', new Vector2(0.5f, 0f));
        var z = Placeholder.Box("InjuredZombie", 32, 48, 'g', new Vector2(0.5f, 0f));
        var p = UnitLook.BodyPath;
        var c = new AnimatorController("Injured")
            .State("Injured@Walk", Placeholder.Still("Injured@Walk", s, p))
            .State("Injured@Hit", Placeholder.Still("Injured@Hit", s, p, 0.12f, false), next: "Injured@Walk")
            .State("Injured@Die", Placeholder.Still("Injured@Die", s, p, 0.5f, false).WithEndEvent("dieComplete"))
            .State("Injured@Change", Placeholder.Still("Injured@Change", z, p, 1f, false).WithEndEvent("OnChangeIntoZombiDone"), next: "Injured@ZombieWalk")
            .State("Injured@ZombieWalk", Placeholder.Still("Injured@ZombieWalk", z, p))
            .State("Injured@ZombieHit", Placeholder.Still("Injured@ZombieHit", z, p, 0.12f, false), next: "Injured@ZombieWalk")
            .State("Injured@ZombieDie", Placeholder.Still("Injured@ZombieDie", z, p, 0.5f, false).WithEndEvent("dieComplete"))
            .Trigger("Change", "Injured@Change")
            .Trigger("Hit", "Injured@Hit", "Injured@Walk")
            .Trigger("Hit", "Injured@ZombieHit", "Injured@ZombieWalk")
            .Trigger("Die", "Injured@ZombieDie", "Injured@Change", "Injured@ZombieWalk", "Injured@ZombieHit")
            .Trigger("Die", "Injured@Die");
        return new UnitLook { Kind = "Injured", Animations = c, Portrait = s, HitParticle = hit, HitHeight = 1.2f };
    }

    private static PlayerLook Player()
    {
        var s = Placeholder.Box("Player", 32, 48, 'b', new Vector2(0.5f, 0f));
        var p = PlayerLook.BodyPath;
        var c = new AnimatorController("Player")
            .State("Player@Idle", Placeholder.Still("Player@Idle", s, p))
            .State("Player@Fire", Placeholder.Still("Player@Fire", s, p, 0.4f, false).WithEndEvent("OnFireEnd"), next: "Player@Idle")
            .State("Player@Reload", Placeholder.Still("Player@Reload", s, p, 1f, false).WithEndEvent("OnReloadEnd"), next: "Player@Idle")
            .State("Player@Turn", Placeholder.Still("Player@Turn", s, p, 0.2f, false), next: "Player@Idle")
            .State("Player@Panic", Placeholder.Still("Player@Panic", s, p))
            .State("Player@Run", Placeholder.Still("Player@Run", s, p));
        var sign = Placeholder.Box("PanicSign", 12, 16, 'Y', new Vector2(0.5f, 0f));
        var signAnim = new AnimatorController("PanicSign").State("PanicSign@Blink", Placeholder.Still("PanicSign@Blink", sign, ""));
        var flash = new ParticleSettings { Bursts = [new ParticleBurst(0f, 3)], Duration = 0.1f, LifetimeMin = 0.06f, LifetimeMax = 0.08f, SpeedMin = 0f, SpeedMax = 0.5f, SizeMin = 0.3f, SizeMax = 0.4f, StartColor = Color.FromHex("#ffd866"), EndColor = Color.FromHex("#e8772e"), Additive = true };
        return new PlayerLook
        {
            Animations = c,
            Portrait = s,
            MuzzleOffset = new Vector2(-0.8f, 1.3f),
            MuzzleFlash = flash,
            MuzzleSmoke = flash,
            ShellCasing = flash,
            SkillFlame = new ParticleSettings { Loop = true, Duration = 1f, RateOverTime = 30f, LifetimeMin = 0.4f, LifetimeMax = 0.6f, SpeedMin = 1f, SpeedMax = 2f, Spread = 20f, SizeMin = 0.2f, SizeMax = 0.3f, EndSizeFactor = 0.2f, StartColor = Color.FromHex("#7be0f0"), EndColor = Color.FromHex("#5a8fd6").WithAlpha(0f), SpawnBox = new Vector2(0.6f, 0.1f), Additive = true },
            PanicSignAnimations = signAnim,
            PanicSign = sign,
        };
    }

    private static BloodLook Blood()
    {
        var s = Placeholder.Box("Blood", 24, 8, 'r', new Vector2(0.5f, 0f));
        var names = new[] { "Blood@SplashA", "Blood@SplashB", "Blood@SplashC" };
        var c = new AnimatorController("Blood");
        foreach (var n in names)
        {
            c.State(n, Placeholder.Still(n, s, "", 0.6f, false).WithEndEvent("DestroySelf"));
        }

        return new BloodLook { Animations = c, ClipNames = names };
    }
}
