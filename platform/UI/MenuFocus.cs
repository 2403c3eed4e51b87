using System;
using System.Collections.Generic;

namespace StreetHoldout.Platform.UI;

/// <summary>One control of a menu that keyboard and gamepad can reach: a button, a text field or a dropdown.</summary>
public sealed class MenuItem
{
    internal MenuItem(Component control, GameObject? mark)
    {
        Control = control;
        Mark = mark;
    }

    /// <summary>The control: a <see cref="UI.Button"/>, an <see cref="InputField"/> or a <see cref="Dropdown"/>.</summary>
    public Component Control { get; }

    /// <summary>The control when it is a button.</summary>
    public Button? Button => Control as Button;

    /// <summary>Shown while the item has the focus (a frame around it); none leaves only the button's focus tint.</summary>
    public GameObject? Mark { get; }

    /// <summary>What left and right do on this item (a slider or a choice); none lets them move the focus in a row.</summary>
    public Action? OnLeft { get; set; }

    public Action? OnRight { get; set; }

    /// <summary>A key that presses this item wherever the focus is (the upgrade cards take 1 and 2).</summary>
    public Key Shortcut { get; set; }

    /// <summary>True when the item can take the focus now: its control is shown and can be used.</summary>
    public bool Available => Control.IsActiveAndEnabled && Control switch
    {
        Button button => button.Interactable,
        Dropdown dropdown => dropdown.Interactable,
        _ => true,
    };

    /// <summary>What a click does: a button's action, a text field's edit, a dropdown's list.</summary>
    public void Press()
    {
        switch (Control)
        {
            case Button button:
                button.Press();
                break;
            case InputField field:
                field.Select();
                break;
            case Dropdown dropdown:
                dropdown.OpenList?.Invoke(dropdown);
                break;
        }
    }

    internal void ShowFocused(bool on)
    {
        if (Control is Button button)
        {
            button.Focused = on;
        }

        if (Mark != null && Mark.ActiveSelf != on)
        {
            Mark.SetActive(on);
        }
    }
}

/// <summary>
/// Makes a menu usable without a mouse: a visible focus on one of its items, the menu moves (arrows, d-pad,
/// stick) and Tab (Shift+Tab back) to move it, confirm (Enter, Space, A) to press it, and back (Escape,
/// Backspace, B) for <see cref="OnBack"/>. Only the menu on top takes these keys: the one enabled last among
/// those that run (so while paused, the pause layer's). A menu that came on top in this frame waits for the next,
/// so the key that opened or closed a menu never also acts in the one now on top. While one of its text fields is
/// being edited the keys are the field's: only up, down and Tab (which end the edit and move on) and Escape
/// (which ends it) reach the menu, and the Enter that ends an edit does not also press the field again.
/// </summary>
public sealed class MenuFocus : Component
{
    private readonly List<MenuItem> _items = new();
    private int _focused;
    private bool _wasTop;
    private bool _wasEditing;
    private long _skipFrame = -1;
    private double _shownAt;

    public IReadOnlyList<MenuItem> Items => _items;

    /// <summary>The focused item's place, or −1 when no item can take the focus.</summary>
    public int FocusedIndex => _items.Count == 0 || !_items[_focused].Available ? -1 : _focused;

    public MenuItem? Focused => FocusedIndex < 0 ? null : _items[_focused];

    /// <summary>True for a row of items (left and right move, as up and down do), false for a column (up and down move; left and right go to the item).</summary>
    public bool Horizontal { get; set; }

    /// <summary>Raised by the back action while this menu is on top.</summary>
    public UIEvent OnBack { get; } = new();

    /// <summary>Another action that also counts as back (the pause menu closes on the pause key as well).</summary>
    public InputAction AlsoBack { get; set; } = InputAction.Count;

    public bool IsTop => World.Events.TopMenu == this;

    /// <summary>
    /// Seconds after the menu is shown during which it takes no keys, so that a key mashed in play (fire) does not
    /// press the first button of a screen that just came up.
    /// </summary>
    public float ArmDelay { get; set; }

    /// <summary>While set, the menu keeps its focus but takes no keys (a screen waiting for a key to bind, an open list).</summary>
    public bool Suspended { get; set; }

    /// <summary>Takes no keys for the rest of this frame (the key just used for something else).</summary>
    public void SkipThisFrame() => _skipFrame = Time.FrameCount;

    public MenuItem Add(Button button, GameObject? mark = null) => AddControl(button, mark);

    /// <summary>A text field: confirm starts its edit.</summary>
    public MenuItem Add(InputField field, GameObject? mark) => AddControl(field, mark);

