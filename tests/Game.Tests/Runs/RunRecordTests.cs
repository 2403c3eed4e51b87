/*
 * Checks the byte form of a run record: a round trip, its size, and the refusal of damaged,
 * oversized or oddly written bytes. Tests start from Sample, turn it into bytes, change them and
 * hand them to RunRecord.Read, which returns either a record or a problem with its reason. The
 * last four bytes are a checksum over the rest, so a test that aims at a later check has to put it
 * right again with Sealed or Reseal.
 */
using System.Buffers.Binary;
using System.Linq;
using StreetHoldout.Game.Runs;
using StreetHoldout.Platform.Files;

namespace StreetHoldout.Game.Tests.Runs;

/// <summary>The run record's bytes: what is written reads back, and bytes from anyone are checked before use.</summary>
public sealed class RunRecordTests
{
    /// <summary>
    /// Frames and actions are parallel lists in frame order. The frames cover two actions in one
    /// frame, short and long gaps, and an action in the very last frame.
    /// </summary>
    private static readonly RunRecord Sample = new(
        Enumerable.Range(1, 16).Select(i => (byte)i).ToArray(),
        (0x0123456789ABCDEFUL, 42UL),
        endFrame: 5000,
        kills: 57,
        wave: 3,
        frames: [1, 1, 7, 900, 4999, 5000],
        actions: [PlayAction.Fire, PlayAction.Turn, PlayAction.Calm, PlayAction.SecondCard, PlayAction.ContinueVideoFinished, PlayAction.Fire]);

    [Fact]
    public void A_record_reads_back_as_written()
    {
        var read = RunRecord.Read(Sample.ToBytes(), new RunRecordLimits());

        Assert.Equal(RunRecordProblem.None, read.Problem);
        var r = read.Record!;
        Assert.Equal(Sample.Build, r.Build);
        Assert.Equal(Sample.Seed, r.Seed);
        Assert.Equal((5000, 57, 3), (r.EndFrame, r.Kills, r.Wave));
        Assert.Equal(Sample.Frames, r.Frames);
        Assert.Equal(Sample.Actions, r.Actions);
    }

    [Fact]
    public void Close_actions_take_a_byte_each()
    {
        // 600 actions, five frames apart, in frames 5 to 3000.
        var frames = Enumerable.Range(1, 600).Select(i => i * 5).ToArray();
        var actions = frames.Select(_ => PlayAction.Fire).ToArray();

        var bytes = new RunRecord(Sample.Build, Sample.Seed, 3000, 0, 0, frames, actions).ToBytes();

        // After the header come the end frame 3000 in two bytes, kills and wave in one each, the
        // count 600 in two, a byte for each action and the checksum's four. A number takes one
        // byte up to 127 and two up to 16383.
        Assert.Equal(RunRecord.HeaderBytes + 2 + 1 + 1 + 2 + 600 + 4, bytes.Length);
    }

