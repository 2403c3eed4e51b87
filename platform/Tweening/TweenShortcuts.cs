/*
 * Starts tweens that move, scale, fade, fill or shake engine objects, as extension methods on
 * those objects. A call finds the tween manager of the object's world, registers a tween there
 * with the object as owner and sets that same object as target. The manager then advances the
 * tween from the next frame on, and the accessors get the owner back as a plain object and cast
 * it. Starting a tween does not stop an earlier one on the same value, so callers that restart an
 * animation kill the old one first, through KillTweens or TweenManager.Kill.
 */
using System.Numerics;
using StreetHoldout.Platform.Audio;
using StreetHoldout.Platform.Graphics;
using StreetHoldout.Platform.UI;

namespace StreetHoldout.Platform.Tweening;

/// <summary>
/// Tweens of the engine's common values. Each has its transform or component as target, and reaches its value
/// through static accessors, so making one makes no delegates.
/// </summary>
public static class TweenShortcuts
{
    /// <summary>
    /// Writes x, y and z together. If a single-axis tween of the same transform runs beside it,
    /// both write that axis and the last write of the frame stays.
    /// </summary>
    public static ValueTween<Vector3> TweenLocalPosition(this Transform t, Vector3 end, float duration) =>
        Manager(t).To(t, static o => ((Transform)o).LocalPosition, static (o, v) => ((Transform)o).LocalPosition = v, end, duration).SetTarget(t);

    /// <summary>
    /// Goes through SetLocalX, which reads the position afresh at each write, so a y tween can run
    /// on the same transform at the same time.
    /// </summary>
    public static ValueTween<float> TweenLocalPositionX(this Transform t, float end, float duration) =>
        Manager(t).To(t, static o => ((Transform)o).LocalPosition.X, static (o, v) => SetLocalX((Transform)o, v), end, duration).SetTarget(t);

    public static ValueTween<float> TweenLocalPositionY(this Transform t, float end, float duration) =>
        Manager(t).To(t, static o => ((Transform)o).LocalPosition.Y, static (o, v) => SetLocalY((Transform)o, v), end, duration).SetTarget(t);

    /// <summary>
    /// Takes end in world space, unlike TweenLocalPosition, whose end is relative to the parent.
    /// </summary>
    public static ValueTween<Vector3> TweenPosition(this Transform t, Vector3 end, float duration) =>
        Manager(t).To(t, static o => ((Transform)o).Position, static (o, v) => ((Transform)o).Position = v, end, duration).SetTarget(t);

    /// <summary>Moves the world x only.</summary>
    public static ValueTween<float> TweenPositionX(this Transform t, float end, float duration) =>
        Manager(t).To(t, static o => ((Transform)o).Position.X, static (o, v) => SetWorldX((Transform)o, v), end, duration).SetTarget(t);

    /// <summary>Moves the world y only.</summary>
    public static ValueTween<float> TweenPositionY(this Transform t, float end, float duration) =>
        Manager(t).To(t, static o => ((Transform)o).Position.Y, static (o, v) => SetWorldY((Transform)o, v), end, duration).SetTarget(t);

    /// <summary>
    /// The end is the local scale to arrive at, not a factor applied to the present scale.
    /// </summary>
    public static ValueTween<Vector3> TweenScale(this Transform t, Vector3 end, float duration) =>
        Manager(t).To(t, static o => ((Transform)o).LocalScale, static (o, v) => ((Transform)o).LocalScale = v, end, duration).SetTarget(t);

    /// <summary>
    /// Uniform scale: an end of 1.5 becomes (1.5, 1.5, 1.5), z included. The vector overload sets
    /// the target.
    /// </summary>
    public static ValueTween<Vector3> TweenScale(this Transform t, float end, float duration) =>
        t.TweenScale(new Vector3(end, end, end), duration);

    /// <summary>
    /// The transform serves to find the manager, but the target is the rect transform, so
    /// TweenManager.Kill must be given that object.
    /// </summary>
    public static ValueTween<Vector2> TweenAnchoredPosition(this RectTransform rt, Vector2 end, float duration) =>
        Manager(rt.Transform)
            .To(rt, static o => ((RectTransform)o).AnchoredPosition, static (o, v) => ((RectTransform)o).AnchoredPosition = v, end, duration)
            .SetTarget(rt);

    public static ValueTween<float> TweenAnchoredPositionY(this RectTransform rt, float end, float duration) =>
        Manager(rt.Transform)
            .To(rt, static o => ((RectTransform)o).AnchoredPosition.Y, static (o, v) => SetAnchoredY((RectTransform)o, v), end, duration)
            .SetTarget(rt);

