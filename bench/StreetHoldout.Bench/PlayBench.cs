using System;
using System.Diagnostics;
using System.IO;
using System.Numerics;
using StreetHoldout.Game.Content;
using StreetHoldout.Game.Core;
using StreetHoldout.Game.Scenes;
using StreetHoldout.Platform;
using StreetHoldout.Platform.Graphics;
using StreetHoldout.Platform.Graphics.Drawing;
using StreetHoldout.Platform.Hosting;

namespace StreetHoldout.Bench;

/// <summary>
/// The real play scene, playing itself ("Debug:Autoplay"), stepped headless at the fixed 1/60 s with the
/// frame's draw list built after every step as the window would. A steady frame is a frame of play (the wave
/// is being fought) that built nothing and logged nothing: waves that arrive and citizens that walk in are built
/// from their templates and set up in their first frame, a logged line is text, and the screens between waves
/// (the offer, the game over, the transition) set their texts; those are measured apart. Everything of steady
/// play (walking, shots, hits, deaths, blood, floating texts, tweens, the HUD) must allocate nothing.
/// </summary>
internal static class PlayBench
{
    public const int Frames = 3600;

    public static PlayResult Run(bool trace)
    {
        var folder = Path.Join(Path.GetTempPath(), "street-holdout-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var settings = new Settings();
            settings.Set("Debug:Autoplay", "true");
            settings.Set("Ads:GameIdOther", "1234567");
            var host = new HeadlessHost(new WorldOptions { Seed = 7, Storage = new Storage(folder), Settings = settings });
            GameApp.Install(host.World, GameContent.Build(Path.Join(AppContext.BaseDirectory, "content")));
            host.World.Scenes.LoadScene(GameApp.PlayScene);
            var builder = new DrawListBuilder(new FixedWidthText());
            var heard = new System.Collections.Generic.List<string>();
            var lines = new CountingSink();
            host.World.Log.AddSink(lines);
            void Step()
            {
                host.Step();
                builder.Build(host.World);
                if (trace)
                {
                    heard.Clear();
                    foreach (var e in host.Audio.Events)
                    {
                        heard.Add(e.Clip);
                    }
                }

                // The headless sound output keeps a record of every sound for tests; the window's plays them.
                host.Audio.Clear();
            }

            // Six minutes of play first (a second or two here): lists reach the sizes of the largest waves and the
            // tiered compiler settles; then the measured minute. A fixed count of frames, never a wall-clock time,
            // so that every run measures the same minute of the same game.
            for (var i = 0; i < 6 * Frames; i++)
            {
                Step();
            }

            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            for (var i = 0; i < 60; i++)
            {
                Step();
            }

            var times = new double[Frames];
            var clock = new Stopwatch();
            long steadyBytes = 0, buildingBytes = 0, screenBytes = 0, loggedBytes = 0, allBytes = 0;
            int steadyFrames = 0, allocatingSteadyFrames = 0;
            var gen0 = GC.CollectionCount(0);
            for (var i = 0; i < Frames; i++)
            {
                var made = host.World.ComponentsMade + host.World.ComponentsStarted;
                var logged = lines.Count;
                var playing = GamePlay._instance?.currentGameState == GamePlay.GameState.PLAYING;
                var before = GC.GetAllocatedBytesForCurrentThread();
                clock.Restart();
                Step();
                times[i] = clock.Elapsed.TotalMilliseconds;
                var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                allBytes += bytes;
                if (host.World.ComponentsMade + host.World.ComponentsStarted != made)
                {
                    buildingBytes += bytes;
                    continue;
                }

                if (!playing || GamePlay._instance?.currentGameState != GamePlay.GameState.PLAYING)
                {
                    screenBytes += bytes;
                    continue;
                }

                if (lines.Count != logged)
                {
                    loggedBytes += bytes;
                    continue;
                }

                steadyFrames++;
                steadyBytes += bytes;
                if (bytes > 0)
                {
                    allocatingSteadyFrames++;
                    if (trace)
                    {
                        Console.WriteLine($"  play: steady frame {i} allocated {bytes} bytes (sounds: {string.Join(", ", heard)}; units: {GamePlay._instance?.units.Count})");
                    }
                }
            }

            Array.Sort(times);
            var sum = 0.0;
            foreach (var t in times)
            {
                sum += t;
            }

            return new PlayResult(
                host.World.ComponentCount,
                sum / Frames,
                times[Frames / 2],
                times[(int)(Frames * 0.99)],
                allBytes,
                steadyFrames,
                steadyBytes,
                allocatingSteadyFrames,
                buildingBytes,
                screenBytes,
                loggedBytes,
                GC.CollectionCount(0) - gen0);
        }
        finally
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private sealed class CountingSink : ILogSink
    {
        public int Count { get; private set; }

        public void Write(LogLevel level, string message) => Count++;
    }

    /// <summary>Text sizes without fonts: the draw list only needs them to place text.</summary>
    private sealed class FixedWidthText : ITextMeasurer
    {
        public bool TryMeasure(Font? font, float fontSize, string text, out Vector2 size)
        {
            size = new Vector2(text.Length * fontSize * 0.5f, fontSize);
            return true;
        }
    }
}

internal readonly record struct PlayResult(
    int Components,
    double MeanMs,
    double MedianMs,
    double P99Ms,
    long Bytes,
    int SteadyFrames,
    long SteadyBytes,
    int AllocatingSteadyFrames,
    long BuildingBytes,
    long ScreenBytes,
    long LoggedBytes,
    int Gen0);
