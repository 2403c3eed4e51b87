/*
 * Assembles the play scene in code: it creates the objects, adds their components, wires the
 * references between them and returns the main handles in one result object. The play controller
 * is made early, because the windows, the range light, the HUD and the game-over cover take a
 * reference to it; its own fields are filled once those parts exist, so references run both ways.
 * One set of unit templates is shared by the player, the wave tables and the boss list. The
 * sorting constants at the end set the drawing depth here and for the title's street.
 */
using StreetHoldout.Game.Characters;
using StreetHoldout.Game.Content;
using StreetHoldout.Game.Content.Art;
using StreetHoldout.Game.Core;
using StreetHoldout.Game.Presentation;
using StreetHoldout.Game.Menus;
using StreetHoldout.Game.Title;

namespace StreetHoldout.Game.Scenes;

/// <summary>The objects of the play scene that other parts of the scene refer to.</summary>
public sealed class PlaySceneObjects
{
    public required GamePlay Game { get; init; }

    public required PlayerCharacter Player { get; init; }

    /// <summary>
    /// Index 0 is the left window and index 1 the right; the play controller holds this same array,
    /// so replacing an entry affects it too.
    /// </summary>
    public required CitizenWindowController[] Windows { get; init; }

    public required HudObjects Hud { get; init; }

    public required UnitTemplates Templates { get; init; }
}

/// <summary>
/// Builds the play scene as a scene file would: the app-wide objects, the camera with the play controller, the
/// night street with its lamps and windows, the player's figure, the play screen's controls, the upgrade offer
/// and the game-over cover, with their references and values.
/// </summary>
public static class PlaySceneBuilder
{
    /// <summary>Where the player's feet stand.</summary>
    public static readonly Vector3 PlayerPosition = new(0f, -2.75f, 0f);

    /// <summary>
    /// Templates come before the player and the tables, and the player before the HUD, since the
    /// later steps take the earlier results.
    /// </summary>
    public static PlaySceneObjects Build(World world, GameContent content)
    {
        var templates = new UnitTemplates(content);
        AppWideObjects.Build(world, content);

        var cameraObject = world.CreateObject("Main Camera");
        var camera = cameraObject.AddComponent<Camera>();
        // The camera opens at the first wave's zoom, so the config must hold at least one wave.
        camera.OrthographicSize = content.Config.Waves[0].Zoom;
        camera.BackgroundColor = Color.FromHex("#161b33");
        cameraObject.AddComponent<AudioSource>();
        var game = cameraObject.AddComponent<GamePlay>();
        game.playCamera = camera;
        game.InputGate.Build = Runs.PlayBuild.Of(content.Config);

        var night = world.CreateObject("Night").AddComponent<Light2D>();
        night.LightType = Light2DType.Global;
        night.Color = Color.FromHex("#6a74a0");
        night.Intensity = 1f;

        var background = BuildBackground(world, content);
        var windows = BuildWindows(world, content, game);
        var player = BuildPlayer(world, content, templates, game);
        var hud = HudBuilder.Build(world, content, game, player);
        UpgradeOfferBuilder.Build(world, content);
        var cover = GameOverBuilder.Build(world, content, game);
        MenusBuilder.BuildPause(world, content);
        FrameRateLabel.Build(world, content);

        // Apart from its camera and input gate, the controller's fields are set from here on, so
        // the builders called above cannot rely on them.
        game.bulletNumIndicator = hud.Bullets;
        game.playerCharacterController = player;
        game.backgroundController = background;
        game.warningSignController = hud.WarningSign;
        game.skillGageBarCtrl = hud.SkillGauge;
        game.SkillModeStartButton = hud.SkillButton;
        game.levelSetups = BuildLevelSetups(content.Config, templates);
        var bosses = new List<Template>();
        // Bosses keep the config's order and repeats, so an array index equals the index in the
        // config list. Names are resolved now, so the templates must know them when the scene is
        // built.
        foreach (var name in content.Config.Bosses)
        {
            bosses.Add(templates[name]);
        }

        game.bossPrefabs = bosses.ToArray();
        game.citizenWindows = windows;
        game.fireButtonProgressbar = hud.FireWait;
        game.ReloadProgressbar = hud.ReloadWait;
        game.remainSkillTimeProgressbar = hud.SkillTimeWait;
        game.waveCounter = hud.WaveCounter;
        game.gameOverCover = cover;
        game.playerGruntSfx = content.Sounds.PlayerGrunt;
        game.playerGraspSfx = content.Sounds.PlayerGrasp;
        game.TextVfxPrefab = templates.TextVfx;
        var autoplay = world.Settings.GetString("Debug:Autoplay", "false");
        // The comparison is exact and case-sensitive, and other values, the default included, add
        // no self-player. With plain "true" the four flags below stay false; the other words set
        // just their own, so "close" gives closeShots true and the rest false.
        if (autoplay is "true" or "close" or "idle" or "reckless" or "onesided")
        {
            var auto = world.CreateObject("AutoPlayer").AddComponent<AutoPlayer>();
            auto.closeShots = autoplay == "close";
            auto.idle = autoplay == "idle";
            auto.reckless = autoplay == "reckless";
            auto.oneSided = autoplay == "onesided";
        }

        return new PlaySceneObjects { Game = game, Player = player, Windows = windows, Hud = hud, Templates = templates };
    }