    public static ValueTween<float> TweenAnchoredPositionX(this RectTransform rt, float end, float duration) =>
        Manager(rt.Transform)
            .To(rt, static o => ((RectTransform)o).AnchoredPosition.X, static (o, v) => SetAnchoredX((RectTransform)o, v), end, duration)
            .SetTarget(rt);

    /// <summary>
    /// The target is the image, and Kill compares by reference, so KillTweens on the image's
    /// transform leaves this fade of the fill running.
    /// </summary>
    public static ValueTween<float> TweenFill(this Image image, float end, float duration) =>
        Manager(image.Transform).To(image, static o => ((Image)o).FillAmount, static (o, v) => ((Image)o).FillAmount = v, end, duration).SetTarget(image);

    /// <summary>
    /// The end is passed on without clamping, so the caller keeps it in the range the source
    /// expects.
    /// </summary>
    public static ValueTween<float> TweenVolume(this AudioSource source, float end, float duration) =>
        Manager(source.Transform).To(source, static o => ((AudioSource)o).Volume, static (o, v) => ((AudioSource)o).Volume = v, end, duration).SetTarget(source);

    /// <summary>
    /// Fading to 0 does not stop presses: EventSystem.Raycast checks Enabled and RaycastTarget, not
    /// alpha.
    /// </summary>
    public static ValueTween<float> TweenAlpha(this Graphic g, float end, float duration) =>
        Manager(g.Transform).To(g, static o => ((Graphic)o).Color.A, static (o, v) => SetAlpha((Graphic)o, v), end, duration).SetTarget(g);

    public static ValueTween<float> TweenAlpha(this SpriteRenderer r, float end, float duration) =>
        Manager(r.Transform).To(r, static o => ((SpriteRenderer)o).Color.A, static (o, v) => SetAlpha((SpriteRenderer)o, v), end, duration).SetTarget(r);

    /// <summary>
    /// Changes the group's own Alpha and leaves the colours of its children alone. A group faded to
    /// 0 still takes presses until BlocksRaycasts is set to false.
    /// </summary>
    public static ValueTween<float> TweenAlpha(this CanvasGroup g, float end, float duration) =>
        Manager(g.Transform).To(g, static o => ((CanvasGroup)o).Alpha, static (o, v) => ((CanvasGroup)o).Alpha = v, end, duration).SetTarget(g);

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
                rt,
                static o => new Vector3(((RectTransform)o).AnchoredPosition, 0f),
                static (o, v) => ((RectTransform)o).AnchoredPosition = new Vector2(v.X, v.Y),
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
            .Shake(t, static o => ((Transform)o).LocalPosition, static (o, v) => ((Transform)o).LocalPosition = v, duration, new Vector3(strength, strength, 0f), vibrato, randomness, snapping, fadeOut)
            .SetTarget(t);

    /// <summary>Kills the tweens whose target is this transform, without completing them.</summary>
    public static int KillTweens(this Transform t, bool complete = false) => Manager(t).Kill(t, complete);

    /// <summary>Kills the tweens whose target is this component, without completing them.</summary>
    public static int KillTweens(this Component c, bool complete = false) => c.World.Tweens.Kill(c, complete);

    /// <summary>
    /// Using the object's own world matters because that world's pause state and frame count decide
    /// when the tween advances.
    /// </summary>
    private static TweenManager Manager(Transform t) => t.GameObject.World.Tweens;

    /// <summary>
    /// Vector3 is a struct, so the property hands out a copy; the changed copy must be assigned
    /// back. With (1, 2, 3) and v = 5 the result is (5, 2, 3).
    /// </summary>
    private static void SetLocalX(Transform t, float v) => t.LocalPosition = t.LocalPosition with { X = v };

    private static void SetLocalY(Transform t, float v) => t.LocalPosition = t.LocalPosition with { Y = v };

    /// <summary>
    /// Reads and writes the world position, so under a moved parent the resulting local x can
    /// differ from v.
    /// </summary>
    private static void SetWorldX(Transform t, float v) => t.Position = t.Position with { X = v };

    private static void SetWorldY(Transform t, float v) => t.Position = t.Position with { Y = v };

    private static void SetAnchoredX(RectTransform rt, float v) => rt.AnchoredPosition = rt.AnchoredPosition with { X = v };

    private static void SetAnchoredY(RectTransform rt, float v) => rt.AnchoredPosition = rt.AnchoredPosition with { Y = v };

    /// <summary>
    /// Keeps the red, green and blue found at the moment of the write, so a colour change made
    /// during a fade survives.
    /// </summary>
    private static void SetAlpha(Graphic g, float a) => g.Color = g.Color.WithAlpha(a);

    private static void SetAlpha(SpriteRenderer r, float a) => r.Color = r.Color.WithAlpha(a);
}
