using System;

namespace StreetHoldout.Platform;

/// <summary>What the player means by a press; the game reads actions, never raw keys.</summary>
public enum InputAction
{
    Fire,
    Reload,
    Turn,
    Skill,
    Calm,
    Pause,
    MenuUp,
    MenuDown,
    MenuLeft,
    MenuRight,
    MenuConfirm,
    MenuBack,
    Count,
}

/// <summary>
/// The binding table: for each action one keyboard (or mouse) control and one gamepad control that the player
/// can change, and fixed controls that always work (Escape pauses, the arrows and the d-pad move in menus).
/// Rebinding a control that another play action holds swaps the two, so no control ever makes two play actions.
/// Calming down is left out of that rule: it only counts while panic blocks the others, so it may share their
/// key (Space both fires and calms by default). Every change raises <see cref="Version"/>, which labels compare
/// against to refresh at once without an event.
/// </summary>
public sealed class InputBindings
{
    /// <summary>The actions the settings screen lists, in its order.</summary>
    public static readonly InputAction[] Rebindable =
    [
        InputAction.Fire, InputAction.Reload, InputAction.Turn, InputAction.Skill, InputAction.Calm, InputAction.Pause,
    ];

    private static readonly Key[][] FixedControls = BuildFixed();

    private readonly Key[] _key = new Key[(int)InputAction.Count];
    private readonly Key[] _pad = new Key[(int)InputAction.Count];

    public InputBindings()
    {
        ResetToDefaults();
    }

    /// <summary>Goes up by one on every change.</summary>
    public int Version { get; private set; }

    /// <summary>The keyboard or mouse control the player set for an action (none for the menu actions).</summary>
    public Key KeyOf(InputAction action) => _key[(int)action];

    /// <summary>The gamepad control the player set for an action.</summary>
    public Key PadOf(InputAction action) => _pad[(int)action];

    /// <summary>The control a label shows for the given device.</summary>
    public Key ControlFor(InputAction action, InputDevice device) =>
        device == InputDevice.Gamepad ? PadOf(action) : KeyOf(action);

    public static Key DefaultKeyOf(InputAction action) => action switch
    {
        InputAction.Fire => Key.Space,
        InputAction.Reload => Key.R,
        InputAction.Turn => Key.Enter,
        InputAction.Skill => Key.S,
        InputAction.Calm => Key.Space,
        InputAction.Pause => Key.P,
        _ => Key.None,
    };

    public static Key DefaultPadOf(InputAction action) => action switch
    {
        InputAction.Fire => Key.PadA,
        InputAction.Reload => Key.PadX,
        InputAction.Turn => Key.PadB,
        InputAction.Skill => Key.PadY,
        InputAction.Calm => Key.PadA,
        InputAction.Pause => Key.PadStart,
        _ => Key.None,
    };

    /// <summary>Controls that can never be bound: the window's own keys and Escape, which always pauses and goes back.</summary>
    public static bool IsReserved(Key key) =>
        key is Key.None or Key.Escape or Key.F11 or Key.F12 or Key.LeftAlt or Key.RightAlt or Key.Count;

    public static bool IsRebindable(InputAction action) => Array.IndexOf(Rebindable, action) >= 0;

    public void ResetToDefaults()
    {
        for (var a = 0; a < (int)InputAction.Count; a++)
        {
            _key[a] = DefaultKeyOf((InputAction)a);
            _pad[a] = DefaultPadOf((InputAction)a);
        }

        Version++;
    }

    /// <summary>
    /// Binds a control to an action: a pad control to its pad slot, any other to its keyboard slot. If another
    /// play action had the control, it takes this action's old one. Returns false (and changes nothing) for a
    /// reserved control or an action that cannot be rebound.
    /// </summary>
    public bool Bind(InputAction action, Key control)
    {
        if (IsReserved(control) || !IsRebindable(action))
        {
            return false;
        }

        var slots = KeyKinds.IsPad(control) ? _pad : _key;
        var old = slots[(int)action];
        if (old == control)
        {
            return true;
        }

        if (action != InputAction.Calm)
        {
            foreach (var other in Rebindable)
            {
                if (other != action && other != InputAction.Calm && slots[(int)other] == control)
                {
                    slots[(int)other] = old;
                }
            }
        }

        slots[(int)action] = control;
        Version++;
        return true;
    }

