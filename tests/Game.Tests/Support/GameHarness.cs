using System.IO;
using StreetHoldout.Game.Characters;
using StreetHoldout.Game.Content;
using StreetHoldout.Game.Core;
using StreetHoldout.Game.Results;
using StreetHoldout.Game.Scenes;
using StreetHoldout.Game.Upgrades;

namespace StreetHoldout.Game.Tests.Support;

/// <summary>
/// The real play scene in a headless host: the game's content (built once per test run), its services and
/// scene, stepped frame by frame at 60 Hz. Each harness has its own world and its own temporary data folder.
/// </summary>
public sealed class GameHarness : IDisposable
{
    private static readonly Lazy<GameContent> SharedContent = new(() => GameContent.Build(ContentRoot));

    private GameHarness(HeadlessHost host, string dataFolder)
    {
        Host = host;
        DataFolder = dataFolder;
    }

    public static string ContentRoot => Path.Join(AppContext.BaseDirectory, "content");

    public static GameContent Content => SharedContent.Value;

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public string DataFolder { get; }

    public PlaySceneObjects Scene { get; private set; } = null!;

    public GamePlay Game => Scene.Game;

    public UpgradeState Stats => UpgradeState.getInstance();

    public UpgradeModalController Upgrades => UpgradeModalController._instance!;

    public GameOverCoverController Cover => Game.gameOverCover!.GetComponent<GameOverCoverController>()!;

    /// <summary>
    /// Builds the play scene and steps until its first frame has run (the controller has started the first
    /// wave's transition). Settings can be given, such as "Ads:VideoSeconds", and the data folder of an earlier
    /// harness, to start again where a game was closed.
    /// </summary>
    public static GameHarness Start(ulong seed = 1, IEnumerable<KeyValuePair<string, string>>? settings = null, Action<World>? beforeScene = null, string? dataFolder = null)
    {
        TitleHarness.ResetProcessState();
        var folder = dataFolder ?? Path.Join(Path.GetTempPath(), "street-holdout-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var all = new Settings(settings ?? Array.Empty<KeyValuePair<string, string>>());
        if (!all.Has("Ads:GameIdOther"))
        {
            all.Set("Ads:GameIdOther", "1234567");
        }

        var host = new HeadlessHost(new WorldOptions { Seed = seed, Storage = new Storage(folder), Settings = all });
        var harness = new GameHarness(host, folder);
        beforeScene?.Invoke(host.World);
        GameApp.Install(host.World, Content);
        host.World.Scenes.Register("TestPlayScene", w => harness.Scene = PlaySceneBuilder.Build(w, Content));
        host.World.Scenes.LoadScene("TestPlayScene");
        host.Step();
        return harness;
    }

    /// <summary>Steps until the wave is being played (the transition is over).</summary>
    public void RunUntilPlaying(float maxSeconds = 5f) =>
        Host.RunUntil(() => Game.currentGameState == GamePlay.GameState.PLAYING, maxSeconds, "Play");

    /// <summary>Removes every unit of the wave (without counting them), so a test can place its own.</summary>
    public void ClearUnits()
    {
        foreach (var unit in Game.units)
        {
            unit.GetComponent<UnitController>()?.release();
            World.Destroy(unit);
        }

        Game.units.Clear();
    }

    /// <summary>Makes a unit from a template of the configuration at a place and lists it, as the spawners do.</summary>
    public UnitController Spawn(string template, float x, int track = 0, bool list = true)
    {
        var unit = World.Instantiate(Scene.Templates[template], new Vector3(x, (0.5f * track) - 3.5f, 0f));
        var controller = unit.GetComponent<UnitController>()!;
        controller.setTrack(track);
        if (list)
        {
            Game.units.Add(unit);
        }

        return controller;
    }

    public void Dispose()
    {
        StreetHoldout.Game.Title.CorvaneProxy.userId = null;
        try
        {
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
