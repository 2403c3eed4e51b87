namespace StreetHoldout.Platform.Graphics;

/// <summary>
/// Draws a sprite at its object's position in world space. Drawn by sorting layer, then draw order, then
/// creation order; a negative scale or the flip flags mirror it.
/// </summary>
public sealed class SpriteRenderer : Component
{
    public Sprite? Sprite { get; set; }

    /// <summary>Multiplied with the sprite's colours; opaque white leaves them as they are.</summary>
    public Color Color { get; set; } = Color.White;

    public bool FlipX { get; set; }

    public bool FlipY { get; set; }

    /// <summary>Coarse group: lower layers are drawn first (background, street, units, effects).</summary>
    public int SortingLayer { get; set; }

    /// <summary>Order within the layer: higher is drawn later, in front.</summary>
    public int SortingOrder { get; set; }

    /// <summary>Additive drawing for glows and flashes.</summary>
    public bool Additive { get; set; }

    /// <summary>Unaffected by the darkness of the light pass (lamps, glowing eyes).</summary>
    public bool Unlit { get; set; }

    internal override void Attached() => World.Graphics.SpriteRenderers.Add(this);

    internal override void Detached() => World.Graphics.SpriteRenderers.MarkRemoved();
}
