using System;
using System.Collections.Generic;
using System.Globalization;

using static StreetHoldout.Platform.Content.ArtWord;

namespace StreetHoldout.Platform.Content;

/// <summary>The kinds of word an operation of an art file takes.</summary>
public enum ArtWord
{
    /// <summary>A whole number.</summary>
    Int,

    /// <summary>A number, whole or not.</summary>
    Float,

    /// <summary>A palette character.</summary>
    Ink,

    /// <summary>A palette character, optionally translucent: <c>k@128</c> is 'k' at alpha 128 of 255.</summary>
    Colour,

    /// <summary>Any text (quote it when it has spaces).</summary>
    Text,

    /// <summary>A name: of a layer, another entry of the file, a palette map.</summary>
    Name,
}

/// <summary>One operation of the art files: its name, its words (the last ones may be left out), and what it does.</summary>
public sealed record ArtOp(string Name, string[] Params, ArtWord[] Kinds, int Required, bool TakesRows, Action<ArtDrawing, ArtArgs> Run)
{
    /// <summary>Whether the last kind repeats (a polygon's points).</summary>
    public bool Variadic { get; init; }
}

/// <summary>The words of one statement, read by the kinds its operation declared.</summary>
public sealed class ArtArgs
{
    private readonly object?[] _values;

    public ArtArgs(object?[] values, string[]? rows, bool mirror)
    {
        _values = values;
        Rows = rows;
        Mirror = mirror;
    }

    /// <summary>How many words the statement gave.</summary>
    public int Count => _values.Length;

    /// <summary>The pixel map rows under the statement, if it has any.</summary>
    public string[]? Rows { get; }

    /// <summary>Whether the statement ends with the word <c>mirror</c>.</summary>
    public bool Mirror { get; }

    public int I(int k) => (int)_values[k]!;

    public float F(int k) => (float)_values[k]!;

    public char C(int k) => (char)_values[k]!;

    public uint Rgba(int k) => (uint)_values[k]!;

    public string S(int k) => (string)_values[k]!;

    public bool Has(int k) => k < _values.Length;

    /// <summary>The same words with the coordinates (x, x0, x1, cx, centre-x; y, y0, y1, cy) moved by an offset.</summary>
    public ArtArgs Moved(ArtOp op, int dx, int dy)
    {
        if (dx == 0 && dy == 0)
        {
            return this;
        }

        var moved = (object?[])_values.Clone();
        for (var k = 0; k < moved.Length; k++)
        {
            // A variadic operation ends in repeating (x, y) points.
            var name = op.Variadic && k >= op.Params.Length - 2 ? ((k - (op.Params.Length - 2)) % 2 == 0 ? "x" : "y") : op.Params[Math.Min(k, op.Params.Length - 1)];
            var shift = name is "x" or "x0" or "x1" or "cx" or "centre-x" ? dx : name is "y" or "y0" or "y1" or "cy" ? dy : 0;
            moved[k] = shift == 0 ? moved[k] : moved[k] switch
            {
                int i => i + shift,
                float f => f + shift,
                var v => v,
            };
        }

        return new ArtArgs(moved, Rows, Mirror);
    }

    public float[] Floats(int from)
    {
        var a = new float[_values.Length - from];
        for (var k = from; k < _values.Length; k++)
        {
            a[k - from] = (float)_values[k]!;
        }

        return a;
    }
}

/// <summary>
/// The operations that art files may use. The canvas's own operations are there from the start; a game adds the
/// ones that need its own pieces (its fonts, say).
/// </summary>
public sealed class ArtOps
{
    private readonly Dictionary<string, ArtOp> _ops = new(StringComparer.Ordinal);

