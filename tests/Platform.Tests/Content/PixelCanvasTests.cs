/*
 * Draws small shapes on character-inked canvases and compares the result with rows of text or raw
 * pixels. Rows turns a canvas into strings, top index first, where a dot is an undrawn pixel, so
 * an expected picture can be read straight from the assertion. The palette is shared by the tests,
 * which only look inks up in it.
 */
using StreetHoldout.Platform.Content;

namespace StreetHoldout.Platform.Tests.Content;

public sealed class PixelCanvasTests
{
    private static readonly Palette Inks = new Palette().Add('k', "#000000").Add('R', "#ff0000").Add('W', "#ffffff");

    private static string[] Rows(PixelCanvas c)
    {
        var rows = new string[c.Height];
        for (var y = 0; y < c.Height; y++)
        {
            var row = new char[c.Width];
            for (var x = 0; x < c.Width; x++)
            {
                row[x] = c.CharAt(x, y);
            }

            rows[y] = new string(row);
        }

        return rows;
    }

    [Fact]
    public void The_outline_rims_the_four_neighbours_of_a_shape_and_leaves_its_corners()
    {
        var c = new PixelCanvas("t", 5, 5, Inks);
        c.Rect(2, 2, 1, 1, 'R');
        c.Outline('k');

        Assert.Equal(new[] { ".....", "..k..", ".kRk.", "..k..", "....." }, Rows(c));
    }

    [Fact]
    public void A_layer_gets_a_rim_only_where_it_crosses_what_is_drawn()
    {
        var c = new PixelCanvas("t", 6, 3, Inks);
        c.Rect(0, 0, 3, 3, 'W');
        c.BeginLayer();
        c.Rect(2, 1, 3, 1, 'R');
        // The red bar covers x 2 to 4 of row 1, over white that ends at x 2. The rim therefore
        // appears at (1,1), (2,0) and (2,2), which were white, but not at (3,0) or (5,1), where
        // nothing was drawn.
        c.EndLayer('k');

        Assert.Equal(new[] { "WWk...", "WkRRR.", "WWk..." }, Rows(c));
    }

    [Fact]
    public void A_scratch_canvas_comes_back_clear_after_someone_drew_on_it()
    {
        // The first canvas must be disposed before the second is requested, so that its used
        // pixels are available for reuse.
        using (var first = PixelCanvas.Scratch(4, 4, Inks))
        {
            first.Rect(0, 0, 4, 4, 'R');
            first.Outline('k');
        }

        using var second = PixelCanvas.Scratch(4, 4, Inks);
        Assert.All(second.Texture.Pixels, p => Assert.Equal(0u, p));
    }

    [Theory]
    [InlineData(0xFF0000FFu, 0xFFFFFFFFu, 0xFF0000FFu)] // opaque replaces
    [InlineData(0x800000FFu, 0x00000000u, 0x800000FFu)] // translucent over nothing is kept as it is
    [InlineData(0x800000FFu, 0xFFFFFFFFu, 0xFF7F7FFFu)] // translucent over opaque blends
    [InlineData(0x00000000u, 0xFFFFFFFFu, 0xFFFFFFFFu)] // fully transparent leaves the pixel
    public void Setting_a_pixel_replaces_or_blends_by_the_colours_alpha(uint colour, uint under, uint expected)
    {
        var c = new PixelCanvas("t", 1, 1, Inks);
        // Written straight into the pixel array so that the starting value does not pass through
        // the blending under test.
        c.Texture.Pixels[0] = under;
        c.Set(0, 0, colour);
        Assert.Equal(expected, c.Texture.Pixels[0]);
    }

    [Fact]
    public void Shapes_measured_on_a_pixel_and_on_pixel_centres_span_what_their_names_say()
    {
        var onPixel = new PixelCanvas("t", 7, 1, Inks);
        // Centred on pixel 3 with radius 3, it covers pixels 0 to 6, which is seven.
        onPixel.EllipseOnPixel(3, 0, 3, 0, 'R');
        var onCentres = new PixelCanvas("t", 8, 1, Inks);
        // Pixel centres run from 0.5 to 7.5, so the end ones lie exactly 3.5 from 4 and must count
        // as inside, giving eight.
        onCentres.Disc(4f, 0.5f, 3.5f, 'R');

        Assert.Equal("RRRRRRR", Rows(onPixel)[0]);
        Assert.Equal("RRRRRRRR", Rows(onCentres)[0]);
    }

    [Fact]
    public void An_unknown_palette_character_fails_with_the_character_named()
    {
        var c = new PixelCanvas("t", 2, 2, Inks);
        var e = Assert.Throws<KeyNotFoundException>(() => c.Rect(0, 0, 1, 1, 'Q'));
        Assert.Contains("'Q'", e.Message);
    }
}
