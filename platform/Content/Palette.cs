using System;
using System.Collections.Generic;
using StreetHoldout.Platform.Graphics;

namespace StreetHoldout.Platform.Content;

/// <summary>
/// Maps the characters of a pixel map to colours. '.' and ' ' are always transparent. Characters are looked up in
/// a table, so drawing by character costs no more than drawing by colour.
/// </summary>
public sealed class Palette
{
    private readonly uint[] _table = new uint[128];
    private readonly bool[] _known = new bool[128];
    private readonly List<char> _keys = new();

    public Palette Add(char key, Color colour)
    {
        if (key is '.' or ' ')
        {
            throw new ArgumentException("'.' and ' ' are reserved for transparent pixels.");
        }

        if (key >= _table.Length)
        {
            throw new ArgumentException($"'{key}' is not a plain ASCII character; palette keys must be.");
        }

        if (!_known[key])
        {
            _keys.Add(key);
        }

        _table[key] = colour.ToRgba32();
        _known[key] = true;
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

        var known = key < _known.Length && _known[key];
        rgba = known ? _table[key] : 0u;
        return known;
    }

    /// <summary>The packed colour of a character; an unknown character fails.</summary>
    public uint Of(char key) =>
        key < _known.Length && _known[key] ? _table[key] : TryGet(key, out var c) ? c : throw new KeyNotFoundException($"The palette has no colour for '{key}'.");

    /// <summary>A palette colour at a translucency, alpha from 0 to 1.</summary>
    public uint Of(char key, float alpha) => (Of(key) & 0x00FFFFFFu) | ((uint)Math.Clamp((int)MathF.Round(alpha * 255f), 0, 255) << 24);

    public uint this[char key] => Of(key);

    /// <summary>The first character (in the order they were added) whose colour is exactly the packed colour.</summary>
    public char? KeyOf(uint rgba)
    {
        foreach (var k in _keys)
        {
            if (_table[k] == rgba)
            {
                return k;
            }
        }

        return null;
    }

    /// <summary>The characters in the order they were added.</summary>
    public IReadOnlyList<char> Keys => _keys;

    public bool Contains(uint rgba) => KeyOf(rgba) != null;
}

/// <summary>A colour-to-colour map over a palette, such as the step from each colour to its shadow.</summary>
public sealed class PaletteMap
{
    private readonly Dictionary<uint, uint> _map = new();

    /// <summary>A map from pairs of characters: "WL" sends 'W' to 'L'.</summary>
    public PaletteMap(Palette palette, IEnumerable<string> pairs)
    {
        foreach (var pair in pairs)
        {
            if (pair.Length != 2)
            {
                throw new FormatException($"A palette step is two characters, not '{pair}'.");
            }

            _map[palette.Of(pair[0])] = palette.Of(pair[1]);
        }
    }

    public uint Apply(uint rgba) => _map.TryGetValue(rgba, out var to) ? to : rgba;
}
