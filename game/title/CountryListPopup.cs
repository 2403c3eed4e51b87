namespace StreetHoldout.Game.Title;

/// <summary>
/// The country dropdown's open list: a grid of flags and names over a dimmed screen. A click on a country chooses
/// it, a click beside the grid closes the list; with the keyboard or pad the menu's moves go through the grid, confirm chooses and back closes.
/// </summary>
public sealed class CountryListPopup : Component
{
    /// <summary>The option buttons in country order.</summary>
    public readonly List<GameObject> options = new();

    public int columns = 4;

    /// <summary>The frame that marks the highlighted option.</summary>
    public RectTransform? highlight;

    /// <summary>The menu of the screen the list opens over: it takes no keys while the list is open.</summary>
    public MenuFocus? owner;

    private Dropdown? _dropdown;
    private int _at;
    private bool _openedThisFrame;

    public bool IsOpen => GameObject.ActiveSelf;

    public void Open(Dropdown dropdown)
    {
        _dropdown = dropdown;
        _at = dropdown.Value;
        _openedThisFrame = true;
        GameObject.SetActive(true);
        if (owner != null)
        {
            owner.Suspended = true;
        }

        for (var i = 0; i < options.Count && i < dropdown.Options.Count; i++)
        {
            var label = options[i].GetComponentInChildren<Label>();
            if (label != null)
            {
                label.Text = dropdown.Options[i].Text;
                label.Font = GlobalGameData._instance?.CurrentFont;
            }
        }

        Highlight();
    }

    public void Choose(int country)
    {
        var dropdown = _dropdown;
        Close();
        if (dropdown != null)
        {
            dropdown.Value = country;
        }
    }

    public void Close()
    {
        GameObject.SetActive(false);
        if (owner != null)
        {
            // The key that closed the list is the list's, not also one for the control under it.
            owner.Suspended = false;
            owner.SkipThisFrame();
        }
    }

    protected override void Update()
    {
        // The Enter that opened the list is not also the one that chooses.
        if (_openedThisFrame)
        {
            _openedThisFrame = false;
            return;
        }

        var input = World.Input;
        if (input.GetActionDown(InputAction.MenuBack))
        {
            Close();
            return;
        }

        if (input.GetActionDown(InputAction.MenuConfirm))
        {
            Choose(_at);
            return;
        }

        var n = options.Count;
        var shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        var step = input.GetActionDown(InputAction.MenuRight) || (input.GetKeyDown(Key.Tab) && !shift) ? 1
            : input.GetActionDown(InputAction.MenuLeft) || input.GetKeyDown(Key.Tab) ? -1
            : input.GetActionDown(InputAction.MenuDown) ? columns
            : input.GetActionDown(InputAction.MenuUp) ? -columns
            : 0;
        if (step != 0 && n > 0)
        {
            _at = ((_at + step) % n + n) % n;
            Highlight();
        }
    }

    private void Highlight()
    {
        if (highlight == null || _at < 0 || _at >= options.Count)
        {
            return;
        }

        var rect = RectTransform.CanvasRectOf(options[_at]);
        highlight.AnchoredPosition = new Vector2(rect.X - 5f, rect.Y - 5f);
        highlight.SizeDelta = new Vector2(rect.Width + 10f, rect.Height + 10f);
    }
}
