using StreetHoldout.Platform.Content;

namespace StreetHoldout.Game.Content.Art.Characters;

/// <summary>Three shades of one material, lit from the upper left: light, mid, dark (palette characters).</summary>
internal readonly record struct Shades(char Light, char Mid, char Dark)
{
    /// <summary>The same material one step further from the lamp (limbs on the far side of the body).</summary>
    public Shades Far => new(Tone.Darker(Light), Tone.Darker(Mid), Tone.Darker(Dark));

    /// <summary>One colour for every shade, for flat details.</summary>
    public static Shades Flat(char c) => new(c, c, c);
}

/// <summary>Steps between the palette's colours: one shade darker, and the hit flash.</summary>
internal static class Tone
{
    public static char Darker(char c) => c switch
    {
        'W' => 'L',
        'L' => 'D',
        'D' => 'w',
        'w' => 'K',
        'K' => 'k',
        'S' => 's',
        's' => 't',
        't' => 'K',
        'T' => 't',
        'G' => 'g',
        'g' => 'h',
        'h' => 'K',
        'R' => 'r',
        'r' => 'K',
        'B' => 'b',
        'b' => 'n',
        'n' => 'K',
        'Y' => 'y',
        'y' => 'T',
        'O' => 'y',
        'P' => 'p',
        'p' => 'K',
        'C' => 'B',
        'M' => 'N',
        'N' => 'k',
        _ => c,
    };
}

/// <summary>
/// Draws one frame of a figure on the engine's pixel canvas, in the figure's own frame: x to the right (the figure
/// faces −x), y up, (0, 0) the middle of the feet on the ground. The canvas keeps a pixel free on every side for
/// the outline, and the pivot (0.5, 0) of the finished sprite sits at the feet.
/// </summary>
internal sealed class Painter
{
    /// <summary>Null while sketching (<see cref="Sketch"/>): every stroke is skipped.</summary>
    private readonly PixelCanvas? _canvas;

    public Painter(int width, int height)
    {
        Width = width;
        Height = height;
        _canvas = Sketch.On ? null : ArtCanvas.New("figure", width, height);
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Continuous canvas position (x right, y down) of a point of the figure's frame.</summary>
    public Vector2 ToCanvas(Vector2 p) => new((Width / 2f) + p.X, Height - 1 - p.Y);

    /// <summary>Colours the art pixel whose lower-left corner is (x, y) in the figure's frame.</summary>
    public void Px(int x, int y, char c) => _canvas?.Set((Width / 2) + x, Height - 2 - y, c);

    public void Px(Vector2 p, char c)
    {
        var q = ToCanvas(p);
        _canvas?.Set((int)MathF.Floor(q.X), (int)MathF.Floor(q.Y), c);
    }

    /// <summary>Clears the art pixel (for tears and notches).</summary>
    public void Erase(Vector2 p)
    {
        var q = ToCanvas(p);
        _canvas?.Erase((int)MathF.Floor(q.X), (int)MathF.Floor(q.Y));
    }

    /// <summary>A rounded limb from a (radius ra) to b (radius rb), shaded by which way its surface faces the lamp.</summary>
    public void Capsule(Vector2 a, Vector2 b, float ra, float rb, Shades s) =>
        _canvas?.ShadedCapsule(ToCanvas(a), ToCanvas(b), ra, rb, s.Light, s.Mid, s.Dark);

    /// <summary>A disc (a joint, a hand, a fist).</summary>
    public void Disc(Vector2 c, float r, Shades s) => Capsule(c, c, r, r, s);

    /// <summary>An upright ellipse (a belly, a hump), shaded like a sphere.</summary>
    public void Ellipse(Vector2 c, float rx, float ry, Shades s) => _canvas?.ShadedEllipse(ToCanvas(c), rx, ry, s.Light, s.Mid, s.Dark);

    /// <summary>
    /// Draws a pixel map turned by an angle (degrees, clockwise) about its anchor (ax, ay: the pixel corner of the map
    /// that lands on the point). Unturned, the map is copied exactly; turned, it is sampled pixel by pixel.
    /// </summary>
    public void Map(Vector2 at, string[] rows, int ax, int ay, float angle = 0f, bool mirror = false)
    {
        var origin = ToCanvas(at);
        _canvas?.MapTurned((int)MathF.Round(origin.X), (int)MathF.Round(origin.Y), rows, ax, ay, angle, mirror);
    }

    /// <summary>Copies a finished frame of the same size onto the canvas.</summary>
    public void Blit(Texture t) => _canvas?.CopyFrom(t);

    /// <summary>Starts drawing a part on its own layer (see <see cref="EndLayer"/>).</summary>
    public void BeginLayer() => _canvas?.BeginLayer();

    /// <summary>
    /// Puts the layer over the frame. Where the part lies over the figure it gets a rim of the given colour, so a
    /// near arm reads in front of the chest; over empty space the final outline does that job.
    /// </summary>
    public void EndLayer(char rim) => _canvas?.EndLayer(rim);

    /// <summary>Replaces every drawn pixel by the hit-flash colour: pale for light and mid tones, grey for dark.</summary>
    public void Flash() => _canvas?.Flash('W', 'L');

    /// <summary>
    /// Thins the figure with an ordered dither: 1 keeps every pixel, 0 none. Palette art fades this way rather than
    /// with translucent pixels.
    /// </summary>
    public void Dither(float keep) => _canvas?.Thin(keep);

    /// <summary>Swaps one palette colour for another in what is drawn so far.</summary>
    public void Recolor(char from, char to) => _canvas?.Recolor(from, to);

    /// <summary>Adds the dark outline and hands the frame over as a texture.</summary>
    public Texture Finish(string name, bool outline = true)
    {
        if (_canvas == null)
        {
            return Sketch.Frame;
        }

        var frame = ArtCanvas.New(name, Width, Height);
        frame.CopyFrom(_canvas.Texture);
        if (outline)
        {
            frame.Outline('k');
            CloseAtBorder(frame);
        }

        return frame.Texture;
    }

    /// <summary>
    /// Where the figure reaches the frame's edge the outline pass has no room outside it, so the figure's own edge
    /// pixels there take the outline colour: no figure shows a cut edge.
    /// </summary>
    private static void CloseAtBorder(PixelCanvas frame)
    {
        var k = ArtPalette.Outline;
        for (var x = 0; x < frame.Width; x++)
        {
            Close(frame, x, 0, k);
            Close(frame, x, frame.Height - 1, k);
        }

        for (var y = 0; y < frame.Height; y++)
        {
            Close(frame, 0, y, k);
            Close(frame, frame.Width - 1, y, k);
        }
    }

    private static void Close(PixelCanvas frame, int x, int y, uint k)
    {
        if (frame.IsOpaque(x, y))
        {
            frame.Set(x, y, k);
        }
    }
}
