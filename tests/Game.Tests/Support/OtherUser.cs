using System.IO;
using System.Runtime.InteropServices;

namespace StreetHoldout.Game.Tests.Support;

/// <summary>
/// Makes a file unreadable for the code under test, also when the tests run as root (as CI does): the file loses
/// its permissions, and while a scope is open this thread touches files as the user "nobody", which root's
/// permission override does not follow (Linux clears it for a thread whose file-system user is not root).
/// </summary>
public sealed class OtherUser : IDisposable
{
    private const uint Nobody = 65534;

    private readonly uint _previous;

    private OtherUser(uint previous)
    {
        _previous = previous;
    }

    /// <summary>Whether the scope can make a file unreadable on this machine.</summary>
    public static bool Available => OperatingSystem.IsLinux();

    public static bool IsRoot => OperatingSystem.IsLinux() && geteuid() == 0;

    /// <summary>
    /// Takes every permission from the file and hands the folder to "nobody" (when root), so that inside the
    /// scope the folder stays writable while the file cannot be read.
    /// </summary>
    public static void MakeUnreadable(string file)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        File.SetUnixFileMode(file, UnixFileMode.None);
        if (IsRoot)
        {
            Assert.Equal(0, chown(Path.GetDirectoryName(file)!, Nobody, Nobody));
        }
    }

    /// <summary>Acts as "nobody" on this thread until disposed; as another user than root nothing changes.</summary>
    public static OtherUser Enter() => new(IsRoot ? (uint)setfsuid(Nobody) : 0u);

    public void Dispose()
    {
        if (IsRoot)
        {
            setfsuid(_previous);
        }
    }

    [DllImport("libc")]
    private static extern int setfsuid(uint fsuid);

    [DllImport("libc")]
    private static extern uint geteuid();

    [DllImport("libc")]
    private static extern int chown([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint owner, uint group);
}
