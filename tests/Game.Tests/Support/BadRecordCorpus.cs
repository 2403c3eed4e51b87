using System.Buffers.Binary;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Text;
using System.Threading.Tasks;
using StreetHoldout.Platform.Files;
using StreetHoldout.Platform.Services.Records;
using Record = StreetHoldout.Platform.Services.Records.Record;

namespace StreetHoldout.Game.Tests.Support;

/// <summary>
/// Bad (and a few good but unusual) one-record files made from a good record: every cut-short copy, a flipped
/// bit in every byte, broken layouts with a checksum that matches, noise, other formats, and things that are no
/// file to read whole (devices, a FIFO, a huge sparse file, a folder, links). Each case says what a reader must
/// still get from it: the record, when it holds one that this version can read.
/// </summary>
public static class BadRecordCorpus
{
    public sealed record Case(string Name, byte[]? Bytes, string? Special, bool HoldsRecord);

    public static List<Case> For(Record good)
    {
        var bytes = RecordFile.Encode(good);
        var cases = new List<Case>();
        for (var length = 0; length < bytes.Length; length++)
        {
            cases.Add(new Case($"cut to {length} bytes", bytes[..length], null, false));
        }

        for (var i = 0; i < bytes.Length; i++)
        {
            var flipped = (byte[])bytes.Clone();
            flipped[i] ^= (byte)(1 << (i % 8));
            cases.Add(new Case($"bit {i % 8} of byte {i} flipped", flipped, null, false));
        }

        var typeName = Encoding.UTF8.GetBytes(good.TypeName);
        var fieldsAt = 5 + 1 + 1 + typeName.Length;
        cases.AddRange(
        [
            new("empty", [], null, false),
            new("only the mark", "SHREC"u8.ToArray(), null, false),
            new("version 0", With(bytes, 5, 0, reseal: true), null, false),
            new("a newer version that still reads", With(bytes, 5, RecordFile.CurrentVersion + 1, reseal: true), null, true),
            new("a newer version with another layout", Resealed([.. bytes[..6], 0xFF, 0xFF, 0xFF, 0xFF, 0x0F, 0, 0, 0, 0]), null, false),
            new("the first version", FirstVersion(good), null, true),
            new("another record type", RecordFile.Encode(new Record("Other+Data").Set("x", 1)), null, false),
            new("a field count of -1", Resealed(Patch(bytes, fieldsAt, [0xFF, 0xFF, 0xFF, 0xFF])), null, false),
            new("a field count of a million", Resealed(Patch(bytes, fieldsAt, [0x40, 0x42, 0x0F, 0x00])), null, false),
            new("a type name of 2 GB", Resealed([.. bytes[..6], 0xFF, 0xFF, 0xFF, 0xFF, 0x07, .. bytes[7..]]), null, false),
            new("a type name of endless length bytes", Resealed([.. bytes[..6], .. Enumerable.Repeat((byte)0x80, 40), 0, 0, 0, 0]), null, false),
            new("trailing bytes under a good checksum", Resealed([.. bytes[..^4], 1, 2, 3, 0, 0, 0, 0]), null, false),
            new("the checksum alone changed", With(bytes, bytes.Length - 1, (byte)(bytes[^1] ^ 0x80), reseal: false), null, false),
            new("64 KB of zeros and one more byte", new byte[RecordFile.MaxFileBytes + 1], null, false),
            new("the good record padded past the limit", [.. bytes, .. new byte[RecordFile.MaxFileBytes]], null, false),
            new("JSON instead", Encoding.UTF8.GetBytes("{\"lastHighScore\": 99, \"name\": \"x\"}"), null, false),
            new("UTF-16 text", Encoding.Unicode.GetBytes("SHREC lastHighScore 99"), null, false),
            new("a .NET binary serializer stream", [0x00, 0x01, 0x00, 0x00, 0x00, 0xFF, 0xFF, 0xFF, 0xFF, 0x01, 0x00, 0x00, 0x00, 0x0C, 0x02], null, false),
            new("all 0xFF", Enumerable.Repeat((byte)0xFF, 64).ToArray(), null, false),
            new("the record twice", [.. bytes, .. bytes], null, false),
            new("a folder", null, "folder", false),
            new("a link to /dev/zero", null, "/dev/zero", false),
            new("a link to /dev/urandom", null, "/dev/urandom", false),
            new("a link to /dev/null", null, "/dev/null", false),
            new("a FIFO", null, "fifo", false),
            new("a sparse file of 10 GB", null, "sparse", false),
            new("a dangling link", null, "dangling", false),
            new("a link to a good copy", bytes, "link", true),
        ]);
        var random = new GameRandom(12);
        for (var n = 0; n < 12; n++)
        {
            var noise = new byte[random.Range(1, 300)];
            for (var i = 0; i < noise.Length; i++)
            {
                noise[i] = (byte)random.Range(0, 256);
            }

            if (n % 2 == 0)
            {
                bytes.AsSpan(0, Math.Min(8, noise.Length)).CopyTo(noise);
            }

            cases.Add(new Case($"noise {n}", noise, null, false));
        }

        return cases;
    }

