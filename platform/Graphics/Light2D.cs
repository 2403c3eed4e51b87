namespace StreetHoldout.Platform.Graphics;

public enum Light2DType
{
    /// <summary>Lights everything evenly: the ambient level of the light pass.</summary>
    Global,

    /// <summary>Full intensity within the inner radius, falling off to nothing at the outer radius.</summary>
    Point,
}

/// <summary>
/// A 2D light. When a scene holds a global light, the world is drawn dark at its colour and point lights
/// brighten it; without one, the world is drawn fully lit.
/// </summary>
public sealed class Light2D : Component
{
    public Light2DType LightType { get; set; } = Light2DType.Point;

    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    /// <summary>World units.</summary>
    public float PointLightInnerRadius { get; set; }

    /// <summary>World units.</summary>
    public float PointLightOuterRadius { get; set; } = 1f;

    internal override void Attached() => World.Graphics.Lights.Add(this);

    internal override void Detached() => World.Graphics.Lights.MarkRemoved();
}
