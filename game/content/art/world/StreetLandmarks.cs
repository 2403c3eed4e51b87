using StreetHoldout.Platform.Content;

namespace StreetHoldout.Game.Content.Art;

/// <summary>
/// One landmark per battle spot, centred on it, so that every stand is recognisable: what the player sees between
/// the two lookout posts. Each is a shape list of its own, <c>world/landmarks/NN-name.art</c> with NN the wave,
/// drawn onto the panorama from the landmark's left edge; its <c>lamp</c> anchors are lit lamp heads.
/// </summary>
internal sealed partial class StreetPainter
{
    public const string LandmarkFolder = "world/landmarks/";

    private static int LandmarkHalfWidth(int spot) => spot switch
    {
        2 or 4 => 75,
        3 => 70,
        5 or 8 => 85,
        6 => 100,
        12 or 13 => 90,
        14 => 130,
        _ => 80,
    };

    /// <summary>The art file and entry of a spot's landmark; spots past the last file take the last one.</summary>
    public static (string File, string Entry) LandmarkOf(ArtBook art, int spot)
    {
        (string, string)? last = null;
        foreach (var file in art.Files)
        {
            if (!file.StartsWith(LandmarkFolder, StringComparison.Ordinal))
            {
                continue;
            }

            var entries = art.Entries(file);
            if (entries.Count != 1 || !entries[0].IsShapes)
            {
                throw new ContentDataException(file, null, null, "a landmark file holds exactly one 'shapes' entry");
            }

            last = (file, entries[0].Name);
            if (file.AsSpan(LandmarkFolder.Length).StartsWith($"{spot:00}-"))
            {
                return last.Value;
            }
        }

        return last ?? throw new ContentDataException(LandmarkFolder, null, null, "there are no landmark files");
    }

    private void Landmark(int spot, int x)
    {
        var (file, entry) = LandmarkOf(_art, spot);
        foreach (var (name, at) in _art.DrawOnto(_p, file, entry, x, 0))
        {
            if (name.StartsWith("lamp", StringComparison.Ordinal))
            {
                AddLamp((int)at.X, (int)at.Y);
            }
        }
    }
}
