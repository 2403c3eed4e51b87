using System;
using System.Text;

namespace StreetHoldout.Platform.UI;

/// <summary>
/// A one-line text field. Pressing it takes the keyboard focus. Text arrives from the window's text input (what
/// the keyboard or the system's input method commits, so Hangul, kana and kanji come in whole) and is inserted at
/// the caret; Backspace and Delete remove around the caret, Left, Right, Home and End move it, Ctrl+V pastes the
/// clipboard's first line. Enter (or a press elsewhere) ends the edit and raises <see cref="OnEndEdit"/>. The
/// content is never checked: any character that is not a control character is kept.
/// </summary>
public sealed class InputField : Component, IPointerClickHandler
{
    /// <summary>Drawn at the caret's place while the field has the focus.</summary>
    public const char CaretMark = '|';

    private readonly StringBuilder _edit = new();
    private string _text = string.Empty;

    public Label? TextComponent { get; set; }

    /// <summary>The most characters (UTF-16 units, never splitting a pair) the field holds; 0 or less is no limit.</summary>
    public int CharacterLimit { get; set; } = 16;

    public bool IsFocused { get; private set; }

    /// <summary>Where typed text goes: 0 is before the first character, <see cref="Text"/>'s length after the last.</summary>
    public int CaretPosition { get; private set; }

    public UIEvent<string> OnValueChanged { get; } = new();

    public UIEvent<string> OnEndEdit { get; } = new();

    public string Text
    {
        get => _text;
        set
        {
            var v = Limit(value);
            CaretPosition = Math.Min(CaretPosition, v.Length);
            if (v == _text)
            {
                return;
            }

            _text = v;
            CaretPosition = v.Length;
            Refresh();
            OnValueChanged.Invoke(v);
        }
    }

    public void OnPointerClick(PointerEvent pointer)
    {
        if (IsActiveAndEnabled)
        {
            World.Events.Focus(this);
        }
    }

    /// <summary>Takes the keyboard focus (the same as a press on the field).</summary>
    public void Select() => World.Events.Focus(this);

    internal void SetFocused(bool focused)
    {
        if (IsFocused == focused)
        {
            return;
        }

        IsFocused = focused;
        if (focused)
        {
            CaretPosition = _text.Length;
        }

        Refresh();
        if (!focused)
        {
            OnEndEdit.Invoke(_text);
        }
    }

    /// <summary>One frame of keyboard input while focused: editing keys first, then the typed text, then Enter.</summary>
    internal void HandleInput(InputState input)
    {
        var typed = input.TypedText;
        var ctrl = input.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl);
        var backspace = input.GetKeyDown(Key.Backspace);
        var delete = input.GetKeyDown(Key.Delete);
        var left = input.GetKeyDown(Key.Left);
        var right = input.GetKeyDown(Key.Right);
        var home = input.GetKeyDown(Key.Home);
        var end = input.GetKeyDown(Key.End);
        var paste = ctrl && input.GetKeyDown(Key.V);
        var enter = input.GetKeyDown(Key.Enter);
        if (typed.Length == 0 && !(backspace || delete || left || right || home || end || paste || enter))
        {
            return;
        }

        _edit.Clear().Append(_text);
        var caret = CaretPosition;
        if (backspace && caret > 0)
        {
            var n = caret >= 2 && char.IsSurrogatePair(_edit[caret - 2], _edit[caret - 1]) ? 2 : 1;
            _edit.Remove(caret - n, n);
            caret -= n;
        }

        if (delete && caret < _edit.Length)
        {
            var n = caret + 1 < _edit.Length && char.IsSurrogatePair(_edit[caret], _edit[caret + 1]) ? 2 : 1;
            _edit.Remove(caret, n);
        }

        if (left && caret > 0)
        {
            caret -= caret >= 2 && char.IsSurrogatePair(_edit[caret - 2], _edit[caret - 1]) ? 2 : 1;
        }

        if (right && caret < _edit.Length)
        {
            caret += caret + 1 < _edit.Length && char.IsSurrogatePair(_edit[caret], _edit[caret + 1]) ? 2 : 1;
        }

        if (home)
        {
            caret = 0;
        }

        if (end)
        {
            caret = _edit.Length;
        }

        // Ctrl+V also arrives as a typed "v" on some systems; with Ctrl held, typed letters are commands, not text.
        if (!ctrl)
        {
            caret = Insert(typed, caret);
        }

        if (paste)
        {
            caret = Insert(FirstLine(World.Services.Find<IClipboard>()?.GetText()), caret);
        }

        var changed = !_edit.Equals(_text.AsSpan());
        CaretPosition = caret;
        if (changed)
        {
            _text = _edit.ToString();
            Refresh();
            OnValueChanged.Invoke(_text);
        }
        else
        {
            Refresh();
        }

        if (enter)
        {
            World.Events.Focus(null);
        }
    }

    protected internal override void OnDisable()
    {
        if (IsFocused)
        {
            World.Events.Focus(null);
        }
    }

    private int Insert(string text, int caret)
    {
        foreach (var ch in text)
        {
            if (char.IsControl(ch))
            {
                continue;
            }

            if (CharacterLimit > 0 && _edit.Length >= CharacterLimit)
            {
                break;
            }

            // A high surrogate goes in only with its low half, so the limit never splits a character.
            if (char.IsHighSurrogate(ch) && CharacterLimit > 0 && _edit.Length + 2 > CharacterLimit)
            {
                break;
            }

            _edit.Insert(caret, ch);
            caret++;
        }

        return caret;
    }

    private static string FirstLine(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return string.Empty;
        }

        var end = text.AsSpan().IndexOfAny('\r', '\n');
        return end < 0 ? text : text[..end];
    }

    private string Limit(string value)
    {
        if (CharacterLimit <= 0 || value.Length <= CharacterLimit)
        {
            return value;
        }

        var n = CharacterLimit;
        if (char.IsHighSurrogate(value[n - 1]))
        {
            n--;
        }

        return value[..n];
    }

    private void Refresh()
    {
        if (TextComponent != null)
        {
            TextComponent.Text = IsFocused ? _text.Insert(CaretPosition, CaretMark.ToString()) : _text;
        }
    }
}

/// <summary>The system clipboard's text, for pasting; the desktop host registers one as a world service.</summary>
public interface IClipboard
{
    /// <summary>The clipboard's text, or null when it holds none or cannot be read.</summary>
    string? GetText();
}
