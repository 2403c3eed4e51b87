using System;
using System.Collections.Generic;

namespace StreetHoldout.Platform;

/// <summary>
/// A routine waits this many seconds of frame time before its next step when it yields one.
/// Yielding null waits for the next frame.
/// </summary>
public sealed class WaitSeconds
{
    public WaitSeconds(float seconds)
    {
        Seconds = seconds;
    }

    public float Seconds { get; }
}

/// <summary>A routine waits until the condition holds, checked once per frame.</summary>
public sealed class WaitUntil
{
    public WaitUntil(Func<bool> condition)
    {
        Condition = condition;
    }

    public Func<bool> Condition { get; }
}

/// <summary>A step-by-step procedure owned by a component; see <see cref="RoutineRunner"/>.</summary>
public sealed class Routine
{
    internal Routine(Component owner, IEnumerator<object?> steps, long startFrame)
    {
        Owner = owner;
        Steps = steps;
        StartFrame = startFrame;
    }

    public Component Owner { get; }

    internal IEnumerator<object?> Steps { get; }

    internal long StartFrame { get; }

    internal double WaitUntilTime { get; set; } = double.NegativeInfinity;

    internal Func<bool>? WaitCondition { get; set; }

    public bool IsRunning { get; internal set; } = true;
}

/// <summary>
/// Runs routines. A routine's first step runs at once when it is started; after that it advances one step in the
/// Routines phase of each later frame. It ends when its steps run out, when it is stopped, or when its owner's
/// object is deactivated or destroyed.
/// </summary>
public sealed class RoutineRunner
{
    private readonly World _world;
    private readonly List<Routine> _routines = new();

    internal RoutineRunner(World world)
    {
        _world = world;
    }

    public int Count => _routines.Count;

    internal Routine Start(Component owner, IEnumerator<object?> steps)
    {
        var routine = new Routine(owner, steps, _world.Time.FrameCount);
        if (!owner.GameObject.ActiveInHierarchy || owner.GameObject.IsDestroyed)
        {
            routine.IsRunning = false;
            return routine;
        }

        _routines.Add(routine);
        Advance(routine);
        return routine;
    }

    internal void Stop(Routine routine) => routine.IsRunning = false;

    internal void StopAll(Component owner)
    {
        foreach (var r in _routines)
        {
            if (r.Owner == owner)
            {
                r.IsRunning = false;
            }
        }
    }

    internal void EndRoutinesOf(GameObject obj)
    {
        foreach (var r in _routines)
        {
            if (r.Owner.GameObject == obj)
            {
                r.IsRunning = false;
            }
        }
    }

    internal void Step()
    {
        var frame = _world.Time.FrameCount;
        var count = _routines.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (!r.IsRunning || r.StartFrame == frame)
            {
                continue;
            }

            var owner = r.Owner.GameObject;
            if (!owner.ActiveInHierarchy || owner.IsDestroyed)
            {
                r.IsRunning = false;
                continue;
            }

            if (!_world.Runs(owner))
            {
                continue;
            }

            if (ClockOf(owner) < r.WaitUntilTime)
            {
                continue;
            }

            if (r.WaitCondition != null)
            {
                if (!r.WaitCondition())
                {
                    continue;
                }

                r.WaitCondition = null;
            }

            Advance(r);
        }

        _routines.RemoveAll(static r => !r.IsRunning);
    }

    /// <summary>Routines of the pause layer wait on the clock that runs while paused; all others on the play clock.</summary>
    private double ClockOf(GameObject owner) => owner.InPauseLayer ? _world.Time.UnpausedTime : _world.Time.Time;

    private void Advance(Routine r)
    {
        if (!r.Steps.MoveNext())
        {
            r.IsRunning = false;
            return;
        }

        switch (r.Steps.Current)
        {
            case WaitSeconds wait:
                r.WaitUntilTime = ClockOf(r.Owner.GameObject) + wait.Seconds;
                break;
            case WaitUntil until:
                r.WaitCondition = until.Condition;
                break;
        }
    }
}
