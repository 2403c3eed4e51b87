using System;
using System.Globalization;
using System.Runtime.InteropServices;
using StreetHoldout.Platform;

namespace StreetHoldout.Desktop.Adapters;

/// <summary>
/// How many threads Mesa's software renderer rasterises with. Left to itself it starts one per core and wakes
/// every one of them for each batch of drawing; a frame of this game is a few milliseconds of filling, so on a
/// machine with many cores most of the renderer's time goes on waking and waiting, not on pixels. Mesa reads the
/// count from its environment variable when the GL context is made, so it is set before the window opens. A
/// count already in the environment is kept; the setting 0 leaves Mesa's own choice. A hardware driver never
/// reads the variable.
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

        var count = settings.GetInt(SettingKey, DefaultCount);
        return count > 0 ? count : null;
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