    /// <summary>The wave configurations, with their tables pointing at the unit templates.</summary>
    public static LevelSetup[] BuildLevelSetups(GameConfig config, UnitTemplates templates)
    {
        // Setup i describes wave i, and an empty wave list gives an empty array. Numbers and
        // subtitles are copied as they stand; unit names become templates through Table.
        var setups = new LevelSetup[config.Waves.Count];
        for (var i = 0; i < setups.Length; i++)
        {
            var w = config.Waves[i];
            setups[i] = new LevelSetup
            {
                othoGraphicSize = w.Zoom,
                citizenGenDuration = w.CitizenInterval,
                zombieNum = w.ZombieCount,
                zombies = Table(w.Zombies, templates),
                citizens = Table(w.Citizens, templates),
                stageSubtitle = new LocalizedTextSetup { englishText = w.English, koreanText = w.Korean, japanesText = w.Japanese },
            };
        }

        return setups;
    }

    /// <summary>
    /// Turns unit names into templates, row by row in the given order. Weights are copied without
    /// normalising, so weights of 3 and 1 stay 3 and 1, and whoever draws from the table has to
    /// allow for sums other than 1.
    /// </summary>
    private static UnitSetup[] Table(IReadOnlyList<(string Unit, float Weight)> entries, UnitTemplates templates)
    {
        var table = new UnitSetup[entries.Count];
        for (var i = 0; i < table.Length; i++)
        {
            table[i] = new UnitSetup { unitGameObj = templates[entries[i].Unit], probabiliy = entries[i].Weight };
        }

        return table;
    }

    private static BackgroundController BuildBackground(World world, GameContent content)
    {
        var root = world.CreateObject("Background");
        var controller = root.AddComponent<BackgroundController>();
        var image = world.CreateObject("bgImage", root.Transform);
        var street = image.AddComponent<SpriteRenderer>();
        street.Sprite = content.World.StreetPanorama;
        street.SortingLayer = SortingLayers.Background;
        foreach (var lamp in content.World.LampPositions)
        {
            // Lamps are children of the picture, with positions local to it, so their light stays
            // in place on the street when the picture is moved to another battle spot.
            var lampObject = world.CreateObject("Lamp", image.Transform);
            lampObject.Transform.LocalPosition = new Vector3(lamp, 0f);
            var light = lampObject.AddComponent<Light2D>();
            light.Color = Color.FromHex("#ffcf7a");
            light.Intensity = 0.85f;
            light.PointLightInnerRadius = 0.4f;
            light.PointLightOuterRadius = 4.2f;
        }

        controller.bgImage = image;
        controller.BattleSpots = content.World.BattleSpots;
        // The street starts at the first battle spot, so the list of spots must not be empty.
        image.Transform.LocalPosition = content.World.BattleSpots[0];
        return controller;
    }

    /// <summary>
    /// Builds exactly two windows, left then right, from the first two window positions; fewer than
    /// two would fail at the lookup. The controller goes on last, when the citizen's sprite and the
    /// label exist to be handed over.
    /// </summary>
    private static CitizenWindowController[] BuildWindows(World world, GameContent content, GamePlay game)
    {
        var windows = new CitizenWindowController[2];
        for (var i = 0; i < 2; i++)
        {
            var look = content.World.Window;
            var window = world.CreateObject(i == 0 ? "Left Window" : "Right Window");
            window.Transform.LocalPosition = content.World.WindowPositions[i];
            var frame = world.CreateObject(WindowLook.FramePath, window.Transform).AddComponent<SpriteRenderer>();
            frame.SortingLayer = SortingLayers.Props;
            var citizen = world.CreateObject(WindowLook.CitizenPath, window.Transform).AddComponent<SpriteRenderer>();
            citizen.SortingLayer = SortingLayers.Props;
            // Within the shared Props layer the citizen is ranked 1 and the bullet label 2, so the
            // label stays in front of the citizen.
            citizen.SortingOrder = 1;
            var labelObject = world.CreateObject("Bullets", window.Transform);
            labelObject.Transform.LocalPosition = new Vector3(look.LabelOffset, 0f);
            var label = labelObject.AddComponent<TextMesh>();
            label.Font = content.Fonts.English;
            label.CharacterSize = 0.5f;
            label.Color = Color.FromHex("#ffd866");
            label.SortingLayer = SortingLayers.Props;
            label.SortingOrder = 2;
            var audio = window.AddComponent<AudioSource>();
            audio.Clip = content.Sounds.WindowShot;
            audio.Volume = 0.8f;
            window.AddComponent<Animator>().Controller = look.Animations;
            var toned = window.AddComponent<FlashTonedAnimations>();
            toned.full = look.Animations;
            toned.reducedStandIns = look.ReducedFlashes;
            toned.offStandIns = look.NoFlashes;
            var controller = window.AddComponent<CitizenWindowController>();
            controller.gamePlay = game;
            controller.citizenSpriteRenderer = citizen;
            controller.BulletCountIndicator = label;
            windows[i] = controller;
        }

        return windows;
    }

