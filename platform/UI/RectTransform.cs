using System.Numerics;

namespace StreetHoldout.Platform.UI;

/// <summary>An axis-aligned rectangle in canvas units.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public Vector2 Min => new(X, Y);

    public Vector2 Max => new(X + Width, Y + Height);

    public Vector2 Center => new(X + (Width / 2f), Y + (Height / 2f));

    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
}

/// <summary>
/// Lays out a UI object inside its parent's rectangle. The anchors are fractions of the parent's rectangle; the
/// object's size is the anchors' span plus <see cref="SizeDelta"/>; its pivot sits at the anchors' pivot point plus
/// <see cref="AnchoredPosition"/>. The object's scale (from its transform) scales it about the pivot.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    /// <summary>Fractions of the object's own rectangle, from its bottom-left corner.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchoredPosition { get; set; }

    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>Places both anchors at one point of the parent.</summary>
    public void SetAnchor(Vector2 anchor)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
    }

    /// <summary>Stretches over the whole parent rectangle.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }

    /// <summary>The size of the rectangle before scaling.</summary>
    public Vector2 Size
    {
        get
        {
            Resolve(GameObject, out _, out _, out var size);
            return size;
        }
    }

    /// <summary>The rectangle in canvas units, after the scales of this object and its parents.</summary>
    public Rect CanvasRect => CanvasRectOf(GameObject);

    /// <summary>The rectangle of any UI object in canvas units; an object without a layout takes its parent's.</summary>
    public static Rect CanvasRectOf(GameObject go)
    {
        Resolve(go, out var origin, out var scale, out var size);
        var pivot = go.GetComponent<Canvas>() != null ? Vector2.Zero : go.GetComponent<RectTransform>()?.Pivot ?? Vector2.Zero;
        var min = origin - (size * pivot * scale);
        var max = origin + (size * (Vector2.One - pivot) * scale);
        return new Rect(
            System.MathF.Min(min.X, max.X),
            System.MathF.Min(min.Y, max.Y),
            System.MathF.Abs(max.X - min.X),
            System.MathF.Abs(max.Y - min.Y));
    }

    /// <summary>The product of the scales from the canvas down to the object (drawing scales texts by it).</summary>
    public static Vector2 CanvasScaleOf(GameObject go)
    {
        Resolve(go, out _, out var scale, out _);
        return scale;
    }

    /// <summary>
    /// Finds where an object's pivot is on the canvas, its cumulative scale and its unscaled size. A canvas root is
    /// the whole virtual screen with its pivot at the bottom-left.
    /// </summary>
    internal static void Resolve(GameObject go, out Vector2 origin, out Vector2 scale, out Vector2 size)
    {
        var parent = go.Transform.Parent;
        var rt = go.GetComponent<RectTransform>();
        var canvas = go.GetComponent<Canvas>();
        if (parent == null || canvas != null)
        {
            var uiScale = canvas?.Scale ?? 1f;
            origin = Vector2.Zero;
            scale = new Vector2(go.Transform.LocalScale.X, go.Transform.LocalScale.Y) * uiScale;
            size = Canvas.Size / uiScale;
            return;
        }

        Resolve(parent.GameObject, out var parentOrigin, out var parentScale, out var parentSize);
        // A canvas, and an object without a layout, have their pivot at the bottom-left.
        var parentPivot = parent.GameObject.GetComponent<Canvas>() != null
            ? Vector2.Zero
            : parent.GameObject.GetComponent<RectTransform>()?.Pivot ?? Vector2.Zero;
        if (rt == null)
        {
            // No layout of its own: it covers its parent's rectangle exactly.
            origin = parentOrigin - (parentSize * parentPivot * parentScale);
            scale = parentScale;
            size = parentSize;
            return;
        }

        var parentMin = -parentSize * parentPivot;
        var anchorMinPos = parentMin + (parentSize * rt.AnchorMin);
        var anchorMaxPos = parentMin + (parentSize * rt.AnchorMax);
        var pivotLocal = anchorMinPos + ((anchorMaxPos - anchorMinPos) * rt.Pivot) + rt.AnchoredPosition;
        size = ((rt.AnchorMax - rt.AnchorMin) * parentSize) + rt.SizeDelta;
        origin = parentOrigin + (pivotLocal * parentScale);
        scale = parentScale * new Vector2(go.Transform.LocalScale.X, go.Transform.LocalScale.Y);
    }
}
