/*
 * Provokes the ways a start can fail and checks what the player and the log get to see. The tests
 * go from the inside out: SettingsLoader and FontCache must throw exceptions that name the file,
 * StartupFailure.Explain must turn an exception into one sentence and an exit code, and
 * DesktopApp.Run must put these together. The last test starts the built program as a process of
 * its own, because its console output and exit code can only be seen from outside. Files go into a
 * folder made for each test and deleted after it.
 */
using System.Collections;
using System.Diagnostics;
using System.IO;
using System.Threading.Tasks;
using StreetHoldout.Desktop.Adapters;

namespace StreetHoldout.Desktop.Tests;

/// <summary>Start-up with a settings file that is no readable file, or without any display.</summary>
public sealed class StartupFaultTests : IDisposable
{
    private readonly string _folder = Path.Join(Path.GetTempPath(), "street-holdout-startup", Guid.NewGuid().ToString("N"));

    public StartupFaultTests()
    {
        Directory.CreateDirectory(_folder);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Each kind fails a plain read differently: a folder cannot be opened as a file, opening a
    /// FIFO waits for a writer, and /dev/zero never reaches an end.
    /// </summary>
    [Theory]
    [InlineData("folder")]
    [InlineData("fifo")]
    [InlineData("/dev/zero")]
    public void A_settings_file_that_is_no_readable_file_stops_with_its_name_at_once(string kind)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var file = Path.Join(_folder, "appsettings.json");
        switch (kind)
        {
            case "folder":
                Directory.CreateDirectory(file);
                break;
            case "fifo":
                // Waits for mkfifo to finish, so that the FIFO exists before the loader looks for
                // it.
                Process.Start("mkfifo", [file]).WaitForExit();
                break;
            default:
                // Here the kind is itself the path the link points to.
                File.CreateSymbolicLink(file, kind);
                break;
        }

        // Goes through FaultOf because a loader that tried to read the FIFO would hang the test
        // run instead of failing.
        var fault = FaultOf(() => SettingsLoader.Load([], _folder, new Hashtable()), file);

        var e = Assert.IsType<SettingsFileException>(fault);
        Assert.Contains(file, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_settings_file_that_cannot_be_used_stops_the_start_with_a_sentence_and_the_trace_in_the_log_file()
    {
        Directory.CreateDirectory(Path.Join(_folder, "appsettings.json"));
        var data = Path.Join(_folder, "data");

        // The settings cannot be loaded, yet the data path from the command line must still decide
        // where the log goes.
        var code = DesktopApp.Run(["--Storage:DataPath=" + data], _folder, new Hashtable());

        Assert.Equal(StartupFailure.SettingsExitCode, code);
        var log = File.ReadAllText(Path.Join(data, "street-holdout.log"));
        Assert.Contains($"ERROR The settings file {Path.Join(_folder, "appsettings.json")} cannot be read (it is a folder, not a file); put back the appsettings.json that came with the game.", log, StringComparison.Ordinal);
        // .NET starts each frame of a stack trace this way, so finding it shows that the trace was
        // logged, not just the sentence.
        Assert.Contains("   at ", log, StringComparison.Ordinal);
    }

    /// <summary>
    /// The first value picks the exception built in the test below, the second is the exact
    /// sentence expected for it; a new row needs its own case there, or it falls into the default
    /// one.
    /// </summary>
    public static TheoryData<string, string> Failures => new()
    {
        { "missing font", "The game file /game/content/fonts/Mplus1-Bold.otf is missing; reinstall the game to get it back." },
        { "bad data", "The game data file /game/content/data/gameplay.json cannot be used (gameplay.json: waves[0].zombieCount: 2147483647 is above the most allowed 500); put back the file that came with the game, or fix the entry named." },
        { "no window", "No window could be opened (Failed to create graphics device); start the game from a desktop session with a working display (on Linux, DISPLAY or WAYLAND_DISPLAY must name a running display server)." },
        { "other", "Street Holdout stopped because of an unexpected fault (NullReferenceException: boom); the details are in /data/street-holdout.log." },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Each_way_the_start_can_fail_has_one_plain_sentence(string what, string sentence)
    {
        // The graphics message ends in "!" here but not in the expected sentence, so Explain has
        // to trim it before putting it in brackets.
        Exception e = what switch
        {
            "missing font" => new StreetHoldout.Platform.Files.FileRefusedException("/game/content/fonts/Mplus1-Bold.otf", "it does not exist", missing: true),
            "bad data" => new StreetHoldout.Game.Content.GameConfigException("gameplay.json: waves[0].zombieCount: 2147483647 is above the most allowed 500") { FilePath = "/game/content/data/gameplay.json" },
            "no window" => new Microsoft.Xna.Framework.Graphics.NoSuitableGraphicsDeviceException("Failed to create graphics device!"),
            _ => new NullReferenceException("boom"),
        };

        // Of the four sentences, only the one for an unexpected fault names this log path.
        var (text, code) = StartupFailure.Explain(e, "/data/street-holdout.log");

        Assert.Equal(sentence, text);
        Assert.NotEqual(0, code);
    }

    [Fact]
    public void A_missing_font_file_is_named()
    {
        var fonts = Path.Join(_folder, "fonts");
        Directory.CreateDirectory(fonts);
        var shipped = Path.Join(AppContext.BaseDirectory, "content", "fonts");
        // With only the ExtraBold file copied, the Korean font's file is absent and must be the
        // one the exception names.
        File.Copy(Path.Join(shipped, "Mplus1-ExtraBold.otf"), Path.Join(fonts, "Mplus1-ExtraBold.otf"));

        var e = Assert.Throws<StreetHoldout.Platform.Files.FileRefusedException>(() => new StreetHoldout.Desktop.Rendering.FontCache(fonts, new StreetHoldout.Platform.Log()));

        Assert.True(e.Missing);
        Assert.Equal(Path.Join(fonts, new StreetHoldout.Game.Content.GameFonts().Korean.FileName), e.FilePath);
    }

    [SkippableFact]
    public void Without_a_display_the_game_says_so_in_one_sentence_and_keeps_the_trace_for_the_log()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the missing display is an X11 one");
        var data = Path.Join(_folder, "data");
        var start = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var arg in new[] { WindowSmokeTests.FindProgram(), "--Storage:DataPath=" + data })
        {
            start.ArgumentList.Add(arg);
        }

        // Names an X display that no server is expected to have; forcing SDL to x11 keeps it from
        // opening a window through Wayland instead.
        start.Environment["DISPLAY"] = ":4711";
        start.Environment["SDL_VIDEODRIVER"] = "x11";
        start.Environment["ALSOFT_DRIVERS"] = "null";
        using var process = Process.Start(start)!;
        // Both streams are read while the program runs, since a full pipe would block it and it
        // would never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(60_000), "the game did not stop without a display");
        var console = output.Result + errors.Result;

        Assert.NotEqual(0, process.ExitCode);
        Assert.NotEqual(134, process.ExitCode);
        // The trace belongs in the log only: the console must not show it, while the log read
        // below must.
        Assert.DoesNotContain("   at ", console, StringComparison.Ordinal);
        Assert.Contains("No window could be opened", console, StringComparison.Ordinal);
        var log = File.ReadAllText(Path.Join(data, "street-holdout.log"));
        Assert.Contains("No window could be opened", log, StringComparison.Ordinal);
        Assert.Contains("   at ", log, StringComparison.Ordinal);
    }

    /// <summary>What the action threw; a read stuck on a FIFO fails the test, and the FIFO is then unblocked.</summary>
    private static Exception? FaultOf(Action action, string path)
    {
        var task = Task.Run(action);
        // Waits on the handle because Task.Wait would throw the action's own exception here; this
        // only tells whether it finished in time.
        if (!((IAsyncResult)task).AsyncWaitHandle.WaitOne(TimeSpan.FromSeconds(10)))
        {
            // Opening the write end releases a reader stuck on the FIFO, and closing it at once
            // gives that reader the end of the file, so its thread does not stay blocked.
            using (new FileStream(path, FileMode.Open, FileAccess.Write))
            {
            }

            Assert.Fail($"Reading {path} did not come back within 10 s.");
        }

        // The task wraps what was thrown in an AggregateException, so the inner one is returned;
        // it is null when nothing was thrown, which fails the caller's type check.
        return task.Exception?.InnerException;
    }
}
