// Long on purpose: the one generic tween with its loops, eases, delays and callbacks, stepped in one place.
using System;

namespace StreetHoldout.Platform.Tweening;

public enum LoopType
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart,

    /// <summary>Every other loop runs backwards.</summary>
    Yoyo,
}

/// <summary>
/// A change of a value over time. A tween waits out its delay, takes its start value from the target at that
/// moment (unless a start was given with From), moves along its ease to the end value, and on completion calls
/// its completion callbacks. A tween made during a frame first advances in the next frame, so it completes
/// exactly its delay plus duration after the moment it was made. Killing a tween stops it where it is and skips
/// its callbacks, unless it is killed with completion.
/// </summary>
public abstract class Tween
{
    private Action? _onComplete;
    private Action? _onUpdate;
    // Kept in double: 60 frames of 1/60 s summed in float fall short of one second, which made a tween of a
    // whole second complete a frame late.
    private double _elapsed;
    private bool _started;
    private object? _target;

    protected Tween(TweenManager manager, float duration)
    {
        Manager = manager;
        Duration = Math.Max(0f, duration);
        CreatedFrame = manager.CurrentFrame;
    }

    internal TweenManager Manager { get; }

    internal long CreatedFrame { get; private set; }

    /// <summary>Whether the manager's list holds this tween (it leaves the list a frame after it is over).</summary>
    internal bool Listed { get; set; }

    internal Sequence? Parent { get; set; }

    internal GameObject? TargetObject { get; private set; }

    public object? Target => _target;

    public float Duration { get; protected set; }

    public float Delay { get; private set; }

    public Ease Ease { get; private set; } = Easing.Default;

    /// <summary>Number of loops; −1 loops forever.</summary>
    public int Loops { get; private set; } = 1;

    public LoopType LoopType { get; private set; }

    /// <summary>Still running or waiting: neither completed nor killed.</summary>
    public bool IsActive { get; private set; } = true;

    public bool IsComplete { get; private set; }

    /// <summary>Seconds since the tween began, delay included.</summary>
    public float Elapsed => (float)_elapsed;

    /// <summary>Delay plus all loops, or infinity for endless loops.</summary>
    public float TotalLength => Loops < 0 ? float.PositiveInfinity : Delay + (Duration * Loops);

    internal void SetEaseCore(Ease ease) => Ease = ease;

    internal void SetDelayCore(float seconds) => Delay = Math.Max(0f, seconds);

    internal void SetLoopsCore(int loops, LoopType type)
    {
        Loops = loops == 0 ? 1 : loops;
        LoopType = type;
    }

    internal void SetTargetCore(object? target)
    {
        _target = target;
        TargetObject = target switch
        {
            Component c => c.GameObject,
            Transform t => t.GameObject,
            GameObject g => g,
            _ => null,
        };
    }

    internal void AddOnComplete(Action callback) => _onComplete += callback;

    internal void AddOnUpdate(Action callback) => _onUpdate += callback;

    /// <summary>Stops the tween. With <paramref name="complete"/> it first jumps to its end and runs its callbacks.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
        {
            return;
        }

        if (complete)
        {
            Complete();
            return;
        }

        IsActive = false;
    }

    /// <summary>Jumps to the end value and runs the completion callbacks.</summary>
    public void Complete()
    {
        if (IsActive)
        {
            CompleteNow();
        }
    }

    /// <summary>Shows the end and finishes, unless showing it killed the tween.</summary>
    internal virtual void CompleteNow()
    {
        if (!_started)
        {
            _started = true;
            Begin();
        }

        SetProgress(FinalProgress());
        if (IsActive)
        {
            Finish();
        }
    }

    /// <summary>Called once, when the delay is over: take the start value.</summary>
    protected abstract void Begin();

    /// <summary>Shows the state at a linear progress of one loop (0 to 1), eased by the tween's curve.</summary>
    protected abstract void Show(float easedProgress);

    /// <summary>Shows the state at a linear progress; shakes and intervals override it to ignore the ease.</summary>
    protected virtual void SetProgress(float linearProgress) => Show(Easing.Evaluate(Ease, linearProgress));

    /// <summary>Set by <see cref="TweenSettings.SetRunsWhilePaused"/>, for a tween of the pause layer that has no target there.</summary>
    internal bool ExplicitlyRunsWhilePaused { get; set; }

    /// <summary>A tween runs while paused when asked to, or when its target belongs to the pause layer.</summary>
    internal bool RunsWhilePaused => ExplicitlyRunsWhilePaused || (TargetObject?.InPauseLayer ?? false);

    internal bool TargetGone => TargetObject != null && (TargetObject.IsRemoved || TargetObject.IsDestroyed);

    /// <summary>Advances a standalone tween by the frame time; returns false once it is over.</summary>
    internal bool Advance(float dt)
    {
        if (!IsActive)
        {
            return false;
        }

        if (TargetGone)
        {
            IsActive = false;
            return false;
        }

        return GoTo(_elapsed + dt);
    }

    /// <summary>Moves to a time since the tween began (delay included); returns false once it is over.</summary>
    internal virtual bool GoTo(double time)
    {
        if (!IsActive)
        {
            return false;
        }

        _elapsed = time;
        if (time < Delay)
        {
            return true;
        }

        if (!_started)
        {
            _started = true;
            Begin();
        }

        // The setter and the update callback may kill this tween (a kill of its target's tweens); a killed tween
        // stops there and never runs its completion callbacks.
        var local = time - Delay;
        if (Loops >= 0 && local >= (double)Duration * Loops)
        {
            SetProgress(FinalProgress());
            if (IsActive)
            {
                _onUpdate?.Invoke();
            }

            if (IsActive)
            {
                Finish();
            }

            return false;
        }

        float progress;
        if (Duration <= 0f)
        {
            progress = 1f;
        }
        else
        {
            var loop = (long)(local / Duration);
            progress = (float)((local - (loop * (double)Duration)) / Duration);
            if (LoopType == LoopType.Yoyo && loop % 2 == 1)
            {
                progress = 1f - progress;
            }
        }

        SetProgress(progress);
        if (IsActive)
        {
            _onUpdate?.Invoke();
        }

        return IsActive;
    }

    internal void MarkStarted()
    {
        if (!_started)
        {
            _started = true;
            Begin();
        }
    }

    internal void SetElapsed(double time) => _elapsed = time;

    /// <summary>Makes the tween new again, to play from now as if just made, and puts it back in the manager's list.</summary>
    private protected void Restart(float duration)
    {
        if (Parent != null)
        {
            throw new InvalidOperationException("A tween in a sequence is played by its sequence and cannot be replayed on its own.");
        }

        Duration = Math.Max(0f, duration);
        _elapsed = 0;
        _started = false;
        IsActive = true;
        IsComplete = false;
        CreatedFrame = Manager.CurrentFrame;
        Manager.Relist(this);
    }

    private float FinalProgress() => LoopType == LoopType.Yoyo && Loops > 0 && Loops % 2 == 0 ? 0f : 1f;

    private protected void Finish()
    {
        IsActive = false;
        IsComplete = true;
        _onComplete?.Invoke();
    }
}

