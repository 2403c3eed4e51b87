using System.Diagnostics;
using System.IO;
using System.Threading.Tasks;

namespace StreetHoldout.Platform.Tests.Support;

/// <summary>
/// Things that sit where a file is expected but are no file to read whole: a device behind a symlink, a FIFO, a
/// huge sparse file. Made on Linux only; elsewhere the tests that need them skip.
/// </summary>
public static class HostileFiles
{
    public static readonly string[] Kinds = ["/dev/zero", "/dev/urandom", "fifo", "sparse 10 GB"];

    /// <summary>Puts the kind of thing at the path; false where the machine cannot make it.</summary>
    public static bool Make(string kind, string path)
    {
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }

        switch (kind)
        {
            case "fifo":
                using (var mkfifo = Process.Start("mkfifo", [path]))
                {
                    mkfifo.WaitForExit();
                    return mkfifo.ExitCode == 0;
                }

            case "sparse 10 GB":
                using (var stream = new FileStream(path, FileMode.CreateNew))
                {
                    stream.SetLength(10L * 1024 * 1024 * 1024);
                }

                return true;
            default:
                File.CreateSymbolicLink(path, kind);
                return true;
        }
    }

    /// <summary>
    /// Runs a read that must come back: a read stuck on a FIFO fails the test instead of hanging the run, and the
    /// FIFO is then opened for writing so the stuck read ends.
    /// </summary>
    public static T Returns<T>(Func<T> read, string path, string what)
    {
        var task = Task.Run(read);
        if (task.Wait(TimeSpan.FromSeconds(10)))
        {
            return task.Result;
        }

        try
        {
            using var unblock = new FileStream(path, FileMode.Open, FileAccess.Write);
        }
        catch (IOException)
        {
        }

        Assert.Fail($"Reading {what} did not come back within 10 s.");
        return default!;
    }
}
