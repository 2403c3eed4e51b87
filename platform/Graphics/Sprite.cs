using System.Numerics;

namespace StreetHoldout.Platform.Graphics;

/// <summary>An integer rectangle of texture pixels, y from the top.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height);

/// <summary>
/// A rectangle of a texture that is drawn as one picture. The pivot is the point that sits on the object's
/// position, in fractions of the rectangle from its bottom-left corner (0.5, 0 is the middle of the bottom edge).
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, Texture texture, PixelRect rect, Vector2 pivot, float pixelsPerUnit)
    {
        Name = name;
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
    }

    /// <summary>A sprite showing the whole texture.</summary>
    public Sprite(string name, Texture texture, Vector2 pivot, float pixelsPerUnit)
        : this(name, texture, new PixelRect(0, 0, texture.Width, texture.Height), pivot, pixelsPerUnit)
    {
    }

    public string Name { get; }

    public Texture Texture { get; }

    public PixelRect Rect { get; }

    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    /// <summary>Size in world units at scale 1.</summary>
    public Vector2 WorldSize => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    /// <summary>
    /// Borders in pixels (left, bottom, right, top) that stay unscaled when the sprite is drawn nine-sliced in the UI.
    /// </summary>
    public Vector4 Border { get; init; }

    public override string ToString() => Name;
}