/// <summary>
/// A tween of a value (a float, a 2D or a 3D vector) through a getter and a setter: either delegates of the
/// caller's, or static accessors of an owner object, which cost nothing to make again. It can be played again
/// with a new end (<see cref="Replay"/>) once it is over or killed, so a value that is tweened over and over,
/// such as a walking unit's steps, reuses one tween.
/// </summary>
public sealed class ValueTween<T> : Tween
    where T : struct
{
    private readonly object? _owner;
    private readonly Func<object, T>? _ownerGetter;
    private readonly Action<object, T>? _ownerSetter;
    private readonly Func<T>? _getter;
    private readonly Action<T>? _setter;
    private T _end;
    private T _start;
    private bool _hasFrom;

    static ValueTween()
    {
        if (typeof(T) != typeof(float) && typeof(T) != typeof(System.Numerics.Vector2) && typeof(T) != typeof(System.Numerics.Vector3))
        {
            throw new NotSupportedException($"Tweens move floats and 2D and 3D vectors, not {typeof(T).Name}.");
        }
    }

    internal ValueTween(TweenManager manager, Func<T> getter, Action<T> setter, T end, float duration)
        : base(manager, duration)
    {
        _getter = getter;
        _setter = setter;
        _end = end;
    }

    internal ValueTween(TweenManager manager, object owner, Func<object, T> getter, Action<object, T> setter, T end, float duration)
        : base(manager, duration)
    {
        _owner = owner;
        _ownerGetter = getter;
        _ownerSetter = setter;
        _end = end;
    }

    /// <summary>Starts from the given value instead of the current one, and shows it at once.</summary>
    public ValueTween<T> From(T start)
    {
        _start = start;
        _hasFrom = true;
        Set(start);
        return this;
    }

    /// <summary>
    /// Plays this tween again from the value's current one to a new end, as a tween made now would: it keeps
    /// its target, ease and callbacks. Only a standalone tween can be replayed.
    /// </summary>
    public ValueTween<T> Replay(T end, float duration)
    {
        _end = end;
        _hasFrom = false;
        Restart(duration);
        return this;
    }

    protected override void Begin()
    {
        if (!_hasFrom)
        {
            _start = Get();
        }
    }

    protected override void Show(float e) => Set(Lerp(_start, _end, e));

    private T Get() => _getter != null ? _getter() : _ownerGetter!(_owner!);

    private void Set(T value)
    {
        if (_setter != null)
        {
            _setter(value);
        }
        else
        {
            _ownerSetter!(_owner!, value);
        }
    }

    // The type tests are constants for each T, so each instantiation compiles to its own single line.
    private static T Lerp(T a, T b, float e)
    {
        if (typeof(T) == typeof(float))
        {
            var x = (float)(object)a;
            var y = (float)(object)b;
            return (T)(object)(x + ((y - x) * e));
        }

        if (typeof(T) == typeof(System.Numerics.Vector2))
        {
            var x = (System.Numerics.Vector2)(object)a;
            var y = (System.Numerics.Vector2)(object)b;
            return (T)(object)(x + ((y - x) * e));
        }

        var u = (System.Numerics.Vector3)(object)a;
        var v = (System.Numerics.Vector3)(object)b;
        return (T)(object)(u + ((v - u) * e));
    }
}

/// <summary>Does nothing for its length: a pause, or an empty slot in a sequence.</summary>
public sealed class IntervalTween : Tween
{
    internal IntervalTween(TweenManager manager, float duration)
        : base(manager, duration)
    {
    }

    protected override void Begin()
    {
    }

    protected override void Show(float easedProgress)
    {
    }
}
