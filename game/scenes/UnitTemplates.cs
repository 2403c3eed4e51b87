using StreetHoldout.Game.Characters;
using StreetHoldout.Game.Content;
using StreetHoldout.Game.Content.Art;
using StreetHoldout.Game.Content.Audio;
using StreetHoldout.Game.Menus;
using StreetHoldout.Game.Presentation;

namespace StreetHoldout.Game.Scenes;

/// <summary>
/// The templates of the street's figures and effects: each unit is a root with its controller, animation set and
/// sound source, a "BodyParent" holding the "Body" sprite (mirrored to face the centre), and a "HitParticle"
/// emitter at chest height under which the death's blood splash is made. Templates for play only (a scene that is
/// played but never drawn) keep the controller, its values, the animation set and the body's objects, and make
/// no sprites, particles, sounds, blood or floating texts.
/// </summary>
public sealed class UnitTemplates
{
    private readonly Func<CharacterArt> _characters;
    private readonly Func<GameSounds>? _sounds;
    private readonly GameFonts? _fonts;

    public UnitTemplates(GameContent content)
        : this(content.Config, () => content.Characters, () => content.Sounds, content.Fonts)
    {
    }

    private UnitTemplates(GameConfig config, Func<CharacterArt> characters, Func<GameSounds>? sounds, GameFonts? fonts)
    {
        _characters = characters;
        _sounds = sounds;
        _fonts = fonts;
        Blood = new Template("Blood", BuildBlood);
        TextVfx = new Template("TextVfx", BuildTextVfx);
        foreach (var values in config.Units.Values)
        {
            var v = values;
            ByName[v.Name] = new Template(v.Name, w => BuildUnit(w, v));
        }
    }

    /// <summary>Templates for play only, from the gameplay data and the figures' sketched animation sets.</summary>
    public static UnitTemplates PlayOnly(GameConfig config, CharacterArt sketched) => new(config, () => sketched, null, null);

    public Dictionary<string, Template> ByName { get; } = new(StringComparer.Ordinal);

    public Template Blood { get; }

    /// <summary>The floating text of combo counts and the skill-mode start.</summary>
    public Template TextVfx { get; }

    public Template this[string name] => ByName[name];

    private UnitLook LookOf(UnitValues v)
    {
        var art = _characters();
        return v.Kind switch
        {
            UnitKind.Zombie => art.PlainZombie,
            UnitKind.FatZombie => art.FatZombie,
            UnitKind.BigZombie => art.BigZombie,
            UnitKind.Citizen => art.Citizen,
            UnitKind.Nurse => art.Nurse,
            UnitKind.InjuredCitizen => art.InjuredCitizen,
            _ => v.Name.Contains("Abomination", StringComparison.Ordinal) ? art.BossAbomination : art.BossBrute,
        };
    }

