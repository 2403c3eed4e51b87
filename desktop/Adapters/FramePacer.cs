using System;
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Threading;

namespace StreetHoldout.Desktop.Adapters;

/// <summary>
/// Paces the window at a fixed step: before each tick it sleeps until the next step is due (the last fifth of a
/// millisecond it yields: a sleep wakes within a few tens of microseconds late, and every yield is a system call), then says how many fixed steps to run, at most a tenth of a second's
/// worth after a stall. MonoGame's own fixed time step busy-waits on the clock between frames, which on a
/// machine without a GPU takes a core from the software renderer; this one sleeps. Uncapped, it never waits and
/// runs one step per tick, so the cost of a frame can be measured directly.
/// </summary>
public sealed class FramePacer
{
    private const double MaxCatchUpSeconds = 0.1;

    private readonly double _step;
    private readonly bool _uncapped;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _due;

    public FramePacer(double stepSeconds, bool uncapped)
    {
        _step = stepSeconds;
        _uncapped = uncapped;
    }

    /// <summary>Waits until a step is due and returns how many steps to run now (at least one).</summary>
    public int WaitForSteps()
    {
        if (_uncapped)
        {
            return 1;
        }

        var now = _clock.Elapsed.TotalSeconds;
        var ahead = _due - now;
        while (ahead > 0)
        {
            if (ahead > 0.0004)
            {
                SleepFor(ahead - 0.0002);
            }
            else
            {
                Thread.Yield();
            }

            now = _clock.Elapsed.TotalSeconds;
            ahead = _due - now;
        }

        if (now - _due > MaxCatchUpSeconds)
        {
            // A stall (a dragged window, a debugger): drop the lost time instead of racing to catch up.
            _due = now - _step;
        }

        var steps = 0;
        while (_due <= now && steps < (int)(MaxCatchUpSeconds / _step))
        {
            _due += _step;
            steps++;
        }

        return Math.Max(1, steps);
    }

    /// <summary>
    /// Sleeps for about the given time. <see cref="Thread.Sleep(TimeSpan)"/> counts whole milliseconds (the rest is
    /// cut off, and under one millisecond it only yields), which left up to a millisecond of yielding every frame;
    /// on Linux the C library's sleep takes nanoseconds.
    /// </summary>
    private static void SleepFor(double seconds)
    {
        if (OperatingSystem.IsLinux())
        {
            var whole = (long)seconds;
            var time = new TimeSpec { Seconds = whole, Nanoseconds = (long)((seconds - whole) * 1e9) };
            nanosleep(ref time, IntPtr.Zero);
            return;
        }

        Thread.Sleep(TimeSpan.FromSeconds(seconds));
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc")]
    private static extern int nanosleep(ref TimeSpec request, IntPtr remaining);
}
