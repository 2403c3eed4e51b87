using System;
using System.Collections.Generic;
using StreetHoldout.Platform.Graphics;

namespace StreetHoldout.Platform.UI;

/// <summary>One choice of a dropdown: a text and a picture.</summary>
public sealed record DropdownOption(string Text, Sprite? Image);

/// <summary>
/// A list of options of which one is chosen. The caption label and image show the chosen option. Pressing the
/// control opens the list above everything else; pressing an option chooses it and closes the list.
/// </summary>
public sealed class Dropdown : Component, IPointerClickHandler
{
    private int _value;

    public List<DropdownOption> Options { get; } = new();

    public Label? CaptionText { get; set; }

    public Image? CaptionImage { get; set; }

    /// <summary>Builds the open list when the control is pressed; the title screen supplies it.</summary>
    public Action<Dropdown>? OpenList { get; set; }

    public UIEvent<int> OnValueChanged { get; } = new();

    public bool Interactable { get; set; } = true;

    /// <summary>The chosen option's index, kept within the options.</summary>
    public int Value
    {
        get => _value;
        set
        {
            var v = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
            if (v == _value)
            {
                RefreshShownValue();
                return;
            }

            _value = v;
            RefreshShownValue();
            OnValueChanged.Invoke(v);
        }
    }

    /// <summary>Chooses an option without raising the change event.</summary>
    public void SetValueWithoutNotify(int value)
    {
        _value = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
        RefreshShownValue();
    }

    public void RefreshShownValue()
    {
        if (Options.Count == 0)
        {
            return;
        }

        var option = Options[_value];
        if (CaptionText != null)
        {
            CaptionText.Text = option.Text;
        }

        if (CaptionImage != null)
        {
            CaptionImage.Sprite = option.Image;
        }
    }

    public void OnPointerClick(PointerEvent pointer)
    {
        if (Interactable && IsActiveAndEnabled)
        {
            OpenList?.Invoke(this);
        }
    }
}

/// <summary>
/// A one-line text field. Pressing it takes the keyboard focus; typed characters are added, Backspace removes
/// the last one, and Enter (or a press elsewhere) ends the edit and raises <see cref="OnEndEdit"/>.
/// </summary>
public sealed class InputField : Component, IPointerClickHandler
{
    private string _text = string.Empty;

    public Label? TextComponent { get; set; }

    public int CharacterLimit { get; set; } = 16;

    public bool IsFocused { get; private set; }

    public UIEvent<string> OnValueChanged { get; } = new();

    public UIEvent<string> OnEndEdit { get; } = new();

    public string Text
    {
        get => _text;
        set
        {
            var v = value.Length > CharacterLimit && CharacterLimit > 0 ? value[..CharacterLimit] : value;
            if (v == _text)
            {
                return;
            }

            _text = v;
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

    internal void SetFocused(bool focused)
    {
        if (IsFocused == focused)
        {
            return;
        }

        IsFocused = focused;
        Refresh();
        if (!focused)
        {
            OnEndEdit.Invoke(_text);
        }
    }

    internal void Type(string typed, bool backspace, bool enter)
    {
        var t = _text;
        if (backspace && t.Length > 0)
        {
            t = t[..^1];
        }

        foreach (var ch in typed)
        {
            if (!char.IsControl(ch))
            {
                t += ch;
            }
        }

        Text = t;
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

    private void Refresh()
    {
        if (TextComponent != null)
        {
            TextComponent.Text = IsFocused ? _text + "_" : _text;
        }
    }
}
