using System;
using System.IO;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace StreetHoldout.Platform.Files;

public enum FileReadStatus
{
    Ok,
    /// <summary>Nothing is at the path.</summary>
    Missing,
    /// <summary>Something is at the path, but it is no regular file of an allowed size, or it cannot be read.</summary>
    Refused,
}

/// <summary>The outcome of a bounded read: the bytes, or why there are none.</summary>
public readonly record struct FileReadResult(FileReadStatus Status, byte[]? Bytes, string? Error);

/// <summary>A file the game needs that is missing, too large, no regular file, or unreadable.</summary>
public sealed class FileRefusedException : IOException
{
    public FileRefusedException(string path, string reason, bool missing)
        : base($"{path} cannot be read: {reason}.")
    {
        FilePath = path;
        Reason = reason;
        Missing = missing;
    }

    public string FilePath { get; }

    public string Reason { get; }

    /// <summary>Nothing was at the path.</summary>
    public bool Missing { get; }
}

/// <summary>
/// The one way the game reads a whole file. It opens only a regular file (a symlink counts when it leads to one),
/// never waits on a FIFO or a device, and reads through the handle at most the caller's limit plus one byte, so
/// neither /dev/zero, nor a FIFO, nor a file of gigabytes can freeze the game or fill its memory: each is refused
/// at once with a reason that says what is wrong.
/// </summary>
public static class BoundedFile
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static FileReadResult TryRead(string path, int maxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        if (string.IsNullOrEmpty(path) || path.Contains('\0', StringComparison.Ordinal))
        {
            return Refused("it is no valid path");
        }

        try
        {
            return NativeFiles.Supported ? ReadPosix(path, maxBytes) : ReadPortable(path, maxBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException
                                       or System.Security.SecurityException)
        {
            return e is FileNotFoundException or DirectoryNotFoundException
                ? new FileReadResult(FileReadStatus.Missing, null, "it does not exist")
                : Refused(e is UnauthorizedAccessException ? "permission denied" : e.Message);
        }
    }

    /// <summary>The file's bytes; throws <see cref="FileRefusedException"/> naming the file and the reason otherwise.</summary>
    public static byte[] ReadAllBytes(string path, int maxBytes)
    {
        var result = TryRead(path, maxBytes);
        return result.Status == FileReadStatus.Ok
            ? result.Bytes!
            : throw new FileRefusedException(path, result.Error!, result.Status == FileReadStatus.Missing);
    }

    /// <summary>The file as UTF-8 text (a leading byte-order mark is skipped); text that is no UTF-8 is refused.</summary>
    public static string ReadAllText(string path, int maxBytes)
    {
        var bytes = ReadAllBytes(path, maxBytes);
        var span = bytes.AsSpan();
        if (span.StartsWith("\uFEFF"u8))
        {
            span = span[3..];
        }

        try
        {
            return StrictUtf8.GetString(span);
        }
        catch (DecoderFallbackException)
        {
            throw new FileRefusedException(path, "it is not UTF-8 text", missing: false);
        }
    }

    private static FileReadResult ReadPosix(string path, int maxBytes)
    {
        using var handle = NativeFiles.OpenForReading(path, out var missing, out var error);
        if (handle == null)
        {
            return missing ? new FileReadResult(FileReadStatus.Missing, null, "it does not exist") : Refused(error!.ToLowerInvariant());
        }

        switch (NativeFiles.KindOf(handle))
        {
            case FileKind.Folder:
                return Refused("it is a folder, not a file");
            case FileKind.Fifo:
                return Refused("it is a FIFO, not a regular file");
            case FileKind.Device:
                return Refused("it is a device, not a regular file");
            case FileKind.Socket:
                return Refused("it is a socket, not a regular file");
        }

        // Where the kind is unknown, a FIFO still cannot block (it was opened without waiting, and positioned
        // reads fail on it) and a device still cannot flood (the read stops one byte past the limit).
        return ReadBounded(handle, maxBytes);
    }

    private static FileReadResult ReadPortable(string path, int maxBytes)
    {
        if (Directory.Exists(path))
        {
            return Refused("it is a folder, not a file");
        }

        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, bufferSize: 1);
        return ReadBounded(stream.SafeFileHandle, maxBytes);
    }

    private static FileReadResult ReadBounded(SafeFileHandle handle, int maxBytes)
    {
        var length = RandomAccess.GetLength(handle);
        if (length > maxBytes)
        {
            return TooLarge(length, maxBytes);
        }

        // The reported length may be wrong (a file that grows, a device): read until the end or one byte past the limit.
        var buffer = new byte[(int)Math.Min((long)maxBytes + 1, Math.Max(length, 4096L) + 1)];
        var total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (buffer.Length > maxBytes)
                {
                    return TooLarge(total, maxBytes);
                }

                Array.Resize(ref buffer, (int)Math.Min((long)maxBytes + 1, buffer.Length * 2L));
            }

            var read = RandomAccess.Read(handle, buffer.AsSpan(total), total);
            if (read == 0)
            {
                break;
            }

            total += read;
        }

        if (total > maxBytes)
        {
            return TooLarge(total, maxBytes);
        }

        return new FileReadResult(FileReadStatus.Ok, total == buffer.Length ? buffer : buffer[..total], null);
    }

    private static FileReadResult TooLarge(long length, int maxBytes) =>
        Refused(length > maxBytes + 1L ? $"it is {length} bytes, more than the {maxBytes} bytes allowed" : $"it is more than the {maxBytes} bytes allowed");

    private static FileReadResult Refused(string why) => new(FileReadStatus.Refused, null, why);
}
