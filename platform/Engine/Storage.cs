using System;
using System.IO;

namespace StreetHoldout.Platform;

/// <summary>The program's private folder for its own files (records, the log).</summary>
public sealed class Storage
{
    public Storage(string persistentDataPath)
    {
        PersistentDataPath = persistentDataPath;
    }

    /// <summary>The folder, without a trailing separator.</summary>
    public string PersistentDataPath { get; }

    /// <summary>
    /// Joins a file name to the folder. Names such as "/playerInfo.dat" stay inside it: the leading
    /// separator is not taken as a root.
    /// </summary>
    public string PathOf(string fileName) => Path.Join(PersistentDataPath, fileName.TrimStart('/', '\\'));

    /// <summary>The per-user data location of the OS, for a program folder name such as "StreetHoldout".</summary>
    public static string DefaultFolder(string programFolder)
    {
        if (OperatingSystem.IsWindows())
        {
            return Path.Join(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), programFolder);
        }

        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS())
        {
            return Path.Join(home, "Library", "Application Support", programFolder);
        }

        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var dataHome = string.IsNullOrEmpty(xdg) || !Path.IsPathRooted(xdg) ? Path.Join(home, ".local", "share") : xdg;
        return Path.Join(dataHome, programFolder);
    }
}
