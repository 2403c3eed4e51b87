/*
 * Turns the parsed entries of art files into textures in two stages. ArtBook.Add checks a file's
 * statements against its palette and the known operations, and keeps them as ready-to-run tuples
 * of operation, arguments and target layer. Draw and DrawOnto later replay those tuples on an
 * ArtDrawing, which holds the state of one run: the current canvas, the open scratch layers and
 * the anchors found. Palettes and palette maps must be given to the constructor, and a file must
 * be added before it can be drawn. A blit can lead back into the book, because its source may be
 * another entry of the same file.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using StreetHoldout.Platform.Graphics;

namespace StreetHoldout.Platform.Content;

/// <summary>
/// One picture of an art file being drawn: its canvas, its open scratch layers, and the anchors it names. The
/// statements of the picture run on it in order; a statement that names a layer draws on that layer.
/// </summary>
public sealed class ArtDrawing
{
    private readonly ArtBook _book;
    private readonly string _file;
    private readonly PixelCanvas _picture;
    /// <summary>
    /// Owned by this drawing: a scratch canvas is disposed when its layer is dropped or reopened,
    /// or at Finish. The picture itself is not in here and is left to the caller.
    /// </summary>
    private readonly Dictionary<string, PixelCanvas> _layers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector2> _anchors;

    internal ArtDrawing(ArtBook book, string file, PixelCanvas picture, Dictionary<string, Vector2> anchors)
    {
        _book = book;
        _file = file;
        _picture = picture;
        _anchors = anchors;
        Canvas = picture;
    }

    /// <summary>The canvas that the current statement draws on.</summary>
    public PixelCanvas Canvas { get; private set; }

    /// <summary>
    /// A zero-length name selects the picture. Any other name must be open at this moment, or the
    /// lookup throws KeyNotFoundException.
    /// </summary>
    internal void Target(string layer) => Canvas = layer.Length == 0 ? _picture : _layers[layer];

    internal void OpenLayer(string name, int w, int h)
    {
        // Reopening a name replaces the layer. Without this call the old canvas would be lost from
        // the dictionary without being disposed.
        DropLayer(name);
        _layers[name] = PixelCanvas.Scratch(w, h, _picture.Palette);
    }

    internal void DropLayer(string name)
    {
        if (_layers.Remove(name, out var layer))
        {
            layer.Dispose();
        }
    }

    internal void Blit(int x, int y, string source, float alpha, bool mirror)
    {
        // An open layer wins over a file entry of the same name. Otherwise the entry is drawn
        // afresh through the book on each blit.
        if (_layers.TryGetValue(source, out var layer))
        {
            Canvas.Blit(x, y, layer, alpha, mirror);
            return;
        }

        Canvas.Blit(x, y, _book.Texture(_file, source), alpha, mirror);
    }

    internal PaletteMap PaletteMap(string name) => _book.PaletteMap(name);

    /// <summary>
    /// Naming an anchor twice keeps the last position. The dictionary is the one that Draw and
    /// DrawOnto hand to their callers.
    /// </summary>
    internal void Anchor(string name, float x, float y) => _anchors[name] = new Vector2(x, y);

    /// <summary>Gives back every layer still open.</summary>
    internal void Finish()
    {
        foreach (var layer in _layers.Values)
        {
            layer.Dispose();
        }

        _layers.Clear();
        // Canvas may still point at a layer that was just disposed, so it goes back to the
        // picture.
        Canvas = _picture;
    }
}

/// <summary>
/// All art files of a content folder, checked once against their palettes and ready to draw: pictures by file and
/// entry name, pixel maps, and the anchors that pictures name. Drawing a picture twice gives two equal textures.
/// </summary>
public sealed class ArtBook
{
    /// <summary>
    /// Pictures has no key for a pixel map entry, so a reader must test the entry's Pixels before
    /// looking there.
    /// </summary>
    private readonly Dictionary<string, (ArtFile File, Palette Palette, Dictionary<string, List<(ArtOp Op, ArtArgs Args, string Target)>> Pictures)> _files = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Palette> _palettes;
    private readonly Dictionary<string, PaletteMap> _maps;
    private readonly ArtOps _ops;

    public ArtBook(IReadOnlyDictionary<string, Palette> palettes, IReadOnlyDictionary<string, PaletteMap> paletteMaps, ArtOps ops)
    {
        // The palettes and maps are copied, so later changes to the caller's dictionaries have no
        // effect here. The operations are kept by reference: one registered later is known to
        // later calls of Add, while statements already compiled keep the operation they found.
        _palettes = new Dictionary<string, Palette>(palettes, StringComparer.Ordinal);
        _maps = new Dictionary<string, PaletteMap>(paletteMaps, StringComparer.Ordinal);
        _ops = ops;
    }

    public IEnumerable<string> Files => _files.Keys;

    /// <summary>Checks a file and adds it under its name; a mistake fails naming the file, the entry and the field.</summary>
    public void Add(ArtFile file)
    {
        if (!_palettes.TryGetValue(file.Palette, out var palette))
        {
            throw new ContentDataException(file.Name, null, "palette", $"there is no palette '{file.Palette}'");
        }

        var pictures = new Dictionary<string, List<(ArtOp, ArtArgs, string)>>(StringComparer.Ordinal);
        foreach (var entry in file.Entries)
        {
            if (entry.Pixels != null)
            {
                CheckRows(file.Name, entry.Name, "pixels", entry.Pixels, palette);
                continue;
            }

            // Collects the layer names opened so far in this entry, so a statement can only name a
            // layer opened above it.
            var layers = new HashSet<string>(StringComparer.Ordinal);
            var list = new List<(ArtOp, ArtArgs, string)>();
            foreach (var s in entry.Statements)
            {
                list.Add(Compile(file, entry, s, palette, layers));
            }

            pictures[entry.Name] = list;
        }

        // Stored last, so a file that fails a check leaves the book as it was. Adding a file under
        // a name already present replaces the earlier one.
        _files[file.Name] = (file, palette, pictures);
    }

    public bool Contains(string file, string entry) => _files.TryGetValue(file, out var f) && f.File.Contains(entry);

    /// <summary>The entries of a file, in file order.</summary>
    public IReadOnlyList<ArtEntry> Entries(string file) => Get(file).File.Entries;

    /// <summary>A pixel map entry's rows.</summary>
    public string[] Pixels(string file, string entry) =>
        Get(file).File[entry].Pixels ?? throw new ContentDataException(file, entry, null, "is a picture, not a pixel map");

    /// <summary>Draws a picture entry (or turns a pixel map entry into a picture) as a texture named after the entry.</summary>
    public Texture Texture(string file, string entry, string? textureName = null) => Draw(file, entry, textureName).Texture;

    /// <summary>Draws a picture entry on a new canvas and reports the anchors it named.</summary>
    public PixelCanvas Draw(string file, string entry, string? textureName, out IReadOnlyDictionary<string, Vector2> anchors)
    {
        var (artFile, palette, pictures) = Get(file);
        var e = artFile[entry];
        var canvas = new PixelCanvas(textureName ?? entry, e.Width, e.Height, palette);
        var found = new Dictionary<string, Vector2>(StringComparer.Ordinal);
        // Handed out while still empty and filled as the statements run; for a pixel map it stays
        // empty.
        anchors = found;
        if (e.Pixels != null)
        {
            canvas.Map(0, 0, e.Pixels);
            return canvas;
        }

        var drawing = new ArtDrawing(this, file, canvas, found);
        foreach (var (op, args, target) in pictures[entry])
        {
            // Must come before Run, since operations draw on whatever Canvas is current.
            drawing.Target(target);
            op.Run(drawing, args);
        }

        drawing.Finish();
        return canvas;
    }

    public PixelCanvas Draw(string file, string entry, string? textureName = null) => Draw(file, entry, textureName, out _);

    /// <summary>
    /// Draws a <c>shapes</c> entry onto a picture with its origin at (ox, oy) and reports the anchors it names,
    /// moved by the origin. Shapes on its layers keep the layers' own coordinates.
    /// </summary>
    public IReadOnlyDictionary<string, Vector2> DrawOnto(PixelCanvas target, string file, string entry, int ox, int oy)
    {
        var (artFile, _, pictures) = Get(file);
        if (!artFile[entry].IsShapes)
        {
            throw new ContentDataException(file, entry, null, "is not a 'shapes' entry");
        }

        var found = new Dictionary<string, Vector2>(StringComparer.Ordinal);
        var drawing = new ArtDrawing(this, file, target, found);
        foreach (var (op, args, target2) in pictures[entry])
        {
            drawing.Target(target2);
            // With origin (10, 20), "hline 0 4 3 k" on the target runs as 10 14 23, and an anchor
            // at (1.5, 2) is reported at (11.5, 22).
            op.Run(drawing, target2.Length == 0 ? args.Moved(op, ox, oy) : args);
        }

        drawing.Finish();
        return found;
    }

    internal PaletteMap PaletteMap(string name) => _maps[name];

    private (ArtFile File, Palette Palette, Dictionary<string, List<(ArtOp Op, ArtArgs Args, string Target)>> Pictures) Get(string file) =>
        _files.TryGetValue(file, out var f) ? f : throw new ContentDataException(file, null, null, "there is no such art file");

    private (ArtOp, ArtArgs, string) Compile(ArtFile file, ArtEntry entry, ArtStatement s, Palette palette, HashSet<string> layers)
    {
        var field = $"line {s.Line} {s.Op}";
        if (!_ops.TryGet(s.Op, out var op))
        {
            throw new ContentDataException(file.Name, entry.Name, field, $"'{s.Op}' is not an operation");
        }

        if (s.Target.Length > 0 && !layers.Contains(s.Target))
        {
            throw new ContentDataException(file.Name, entry.Name, field, $"there is no open layer '{s.Target}'");
        }

        var words = s.Words;
        // The flag is taken off before words are counted and read: "blit 3 4 hat mirror" leaves
        // three words, which is the least that blit accepts.
        var mirror = words.Length > 0 && words[^1] == "mirror";
        if (mirror)
        {
            words = words[..^1];
        }

        // Blit declares four kinds and requires three, so it takes three or four words. The
        // variadic poly requires seven, a colour and three points, and has no upper limit.
        if (words.Length < op.Required || (words.Length > op.Kinds.Length && !op.Variadic))
        {
            var between = op.Required == op.Kinds.Length ? $"{op.Required}" : $"{op.Required} to {op.Kinds.Length}";
            throw new ContentDataException(file.Name, entry.Name, field, $"takes {(op.Variadic ? $"at least {op.Required}" : between)} words ({string.Join(' ', op.Params)}), not {words.Length}");
        }

        var values = new object?[words.Length];
        for (var k = 0; k < words.Length; k++)
        {
            // Words past the last declared kind reuse it: poly declares three kinds, so its word
            // at index 5 is read with the kind at index 2, a Float.
            var kind = op.Kinds[Math.Min(k, op.Kinds.Length - 1)];
            var name = op.Params[Math.Min(k, op.Params.Length - 1)];
            values[k] = ArtOps.Read(words[k], kind, palette)
                ?? throw new ContentDataException(file.Name, entry.Name, $"{field}.{name}", $"'{words[k]}' is not {Describe(kind)}");
        }

        if (op.TakesRows != (s.Rows != null))
        {
            throw new ContentDataException(file.Name, entry.Name, field, op.TakesRows ? "needs the rows of a pixel map below it, indented by four spaces" : "takes no pixel map rows");
        }

        if (s.Rows != null)
        {
            CheckRows(file.Name, entry.Name, field, s.Rows, palette);
        }

        // These checks need more than a word's kind. A blit source may be an entry that stands
        // later in the file, because the whole file is already parsed.
        switch (s.Op)
        {
            case "layer":
                layers.Add((string)values[0]!);
                break;
            case "blit" when !layers.Contains((string)values[2]!) && !file.Contains((string)values[2]!):
                throw new ContentDataException(file.Name, entry.Name, $"{field}.source", $"'{values[2]}' is neither an open layer nor an entry of the file");
            case "remap" when !_maps.ContainsKey((string)values[4]!):
                throw new ContentDataException(file.Name, entry.Name, $"{field}.palette-map", $"there is no palette map '{values[4]}'");
        }

        return (op, new ArtArgs(values, s.Rows, mirror), s.Target);
    }

    private static void CheckRows(string file, string entry, string field, string[] rows, Palette palette)
    {
        // The first row sets the width for the rest, so the array must hold at least one row.
        // Positions in the messages count from 1.
        var width = rows[0].Length;
        for (var y = 0; y < rows.Length; y++)
        {
            if (rows[y].Length != width)
            {
                throw new ContentDataException(file, entry, field, $"row {y + 1} has {rows[y].Length} pixels, row 1 has {width}");
            }

            for (var x = 0; x < rows[y].Length; x++)
            {
                if (!palette.TryGet(rows[y][x], out _))
                {
                    throw new ContentDataException(file, entry, field, $"row {y + 1}, column {x + 1}: '{rows[y][x]}' is not a colour of the palette");
                }
            }
        }
    }

    private static string Describe(ArtWord kind) => kind switch
    {
        ArtWord.Int => "a whole number",
        ArtWord.Float => "a number",
        ArtWord.Ink => "a palette character",
        ArtWord.Colour => "a palette character (or one with @alpha)",
        _ => "a name",
    };
}
