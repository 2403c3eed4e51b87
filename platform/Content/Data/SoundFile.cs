using System;
using System.Collections.Generic;

namespace StreetHoldout.Platform.Content;

/// <summary>
/// One entry of a sound file: a table of named values (<c>voice NAME</c>, <c>instrument NAME</c>: one
/// <c>key value...</c> a line) or a recipe (<c>sound NAME [key value...]</c>: statements a line, each an operation
/// and its words, on the buffer named before a colon). A <c>part NAME</c> is a recipe that other recipes use (an
/// instrument's note, say) and that is no sound of its own.
/// </summary>
public sealed record SoundEntry(string Kind, string Name, int Line, IReadOnlyDictionary<string, string> Header, IReadOnlyList<ArtStatement> Statements);

/// <summary>
/// A text file of sounds: tables of voice and instrument parameters, and recipes that make sounds, music scores
/// among them, from the synthesiser's operations. Entries start at the line's start; their lines are indented by
/// two spaces. Lines starting with '#' are comments.
/// </summary>
public sealed class SoundFile
{
    private readonly Dictionary<string, SoundEntry> _entries = new(StringComparer.Ordinal);
    private readonly List<SoundEntry> _ordered = new();

    private SoundFile(string name)
    {
        Name = name;
    }

    public string Name { get; }

    public IReadOnlyList<SoundEntry> Entries => _ordered;

    public static readonly string[] Kinds = ["sound", "part", "voice", "instrument"];

    public static SoundFile Parse(string name, string text)
    {
        var lines = ArtFile.Lines(text);
        var file = new SoundFile(name);
        var i = 0;
        while (ArtFile.NextTopLine(name, lines, ref i, out var lineNo) is { } line)
        {
            var words = ArtFile.Words(name, null, lineNo, line);
            if (Array.IndexOf(Kinds, words[0]) < 0 || words.Length < 2 || words.Length % 2 != 0)
            {
                throw new ContentDataException(name, null, $"line {lineNo}", "expected 'sound NAME [key value ...]', 'part NAME', 'voice NAME' or 'instrument NAME'");
            }

            var header = new Dictionary<string, string>(StringComparer.Ordinal);
            for (var k = 2; k + 1 < words.Length; k += 2)
            {
                header[words[k]] = words[k + 1];
            }

            var entry = new SoundEntry(words[0], words[1], lineNo, header, ArtFile.Statements(name, words[1], lines, ref i));
            if (!file._entries.TryAdd(entry.Name, entry))
            {
                throw new ContentDataException(name, entry.Name, $"line {lineNo}", "the name is used twice in the file");
            }

            file._ordered.Add(entry);
        }

        return file;
    }
}
