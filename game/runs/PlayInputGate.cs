using StreetHoldout.Game.Core;
using StreetHoldout.Game.Results;
using StreetHoldout.Game.Upgrades;

namespace StreetHoldout.Game.Runs;

/// <summary>
/// The one way into play. Every action that reaches play passes here, whatever it came from (a key, the mouse on
/// a control, the self-playing mode, a video's end): sources hand it in, and the gate lets it act at one fixed
/// point of the frame, the start of the play controller's frame step, where the keys act too. While it lets
/// actions through it records them with their frame, so that a run is fully given by its seed and this record;
/// in a replay it takes them from a record instead, and lets each act in the same frame at the same point.
/// </summary>
/// <remarks>
/// A run begins when a new game starts. Its frames count the play controller's steps after the frame in which it
/// began (frame 1 is the next one), so a game started by the scene and one started again after a game over count
/// alike; paused frames are no steps. Each game over closes a segment: the record up to it is what the score of
/// that game over is checked by. A continue goes on in the same run; a new game starts another.
/// Recording allocates nothing while a run lasts, up to <see cref="ReservedBytes"/> of actions (many hours).
/// </remarks>
public sealed class PlayInputGate
{
    /// <summary>The actions' bytes kept ready, so that recording never allocates in play.</summary>
    public const int ReservedBytes = 64 * 1024;

    private readonly GamePlay _game;
    private readonly List<PlayAction> _queue = new(32);
    private readonly VarintBuffer _recorded;
    private readonly RunRecord? _replay;
    private readonly ReplayVideoService? _videos;
    private readonly RunRecordLimits _limits = new();
    private int _recordedCount;
    private int _lastRecordedFrame;
    private int _next;
    private long _beganInStep = -1;
    private (ulong S0, ulong S1) _seed;
    private bool _overflowed;

    public PlayInputGate(GamePlay game)
    {
        _game = game;
        _recorded = new VarintBuffer(ReservedBytes);
    }

    private PlayInputGate(GamePlay game, RunRecord record, ReplayVideoService videos)
    {
        _game = game;
        _recorded = new VarintBuffer(16);
        _replay = record;
        _videos = videos;
    }

    /// <summary>A gate that plays a record; the videos are the replay's (see <see cref="ReplayVideoService"/>).</summary>
    public static PlayInputGate ForReplay(GamePlay game, RunRecord record, ReplayVideoService videos) => new(game, record, videos);

    /// <summary>The build identity written into each record; the scene sets it from its content.</summary>
    public byte[] Build { get; set; } = new byte[PlayBuild.IdentityBytes];

    public bool Replaying => _replay != null;

    /// <summary>A run is being played (a game has started in this scene).</summary>
    public bool Running { get; private set; }

    /// <summary>Frames of the current run so far.</summary>
    public int Frame { get; private set; }

    /// <summary>The record of the last game over, up to its frame; null before one, or when the run outgrew a record.</summary>
    public byte[]? LastGameOverRecord { get; private set; }

    /// <summary>The frame of the last game over of the run, 0 before one.</summary>
    public int LastGameOverFrame { get; private set; }

    /// <summary>Replay: what made the record impossible to play as recorded (a video result with no video), or null.</summary>
    public string? Fault { get; private set; }

    /// <summary>Replay: a new game started inside the record, which a record never holds.</summary>
    public bool Restarted { get; private set; }

    /// <summary>
    /// A new game starts. Live, the generator's state is taken as the run's seed and the record starts empty; in
    /// a replay the generator takes the record's seed (only once: a replay holds one run).
    /// </summary>
    public void beginRun()
    {
        _queue.Clear();
        if (_replay != null)
        {
            if (Running)
            {
                Restarted = true;
                return;
            }

            _game.World.Random.State = _replay.Seed;
        }
        else
        {
            _seed = _game.World.Random.State;
            _recorded.Clear();
            _recordedCount = 0;
            _lastRecordedFrame = 0;
            _overflowed = false;
        }

        Running = true;
        Frame = 0;
        LastGameOverFrame = 0;
        _beganInStep = _game.World.Time.FrameCount;
    }

    /// <summary>
    /// Hands an action in, from any source, at any phase of a frame; it acts at the next <see cref="drain"/>. Before
    /// a run has begun (a bare scene in a test) it acts at once. A replay takes actions from its record only.
    /// </summary>
    public void submit(PlayAction action)
    {
        if (_replay != null)
        {
            return;
        }

        if (!Running)
        {
            Execute(action);
            return;
        }

        _queue.Add(action);
    }

