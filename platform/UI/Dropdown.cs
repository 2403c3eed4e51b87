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
