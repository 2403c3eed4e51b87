using System.Numerics;

namespace StreetHoldout.Platform.UI;

/// <summary>
/// The root of a UI: a fixed virtual screen of <see cref="Width"/> × <see cref="Height"/> canvas units, origin at
/// the bottom-left, y up. The host scales it into the window. Canvases are drawn by sort order; within a canvas
/// children are drawn in hierarchy order, so later siblings cover earlier ones.
/// </summary>
public sealed class Canvas : Component
{
    public const float Width = 1280f;
    public const float Height = 720f;

    public int SortOrder { get; set; }

    public static Vector2 Size => new(Width, Height);

    internal override void Attached() => World.Graphics.Canvases.Add(this);

    internal override void Detached() => World.Graphics.Canvases.MarkRemoved();
}

/// <summary>Fades and blocks a whole UI subtree at once.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1f;

    /// <summary>When false, nothing in the subtree can be hit by a pointer.</summary>
    public bool BlocksRaycasts { get; set; } = true;
}
