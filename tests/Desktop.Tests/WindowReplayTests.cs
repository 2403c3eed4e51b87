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
    public void Games_the_window_played_by_itself_replay_headless_to_the_same_kills_waves_and_frames()
    {
        using var screen = VirtualScreen.Open(out var reason);
        if (screen == null)
        {
            Assert.False(VirtualScreen.InCi, "CI must run the window test: " + reason);
            Skip.If(true, reason);
        }

        var work = Path.Join(Path.GetTempPath(), "street-holdout-window-runs", Guid.NewGuid().ToString("N"));
        var runs = Path.Join(work, "runs");
        Directory.CreateDirectory(work);
        var program = WindowSmokeTests.FindProgram();
        var start = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Path.GetDirectoryName(program)!,
        };
        // The self-playing mode that never turns loses within a minute of play: a game over, a continue after a
        // video, a second game over, then a new game (a run of its own) and its game over.
        foreach (var arg in new[]
        {
            program, "--Debug:Autoplay=onesided", "--Game:Seed=8", "--Debug:Uncapped=true", "--Debug:RunRecords=" + runs,
            "--Ads:VideoSeconds=0.5", "--Ads:LoadSeconds=0.2", "--Storage:DataPath=" + Path.Join(work, "data"),
        })
        {
            start.ArgumentList.Add(arg);
        }

        start.Environment["DISPLAY"] = screen!.Display;
        start.Environment["ALSOFT_DRIVERS"] = "null";
        var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
        using (var process = Process.Start(start)!)
        {
            process.OutputDataReceived += (_, e) => Keep(e.Data);
            process.ErrorDataReceived += (_, e) => Keep(e.Data);
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            var clock = Stopwatch.StartNew();
            while (Records(runs).Length < 3 && !process.HasExited && clock.Elapsed < TimeSpan.FromMinutes(3))
            {
                System.Threading.Thread.Sleep(200);
            }

            // Records are written whole (a temporary file, then a rename), so the window can go at any moment.
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit();
            }
        }

        var files = Records(runs);
        Assert.True(files.Length >= 3, $"Only {files.Length} game overs were recorded:\n" + string.Join("\n", lines));
        var limits = new RunRecordLimits();
        var records = files.Select(f => RunRecord.Read(File.ReadAllBytes(f), limits).Record!).ToList();
        Assert.True(records.Select(r => r.Seed).Distinct().Count() >= 2, "The window played one run only.");
        var gameOvers = lines.Where(l => l.Contains("Game over in wave", StringComparison.Ordinal)).ToList();
        using var verifier = new RunVerifier(contentRoot: Path.Join(Path.GetDirectoryName(program)!, "content"), copies: 2);
        foreach (var record in records)
        {
            var verdict = verifier.Verify(record.ToBytes());
            Assert.True(verdict.Kind == RunVerdictKind.Replayed && verdict.GameOver, verdict.ToString());
            Assert.Equal((record.Kills, record.Wave, record.EndFrame), (verdict.Kills, verdict.Wave, verdict.Frames));
            Assert.Contains(gameOvers, l => l.EndsWith($"Game over in wave {record.Wave + 1} with {record.Kills} kills.", StringComparison.Ordinal));
        }

        try
        {
            Directory.Delete(work, recursive: true);
        }
        catch (IOException)
        {
        }

        void Keep(string? line)
        {
            if (line != null)
            {
                lines.Enqueue(line);
            }
        }
    }

    private static string[] Records(string folder) =>
        Directory.Exists(folder) ? Directory.GetFiles(folder, "*.shrr") : [];
}
