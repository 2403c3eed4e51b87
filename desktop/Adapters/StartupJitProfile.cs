using System;
using System.IO;
using System.Runtime;
using StreetHoldout.Platform;

namespace StreetHoldout.Desktop.Adapters;

/// <summary>
/// Keeps a list of the methods a start compiles in the data folder's cache, and from the second start on has the
/// runtime compile them ahead on other cores while the main thread is still reading settings and opening the
/// window (the runtime's multi-core start-up compilation). The list only says what to compile: a list from an
/// older build names methods that are no longer there and is skipped by the runtime, and a missing or unwritable
/// one only costs that start the speed-up.
/// </summary>
public static class StartupJitProfile
{
    public const string FileName = "startup.jitprofile";

    public static void Begin(string dataFolder, Log log)
    {
        var folder = Path.Join(dataFolder, ContentStart.CacheFolder);
        try
        {
            Directory.CreateDirectory(folder);
            ProfileOptimization.SetProfileRoot(folder);
            ProfileOptimization.StartProfile(FileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The start-up compilation list cannot be kept in {folder}: {e.Message}");
        }
    }

    /// <summary>
    /// Ends the list at the first frame: what is compiled ahead on the next start is what its first frame needs,
    /// not the whole of a session (which took memory and cores from the start it meant to speed up).
    /// </summary>
    public static void Stop() => ProfileOptimization.StartProfile(null);
}
