using System.Diagnostics;
using System.IO;
using System.Threading;

namespace StreetHoldout.Desktop.Tests;

/// <summary>
/// A display to open the real window on: the one the tests run under, or a private Xvfb server started for the
/// run. On a machine with neither, a developer's run skips the window tests; CI fails them instead.
/// </summary>
public sealed class VirtualScreen : IDisposable
{
    private Process? _xvfb;

    private VirtualScreen(string display, Process? xvfb)
    {
        Display = display;
        _xvfb = xvfb;
    }

    public string Display { get; }

    public static bool InCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>A display, or null with the reason when none can be had.</summary>
    public static VirtualScreen? Open(out string reason)
    {
        reason = string.Empty;
        if (!OperatingSystem.IsLinux())
        {
            reason = "the window test runs on Linux under Xvfb";
            return null;
        }

        var xvfbPath = FindOnPath("Xvfb");
        if (xvfbPath == null)
        {
            var existing = Environment.GetEnvironmentVariable("DISPLAY");
            if (!string.IsNullOrEmpty(existing))
            {
                return new VirtualScreen(existing, null);
            }

            reason = "neither a display nor Xvfb is available (apt-get install xvfb)";
            return null;
        }

        for (var n = 93; n < 140; n++)
        {
            if (InUse(n))
            {
                continue;
            }

            var start = new ProcessStartInfo(xvfbPath, $":{n} -screen 0 1280x720x24 -nolisten tcp")
            {
                UseShellExecute = false,
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            };
            var process = Process.Start(start)!;
            process.ErrorDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            process.BeginOutputReadLine();
            for (var i = 0; i < 100; i++)
            {
                if (File.Exists($"/tmp/.X11-unix/X{n}"))
                {
                    return new VirtualScreen($":{n}", process);
                }

                if (process.HasExited)
                {
                    break;
                }

                Thread.Sleep(50);
            }

            if (!process.HasExited)
            {
                process.Kill();
            }
        }

        reason = "Xvfb did not start";
        return null;
    }

    public void Dispose()
    {
        if (_xvfb is { HasExited: false })
        {
            // Killed, Xvfb cannot remove its lock and socket: they go here, or every run would use up a display.
            _xvfb.Kill();
            _xvfb.WaitForExit(5000);
            var n = Display.TrimStart(':');
            TryDelete($"/tmp/.X{n}-lock");
            TryDelete($"/tmp/.X11-unix/X{n}");
        }

        _xvfb?.Dispose();
        _xvfb = null;
    }

    /// <summary>
    /// Whether display n is taken: its lock names a running process. A lock left by a server that is gone is
    /// stale, and Xvfb takes such a display over by itself.
    /// </summary>
    private static bool InUse(int n)
    {
        var lockFile = $"/tmp/.X{n}-lock";
        if (!File.Exists(lockFile))
        {
            return File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists(lockFile);
        }

        try
        {
            return !int.TryParse(File.ReadAllText(lockFile).Trim(), out var pid) || Directory.Exists($"/proc/{pid}");
        }
        catch (IOException)
        {
            return true;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private static string? FindOnPath(string program)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator))
        {
            var path = Path.Join(dir, program);
            if (File.Exists(path))
            {
                return path;
            }
        }

        return null;
    }
}
