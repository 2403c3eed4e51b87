using System;
using System.Collections.Generic;

namespace StreetHoldout.Platform.Content;

/// <summary>One statement of a picture: an operation and its words, with the rows of a pixel map when it has one.</summary>
public sealed record ArtStatement(int Line, string Target, string Op, string[] Words, string[]? Rows);

/// <summary>
/// A picture drawn from a list of shapes on a canvas of its size, a list of shapes drawn onto another picture at
/// an origin (its size is 0 × 0), or a plain pixel map.
/// </summary>
public sealed record ArtEntry(string Name, int Line, int Width, int Height, IReadOnlyList<ArtStatement> Statements, string[]? Pixels)
{
    /// <summary>Whether the entry is drawn onto another picture rather than on a canvas of its own.</summary>
    public bool IsShapes => Width == 0 && Pixels == null;
}

/// <summary>
/// A text file of art: its palette's name, then entries. A <c>pixels NAME</c> entry is a pixel map, its rows
/// indented by two spaces. A <c>picture NAME WIDTH HEIGHT</c> entry is a list of shapes, one a line, indented by
/// two spaces: an operation and its words (numbers, palette characters, flags, "quoted text"); a <c>shapes NAME</c>
/// entry is such a list drawn onto another picture, its coordinates from an origin there. An operation that
/// takes a pixel map has its rows below it, indented by four. A shape may be drawn on a scratch layer by starting
/// it with the layer's name and a colon. Lines starting with '#' are comments; '.' is a transparent pixel.
/// </summary>
public sealed class ArtFile
{
    private readonly Dictionary<string, ArtEntry> _entries = new(StringComparer.Ordinal);
    private readonly List<ArtEntry> _ordered = new();

    private ArtFile(string name, string palette)
    {
        Name = name;
        Palette = palette;
    }

    /// <summary>The file's name, as errors give it.</summary>
    public string Name { get; }

    /// <summary>The name of the palette that the file's colours come from.</summary>
    public string Palette { get; }

    public IReadOnlyList<ArtEntry> Entries => _ordered;

    public bool Contains(string entry) => _entries.ContainsKey(entry);

    public ArtEntry this[string entry] =>
        _entries.TryGetValue(entry, out var e) ? e : throw new ContentDataException(Name, entry, null, "there is no such entry");

    /// <summary>Reads the text of an art file; a mistake of form fails naming the line.</summary>
    public static ArtFile Parse(string name, string text)
    {
        var lines = Lines(text);
        ArtFile? file = null;
        var i = 0;
        while (NextTopLine(name, lines, ref i, out var lineNo) is { } line)
        {
            var words = Words(name, null, lineNo, line);
            if (file == null)
            {
                if (words.Length != 2 || words[0] != "palette")
                {
                    throw new ContentDataException(name, null, $"line {lineNo}", "the file must start with 'palette NAME'");
                }

                file = new ArtFile(name, words[1]);
                continue;
            }

            var entry = words.Length > 1 ? words[1] : "";
            if (words[0] == "pixels" && words.Length == 2)
            {
                var rows = Rows(lines, ref i, 2);
                if (rows.Length == 0)
                {
                    throw new ContentDataException(name, entry, "pixels", "a pixel map needs rows, indented by two spaces");
                }

                file.Add(new ArtEntry(entry, lineNo, rows[0].Length, rows.Length, Array.Empty<ArtStatement>(), rows));
            }
            else if (words[0] == "shapes" && words.Length == 2)
            {
                file.Add(new ArtEntry(entry, lineNo, 0, 0, Statements(name, entry, lines, ref i), null));
            }
            else if (words[0] == "picture" && words.Length == 4)
            {
                var width = Size(name, entry, "width", words[2]);
                var height = Size(name, entry, "height", words[3]);
                file.Add(new ArtEntry(entry, lineNo, width, height, Statements(name, entry, lines, ref i), null));
            }
            else
            {
                throw new ContentDataException(name, null, $"line {lineNo}", "expected 'pixels NAME', 'picture NAME WIDTH HEIGHT' or 'shapes NAME'");
            }
        }

        return file ?? throw new ContentDataException(name, null, null, "the file is empty; it must start with 'palette NAME'");
    }

