using System;
using System.IO;
using StreetHoldout.Game.Content.Art;
using StreetHoldout.Game.Content.Audio;
using StreetHoldout.Platform.Content;

namespace StreetHoldout.Tools.ArtPreview;

/// <summary>
/// Where the previews read the content data from: the repository's own files when the tool runs inside the
/// repository (so an edited file shows without a rebuild), else the copies beside the program.
/// </summary>
public static class Sources
{
    public static string ContentRoot { get; } = Find();

    public static string ArtFolder => ArtFiles.Folder(ContentRoot);

    public static ArtBook Art() => ArtFiles.Load(ArtFolder);

    public static SoundBook Sounds() => SoundFiles.Load(SoundFiles.Folder(ContentRoot));

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Join(dir.FullName, "game", "content");
            if (Directory.Exists(Path.Join(candidate, "art")) && File.Exists(Path.Join(candidate, "data", "gameplay.json")))
            {
                return candidate;
            }
        }

        return Path.Join(AppContext.BaseDirectory, "content");
    }
}
