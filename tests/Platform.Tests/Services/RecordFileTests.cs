/*
 * Tests the record file format from both ends: what RecordFile.Write stores must come back through
 * Read, and bytes that are damaged, cut short or random must give a status instead of an
 * exception. Sample supplies the valid record, and the helpers at the end change its encoded
 * bytes, either recomputing the checksum, so that the layout checks are reached, or leaving it
 * stale. Tests of pure bytes call Decode directly; the others use a temporary folder made and
 * deleted for each test. Several byte positions depend on the order of the fields in Sample.
 */
using System.IO;
using StreetHoldout.Platform.Files;
using StreetHoldout.Platform.Services.Records;
using Record = StreetHoldout.Platform.Services.Records.Record;

namespace StreetHoldout.Platform.Tests.Services;

/// <summary>One-record files: what is written reads back, and nothing a file holds makes reading throw.</summary>
public sealed class RecordFileTests : IDisposable
{
    private const string Type = "ReachBarController+PlayerData";

    private readonly string _folder = Path.Join(Path.GetTempPath(), "street-holdout-records", Guid.NewGuid().ToString("N"));

    public RecordFileTests()
    {
        Directory.CreateDirectory(_folder);
    }

    private string FilePath => Path.Join(_folder, "playerInfo.dat");

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// The order matters: KindByte expects lastHighScore to be the first field, and the flipped-bit
    /// case lands in the value of debt, the last.
    /// </summary>
    private static Record Sample() => new Record(Type)
        .Set("lastHighScore", 1234)
        .Set("userName", "좀비 ハンター Zoë")
        .Set("muted", true)
        .Set("volume", 0.75f)
        .Set("debt", -7);

    private static byte[] SampleBytes() => RecordFile.Encode(Sample());

    [Fact]
    public void A_written_record_reads_back_field_by_field()
    {
        RecordFile.Write(FilePath, Sample());

        var result = RecordFile.Read(FilePath, Type);

        Assert.Equal(RecordReadStatus.Ok, result.Status);
        var record = result.Record!;
        Assert.True(record.TryGetInt("lastHighScore", out var score) && score == 1234);
        Assert.True(record.TryGetString("userName", out var name) && name == "좀비 ハンター Zoë");
        Assert.True(record.TryGetBool("muted", out var muted) && muted);
        // 0.75 is exact in binary, so comparing with == is sound here.
        Assert.True(record.TryGetFloat("volume", out var volume) && volume == 0.75f);
        Assert.True(record.TryGetInt("debt", out var debt) && debt == -7);
        // Asking for a field as another kind gives false, just as for an absent field, and
        // converts nothing.
        Assert.False(record.TryGetInt("userName", out _));
        Assert.False(record.TryGetString("absent", out _));
    }

    [Fact]
    public void Setting_a_field_again_replaces_it()
    {
        var record = new Record(Type).Set("score", 1).Set("score", 2);

        Assert.Single(record.Fields);
        Assert.True(record.TryGetInt("score", out var score) && score == 2);
    }

    [Fact]
    public void Writing_replaces_the_old_file_whole_and_leaves_no_temporary_file()
    {
        RecordFile.Write(FilePath, Sample());
        RecordFile.Write(FilePath, new Record(Type).Set("lastHighScore", 5));

        var record = RecordFile.Read(FilePath, Type).Record!;
        // The first write stored five fields. A single one now shows that the second write
        // replaced the file rather than merging into it.
        Assert.Single(record.Fields);
        Assert.Equal([FilePath], Directory.GetFiles(_folder));
    }

    [Fact]
    public void Writing_makes_the_missing_folder()
    {
        var nested = Path.Join(_folder, "a", "b", "userInfo.dat");
        RecordFile.Write(nested, Sample());

        Assert.Equal(RecordReadStatus.Ok, RecordFile.Read(nested, Type).Status);
    }