    /// <summary>True when the control makes the action.</summary>
    public bool Matches(InputAction action, Key control)
    {
        if (control == Key.None)
        {
            return false;
        }

        if (_key[(int)action] == control || _pad[(int)action] == control)
        {
            return true;
        }

        return Array.IndexOf(FixedControls[(int)action], control) >= 0;
    }

    /// <summary>True when the test holds for any control of the action; walks the table without allocating.</summary>
    internal bool Any<TState>(InputAction action, TState state, Func<TState, Key, bool> test)
    {
        var a = (int)action;
        if (_key[a] != Key.None && test(state, _key[a]))
        {
            return true;
        }

        if (_pad[a] != Key.None && test(state, _pad[a]))
        {
            return true;
        }

        var fixedControls = FixedControls[a];
        for (var i = 0; i < fixedControls.Length; i++)
        {
            if (test(state, fixedControls[i]))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The setting names under which a binding is kept, such as "Controls:Fire" and "Controls:FirePad".</summary>
    public static string SettingKey(InputAction action, bool pad) => pad ? $"Controls:{action}Pad" : $"Controls:{action}";

    /// <summary>Takes the bindings that the settings hold; a value that names no usable control is logged and skipped.</summary>
    public void Load(Settings settings, Log? log)
    {
        foreach (var action in Rebindable)
        {
            LoadOne(settings, log, action, pad: false);
            LoadOne(settings, log, action, pad: true);
        }

        // A file that gives two play actions the same control is not something the screen can make; such a
        // table goes back to the defaults for that device rather than leaving one action unreachable.
        if (HasClash(_key))
        {
            log?.Warning("The keyboard bindings in the settings give one key to two actions; the default keys are used.");
            ResetSlots(_key, pad: false);
        }

        if (HasClash(_pad))
        {
            log?.Warning("The gamepad bindings in the settings give one button to two actions; the default buttons are used.");
            ResetSlots(_pad, pad: true);
        }

        Version++;
    }

    /// <summary>Writes every rebindable binding into the settings.</summary>
    public void Save(Settings settings)
    {
        foreach (var action in Rebindable)
        {
            settings.Set(SettingKey(action, false), KeyOf(action).ToString());
            settings.Set(SettingKey(action, true), PadOf(action).ToString());
        }
    }

    private static bool HasClash(Key[] slots)
    {
        foreach (var a in Rebindable)
        {
            foreach (var b in Rebindable)
            {
                if (a < b && a != InputAction.Calm && b != InputAction.Calm && slots[(int)a] == slots[(int)b])
                {
                    return true;
                }
            }
        }

        return false;
    }

    private static void ResetSlots(Key[] slots, bool pad)
    {
        for (var a = 0; a < slots.Length; a++)
        {
            slots[a] = pad ? DefaultPadOf((InputAction)a) : DefaultKeyOf((InputAction)a);
        }
    }

    private void LoadOne(Settings settings, Log? log, InputAction action, bool pad)
    {
        var name = SettingKey(action, pad);
        if (settings.GetString(name) is not { } text)
        {
            return;
        }

        if (!Enum.TryParse<Key>(text, ignoreCase: true, out var key) || !Enum.IsDefined(key) || IsReserved(key) || KeyKinds.IsPad(key) != pad)
        {
            log?.Warning($"The setting {name} = '{text}' names no control for it; the default is kept.");
            return;
        }

        (pad ? _pad : _key)[(int)action] = key;
    }

    private static Key[][] BuildFixed()
    {
        var table = new Key[(int)InputAction.Count][];
        for (var i = 0; i < table.Length; i++)
        {
            table[i] = Array.Empty<Key>();
        }

        table[(int)InputAction.Pause] = [Key.Escape];
        table[(int)InputAction.MenuUp] = [Key.Up, Key.PadUp, Key.PadStickUp];
        table[(int)InputAction.MenuDown] = [Key.Down, Key.PadDown, Key.PadStickDown];
        table[(int)InputAction.MenuLeft] = [Key.Left, Key.PadLeft, Key.PadStickLeft];
        table[(int)InputAction.MenuRight] = [Key.Right, Key.PadRight, Key.PadStickRight];
        table[(int)InputAction.MenuConfirm] = [Key.Enter, Key.Space, Key.PadA];
        table[(int)InputAction.MenuBack] = [Key.Escape, Key.Backspace, Key.PadB];
        return table;
    }
}
