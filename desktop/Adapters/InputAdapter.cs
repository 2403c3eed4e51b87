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
/// Turns MonoGame's keyboard, mouse and touch state into the engine's input snapshot: keys pressed and
/// released since the last frame, and pointer presses and releases in canvas units (the left mouse button is
/// pointer 0, fingers are pointers 1 and up).
/// </summary>
public sealed class InputAdapter
{
    private static readonly (Keys Xna, Key Ours)[] KeyMap = BuildKeyMap();

    private readonly List<char> _typed = new();
    private readonly List<(Keys Key, bool Down)> _keyEvents = new();
    private KeyboardState _lastKeys;
    private MouseState _lastMouse;
    private readonly HashSet<int> _touchesDown = new();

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

        var mouse = Mouse.GetState();
        var position = toCanvas(mouse.Position);
        snapshot.PointerPosition = position;
        if (windowActive)
        {
            if (mouse.LeftButton == ButtonState.Pressed && _lastMouse.LeftButton == ButtonState.Released)
            {
                snapshot.Pointers.Add(new PointerEvent(0, PointerPhase.Down, position));
            }
            else if (mouse.LeftButton == ButtonState.Released && _lastMouse.LeftButton == ButtonState.Pressed)
            {
                snapshot.Pointers.Add(new PointerEvent(0, PointerPhase.Up, position));
            }
        }

        _lastMouse = mouse;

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
            (Keys.Delete, Key.Delete), (Keys.Home, Key.Home), (Keys.End, Key.End),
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
