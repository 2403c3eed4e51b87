/*
 * Puts damaged, outdated, newer or non-regular files where a record file is expected and checks
 * what RecordFile.Read reports. Most tests build the bytes from RecordFile.Encode, or by hand for
 * version 1, change chosen positions and write them to a temporary folder that lives as long as
 * the test. The positions follow the file layout, so a change of layout has to be carried over
 * here. The last two tests check the checksum function and the moving aside of files by
 * themselves.
 */
using System.IO;
using System.Buffers.Binary;
using StreetHoldout.Platform.Files;
using StreetHoldout.Platform.Services.Records;
using StreetHoldout.Platform.Tests.Support;
using Record = StreetHoldout.Platform.Services.Records.Record;

namespace StreetHoldout.Platform.Tests.Services;

/// <summary>Record files that are damaged or are no files at all: refused at once, never read as another value.</summary>
public sealed class RecordFileFaultTests : IDisposable
{
    /// <summary>
    /// Stored in the file and passed again on reading.
    /// </summary>
    private const string Type = "ReachBarController+PlayerData";

    private readonly string _folder = Path.Join(Path.GetTempPath(), "street-holdout-records", Guid.NewGuid().ToString("N"));

    public RecordFileFaultTests()
    {
        Directory.CreateDirectory(_folder);
    }

    private string FilePath => Path.Join(_folder, "playerInfo.dat");

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    public static TheoryData<string> Kinds => new(HostileFiles.Kinds);

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_device_a_fifo_or_a_huge_file_in_place_of_the_record_is_refused_at_once(string kind)
    {
        // False means that no file of this kind was made, and the case then passes without
        // checking anything.
        if (!HostileFiles.Make(kind, FilePath))
        {
            return;
        }

        var result = HostileFiles.Returns(() => RecordFile.Read(FilePath, Type), FilePath, kind);

        Assert.Equal(RecordReadStatus.Invalid, result.Status);
        Assert.Null(result.Record);
    }

    [Fact]
    public void A_flipped_bit_in_the_stored_value_is_detected_rather_than_read_as_another_score()
    {
        var good = RecordFile.Encode(new Record(Type).Set("lastHighScore", 40));
        var name = "lastHighScore"u8.ToArray();
        // The kind byte follows the name and the little-endian Int32 follows that, so this is the
        // value's lowest byte.
        var valueAt = good.AsSpan().IndexOf(name) + name.Length + 1;
        Assert.Equal(40, good[valueAt]);
        for (var bit = 0; bit < 8; bit++)
        {
            var bad = (byte[])good.Clone();
            // Bit 0, for example, turns 40 into 41, which is just as well formed. Only the
            // checksum can tell them apart.
            bad[valueAt] ^= (byte)(1 << bit);
            File.WriteAllBytes(FilePath, bad);

            var result = RecordFile.Read(FilePath, Type);

            Assert.True(result.Status == RecordReadStatus.Invalid, $"bit {bit}: read as {result.Record?.Fields[0].Int}");
        }
    }

    [Fact]
    public void A_file_of_the_first_format_without_a_checksum_still_reads()
    {
        // As the first version wrote it: mark, version 1, type, one Int32 field, and nothing after.
        var name = System.Text.Encoding.UTF8.GetBytes(Type);
        // Built by hand, as Encode writes the current version. The count 1 and the value 40 take
        // four bytes each, lowest first; 13 is the length of lastHighScore, and the 1 after the
        // name is the Int32 kind.
        byte[] v1 = [.. "SHREC"u8, 1, (byte)name.Length, .. name, 1, 0, 0, 0, 13, .. "lastHighScore"u8, 1, 40, 0, 0, 0];
        File.WriteAllBytes(FilePath, v1);

        var result = RecordFile.Read(FilePath, Type);

        Assert.Equal((RecordReadStatus.Ok, 1), (result.Status, result.Version));
        Assert.True(result.Record!.TryGetInt("lastHighScore", out var best) && best == 40);
    }

    [Theory]
    [InlineData(true, RecordReadStatus.Newer)]
    [InlineData(false, RecordReadStatus.Invalid)]
    public void A_file_of_a_newer_format_gives_what_still_reads_in_the_known_layout(bool knownLayout, RecordReadStatus status)
    {
        var bytes = RecordFile.Encode(new Record(Type).Set("lastHighScore", 40));
        // The version byte comes right after the five-byte mark SHREC.
        bytes[5] = RecordFile.CurrentVersion + 1;
        if (!knownLayout)
        {
            // Counted from the end: four bytes of checksum, four of value, then the kind byte of
            // the only field.
            bytes[^9] = 0x77; // an unknown field kind
        }

        // The checksum is made to match again, so that the result depends on the version and the
        // layout and not on a damaged file.
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(bytes.Length - 4), Crc32.Compute(bytes.AsSpan(0, bytes.Length - 4)));
        File.WriteAllBytes(FilePath, bytes);

        var result = RecordFile.Read(FilePath, Type);

        Assert.Equal(status, result.Status);
        Assert.Equal(RecordFile.CurrentVersion + 1, result.Version);
        Assert.Contains("newer version", result.Error, StringComparison.Ordinal);
        // When the layout is not known, a null Record makes the left side false, which is what is
        // expected then.
        Assert.Equal(knownLayout, result.Record?.TryGetInt("lastHighScore", out var best) == true && best == 40);
    }

    [Fact]
    public void The_checksum_is_the_standard_crc_32()
    {
        // The published check value of CRC-32 for these nine digits.
        Assert.Equal(0xCBF43926u, Crc32.Compute("123456789"u8));
        Assert.Equal(0u, Crc32.Compute([]));
    }

    [Fact]
    public void Moving_a_file_aside_never_replaces_an_earlier_copy()
    {
        File.WriteAllText(FilePath, "first");
        var first = RecordFile.MoveAside(FilePath);
        File.WriteAllText(FilePath, "second");
        var second = RecordFile.MoveAside(FilePath);

        Assert.Equal(FilePath + ".bad", first);
        // The plain .bad name is taken by now, so the second copy gets a number before the suffix.
        Assert.Equal(Path.Join(_folder, "playerInfo.dat.2.bad"), second);
        Assert.Equal("first", File.ReadAllText(first));
        Assert.Equal("second", File.ReadAllText(second));
        Assert.False(File.Exists(FilePath));
    }
}
