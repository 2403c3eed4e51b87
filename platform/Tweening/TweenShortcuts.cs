using System.Numerics;
using StreetHoldout.Platform.Audio;
using StreetHoldout.Platform.Graphics;
using StreetHoldout.Platform.UI;

namespace StreetHoldout.Platform.Tweening;

/// <summary>Tweens of the engine's common values. Each has its transform or component as target.</summary>
public static class TweenShortcuts
{
    public static Vector3Tween TweenLocalPosition(this Transform t, Vector3 end, float duration) =>
        Manager(t).To(() => t.LocalPosition, v => t.LocalPosition = v, end, duration).SetTarget(t);

    public static FloatTween TweenLocalPositionX(this Transform t, float end, float duration) =>
        Manager(t).To(() => t.LocalPosition.X, v => t.LocalPosition = t.LocalPosition with { X = v }, end, duration).SetTarget(t);

    public static FloatTween TweenLocalPositionY(this Transform t, float end, float duration) =>
        Manager(t).To(() => t.LocalPosition.Y, v => t.LocalPosition = t.LocalPosition with { Y = v }, end, duration).SetTarget(t);

    public static Vector3Tween TweenPosition(this Transform t, Vector3 end, float duration) =>
        Manager(t).To(() => t.Position, v => t.Position = v, end, duration).SetTarget(t);

    /// <summary>Moves the world x only.</summary>
    public static FloatTween TweenPositionX(this Transform t, float end, float duration) =>
        Manager(t).To(() => t.Position.X, v => t.Position = t.Position with { X = v }, end, duration).SetTarget(t);

    /// <summary>Moves the world y only.</summary>
    public static FloatTween TweenPositionY(this Transform t, float end, float duration) =>
        Manager(t).To(() => t.Position.Y, v => t.Position = t.Position with { Y = v }, end, duration).SetTarget(t);

    public static Vector3Tween TweenScale(this Transform t, Vector3 end, float duration) =>
        Manager(t).To(() => t.LocalScale, v => t.LocalScale = v, end, duration).SetTarget(t);

    public static Vector3Tween TweenScale(this Transform t, float end, float duration) =>
        t.TweenScale(new Vector3(end, end, end), duration);

    public static Vector2Tween TweenAnchoredPosition(this RectTransform rt, Vector2 end, float duration) =>
        Manager(rt.Transform).To(() => rt.AnchoredPosition, v => rt.AnchoredPosition = v, end, duration).SetTarget(rt);

    public static FloatTween TweenAnchoredPositionY(this RectTransform rt, float end, float duration) =>
        Manager(rt.Transform)
            .To(() => rt.AnchoredPosition.Y, v => rt.AnchoredPosition = rt.AnchoredPosition with { Y = v }, end, duration)
            .SetTarget(rt);

    public static FloatTween TweenAnchoredPositionX(this RectTransform rt, float end, float duration) =>
        Manager(rt.Transform)
            .To(() => rt.AnchoredPosition.X, v => rt.AnchoredPosition = rt.AnchoredPosition with { X = v }, end, duration)
            .SetTarget(rt);

    public static FloatTween TweenFill(this Image image, float end, float duration) =>
        Manager(image.Transform).To(() => image.FillAmount, v => image.FillAmount = v, end, duration).SetTarget(image);

    public static FloatTween TweenVolume(this AudioSource source, float end, float duration) =>
        Manager(source.Transform).To(() => source.Volume, v => source.Volume = v, end, duration).SetTarget(source);

    public static FloatTween TweenAlpha(this Graphic g, float end, float duration) =>
        Manager(g.Transform).To(() => g.Color.A, v => g.Color = g.Color.WithAlpha(v), end, duration).SetTarget(g);

    public static FloatTween TweenAlpha(this SpriteRenderer r, float end, float duration) =>
        Manager(r.Transform).To(() => r.Color.A, v => r.Color = r.Color.WithAlpha(v), end, duration).SetTarget(r);

    public static FloatTween TweenAlpha(this CanvasGroup g, float end, float duration) =>
        Manager(g.Transform).To(() => g.Alpha, v => g.Alpha = v, end, duration).SetTarget(g);

    /// <summary>Shakes a UI element's anchored position; strength in canvas units.</summary>
    public static ShakeTween ShakeAnchoredPosition(
        this RectTransform rt,
        float duration,
        float strength = 100f,
        int vibrato = 10,
        float randomness = 90f,
        bool snapping = false,
        bool fadeOut = true) =>
        Manager(rt.Transform)
            .Shake(
                () => new Vector3(rt.AnchoredPosition, 0f),
                v => rt.AnchoredPosition = new Vector2(v.X, v.Y),
                duration,
                new Vector3(strength, strength, 0f),
                vibrato,
                randomness,
                snapping,
                fadeOut)
            .SetTarget(rt);

    /// <summary>Shakes a local position; strength in world units.</summary>
    public static ShakeTween ShakePosition(
        this Transform t,
        float duration,
        float strength = 1f,
        int vibrato = 10,
        float randomness = 90f,
        bool snapping = false,
        bool fadeOut = true) =>
        Manager(t)
            .Shake(() => t.LocalPosition, v => t.LocalPosition = v, duration, new Vector3(strength, strength, 0f), vibrato, randomness, snapping, fadeOut)
            .SetTarget(t);

    /// <summary>Kills the tweens whose target is this transform, without completing them.</summary>
    public static int KillTweens(this Transform t, bool complete = false) => Manager(t).Kill(t, complete);

    /// <summary>Kills the tweens whose target is this component, without completing them.</summary>
    public static int KillTweens(this Component c, bool complete = false) => c.World.Tweens.Kill(c, complete);

    private static TweenManager Manager(Transform t) => t.GameObject.World.Tweens;
}
