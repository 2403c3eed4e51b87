using StreetHoldout.Game.Characters;
using StreetHoldout.Game.Content;
using StreetHoldout.Game.Content.Art;
using StreetHoldout.Game.Core;
using StreetHoldout.Game.Presentation;
using StreetHoldout.Game.Scenes;

namespace StreetHoldout.Game.Tests.Support;

/// <summary>
/// A bare street: a headless world with the game's templates and looks, and a play controller that only holds
/// state. The controller is disabled, so no wave, citizen, rescue or game-over check runs; units act while its
/// state is PLAYING, and tests set its level, skill time and unit list directly.
/// </summary>
public sealed class BareStreet
{
    public BareStreet()
    {
        TitleHarness.ResetProcessState();
        Host = new HeadlessHost();
        Game = World.CreateObject("GamePlay").AddComponent<GamePlay>();
        Game.Enabled = false;
        Game.currentGameState = GamePlay.GameState.PLAYING;
        GamePlay._instance = Game;
        UpgradeState.getInstance().reset();
        Templates = new UnitTemplates(Content);
    }

    public static GameContent Content => GameHarness.Content;

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public GamePlay Game { get; }

    public UnitTemplates Templates { get; }

    public static float LineOf(int track) => (0.5f * track) - 3.5f;

    /// <summary>A unit from the game's template, placed at x on its track's line (so it keeps the template's draw orders).</summary>
    public T Spawn<T>(string template, float x, int track = 0)
        where T : UnitController
    {
        var unit = World.Instantiate(Templates[template], new Vector3(x, LineOf(track), 0f)).GetComponent<T>()!;
        unit.setTrack(track);
        return unit;
    }

    /// <summary>
    /// A unit with any controller, built the way the templates build units (body under "BodyParent", a hit
    /// particle, an audio source and the animation set of a look), placed at x on its track's line.
    /// </summary>
    public T Build<T>(UnitLook look, float x, int hp = 10, int track = 0)
        where T : UnitController, new()
    {
        T unit = null!;
        World.Build(() =>
        {
            var root = World.CreateObject(typeof(T).Name);
            root.Transform.LocalPosition = new Vector3(x, LineOf(track), 0f);
            var bodyParent = World.CreateObject("BodyParent", root.Transform);
            var body = World.CreateObject("Body", bodyParent.Transform).AddComponent<SpriteRenderer>();
            var hitObject = World.CreateObject("HitParticle", root.Transform);
            hitObject.Transform.LocalPosition = new Vector3(0f, look.HitHeight, 0f);
            var hit = hitObject.AddComponent<ParticleSystem>();
            hit.Settings = look.HitParticle;
            root.AddComponent<AudioSource>();
            unit = root.AddComponent<T>();
            unit.Hp = hp;
            unit.stepSize = 1f;
            unit.waitDuration = 0.5f;
            unit.hitParticle = hit;
            unit.BodyParent = bodyParent;
            unit.BodySpriteRenderer = body;
            unit.dieBloodVfx = Templates.Blood;
            unit.DieSfx = Content.Sounds.ZombieDie;
            unit.MonsterCrySfx = Content.Sounds.ZombieCry;
            root.AddComponent<Animator>().Controller = look.Animations;
            unit.setTrack(track);
        });
        return unit;
    }

    /// <summary>A wave banner as the play screen lays it out: the wave line, a hidden subtitle in the English font, a sound.</summary>
    public static WaveCounter WaveBanner(World world)
    {
        var root = world.CreateObject("WaveCounter");
        var banner = root.AddComponent<WaveCounter>();
        banner.WaveText = world.CreateObject("WaveText", root.Transform).AddComponent<Label>();
        banner.StageSubtitle = world.CreateObject("Subtitle", root.Transform).AddComponent<Label>();
        banner.StageSubtitle.Font = Content.Fonts.English;
        banner.StageSubtitle.Enabled = false;
        root.AddComponent<Animator>().Controller = UiAnimations.WaveCounter();
        root.AddComponent<AudioSource>().Clip = Content.Sounds.WaveBanner;
        return banner;
    }

    public void Step(int frames = 1) => Host.Step(frames);

    public void RunFor(float seconds) => Host.RunFor(seconds);

    public int Plays(AudioClip? clip) => Host.Audio.CountPlays(clip!.Name);
}

/// <summary>Helpers for character tests on the real play scene.</summary>
public static class CharactersHarnessExtensions
{
    /// <summary>No citizen walks in on its own while the test runs.</summary>
    public static void HoldCitizens(this GameHarness game) =>
        game.Game.currentLevelSetup.citizenGenDuration = float.MaxValue;

    /// <summary>Plays the wave and replaces its zombies with nothing, keeping citizens away.</summary>
    public static void PlayEmptyStreet(this GameHarness game)
    {
        game.RunUntilPlaying();
        game.HoldCitizens();
        game.ClearUnits();
    }

    /// <summary>A listed unit that never steps, so the wave neither ends nor reaches the player.</summary>
    public static UnitController SpawnStill(this GameHarness game, string template, float x, int track = 0, int? hp = null)
    {
        var unit = game.Spawn(template, x, track);
        unit.is_walking = false;
        if (hp.HasValue)
        {
            unit.Hp = hp.Value;
        }

        return unit;
    }
}