    /// <summary>Puts the case at the path; false where this machine cannot make it (the case is then skipped).</summary>
    public static bool Place(Case c, string path)
    {
        var folder = Path.GetDirectoryName(path)!;
        switch (c.Special)
        {
            case null:
                File.WriteAllBytes(path, c.Bytes!);
                return true;
            case "folder":
                Directory.CreateDirectory(path);
                return true;
            case "link":
                File.WriteAllBytes(Path.Join(folder, "good-copy"), c.Bytes!);
                File.CreateSymbolicLink(path, Path.Join(folder, "good-copy"));
                return true;
            case "dangling":
                File.CreateSymbolicLink(path, Path.Join(folder, "nothing-here"));
                return true;
        }

        if (!OperatingSystem.IsLinux())
        {
            return false;
        }

        switch (c.Special)
        {
            case "fifo":
                using (var mkfifo = Process.Start("mkfifo", [path]))
                {
                    mkfifo.WaitForExit();
                }

                return true;
            case "sparse":
                using (var stream = new FileStream(path, FileMode.CreateNew))
                {
                    stream.SetLength(10L * 1024 * 1024 * 1024);
                }

                return true;
            default:
                File.CreateSymbolicLink(path, c.Special!);
                return true;
        }
    }

    /// <summary>
    /// Runs the steps and fails the test if they throw or do not come back within 10 s (a read stuck on a FIFO
    /// is then unblocked, so the run goes on).
    /// </summary>
    public static void Within10Seconds(Action steps, string fifo)
    {
        var task = Task.Run(steps);
        if (!((IAsyncResult)task).AsyncWaitHandle.WaitOne(TimeSpan.FromSeconds(10)))
        {
            try
            {
                using var unblock = new FileStream(fifo, FileMode.Open, FileAccess.Write);
            }
            catch (IOException)
            {
            }

            Assert.Fail("hung: the steps did not come back within 10 s");
        }

        if (task.Exception != null)
        {
            Assert.Fail("crashed: " + task.Exception.InnerException);
        }
    }

    /// <summary>Whether some file in the folder holds these bytes (at the old name or moved aside).</summary>
    public static bool FolderHolds(string folder, byte[] bytes)
    {
        foreach (var file in Directory.GetFiles(folder))
        {
            var read = BoundedFile.TryRead(file, bytes.Length);
            if (read.Status == FileReadStatus.Ok && read.Bytes!.AsSpan().SequenceEqual(bytes))
            {
                return true;
            }
        }

        return false;
    }

    private static byte[] FirstVersion(Record good)
    {
        var v2 = RecordFile.Encode(good);
        var v1 = v2[..^4];
        v1[5] = 1;
        return v1;
    }

    private static byte[] With(byte[] bytes, int index, int value, bool reseal)
    {
        var copy = (byte[])bytes.Clone();
        copy[index] = (byte)value;
        return reseal ? Resealed(copy) : copy;
    }

    private static byte[] Patch(byte[] bytes, int index, byte[] value)
    {
        var copy = (byte[])bytes.Clone();
        value.CopyTo(copy, index);
        return copy;
    }

    /// <summary>The bytes with their last four made the checksum of the rest, as a faulty writer would leave them.</summary>
    private static byte[] Resealed(byte[] bytes)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(bytes.Length - 4), Crc32.Compute(bytes.AsSpan(0, bytes.Length - 4)));
        return bytes;
    }
}
