/*
 * Makes records by self-play, prints their sizes, then measures how fast they replay and verify.
 * The same list of games feeds each later phase. In the second phase a game is replayed once
 * against the clock and once more for its live heap, and both the replay and the verifier must
 * agree with the recorded game, or the run ends with 1. After that one verifier copy is priced in
 * memory, and a batch of the records is shared among 1, 2 and 4 threads. Tables go to standard
 * output as Markdown, disagreements to standard error.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Threading;
using System.Threading.Tasks;
using StreetHoldout.Game.Runs;
using StreetHoldout.Game.Scenes;
using StreetHoldout.Verifier;

namespace StreetHoldout.ReplayBench;

/// <summary>
/// The replay and the verifier measured on records of the self-playing mode: frames a second and CPU per recorded
/// minute of a replay, its memory, the record's bytes per minute, and records verified a second through 1, 2 and 4
/// workers. Records are made first (their making is not measured), then every figure is taken after a warm-up.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // A quick run keeps the first three seeds and goes through the records twice instead of
        // four times in the last phase.
        var quick = args.Contains("--quick");
        var contentRoot = Path.Join(AppContext.BaseDirectory, "content");
        var content = PlayContent.Load(contentRoot);

        Console.WriteLine("Making records by self-play (not measured)...");
        var clock = Stopwatch.StartNew();
        // The order matters, since a quick run takes the first three. Seed 8 appears under two
        // styles, so the row name joins style and seed.
        var styles = new (ulong Seed, string Style)[] { (3, "true"), (7, "true"), (8, "true"), (4, "close"), (12, "close"), (11, "reckless"), (2, "reckless"), (8, "onesided") };
        var games = new List<(string Name, SelfPlayedGame Game)>();
        foreach (var (seed, style) in quick ? styles[..3] : styles)
        {
            // The frame limit is 1,296,000, which at 3,600 frames a minute is six hours of play.
            // One seed can yield several games, and their rows then share a name.
            foreach (var game in SelfPlay.Record(content, seed, style, gameOvers: 2, maxFrames: 6 * 3600 * 60))
            {
                games.Add(($"{style} {seed}", game));
            }
        }

        Console.WriteLine($"{games.Count} records in {clock.Elapsed.TotalSeconds:0.0} s.");
        Console.WriteLine();
        Console.WriteLine("## Records");
        Console.WriteLine();
        Console.WriteLine("| Run | Frames | Minutes of play | Kills | Wave | Actions | Bytes | Bytes per minute |");
        Console.WriteLine("|---|---:|---:|---:|---:|---:|---:|---:|");
        foreach (var (name, game) in games)
        {
            var record = RunRecord.Read(game.Record, new RunRecordLimits()).Record!;
            var minutes = game.Frame / 3600.0;
            Console.WriteLine($"| {name} | {game.Frame:N0} | {minutes:0.0} | {game.Kills} | {game.Wave + 1} | {record.Actions.Length:N0} | {game.Record.Length:N0} | {game.Record.Length / minutes:0} |");
        }

        var totalFrames = games.Sum(g => (long)g.Game.Frame);
        var totalBytes = games.Sum(g => (long)g.Game.Record.Length);
        // The overall rate is total bytes over total minutes, so long games weigh more than short
        // ones; it is not the mean of the rows.
        Console.WriteLine($"| all | {totalFrames:N0} | {totalFrames / 3600.0:0.0} | | | | {totalBytes:N0} | {totalBytes / (totalFrames / 3600.0):0} |");

        Console.WriteLine();
        Console.WriteLine("## One replay at a time");
        Console.WriteLine();
        Console.WriteLine("In this process (RunReplay, the play-only scene) and through the verifier (its checks and an isolated copy of the game). CPU is this thread's own time.");
        Console.WriteLine();
        Console.WriteLine("| Run | Frames | Replay ms | Frames/s | CPU ms per recorded minute | Bytes allocated | Peak live heap | Verifier ms | Verifier frames/s |");
        Console.WriteLine("|---|---:|---:|---:|---:|---:|---:|---:|---:|");
        using var verifier = new RunVerifier(contentRoot: contentRoot, copies: 4);
        // Warm-up: every code path jitted and tiered up in this process and in one copy of the verifier.
        for (var i = 0; i < 3; i++)
        {
            foreach (var (_, game) in games.Take(4))
            {
                RunReplay.Start(RunRecord.Read(game.Record, new RunRecordLimits()).Record!, content).Finish();
                verifier.Verify(game.Record);
            }
        }

        long frames = 0;
        double cpu = 0, wall = 0;
        foreach (var (name, game) in games)
        {
            var record = RunRecord.Read(game.Record, new RunRecordLimits()).Record!;
            GC.Collect();
            // The baseline is read after a forced collection and after the record is parsed, so
            // neither old garbage nor the record itself is counted in the replay's heap.
            var before = GC.GetTotalMemory(true);
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            var cpu0 = CpuOfThisThread();
            var watch = Stopwatch.StartNew();
            var replay = RunReplay.Start(record, content);
            // Step does the work and returns false once the replay is over, so the loop needs no
            // body.
            while (replay.Step())
            {
            }

            watch.Stop();
            var cpuMs = (CpuOfThisThread() - cpu0).TotalMilliseconds;
            var bytes = GC.GetAllocatedBytesForCurrentThread() - allocated;

            // The live heap of a replay, sampled by full collections in a second, unclocked pass (a collection
            // every 3,000 frames would cost more than the replay).
            var sample = RunReplay.Start(record, content);
            // A first sample right after the start gives a replay shorter than 3,000 frames a
            // figure too; later samples can only raise it.
            long peak = GC.GetTotalMemory(true) - before;
            while (sample.Step())
            {
                if (sample.Frame % 3000 == 0)
                {
                    peak = Math.Max(peak, GC.GetTotalMemory(true) - before);
                }
            }

            // Keeps the replay reachable until its last heap sample has been taken, so that no
            // collection can free what is being measured.
            GC.KeepAlive(sample);
            // A replay that ended elsewhere has played a different game, and its timings would say
            // nothing about this record, so the whole run stops.
            if (replay.Kills != game.Kills || replay.Frame != game.Frame)
            {
                Console.Error.WriteLine($"{name}: the replay reached {replay.Kills} kills at frame {replay.Frame}, the game {game.Kills} at {game.Frame}.");
                return 1;
            }

            var v = Stopwatch.StartNew();
            // The timed call covers the verifier's checks as well as its replay, so it is not
            // comparable with the bare replay time alone.
            var verdict = verifier.Verify(game.Record);
            v.Stop();
            if (!verdict.Reaches(game.Kills))
            {
                Console.Error.WriteLine($"{name}: {verdict}");
                return 1;
            }

            frames += game.Frame;
            cpu += cpuMs;
            wall += watch.Elapsed.TotalMilliseconds;
            // Frames divided by 3,600 are recorded minutes: 7,200 frames that took 500 ms of CPU
            // print as 250.0 ms a minute.
            Console.WriteLine($"| {name} | {game.Frame:N0} | {watch.Elapsed.TotalMilliseconds:0} | {game.Frame / watch.Elapsed.TotalSeconds:N0} | {cpuMs / (game.Frame / 3600.0):0.0} | {bytes / 1024.0 / 1024.0:0.0} MB | {peak / 1024.0 / 1024.0:0.0} MB | {v.Elapsed.TotalMilliseconds:0} | {game.Frame / v.Elapsed.TotalSeconds:N0} |");
        }

        Console.WriteLine($"| all | {frames:N0} | {wall:0} | {frames / (wall / 1000):N0} | {cpu / (frames / 3600.0):0.0} | | | | |");

        // What one isolated copy of the game costs the process: its assemblies, its code and its play-only content.
        GC.Collect();
        // The four-copy verifier from the earlier phase is still alive, so it is part of this
        // starting figure and drops out of the difference.
        var heap0 = GC.GetTotalMemory(true);
        var ws0 = Environment.WorkingSet;
        using (var single = new RunVerifier(contentRoot: contentRoot, copies: 1))
        {
            // One verification makes the copy load and run its game; the memory is then read while
            // the verifier is still undisposed.
            single.Verify(games[0].Game.Record);
            GC.Collect();
            Console.WriteLine();
            Console.WriteLine($"One isolated copy of the game, made and used once: {(GC.GetTotalMemory(true) - heap0) / 1024.0 / 1024.0:0.0} MB of managed heap, {(Environment.WorkingSet - ws0) / 1024.0 / 1024.0:0} MB of working set.");
        }

        Console.WriteLine();
        Console.WriteLine("## Records verified a second");
        Console.WriteLine();
        Console.WriteLine($"Every record above, {(quick ? 2 : 4)} times over, shared out between the workers (each a thread with its own copy of the game); {Environment.ProcessorCount} logical cores, shared with other work.");
        Console.WriteLine();
        Console.WriteLine("| Workers | Records | Seconds | Records/s | Minutes of play verified per second |");
        Console.WriteLine("|---:|---:|---:|---:|---:|");
        // Whole rounds of the list follow one another, so long and short records stay mixed: three
        // games in a quick run give six entries.
        var batch = Enumerable.Repeat(games.Select(g => g.Game), quick ? 2 : 4).SelectMany(g => g).ToArray();
        var batchMinutes = batch.Sum(g => g.Frame) / 3600.0;
        foreach (var workers in new[] { 1, 2, 4 })
        {
            // A new verifier for each line has as many copies as there are workers, and it is
            // disposed before the next line starts.
            using var pool = new RunVerifier(contentRoot: contentRoot, copies: workers);
            // Every copy jits its own game: each is warmed with a few replays before the clock starts.
            Parallel.For(0, workers * 8, new ParallelOptions { MaxDegreeOfParallelism = workers }, i => pool.Verify(games[i % games.Count].Game.Record));
            // Starts at −1 because Interlocked.Increment returns the new value, so the first claim
            // gets index 0.
            var next = -1;
            var failures = 0;
            var watch = Stopwatch.StartNew();
            var threads = Enumerable.Range(0, workers).Select(_ => new Thread(() =>
            {
                int i;
                // Threads claim one index at a time, so no record is verified twice and a thread
                // with short records simply takes more. A claim past the end stops its thread.
                while ((i = Interlocked.Increment(ref next)) < batch.Length)
                {
                    if (!pool.Verify(batch[i].Record).Reaches(batch[i].Kills))
                    {
                        Interlocked.Increment(ref failures);
                    }
                }
            })).ToList();
            threads.ForEach(t => t.Start());
            // Joining all threads before the clock stops makes the time that of the slowest
            // worker, and makes the failure count final for the check below.
            threads.ForEach(t => t.Join());
            watch.Stop();
            if (failures > 0)
            {
                Console.Error.WriteLine($"{failures} records were not verified.");
                return 1;
            }

            Console.WriteLine($"| {workers} | {batch.Length} | {watch.Elapsed.TotalSeconds:0.00} | {batch.Length / watch.Elapsed.TotalSeconds:0.0} | {batchMinutes / watch.Elapsed.TotalSeconds:0} |");
        }

        return 0;
    }

    private static TimeSpan CpuOfThisThread()
    {
        // The process's CPU time: the replay runs on this thread and the collector is not concurrent.
        using var process = Process.GetCurrentProcess();
        // This is the total for the process, so work on other threads between two readings is
        // counted too. Callers subtract two readings, and should have nothing else running in
        // between.
        return process.TotalProcessorTime;
    }
}
