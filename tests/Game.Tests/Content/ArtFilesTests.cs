/*
 * Checks the text format for art from parsing to drawn pixels, and the errors it reports. A text
 * names its palette first and then holds entries, which are pictures, pixel maps or shapes;
 * ArtFile.Parse reads it, a book takes it in, and the book draws entries as textures of their own
 * or onto a given canvas. The tests use the game's own art folder, short texts written inline, or
 * temporary folders that are deleted even when a check fails. Faults in the art surface as
 * ContentDataException, which carries the file, the entry and the field.
 */
using System.IO;
using StreetHoldout.Game.Content.Art;
using StreetHoldout.Game.Tests.Support;
using StreetHoldout.Platform.Content;

namespace StreetHoldout.Game.Tests.Content;

public sealed class ArtFilesTests
{
    private static string ArtFolder => ArtFiles.Folder(GameHarness.ContentRoot);

    [Fact]
    public void Every_art_file_loads_and_every_entry_draws_at_its_size()
    {
        var book = ArtFiles.Load(ArtFolder);
        // Without this check an empty folder would pass, since the loops below would have nothing
        // to test.
        Assert.NotEmpty(book.Files);
        foreach (var file in book.Files)
        {
            foreach (var entry in book.Entries(file))
            {
                if (entry.IsShapes)
                {
                    // Shapes are drawn onto a canvas that the caller supplies, so there is no size
                    // to compare; it is enough that they leave some pixel set.
                    var onto = ArtCanvas.New("street", 400, 320);
                    book.DrawOnto(onto, file, entry.Name, 100, 0);
                    Assert.Contains(onto.Texture.Pixels, p => p != 0);
                    continue;
                }

                var picture = book.Texture(file, entry.Name);
                Assert.Equal((entry.Width, entry.Height), (picture.Width, picture.Height));
                Assert.Contains(picture.Pixels, p => p != 0);
            }
        }
    }

    [Theory]
    [InlineData("palette street\npicture A 4 4\n  rect 0 0 2 two k\n", "entry 'A', field 'line 3 rect.h'", "'two' is not a whole number")]
    [InlineData("palette street\npicture A 4 4\n  rect 0 0 2 2 Q\n", "entry 'A', field 'line 3 rect.colour'", "'Q' is not a palette character")]
    [InlineData("palette street\npicture A 4 4\n  squiggle 1 2\n", "entry 'A', field 'line 3 squiggle'", "not an operation")]
    [InlineData("palette street\npicture A 4 4\n  rect 0 0 2\n", "entry 'A', field 'line 3 rect'", "takes 5 words")]
    [InlineData("palette street\npicture A 4 4\n  map 0 0\n    kk\n    k\n", "entry 'A', field 'line 3 map'", "row 2 has 1 pixels")]
    [InlineData("palette street\npicture A 4 4\n  map 0 0\n    kZ\n", "entry 'A', field 'line 3 map'", "'Z' is not a colour")]
    [InlineData("palette street\npicture A 4 4\n  L1: rect 0 0 1 1 k\n", "entry 'A', field 'line 3 rect'", "no open layer 'L1'")]
    [InlineData("palette street\npicture A 4 4\n  blit 0 0 B\n", "entry 'A', field 'line 3 blit.source'", "neither an open layer nor an entry")]
    [InlineData("palette street\npicture A four 4\n", "entry 'A', field 'width'", "not a positive whole number")]
    [InlineData("palette street\npixels A\n  kk\npixels A\n  kk\n", "entry 'A', field 'line 4'", "used twice")]
    [InlineData("palette night\npixels A\n  kk\n", "field 'palette'", "no palette 'night'")]
    [InlineData("pixels A\n  kk\n", "field 'line 1'", "must start with 'palette NAME'")]
    public void A_broken_art_file_fails_naming_the_file_the_entry_and_the_field(string text, string where, string problem)
    {
        var book = ArtFiles.NewBook();
        // Parsing and adding sit in the same call, because the test does not care which of the two
        // finds the fault.
        var e = Assert.Throws<ContentDataException>(() => book.Add(ArtFile.Parse("ui/broken", text)));
        Assert.StartsWith("ui/broken: ", e.Message);
        Assert.Contains(where, e.Message);
        Assert.Contains(problem, e.Message);
    }

    /// <summary>
    /// With the origin at (10, 5), the point (1, 2) lands on (11, 7) and the anchor (1, 1) on (11,
    /// 6). The layer is only 2 by 1, so its rect must be drawn at its own (0, 0); moved by the
    /// origin it would miss the layer. The origin is added when the layer is copied: 10 + 4 = 14.
    /// </summary>
    [Fact]
    public void Shapes_drawn_at_an_origin_move_with_it_and_their_layers_keep_their_own_coordinates()
    {
        var book = ArtFiles.NewBook();
        book.Add(ArtFile.Parse("world/test", "palette street\nshapes Post\n  set 1 2 R\n  poly W 0 0 2 0 2 1 0 1\n  layer L1 2 1\n  L1: rect 0 0 2 1 k\n  blit 4 0 L1\n  anchor lamp1 1 1\n"));
        var canvas = ArtCanvas.New("street", 20, 10);
        var anchors = book.DrawOnto(canvas, "world/test", "Post", 10, 5);

        Assert.Equal('R', canvas.CharAt(11, 7));
        Assert.Equal("WW", $"{canvas.CharAt(10, 5)}{canvas.CharAt(11, 5)}");
        Assert.Equal("kk", $"{canvas.CharAt(14, 5)}{canvas.CharAt(15, 5)}");
        Assert.Equal('.', canvas.CharAt(0, 0));
        Assert.Equal(new Vector2(11, 6), anchors["lamp1"]);
    }

    [Fact]
    public void A_broken_file_in_the_content_folder_stops_the_load_with_its_name()
    {
        // A new name for each run keeps leftovers and parallel runs from mixing their files.
        var folder = Path.Join(Path.GetTempPath(), "art-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Join(folder, "props"));
        try
        {
            File.WriteAllText(Path.Join(folder, "props", "bin.art"), "palette street\npicture Bin 4 4\n  panel 0 0 4 4 n\n");
            var e = Assert.Throws<ContentDataException>(() => ArtFiles.Load(folder));
            // The file is named by its path below the art folder, with a forward slash and without
            // the extension.
            Assert.Equal("props/bin", e.File);
            Assert.Equal("Bin", e.Entry);
            Assert.Equal("line 3 panel", e.Field);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void The_source_hash_changes_when_any_art_file_changes_and_only_then()
    {
        var folder = Path.Join(Path.GetTempPath(), "art-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            File.WriteAllText(Path.Join(folder, "a.art"), "palette street\npixels A\n  kk\n");
            File.WriteAllText(Path.Join(folder, "b.art"), "palette street\npixels B\n  kk\n");
            var first = ArtFiles.SourceHash(folder);
            Assert.Equal(first, ArtFiles.SourceHash(folder));
            // Changes one character and keeps the length, so the hash must depend on the content
            // and not just on names and sizes.
            File.WriteAllText(Path.Join(folder, "b.art"), "palette street\npixels B\n  kK\n");
            Assert.NotEqual(first, ArtFiles.SourceHash(folder));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
