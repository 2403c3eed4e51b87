using StreetHoldout.Game.Core;
using StreetHoldout.Game.Scenes;
using StreetHoldout.Platform.Services.Ads;

namespace StreetHoldout.Game.Runs;

/// <summary>
/// A recorded run played again, frame by frame, in a world of its own with the play-only scene: the record's
/// seed, its actions in their frames, and videos that end only as the record says. What it reaches at the
/// record's last frame is what the run really reached.
/// </summary>
/// <remarks>
/// The game keeps its singletons in static fields, so a replay starts by putting the process-wide state back as a
/// new process has it: a replay must run where no other game runs at the same time (a process or an isolated
/// load context of its own, as the verifier gives it).
/// </remarks>
public sealed class RunReplay
{
    private const string SceneName = "ReplayScene";

    private readonly InputSnapshot _noInput;
    private readonly RunRecord _record;
    private readonly PlayInputGate _gate;

    private RunReplay(RunRecord record, World world, GamePlay game, PlayInputGate gate, InputSnapshot noInput)
    {
        _noInput = noInput;
        _record = record;
        World = world;
        Game = game;
        _gate = gate;
    }

    public World World { get; }

    public GamePlay Game { get; }

    /// <summary>Frames of the run played so far.</summary>
    public int Frame => _gate.Frame;

    /// <summary>The record's last frame has been played, or the record turned out impossible to play.</summary>
    public bool Done => _gate.Frame >= _record.EndFrame || Fault != null;

    /// <summary>Why the record cannot be what a game played (a video result with no video, a new game inside it), or null.</summary>
    public string? Fault => _gate.Fault ?? (_gate.Restarted ? $"a new game starts in frame {_gate.Frame}, inside the record" : null);

    public int Kills => Game.killCount;

    /// <summary>The wave index (from 0), as the game's own count has it.</summary>
    public int Wave => Game.level;

    /// <summary>The game is over at this frame.</summary>
    public bool GameOver => Game.currentGameState == GamePlay.GameState.GAMEOVER;

    /// <summary>Builds the world and the scene and plays the frame in which the game starts.</summary>
    public static RunReplay Start(RunRecord record, PlayContent content)
    {
        ProcessState.Reset();
        var world = new World(new WorldOptions
        {
            Log = new Log(),
            Settings = new Settings(),
            Platform = RuntimePlatform.LinuxPlayer,
            RethrowComponentExceptions = true,
        });
        var videos = new ReplayVideoService();
        world.Services.Set<IRewardedVideoService>(videos);
        GamePlay? game = null;
        PlayInputGate? gate = null;
        world.Scenes.Register(SceneName, w => game = PlayOnlySceneBuilder.Build(w, content, g => gate = PlayInputGate.ForReplay(g, record, videos)));
        world.Scenes.LoadScene(SceneName);
        var noInput = new InputSnapshot();
        world.Step(noInput, Platform.Hosting.HeadlessHost.FrameSeconds);
        return new RunReplay(record, world, game!, gate!, noInput);
    }

    /// <summary>Plays one frame; false once <see cref="Done"/>.</summary>
    public bool Step()
    {
        if (Done)
        {
            return false;
        }

        World.Step(_noInput, Platform.Hosting.HeadlessHost.FrameSeconds);
        return !Done;
    }

    /// <summary>Plays every frame to the record's end, with no budget (for tests and tools).</summary>
    public RunReplay Finish()
    {
        while (Step())
        {
        }

        return this;
    }
}
