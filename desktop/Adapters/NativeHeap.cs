using System;
using System.Runtime.InteropServices;
using System.Threading;

namespace StreetHoldout.Desktop.Adapters;

/// <summary>
/// The C library's allocator, which Mesa, SDL, OpenAL and SQLite allocate from. glibc raises its threshold for
/// giving a large block a mapping of its own each time such a block is freed; after the content's large
/// pictures come and go it serves the renderer's textures and buffers from the heap instead, and the holes they
/// leave there stay resident. A fixed threshold keeps every large block in its own mapping, handed back whole
/// when freed. <see cref="Trim"/> gives the free pages inside the heaps back to the system; glibc does that
/// only for the top of the main heap by itself. Only glibc has these calls; elsewhere they do nothing.
/// </summary>
internal static class NativeHeap
{
    /// <summary>glibc's own starting threshold, kept fixed instead of rising.</summary>
    public const int MmapThresholdBytes = 128 * 1024;

    /// <summary>
    /// Free space a heap keeps on its top once trims are timed: far above what a frame frees and takes again,
    /// small beside what the process holds.
    /// </summary>
    public const int TrimThresholdBytes = 32 * 1024 * 1024;

    private const int TrimThreshold = -1;
    private const int MmapThreshold = -3;

    private static bool _available = OperatingSystem.IsLinux();
    private static Timer? _timer;

    /// <summary>Call once, early; blocks allocated before keep where they are.</summary>
    public static void Configure() => Call(static () => mallopt(MmapThreshold, MmapThresholdBytes));

    /// <summary>Hands the free pages of the C library's heaps back to the system (a few milliseconds).</summary>
    public static void Trim() => Call(static () => malloc_trim(0));

    /// <summary>
    /// Trims on a pool thread at every period from now on, and leaves the free top of each heap to those trims.
    /// A fixed mmap threshold also fixes the one for shrinking a heap from its top at 128 KiB, so a block the
    /// renderer frees every frame gave the top back each time and the next frame faulted it in again. The trim
    /// takes each heap's lock in turn, so a thread allocating meanwhile waits for the one heap, never for the
    /// whole trim.
    /// </summary>
    public static void TrimEvery(TimeSpan period)
    {
        if (_available && _timer == null)
        {
            Call(static () => mallopt(TrimThreshold, TrimThresholdBytes));
            _timer = new Timer(static _ => Trim(), null, period, period);
        }
    }

    private static void Call(Func<int> call)
    {
        if (!_available)
        {
            return;
        }

        try
        {
            call();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library (musl, or none by that name): it has neither call.
            _available = false;
        }
    }

    [DllImport("libc")]
    private static extern int mallopt(int param, int value);

    [DllImport("libc")]
    private static extern int malloc_trim(nuint pad);
}
