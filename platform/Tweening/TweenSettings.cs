using System;

namespace StreetHoldout.Platform.Tweening;

/// <summary>Fluent settings that keep the tween's own type, so typed calls such as From can follow.</summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T tween, Ease ease) where T : Tween
    {
        tween.SetEaseCore(ease);
        return tween;
    }

    public static T SetDelay<T>(this T tween, float seconds) where T : Tween
    {
        tween.SetDelayCore(seconds);
        return tween;
    }

    public static T SetLoops<T>(this T tween, int loops, LoopType type = LoopType.Restart) where T : Tween
    {
        if (tween is Sequence)
        {
            throw new NotSupportedException("Sequences do not loop; loop the tweens inside them.");
        }

        tween.SetLoopsCore(loops, type);
        return tween;
    }

    /// <summary>The object whose tweens are found by <see cref="TweenManager.Kill"/>; a destroyed target ends the tween.</summary>
    public static T SetTarget<T>(this T tween, object? target) where T : Tween
    {
        tween.SetTargetCore(target);
        return tween;
    }

    /// <summary>Lets the tween run while the world is paused (a tween of the pause menu whose target is not an object).</summary>
    public static T SetRunsWhilePaused<T>(this T tween, bool value = true) where T : Tween
    {
        tween.ExplicitlyRunsWhilePaused = value;
        return tween;
    }

    public static T OnComplete<T>(this T tween, Action callback) where T : Tween
    {
        tween.AddOnComplete(callback);
        return tween;
    }

    public static T OnUpdate<T>(this T tween, Action callback) where T : Tween
    {
        tween.AddOnUpdate(callback);
        return tween;
    }
}
