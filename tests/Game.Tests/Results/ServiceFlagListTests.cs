using System.IO;
using System.Linq;
using System.Text.Json;
using StreetHoldout.Game.Content.Art;
using StreetHoldout.Game.Content.Art.Ui;
using StreetHoldout.Game.Tests.Support;
using StreetHoldout.Game.Title;

namespace StreetHoldout.Game.Tests.Results;

/// <summary>
/// The leaderboard's web page draws the same flags in the same country order as the game. The service keeps its
/// own copy as data (it must not depend on the game), and this test holds the two together.
/// </summary>
public sealed class ServiceFlagListTests
{
    [Fact]
    public void The_service_page_has_the_games_countries_and_flags_pixel_for_pixel()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Join(RepositoryRoot(), "service", "Web", "page", "flags.json")));
        var root = doc.RootElement;
        var names = Enumerable.Range(0, Countries.Count).Select(i => Countries.Name(i, GlobalGameData.Language.ENGLISH)).ToArray();
        Assert.Equal(names, root.GetProperty("names").EnumerateArray().Select(n => n.GetString()!).ToArray());

        var letters = root.GetProperty("palette").GetString()!;
        var colors = root.GetProperty("colors").EnumerateArray().Select(c => Convert.ToUInt32(c.GetString(), 16)).ToArray();
        var flags = root.GetProperty("flags").EnumerateArray().ToArray();
        Assert.Equal(names.Length, flags.Length);
        var book = ArtFiles.Load(ArtFiles.Folder(GameHarness.ContentRoot));
        for (var i = 0; i < flags.Length; i++)
        {
            var picture = book.Texture(UiArtBuilder.FlagsFile, $"Flag{i}");
            var rows = flags[i].EnumerateArray().Select(r => r.GetString()!).ToArray();
            Assert.Equal(picture.Height, rows.Length);
            for (var y = 0; y < picture.Height; y++)
            {
                Assert.Equal(picture.Width, rows[y].Length);
                for (var x = 0; x < picture.Width; x++)
                {
                    // The page writes colours as RRGGBBAA; pictures pack them as 0xAABBGGRR.
                    var rgba = colors[letters.IndexOf(rows[y][x], StringComparison.Ordinal)];
                    var packed = (rgba >> 24) | (((rgba >> 16) & 0xFF) << 8) | (((rgba >> 8) & 0xFF) << 16) | ((rgba & 0xFF) << 24);
                    Assert.True(picture[x, y] == packed, $"Flag {i} differs at ({x}, {y}).");
                }
            }
        }
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Join(dir.FullName, "StreetHoldout.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("The repository root was not found above " + AppContext.BaseDirectory);
    }
}