    public ArtOps()
    {
        Add("set", "x y colour", [Int, Int, Colour], (d, a) => d.Canvas.Set(a.I(0), a.I(1), a.Rgba(2)));
        Add("rect", "x y w h colour", [Int, Int, Int, Int, Colour], (d, a) => d.Canvas.Rect(a.I(0), a.I(1), a.I(2), a.I(3), a.Rgba(4)));
        Add("box", "x y w h ink", [Int, Int, Int, Int, Ink], (d, a) => d.Canvas.Box(a.I(0), a.I(1), a.I(2), a.I(3), a.C(4)));
        Add("panel", "x y w h fill edge", [Int, Int, Int, Int, Ink, Ink], (d, a) => d.Canvas.Panel(a.I(0), a.I(1), a.I(2), a.I(3), a.C(4), a.C(5)));
        Add("round-rect", "x y w h ink", [Int, Int, Int, Int, Ink], (d, a) => d.Canvas.RoundRect(a.I(0), a.I(1), a.I(2), a.I(3), a.C(4)));
        Add("hline", "x0 x1 y ink", [Int, Int, Int, Ink], (d, a) => d.Canvas.HLine(a.I(0), a.I(1), a.I(2), a.C(3)));
        Add("vline", "x y0 y1 ink", [Int, Int, Int, Ink], (d, a) => d.Canvas.VLine(a.I(0), a.I(1), a.I(2), a.C(3)));
        Add("line", "x0 y0 x1 y1 colour", [Int, Int, Int, Int, Colour], (d, a) => d.Canvas.Line(a.I(0), a.I(1), a.I(2), a.I(3), a.Rgba(4)));
        Add("stroke", "x0 y0 x1 y1 half-width ink", [Float, Float, Float, Float, Float, Ink], (d, a) => d.Canvas.Stroke(a.F(0), a.F(1), a.F(2), a.F(3), a.F(4), a.C(5)));
        Add("ellipse-on-pixel", "cx cy rx ry ink", [Int, Int, Int, Int, Ink], (d, a) => d.Canvas.EllipseOnPixel(a.I(0), a.I(1), a.I(2), a.I(3), a.C(4)));
        Add("ring-on-pixel", "cx cy rx ry ink", [Int, Int, Int, Int, Ink], (d, a) => d.Canvas.RingOnPixel(a.I(0), a.I(1), a.I(2), a.I(3), a.C(4)));
        Add("disc", "cx cy r colour", [Float, Float, Float, Colour], (d, a) => d.Canvas.Disc(a.F(0), a.F(1), a.F(2), a.Rgba(3)));
        Add("ring", "cx cy outer inner colour", [Float, Float, Float, Float, Colour], (d, a) => d.Canvas.Ring(a.F(0), a.F(1), a.F(2), a.F(3), a.Rgba(4)));
        Add("arc", "cx cy outer inner from to ink", [Float, Float, Float, Float, Float, Float, Ink], (d, a) => d.Canvas.Arc(a.F(0), a.F(1), a.F(2), a.F(3), a.F(4), a.F(5), a.C(6)));
        Add("ellipse", "cx cy rx ry ink", [Float, Float, Float, Float, Ink], (d, a) => d.Canvas.Ellipse(a.F(0), a.F(1), a.F(2), a.F(3), a.C(4)));
        Add("poly", "colour x y", [Colour, Float, Float], (d, a) => d.Canvas.Poly(a.Rgba(0), a.Floats(1)), required: 7, variadic: true);
        Add("wedges", "cx cy turn wedge ink-a ink-b radius", [Float, Float, Float, Float, Ink, Ink, Float], (d, a) => d.Canvas.Wedges(a.F(0), a.F(1), a.F(2), a.F(3), a.C(4), a.C(5), a.Has(6) ? a.F(6) : float.MaxValue), required: 6);
        Add("dither", "x y w h ink level", [Int, Int, Int, Int, Ink, Int], (d, a) => d.Canvas.Dither(a.I(0), a.I(1), a.I(2), a.I(3), a.C(4), a.I(5)));
        Add("dither-disc", "cx cy r ink level", [Int, Int, Int, Ink, Int], (d, a) => d.Canvas.DitherDisc(a.I(0), a.I(1), a.I(2), a.C(3), a.I(4)));
        Add("thin", "keep", [Float], (d, a) => d.Canvas.Thin(a.F(0)));
        Add("map", "x y", [Int, Int], (d, a) => d.Canvas.Map(a.I(0), a.I(1), a.Rows!, a.Mirror), rows: true);
        Add("map-turned", "x y anchor-x anchor-y angle", [Int, Int, Int, Int, Float], (d, a) => d.Canvas.MapTurned(a.I(0), a.I(1), a.Rows!, a.I(2), a.I(3), a.F(4), a.Mirror), rows: true);
        Add("tint", "x y ink", [Int, Int, Ink], (d, a) => d.Canvas.Tint(a.I(0), a.I(1), a.C(2)));
        Add("erase", "x y", [Int, Int], (d, a) => d.Canvas.Erase(a.I(0), a.I(1)));
        Add("outline", "ink", [Ink], (d, a) => d.Canvas.Outline(a.C(0)));
        Add("outline-in", "x y w h ink", [Int, Int, Int, Int, Ink], (d, a) => d.Canvas.OutlineShapes(a.I(0), a.I(1), a.I(2), a.I(3), a.C(4)));
        Add("recolor", "from to", [Ink, Ink], (d, a) => d.Canvas.Recolor(a.C(0), a.C(1)));
        Add("recolor-in", "x y w h from to", [Int, Int, Int, Int, Ink, Ink], (d, a) => d.Canvas.Recolor(a.I(0), a.I(1), a.I(2), a.I(3), a.C(4), a.C(5)));
        Add("remap", "x y w h palette-map", [Int, Int, Int, Int, Name], (d, a) => d.Canvas.Remap(a.I(0), a.I(1), a.I(2), a.I(3), d.PaletteMap(a.S(4))));
        Add("flash", "light dark", [Ink, Ink], (d, a) => d.Canvas.Flash(a.C(0), a.C(1)));
        Add("blit", "x y source alpha", [Int, Int, Name, Float], (d, a) => d.Blit(a.I(0), a.I(1), a.S(2), a.Has(3) ? a.F(3) : 1f, a.Mirror), required: 3);
        Add("layer", "name w h", [Name, Int, Int], (d, a) => d.OpenLayer(a.S(0), a.I(1), a.I(2)));
        Add("drop", "name", [Name], (d, a) => d.DropLayer(a.S(0)));
        Add("anchor", "name x y", [Name, Float, Float], (d, a) => d.Anchor(a.S(0), a.F(1), a.F(2)));
    }