    private GameObject BuildUnit(World world, UnitValues v)
    {
        var look = LookOf(v);
        var sounds = _sounds?.Invoke();
        var root = world.CreateObject(v.Name);
        var bodyParent = world.CreateObject("BodyParent", root.Transform);
        var bodyObject = world.CreateObject("Body", bodyParent.Transform);
        SpriteRenderer? body = null;
        SpriteRenderer? light = null;
        if (sounds != null)
        {
            body = bodyObject.AddComponent<SpriteRenderer>();
            body.SortingLayer = SortingLayers.Units;
            // The draw orders of the citizens' lane: citizens are made right on it, so the lane never sets them.
            body.SortingOrder = 1;
            body.Sprite = look.Portrait;
            light = world.CreateObject(UnitLook.LightName, body.Transform).AddComponent<SpriteRenderer>();
            light.SortingLayer = SortingLayers.Units;
            light.SortingOrder = body.SortingOrder;
        }
        else
        {
            world.CreateObject(UnitLook.LightName, bodyObject.Transform);
        }

        var hitObject = world.CreateObject("HitParticle", root.Transform);
        hitObject.Transform.LocalPosition = new Vector3(0f, look.HitHeight, 0f);
        ParticleSystem? hit = null;
        AudioSource? audio = null;
        if (sounds != null)
        {
            hit = hitObject.AddComponent<ParticleSystem>();
            hit.Settings = look.HitParticle;
            hit.SortingLayer = SortingLayers.Units;
            hit.SortingOrder = 2;
            audio = root.AddComponent<AudioSource>();
        }

        UnitController unit = v.Kind switch
        {
            UnitKind.Zombie or UnitKind.Boss => root.AddComponent<ZombieController>(),
            UnitKind.FatZombie => root.AddComponent<FatZombieController>(),
            UnitKind.BigZombie => root.AddComponent<BigZombieController>(),
            UnitKind.Citizen => root.AddComponent<CitizenController>(),
            UnitKind.Nurse => root.AddComponent<NurseController>(),
            _ => root.AddComponent<InjuredCitizenController>(),
        };
        unit.Hp = v.Hp;
        unit.stepSize = v.StepSize;
        unit.waitDuration = v.WaitDuration;
        unit.moveDuration = v.MoveDuration;
        unit.hitSlipLength = v.HitSlipLength;
        unit.crySoundAt = v.CrySoundAt;
        unit.BodyParent = bodyParent;
        switch (unit)
        {
            case FatZombieController fat:
                fat.lyingHp = v.LyingHp;
                fat.hpReduceDuration = v.HpReduceDuration;
                break;
            case NurseController nurse:
                nurse.is_human = true;
                break;
        }

        if (sounds == null)
        {
            root.AddComponent<Animator>().Controller = look.Animations;
            return root;
        }

        unit.hitParticle = hit;
        unit.BodySpriteRenderer = body;
        unit.dieBloodVfx = Blood;
        Voice(unit, v, audio!, sounds);

        // After the controller, so that it reads the tint that the controller gives the body in the same frame.
        var shine = root.AddComponent<FigureLightController>();
        shine.unit = unit;
        shine.body = body;
        shine.lightFrames = light;
        // Hit flashes as the player's setting has them when the unit comes.
        root.AddComponent<Animator>().Controller = FlashTones.For(look.Animations, PlayerSettings.Level(world.Settings, PlayerSettings.Flashes));
        return root;
    }

    /// <summary>The unit's cries, hits and deaths.</summary>
    private static void Voice(UnitController unit, UnitValues v, AudioSource audio, GameSounds sounds)
    {
        switch (unit)
        {
            case FatZombieController fat:
                fat.MonsterCrySfx = sounds.FatZombieCry;
                fat.DieSfx = sounds.FatZombieDie;
                break;
            case BigZombieController big:
                big.MonsterCrySfx = sounds.BigZombieCry;
                big.DieSfx = sounds.BigZombieDie;
                audio.Clip = sounds.BigZombieHit;
                break;
            case NurseController nurse:
                nurse.screamSfx = sounds.CitizenScream;
                nurse.sighSfx = sounds.NurseSigh;
                nurse.playerGaspSfx = sounds.PlayerGrasp;
                break;
            case CitizenController citizen:
                citizen.screamSfx = sounds.CitizenScream;
                citizen.sighSfx = sounds.CitizenSigh;
                citizen.playerGaspSfx = sounds.PlayerGrasp;
                break;
            case InjuredCitizenController injured:
                injured.screamSfx = sounds.InjuredScream;
                injured.zombieChangeSfx = sounds.ZombieChange;
                break;
            default:
                unit.MonsterCrySfx = v.Kind == UnitKind.Boss ? sounds.BossCry : sounds.ZombieCry;
                unit.DieSfx = v.Kind == UnitKind.Boss ? sounds.BossDie : sounds.ZombieDie;
                break;
        }
    }

    private GameObject BuildBlood(World world)
    {
        var look = _characters().Blood;
        var go = world.CreateObject("Blood");
        var sprite = go.AddComponent<SpriteRenderer>();
        sprite.SortingLayer = SortingLayers.Units;
        // The splash lives under the body and goes with it, a moment after the death animation; it plays fast
        // enough to spread and soak away within that time.
        var animator = go.AddComponent<Animator>();
        animator.Controller = look.Animations;
        animator.Speed = 3f;
        go.AddComponent<BloodAnimationController>().clipNames = look.ClipNames;
        return go;
    }

    private GameObject BuildTextVfx(World world)
    {
        var go = world.CreateObject("TextVfx");
        var text = go.AddComponent<TextMesh>();
        text.Font = _fonts?.English;
        text.CharacterSize = 0.7f;
        text.Color = Color.FromHex("#ffd866");
        // A dark plate behind, so the count never runs into the shop signs and lit windows behind it.
        text.Backing = Color.FromHex("#3b2d5c").WithAlpha(0.92f);
        text.SortingLayer = SortingLayers.Overlay;
        go.AddComponent<TextShowVfxCtrl>();
        return go;
    }
}
