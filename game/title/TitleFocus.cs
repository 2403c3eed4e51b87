namespace StreetHoldout.Game.Title;

/// <summary>
/// The keyboard (and pad) on the title: Tab and the menu's down and right move to the next visible control,
/// Shift+Tab, up and left to the one before, the menu's confirm (Enter) presses it (a text field starts its edit, a
/// dropdown opens its list); on the country dropdown left and right step through the countries. A frame marks the control the keyboard is on. Controls
/// are visited in the order given; hidden ones are skipped.
/// </summary>
public sealed class TitleFocus : Component
{
    public readonly List<GameObject> order = new();

    /// <summary>Where the keyboard starts when nothing has the focus yet: the first of these that is shown.</summary>
    public readonly List<GameObject> preferred = new();

    /// <summary>The frame drawn round the focused control (a canvas child anchored at the bottom-left).</summary>
    public RectTransform? frame;

    /// <summary>While set, something else (the open country list) has the keyboard.</summary>
    public Func<bool>? isBlocked;

    private GameObject? _current;
    private bool _wasEditing;
    private bool _wasBlocked;

    public GameObject? Current => _current;

    protected override void Update()
    {
        var input = World.Input;
        var editing = World.Events.Focused != null;
        var wasEditing = _wasEditing;
        _wasEditing = editing;
        // The press that closes the list is the list's, not also one on the control under the focus.
        var blocked = isBlocked?.Invoke() == true;
        var wasBlocked = _wasBlocked;
        _wasBlocked = blocked;
        if (blocked || wasBlocked)
        {
            ShowFrame(blocked ? null : _current);
            return;
        }

        if (_current != null && !_current.ActiveInHierarchy)
        {
            _current = null;
        }

        // With nothing chosen yet the keyboard is on the main control of the moment (start, else guest), marked,
        // so that the first Enter already does what the screen is for.
        _current ??= FirstPreferred();

        var shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        var step = 0;
        if (input.GetKeyDown(Key.Tab))
        {
            step = shift ? -1 : 1;
        }
        else if (input.GetActionDown(InputAction.MenuDown))
        {
            step = 1;
        }
        else if (input.GetActionDown(InputAction.MenuUp))
        {
            step = -1;
        }
        else if (!editing && (input.GetActionDown(InputAction.MenuLeft) || input.GetActionDown(InputAction.MenuRight)))
        {
            var dir = input.GetActionDown(InputAction.MenuRight) ? 1 : -1;
            if (_current?.GetComponent<Dropdown>() is { } dropdown)
            {
                // Through the countries, with the same change event as a choice in the list.
                dropdown.Value = (dropdown.Value + dir + dropdown.Options.Count) % Math.Max(1, dropdown.Options.Count);
            }
            else
            {
                step = dir;
            }
        }

        if (step != 0)
        {
            if (editing)
            {
                World.Events.Focus(null);
            }

            Move(step);
        }
        else if (input.GetActionDown(InputAction.MenuConfirm) && !wasEditing && !editing)
        {
            if (_current == null)
            {
                Move(1);
            }
            else
            {
                Press(_current);
            }
        }

        ShowFrame(_current);
    }

    /// <summary>Moves the focus forward or back to the next control that is shown.</summary>
    public void Move(int step)
    {
        var n = order.Count;
        if (n == 0)
        {
            return;
        }

        if (_current == null && FirstPreferred() is { } first)
        {
            _current = first;
            return;
        }

        var at = _current == null ? (step > 0 ? -1 : n) : order.IndexOf(_current);
        for (var i = 0; i < n; i++)
        {
            at = ((at + step) % n + n) % n;
            if (order[at].ActiveInHierarchy)
            {
                _current = order[at];
                return;
            }
        }

        _current = null;
    }

    private GameObject? FirstPreferred()
    {
        foreach (var p in preferred)
        {
            if (p.ActiveInHierarchy)
            {
                return p;
            }
        }

        return null;
    }

    public static void Press(GameObject control)
    {
        if (control.GetComponent<Button>() is { } button)
        {
            if (button.Interactable && button.IsActiveAndEnabled)
            {
                button.OnClick.Invoke();
            }
        }
        else if (control.GetComponent<InputField>() is { } field)
        {
            field.Select();
        }
        else if (control.GetComponent<Dropdown>() is { } dropdown && dropdown.Interactable)
        {
            dropdown.OpenList?.Invoke(dropdown);
        }
    }

    private void ShowFrame(GameObject? target)
    {
        if (frame == null)
        {
            return;
        }

        if (target == null)
        {
            frame.GameObject.SetActive(false);
            return;
        }

        var rect = RectTransform.CanvasRectOf(target);
        frame.AnchoredPosition = new Vector2(rect.X - 6f, rect.Y - 6f);
        frame.SizeDelta = new Vector2(rect.Width + 12f, rect.Height + 12f);
        frame.GameObject.SetActive(true);
    }
}
