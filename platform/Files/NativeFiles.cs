using System;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace StreetHoldout.Platform.Files;

/// <summary>What kind of thing a path names, as far as this machine can tell.</summary>
internal enum FileKind
{
    Unknown,
    Regular,
    Folder,
    Fifo,
    Device,
    Socket,
}

/// <summary>
/// The few POSIX calls .NET does not offer: opening without waiting (a FIFO with no writer would otherwise block
/// the open for good), asking an open file what kind it is, and syncing a folder after a rename.
/// </summary>
internal static class NativeFiles
{
    private const int ENOENT = 2;
    private const int ENOTDIR = 20;

    public static bool Supported => OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD();

    private static int ReadFlags => OperatingSystem.IsLinux()
        ? 0x800 | 0x100 | 0x80000 // O_NONBLOCK | O_NOCTTY | O_CLOEXEC
        : 0x4 | 0x20000 | 0x1000000; // the same on macOS and the BSDs

    private static int FolderFlags => OperatingSystem.IsLinux()
        ? 0x10000 | 0x80000 // O_DIRECTORY | O_CLOEXEC
        : 0x100000 | 0x1000000;

    /// <summary>Opens for reading without blocking; null with the reason (and whether the path names nothing) on failure.</summary>
    public static SafeFileHandle? OpenForReading(string path, out bool missing, out string? error)
    {
        var fd = open(path, ReadFlags, 0);
        if (fd < 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            missing = errno is ENOENT or ENOTDIR;
            error = Marshal.GetPInvokeErrorMessage(errno);
            return null;
        }

        missing = false;
        error = null;
        return new SafeFileHandle(fd, ownsHandle: true);
    }

    /// <summary>The kind of an open file; Unknown where the machine cannot say (the bounded read still guards).</summary>
    public static FileKind KindOf(SafeFileHandle handle)
    {
        if (!OperatingSystem.IsLinux())
        {
            return FileKind.Unknown;
        }

        const int AT_EMPTY_PATH = 0x1000;
        const uint STATX_TYPE = 0x1;
        var buffer = new byte[256];
        int result;
        try
        {
            result = statx((int)handle.DangerousGetHandle(), string.Empty, AT_EMPTY_PATH, STATX_TYPE, buffer);
        }
        catch (EntryPointNotFoundException)
        {
            return FileKind.Unknown;
        }

        if (result != 0)
        {
            return FileKind.Unknown;
        }

        // stx_mode is the 16-bit field at byte 28 of struct statx, the same on every Linux architecture.
        var mode = BitConverter.ToUInt16(buffer, 28) & 0xF000;
        return mode switch
        {
            0x8000 => FileKind.Regular,
            0x4000 => FileKind.Folder,
            0x1000 => FileKind.Fifo,
            0x2000 or 0x6000 => FileKind.Device,
            0xC000 => FileKind.Socket,
            _ => FileKind.Unknown,
        };
    }

    /// <summary>Makes a rename in the folder durable; false where the folder cannot be synced.</summary>
    public static bool SyncFolder(string folder)
    {
        if (!Supported)
        {
            return false;
        }

        var fd = open(folder, FolderFlags, 0);
        if (fd < 0)
        {
            return false;
        }

        try
        {
            return fsync(fd) == 0;
        }
        finally
        {
            close(fd);
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int fsync(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);
}
