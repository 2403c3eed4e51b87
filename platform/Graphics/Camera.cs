namespace StreetHoldout.Platform.Graphics;

/// <summary>An orthographic camera looking at its object's position; the first active one draws the world.</summary>
public sealed class Camera : Component
{
    /// <summary>Half the height of the view, in world units.</summary>
    public float OrthographicSize { get; set; } = 4.5f;

    public Color BackgroundColor { get; set; } = Color.Black;

    internal override void Attached() => World.Graphics.Cameras.Add(this);

    internal override void Detached() => World.Graphics.Cameras.MarkRemoved();
}
