using StreetHoldout.Game.Core;
using StreetHoldout.Game.Menus;

namespace StreetHoldout.Game.Presentation;

/// <summary>
/// Short prompts for a new player: in the first wave, beside fire, turn and reload, each with its bound key, each
/// gone once the player has done it; and the first time panic strikes, how to calm down, gone once calm again.
/// The control hints are kept as done in the player's settings once all three are done or the first wave is
/// cleared; the calm hint once the player has calmed down with it showing. "Show hints again" on the settings
/// screen clears both, and the hints come back from the next first wave (or the next panic).
/// </summary>
/// <remarks>
/// What the player did is read from the play controller's own state, and only between two frames of play: the
/// reload that starts every wave, a turn made by a wave's transition or a reset between games are not the player's.
/// </remarks>
public sealed class FirstPlayHints : Component
{
    public GamePlay? game;
    public GameObject? fireHint;
    public GameObject? turnHint;
    public GameObject? reloadHint;
    public GameObject? calmHint;

    private UserSettings? _store;
    private bool _settingsChanged = true;
    private bool _controlsDone;
    private bool _calmDone;
    private bool _fired;
    private bool _turned;
    private bool _reloaded;
    private bool _calmShown;
    private bool _controlsShown;
    private bool _wasPlaying;
    private float _lastFireTime;
    private float _reloadStartTime;
    private GamePlay.Side _direction;

    protected override void Start()
    {
        _store = PlayerSettings.Store(World);
        _store.Changed += OnSettingChanged;
        Remember();
        Refresh();
    }

    protected override void OnDestroy()
    {
        if (_store != null)
        {
            _store.Changed -= OnSettingChanged;
        }
    }

    protected override void Update() => Refresh();

    private void OnSettingChanged(string key)
    {
        if (key == PlayerSettings.HintsDone || key == PlayerSettings.HintsCalmDone)
        {
            _settingsChanged = true;
        }
    }

    private void Refresh()
    {
        if (game == null)
        {
            return;
        }

        if (_settingsChanged)
        {
            ReadSettings();
        }

        var playing = game.currentGameState == GamePlay.GameState.PLAYING;
        if (playing && _wasPlaying)
        {
            _fired |= game.lastFireTime != _lastFireTime;
            _turned |= game.currentPlayerDirection != _direction;
            _reloaded |= game.reloadStartTime != _reloadStartTime;
        }

        _wasPlaying = playing;
        Remember();

        if (!_controlsDone && ((_fired && _turned && _reloaded) || (_controlsShown && game.level > 0)))
        {
            // All three done, or the first wave they showed in is behind the player: not needed again.
            MarkDone(PlayerSettings.HintsDone);
        }

        var panic = game.panicAmount > 0;
        var showControls = !_controlsDone && game.level == 0 && playing && !panic;
        _controlsShown |= showControls;
        Show(fireHint, showControls && !_fired);
        Show(turnHint, showControls && !_turned);
        Show(reloadHint, showControls && !_reloaded);

        var showCalm = !_calmDone && playing && panic;
        _calmShown |= showCalm;
        if (_calmShown && !_calmDone && !panic)
        {
            MarkDone(PlayerSettings.HintsCalmDone);
        }

        Show(calmHint, showCalm);
    }

    private void ReadSettings()
    {
        _settingsChanged = false;
        var controlsDone = World.Settings.GetBool(PlayerSettings.HintsDone, false);
        var calmDone = World.Settings.GetBool(PlayerSettings.HintsCalmDone, false);
        if (_controlsDone && !controlsDone)
        {
            // Shown again: every control hint comes back, also those done before.
            _fired = _turned = _reloaded = _controlsShown = false;
        }

        if (_calmDone && !calmDone)
        {
            _calmShown = false;
        }

        _controlsDone = controlsDone;
        _calmDone = calmDone;
    }

    private void MarkDone(string key)
    {
        if (key == PlayerSettings.HintsDone)
        {
            _controlsDone = true;
        }
        else
        {
            _calmDone = true;
        }

        _store?.Set(key, "true");
        _settingsChanged = false;
    }

    private void Remember()
    {
        if (game == null)
        {
            return;
        }

        _lastFireTime = game.lastFireTime;
        _reloadStartTime = game.reloadStartTime;
        _direction = game.currentPlayerDirection;
    }

    private static void Show(GameObject? hint, bool on)
    {
        if (hint != null && hint.ActiveSelf != on)
        {
            hint.SetActive(on);
        }
    }
}
