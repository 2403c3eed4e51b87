using StreetHoldout.Game.Title;

namespace StreetHoldout.Game.Presentation;

/// <summary>The names that labels show for controls: key caps for the keyboard, glyphs for the gamepad.</summary>
public static class ControlNames
{
    public static string Of(Key key) => key switch
    {
        Key.None => "-",
        Key.Space => "SPACE",
        Key.Enter => "ENTER",
        Key.Escape => "ESC",
        Key.Backspace => "BACKSPACE",
        Key.Tab => "TAB",
        Key.Left => "←",
        Key.Right => "→",
        Key.Up => "↑",
        Key.Down => "↓",
        Key.LeftShift => "L-SHIFT",
        Key.RightShift => "R-SHIFT",
        Key.LeftControl => "L-CTRL",
        Key.RightControl => "R-CTRL",
        >= Key.D0 and <= Key.D9 => ((char)('0' + (key - Key.D0))).ToString(),
        Key.Minus => "-",
        Key.Plus => "=",
        Key.Comma => ",",
        Key.Period => ".",
        Key.Slash => "/",
        Key.Semicolon => ";",
        Key.Quote => "'",
        Key.OpenBracket => "[",
        Key.CloseBracket => "]",
        Key.Backslash => "\\",
        Key.Tilde => "`",
        Key.PageUp => "PG UP",
        Key.PageDown => "PG DN",
        Key.Delete => "DEL",
        Key.Insert => "INS",
        Key.PadA => "(A)",
        Key.PadB => "(B)",
        Key.PadX => "(X)",
        Key.PadY => "(Y)",
        Key.PadStart => "START",
        Key.PadBack => "BACK",
        Key.PadLeftShoulder => "LB",
        Key.PadRightShoulder => "RB",
        Key.PadLeftTrigger => "LT",
        Key.PadRightTrigger => "RT",
        Key.PadUp => "D-PAD ↑",
        Key.PadDown => "D-PAD ↓",
        Key.PadLeft => "D-PAD ←",
        Key.PadRight => "D-PAD →",
        Key.PadStickUp => "STICK ↑",
        Key.PadStickDown => "STICK ↓",
        Key.PadStickLeft => "STICK ←",
        Key.PadStickRight => "STICK →",
        Key.MouseRight => "R-CLICK",
        Key.MouseMiddle => "M-CLICK",
        _ => key.ToString().ToUpperInvariant(),
    };

    /// <summary>The device whose glyphs labels show: the pad after a pad press, the keyboard (also for the mouse) otherwise.</summary>
    public static InputDevice LabelDevice(InputState input) =>
        input.LastDevice == InputDevice.Gamepad ? InputDevice.Gamepad : InputDevice.Keyboard;

    /// <summary>The name of the control that makes an action on the device labels show now.</summary>
    public static string ForAction(InputState input, InputAction action) =>
        Of(input.Bindings.ControlFor(action, LabelDevice(input)));
}

/// <summary>
/// A label that shows the control bound to an action, as it is bound now and for the device used last, inside a
/// text per language ("{0}" stands for the control). It rebuilds its text only when the binding, the device or
/// the language changes. Put it in the pause layer to have it follow a rebinding made while paused.
/// </summary>
public sealed class BindingLabel : Component
{
    public InputAction action;
    public string englishFormat = "{0}";
    public string koreanFormat = "{0}";
    public string japanesFormat = "{0}";

    private Label? _label;
    private int _version = -1;
    private InputDevice _device;
    private GlobalGameData.Language _language;

    public Label? Label => _label ??= GetComponent<Label>();

    protected override void OnEnable() => Refresh();

    protected override void Update() => Refresh();

    /// <summary>Shows the current binding at once (also between frames, right after a rebinding).</summary>
    public void Refresh()
    {
        var input = Input;
        var device = ControlNames.LabelDevice(input);
        var language = GlobalGameData._instance?.language ?? GlobalGameData.Language.ENGLISH;
        if (Label == null || (_version == input.Bindings.Version && _device == device && _language == language))
        {
            return;
        }

        _version = input.Bindings.Version;
        _device = device;
        _language = language;
        var format = GlobalGameData.Select(language, koreanFormat, englishFormat, japanesFormat);
        Label.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, format, ControlNames.ForAction(input, action));
        if (GlobalGameData._instance != null)
        {
            Label.Font = GlobalGameData._instance.CurrentFont;
        }
    }
}
