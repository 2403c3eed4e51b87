// Long on purpose: the record format's reader and writer kept side by side, so the two cannot drift apart.
using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.IO;
using System.Text;
using StreetHoldout.Platform.Files;

namespace StreetHoldout.Platform.Services.Records;

/// <summary>The kinds of value a record field can hold.</summary>
public enum RecordValueKind : byte
{
    Int32 = 1,
    String = 2,
    Boolean = 3,
    Single = 4,
}

/// <summary>One named field of a record.</summary>
public readonly record struct RecordField(string Name, RecordValueKind Kind, int Int, string? Text, bool Flag, float Number);

/// <summary>
/// A small record that names its own type and fields, such as the type "ReachBarController+PlayerData" with the
/// field "lastHighScore". Fields are read back by name and kind, never by running code from the file.
/// </summary>
public sealed class Record
{
    private readonly List<RecordField> _fields = new();

    public Record(string typeName)
    {
        TypeName = typeName;
    }

    public string TypeName { get; }

    public IReadOnlyList<RecordField> Fields => _fields;

    public Record Set(string name, int value) => Put(new RecordField(name, RecordValueKind.Int32, value, null, false, 0f));

    public Record Set(string name, string value) => Put(new RecordField(name, RecordValueKind.String, 0, value, false, 0f));

    public Record Set(string name, bool value) => Put(new RecordField(name, RecordValueKind.Boolean, 0, null, value, 0f));

    public Record Set(string name, float value) => Put(new RecordField(name, RecordValueKind.Single, 0, null, false, value));

    public bool TryGetInt(string name, out int value)
    {
        foreach (var f in _fields)
        {
            if (f.Name == name && f.Kind == RecordValueKind.Int32)
            {
                value = f.Int;
                return true;
            }
        }

        value = 0;
        return false;
    }

    public bool TryGetString(string name, out string value)
    {
        foreach (var f in _fields)
        {
            if (f.Name == name && f.Kind == RecordValueKind.String)
            {
                value = f.Text!;
                return true;
            }
        }

        value = string.Empty;
        return false;
    }

    public bool TryGetBool(string name, out bool value)
    {
        foreach (var f in _fields)
        {
            if (f.Name == name && f.Kind == RecordValueKind.Boolean)
            {
                value = f.Flag;
                return true;
            }
        }

        value = false;
        return false;
    }

    public bool TryGetFloat(string name, out float value)
    {
        foreach (var f in _fields)
        {
            if (f.Name == name && f.Kind == RecordValueKind.Single)
            {
                value = f.Number;
                return true;
            }
        }

        value = 0f;
        return false;
    }

    private Record Put(RecordField field)
    {
        _fields.RemoveAll(f => f.Name == field.Name);
        _fields.Add(field);
        return this;
    }
}

public enum RecordReadStatus
{
    Ok,
    Missing,
    /// <summary>The file exists but is not a readable record of the expected type.</summary>
    Invalid,
    /// <summary>
    /// The file was written by a newer version of the format. Its fields are given where they could still be read
    /// in the layout this version knows; the file must not be replaced without need, since it may hold more.
    /// </summary>
    Newer,
}

/// <summary>
/// The outcome of reading a record file: the record (for Ok, and for Newer where it could be read), the format
/// version found, and on failure the reason.
/// </summary>
public readonly record struct RecordReadResult(RecordReadStatus Status, Record? Record, string? Error, int Version = 0);

/// <summary>
/// Reads and writes one-record files. The format is "SHREC", a version byte, the record's type name, a field
/// count, then per field its name, a kind byte and its value (little-endian; strings as length-prefixed UTF-8),
/// and from version 2 on a CRC-32 of everything before it, so a flipped bit is noticed instead of read as another
/// value; nothing may follow. Version 1 files (without the checksum) still read. Writing replaces the file
/// whole (see <see cref="AtomicFile"/>), so a crash mid-write never leaves a half-written record. Reading goes
/// through <see cref="BoundedFile"/>: only well-formed regular files of the expected type and bounded size, never
/// a wait on a FIFO or a device, and it never throws for a bad file (or a path that names none). Writing refuses
/// a record that reading would refuse, before the old file is touched.
/// </summary>
public static class RecordFile
{
    public const int MaxFileBytes = 64 * 1024;
    public const int MaxFields = 64;
    public const int MaxStringBytes = 4096;

    /// <summary>The format version this build writes.</summary>
    public const byte CurrentVersion = 2;

    private const int ChecksumBytes = 4;
    private const int MaxAsideCopies = 100;

