using System;
using System.Diagnostics;
using System.Globalization;
using System.IO;

namespace StreetHoldout.Desktop.Adapters;

/// <summary>
/// Measures what a window costs, the same way for the game and for the bare comparison program (which links
/// this file): the time from process start to the first drawn frame, then, after a warm-up, the CPU time of
/// all the process's threads per drawn frame, frames drawn and updates per second, bytes allocated on all
/// threads per drawn frame, and the peak and current resident memory. It samples only at the two ends of the
/// window, so it adds nothing to the frames it measures.
/// </summary>
public sealed class FrameMeter
{
    private readonly double _warmupSeconds;
    private readonly double _measureSeconds;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly Action<string> _report;
    private bool _firstDrawn;
    private bool _measuring;
    private bool _done;
    private long _draws;
    private long _updates;
    private TimeSpan _cpuAtStart;
    private long _bytesAtStart;
    private long _ownBytesAtStart;
    private int _gen0AtStart;
    private double _startSeconds;

    public FrameMeter(double warmupSeconds, double measureSeconds, Action<string> report)
    {
        _warmupSeconds = warmupSeconds;
        _measureSeconds = measureSeconds;
        _report = report;
    }

    /// <summary>Heard when the measuring window opens (after the warm-up) and when it closes.</summary>
    public event Action<bool>? Window;

    /// <summary>True once the measuring window is over and reported.</summary>
    public bool Done => _done;

    /// <summary>Milliseconds from the process's start to the first drawn frame.</summary>
    public double FirstFrameMilliseconds { get; private set; }

    public void Updated()
    {
        if (_measuring)
        {
            _updates++;
        }
    }

    /// <summary>Call at the end of each drawn frame.</summary>
    public void Drawn()
    {
        if (!_firstDrawn)
        {
            _firstDrawn = true;
            using var self = Process.GetCurrentProcess();
            FirstFrameMilliseconds = (DateTime.Now - self.StartTime).TotalMilliseconds;
            // The CPU time of all threads until then says how much work the start was, whatever the machine's load.
            _report(string.Create(CultureInfo.InvariantCulture, $"Frame meter: first frame drawn {FirstFrameMilliseconds:0} ms after the process started ({self.TotalProcessorTime.TotalMilliseconds:0} ms of CPU on all threads)."));
            _clock.Restart();
        }

        if (_done || _measureSeconds <= 0)
        {
            return;
        }

        var now = _clock.Elapsed.TotalSeconds;
        if (!_measuring)
        {
            if (now < _warmupSeconds)
            {
                return;
            }

            _measuring = true;
            _startSeconds = now;
            _cpuAtStart = ProcessorTime();
            _gen0AtStart = GC.CollectionCount(0);
            _bytesAtStart = GC.GetTotalAllocatedBytes(true);
            _ownBytesAtStart = GC.GetAllocatedBytesForCurrentThread();
            Window?.Invoke(true);
            return;
        }

        _draws++;
        if (now - _startSeconds < _measureSeconds)
        {
            return;
        }

        var bytes = GC.GetTotalAllocatedBytes(true) - _bytesAtStart;
        // The meter is called on the window's thread: what it allocated, apart from the other threads'.
        var own = GC.GetAllocatedBytesForCurrentThread() - _ownBytesAtStart;
        var cpu = ProcessorTime() - _cpuAtStart;
        var seconds = now - _startSeconds;
        _done = true;
        _measuring = false;
        var (peak, resident) = Memory();
        var gc = GC.GetGCMemoryInfo();
        _report(string.Create(CultureInfo.InvariantCulture,
            $"Frame meter: {_draws} frames drawn and {_updates} updates in {seconds:0.0} s ({_draws / seconds:0.0} drawn/s); CPU {cpu.TotalMilliseconds / _draws:0.00} ms per drawn frame ({cpu.TotalMilliseconds / seconds / 10:0} % of one core); {bytes / (double)_draws:0.0} bytes allocated per drawn frame ({bytes} in all, {own / (double)_draws:0.0} per frame on the window's thread, {GC.CollectionCount(0) - _gen0AtStart} gen0 collections); resident {resident:0} MB, peak {peak:0} MB; managed heap {gc.HeapSizeBytes / 1048576.0:0} MB, committed {gc.TotalCommittedBytes / 1048576.0:0} MB."));
        Window?.Invoke(false);
    }

    private static TimeSpan ProcessorTime()
    {
        using var self = Process.GetCurrentProcess();
        return self.TotalProcessorTime;
    }

    /// <summary>VmHWM and VmRSS from /proc/self/status in MB, or the working set where there is no /proc.</summary>
    public static (double Peak, double Resident) Memory()
    {
        const string status = "/proc/self/status";
        if (!File.Exists(status))
        {
            using var self = Process.GetCurrentProcess();
            return (self.PeakWorkingSet64 / 1048576.0, self.WorkingSet64 / 1048576.0);
        }

        double peak = 0, resident = 0;
        foreach (var line in File.ReadLines(status))
        {
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
            {
                peak = Kilobytes(line) / 1024.0;
            }
            else if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
            {
                resident = Kilobytes(line) / 1024.0;
            }
        }

        return (peak, resident);
    }

    private static long Kilobytes(string line)
    {
        var digits = line.AsSpan(line.IndexOf(':') + 1).Trim();
        var space = digits.IndexOf(' ');
        return long.Parse(space < 0 ? digits : digits[..space], CultureInfo.InvariantCulture);
    }
}
