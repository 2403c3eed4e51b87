using System;
using System.Collections.Generic;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using StreetHoldout.Platform;
using Key = StreetHoldout.Platform.Key;
using Keys = Microsoft.Xna.Framework.Input.Keys;
using Vector2 = System.Numerics.Vector2;

namespace StreetHoldout.Desktop.Adapters;

/// <summary>
/// Turns MonoGame's keyboard, mouse, gamepad and touch state into the engine's input snapshot: keys and pad
/// buttons pressed and released since the last frame (the pad's stick and triggers count as buttons), the right
/// and middle mouse buttons as keys, pointer presses and releases in canvas units (the left mouse button is
/// pointer 0, fingers are pointers 1 and up), and whether the window is in front. Every press and release the
/// window reports counts, also two that fall between the same two frames.
/// </summary>
public sealed class InputAdapter : IDisposable
{
    private const float StickPress = 0.55f;
    private const float StickRelease = 0.35f;

    private static readonly (Keys Xna, Key Ours)[] KeyMap = BuildKeyMap();

    private readonly List<char> _typed = new();
    private readonly List<(Keys Key, bool Down)> _keyEvents = new();
    private KeyboardState _lastKeys;
    private MouseState _lastMouse;
    private readonly HashSet<int> _touchesDown = new();
    private readonly SdlMouseButtons _buttons = SdlMouseButtons.Open();
    private readonly List<SdlMouseButtons.ButtonEvent> _buttonEvents = new();
    private readonly bool[] _padHeld = new bool[(int)Key.Count];

    public InputAdapter(GameWindow window)
    {
        window.TextInput += (_, e) =>
        {
            if (!char.IsControl(e.Character))
            {
                _typed.Add(e.Character);
            }
        };

        // Key events as the window reports them, so a tap shorter than a frame still counts as a press and a release.
        window.KeyDown += (_, e) => _keyEvents.Add((e.Key, true));
        window.KeyUp += (_, e) => _keyEvents.Add((e.Key, false));
    }

    /// <summary>Fills the snapshot for the next frame; <paramref name="toCanvas"/> maps window pixels to canvas units.</summary>
    public void Fill(InputSnapshot snapshot, Func<Point, Vector2> toCanvas, bool windowActive)
    {
        var keys = Keyboard.GetState();
        foreach (var (xna, ours) in KeyMap)
        {
            var down = keys.IsKeyDown(xna);
            var was = _lastKeys.IsKeyDown(xna);
            if (down && !was)
            {
                snapshot.Press(ours);
            }
            else if (!down && was)
            {
                snapshot.Release(ours);
            }
            else
            {
                snapshot.SetHeld(ours, down);
            }
        }

        foreach (var (key, isDown) in _keyEvents)
        {
            var ours = Map(key);
            if (ours == Key.None)
            {
                continue;
            }

            if (isDown)
            {
                // A key held down repeats its down events; only the first one is a press.
                if (!_lastKeys.IsKeyDown(key) && !snapshot.WasPressed(ours))
                {
                    snapshot.Press(ours);
                }
            }
            else
            {
                snapshot.Release(ours);
            }
        }

        if (_keyEvents.Count > 0)
        {
            // The held state is the polled one; the events only add presses and releases the poll missed.
            foreach (var (xna, ours) in KeyMap)
            {
                snapshot.SetHeld(ours, keys.IsKeyDown(xna));
            }

            _keyEvents.Clear();
        }

        _lastKeys = keys;
        foreach (var c in _typed)
        {
            snapshot.TypedText.Append(c);
        }

        _typed.Clear();

        snapshot.HasFocus = windowActive;
        var mouse = Mouse.GetState();
        var position = toCanvas(mouse.Position);
        snapshot.PointerPosition = position;
        if (_buttons.Available)
        {
            FillButtonEvents(snapshot, toCanvas, windowActive);
        }
        else if (windowActive)
        {
            PollButton(snapshot, mouse.LeftButton, _lastMouse.LeftButton, position);
            PollKey(snapshot, Key.MouseRight, mouse.RightButton, _lastMouse.RightButton);
            PollKey(snapshot, Key.MouseMiddle, mouse.MiddleButton, _lastMouse.MiddleButton);
        }

        _lastMouse = mouse;
        FillGamePad(snapshot, windowActive);

        foreach (var touch in TouchPanel.GetState())
        {
            var id = touch.Id + 1;
            var p = toCanvas(new Point((int)touch.Position.X, (int)touch.Position.Y));
            switch (touch.State)
            {
                case TouchLocationState.Pressed when _touchesDown.Add(id):
                    snapshot.Pointers.Add(new PointerEvent(id, PointerPhase.Down, p));
                    break;
                case TouchLocationState.Released when _touchesDown.Remove(id):
                    snapshot.Pointers.Add(new PointerEvent(id, PointerPhase.Up, p));
                    break;
            }
        }
    }

