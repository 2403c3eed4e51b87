using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using StreetHoldout.Bench;

// The frame-loop benchmark: time and bytes allocated per frame for worlds of 100, 1000 and 5000 units, after a
// warm-up, first with the units alone, then with routines, triggers, particles and a UI click every frame.
// "--check" makes the exit code 1 when any steady frame allocated; "--trace" names each frame that did;
// "--units 300,3000" picks the sizes. Then the real play scene plays itself for 3,600 frames ("--play-only"
// runs only that).
var check = Array.IndexOf(args, "--check") >= 0;
var playOnly = Array.IndexOf(args, "--play-only") >= 0;
var trace = Array.IndexOf(args, "--trace") >= 0;
var sizes = new List<int> { 100, 1000, 5000 };
var unitsAt = Array.IndexOf(args, "--units");
if (unitsAt >= 0 && unitsAt + 1 < args.Length)
{
    sizes.Clear();
    foreach (var part in args[unitsAt + 1].Split(','))
    {
        sizes.Add(int.Parse(part, CultureInfo.InvariantCulture));
    }
}

Console.WriteLine($"Street Holdout frame loop: {Environment.ProcessorCount} logical cores, .NET {Environment.Version}" +
                  (IsDebugBuild() ? ", DEBUG BUILD: run with -c Release for real figures" : string.Empty));
Console.WriteLine();
Console.WriteLine("Units: two components with a little per-frame work each, a sprite renderer, an animator on a looping");
Console.WriteLine("4-frame clip (sprite and rotation tracks, an end event per loop) and an endless yoyo scale tween.");
Console.WriteLine("Busy: the same, plus a routine per unit, a hit trigger per unit at every blink, a particle emitter on");
Console.WriteLine("every tenth unit, and a press and release over one of twenty HUD buttons every frame.");
Console.WriteLine();
Console.WriteLine("| World | Units | Components | Frames | Mean ms/frame | Median ms/frame | p99 ms/frame | Bytes/frame | Bytes in run | Gen0 GCs |");
Console.WriteLine("|-------|------:|-----------:|-------:|--------------:|----------------:|-------------:|------------:|-------------:|---------:|");

var allocated = false;
foreach (var busy in playOnly ? Array.Empty<bool>() : new[] { false, true })
{
    foreach (var units in sizes)
    {
        var r = Measure(units, busy, trace);
        allocated |= r.Bytes > 0;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"| {(busy ? "busy" : "units"),-5} | {units,5} | {r.Components,10} | {r.Frames,6} | {r.MeanMs,13:0.000} | {r.MedianMs,15:0.000} | {r.P99Ms,12:0.000} | {r.Bytes / (double)r.Frames,11:0.##} | {r.Bytes,12} | {r.Gen0,8} |"));
    }
}

Console.WriteLine();
Console.WriteLine($"Busy worlds heard {Clicks.Total} button clicks.");
Console.WriteLine();
Console.WriteLine("Play: the real play scene playing itself for 3,600 frames, with the frame's draw list built after each step.");
Console.WriteLine("Steady frames are frames of play that made, started and logged nothing; the others built a wave's or a");
Console.WriteLine("citizen's objects from templates, wrote a log line, or showed a screen between waves.");
Console.WriteLine();
Console.WriteLine("| World | Components | Frames | Mean ms/frame | Median ms/frame | p99 ms/frame | Bytes/frame (all) | Steady frames | Bytes/steady frame | Steady frames that allocated | Bytes: building | Bytes: screens | Bytes: logging | Gen0 GCs |");
Console.WriteLine("|-------|-----------:|-------:|--------------:|----------------:|-------------:|------------------:|--------------:|-------------------:|-----------------------------:|----------------:|---------------:|---------------:|---------:|");
var play = PlayBench.Run(trace);
allocated |= play.SteadyBytes > 0;
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"| play  | {play.Components,10} | {PlayBench.Frames,6} | {play.MeanMs,13:0.000} | {play.MedianMs,15:0.000} | {play.P99Ms,12:0.000} | {play.Bytes / (double)PlayBench.Frames,17:0.##} | {play.SteadyFrames,13} | {play.SteadyBytes / (double)Math.Max(1, play.SteadyFrames),18:0.##} | {play.AllocatingSteadyFrames,28} | {play.BuildingBytes,15} | {play.ScreenBytes,14} | {play.LoggedBytes,14} | {play.Gen0,8} |"));
Console.WriteLine();
Console.WriteLine(allocated ? "Some steady frames allocated." : "No steady frame allocated.");
return check && allocated ? 1 : 0;

static Result Measure(int units, bool busy, bool trace)
{
    var host = BenchScene.Build(units, busy, out var buttons);
    var frame = 0;
    void Step()
    {
        if (buttons.Count > 0)
        {
            var at = buttons[frame % buttons.Count];
            host.PointerDown(at);
            host.PointerUp(at);
        }

        frame++;
        host.Step();
    }

    // Warm-up: every path runs and every list reaches its size; and a full second of wall time, so that tiered
    // compilation has moved the frame loop to its final code. (Its instrumented middle tier allocates a few KB
    // now and then on this thread, which is the runtime's and not the engine's.)
    var warm = Stopwatch.StartNew();
    for (var i = 0; i < 600 || warm.Elapsed.TotalSeconds < 1.0; i++)
    {
        Step();
    }

    // About two seconds of measuring whatever the size; never fewer than 300 frames.
    var frames = Math.Max(300, 600_000 / Math.Max(1, units));
    var times = new double[frames];
    var clock = new Stopwatch();
    GC.Collect();
    GC.WaitForPendingFinalizers();
    GC.Collect();

    // A few frames after the collection: the thread's allocation count moves by a few dozen bytes once after a
    // collection, which would otherwise show up as a fraction of a byte per frame.
    for (var i = 0; i < 60; i++)
    {
        clock.Restart();
        Step();
        times[i] = clock.Elapsed.TotalMilliseconds;
    }

    var gen0 = GC.CollectionCount(0);
    var before = GC.GetAllocatedBytesForCurrentThread();
    for (var i = 0; i < frames; i++)
    {
        var frameStart = trace ? GC.GetAllocatedBytesForCurrentThread() : 0;
        clock.Restart();
        Step();
        times[i] = clock.Elapsed.TotalMilliseconds;
        if (trace && GC.GetAllocatedBytesForCurrentThread() - frameStart is var frameBytes and > 0)
        {
            Console.WriteLine($"  {(busy ? "busy" : "units")} {units}: frame {i} of the run allocated {frameBytes} bytes");
        }
    }

    var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
    var collections = GC.CollectionCount(0) - gen0;
    var sorted = (double[])times.Clone();
    Array.Sort(sorted);
    var sum = 0.0;
    foreach (var t in times)
    {
        sum += t;
    }

    return new Result(
        host.World.ComponentCount,
        frames,
        sum / frames,
        sorted[frames / 2],
        sorted[Math.Min(frames - 1, (int)(frames * 0.99))],
        bytes,
        collections);
}

static bool IsDebugBuild()
{
#if DEBUG
    return true;
#else
    return false;
#endif
}

internal readonly record struct Result(int Components, int Frames, double MeanMs, double MedianMs, double P99Ms, long Bytes, int Gen0);
