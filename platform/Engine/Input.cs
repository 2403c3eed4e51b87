using System;
using System.Collections.Generic;
using System.Numerics;

namespace StreetHoldout.Platform;

/// <summary>
/// The controls the game and the host know by name: keyboard keys, then the gamepad's buttons (its stick counts as
/// four directions), then the mouse buttons that are not the pointer. Every control has the same press, hold and
/// release state, so bindings and labels treat a pad button like a key.
/// </summary>
public enum Key
{
    None,
    Space,
    Enter,
    Escape,
    Backspace,
    Tab,
    Left,
    Right,
    Up,
    Down,
    LeftAlt,
    RightAlt,
    LeftShift,
    RightShift,
    LeftControl,
    RightControl,
    F1,
    F2,
    F3,
    F4,
    F5,
    F6,
    F7,
    F8,
    F9,
    F10,
    F11,
    F12,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    Minus,
    Plus,
    Comma,
    Period,
    Slash,
    Semicolon,
    Quote,
    OpenBracket,
    CloseBracket,
    Backslash,
    Tilde,
    Home,
    End,
    PageUp,
    PageDown,
    Insert,
    Delete,
    PadA,
    PadB,
    PadX,
    PadY,
    PadStart,
    PadBack,
    PadLeftShoulder,
    PadRightShoulder,
    PadLeftTrigger,
    PadRightTrigger,
    PadUp,
    PadDown,
    PadLeft,
    PadRight,
    PadStickUp,
    PadStickDown,
    PadStickLeft,
    PadStickRight,
    MouseRight,
    MouseMiddle,
    Count,
}

/// <summary>Where the last press came from, so that labels can show that device's glyphs.</summary>
public enum InputDevice
{
    Keyboard,
    Gamepad,
    Mouse,
}

public static class KeyKinds
{
    /// <summary>True for the gamepad's buttons and stick directions.</summary>
    public static bool IsPad(Key key) => key >= Key.PadA && key <= Key.PadStickRight;

    public static bool IsMouse(Key key) => key is Key.MouseRight or Key.MouseMiddle;
}

public enum PointerPhase
{
    Down,
    Move,
    Up,
}

/// <summary>One pointer change: a mouse button or a finger, in canvas units (origin bottom-left, y up).</summary>
public readonly record struct PointerEvent(int PointerId, PointerPhase Phase, Vector2 Position);

/// <summary>
/// What the host saw since the last frame. The host fills one instance and reuses it, so building a
/// snapshot allocates nothing in a steady frame.
/// </summary>
public sealed class InputSnapshot
{
    private readonly bool[] _held = new bool[(int)Key.Count];
    private readonly bool[] _pressed = new bool[(int)Key.Count];
    private readonly bool[] _released = new bool[(int)Key.Count];

    public List<PointerEvent> Pointers { get; } = new();

    /// <summary>Characters typed this frame, for text fields.</summary>
    public System.Text.StringBuilder TypedText { get; } = new();

    public Vector2 PointerPosition { get; set; }

    /// <summary>False while the window is not in front (or minimised); the host sets it every frame.</summary>
    public bool HasFocus { get; set; } = true;

    public void Clear()
    {
        Array.Clear(_pressed);
        Array.Clear(_released);
        Pointers.Clear();
        TypedText.Clear();
    }

    public void SetHeld(Key key, bool held) => _held[(int)key] = held;

    public void Press(Key key)
    {
        _pressed[(int)key] = true;
        _held[(int)key] = true;
    }

    public void Release(Key key)
    {
        _released[(int)key] = true;
        _held[(int)key] = false;
    }

    public bool IsHeld(Key key) => _held[(int)key];

    public bool WasPressed(Key key) => _pressed[(int)key];

    public bool WasReleased(Key key) => _released[(int)key];

    /// <summary>Drops a key's press and release from this snapshot (the host took the key for itself).</summary>
    public void Forget(Key key)
    {
        _pressed[(int)key] = false;
        _released[(int)key] = false;
    }

