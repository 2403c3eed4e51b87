using System.Diagnostics;
using System.IO;
using System.Linq;
using StreetHoldout.Game.Runs;
using StreetHoldout.Verifier;

namespace StreetHoldout.Desktop.Tests;

/// <summary>
/// Runs recorded in the real window, with its art, sound, renderer and input, replay headless in the verifier's
/// play-only scene to exactly what the window showed.
/// </summary>
public sealed class WindowReplayTests
{
    [SkippableFact]
    public void Games_windows_played_by_themselves_from_two_seeds_replay_headless_to_the_same_kills_waves_and_frames()
    {
        using var screen = VirtualScreen.Open(out var reason);
        if (screen == null)
        {
            Assert.False(VirtualScreen.InCi, "CI must run the window test: " + reason);
            Skip.If(true, reason);
        }

        var work = Path.Join(Path.GetTempPath(), "street-holdout-window-runs", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(work);
        var program = WindowSmokeTests.FindProgram();

        // Two seeds, each in a window of its own. A window that loses the focus pauses its game, so each gets a
        // screen of its own and they play at once; where both screens are one display (no Xvfb), one after the
        // other. The self-playing mode that never turns loses within a minute of play: a game over, a continue
        // after a video, a second game over, then a new game (a run of its own) and its game over.
        using var otherScreen = VirtualScreen.Open(out _);
        var together = otherScreen != null && otherScreen.Display != screen!.Display;
        var windows = new List<WindowRun>();
        try
        {
            foreach (var (seed, display) in new[] { (8, screen!.Display), (13, together ? otherScreen!.Display : screen.Display) })
            {
                windows.Add(WindowRun.Start(program, display, work, seed));
                if (!together)
                {
                    WaitFor(windows);
                }
            }

            WaitFor(windows);
        }
        finally
        {
            // Records are written whole (a temporary file, then a rename), so a window can go at any moment.
            foreach (var window in windows)
            {
                window.Dispose();
            }
        }

        using var verifier = new RunVerifier(contentRoot: Path.Join(Path.GetDirectoryName(program)!, "content"), copies: 2);
        var limits = new RunRecordLimits();
        foreach (var window in windows)
        {
            var files = window.Records();
            Assert.True(files.Length >= 3, $"Seed {window.Seed}: only {files.Length} game overs were recorded:\n" + string.Join("\n", window.Lines));
            var records = files.Select(f => RunRecord.Read(File.ReadAllBytes(f), limits).Record!).ToList();
            Assert.True(records.Select(r => r.Seed).Distinct().Count() >= 2, $"Seed {window.Seed}: the window played one run only.");
            var gameOvers = window.Lines.Where(l => l.Contains("Game over in wave", StringComparison.Ordinal)).ToList();
            foreach (var record in records)
            {
                var verdict = verifier.Verify(record.ToBytes());
                Assert.True(verdict.Kind == RunVerdictKind.Replayed && verdict.GameOver, $"Seed {window.Seed}: {verdict}");
                Assert.Equal((record.Kills, record.Wave, record.EndFrame), (verdict.Kills, verdict.Wave, verdict.Frames));
                Assert.Contains(gameOvers, l => l.EndsWith($"Game over in wave {record.Wave + 1} with {record.Kills} kills.", StringComparison.Ordinal));
            }
        }

        try
        {
            Directory.Delete(work, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static void WaitFor(List<WindowRun> windows)
    {
        var clock = Stopwatch.StartNew();
        while (windows.Any(w => !w.Done) && clock.Elapsed < TimeSpan.FromMinutes(3))
        {
            System.Threading.Thread.Sleep(200);
        }
    }

    /// <summary>The game in a window of its own, playing by itself from one seed and writing each game over's run record.</summary>
    private sealed class WindowRun : IDisposable
    {
        private readonly Process _process;
        private readonly string _runs;
        private readonly System.Collections.Concurrent.ConcurrentQueue<string> _lines = new();

        private WindowRun(Process process, string runs, int seed)
        {
            _process = process;
            _runs = runs;
            Seed = seed;
        }

        public int Seed { get; }

        public IEnumerable<string> Lines => _lines;

        public bool Done => _process.HasExited || Records().Length >= 3;

        public static WindowRun Start(string program, string display, string work, int seed)
        {
            var runs = Path.Join(work, "runs-" + seed);
            var start = new ProcessStartInfo("dotnet")
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                WorkingDirectory = Path.GetDirectoryName(program)!,
            };
            foreach (var arg in new[]
            {
                program, "--Debug:Autoplay=onesided", "--Game:Seed=" + seed, "--Debug:Uncapped=true", "--Debug:RunRecords=" + runs,
                "--Ads:VideoSeconds=0.5", "--Ads:LoadSeconds=0.2", "--Storage:DataPath=" + Path.Join(work, "data-" + seed),
            })
            {
                start.ArgumentList.Add(arg);
            }

            start.Environment["DISPLAY"] = display;
            start.Environment["ALSOFT_DRIVERS"] = "null";
            var run = new WindowRun(Process.Start(start)!, runs, seed);
            run._process.OutputDataReceived += (_, e) => run.Keep(e.Data);
            run._process.ErrorDataReceived += (_, e) => run.Keep(e.Data);
            run._process.BeginOutputReadLine();
            run._process.BeginErrorReadLine();
            return run;
        }

        public string[] Records() => Directory.Exists(_runs) ? Directory.GetFiles(_runs, "*.shrr") : [];

        public void Dispose()
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
            }

            _process.WaitForExit();
            _process.Dispose();
        }

        private void Keep(string? line)
        {
            if (line != null)
            {
                _lines.Enqueue(line);
            }
        }
    }
}