    private static readonly byte[] Magic = "SHREC"u8.ToArray();
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    /// <summary>
    /// Writes the record atomically. With <paramref name="ownerOnly"/> the file is readable and writable by the user
    /// alone (on Unix it is made so from the start, never readable by others even for a moment).
    /// </summary>
    public static void Write(string path, Record record, bool ownerOnly = false)
    {
        // Encoding first: a record that could not be read back fails here, before any file is made.
        AtomicFile.Write(path, Encode(record), ownerOnly);
    }

    public static RecordReadResult Read(string path, string expectedTypeName)
    {
        try
        {
            if (Directory.Exists(path))
            {
                return new RecordReadResult(RecordReadStatus.Missing, null, null);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return Invalid("it cannot be read: " + e.Message);
        }

        var file = BoundedFile.TryRead(path, MaxFileBytes);
        return file.Status switch
        {
            FileReadStatus.Ok => Decode(file.Bytes!, expectedTypeName),
            FileReadStatus.Missing => new RecordReadResult(RecordReadStatus.Missing, null, null),
            _ => Invalid(file.Error!),
        };
    }

    /// <summary>
    /// Moves a file that must not be lost out of the way: to "name.bad", or "name.2.bad" and on when that is taken.
    /// Returns where it went; throws an IOException when it cannot be moved.
    /// </summary>
    public static string MoveAside(string path)
    {
        for (var n = 1; n <= MaxAsideCopies; n++)
        {
            var aside = n == 1 ? path + ".bad" : $"{path}.{n}.bad";
            if (File.Exists(aside) || Directory.Exists(aside) || IsLink(aside))
            {
                continue;
            }

            try
            {
                File.Move(path, aside, overwrite: false);
                return aside;
            }
            catch (IOException) when (File.Exists(aside))
            {
                // Taken in the meantime: try the next name.
            }
        }

        throw new IOException($"{path} cannot be moved aside: {MaxAsideCopies} copies are there already.");
    }

    private static bool IsLink(string path) => new FileInfo(path).LinkTarget != null;

    /// <summary>The bytes of a record; fails for one that could not be read back (too many fields, too long texts).</summary>
    public static byte[] Encode(Record record)
    {
        CheckLimits(record);
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic);
            w.Write(CurrentVersion);
            w.Write(record.TypeName);
            w.Write(record.Fields.Count);
            foreach (var f in record.Fields)
            {
                w.Write(f.Name);
                w.Write((byte)f.Kind);
                switch (f.Kind)
                {
                    case RecordValueKind.Int32:
                        w.Write(f.Int);
                        break;
                    case RecordValueKind.String:
                        w.Write(f.Text ?? string.Empty);
                        break;
                    case RecordValueKind.Boolean:
                        w.Write(f.Flag);
                        break;
                    case RecordValueKind.Single:
                        w.Write(f.Number);
                        break;
                }
            }
        }

        var checksum = new byte[ChecksumBytes];
        BinaryPrimitives.WriteUInt32LittleEndian(checksum, Crc32.Compute(ms.GetBuffer().AsSpan(0, (int)ms.Length)));
        ms.Write(checksum);
        if (ms.Length > MaxFileBytes)
        {
            throw new ArgumentException($"The record '{record.TypeName}' takes {ms.Length} bytes, more than the {MaxFileBytes} a record file may hold.", nameof(record));
        }

