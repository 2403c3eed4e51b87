/*
 * Puts a FIFO, a link to a device, a folder or an oversized file where the service expects one of
 * its own files, and checks that RegularFile, the host's start and the settings loader refuse it.
 * Make creates the obstacle. Returns runs the call under a ten-second limit, and Unblock releases
 * a reader stuck on a FIFO. Each test works in its own folder and deletes it in a finally block,
 * also when Make skips the test.
 */
using System.Diagnostics;
using System.IO;
using StreetHoldout.Service.Files;
using StreetHoldout.Service.Hosting;
using StreetHoldout.Service.Tests.Support;

namespace StreetHoldout.Service.Tests.Files;

/// <summary>
/// The service's own files read only as bounded regular files: a FIFO, a device, a folder or a huge file where
/// one belongs is refused at once, naming the file, instead of hanging or filling the start.
/// </summary>
public sealed class RegularFileTests
{
    /// <summary>
    /// The flag is what RequireRegularOrMissing should say. It looks at the kind of file and not
    /// its size, so the oversized file passes it but is still refused by the bounded read.
    /// </summary>
    [SkippableTheory]
    [InlineData("fifo", false)]
    [InlineData("/dev/zero", false)]
    [InlineData("folder", false)]
    [InlineData("too large", true)]
    public void Anything_but_a_small_regular_file_is_refused_at_once(string kind, bool regular)
    {
        var folder = TestService.NewFolder();
        try
        {
            var path = Path.Join(folder, "thing");
            Make(kind, path);
            var refused = Assert.Throws<RefusedFileException>(() => Returns(() => RegularFile.ReadIfExists(path, 1000), path));
            Assert.Equal(path, refused.FilePath);
            var check = Record.Exception(() => Returns(() => { RegularFile.RequireRegularOrMissing(path); return 0; }, path));
            Assert.Equal(regular, check == null);

            // A missing file is no refusal: the read returns null.
            Assert.Null(RegularFile.ReadIfExists(Path.Join(folder, "missing"), 1000));
            // The limit is inclusive: 1000 bytes are read under a limit of 1000, while the 1001
            // that Make writes are refused.
            File.WriteAllBytes(Path.Join(folder, "exact"), new byte[1000]);
            Assert.Equal(1000, RegularFile.ReadIfExists(Path.Join(folder, "exact"), 1000)!.Length);
            // The leading mark becomes a UTF-8 byte order mark on disk, which the text read must
            // drop while keeping the non-ASCII letter.
            File.WriteAllText(Path.Join(folder, "text"), "\uFEFF{\"a\":\"한\"}");
            Assert.Equal("{\"a\":\"한\"}", RegularFile.ReadTextIfExists(Path.Join(folder, "text"), 1000));
        }
        finally
        {
            TestService.DeleteFolder(folder);
        }
    }

    [SkippableTheory]
    [InlineData("signing.key", "fifo")]
    [InlineData("signing.key", "/dev/zero")]
    [InlineData("leaderboard.db", "fifo")]
    [InlineData("leaderboard.db-wal", "/dev/zero")]
    [InlineData("service.lock", "fifo")]
    [InlineData("service.lock", "folder")]
    public async Task The_service_refuses_to_start_on_a_data_file_that_is_no_regular_file(string file, string kind)
    {
        var folder = TestService.NewFolder();
        try
        {
            var path = Path.Join(folder, file);
            Make(kind, path);
            // Runs on the thread pool, because a start that blocks before its first await would
            // otherwise hold the test's thread and the time limit would never begin.
            var start = Task.Run(async () => await SharedLeaderboardHost.StartAsync(TestService.NewOptions(folder)));
            var refused = await Assert.ThrowsAsync<RefusedFileException>(() => Returns(start, path));
            Assert.Equal(path, refused.FilePath);
        }
        finally
        {
            TestService.DeleteFolder(folder);
        }
    }

    [SkippableFact]
    public void The_standalone_settings_file_is_read_bounded_too()
    {
        var folder = TestService.NewFolder();
        try
        {
            var path = Path.Join(folder, "service.appsettings.json");
            Make("fifo", path);
            Assert.Throws<RefusedFileException>(() => Returns(() => ServiceSettings.Load([], folder), path));
            // The FIFO has to go first: writing to it with no reader would block.
            File.Delete(path);
            File.WriteAllText(path, "{\"Service\":{\"AppKeys\":\"k1,k2\"}}");
            Assert.Equal(["k1", "k2"], ServiceSettings.ToOptions(ServiceSettings.Load([], folder)).AppKeys);
        }
        finally
        {
            TestService.DeleteFolder(folder);
        }
    }

    private static void Make(string kind, string path)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "FIFOs and /dev/zero are made on Linux only.");
        switch (kind)
        {
            case "fifo":
                using (var mkfifo = Process.Start("mkfifo", [path]))
                {
                    mkfifo.WaitForExit();
                    // A failed mkfifo must stop the test here, since a missing file is not refused
                    // and would mislead the later checks.
                    Assert.Equal(0, mkfifo.ExitCode);
                }

                break;
            case "folder":
                Directory.CreateDirectory(path);
                break;
            case "too large":
                File.WriteAllBytes(path, new byte[1001]);
                break;
            default:
                // Any other kind is taken as the link's target, so "/dev/zero" appears under the
                // tested path. A mistyped kind would also end up here, as a dangling link.
                File.CreateSymbolicLink(path, kind);
                break;
        }
    }

    /// <summary>A read that hangs on a FIFO fails the test instead of the run; writing to the FIFO then frees it.</summary>
    private static T Returns<T>(Func<T> read, string path)
    {
        var task = Task.Run(read);
        // WaitAny gives -1 on a timeout. Unblock returns true in every case and is in the
        // condition for its effect: it frees the reader before the test fails.
        if (Task.WaitAny([task], TimeSpan.FromSeconds(10)) < 0 && Unblock(path))
        {
            Assert.Fail($"Reading {path} did not come back within 10 s.");
        }

        // Rethrows the task's own exception; Result would wrap it in an AggregateException and
        // Assert.Throws would not match.
        return task.GetAwaiter().GetResult();
    }

    private static async Task<T> Returns<T>(Task<T> start, string path)
    {
        if (await Task.WhenAny(start, Task.Delay(TimeSpan.FromSeconds(10))) != start && Unblock(path))
        {
            Assert.Fail($"Starting with {path} did not come back within 10 s.");
        }

        return await start;
    }

    private static bool Unblock(string path)
    {
        try
        {
            // Opening the FIFO for writing lets a blocked open for reading finish, and closing it
            // gives the reader its end of file. An IOException is dropped so that the timeout
            // stays the reported failure.
            using var writer = new FileStream(path, FileMode.Open, FileAccess.Write);
        }
        catch (IOException)
        {
        }

        return true;
    }
}
