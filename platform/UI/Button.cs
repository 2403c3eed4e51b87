using System;
using StreetHoldout.Platform.Graphics;

namespace StreetHoldout.Platform.UI;

/// <summary>
/// A clickable control: a press and release over it raises <see cref="OnClick"/> while it is interactable.
/// It tints its target graphic while pressed and while not interactable.
/// </summary>
public sealed class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    private bool _interactable = true;
    private bool _pressed;
    private bool _focused;

    public UIEvent OnClick { get; } = new();

    /// <summary>
    /// What a player's press does (a click, or a menu's confirm): none raises <see cref="OnClick"/> at once. A play
    /// scene sets it to pass the press through its input gate, which raises the click at a fixed point of a frame;
    /// code that raises <see cref="OnClick"/> itself is not routed.
    /// </summary>
    public Action<Button>? PressHandler { get; set; }

    public Graphic? TargetGraphic { get; set; }

    public Color PressedTint { get; set; } = new(0.78f, 0.78f, 0.78f, 1f);

    public Color DisabledTint { get; set; } = new(0.55f, 0.55f, 0.6f, 0.75f);

    /// <summary>The tint while a menu's keyboard focus is on the button (none by default: menus frame the focused control).</summary>
    public Color FocusedTint { get; set; } = Color.White;

    /// <summary>Set by the menu that holds the button while its focus is here.</summary>
    public bool Focused
    {
        get => _focused;
        set
        {
            if (_focused != value)
            {
                _focused = value;
                RefreshTint();
            }
        }
    }

    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            RefreshTint();
        }
    }

    public void OnPointerDown(PointerEvent pointer)
    {
        _pressed = true;
        RefreshTint();
    }

    public void OnPointerUp(PointerEvent pointer)
    {
        _pressed = false;
        RefreshTint();
    }

    public void OnPointerClick(PointerEvent pointer)
    {
        if (_interactable && IsActiveAndEnabled)
        {
            Press();
        }
    }

    /// <summary>A player's press: through <see cref="PressHandler"/> when there is one, else the click at once.</summary>
    public void Press()
    {
        if (PressHandler != null)
        {
            PressHandler(this);
        }
        else
        {
            OnClick.Invoke();
        }
    }

    protected internal override void Awake()
    {
        TargetGraphic ??= GetComponent<Graphic>();
        RefreshTint();
    }

    private void RefreshTint()
    {
        if (TargetGraphic == null)
        {
            return;
        }

        TargetGraphic.StateTint = !_interactable ? DisabledTint : _pressed ? PressedTint : _focused ? FocusedTint : Color.White;
    }
}
