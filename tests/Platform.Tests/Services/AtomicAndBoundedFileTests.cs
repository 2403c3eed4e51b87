/*
 * Tests the two file helpers on real files in a temporary folder that each test makes in the
 * constructor and deletes in Dispose. AtomicFile.Write is checked for the order of its disk steps,
 * through an IDurableSteps that records them, and for which leftover temporary files it deletes.
 * BoundedFile is checked for its size limit, its strict UTF-8 decoding and the status it gives for
 * paths that are missing or are not plain files.
 */
using System.IO;
using System.Text;
using StreetHoldout.Platform.Files;

namespace StreetHoldout.Platform.Tests.Services;

/// <summary>The engine's file helpers: bounded whole-file reads, and durable replacement.</summary>
public sealed class AtomicAndBoundedFileTests : IDisposable
{
    /// <summary>
    /// A new GUID for each test instance keeps tests that run side by side out of each other's
    /// files.
    /// </summary>
    private readonly string _folder = Path.Join(Path.GetTempPath(), "street-holdout-files", Guid.NewGuid().ToString("N"));

    public AtomicAndBoundedFileTests()
    {
        Directory.CreateDirectory(_folder);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string FilePath => Path.Join(_folder, "data.bin");

    /// <summary>
    /// Does the real flush and rename, so the result on disk can be checked too, but only notes the
    /// folder sync. A step is logged after it has succeeded, so one that throws leaves no entry.
    /// </summary>
    private sealed class WatchedSteps : IDurableSteps
    {
        public List<string> Done { get; } = new();

        public void SyncFile(FileStream stream)
        {
            stream.Flush(flushToDisk: true);
            // Only the first character is kept, as the rest of the temporary name can vary. A dot
            // shows that the temporary file was synced; data.bin itself would give "d".
            Done.Add("sync file " + Path.GetFileName(stream.Name)[..1]);
        }

        public void Rename(string from, string to)
        {
            File.Move(from, to, overwrite: true);
            Done.Add("rename to " + Path.GetFileName(to));
        }

        public void SyncFolder(string folder) => Done.Add("sync folder " + folder);
    }

    [Fact]
    public void A_replacement_syncs_the_new_bytes_then_renames_then_syncs_the_folder()
    {
        File.WriteAllText(FilePath, "old");
        var steps = new WatchedSteps();

        AtomicFile.Write(FilePath, "new"u8, steps);

        // The order is what makes the write durable: renaming before the bytes are on disk could
        // leave the name on an incomplete file after a crash, and the folder sync makes the rename
        // itself last.
        Assert.Equal(["sync file .", "rename to data.bin", "sync folder " + _folder], steps.Done);
        Assert.Equal("new", File.ReadAllText(FilePath));
        Assert.Equal([FilePath], Directory.GetFiles(_folder));
    }

    [Fact]
    public void A_write_removes_the_old_leftovers_of_killed_writes_and_keeps_a_fresh_one_another_writer_may_own()
    {
        var old = Path.Join(_folder, ".data.bin.1111.tmp");
        var fresh = Path.Join(_folder, ".data.bin.2222.tmp");
        var otherName = Path.Join(_folder, ".other.bin.3333.tmp");
        File.WriteAllBytes(old, [1]);
        File.WriteAllBytes(fresh, [2]);
        File.WriteAllBytes(otherName, [3]);
        // One minute past the age limit. Age alone is not enough for deletion: the leftover of
        // other.bin is just as old, but belongs to another target and must stay.
        var longAgo = DateTime.UtcNow - AtomicFile.LeftoverAge - TimeSpan.FromMinutes(1);
        File.SetLastWriteTimeUtc(old, longAgo);
        File.SetLastWriteTimeUtc(otherName, longAgo);

        AtomicFile.Write(FilePath, [9]);

        Assert.False(File.Exists(old));
        Assert.True(File.Exists(fresh));
        Assert.True(File.Exists(otherName));
    }

    [Fact]
    public void The_folder_sync_runs_where_the_system_has_one()
    {
        Assert.Equal(!OperatingSystem.IsWindows(), AtomicFile.CanSyncFolder(_folder));
    }

    /// <summary>
    /// The limit is inclusive: 10 bytes under a limit of 10 are read, 11 are refused.
    /// </summary>
    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(10, 10, true)]
    [InlineData(11, 10, false)]
    [InlineData(5000, 4096, false)]
    [InlineData(100_000, 100_000, true)]
    public void A_file_reads_whole_up_to_its_limit_and_is_refused_past_it(int size, int limit, bool read)
    {
        // A fixed seed gives the same bytes on each run, so a failure can be repeated.
        var random = new GameRandom(7);
        var bytes = new byte[size];
        for (var i = 0; i < size; i++)
        {
            bytes[i] = (byte)random.Range(0, 256);
        }

        File.WriteAllBytes(FilePath, bytes);

        var result = BoundedFile.TryRead(FilePath, limit);

        Assert.Equal(read ? FileReadStatus.Ok : FileReadStatus.Refused, result.Status);
        if (read)
        {
            Assert.Equal(bytes, result.Bytes);
        }
        else
        {
            Assert.Contains($"{limit} bytes allowed", result.Error, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Text_is_read_as_utf_8_and_anything_else_is_refused_with_the_file_name()
    {
        // The three leading bytes are the UTF-8 byte order mark, which must not show up in the
        // text.
        File.WriteAllBytes(FilePath, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("좀비 ゾンビ")]);
        Assert.Equal("좀비 ゾンビ", BoundedFile.ReadAllText(FilePath, 100));

        // 0xFF occurs nowhere in valid UTF-8, so the read must fail rather than put in a
        // replacement character.
        File.WriteAllBytes(FilePath, [0x41, 0xFF, 0x42]);
        var e = Assert.Throws<FileRefusedException>(() => BoundedFile.ReadAllText(FilePath, 100));
        Assert.Contains(FilePath, e.Message, StringComparison.Ordinal);
        // Tells a file that is there but refused from one that is absent.
        Assert.False(e.Missing);
    }

    [Theory]
    [InlineData("missing", FileReadStatus.Missing)]
    [InlineData("in a missing folder", FileReadStatus.Missing)]
    [InlineData("a folder", FileReadStatus.Refused)]
    [InlineData("a link to a file", FileReadStatus.Ok)]
    [InlineData("a dangling link", FileReadStatus.Missing)]
    public void Only_a_regular_file_or_a_link_to_one_reads(string what, FileReadStatus status)
    {
        // The two missing cases need no setup: nothing is created at either path, and a missing
        // parent folder counts as a missing file, not as an error.
        var path = what == "in a missing folder" ? Path.Join(_folder, "nowhere", "data.bin") : FilePath;
        switch (what)
        {
            case "a folder":
                Directory.CreateDirectory(path);
                break;
            case "a link to a file":
                File.WriteAllText(Path.Join(_folder, "target"), "x");
                File.CreateSymbolicLink(path, Path.Join(_folder, "target"));
                break;
            case "a dangling link":
                File.CreateSymbolicLink(path, Path.Join(_folder, "gone"));
                break;
        }

        Assert.Equal(status, BoundedFile.TryRead(path, 100).Status);
    }
}