    public static TheoryData<string> Unreadable => new() { "too many fields", "a string too long", "a type name too long", "a field name too long", "too big as a whole" };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void A_record_that_could_not_be_read_back_is_refused_before_the_old_file_is_touched(string what)
    {
        RecordFile.Write(FilePath, Sample());
        var tooLong = new string('x', RecordFile.MaxStringBytes + 1);
        // The records are built outside Assert.Throws, so neither the constructor nor Set may
        // reject them; the refusal has to come from Write. The last arm makes 80,000 bytes of text
        // from 20 strings. To test the total and not a single string, 4,000 has to stay within
        // MaxStringBytes and the sum above the file limit.
        var record = what switch
        {
            "too many fields" => Enumerable.Range(0, RecordFile.MaxFields + 1).Aggregate(new Record(Type), (r, i) => r.Set("f" + i, i)),
            "a string too long" => new Record(Type).Set("name", tooLong),
            "a type name too long" => new Record(tooLong),
            "a field name too long" => new Record(Type).Set(tooLong, 1),
            _ => Enumerable.Range(0, 20).Aggregate(new Record(Type), (r, i) => r.Set("f" + i, new string('x', 4000))),
        };

        Assert.Throws<ArgumentException>(() => RecordFile.Write(FilePath, record));

        // The sample written first must still read, and no temporary file may lie beside it.
        Assert.Equal(RecordReadStatus.Ok, RecordFile.Read(FilePath, Type).Status);
        Assert.Equal([FilePath], Directory.GetFiles(_folder));
    }

    [Fact]
    public void A_record_at_every_limit_round_trips()
    {
        // The most fields, one of them a string of the most bytes (two-byte characters).
        var record = Enumerable.Range(0, RecordFile.MaxFields - 1).Aggregate(new Record(Type), (r, i) => r.Set("f" + i, i))
            .Set("longest", new string('é', RecordFile.MaxStringBytes / 2));
        // MaxFields - 1 numbers and the long string make exactly MaxFields. Each é takes two bytes
        // in UTF-8, so half of MaxStringBytes in characters fills the byte limit; a limit counted
        // in characters would not be tested by this.
        RecordFile.Write(FilePath, record);

        var back = RecordFile.Read(FilePath, Type);

        Assert.Equal(RecordReadStatus.Ok, back.Status);
        Assert.True(back.Record!.TryGetString("longest", out var longest) && longest.Length == RecordFile.MaxStringBytes / 2);
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("a folder")]
    public void A_file_that_is_not_there_is_missing(string what)
    {
        // A folder at the path counts as Missing here, although BoundedFile.TryRead calls a folder
        // Refused.
        if (what == "a folder")
        {
            Directory.CreateDirectory(FilePath);
        }

        var result = RecordFile.Read(FilePath, Type);

        Assert.Equal(RecordReadStatus.Missing, result.Status);
        Assert.Null(result.Record);
    }