    public void Dispose() => _buttons.Dispose();

    private void FillButtonEvents(InputSnapshot snapshot, Func<Point, Vector2> toCanvas, bool windowActive)
    {
        _buttonEvents.Clear();
        _buttons.Drain(_buttonEvents);
        foreach (var e in _buttonEvents)
        {
            // A press while the window was behind others is the click that brings it to the front: not play.
            if (!windowActive && e.Down)
            {
                continue;
            }

            switch (e.Button)
            {
                case 1:
                    snapshot.Pointers.Add(new PointerEvent(0, e.Down ? PointerPhase.Down : PointerPhase.Up, toCanvas(new Point(e.X, e.Y))));
                    break;
                case 2:
                    PressOrRelease(snapshot, Key.MouseMiddle, e.Down);
                    break;
                case 3:
                    PressOrRelease(snapshot, Key.MouseRight, e.Down);
                    break;
            }
        }
    }

    private static void PressOrRelease(InputSnapshot snapshot, Key key, bool down)
    {
        if (down)
        {
            snapshot.Press(key);
        }
        else
        {
            snapshot.Release(key);
        }
    }

    private static void PollButton(InputSnapshot snapshot, ButtonState now, ButtonState before, Vector2 position)
    {
        if (now == ButtonState.Pressed && before == ButtonState.Released)
        {
            snapshot.Pointers.Add(new PointerEvent(0, PointerPhase.Down, position));
        }
        else if (now == ButtonState.Released && before == ButtonState.Pressed)
        {
            snapshot.Pointers.Add(new PointerEvent(0, PointerPhase.Up, position));
        }
    }

    private static void PollKey(InputSnapshot snapshot, Key key, ButtonState now, ButtonState before)
    {
        if (now != before)
        {
            PressOrRelease(snapshot, key, now == ButtonState.Pressed);
        }
    }

