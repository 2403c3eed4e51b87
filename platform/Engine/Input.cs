using System;
using System.Collections.Generic;
using System.Numerics;

namespace StreetHoldout.Platform;

/// <summary>The keys the game and the host know by name.</summary>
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
    Delete,
    Home,
    End,
    Count,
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
    }
}

/// <summary>The input of the current frame, as components read it.</summary>
public sealed class InputState
{
    private readonly InputSnapshot _frame = new();
    private ReadOnlyItems<PointerEvent>? _pointers;

    /// <summary>True in the frame in which the key was let go.</summary>
    public bool GetKeyUp(Key key) => _frame.WasReleased(key);

    /// <summary>True in the frame in which the key went down.</summary>
    public bool GetKeyDown(Key key) => _frame.WasPressed(key);

    /// <summary>True while the key is held.</summary>
    public bool GetKey(Key key) => _frame.IsHeld(key);

    public ReadOnlyItems<PointerEvent> Pointers => _pointers ??= new ReadOnlyItems<PointerEvent>(_frame.Pointers);

    public Vector2 PointerPosition => _frame.PointerPosition;

    public string TypedText => _frame.TypedText.Length == 0 ? string.Empty : _frame.TypedText.ToString();

    internal void Take(InputSnapshot snapshot) => snapshot.CopyTo(_frame);
}
