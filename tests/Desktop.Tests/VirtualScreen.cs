using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Net.Sockets;
using System.Runtime.InteropServices;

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

            // With -displayfd, Xvfb writes the display's number to its output once it takes connections. Two
            // servers started on one number at the same time (other test runs on the same machine) cannot both
            // bind it: the loser exits without writing, so a socket seen on disk is never taken for ours.
            var start = new ProcessStartInfo(xvfbPath)
            {
                UseShellExecute = false,
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            };
            foreach (var arg in new[] { $":{n}", "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" })
            {
                start.ArgumentList.Add(arg);
            }

            var process = Process.Start(start)!;
            process.ErrorDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            var ready = process.StandardOutput.ReadLineAsync();
            if (ready.Wait(TimeSpan.FromSeconds(30)) && ready.Result?.Trim() == n.ToString(CultureInfo.InvariantCulture))
            {
                return new VirtualScreen($":{n}", process);
            }

            if (!process.HasExited)
            {
                process.Kill();
                process.WaitForExit(5000);
            }

            process.Dispose();
        }

        reason = "Xvfb did not start";
        return null;
    }

    public void Dispose()
    {
        if (_xvfb is { HasExited: false })
        {
            // Asked to stop, Xvfb removes its socket itself. Killed, it cannot: the socket is removed here then, or
            // every such run would use up a display.
            _ = kill(_xvfb.Id, SigTerm);
            if (!_xvfb.WaitForExit(10_000))
            {
                _xvfb.Kill();
                _xvfb.WaitForExit(5000);
                TryDelete($"/tmp/.X11-unix/X{Display.TrimStart(':')}");
            }
        }

        _xvfb?.Dispose();
        _xvfb = null;
    }

    /// <summary>
    /// Whether display n looks taken: its lock names a running process, or its socket answers (a server started
    /// with -displayfd keeps no lock). A lock or socket left by a server that is gone is stale, and Xvfb takes such
    /// a display over by itself. Only a first look: the start itself decides.
    /// </summary>
    private static bool InUse(int n)
    {
        var lockFile = $"/tmp/.X{n}-lock";
        try
        {
            if (File.Exists(lockFile) && (!int.TryParse(File.ReadAllText(lockFile).Trim(), out var pid) || Directory.Exists($"/proc/{pid}")))
            {
                return true;
            }
        }
        catch (IOException)
        {
            return true;
        }

        var socket = $"/tmp/.X11-unix/X{n}";
        if (!File.Exists(socket))
        {
            return false;
        }

        try
        {
            using var probe = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            probe.Connect(new UnixDomainSocketEndPoint(socket));
            return true;
        }
        catch (SocketException)
        {
            return false;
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

    private const int SigTerm = 15;

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}