    /// <summary>
    /// Each case makes its bytes from the good ones. Cuts and flips leave the checksum wrong;
    /// Sealed cases pass it and must be caught by the check behind it. Six bytes cut from the end
    /// count as a bad checksum, since the last four left are no longer the checksum.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, RunRecordProblem, string> Damaged => new()
    {
        { "empty", _ => [], RunRecordProblem.NotARunRecord, "not a run record" },
        { "something else", _ => "PNG\r\n and more bytes"u8.ToArray(), RunRecordProblem.NotARunRecord, "not a run record" },
        { "cut after the magic", b => b[..4], RunRecordProblem.Truncated, "before its version" },
        { "cut in the header", b => b[..20], RunRecordProblem.Truncated, "before its header" },
        { "cut in the actions", b => b[..^6], RunRecordProblem.BadChecksum, "checksum" },
        { "one bit flipped", b => Flip(b, 45), RunRecordProblem.BadChecksum, "checksum" },
        { "a later version", b => Sealed(b, x => x[4] = 2), RunRecordProblem.UnknownVersion, "version 2; this game reads version 1" },
        { "an unknown action", b => Sealed(b, x => x[^5] = 0x0F), RunRecordProblem.Malformed, "code 15" },
        { "a count beyond the bytes", b => Sealed(b, x => x[RunRecord.HeaderBytes + 4] = 0x7F), RunRecordProblem.Malformed, "holds 127 actions" },
        { "bytes after the last action", b => Sealed(b, x => { }, extra: 1), RunRecordProblem.Malformed, "after its last action" },
        { "an action after the end", _ => new RunRecord(Sample.Build, Sample.Seed, 4999, 0, 0, Sample.Frames, Sample.Actions).ToBytes(), RunRecordProblem.Malformed, "acts in frame 5000, outside the run's frames 1 to 4999" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void Damaged_or_foreign_bytes_are_refused_with_their_reason(string what, Func<byte[], byte[]> damage, RunRecordProblem problem, string reason)
    {
        var read = RunRecord.Read(damage(Sample.ToBytes()), new RunRecordLimits());

        Assert.True(read.Problem == problem, $"{what}: {read.Problem} ({read.Reason})");
        // A refusal never comes with a partly read record.
        Assert.Null(read.Record);
        Assert.Contains(reason, read.Reason, StringComparison.Ordinal);
    }

    [Fact]
    public void Records_over_the_limits_are_refused_before_they_are_read()
    {
        var bytes = Sample.ToBytes();

        // These zero bytes are no run record either, yet the size is what gets reported, so it is
        // checked before the content.
        var big = RunRecord.Read(new byte[2_000_000], new RunRecordLimits());
        // One frame below the sample's 5000, so the limit itself is still allowed.
        var long_ = RunRecord.Read(bytes, new RunRecordLimits { MaxFrames = 4999 });
        var crowded = RunRecord.Read(new RunRecord(Sample.Build, Sample.Seed, 10, 0, 0, [3, 3, 3], [PlayAction.Fire, PlayAction.Fire, PlayAction.Fire]).ToBytes(), new RunRecordLimits { MaxActionsPerFrame = 2 });

        Assert.Equal((RunRecordProblem.TooLarge, "the record has 2000000 bytes, more than the 1048576 allowed"), (big.Problem, big.Reason));
        Assert.Equal((RunRecordProblem.TooLong, "the run lasts 5000 frames, more than the 4999 allowed"), (long_.Problem, long_.Reason));
        Assert.Equal((RunRecordProblem.Malformed, "frame 3 holds more than 2 actions"), (crowded.Problem, crowded.Reason));
    }

    [Fact]
    public void A_number_written_longer_than_needed_is_refused()
    {
        // The end frame 5000 again, but in three bytes where two do (a zero last byte).
        var bytes = Sample.ToBytes().ToList();
        // 5000 is 39 * 128 + 8, written low seven bits first as 0x88 0x27. Marking the second byte
        // as continued and adding a zero byte gives the same value in a second form, and a number
        // may have only one.
        bytes[RunRecord.HeaderBytes + 1] |= 0x80;
        bytes.Insert(RunRecord.HeaderBytes + 2, 0x00);

        // With the checksum right again, the refusal is due to the long number and not to changed
        // bytes.
        var read = RunRecord.Read(Reseal(bytes.ToArray()), new RunRecordLimits());

        Assert.Equal(RunRecordProblem.Malformed, read.Problem);
    }

    private static byte[] Flip(byte[] b, int at)
    {
        // Works on a copy so that the caller's bytes stay whole.
        var copy = (byte[])b.Clone();
        copy[at] ^= 0x10;
        return copy;
    }

    /// <summary>A change made to the bytes with the checksum made right again, as a hostile sender would.</summary>
    private static byte[] Sealed(byte[] b, Action<byte[]> change, int extra = 0)
    {
        var copy = new byte[b.Length + extra];
        // The old checksum is left behind. With extra bytes, zeros follow the last action before
        // the new checksum.
        b.AsSpan(0, b.Length - 4).CopyTo(copy);
        // A change to the last four bytes would be lost, as Reseal writes over them.
        change(copy);
        return Reseal(copy);
    }

    private static byte[] Reseal(byte[] b)
    {
        // Writes into the array it is given and returns that same array; the last four bytes must
        // be set aside for the checksum.
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(b.Length - 4), Crc32.Compute(b.AsSpan(0, b.Length - 4)));
        return b;
    }
}