    /// <summary>
    /// The start of the play controller's frame step: a new frame of the run, and every action handed in since
    /// the last one acts now, in the order it came (in a replay, the record's actions of this frame).
    /// </summary>
    public void drain()
    {
        if (!Running || _game.World.Time.FrameCount == _beganInStep)
        {
            return;
        }

        Frame++;
        if (_replay != null)
        {
            var frames = _replay.Frames;
            while (_next < frames.Length && frames[_next] == Frame && !Restarted)
            {
                Execute(_replay.Actions[_next++]);
            }

            return;
        }

        // Actions handed in while these act wait for the next frame.
        var count = _queue.Count;
        for (var i = 0; i < count; i++)
        {
            Record(_queue[i]);
            Execute(_queue[i]);
        }

        _queue.RemoveRange(0, count);
    }

    /// <summary>A key read in the frame step itself acts at once, recorded in this frame.</summary>
    public void act(PlayAction action)
    {
        if (_replay != null)
        {
            return;
        }

        if (Running && _game.World.Time.FrameCount != _beganInStep)
        {
            Record(action);
        }

        Execute(action);
    }

    /// <summary>A game over: the segment up to this frame is the record its score is checked by.</summary>
    public void gameOver(int kills, int wave)
    {
        LastGameOverFrame = Frame;
        if (_replay == null && Running)
        {
            LastGameOverRecord = _overflowed
                ? null
                : RunRecord.Assemble(Build, _seed, Frame, kills, wave, _recordedCount, _recorded.Span);
        }
    }

    private void Record(PlayAction action)
    {
        if (_overflowed)
        {
            return;
        }

        if (_recorded.Length + 5 > ReservedBytes * 16 || Frame > _limits.MaxFrames)
        {
            // A run longer than any record may be: it plays on, but its scores cannot be checked.
            _overflowed = true;
            _game.World.Log.Warning("This run is too long to be recorded; its scores will not be verified.");
            return;
        }

        _recorded.Write(((uint)(Frame - _lastRecordedFrame) << 4) | (uint)action);
        _lastRecordedFrame = Frame;
        _recordedCount++;
    }

    private void Execute(PlayAction action)
    {
        var game = _game;
        switch (action)
        {
            case PlayAction.Fire:
                game.onFireClick();
                return;
            case PlayAction.Reload:
                game.onReloadClick();
                return;
            case PlayAction.Turn:
                game.onFlipDirectionClick();
                return;
            case PlayAction.Skill:
                game.StartSkillMode();
                return;
            case PlayAction.Calm:
                game.reducePanic();
                return;
            case PlayAction.FirstCard:
            case PlayAction.SecondCard:
                PressCard(action == PlayAction.FirstCard ? 0 : 1);
                return;
            case PlayAction.BothCards:
                Press(UpgradeModalController._instance?.bothUpgradeBtn);
                return;
            case PlayAction.Continue:
                Press(Cover?.ShowAdButton);
                return;
        }

        if (PlayActions.IsVideoResult(action, out var placement, out var result))
        {
            if (_videos != null && !_videos.End(placement))
            {
                Fault ??= $"in frame {Frame} the record gives a result for a '{placement}' video that is not showing";
                return;
            }

            if (placement == Title.AdPlacements.RewardedAndroid)
            {
                Cover?.finishVideo(result);
            }
            else
            {
                UpgradeModalController._instance?.finishVideo(result);
            }
        }
    }

    private GameOverCoverController? Cover => _game.gameOverCover?.GetComponent<GameOverCoverController>();

    private static void PressCard(int index)
    {
        var panel = UpgradeModalController._instance?.upgradeModalBg;
        if (panel != null && index < panel.Transform.ChildCount)
        {
            Press(panel.Transform.GetChild(index).GameObject);
        }
    }

    /// <summary>A control's click, if a player could press it now: shown and usable.</summary>
    private static void Press(GameObject? control)
    {
        var button = control?.GetComponent<Button>();
        if (button != null && button.Interactable && button.IsActiveAndEnabled)
        {
            button.OnClick.Invoke();
        }
    }

    /// <summary>Makes a player's presses of the button go through the play scene's gate as the action.</summary>
    public static void Route(Button button, PlayAction action) => button.PressHandler = b =>
    {
        var gate = GamePlay._instance?.InputGate;
        if (gate is { Running: true })
        {
            gate.submit(action);
        }
        else
        {
            b.OnClick.Invoke();
        }
    };
}
