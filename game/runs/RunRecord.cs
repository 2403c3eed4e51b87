using System.Buffers.Binary;
using StreetHoldout.Platform.Files;

namespace StreetHoldout.Game.Runs;

/// <summary>
/// One recorded run, from the start of a game to a game over (on through a continue): the game build that played
/// it, the gameplay generator's state at the start, and every action that reached play with the frame it acted
/// in. Given these, the game plays the run again to the same frame-by-frame result.
/// </summary>
/// <remarks>
/// The bytes, all integers unsigned (varints are LEB128, at most five bytes, never longer than needed):
/// "SHRR", the version (one byte, 1), the build identity (16 bytes), the generator state (two 64-bit little-endian
/// words), then as varints the last frame (the game over's), the kills and the wave the game counted there, the
/// number of actions, and each action as (frames since the one before &lt;&lt; 4 | its code); last, the CRC-32 of
/// everything before it (four bytes, little-endian). Frame 1 is the first frame after the one the game started in.
/// </remarks>
public sealed class RunRecord
{
    public const byte CurrentVersion = 1;

    /// <summary>Magic, version, build identity and generator state.</summary>
    public const int HeaderBytes = 4 + 1 + PlayBuild.IdentityBytes + 16;

    private const int ChecksumBytes = 4;

    public RunRecord(byte[] build, (ulong S0, ulong S1) seed, int endFrame, int kills, int wave, int[] frames, PlayAction[] actions)
    {
        if (build.Length != PlayBuild.IdentityBytes || frames.Length != actions.Length)
        {
            throw new ArgumentException("A run record needs a 16-byte build identity and one frame per action.");
        }

        Build = build;
        Seed = seed;
        EndFrame = endFrame;
        Kills = kills;
        Wave = wave;
        Frames = frames;
        Actions = actions;
    }

    public static ReadOnlySpan<byte> Magic => "SHRR"u8;

    /// <summary>The build identity of the game that played the run (<see cref="PlayBuild"/>).</summary>
    public byte[] Build { get; }

    /// <summary>The gameplay generator's state when the game started.</summary>
    public (ulong S0, ulong S1) Seed { get; }

    /// <summary>The frame of the game over at which the record ends.</summary>
    public int EndFrame { get; }

    /// <summary>The kills the game counted at the end (what its score says).</summary>
    public int Kills { get; }

    /// <summary>The wave index (from 0) the game was in at the end.</summary>
    public int Wave { get; }

    /// <summary>The frame of each action, in the order the actions acted (never decreasing).</summary>
    public int[] Frames { get; }

    public PlayAction[] Actions { get; }

    public byte[] ToBytes()
    {
        var actions = new VarintBuffer(Actions.Length * 2);
        var last = 0;
        for (var i = 0; i < Actions.Length; i++)
        {
            actions.Write((((uint)(Frames[i] - last)) << 4) | (uint)Actions[i]);
            last = Frames[i];
        }

        return Assemble(Build, Seed, EndFrame, Kills, Wave, Actions.Length, actions.Span);
    }