    /// <summary>Adds an operation; its parameter names are given as one space-separated text, for error messages.</summary>
    public void Add(string name, string parameters, ArtWord[] kinds, Action<ArtDrawing, ArtArgs> run, int? required = null, bool rows = false, bool variadic = false)
    {
        var names = parameters.Split(' ');
        _ops[name] = new ArtOp(name, names, kinds, required ?? kinds.Length, rows, run) { Variadic = variadic };
    }

    public bool TryGet(string name, out ArtOp op) => _ops.TryGetValue(name, out op!);

    /// <summary>Reads one word as a kind; null when it does not read as one.</summary>
    public static object? Read(string word, ArtWord kind, Palette palette) => kind switch
    {
        ArtWord.Int => int.TryParse(word, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : null,
        ArtWord.Float => float.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : null,
        ArtWord.Ink => word.Length == 1 && palette.TryGet(word[0], out _) ? word[0] : null,
        ArtWord.Colour => ReadColour(word, palette),
        _ => word,
    };

    private static object? ReadColour(string word, Palette palette)
    {
        if (word.Length == 1)
        {
            return palette.TryGet(word[0], out var c) ? c : null;
        }

        if (word.Length > 2 && word[1] == '@' && palette.TryGet(word[0], out var baseColour)
            && int.TryParse(word[2..], NumberStyles.Integer, CultureInfo.InvariantCulture, out var alpha) && alpha is >= 0 and <= 255)
        {
            return (baseColour & 0x00FFFFFFu) | ((uint)alpha << 24);
        }

        return null;
    }
}
