using System;
using System.Globalization;
using System.Runtime.InteropServices;
using StreetHoldout.Platform;
using StreetHoldout.Platform.Graphics.Drawing;

namespace StreetHoldout.Desktop.Adapters;

/// <summary>
/// How many threads Mesa's software renderer rasterises with. Left to itself it starts one per core and wakes
/// every one of them for each batch of drawing; a frame of this game at its own size (1280 × 720) is a few
/// milliseconds of filling, so on a machine with many cores most of the renderer's time goes on waking and
/// waiting, not on pixels. A larger window (scaled up, or the whole screen) fills several times the pixels and
/// needs the threads, so there Mesa keeps its own count: the count is read once, when the GL context is made, so
/// it is chosen from the window the game starts with, before it opens. A count already in the environment is
/// kept; the setting gives a count of its own (0 for Mesa's). A hardware driver never reads the variable.
/// </summary>
internal static class SoftwareRendererThreads
{
    public const string Variable = "LP_NUM_THREADS";
    public const string SettingKey = "Window:SoftwareRendererThreads";
    public const int DefaultCount = 3;

    /// <summary>The count to set, or null to leave the environment as it is.</summary>
    public static int? Choose(Settings settings, string? inEnvironment)
    {
        if (!string.IsNullOrEmpty(inEnvironment))
        {
            return null;
        }

        if (settings.Has(SettingKey))
        {
            var count = settings.GetInt(SettingKey, DefaultCount);
            return count > 0 ? count : null;
        }

        var (width, height) = DisplayModes.WindowSize(settings);
        var small = DisplayModes.Parse(settings) == WindowMode.Windowed && width * height <= ScreenView.Width * ScreenView.Height;
        return small ? DefaultCount : null;
    }

    public static void Apply(Settings settings, Log log)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        // The process's own environment: .NET's copy is read-only to native code, which reads the C library's.
        var count = Choose(settings, Environment.GetEnvironmentVariable(Variable));
        if (count is not { } n)
        {
            return;
        }

        if (setenv(Variable, n.ToString(CultureInfo.InvariantCulture), 0) != 0)
        {
            log.Warning($"The software renderer's thread count could not be set ({Marshal.GetLastPInvokeError()}).");
            return;
        }

        log.Debug($"Software renderer threads: {n}.");
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int setenv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);
}
