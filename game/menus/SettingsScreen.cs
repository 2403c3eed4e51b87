using StreetHoldout.Game.Title;

namespace StreetHoldout.Game.Menus;

/// <summary>One line of the settings screen: its value text, how it shows the value, and how left and right change it.</summary>
public sealed class OptionRow
{
    public required Label Value { get; init; }

    public required Func<string> Show { get; init; }

    /// <summary>−1 for left, +1 for right (and for a click or confirm); none for a row that only acts on confirm.</summary>
    public Action<int>? Step { get; init; }

    public void Refresh()
    {
        Value.Text = Show();
        Value.Font = GlobalGameData._instance?.CurrentFont ?? Value.Font;
    }
}

/// <summary>
/// The settings screen: volumes, display, accessibility, controls and hints. Every change takes effect at once
/// and is kept in the player's settings file. It opens from the title and the pause menu, and back returns there.
/// </summary>
public sealed class SettingsScreen : Component
{
    public MenuFocus? focus;
    public ControlsScreen? controls;
    public AudioClip? clickSfx;
    public List<OptionRow> rows = new();

    private Action? _onClosed;
    private AudioSource? _effects;
    private AudioSource? _music;

    public bool IsOpen => GameObject.ActiveSelf;

    protected override void Awake()
    {
        // Two sources, so each volume is heard at its own level as it moves.
        var sources = new List<AudioSource>();
        GameObject.GetComponents(sources);
        _effects = sources.Count > 0 ? sources[0] : null;
        _music = sources.Count > 1 ? sources[1] : null;
        if (focus != null)
        {
            focus.OnBack.AddListener(Close);
        }
    }

    public void Open(Action? onClosed)
    {
        _onClosed = onClosed;
        GameObject.SetActive(true);
        RefreshAll();
    }

    public void Close()
    {
        Click();
        GameObject.SetActive(false);
        var then = _onClosed;
        _onClosed = null;
        then?.Invoke();
    }

    public void RefreshAll()
    {
        foreach (var row in rows)
        {
            row.Refresh();
        }
    }

    public void OpenControls()
    {
        if (controls == null)
        {
            return;
        }

        Click();
        GameObject.SetActive(false);
        controls.Open(() => Open(_onClosed));
    }

    public void Click() => _effects?.PlayOneShot(clickSfx);

    public void ClickAsMusic() => _music?.PlayOneShot(clickSfx);

    /// <summary>Stores a value in the player's settings (and so in the world's) and shows it.</summary>
    public void Store(string key, string value)
    {
        PlayerSettings.Store(World).Set(key, value);
        RefreshAll();
    }

    /// <summary>A text in the language the game has now.</summary>
    public static string Text((string English, string Korean, string Japanese) text) =>
        GlobalGameData.Select(GlobalGameData._instance?.language ?? GlobalGameData.Language.ENGLISH, text.Korean, text.English, text.Japanese);
}