    internal void CopyTo(InputSnapshot target)
    {
        Array.Copy(_held, target._held, _held.Length);
        Array.Copy(_pressed, target._pressed, _pressed.Length);
        Array.Copy(_released, target._released, _released.Length);
        target.Pointers.Clear();
        target.Pointers.AddRange(Pointers);
        target.TypedText.Clear();
        target.TypedText.Append(TypedText);
        target.PointerPosition = PointerPosition;
        target.HasFocus = HasFocus;
    }

    internal void Swallow(Key key)
    {
        _pressed[(int)key] = false;
        _released[(int)key] = false;
    }
}

/// <summary>
/// The input of the current frame, as components read it: controls by name, and actions through the binding table.
/// </summary>
public sealed class InputState
{
    private readonly InputSnapshot _frame = new();
    private readonly bool[] _swallowed = new bool[(int)Key.Count];
    private ReadOnlyItems<PointerEvent>? _pointers;

    /// <summary>Which controls make which action; the settings screen changes it and labels read it.</summary>
    public InputBindings Bindings { get; } = new();

    /// <summary>The device of the latest press (a pointer press counts as the mouse); the keyboard at first.</summary>
    public InputDevice LastDevice { get; private set; } = InputDevice.Keyboard;

    /// <summary>False while the window is in the background.</summary>
    public bool HasFocus => _frame.HasFocus;

    /// <summary>True in the frame in which the key was let go.</summary>
    public bool GetKeyUp(Key key) => _frame.WasReleased(key);

    /// <summary>True in the frame in which the key went down.</summary>
    public bool GetKeyDown(Key key) => _frame.WasPressed(key);

    /// <summary>True while the key is held.</summary>
    public bool GetKey(Key key) => _frame.IsHeld(key);

    /// <summary>True in the frame in which one of the action's controls was let go.</summary>
    public bool GetActionUp(InputAction action) => Bindings.Any(action, _frame, static (f, k) => f.WasReleased(k));

    /// <summary>True in the frame in which one of the action's controls went down.</summary>
    public bool GetActionDown(InputAction action) => Bindings.Any(action, _frame, static (f, k) => f.WasPressed(k));

    /// <summary>True while one of the action's controls is held.</summary>
    public bool GetAction(InputAction action) => Bindings.Any(action, _frame, static (f, k) => f.IsHeld(k));

    /// <summary>The first control pressed this frame, for rebinding ("press the new key"); none if nothing was.</summary>
    public Key FirstPressed()
    {
        for (var k = Key.None + 1; k < Key.Count; k++)
        {
            if (_frame.WasPressed(k))
            {
                return k;
            }
        }

        return Key.None;
    }

    public ReadOnlyItems<PointerEvent> Pointers => _pointers ??= new ReadOnlyItems<PointerEvent>(_frame.Pointers);

    public Vector2 PointerPosition => _frame.PointerPosition;

    public string TypedText => _frame.TypedText.Length == 0 ? string.Empty : _frame.TypedText.ToString();

    /// <summary>
    /// Ignores every control held now until it has been let go, so that a key held across a pause (or across
    /// the press that ended it) does not act in play when it comes up.
    /// </summary>
    internal void SwallowHeld()
    {
        for (var k = 0; k < _swallowed.Length; k++)
        {
            if (_frame.IsHeld((Key)k))
            {
                _swallowed[k] = true;
            }
        }
    }

    internal void Take(InputSnapshot snapshot)
    {
        snapshot.CopyTo(_frame);
        for (var k = 0; k < _swallowed.Length; k++)
        {
            if (!_swallowed[k])
            {
                continue;
            }

            var key = (Key)k;
            if (_frame.WasReleased(key) || !_frame.IsHeld(key))
            {
                _swallowed[k] = false;
            }

            _frame.Swallow(key);
        }

        for (var k = Key.None + 1; k < Key.Count; k++)
        {
            if (_frame.WasPressed(k))
            {
                LastDevice = KeyKinds.IsPad(k) ? InputDevice.Gamepad : KeyKinds.IsMouse(k) ? InputDevice.Mouse : InputDevice.Keyboard;
                break;
            }
        }

        for (var i = 0; i < _frame.Pointers.Count; i++)
        {
            if (_frame.Pointers[i].Phase == PointerPhase.Down)
            {
                LastDevice = InputDevice.Mouse;
                break;
            }
        }
    }
}