    /// <summary>The first connected pad: its buttons, d-pad, triggers and stick directions as keys.</summary>
    private void FillGamePad(InputSnapshot snapshot, bool windowActive)
    {
        var pad = GamePad.GetState(PlayerIndex.One);
        var connected = pad.IsConnected && windowActive;
        var stick = pad.ThumbSticks.Left;
        Pad(snapshot, Key.PadA, connected && pad.Buttons.A == ButtonState.Pressed);
        Pad(snapshot, Key.PadB, connected && pad.Buttons.B == ButtonState.Pressed);
        Pad(snapshot, Key.PadX, connected && pad.Buttons.X == ButtonState.Pressed);
        Pad(snapshot, Key.PadY, connected && pad.Buttons.Y == ButtonState.Pressed);
        Pad(snapshot, Key.PadStart, connected && pad.Buttons.Start == ButtonState.Pressed);
        Pad(snapshot, Key.PadBack, connected && pad.Buttons.Back == ButtonState.Pressed);
        Pad(snapshot, Key.PadLeftShoulder, connected && pad.Buttons.LeftShoulder == ButtonState.Pressed);
        Pad(snapshot, Key.PadRightShoulder, connected && pad.Buttons.RightShoulder == ButtonState.Pressed);
        Pad(snapshot, Key.PadUp, connected && pad.DPad.Up == ButtonState.Pressed);
        Pad(snapshot, Key.PadDown, connected && pad.DPad.Down == ButtonState.Pressed);
        Pad(snapshot, Key.PadLeft, connected && pad.DPad.Left == ButtonState.Pressed);
        Pad(snapshot, Key.PadRight, connected && pad.DPad.Right == ButtonState.Pressed);
        Axis(snapshot, Key.PadLeftTrigger, connected ? pad.Triggers.Left : 0f);
        Axis(snapshot, Key.PadRightTrigger, connected ? pad.Triggers.Right : 0f);
        // The stick's y points up in MonoGame.
        Axis(snapshot, Key.PadStickUp, connected ? stick.Y : 0f);
        Axis(snapshot, Key.PadStickDown, connected ? -stick.Y : 0f);
        Axis(snapshot, Key.PadStickLeft, connected ? -stick.X : 0f);
        Axis(snapshot, Key.PadStickRight, connected ? stick.X : 0f);
    }

    /// <summary>An analogue input as a button, with a gap between press and release so it does not chatter.</summary>
    private void Axis(InputSnapshot snapshot, Key key, float value) =>
        Pad(snapshot, key, _padHeld[(int)key] ? value > StickRelease : value > StickPress);

    private void Pad(InputSnapshot snapshot, Key key, bool down)
    {
        var was = _padHeld[(int)key];
        _padHeld[(int)key] = down;
        if (down == was)
        {
            snapshot.SetHeld(key, down);
        }
        else
        {
            PressOrRelease(snapshot, key, down);
        }
    }

    private static Key Map(Keys key)
    {
        foreach (var (xna, ours) in KeyMap)
        {
            if (xna == key)
            {
                return ours;
            }
        }

        return Key.None;
    }

    private static (Keys, Key)[] BuildKeyMap()
    {
        var map = new List<(Keys, Key)>
        {
            (Keys.Space, Key.Space), (Keys.Enter, Key.Enter), (Keys.Escape, Key.Escape), (Keys.Back, Key.Backspace),
            (Keys.Tab, Key.Tab), (Keys.Left, Key.Left), (Keys.Right, Key.Right), (Keys.Up, Key.Up), (Keys.Down, Key.Down),
            (Keys.LeftAlt, Key.LeftAlt), (Keys.RightAlt, Key.RightAlt), (Keys.LeftShift, Key.LeftShift),
            (Keys.RightShift, Key.RightShift), (Keys.LeftControl, Key.LeftControl), (Keys.RightControl, Key.RightControl),
            (Keys.OemMinus, Key.Minus), (Keys.OemPlus, Key.Plus), (Keys.OemComma, Key.Comma), (Keys.OemPeriod, Key.Period),
            (Keys.OemQuestion, Key.Slash), (Keys.OemSemicolon, Key.Semicolon), (Keys.OemQuotes, Key.Quote),
            (Keys.OemOpenBrackets, Key.OpenBracket), (Keys.OemCloseBrackets, Key.CloseBracket), (Keys.OemPipe, Key.Backslash),
            (Keys.OemTilde, Key.Tilde), (Keys.Home, Key.Home), (Keys.End, Key.End), (Keys.PageUp, Key.PageUp),
            (Keys.PageDown, Key.PageDown), (Keys.Insert, Key.Insert), (Keys.Delete, Key.Delete),
        };
        for (var i = 0; i < 12; i++)
        {
            map.Add((Keys.F1 + i, Key.F1 + i));
        }

        for (var i = 0; i < 26; i++)
        {
            map.Add((Keys.A + i, Key.A + i));
        }

        for (var i = 0; i < 10; i++)
        {
            map.Add((Keys.D0 + i, Key.D0 + i));
        }

        return map.ToArray();
    }
}