    /// <summary>
    /// The second text must occur in the error message, so that a case cannot pass by being refused
    /// for some other reason.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "empty", "empty" },
        { "wrong type", "'Other', not a 'ReachBarController+PlayerData'" },
        { "trailing garbage", "stray bytes" },
        { "oversized", "more than" },
        { "not a record", "record mark" },
        { "newer version", "newer version" },
        { "a flipped bit", "checksum" },
        { "unknown field kind", "unknown kind" },
        { "bad boolean", "unknown kind" },
        { "broken text", "field 'name'" },
        { "field count out of range", "field count" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_reads_as_invalid_with_the_reason(string what, string reason)
    {
        var good = SampleBytes();
        // Positions count from the end, where the last four bytes are the checksum and ^5 is the
        // last byte of content. In a record without fields that is the top byte of the field
        // count, and 0x7F there claims 2,130,706,432 fields. The trailing garbage drops the old
        // checksum, adds two stray bytes and leaves four zeros for Resealed to fill. Version 99
        // keeps its stale checksum, so it is Invalid but must still be reported as newer.
        var bytes = what switch
        {
            "empty" => [],
            "wrong type" => RecordFile.Encode(new Record("Other").Set("lastHighScore", 1)),
            "trailing garbage" => Resealed([.. good[..^4], 0x00, 0x01, 0, 0, 0, 0]),
            "oversized" => new byte[RecordFile.MaxFileBytes + 1],
            "not a record" => "{\"lastHighScore\":1}"u8.ToArray(),
            "newer version" => With(good, 5, 99),
            "a flipped bit" => Mutated(good, b => b[^6] ^= 0x10, reseal: false),
            "unknown field kind" => KindByte(good, 9),
            "bad boolean" => Mutated(RecordFile.Encode(new Record(Type).Set("muted", true)), b => b[^5] = 2),
            "broken text" => Mutated(RecordFile.Encode(new Record(Type).Set("name", "ab")), b => b[^5] = 0xFF),
            _ => Mutated(RecordFile.Encode(new Record(Type)), b => b[^5] = 0x7F),
        };
        File.WriteAllBytes(FilePath, bytes);

        var result = RecordFile.Read(FilePath, Type);

        Assert.Equal(RecordReadStatus.Invalid, result.Status);
        Assert.Null(result.Record);
        Assert.Contains(reason, result.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void Every_cut_short_copy_of_a_good_file_is_invalid()
    {
        var good = SampleBytes();
        // Runs from the empty file to one byte short of the whole, so cuts inside the checksum are
        // covered too.
        for (var length = 0; length < good.Length; length++)
        {
            Assert.Equal(RecordReadStatus.Invalid, RecordFile.Decode(good[..length], Type).Status);
        }
    }

    [Fact]
    public void Corrupting_any_byte_never_makes_reading_throw()
    {
        var good = SampleBytes();
        // Flips the lowest bit, the highest bit and then all eight bits of each byte in turn, the
        // checksum's own bytes included.
        foreach (var flip in new byte[] { 0x01, 0x80, 0xFF })
        {
            for (var i = 0; i < good.Length; i++)
            {
                var bad = (byte[])good.Clone();
                bad[i] ^= flip;
                var result = RecordFile.Decode(bad, Type);
                // A status other than Invalid is accepted, but only if a record comes with it, so
                // that callers do not meet a null.
                Assert.True(result.Status == RecordReadStatus.Invalid || result.Record != null);
            }
        }
    }

    [Fact]
    public void Random_bytes_never_make_reading_throw()
    {
        var random = new GameRandom(2024);
        // The mark, the version, the length of the type name and its first letter.
        var header = SampleBytes()[..8];
        for (var n = 0; n < 3000; n++)
        {
            var bytes = new byte[random.Range(0, 200)];
            for (var i = 0; i < bytes.Length; i++)
            {
                bytes[i] = (byte)random.Range(0, 256);
            }

            // Half of them start like a real record, to get past the first checks.
            if (n % 2 == 0 && bytes.Length > header.Length)
            {
                header.CopyTo(bytes, 0);
            }

            // Missing is about a file that is not there; Decode has been given bytes, so even an
            // empty array must not lead to it.
            Assert.NotEqual(RecordReadStatus.Missing, RecordFile.Decode(bytes, Type).Status);
        }
    }

    /// <summary>
    /// .NET's file calls throw ArgumentException for an empty path and for one with a NUL
    /// character; Read has to turn both into a status.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("bad\0name")]
    public void A_path_that_cannot_name_a_file_reads_as_invalid_instead_of_throwing(string path)
    {
        Assert.Equal(RecordReadStatus.Invalid, RecordFile.Read(path, Type).Status);
    }

    /// <summary>
    /// Sets one byte and leaves the checksum stale.
    /// </summary>
    private static byte[] With(byte[] bytes, int index, byte value) => Mutated(bytes, b => b[index] = value, reseal: false);

    /// <summary>
    /// A changed copy, by default with its checksum made to match again: the file a faulty writer would leave,
    /// which the checks of the layout must still catch.
    /// </summary>
    private static byte[] Mutated(byte[] bytes, Action<byte[]> change, bool reseal = true)
    {
        // The change is made on a clone, so the caller's array stays as it was and can be used
        // again.
        var copy = (byte[])bytes.Clone();
        change(copy);
        return reseal ? Resealed(copy) : copy;
    }

    /// <summary>
    /// Overwrites the last four bytes in place with the CRC-32 of all bytes before them, lowest
    /// byte first, and returns the same array. The input needs at least four bytes, whose old
    /// content is lost.
    /// </summary>
    private static byte[] Resealed(byte[] bytes)
    {
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(bytes.Length - 4), Crc32.Compute(bytes.AsSpan(0, bytes.Length - 4)));
        return bytes;
    }

    /// <summary>The sample with its first field's kind byte replaced.</summary>
    private static byte[] KindByte(byte[] good, byte kind)
    {
        // "SHREC", version, type name (length byte + text), field count (4 bytes), field name (length + text).
        var index = 6 + 1 + Type.Length + 4 + 1 + "lastHighScore".Length;
        // The index comes to 6 + 1 + 29 + 4 + 1 + 13 = 54. If the layout or the sample's first
        // field changes, this is meant to fail here instead of letting the test alter some other
        // byte.
        Assert.Equal((byte)RecordValueKind.Int32, good[index]);
        // Resealed by default, so the unknown kind is what gets reported and not the checksum.
        return Mutated(good, b => b[index] = kind);
    }
}
