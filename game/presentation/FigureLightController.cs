using StreetHoldout.Game.Characters;

namespace StreetHoldout.Game.Presentation;

/// <summary>
/// Shows a unit's light frames (see the figure art): the ring around the living always, and the rim of the dead as
/// strongly as the body is dark. A zombie out of reach is a black figure with a lit edge facing the centre, which
/// keeps it apart from the black figures beside it; as it steps into the light, its colours come up and the edge
/// gives way to them. The frames follow the body's draw order, so overlapping figures keep their order.
/// </summary>
public sealed class FigureLightController : Component
{
    public UnitController? unit;
    public SpriteRenderer? body;
    public SpriteRenderer? lightFrames;

    /// <summary>The rim's alpha on a body that is black.</summary>
    public float rimStrength = 0.85f;

    /// <summary>The ring's alpha around the living.</summary>
    public float haloStrength = 0.9f;

    protected override void Update()
    {
        if (unit == null || body == null || lightFrames == null)
        {
            return;
        }

        lightFrames.SortingOrder = body.SortingOrder;
        var tint = body.Color;
        var darkness = 1f - ((tint.R + tint.G + tint.B) / 3f);
        var alpha = unit.is_human ? haloStrength : rimStrength * Math.Clamp(darkness, 0f, 1f);
        if (lightFrames.Color.A != alpha)
        {
            lightFrames.Color = new Color(1f, 1f, 1f, alpha);
        }
    }
}
