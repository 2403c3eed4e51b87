using System.Numerics;
using StreetHoldout.Platform.UI;

namespace StreetHoldout.Platform.Graphics.Drawing;

/// <summary>
/// The passes of a frame, in the order they are drawn. The lit world is multiplied by the light map (ambient
/// plus point lights) before the unlit world goes on top; the whole world then takes the screen effect, if any;
/// the UI comes last and is never lit.
/// </summary>
public enum DrawPass
{
    World,
    Lights,
    WorldUnlit,
    Ui,
}

public enum DrawBlend
{
    /// <summary>Straight (not premultiplied) alpha.</summary>
    Alpha,
    Additive,

    /// <summary>No blending: the picture is fully opaque and so is its tint.</summary>
    Opaque,
}

public enum DrawKind
{
    /// <summary>A textured rectangle: a sprite, a particle, a slice of a UI image.</summary>
    Quad,

    /// <summary>A line of text with its outline and shadow, placed by its top-left corner.</summary>
    Text,

    /// <summary>A pie of a UI image, clockwise from the top, filled by <see cref="DrawCommand.Fill"/>.</summary>
    Radial,

    /// <summary>A round light in the light map: full within <see cref="DrawCommand.Fill"/> of its radius.</summary>
    PointLight,
}

/// <summary>
/// One thing to draw, in screen pixels of the 1280 × 720 virtual screen (y down). A quad is drawn as a sprite
/// batch draws it: the source rectangle of the texture, placed so that its origin (in source pixels) sits on
/// the position, scaled, then turned clockwise by the rotation in radians.
/// </summary>
public struct DrawCommand
{
    public DrawKind Kind;
    public DrawBlend Blend;

    /// <summary>Bilinear sampling instead of sharp pixels.</summary>
    public bool Smooth;

    /// <summary>The picture; none is a plain white texel tinted by the colour.</summary>
    public Texture? Texture;
    public PixelRect Source;
    public Vector2 Position;
    public Vector2 Origin;
    public Vector2 Scale;
    public float Rotation;
    public bool FlipX;
    public bool FlipY;
    public Color Color;

    /// <summary>A radial image's filled fraction, or a point light's inner fraction.</summary>
    public float Fill;

    /// <summary>A radial image's rectangle on screen.</summary>
    public Rect Destination;

    public string? Text;
    public Font? Font;

    /// <summary>The size the font is rasterised at; the text is drawn at that size times <see cref="Scale"/>.</summary>
    public float FontSize;
    public Color Outline;

    /// <summary>How far, in screen pixels, each of the eight outline copies sits from the text.</summary>
    public float OutlineWidth;
    public Vector2 ShadowOffset;
    public Color Shadow;

    /// <summary>The object the command was made for; for tests and tracing only.</summary>
    public Component? Owner;
}
