using System.IO;
using System.Security.Cryptography;
using StreetHoldout.Platform.Content;
using StreetHoldout.Platform.Files;

namespace StreetHoldout.Game.Content.Art;

/// <summary>
/// Reads the art files of the content folder (<c>art/**/*.art</c>) and checks them against the game's palette at
/// start-up: a mistake stops the game with a message that names the file, the entry and the field. A file's name
/// is its path below the art folder without the extension ("ui/hud").
/// </summary>
public static class ArtFiles
{
    /// <summary>
    /// Goes up whenever the code that turns art files into pictures changes what it draws, so that pictures
    /// cached from older code are made again.
    /// </summary>
    public const int InterpreterVersion = 1;

    public const string Extension = ".art";

    /// <summary>The largest art file read; the shipped ones take a few hundred kilobytes at most.</summary>
    public const int MaxFileBytes = 4 * 1024 * 1024;

    /// <summary>The art folder of a content folder.</summary>
    public static string Folder(string contentRoot) => Path.Join(contentRoot, "art");

    /// <summary>Reads and checks every art file under a folder.</summary>
    public static ArtBook Load(string artFolder)
    {
        var book = NewBook();
        foreach (var (name, text) in Read(artFolder))
        {
            book.Add(ArtFile.Parse(name, text));
        }

        return book;
    }

    /// <summary>A book with the game's palettes, palette maps and operations and no files yet.</summary>
    public static ArtBook NewBook() =>
        new(new Dictionary<string, Palette> { ["street"] = ArtPalette.Colors, ["mask"] = Mask },
            new Dictionary<string, PaletteMap> { ["shadow"] = ArtCanvas.Shadow },
            Ops());

    /// <summary>
    /// A hash of every art file and of <see cref="InterpreterVersion"/>: the key under which pictures made from
    /// them may be cached. Editing any file changes it.
    /// </summary>
    public static string SourceHash(string artFolder)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(System.Text.Encoding.UTF8.GetBytes($"art v{InterpreterVersion}\n"));
        foreach (var (name, text) in Read(artFolder))
        {
            hash.AppendData(System.Text.Encoding.UTF8.GetBytes($"{name}\n{text}\n"));
        }

        return Convert.ToHexString(hash.GetHashAndReset()).ToLowerInvariant();
    }

    /// <summary>For glyph files: '#' is ink, '.' is empty.</summary>
    public static readonly Palette Mask = new Palette().Add('#', "#ffffff");

    /// <summary>The canvas's operations and the game's own: shop-sign letters and the interface's pixel font.</summary>
    public static ArtOps Ops()
    {
        const ArtWord I = ArtWord.Int, K = ArtWord.Ink, T = ArtWord.Text;
        var ops = new ArtOps();
        ops.Add("sign-text", "x y ink scale text", [I, I, K, I, T], (d, a) => d.Canvas.Text(a.S(4), a.I(0), a.I(1), a.C(2), a.I(3)));
        ops.Add("sign-text-centred", "centre-x y ink scale text", [I, I, K, I, T], (d, a) => d.Canvas.TextCentred(a.S(4), a.I(0), a.I(1), a.C(2), a.I(3)));
        ops.Add("text", "x y ink scale text", [I, I, K, I, T], (d, a) => d.Canvas.Text(a.I(0), a.I(1), a.S(4), a.C(2), a.I(3)));
        return ops;
    }

    /// <summary>The art files under a folder, by name, in a stable order.</summary>
    public static List<(string Name, string Text)> Read(string artFolder)
    {
        if (!Directory.Exists(artFolder))
        {
            throw new ContentDataException(artFolder, null, null, "the art folder is missing");
        }

        var files = new List<(string, string)>();
        var paths = Directory.GetFiles(artFolder, "*" + Extension, SearchOption.AllDirectories);
        Array.Sort(paths, StringComparer.Ordinal);
        foreach (var path in paths)
        {
            var name = Path.GetRelativePath(artFolder, path).Replace('\\', '/');
            name = name[..^Extension.Length];
            string text;
            try
            {
                text = BoundedFile.ReadAllText(path, MaxFileBytes);
            }
            catch (FileRefusedException e)
            {
                throw new ContentDataException(name, null, null, $"the file cannot be read: {e.Reason}");
            }

            files.Add((name, text));
        }

        return files;
    }
}