    /// <summary>A dropdown: confirm opens its list.</summary>
    public MenuItem Add(Dropdown dropdown, GameObject? mark) => AddControl(dropdown, mark);

    /// <summary>Moves the focus to an item (the first that can take it from there on, if that one cannot).</summary>
    public void Focus(int index)
    {
        if (_items.Count == 0)
        {
            return;
        }

        _focused = Math.Clamp(index, 0, _items.Count - 1);
        if (!_items[_focused].Available)
        {
            Move(+1);
        }

        ShowFocus();
    }

    /// <summary>Moves the focus to the item of a control (a button, a field or a dropdown).</summary>
    public void Focus(Component control)
    {
        for (var i = 0; i < _items.Count; i++)
        {
            if (_items[i].Control == control)
            {
                Focus(i);
                return;
            }
        }
    }

    protected internal override void OnEnable()
    {
        World.Events.PushMenu(this);
        _shownAt = Time.UnpausedTime;
        Focus(0);
    }

    protected internal override void OnDisable() => World.Events.RemoveMenu(this);

    protected internal override void Update()
    {
        var top = IsTop;
        var justCameOnTop = top && (!_wasTop || World.Events.TopChangedFrame == Time.FrameCount);
        _wasTop = top;
        var editing = IsEditing();
        var wasEditing = _wasEditing;
        _wasEditing = editing;
        if (_items.Count > 0 && !_items[_focused].Available)
        {
            Move(+1);
        }

        ShowFocus();
        if (!top || justCameOnTop || Suspended || _skipFrame == Time.FrameCount || Time.UnpausedTime - _shownAt < ArmDelay)
        {
            return;
        }

        var input = Input;
        var step = StepAsked(input);
        if (editing)
        {
            // The field has the keys; moving on or Escape ends its edit.
            if (step != 0 || input.GetKeyDown(Key.Escape))
            {
                World.Events.Focus(null);
                Move(step);
                ShowFocus();
            }

            return;
        }

        for (var i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            if (item.Shortcut != Key.None && input.GetKeyDown(item.Shortcut) && item.Available)
            {
                _focused = i;
                ShowFocus();
                item.Press();
                return;
            }
        }

        if (input.GetActionDown(InputAction.MenuBack) || (AlsoBack != InputAction.Count && input.GetActionDown(AlsoBack)))
        {
            OnBack.Invoke();
            return;
        }

        var focused = FocusedIndex < 0 ? null : _items[_focused];
        if (input.GetActionDown(InputAction.MenuConfirm))
        {
            if (!wasEditing)
            {
                focused?.Press();
            }

            return;
        }

        if (step != 0)
        {
            Move(step);
        }
        else if (!Horizontal && input.GetActionDown(InputAction.MenuLeft))
        {
            focused?.OnLeft?.Invoke();
        }
        else if (!Horizontal && input.GetActionDown(InputAction.MenuRight))
        {
            focused?.OnRight?.Invoke();
        }

        ShowFocus();
    }

    private MenuItem AddControl(Component control, GameObject? mark)
    {
        var item = new MenuItem(control, mark);
        _items.Add(item);
        ShowFocus();
        return item;
    }

    /// <summary>−1 or +1 for a move the keys ask for this frame, 0 for none.</summary>
    private int StepAsked(InputState input)
    {
        if (input.GetKeyDown(Key.Tab))
        {
            return input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift) ? -1 : +1;
        }

        // A row also moves with up and down, so a control under the row (the video button) is reached either way.
        if (input.GetActionDown(InputAction.MenuUp) || (Horizontal && input.GetActionDown(InputAction.MenuLeft)))
        {
            return -1;
        }

        return input.GetActionDown(InputAction.MenuDown) || (Horizontal && input.GetActionDown(InputAction.MenuRight)) ? +1 : 0;
    }

    /// <summary>True while one of this menu's text fields has the keyboard.</summary>
    private bool IsEditing()
    {
        var field = World.Events.Focused;
        if (field == null)
        {
            return false;
        }

        for (var i = 0; i < _items.Count; i++)
        {
            if (_items[i].Control == field)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Steps to the next item in a direction that can take the focus, wrapping around; stays if none can.</summary>
    private void Move(int step)
    {
        if (step == 0)
        {
            return;
        }

        for (var n = 1; n <= _items.Count; n++)
        {
            var i = ((_focused + (step * n)) % _items.Count + _items.Count) % _items.Count;
            if (_items[i].Available)
            {
                _focused = i;
                return;
            }
        }
    }

    private void ShowFocus()
    {
        var focused = FocusedIndex;
        for (var i = 0; i < _items.Count; i++)
        {
            _items[i].ShowFocused(i == focused);
        }
    }
}