    /// <summary>
    /// The root stands at the feet, and the parts of the figure are children with offsets measured
    /// from there, so moving the root moves them together. The character component is added after
    /// its parts and then handed them through its fields.
    /// </summary>
    private static PlayerCharacter BuildPlayer(World world, GameContent content, UnitTemplates templates, GamePlay game)
    {
        var look = content.Characters.Player;
        var root = world.CreateObject("Player");
        root.Transform.LocalPosition = PlayerPosition;
        var body = world.CreateObject(PlayerLook.BodyPath, root.Transform);
        var bodySprite = body.AddComponent<SpriteRenderer>();
        bodySprite.SortingLayer = SortingLayers.Units;
        bodySprite.SortingOrder = 4;
        bodySprite.Sprite = look.Portrait;

        var muzzle = world.CreateObject("Muzzle", root.Transform);
        muzzle.Transform.LocalPosition = new Vector3(look.MuzzleOffset, 0f);
        var fire = new List<ParticleSystem>();
        // The order of this array matters: the flash must come first, because fire[0] is later
        // given the flash tones.
        foreach (var settings in new[] { look.MuzzleFlash, look.MuzzleSmoke, look.ShellCasing })
        {
            var ps = world.CreateObject("MuzzleEffect", muzzle.Transform).AddComponent<ParticleSystem>();
            ps.Settings = settings;
            ps.SortingLayer = SortingLayers.Effects;
            fire.Add(ps);
        }

        // The flash itself follows the player's flashes setting; smoke and the shell always fly.
        var flash = fire[0].GameObject.AddComponent<FlashTonedParticles>();
        flash.full = look.MuzzleFlash;
        flash.reduced = look.MuzzleFlashReduced;

        var flames = world.CreateObject("SkillModeFlames", root.Transform);
        flames.Transform.LocalPosition = new Vector3(0f, 0.2f, 0f);
        var flame = flames.AddComponent<ParticleSystem>();
        flame.Settings = look.SkillFlame;
        flame.PlayOnAwake = true;
        flame.SortingLayer = SortingLayers.Effects;
        // The flames are set up and then hidden; the character holds the object so that it can be
        // switched on later.
        flames.SetActive(false);

        var sign = world.CreateObject("PanicSign", root.Transform);
        // Above the panic ring, which covers the figure.
        sign.Transform.LocalPosition = new Vector3(0f, 4.3f, 0f);
        var signSprite = sign.AddComponent<SpriteRenderer>();
        signSprite.Sprite = look.PanicSign;
        signSprite.SortingLayer = SortingLayers.Overlay;
        signSprite.Unlit = true;
        sign.AddComponent<Animator>().Controller = look.PanicSignAnimations;
        sign.SetActive(false);

        var rangeObject = world.CreateObject("ShootRange", root.Transform);
        rangeObject.Transform.LocalPosition = new Vector3(0f, 1.2f, 0f);
        var range = rangeObject.AddComponent<Light2D>();
        range.Color = Color.FromHex("#fff1d0");
        range.Intensity = 0.45f;
        range.PointLightOuterRadius = UpgradeState.INITIAL_SHOOT_DISTANCE;
        // The light fades over the last 1.5 units: a shoot distance of 6 would give a bright core
        // of 4.5. The initial distance must stay above 1.5 for the core to have a size.
        range.PointLightInnerRadius = UpgradeState.INITIAL_SHOOT_DISTANCE - 1.5f;
        rangeObject.AddComponent<ShootRangeIndicator>().gamePlay = game;

        var volumeObject = world.CreateObject("PostProcessVolume");
        var volume = volumeObject.AddComponent<PostProcessVolume>();
        volume.Profile.Add<ChromaticAberration>();

        root.AddComponent<AudioSource>();
        root.AddComponent<Animator>().Controller = look.Animations;
        var character = root.AddComponent<PlayerCharacter>();
        character.TextVfxPrefab = templates.TextVfx;
        character.panicTouchSign = sign;
        character.Body = body;
        character.SkillModeFlameParticles = flames;
        character.FireParticleSystems = fire.ToArray();
        character.fireSfx = content.Sounds.Fire;
        character.emptyGunSfx = content.Sounds.EmptyGun;
        character.reloadSfx = content.Sounds.Reload;
        character.turnSfx = content.Sounds.Turn;
        character.volume = volume;
        return character;
    }
}

/// <summary>The coarse drawing groups of the world, back to front.</summary>
public static class SortingLayers
{
    /// <summary>
    /// The numbers must keep rising from here down, since larger ones are drawn in front: street at
    /// -100, windows at -10, the figure at 0, muzzle effects and flames at 50, the panic sign at
    /// 100.
    /// </summary>
    public const int Background = -100;
    public const int Props = -10;
    public const int Units = 0;
    public const int Effects = 50;
    public const int Overlay = 100;
}
