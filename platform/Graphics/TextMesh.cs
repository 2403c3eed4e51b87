namespace StreetHoldout.Platform.Graphics;

/// <summary>Text drawn in the world at its object's position, scaled with the object.</summary>
public sealed class TextMesh : Component
{
    public string Text { get; set; } = string.Empty;

    public Font? Font { get; set; }

    /// <summary>Height of a line in world units at scale 1.</summary>
    public float CharacterSize { get; set; } = 0.5f;

    public Color Color { get; set; } = Color.White;

    /// <summary>A dark rim that keeps the text readable on any background; alpha 0 turns it off.</summary>
    public Color OutlineColor { get; set; } = new(0.08f, 0.06f, 0.11f, 1f);

    public TextAnchor Anchor { get; set; } = TextAnchor.MiddleCenter;

    /// <summary>
    /// A plate drawn behind the text, rimmed in the outline colour, so the text stands apart from whatever is
    /// behind it (shop signs, lit windows); alpha 0 (the default) draws none.
    /// </summary>
    public Color Backing { get; set; } = Color.Clear;

    public int SortingLayer { get; set; }

    public int SortingOrder { get; set; }

    internal override void Attached() => World.Graphics.TextMeshes.Add(this);

    internal override void Detached() => World.Graphics.TextMeshes.MarkRemoved();
}