    /// <summary>The whole record around already encoded actions: header, counts, actions and checksum.</summary>
    internal static byte[] Assemble(byte[] build, (ulong S0, ulong S1) seed, int endFrame, int kills, int wave, int count, ReadOnlySpan<byte> encodedActions)
    {
        var counts = new VarintBuffer(20);
        counts.Write((uint)endFrame);
        counts.Write((uint)Math.Max(0, kills));
        counts.Write((uint)Math.Max(0, wave));
        counts.Write((uint)count);
        var bytes = new byte[HeaderBytes + counts.Length + encodedActions.Length + ChecksumBytes];
        Magic.CopyTo(bytes);
        bytes[4] = CurrentVersion;
        build.CopyTo(bytes, 5);
        BinaryPrimitives.WriteUInt64LittleEndian(bytes.AsSpan(5 + PlayBuild.IdentityBytes), seed.S0);
        BinaryPrimitives.WriteUInt64LittleEndian(bytes.AsSpan(13 + PlayBuild.IdentityBytes), seed.S1);
        counts.Span.CopyTo(bytes.AsSpan(HeaderBytes));
        encodedActions.CopyTo(bytes.AsSpan(HeaderBytes + counts.Length));
        var body = bytes.AsSpan(0, bytes.Length - ChecksumBytes);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(body.Length), Crc32.Compute(body));
        return bytes;
    }

    /// <summary>
    /// Reads a record that may come from anyone: its size first, then what it is, its version and its checksum,
    /// then every field against the limits. Nothing in it is trusted before these pass, and nothing throws.
    /// </summary>
    public static RunRecordReading Read(ReadOnlySpan<byte> bytes, RunRecordLimits limits)
    {
        if (bytes.Length > limits.MaxBytes)
        {
            return RunRecordReading.Refused(RunRecordProblem.TooLarge, $"the record has {bytes.Length} bytes, more than the {limits.MaxBytes} allowed");
        }

        if (bytes.Length < 4 || !bytes[..4].SequenceEqual(Magic))
        {
            return RunRecordReading.Refused(RunRecordProblem.NotARunRecord, "the bytes are not a run record (no \"SHRR\" at the start)");
        }

        if (bytes.Length < 5)
        {
            return RunRecordReading.Refused(RunRecordProblem.Truncated, "the record ends before its version");
        }

        if (bytes[4] != CurrentVersion)
        {
            return RunRecordReading.Refused(RunRecordProblem.UnknownVersion, $"the record is of version {bytes[4]}; this game reads version {CurrentVersion}");
        }

        if (bytes.Length < HeaderBytes + 4 + ChecksumBytes)
        {
            return RunRecordReading.Refused(RunRecordProblem.Truncated, $"the record ends after {bytes.Length} bytes, before its header and checksum");
        }

        var body = bytes[..^ChecksumBytes];
        var stored = BinaryPrimitives.ReadUInt32LittleEndian(bytes[^ChecksumBytes..]);
        if (Crc32.Compute(body) != stored)
        {
            return RunRecordReading.Refused(RunRecordProblem.BadChecksum, "the record's checksum does not match its bytes (damaged or cut short)");
        }

        var build = body.Slice(5, PlayBuild.IdentityBytes).ToArray();
        var seed = (BinaryPrimitives.ReadUInt64LittleEndian(body[(5 + PlayBuild.IdentityBytes)..]), BinaryPrimitives.ReadUInt64LittleEndian(body[(13 + PlayBuild.IdentityBytes)..]));
        var at = HeaderBytes;
        if (!ReadVarint(body, ref at, out var endFrame) || !ReadVarint(body, ref at, out var kills)
            || !ReadVarint(body, ref at, out var wave) || !ReadVarint(body, ref at, out var count))
        {
            return RunRecordReading.Refused(RunRecordProblem.Malformed, "the record's counts are not well-formed numbers");
        }

        if (endFrame > limits.MaxFrames)
        {
            return RunRecordReading.Refused(RunRecordProblem.TooLong, $"the run lasts {endFrame} frames, more than the {limits.MaxFrames} allowed");
        }

        if (kills > int.MaxValue || wave > int.MaxValue)
        {
            return RunRecordReading.Refused(RunRecordProblem.Malformed, "the record's kills or wave are out of range");
        }

        // Every action takes at least one byte, so a count beyond the bytes left is a lie told before any array is made.
        if (count > (uint)(body.Length - at))
        {
            return RunRecordReading.Refused(RunRecordProblem.Malformed, $"the record says it holds {count} actions but has room for {body.Length - at}");
        }

        var frames = new int[count];
        var actions = new PlayAction[count];
        long frame = 0;
        var inFrame = 0;
        for (var i = 0; i < count; i++)
        {
            if (!ReadVarint(body, ref at, out var packed))
            {
                return RunRecordReading.Refused(RunRecordProblem.Malformed, $"action {i + 1} is not a well-formed number");
            }

            var code = packed & 0xF;
            var delta = packed >> 4;
            if (code >= PlayActions.Count)
            {
                return RunRecordReading.Refused(RunRecordProblem.Malformed, $"action {i + 1} has the code {code}, which no action has");
            }

            frame += delta;
            if (frame < 1 || frame > endFrame)
            {
                return RunRecordReading.Refused(RunRecordProblem.Malformed, $"action {i + 1} acts in frame {frame}, outside the run's frames 1 to {endFrame}");
            }

            inFrame = delta == 0 && i > 0 ? inFrame + 1 : 1;
            if (inFrame > limits.MaxActionsPerFrame)
            {
                return RunRecordReading.Refused(RunRecordProblem.Malformed, $"frame {frame} holds more than {limits.MaxActionsPerFrame} actions");
            }

            frames[i] = (int)frame;
            actions[i] = (PlayAction)code;
        }

        if (at != body.Length)
        {
            return RunRecordReading.Refused(RunRecordProblem.Malformed, $"the record has {body.Length - at} bytes after its last action");
        }

        return RunRecordReading.Read(new RunRecord(build, seed, (int)endFrame, (int)kills, (int)wave, frames, actions));
    }

    /// <summary>A LEB128 number below 2^32 in at most five bytes, with no needless trailing zero byte.</summary>
    private static bool ReadVarint(ReadOnlySpan<byte> bytes, ref int at, out uint value)
    {
        value = 0;
        for (var shift = 0; shift < 35; shift += 7)
        {
            if (at >= bytes.Length)
            {
                return false;
            }

            var b = bytes[at++];
            var part = (ulong)(b & 0x7F) << shift;
            if (((ulong)value | part) > uint.MaxValue)
            {
                return false;
            }

            value |= (uint)part;
            if ((b & 0x80) == 0)
            {
                return b != 0 || shift == 0;
            }
        }

        return false;
    }
}

