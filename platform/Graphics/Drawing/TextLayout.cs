using System;
using System.Collections.Generic;
using System.Numerics;

namespace StreetHoldout.Platform.Graphics.Drawing;

/// <summary>
/// Places text: a block's top-left corner from its anchor point and alignment, and each line of a block by the
/// alignment's horizontal part. Line splits are kept per text, so a steady frame splits nothing.
/// </summary>
internal sealed class TextLayout
{
    private const int MaxKeptSplits = 256;

    private readonly Dictionary<string, string[]> _lines = new(StringComparer.Ordinal);

    public static Vector2 Align(Vector2 anchor, Vector2 size, TextAnchor alignment) => new(
        Column(alignment) switch
        {
            0 => anchor.X,
            2 => anchor.X - size.X,
            _ => anchor.X - (size.X / 2f),
        },
        Row(alignment) switch
        {
            0 => anchor.Y,
            2 => anchor.Y - size.Y,
            _ => anchor.Y - (size.Y / 2f),
        });

    /// <summary>0 for left, 1 for centre, 2 for right.</summary>
    public static int Column(TextAnchor a) => a switch
    {
        TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => 0,
        TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => 2,
        _ => 1,
    };

    /// <summary>0 for upper, 1 for middle, 2 for lower.</summary>
    public static int Row(TextAnchor a) => a switch
    {
        TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => 0,
        TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => 2,
        _ => 1,
    };

    public string[] Lines(string text)
    {
        if (!_lines.TryGetValue(text, out var lines))
        {
            lines = text.Split('\n');
            if (_lines.Count > MaxKeptSplits)
            {
                _lines.Clear();
            }

            _lines[text] = lines;
        }

        return lines;
    }
}
