using StreetHoldout.Engine.Content;

namespace StreetHoldout.Game.Content.Art;

/// <summary>Plain outlined boxes, for art that has not been drawn yet.</summary>
internal static class Placeholder
{
    public static Sprite Box(string name, int width, int height, char colour, Vector2 pivot, float ppu = ArtPalette.PixelsPerUnit)
    {
        var canvas = new PixelCanvas(name, width, height);
        // Inset by one pixel to leave room for the outline: a 10 × 6 box gets an 8 × 4 fill.
        canvas.FillRect(1, 1, width - 2, height - 2, ArtPalette.Colors[colour]);
        canvas.DrawRect(0, 0, width, height, ArtPalette.Outline);
        return new Sprite(name, canvas.Texture, pivot, ppu);
    }

    /// <summary>
    /// The single key at time 0 holds the sprite for the whole clip.
    /// </summary>
    public static AnimationClip Still(string name, Sprite sprite, string path, float length = 0.5f, bool loop = true) =>
        new AnimationClip(name, length, loop).WithSprites(new SpriteTrack(path, [new SpriteKey(0f, sprite)]));
}
