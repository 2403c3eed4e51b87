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

    /// <summary>
    /// When set, the canvas follows the player's UI scale: its controls grow by the scale while keeping their
    /// anchors (a corner control stays in its corner), because the canvas is laid out as a smaller screen that
    /// is then scaled up to the whole window.
    /// </summary>
    public bool FollowsUiScale { get; set; }

    /// <summary>The scale this canvas is drawn at: the world's UI scale if it follows it, else 1.</summary>
    public float Scale => FollowsUiScale ? World.Graphics.UiScale : 1f;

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
