using System.Globalization;
using System.IO;
using StreetHoldout.Platform.Files;

namespace StreetHoldout.Game.Runs;

/// <summary>
/// With the setting "Debug:RunRecords" (a folder), every game over's run record is also written there as
/// "run-&lt;kills&gt;-&lt;frame&gt;.shrr", so that a run played in the window can be replayed and compared by hand or by a test.
/// </summary>
public static class RunArchive
{
    public const string Setting = "Debug:RunRecords";

    public static void Keep(World world, byte[]? record, int kills, int frame)
    {
        if (record == null || world.Settings.GetString(Setting) is not { Length: > 0 } folder)
        {
            return;
        }

        var path = Path.Join(folder, "run-" + kills.ToString(CultureInfo.InvariantCulture) + "-" + frame.ToString(CultureInfo.InvariantCulture) + ".shrr");
        try
        {
            Directory.CreateDirectory(folder);
            AtomicFile.Write(path, record);
            world.Log.Info($"Run record of {kills} kills written to {path}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            world.Log.Warning($"The run record cannot be written to {path}: {e.Message}");
        }
    }
}
