using System;
using System.IO;

namespace StreetHoldout.Platform.Files;

/// <summary>The steps of a durable replacement, apart so a test can watch their order.</summary>
internal interface IDurableSteps
{
    void SyncFile(FileStream stream);

    void Rename(string from, string to);

    void SyncFolder(string folder);
}

/// <summary>
/// Replaces a file whole or not at all: the bytes go to a temporary file in the same folder, which is synced to
/// the disk and renamed over the old file, and then the folder itself is synced (where the OS allows it; Windows
/// has no folder sync), so that after a crash or a power loss the name holds either the old or the new bytes.
/// </summary>
public static class AtomicFile
{
    private sealed class RealSteps : IDurableSteps
    {
        public void SyncFile(FileStream stream) => stream.Flush(flushToDisk: true);

        public void Rename(string from, string to) => File.Move(from, to, overwrite: true);

        public void SyncFolder(string folder) => NativeFiles.SyncFolder(folder);
    }

    private static readonly IDurableSteps Real = new RealSteps();

    /// <summary>
    /// Replaces the file with the bytes. With <paramref name="ownerOnly"/> the file is readable and writable by the
    /// user alone (on Unix it is made so from the start, never readable by others even for a moment).
    /// </summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes, bool ownerOnly = false) => Write(path, bytes, Real, ownerOnly);

    /// <summary>Whether a folder sync works here (false on Windows, where it is skipped).</summary>
    public static bool CanSyncFolder(string folder) => NativeFiles.SyncFolder(folder);

    /// <summary>How old a temporary file of an earlier write must be before it counts as left by a killed process.</summary>
    internal static readonly TimeSpan LeftoverAge = TimeSpan.FromMinutes(10);

    /// <summary>
    /// A process killed between writing its temporary file and the rename leaves the file behind; nothing reads it,
    /// so the next write of the same name removes those old enough that no live writer can still own them.
    /// </summary>
    private static void RemoveLeftovers(string folder, string name)
    {
        try
        {
            var cutoff = File.GetLastWriteTimeUtc(Path.Join(folder, name)) - LeftoverAge;
            foreach (var leftover in Directory.EnumerateFiles(folder, "." + name + ".*.tmp"))
            {
                if (File.GetLastWriteTimeUtc(leftover) < cutoff)
                {
                    File.Delete(leftover);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Tidying is a courtesy; the write itself has succeeded.
        }
    }

    internal static void Write(string path, ReadOnlySpan<byte> bytes, IDurableSteps steps, bool ownerOnly = false)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(folder);
        var temp = Path.Join(folder, "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N") + ".tmp");
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (ownerOnly && !OperatingSystem.IsWindows())
            {
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            }

            using (var stream = new FileStream(temp, options))
            {
                stream.Write(bytes);
                steps.SyncFile(stream);
            }

            steps.Rename(temp, full);
            steps.SyncFolder(folder);
            RemoveLeftovers(folder, Path.GetFileName(full));
        }
        finally
        {
            if (File.Exists(temp))
            {
                File.Delete(temp);
            }
        }
    }
}
