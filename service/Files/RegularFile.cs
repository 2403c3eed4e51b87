using System;
using System.IO;
using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace StreetHoldout.Service.Files;

/// <summary>A file of the service's own that is no regular file, is too large, or cannot be read.</summary>
public sealed class RefusedFileException(string path, string reason) : IOException($"{path} cannot be read: {reason}.")
{
    public string FilePath { get; } = path;
}

/// <summary>
/// How the service reads the files it keeps or is pointed at (the signing key, the shared host's address file,
/// certificates, the standalone settings) and checks the ones others open (the database, the lock file): a
/// regular file only, read whole up to a limit. The open never waits (an ordinary open of a FIFO without a writer
/// blocks for good), the opened file must be a regular one (no FIFO, device, socket or folder), and at most the
/// limit plus one byte is read, so neither a FIFO nor /dev/zero nor a huge file can stall or fill the start.
/// </summary>
public static class RegularFile
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The file's bytes, or null when nothing is at the path; <see cref="RefusedFileException"/> otherwise.</summary>
    public static byte[]? ReadIfExists(string path, int maxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        using var handle = OpenRegular(path);
        return handle == null ? null : ReadBounded(handle, path, maxBytes);
    }

    /// <summary>The file as UTF-8 text (a leading byte-order mark skipped), or null when nothing is at the path.</summary>
    public static string? ReadTextIfExists(string path, int maxBytes)
    {
        if (ReadIfExists(path, maxBytes) is not { } bytes)
        {
            return null;
        }

        var text = bytes.AsSpan();
        if (text.StartsWith("\uFEFF"u8))
        {
            text = text[3..];
        }

        try
        {
            return StrictUtf8.GetString(text);
        }
        catch (DecoderFallbackException)
        {
            throw new RefusedFileException(path, "it is not UTF-8 text");
        }
    }

    /// <summary>Refuses (with <see cref="RefusedFileException"/>) anything at the path that is no regular file.</summary>
    public static void RequireRegularOrMissing(string path)
    {
        using var handle = OpenRegular(path);
    }

    /// <summary>A read handle on the regular file at the path, or null when nothing is there.</summary>
    private static SafeFileHandle? OpenRegular(string path)
    {
        if (string.IsNullOrEmpty(path) || path.Contains('\0', StringComparison.Ordinal))
        {
            throw new RefusedFileException(path, "it is no valid path");
        }

        if (!OperatingSystem.IsLinux())
        {
            return OpenElsewhere(path);
        }

        var fd = Linux.open(path, Linux.ReadWithoutWaiting, 0);
        if (fd < 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            return errno is Linux.ENOENT or Linux.ENOTDIR
                ? null
                : throw new RefusedFileException(path, Marshal.GetPInvokeErrorMessage(errno).ToLowerInvariant());
        }

        var handle = new SafeFileHandle(fd, ownsHandle: true);
        if (Linux.KindOf(handle) is { } kind && kind != "a regular file")
        {
            handle.Dispose();
            throw new RefusedFileException(path, $"it is {kind}, not a regular file");
        }

        // Where the kind cannot be told, the read below still cannot block (positioned reads fail on a FIFO) or
        // flood (it stops one byte past the limit).
        return handle;
    }

    private static SafeFileHandle? OpenElsewhere(string path)
    {
        if (Directory.Exists(path))
        {
            throw new RefusedFileException(path, "it is a folder, not a regular file");
        }

        try
        {
            return File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new RefusedFileException(path, e.Message);
        }
    }

    private static byte[] ReadBounded(SafeFileHandle handle, string path, int maxBytes)
    {
        // The reported length can be wrong (a file that grows while read): read to the end or one byte past the limit.
        var buffer = new byte[(int)Math.Min(maxBytes + 1L, 64 * 1024)];
        var total = 0;
        try
        {
            while (true)
            {
                if (total == buffer.Length)
                {
                    if (total > maxBytes)
                    {
                        throw new RefusedFileException(path, $"it holds more than the {maxBytes} bytes allowed");
                    }

                    Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1L, buffer.Length * 2L));
                }

                var read = RandomAccess.Read(handle, buffer.AsSpan(total), total);
                if (read == 0)
                {
                    return buffer[..total];
                }

                total += read;
            }
        }
        catch (Exception e) when (e is not RefusedFileException && (e is IOException or UnauthorizedAccessException or NotSupportedException))
        {
            throw new RefusedFileException(path, e.Message);
        }
    }

    private static class Linux
    {
        public const int ENOENT = 2;
        public const int ENOTDIR = 20;

        /// <summary>O_RDONLY | O_NONBLOCK | O_NOCTTY | O_CLOEXEC.</summary>
        public const int ReadWithoutWaiting = 0x800 | 0x100 | 0x80000;

        /// <summary>What the open file is, in words, or null when the system cannot say.</summary>
        public static string? KindOf(SafeFileHandle handle)
        {
            const int emptyPath = 0x1000;
            const uint typeOnly = 0x1;
            var status = new byte[256];
            try
            {
                if (statx((int)handle.DangerousGetHandle(), string.Empty, emptyPath, typeOnly, status) != 0)
                {
                    return null;
                }
            }
            catch (EntryPointNotFoundException)
            {
                return null;
            }

            // stx_mode: 16 bits at byte 28 of struct statx on every Linux architecture; the top four bits are the type.
            return (BitConverter.ToUInt16(status, 28) >> 12) switch
            {
                0x8 => "a regular file",
                0x4 => "a folder",
                0x1 => "a FIFO",
                0x2 or 0x6 => "a device",
                0xC => "a socket",
                _ => "no file it can read",
            };
        }

        [DllImport("libc", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

        [DllImport("libc", SetLastError = true)]
        private static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);
    }
}
