namespace StreetHoldout.Game.Menus;

/// <summary>
/// The controls screen: each action with its key and its pad button. Confirm on an action waits for the new
/// control (a key, a mouse button or a pad button; Escape gives up), binds it at once, and keeps the table in the
/// player's settings; a control another action held is swapped to it. Reset puts the defaults back.
/// </summary>
public sealed class ControlsScreen : Component
{
    public MenuFocus? focus;
    public AudioClip? clickSfx;
    public Label? prompt;
    public List<(InputAction Action, Label Key, Label Pad)> rows = new();

    private Action? _onClosed;
    private InputAction _waitingFor = InputAction.Count;
    private long _waitFrom;
    private AudioSource? _audio;

    public bool IsWaiting => _waitingFor != InputAction.Count;

    public InputAction WaitingFor => _waitingFor;

    protected override void Awake()
    {
        _audio = GetComponent<AudioSource>();
        focus?.OnBack.AddListener(Close);
    }

    public void Open(Action? onClosed)
    {
        _onClosed = onClosed;
        _waitingFor = InputAction.Count;
        GameObject.SetActive(true);
        Refresh();
    }

    public void Close()
    {
        if (IsWaiting)
        {
            return;
        }

        _audio?.PlayOneShot(clickSfx);
        GameObject.SetActive(false);
        var then = _onClosed;
        _onClosed = null;
        then?.Invoke();
    }

    /// <summary>Waits for the control to bind to the action, from the next frame on.</summary>
    public void StartRebinding(InputAction action)
    {
        _audio?.PlayOneShot(clickSfx);
        _waitingFor = action;
        _waitFrom = Time.FrameCount + 1;
        if (focus != null)
        {
            focus.Suspended = true;
        }

        Refresh();
    }

    public void ResetToDefaults()
    {
        _audio?.PlayOneShot(clickSfx);
        Input.Bindings.ResetToDefaults();
        Save();
        Refresh();
    }

    protected override void Update()
    {
        if (!IsWaiting || Time.FrameCount < _waitFrom)
        {
            return;
        }

        var pressed = Input.FirstPressed();
        if (pressed == Key.None)
        {
            return;
        }

        if (pressed != Key.Escape && Input.Bindings.Bind(_waitingFor, pressed))
        {
            Save();
        }

        _audio?.PlayOneShot(clickSfx);
        _waitingFor = InputAction.Count;
        if (focus != null)
        {
            focus.Suspended = false;
            // The key that was just bound must not also move or press in this menu.
            focus.SkipThisFrame();
        }

        Refresh();
    }

    private void Save()
    {
        var values = new Settings();
        Input.Bindings.Save(values);
        PlayerSettings.Store(World).SetAll(values);
    }

    public void Refresh()
    {
        foreach (var (action, key, pad) in rows)
        {
            var waiting = action == _waitingFor;
            key.Text = waiting ? "…" : Presentation.ControlNames.Of(Input.Bindings.KeyOf(action));
            pad.Text = waiting ? "…" : Presentation.ControlNames.Of(Input.Bindings.PadOf(action));
        }

        if (prompt != null)
        {
            prompt.Text = SettingsScreen.Text(IsWaiting ? MenuTexts.PressNewKey : MenuTexts.ControlsHelp);
            prompt.Font = Title.GlobalGameData._instance?.CurrentFont ?? prompt.Font;
        }
    }
}
