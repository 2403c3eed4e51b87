namespace StreetHoldout.Game.Presentation;

/// <summary>
/// Shows whether the skill button can be used: the glowing picture and a repeating shake while it is usable, the
/// plain picture at rest otherwise.
/// </summary>
public sealed class SkillButtonLook : Component
{
    public Sprite? NormalSprite;
    public Sprite? ReadySprite;

    private Button? _button;
    private Image? _image;
    private ShakePositionVfx? _shake;
    private RectTransform? _rect;
    private Vector2 _rest;
    private bool? _wasReady;

    protected override void Awake()
    {
        _button = GetComponent<Button>();
        _image = GetComponent<Image>();
        _shake = GetComponent<ShakePositionVfx>();
        _rect = GetComponent<RectTransform>();
        _rest = _rect?.AnchoredPosition ?? Vector2.Zero;
    }

    protected override void Update()
    {
        var ready = _button != null && _button.Interactable;
        if (ready == _wasReady)
        {
            return;
        }

        _wasReady = ready;
        if (_image != null)
        {
            _image.Sprite = ready ? ReadySprite : NormalSprite;
        }

        if (_shake != null)
        {
            _shake.Enabled = ready;
            if (!ready && _rect != null)
            {
                World.Tweens.Kill(_rect);
                _rect.AnchoredPosition = _rest;
                _shake.time = _shake.repeatDuration;
            }
        }
    }
}

/// <summary>
/// Lets an action's key stand in for a press of a touch control while the control is shown. The key's release in
/// the frame that showed the control does not count: that release was meant for whatever showed it (the shot that
/// caused a panic, for instance).
/// </summary>
public sealed class KeyToTouch : Component
{
    public InputAction action = InputAction.Calm;

    private TouchDownHandler? _touch;
    private long _shownInFrame = -1;
    private float _held;

    protected override void OnEnable()
    {
        _shownInFrame = Time.FrameCount;
        _held = 0f;
    }

    /// <summary>
    /// Each release is one press. With the player's hold-to-calm setting, holding the key counts as presses at a
    /// steady rate instead (the first one after one interval), so nobody has to hammer a key.
    /// </summary>
    protected override void Update()
    {
        if (Time.FrameCount == _shownInFrame)
        {
            return;
        }

        if (!World.Settings.GetBool(Menus.PlayerSettings.HoldToCalm, false))
        {
            if (Input.GetActionUp(action))
            {
                Press();
            }

            return;
        }

        if (!Input.GetAction(action))
        {
            _held = 0f;
            return;
        }

        _held += Time.DeltaTime;
        var interval = 1f / Menus.PlayerSettings.HoldToCalmRate;
        while (_held >= interval)
        {
            _held -= interval;
            Press();
        }
    }

    private void Press() => (_touch ??= GetComponent<TouchDownHandler>())?.onTouch.Invoke();
}
