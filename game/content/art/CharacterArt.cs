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

    /// <summary>
    /// The body's child that draws the figure's light frames, kept in step by a second sprite track of every clip:
    /// the rim of the dead, or the ring around the living.
    /// </summary>
    public const string LightName = "Light";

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

    /// <summary>The same flash, one small dim spark, for players who tone flashes down.</summary>
    public required ParticleSettings MuzzleFlashReduced { get; init; }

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

    /// <summary>
    /// The figures' animation sets and effects' settings with no pictures (see <see cref="Sketch"/>): what a scene
    /// that is played but never drawn needs.
    /// </summary>
    public static CharacterArt Sketched(Platform.Content.ArtBook art) => Art.Sketch.Make(() => Build(art));

    /// <summary>Draws everything.</summary>
    public static CharacterArt Build(Platform.Content.ArtBook art)
    {
        var maps = new CharacterMaps(art);
        var fx = new Characters.Particles(maps);
        return new CharacterArt
        {
            PlainZombie = Characters.Zombies.Plain(fx, maps),
            FatZombie = Characters.Zombies.Fat(fx, maps),
            BigZombie = Characters.Zombies.Big(fx, maps),
            Citizen = Characters.Humans.Citizen(fx, maps),
            Nurse = Characters.Humans.Nurse(fx, maps),
            InjuredCitizen = Characters.Humans.Injured(fx, maps),
            BossBrute = Characters.Bosses.Brute(fx, maps),
            BossAbomination = Characters.Bosses.Abomination(fx, maps),
            Player = Characters.Player.Build(fx, maps),
            Blood = Characters.Blood.Build(),
        };
    }
}
