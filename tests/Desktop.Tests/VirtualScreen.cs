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
            // A display is taken while its lock names a live process; a socket or lock left by a killed server is
            // not (the new server replaces them), or a shared machine would run out of displays.
            if (LockHolder(n) is { } holder && IsAlive(holder))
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
                if (LockHolder(n) == process.Id && File.Exists($"/tmp/.X11-unix/X{n}"))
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
            _xvfb.Kill();
            _xvfb.WaitForExit(5000);
        }

        _xvfb?.Dispose();
        _xvfb = null;
    }

    /// <summary>The process ID written in a display's lock file, or null when there is none.</summary>
    private static int? LockHolder(int display)
    {
        try
        {
            var text = File.ReadAllText($"/tmp/.X{display}-lock").Trim();
            return int.TryParse(text, out var pid) ? pid : null;
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return 0;
        }
    }

    private static bool IsAlive(int pid)
    {
        if (pid <= 0)
        {
            return true;
        }

        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
        catch (InvalidOperationException)
        {
            return false;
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
