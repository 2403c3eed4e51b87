using System;
using System.Collections.Generic;

namespace StreetHoldout.Platform.Tweening;

/// <summary>
/// Tweens and callbacks placed on one timeline. <see cref="Append"/> places a tween at the current end;
/// <see cref="Join"/> at the place of the last placed tween (appended, joined or inserted; intervals and
/// callbacks do not count); <see cref="Insert"/> at a given time.
/// A placed tween's own delay shifts it further, and that shifted start is the place the next Join uses, so a
/// chain of joined tweens with delays starts each one its delay after the previous one. The sequence completes
/// when its last tween has ended. Tweens in a sequence belong to it: they do not run on their own.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<Entry> _entries = new();
    private readonly List<Callback> _callbacks = new();
    private float _lastPlacedStart;
    private bool _sorted;

    internal Sequence(TweenManager manager)
        : base(manager, 0f)
    {
    }

    public int Count => _entries.Count;

    public Sequence Append(Tween tween) => Place(Duration, tween);

    public Sequence Join(Tween tween) => Place(_lastPlacedStart, tween);

    public Sequence Insert(float time, Tween tween) => Place(time, tween);

    public Sequence AppendInterval(float seconds)
    {
        Duration += Math.Max(0f, seconds);
        return this;
    }

    /// <summary>Moves everything placed so far later by the interval.</summary>
    public Sequence PrependInterval(float seconds)
    {
        var s = Math.Max(0f, seconds);
        for (var i = 0; i < _entries.Count; i++)
        {
            _entries[i] = _entries[i] with { Position = _entries[i].Position + s };
        }

        for (var i = 0; i < _callbacks.Count; i++)
        {
            _callbacks[i] = _callbacks[i] with { Time = _callbacks[i].Time + s };
        }

        _lastPlacedStart += s;
        Duration += s;
        return this;
    }

    public Sequence AppendCallback(Action callback) => InsertCallback(Duration, callback);

    public Sequence InsertCallback(float time, Action callback)
    {
        _callbacks.Add(new Callback(time, callback));
        _sorted = false;
        Duration = Math.Max(Duration, time);
        return this;
    }

    protected override void Begin()
    {
    }

    protected override void Show(float easedProgress)
    {
    }

    internal override bool GoTo(double time)
    {
        if (!IsActive)
        {
            return false;
        }

        SetElapsed(time);
        if (time < Delay)
        {
            return true;
        }

        MarkStarted();
        if (!_sorted)
        {
            _sorted = true;
            SortByTime();
        }

        var local = time - Delay;
        var ci = 0;
        for (var i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];

            // Callbacks due before this entry's start (its place plus its own delay, the order the entries are
            // sorted in) run first, keeping the timeline's order.
            ci = RunCallbacks(ci, Math.Min(local, (double)e.Position + e.Tween.Delay));
            if (!IsActive)
            {
                return false;
            }

            if (local < e.Position || !e.Tween.IsActive)
            {
                continue;
            }

            if (e.Tween.TargetGone)
            {
                e.Tween.Kill();
                continue;
            }

            e.Tween.GoTo(local - e.Position);
            if (!IsActive)
            {
                return false;
            }
        }

        RunCallbacks(ci, local);
        if (!IsActive)
        {
            return false;
        }

        if (local >= Duration)
        {
            Finish();
            return false;
        }

        return true;
    }

    /// <summary>
    /// Completing a sequence plays its whole timeline out at once: every placed tween reaches its end and runs its
    /// callbacks, and every inserted callback runs, in timeline order, before the sequence's own.
    /// </summary>
    internal override void CompleteNow()
    {
        GoTo(Delay + (double)(float.IsFinite(Duration) ? Duration : FiniteEnd()));
        if (IsActive)
        {
            Finish();
        }
    }

    /// <summary>The end of the timeline leaving out endless loops, which have none.</summary>
    private float FiniteEnd()
    {
        var end = 0f;
        for (var i = 0; i < _entries.Count; i++)
        {
            var length = _entries[i].Tween.TotalLength;
            if (float.IsFinite(length))
            {
                end = Math.Max(end, _entries[i].Position + length);
            }
        }

        for (var i = 0; i < _callbacks.Count; i++)
        {
            end = Math.Max(end, _callbacks[i].Time);
        }

        return end;
    }

    private Sequence Place(float position, Tween tween)
    {
        if (tween.Parent != null || tween == this)
        {
            throw new InvalidOperationException("A tween can belong to one sequence only.");
        }

        tween.Parent = this;
        Manager.Adopt(tween);
        var start = position + tween.Delay;
        _entries.Add(new Entry(position, tween));
        _lastPlacedStart = start;
        _sorted = false;
        Duration = Math.Max(Duration, position + tween.TotalLength);
        return this;
    }

    private int RunCallbacks(int from, double upTo)
    {
        var i = from;
        while (i < _callbacks.Count && _callbacks[i].Time <= upTo)
        {
            var cb = _callbacks[i];
            i++;
            if (!cb.Done)
            {
                _callbacks[i - 1] = cb with { Done = true };
                cb.Action();
                if (!IsActive)
                {
                    break;
                }
            }
        }

        return i;
    }

    private void SortByTime()
    {
        // Stable: equal starts keep the order in which they were placed.
        for (var i = 1; i < _entries.Count; i++)
        {
            var item = _entries[i];
            var j = i - 1;
            while (j >= 0 && _entries[j].Position + _entries[j].Tween.Delay > item.Position + item.Tween.Delay)
            {
                _entries[j + 1] = _entries[j];
                j--;
            }

            _entries[j + 1] = item;
        }

        for (var i = 1; i < _callbacks.Count; i++)
        {
            var item = _callbacks[i];
            var j = i - 1;
            while (j >= 0 && _callbacks[j].Time > item.Time)
            {
                _callbacks[j + 1] = _callbacks[j];
                j--;
            }

            _callbacks[j + 1] = item;
        }
    }

    private readonly record struct Entry(float Position, Tween Tween);

    private readonly record struct Callback(float Time, Action Action, bool Done = false);
}
