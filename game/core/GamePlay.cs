// Long on purpose: the design's one play controller, with every operation it lists; splitting it would scatter the wave loop.
using System.Globalization;
using StreetHoldout.Game.Characters;
using StreetHoldout.Game.Presentation;
using StreetHoldout.Game.Results;
using StreetHoldout.Game.Runs;
using StreetHoldout.Game.Title;
using StreetHoldout.Game.Upgrades;

namespace StreetHoldout.Game.Core;

/// <summary>
/// The one controller of a game, on the object that carries the play camera. It owns the game state, the game
/// clock, the list of live units, the wave, the kill count and the player's state (facing, reload, bullets,
/// panic, skill gauge, combo). Each frame in play it runs its checks in a fixed order; between waves it plays
/// the transition and hands over to the upgrade offer; at the end to the game-over screen.
/// </summary>
public sealed partial class GamePlay : Component
{
    public enum GameState
    {
        START = 0,
        GAMEOVER = 1,
        PLAYING = 2,
        STAGE_TRANSITION = 3,
        UPGRADE = 4,
    }

    public enum PlayerState
    {
        IDLE = 0,
        RELOAD = 1,
    }

    public enum Side
    {
        LEFT = 0,
        RIGHT = 1,
        BOTH = 2,
    }

    /// <summary>Runs when the wave transition animation has ended.</summary>
    public delegate void AnimationDone();

    public GameState currentGameState = GameState.START;
    public int level;
    public float globalGameTime;
    public const int firstBossGenLevel = 3;
    public int bossPeriod = 6;
    public const int bossMinimumHp = 50;
    public float reloadStartTime;
    public float lastCitizenGenTime;
    public float lastFireTime;
    public float remainSkillModeTime;
    public int killCount;
    public bool boss_already_gen_in_this_wave;
    public int currentBulletNum = 5;
    public int panicAmount;
    public float skillFilledAmount;
    public int comboCount;

    public BulletNumIndicator? bulletNumIndicator;
    public PlayerCharacter? playerCharacterController;
    public BackgroundController? backgroundController;
    public WarningSignController? warningSignController;
    public SkillGageProgressBarController? skillGageBarCtrl;
    public Button? SkillModeStartButton;
    public LevelSetup[] levelSetups = Array.Empty<LevelSetup>();
    public Template[] bossPrefabs = Array.Empty<Template>();
    public CitizenWindowController[] citizenWindows = Array.Empty<CitizenWindowController>();
    public List<GameObject> units = new();
    public ButtonWaitProgressbar? fireButtonProgressbar;
    public ButtonWaitProgressbar? ReloadProgressbar;
    public ButtonWaitProgressbar? remainSkillTimeProgressbar;
    public WaveCounter? waveCounter;
    public GameObject? gameOverCover;
    public AudioClip? playerGruntSfx;
    public AudioClip? playerGraspSfx;
    public Template? TextVfxPrefab;
    public static GamePlay? _instance;
    public Side currentPlayerDirection;
    public LevelSetup currentLevelSetup = new();
    public PlayerState currentPlayerState;

    /// <summary>The camera whose half-height the wave transition animates; the camera on this object.</summary>
    public Camera? playCamera;

    /// <summary>Where every action enters play, recorded or replayed (see <see cref="PlayInputGate"/>).</summary>
    public PlayInputGate? inputGate;

    /// <summary>The game clock when the wave now played began; the log gives each wave's time.</summary>
    private float waveStartTime;

    private readonly List<GameObject> _removals = new();
    private AudioSource? _audio;

    public Side CurrentPlayerDirection
    {
        get => currentPlayerDirection;
        set
        {
            currentPlayerDirection = value;
            if (playerCharacterController != null)
            {
                playerCharacterController.Transform.LocalScale = new Vector3(value == Side.LEFT ? 1f : -1f, 1f, 1f);
            }
        }
    }

    public PlayerState CurrentPlayerState
    {
        get => currentPlayerState;
        set => currentPlayerState = value;
    }

    public int CurrentBulletNum
    {
        get => currentBulletNum;
        set
        {
            currentBulletNum = value;
            bulletNumIndicator?.setBulletNum(value);
        }
    }

    public int getKillCount() => killCount;

    /// <summary>The gate of this controller; a live one unless the scene set one to replay a record.</summary>
    public PlayInputGate InputGate => inputGate ??= new PlayInputGate(this);

    protected override void Start()
    {
        _instance = this;
        _audio = GetComponent<AudioSource>();
        playCamera ??= GetComponent<Camera>();
        foreach (var setup in levelSetups)
        {
            setup.random = Random;
        }

        startNewGame();
    }

