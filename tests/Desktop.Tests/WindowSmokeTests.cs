/*
 * Runs the built game as a separate process, lets it save a screenshot and close by itself, then
 * judges the exit code, the console output and the picture. VirtualScreen supplies the display and
 * FindProgram the path of the program, which the other tests that start the game use too. The
 * picture is not compared with a stored one: counting its colours is enough to tell a drawn scene
 * from a blank frame.
 */
using System.Diagnostics;
using System.IO;
using System.Linq;
using StbImageSharp;

namespace StreetHoldout.Desktop.Tests;

/// <summary>Starts the real program in a real window on a virtual screen and looks at what it shows.</summary>
public sealed class WindowSmokeTests
{
    [SkippableFact]
    public void The_window_opens_on_the_street_and_closes_cleanly()
    {
        using var screen = VirtualScreen.Open(out var reason);
        if (screen == null)
        {
            // In CI a missing display fails the test, so it cannot go unnoticed; elsewhere the
            // test is skipped.
            Assert.False(VirtualScreen.InCi, "CI must run the window test: " + reason);
            Skip.If(true, reason);
        }

        var work = Path.Join(Path.GetTempPath(), "street-holdout-smoke", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(work);
        var shot = Path.Join(work, "shot.png");
        var program = FindProgram();
        var start = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Path.GetDirectoryName(program)!,
        };
        // The exit time must stay later than the screenshot time, or the program would close
        // before the picture is saved.
        foreach (var arg in new[] { program, "--Smoke:ScreenshotAfter=5", "--Smoke:ScreenshotPath=" + shot, "--Smoke:ExitAfter=6.5", "--Storage:DataPath=" + Path.Join(work, "data") })
        {
            start.ArgumentList.Add(arg);
        }

        start.Environment["DISPLAY"] = screen!.Display;
        start.Environment["ALSOFT_DRIVERS"] = "null";
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        var exited = process.WaitForExit(120_000);
        if (!exited)
        {
            // Child processes could hold the output pipes open, and the two reads below would then
            // not finish.
            process.Kill(entireProcessTree: true);
        }

        var log = output.Result + errors.Result;
        Assert.True(exited, "The program did not close by itself within two minutes:\n" + log);
        Assert.True(process.ExitCode == 0, $"The program ended with code {process.ExitCode}:\n{log}");
        Assert.Contains("Window open", log, StringComparison.Ordinal);
        Assert.DoesNotContain("ERROR", log, StringComparison.Ordinal);
        Assert.True(File.Exists(shot), "No screenshot was saved:\n" + log);

        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        Assert.Equal(1280, image.Width);
        Assert.Equal(720, image.Height);
        var counts = new Dictionary<int, int>();
        for (var i = 0; i < image.Data.Length; i += 3)
        {
            // Packs the three bytes into one number to count by: red 18, green 52 and blue 86 give
            // 0x123456.
            var key = (image.Data[i] << 16) | (image.Data[i + 1] << 8) | image.Data[i + 2];
            counts[key] = counts.TryGetValue(key, out var c) ? c + 1 : 1;
        }

        var pixels = image.Width * image.Height;
        var top = counts.Values.Max();
        Assert.True(counts.Count >= 64, $"The frame shows only {counts.Count} colours; the scene is not drawn.");
        // Of 1280 x 720 = 921,600 pixels, one colour may cover at most 460,799. This catches a
        // nearly empty frame whose few details still bring 64 colours.
        Assert.True(top < pixels / 2, $"One colour covers {100 * top / pixels}% of the frame; the scene is not drawn.");
        try
        {
            Directory.Delete(work, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>The built program: beside the tests when it was copied there, else in the desktop project's output.</summary>
    internal static string FindProgram()
    {
        var here = AppContext.BaseDirectory;
        var beside = Path.Join(here, "StreetHoldout.dll");
        // Both files are needed: dotnet reads the runtimeconfig to start a program, and the DLL
        // alone may be there just as a reference of the tests.
        if (File.Exists(beside) && File.Exists(Path.Join(here, "StreetHoldout.runtimeconfig.json")))
        {
            return beside;
        }

        var configuration = new DirectoryInfo(here).Parent!.Parent!.Name;
        var dir = new DirectoryInfo(here);
        // Climbs to the folder that holds the solution file; past the root, dir becomes null and
        // the assertion below fails.
        while (dir != null && !File.Exists(Path.Join(dir.FullName, "StreetHoldout.slnx")))
        {
            dir = dir.Parent;
        }

        Assert.NotNull(dir);
        var program = Path.Join(dir!.FullName, "desktop", "bin", configuration, "net10.0", "StreetHoldout.dll");
        Assert.True(File.Exists(program), "The desktop program is not built: " + program);
        return program;
    }
}