    private void Add(ArtEntry entry)
    {
        if (!_entries.TryAdd(entry.Name, entry))
        {
            throw new ContentDataException(Name, entry.Name, $"line {entry.Line}", "the name is used twice in the file");
        }

        _ordered.Add(entry);
    }

    private static int Size(string file, string entry, string field, string word) =>
        int.TryParse(word, out var v) && v > 0 ? v : throw new ContentDataException(file, entry, field, $"'{word}' is not a positive whole number");

    /// <summary>A file's lines, whatever its line ends.</summary>
    internal static string[] Lines(string text) => text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');

    /// <summary>
    /// The next line that starts an entry, past blank lines and comments, or null at the end of the file; an
    /// indented line here belongs to no entry and is refused.
    /// </summary>
    internal static string? NextTopLine(string file, string[] lines, ref int i, out int lineNo)
    {
        while (i < lines.Length)
        {
            var line = lines[i].TrimEnd();
            lineNo = i + 1;
            i++;
            if (line.Length == 0 || line.StartsWith('#'))
            {
                continue;
            }

            if (char.IsWhiteSpace(line[0]))
            {
                throw new ContentDataException(file, null, $"line {lineNo}", "an indented line outside any entry");
            }

            return line;
        }

        lineNo = lines.Length;
        return null;
    }

    internal static List<ArtStatement> Statements(string file, string entry, string[] lines, ref int i)
    {
        var list = new List<ArtStatement>();
        while (i < lines.Length)
        {
            var raw = lines[i].TrimEnd();
            if (raw.Length == 0)
            {
                i++;
                continue;
            }

            if (!raw.StartsWith("  ", StringComparison.Ordinal))
            {
                break;
            }

            var lineNo = i + 1;
            i++;
            var text = raw.Trim();
            if (text.StartsWith('#'))
            {
                continue;
            }

            var target = "";
            var colon = text.IndexOf(": ", StringComparison.Ordinal);
            if (colon > 0 && text.IndexOf('"') is var q && (q < 0 || q > colon))
            {
                target = text[..colon];
                text = text[(colon + 2)..];
            }

            var words = Words(file, entry, lineNo, text);
            string[]? rows = null;
            if (i < lines.Length && lines[i].StartsWith("    ", StringComparison.Ordinal))
            {
                rows = Rows(lines, ref i, 4);
            }

            list.Add(new ArtStatement(lineNo, target, words[0], words[1..], rows));
        }

        return list;
    }

    /// <summary>The rows below a line at an indentation; they end at a blank line or a line indented less.</summary>
    internal static string[] Rows(string[] lines, ref int i, int indent)
    {
        var pad = new string(' ', indent);
        var rows = new List<string>();
        while (i < lines.Length)
        {
            var raw = lines[i].TrimEnd();
            if (!raw.StartsWith(pad, StringComparison.Ordinal) || (raw.Length > indent && raw[indent] == ' '))
            {
                break;
            }

            rows.Add(raw[indent..]);
            i++;
        }

        return rows.ToArray();
    }

    /// <summary>Splits a line into words; "double quotes" keep spaces in one word (and are dropped).</summary>
    internal static string[] Words(string file, string? entry, int lineNo, string text)
    {
        var words = new List<string>();
        var k = 0;
        while (k < text.Length)
        {
            if (text[k] == ' ')
            {
                k++;
                continue;
            }

            if (text[k] == '"')
            {
                var end = text.IndexOf('"', k + 1);
                if (end < 0)
                {
                    throw new ContentDataException(file, entry, $"line {lineNo}", "a quoted text is not closed");
                }

                words.Add(text[(k + 1)..end]);
                k = end + 1;
                continue;
            }

            var stop = text.IndexOf(' ', k);
            stop = stop < 0 ? text.Length : stop;
            words.Add(text[k..stop]);
            k = stop;
        }

        return words.ToArray();
    }
}