/// <summary>Why a record was refused before any of it was played.</summary>
public enum RunRecordProblem
{
    None,
    TooLarge,
    NotARunRecord,
    Truncated,
    UnknownVersion,
    BadChecksum,
    Malformed,
    TooLong,
}

/// <summary>A record read from bytes, or the reason it was refused.</summary>
public readonly record struct RunRecordReading(RunRecord? Record, RunRecordProblem Problem, string Reason)
{
    public static RunRecordReading Read(RunRecord record) => new(record, RunRecordProblem.None, string.Empty);

    public static RunRecordReading Refused(RunRecordProblem problem, string reason) => new(null, problem, reason);
}

/// <summary>How large a record may be before it is refused unread.</summary>
public sealed record RunRecordLimits
{
    /// <summary>A record's bytes; hours of play take a few tens of kilobytes.</summary>
    public int MaxBytes { get; init; } = 1024 * 1024;

    /// <summary>Frames of play; the default is eight hours at 60 frames a second.</summary>
    public long MaxFrames { get; init; } = 8L * 3600 * 60;

    /// <summary>Actions in one frame; a player makes one or two.</summary>
    public int MaxActionsPerFrame { get; init; } = 16;
}

/// <summary>A growing byte buffer of LEB128 numbers that reuses its array.</summary>
internal sealed class VarintBuffer
{
    private byte[] _bytes;

    public VarintBuffer(int capacity) => _bytes = new byte[Math.Max(16, capacity)];

    public int Length { get; private set; }

    public ReadOnlySpan<byte> Span => _bytes.AsSpan(0, Length);

    public void Clear() => Length = 0;

    public void Write(uint value)
    {
        if (Length + 5 > _bytes.Length)
        {
            Array.Resize(ref _bytes, _bytes.Length * 2);
        }

        while (value >= 0x80)
        {
            _bytes[Length++] = (byte)(value | 0x80);
            value >>= 7;
        }

        _bytes[Length++] = (byte)value;
    }
}
