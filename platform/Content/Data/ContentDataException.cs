using System;

namespace StreetHoldout.Platform.Content;

/// <summary>
/// A content data file that cannot be used. The message names the file, the entry and the field, so that whoever
/// edited the file can go straight to the mistake.
/// </summary>
public sealed class ContentDataException : Exception
{
    public ContentDataException(string file, string? entry, string? field, string problem)
        : base(Describe(file, entry, field, problem))
    {
        File = file;
        Entry = entry;
        Field = field;
    }

    public string File { get; }

    public string? Entry { get; }

    public string? Field { get; }

    private static string Describe(string file, string? entry, string? field, string problem) =>
        file + ": " + (entry != null ? $"entry '{entry}'" + (field != null ? ", " : ": ") : "") + (field != null ? $"field '{field}': " : "") + problem;
}