    protected override void OnDestroy()
    {
        if (_instance == this)
        {
            _instance = null;
        }
    }

    /// <summary>
    /// The frame loop. First the actions handed to the input gate since the last frame act (the on-screen
    /// controls, the cards, the videos' results), in any state. Outside play nothing more runs. In play: the
    /// player's keys (fire, which reloads an empty gun, else turn; then reload and skill, through the binding
    /// table), the clock, the skill timer, dead bodies (then the boss check), citizen generation, the level-clear
    /// check, rescue, the game-over check and reload completion, all of them even when an earlier step has
    /// changed the state.
    /// </summary>
    protected override void Update()
    {
        var gate = InputGate;
        gate.drain();
        if (currentGameState != GameState.PLAYING)
        {
            return;
        }

        if (Input.GetActionUp(InputAction.Fire))
        {
            if (currentBulletNum == 0)
            {
                if (currentPlayerState == PlayerState.IDLE)
                {
                    gate.act(PlayAction.Reload);
                }
            }
            else if (currentBulletNum >= 1)
            {
                gate.act(PlayAction.Fire);
            }
        }
        else if (Input.GetActionUp(InputAction.Turn))
        {
            gate.act(PlayAction.Turn);
        }

        if (Input.GetActionUp(InputAction.Reload) && currentPlayerState == PlayerState.IDLE)
        {
            gate.act(PlayAction.Reload);
        }

        if (Input.GetActionUp(InputAction.Skill))
        {
            gate.act(PlayAction.Skill);
        }

        var dt = Time.DeltaTime;
        globalGameTime += dt;
        RemainSkillModeTime = remainSkillModeTime > dt ? remainSkillModeTime - dt : 0f;
        clearDeadBodies();
        checkCitizenGen();
        checkLevelClear();
        checkRescue();
        checkGameOver();
        if (currentPlayerState == PlayerState.RELOAD && globalGameTime - reloadStartTime > UpgradeState.getInstance().ReloadDuration)
        {
            CurrentBulletNum = UpgradeState.getInstance().CurrentMaxBulletNum;
            currentPlayerState = PlayerState.IDLE;
        }
    }

    /// <summary>A full reset and the first wave; only from the start or after a game over.</summary>
    public void startNewGame()
    {
        if (currentGameState != GameState.START && currentGameState != GameState.GAMEOVER)
        {
            return;
        }

        InputGate.beginRun();
        GlobalBgmController._instance?.setBgmMode(GlobalBgmController.BgmMode.PLAY);
        gameReset(0);
        startLevel(level);
    }

    private void gameReset(int newLevel)
    {
        UpgradeState.getInstance().reset();
        killCount = 0;
        level = newLevel;
        globalGameTime = 0f;
        lastCitizenGenTime = 0f;
        lastFireTime = 0f;
        PanicAmount = 0;
        SkillFilledAmount = 0f;
        comboCount = 0;
        RemainSkillModeTime = 0f;
        boss_already_gen_in_this_wave = false;
        currentLevelSetup = LevelSetupOf(newLevel);
        reloadStartTime = 0f;
        CurrentPlayerDirection = Side.LEFT;
        currentPlayerState = PlayerState.IDLE;
        removeAllUnit();
        removeAllCitizenWindow();
    }

    /// <summary>Plays a wave from its transition; the level past the last configuration reuses the last one.</summary>
    public void startLevel(int newLevel)
    {
        currentGameState = GameState.STAGE_TRANSITION;
        boss_already_gen_in_this_wave = false;
        level = newLevel;
        removeAllUnit();
        currentLevelSetup = LevelSetupOf(Math.Min(level, levelSetups.Length - 1));
        if (level > 0 && backgroundController != null)
        {
            CurrentPlayerDirection = backgroundController.getNextStageDirection(level - 1, level);
            if (backgroundController.getNextStageDistance(level - 1, level) > 0.1f)
            {
                playerCharacterController?.startRun();
            }
        }

        ShowLevelTransitionAnimation(() =>
        {
            playerCharacterController?.endRun();
            new StageBuilder().build(level, currentLevelSetup.zombieNum + level, 3.0f, MakeZombie);
            currentGameState = GameState.PLAYING;
            waveStartTime = globalGameTime;
            Log.Info("Wave " + (level + 1).ToString(CultureInfo.InvariantCulture) + " starts.");
            onReloadClick();
        });
    }

    /// <summary>A wave's configuration, drawing from the world's generator (also when the scene swapped the array in).</summary>
    private LevelSetup LevelSetupOf(int index)
    {
        var setup = levelSetups[index];
        setup.random ??= Random;
        return setup;
    }

