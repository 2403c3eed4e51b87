using System;
using System.Collections.Generic;
using StreetHoldout.Platform.Graphics;

namespace StreetHoldout.Platform.Content;

/// <summary>
/// Maps the characters of a pixel map to colours. '.' and ' ' are always transparent.
/// </summary>
public sealed class Palette
{
    private readonly Dictionary<char, uint> _colours = new();

    public Palette Add(char key, Color colour)
    {
        if (key is '.' or ' ')
        {
            throw new ArgumentException("'.' and ' ' are reserved for transparent pixels.");
        }

        _colours[key] = colour.ToRgba32();
        return this;
    }

    public Palette Add(char key, string hex) => Add(key, Color.FromHex(hex));

    public bool TryGet(char key, out uint rgba)
    {
        if (key is '.' or ' ')
        {
            rgba = 0;
            return true;
        }

        return _colours.TryGetValue(key, out rgba);
    }

    public uint this[char key] =>
        TryGet(key, out var c) ? c : throw new KeyNotFoundException($"The palette has no colour for '{key}'.");

    public IEnumerable<char> Keys => _colours.Keys;
}