        return ms.ToArray();
    }

    private static void CheckLimits(Record record)
    {
        if (record.Fields.Count > MaxFields)
        {
            throw new ArgumentException($"The record '{record.TypeName}' has {record.Fields.Count} fields, more than {MaxFields}.", nameof(record));
        }

        CheckText(record.TypeName, "its type name");
        foreach (var f in record.Fields)
        {
            CheckText(f.Name, "a field name");
            if (f.Kind == RecordValueKind.String)
            {
                CheckText(f.Text ?? string.Empty, $"the field '{f.Name}'");
            }
        }

        void CheckText(string text, string what)
        {
            var bytes = Encoding.UTF8.GetByteCount(text);
            if (bytes > MaxStringBytes)
            {
                throw new ArgumentException($"In the record '{Shorten(record.TypeName)}', {what} takes {bytes} bytes, more than {MaxStringBytes}.", nameof(record));
            }
        }
    }

    private static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "…";

    public static RecordReadResult Decode(byte[] bytes, string expectedTypeName)
    {
        if (bytes.Length == 0)
        {
            return Invalid("the file is empty");
        }

        if (bytes.Length > MaxFileBytes)
        {
            return Invalid($"the file is {bytes.Length} bytes, more than the {MaxFileBytes} a record may take");
        }

        if (bytes.Length < Magic.Length + 1 || !bytes.AsSpan(0, Magic.Length).SequenceEqual(Magic))
        {
            return Invalid("it does not start with the record mark");
        }

        int version = bytes[Magic.Length];
        if (version == 0)
        {
            return Invalid("its version 0 is unknown");
        }

        if (version == 1)
        {
            return DecodeBody(bytes, bytes.Length, expectedTypeName) with { Version = 1 };
        }

        var sealedBody = HasChecksum(bytes);
        if (version == CurrentVersion)
        {
            return sealedBody
                ? DecodeBody(bytes, bytes.Length - ChecksumBytes, expectedTypeName) with { Version = version }
                : Invalid("its checksum does not match: the file is damaged") with { Version = version };
        }

        // A newer version: what it holds counts where it still reads in the layout known here.
        var newer = $"it was written by a newer version of the game (format {version}, this one reads up to {CurrentVersion})";
        var guess = sealedBody ? DecodeBody(bytes, bytes.Length - ChecksumBytes, expectedTypeName) : Invalid(newer);
        return guess.Status == RecordReadStatus.Ok
            ? new RecordReadResult(RecordReadStatus.Newer, guess.Record, newer, version)
            : new RecordReadResult(RecordReadStatus.Invalid, null, newer, version);
    }

    private static bool HasChecksum(byte[] bytes)
    {
        if (bytes.Length < Magic.Length + 1 + ChecksumBytes)
        {
            return false;
        }

        var end = bytes.Length - ChecksumBytes;
        return BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(end)) == Crc32.Compute(bytes.AsSpan(0, end));
    }

    /// <summary>Reads the type name and the fields that follow the version byte, up to the given end.</summary>
    private static RecordReadResult DecodeBody(byte[] bytes, int end, string expectedTypeName)
    {
        var pos = Magic.Length + 1;
        if (!TryReadString(bytes, ref pos, end, out var typeName))
        {
            return Invalid("its type name is cut short");
        }

        if (typeName != expectedTypeName)
        {
            return Invalid($"it holds a '{typeName}', not a '{expectedTypeName}'");
        }

        if (!TryReadInt(bytes, ref pos, end, out var count) || count < 0 || count > MaxFields)
        {
            return Invalid("its field count is missing or out of range");
        }

        var record = new Record(typeName);
        for (var i = 0; i < count; i++)
        {
            if (!TryReadString(bytes, ref pos, end, out var name) || pos >= end)
            {
                return Invalid($"field {i} is cut short");
            }

            var kind = (RecordValueKind)bytes[pos++];
            switch (kind)
            {
                case RecordValueKind.Int32 when TryReadInt(bytes, ref pos, end, out var v):
                    record.Set(name, v);
                    break;
                case RecordValueKind.String when TryReadString(bytes, ref pos, end, out var s):
                    record.Set(name, s);
                    break;
                case RecordValueKind.Boolean when pos < end && bytes[pos] <= 1:
                    record.Set(name, bytes[pos++] == 1);
                    break;
                case RecordValueKind.Single when pos + 4 <= end:
                    record.Set(name, BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(pos, 4)));
                    pos += 4;
                    break;
                default:
                    return Invalid($"field '{name}' has an unknown kind or a cut-short value");
            }
        }

        if (pos != end)
        {
            return Invalid($"{end - pos} stray bytes follow the record");
        }

        return new RecordReadResult(RecordReadStatus.Ok, record, null);
    }

    private static RecordReadResult Invalid(string why) => new(RecordReadStatus.Invalid, null, why);

    private static bool TryReadInt(byte[] bytes, ref int pos, int end, out int value)
    {
        if (pos + 4 > end)
        {
            value = 0;
            return false;
        }

        value = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(pos, 4));
        pos += 4;
        return true;
    }

    /// <summary>Reads a string as BinaryWriter writes it: a 7-bit encoded length, then UTF-8 bytes.</summary>
    private static bool TryReadString(byte[] bytes, ref int pos, int end, out string value)
    {
        value = string.Empty;
        var length = 0;
        var shift = 0;
        while (true)
        {
            if (pos >= end || shift > 28)
            {
                return false;
            }

            var b = bytes[pos++];
            length |= (b & 0x7F) << shift;
            shift += 7;
            if ((b & 0x80) == 0)
            {
                break;
            }
        }

        if (length < 0 || length > MaxStringBytes || pos + length > end)
        {
            return false;
        }

        try
        {
            value = StrictUtf8.GetString(bytes, pos, length);
        }
        catch (DecoderFallbackException)
        {
            return false;
        }

        pos += length;
        return true;
    }
}