    /// <summary>
    /// The wave's zombie factory: a weighted draw from the wave's table, copied at the origin and listed. A draw of
    /// none (a random value of exactly 0) draws again, so every index gets a zombie.
    /// </summary>
    private UnitController MakeZombie(int index)
    {
        UnitSetup? setup = null;
        for (var attempt = 0; attempt < 16 && setup?.unitGameObj == null; attempt++)
        {
            setup = currentLevelSetup.popZombie();
        }

        if (setup?.unitGameObj == null)
        {
            // The configuration check at start-up makes sure a positive weight exists; take it.
            setup = Array.Find(currentLevelSetup.zombies, z => z.probabiliy > 0f && z.unitGameObj != null)
                ?? throw new InvalidOperationException($"Wave {level + 1} has no zombie with a positive weight to draw.");
        }

        var template = setup.unitGameObj!;
        var unit = World.Instantiate(template, Vector3.Zero);
        units.Add(unit);
        return unit.GetComponent<UnitController>()
            ?? throw new InvalidOperationException($"The template '{template.Name}' makes no walking unit.");
    }

    private void removeAllUnit()
    {
        foreach (var unit in units)
        {
            unit.GetComponent<UnitController>()?.release();
            World.Destroy(unit);
        }

        units.Clear();
    }

    private void removeAllCitizenWindow()
    {
        foreach (var window in citizenWindows)
        {
            window.release();
        }
    }

    private void clearDeadBodies()
    {
        _removals.Clear();
        foreach (var unit in units)
        {
            var controller = unit.GetComponent<UnitController>();
            if (controller != null && controller.dead)
            {
                _removals.Add(unit);
            }
        }

        foreach (var unit in _removals)
        {
            units.Remove(unit);
            World.Destroy(unit);
            killCount += 1;
        }

        checkBossGen();
    }

    private void checkLevelClear()
    {
        if (units.Count != 0)
        {
            return;
        }

        currentGameState = GameState.UPGRADE;
        Log.Info("Wave " + (level + 1).ToString(CultureInfo.InvariantCulture) + " cleared in "
            + (globalGameTime - waveStartTime).ToString("0.0", CultureInfo.InvariantCulture) + " s.");
        level += 1;
        var modal = UpgradeModalController._instance;
        if (modal != null)
        {
            modal.show(() => startLevel(level));
        }
        else
        {
            // Without an upgrade offer in the scene the next wave follows at once.
            startLevel(level);
        }
    }

    /// <summary>The camera zooms to the wave's size while the background slides; then the banner and the callback.</summary>
    private void ShowLevelTransitionAnimation(AnimationDone onAnimationDone)
    {
        var sequence = World.Tweens.Sequence();
        var camera = playCamera;
        if (camera != null)
        {
            sequence.Append(World.Tweens.To(() => camera.OrthographicSize, v => camera.OrthographicSize = v, currentLevelSetup.othoGraphicSize, 0.8f));
        }
        else
        {
            sequence.AppendInterval(0.8f);
        }

        var background = backgroundController?.showBackgroundChangeEffect(level);
        if (background != null)
        {
            sequence.Join(background);
        }

        sequence.SetTarget(this).OnComplete(() =>
        {
            waveCounter?.showWaveIndicator(level);
            onAnimationDone();
        });
    }

    private void checkGameOver()
    {
        var m = 10f;
        foreach (var unit in units)
        {
            var controller = unit.GetComponent<UnitController>();
            if (controller != null && !controller.is_human)
            {
                m = MathF.Min(m, MathF.Abs(unit.Transform.LocalPosition.X));
            }
        }

        if (m < 0.1f)
        {
            _audio?.PlayOneShot(playerGruntSfx);
            gameOver();
        }
    }

    private void gameOver()
    {
        currentGameState = GameState.GAMEOVER;
        InputGate.gameOver(killCount, level);
        RunArchive.Keep(World, InputGate.LastGameOverRecord, killCount, InputGate.LastGameOverFrame);
        Log.Info("Game over in wave " + (level + 1).ToString(CultureInfo.InvariantCulture) + " with "
            + killCount.ToString(CultureInfo.InvariantCulture) + " kills.");
        GlobalBgmController._instance?.setBgmMode(GlobalBgmController.BgmMode.GAMEOVER);
        if (gameOverCover != null)
        {
            gameOverCover.SetActive(true);
            gameOverCover.GetComponent<GameOverCoverController>()?.show();
        }
    }
}
