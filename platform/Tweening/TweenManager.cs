using System;
using System.Collections.Generic;
using System.Numerics;

namespace StreetHoldout.Platform.Tweening;

/// <summary>
/// Makes tweens and advances them in the Tweens phase of each frame. Every tween plays as soon as it is made
/// (from the next frame on), unless it is placed in a sequence, which then runs it.
/// </summary>
public sealed class TweenManager
{
    private readonly World _world;
    private readonly List<Tween> _tweens = new();
    private bool _dirty;

    internal TweenManager(World world)
    {
        _world = world;
    }

    /// <summary>Standalone tweens and sequences that are still running.</summary>
    public int ActiveCount
    {
        get
        {
            var n = 0;
            foreach (var t in _tweens)
            {
                if (t.IsActive && t.Parent == null)
                {
                    n++;
                }
            }

            return n;
        }
    }

    internal long CurrentFrame => _world.Time.FrameCount;

    /// <summary>A tween of any float or vector, through a getter and a setter.</summary>
    public ValueTween<T> To<T>(Func<T> getter, Action<T> setter, T end, float duration)
        where T : struct =>
        Register(new ValueTween<T>(this, getter, setter, end, duration));

    /// <summary>
    /// A tween of a value of an owner through static accessors (lambdas that capture nothing, so none is made
    /// per tween).
    /// </summary>
    internal ValueTween<T> To<T>(object owner, Func<object, T> getter, Action<object, T> setter, T end, float duration)
        where T : struct =>
        Register(new ValueTween<T>(this, owner, getter, setter, end, duration));

    public ShakeTween Shake(
        Func<Vector3> getter,
        Action<Vector3> setter,
        float duration,
        Vector3 strength,
        int vibrato = 10,
        float randomness = 90f,
        bool snapping = false,
        bool fadeOut = true) =>
        Register(new ShakeTween(this, getter, setter, duration, strength, vibrato, randomness, snapping, fadeOut, _world.EffectsRandom));

    internal ShakeTween Shake(
        object owner,
        Func<object, Vector3> getter,
        Action<object, Vector3> setter,
        float duration,
        Vector3 strength,
        int vibrato,
        float randomness,
        bool snapping,
        bool fadeOut) =>
        Register(new ShakeTween(this, owner, getter, setter, duration, strength, vibrato, randomness, snapping, fadeOut, _world.EffectsRandom));

    /// <summary>An empty sequence to append to, join and insert into.</summary>
    public Sequence Sequence() => Register(new Sequence(this));

    /// <summary>A tween that only takes time: a pause, or an empty slot in a sequence.</summary>
    public IntervalTween Interval(float duration) => Register(new IntervalTween(this, duration));

    /// <summary>Runs a callback after some seconds of frame time.</summary>
    public Tween DelayedCall(float seconds, Action callback) => Interval(seconds).OnComplete(callback);

    /// <summary>
    /// Kills the running standalone tweens and sequences whose target is the given object. Without completion they
    /// stop where they are and their callbacks do not run. Returns how many were killed.
    /// </summary>
    public int Kill(object target, bool complete = false)
    {
        var n = 0;
        var count = _tweens.Count;
        for (var i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (t.IsActive && t.Parent == null && ReferenceEquals(t.Target, target))
            {
                t.Kill(complete);
                n++;
            }
        }

        _dirty |= n > 0;
        return n;
    }

    public bool IsTweening(object target)
    {
        foreach (var t in _tweens)
        {
            if (t.IsActive && t.Parent == null && ReferenceEquals(t.Target, target))
            {
                return true;
            }
        }

        return false;
    }

    internal void Adopt(Tween child) => _dirty = true;

    /// <summary>Lists a replayed tween again unless the list still holds it.</summary>
    internal void Relist(Tween tween)
    {
        if (!tween.Listed)
        {
            Register(tween);
        }
    }

    internal void Step(float dt)
    {
        var frame = CurrentFrame;
        var count = _tweens.Count;
        for (var i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (t.Parent != null || !t.IsActive)
            {
                _dirty = true;
                continue;
            }

            if (t.CreatedFrame == frame || (_world.IsPaused && !t.RunsWhilePaused))
            {
                continue;
            }

            if (!t.Advance(dt))
            {
                _dirty = true;
            }
        }

        if (_dirty)
        {
            _dirty = false;
            var kept = 0;
            for (var i = 0; i < _tweens.Count; i++)
            {
                var t = _tweens[i];
                if (t.Parent != null || !t.IsActive)
                {
                    t.Listed = false;
                    continue;
                }

                _tweens[kept++] = t;
            }

            _tweens.RemoveRange(kept, _tweens.Count - kept);
        }
    }

    private T Register<T>(T tween) where T : Tween
    {
        _tweens.Add(tween);
        tween.Listed = true;
        return tween;
    }
}
