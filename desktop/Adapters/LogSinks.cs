using System;
using System.Globalization;
using System.IO;
using System.Linq;
using StreetHoldout.Platform;

namespace StreetHoldout.Desktop.Adapters;

/// <summary>Writes log lines to the console, warnings and errors to the error stream.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly LogLineBuffer _line = new("HH:mm:ss.fff");

    public void Write(LogLevel level, string message)
    {
        var writer = level is LogLevel.Info or LogLevel.Debug ? Console.Out : Console.Error;
        // The console's writer is synchronised on itself: holding it keeps the kept buffer and the line whole
        // against other threads' lines.
        lock (writer)
        {
            writer.WriteLine(_line.Format(level, message));
        }
    }

    internal static string Tag(LogLevel level) => level switch
    {
        LogLevel.Debug => "DEBUG",
        LogLevel.Warning => "WARN ",
        LogLevel.Error => "ERROR",
        _ => "INFO ",
    };
}

/// <summary>
/// Lays out "time TAG message" in a buffer that is kept from line to line (it grows for a longer line), so that
/// writing a line builds no string: a line is logged now and then in the middle of play.
/// </summary>
internal sealed class LogLineBuffer
{
    private readonly string _timeFormat;
    private char[] _chars = new char[256];

    public LogLineBuffer(string timeFormat)
    {
        _timeFormat = timeFormat;
    }

    /// <summary>The line, valid until the next call; the caller keeps other threads out meanwhile.</summary>
    public ReadOnlySpan<char> Format(LogLevel level, string message)
    {
        var tag = ConsoleLogSink.Tag(level);
        var needed = 40 + tag.Length + message.Length;
        if (_chars.Length < needed)
        {
            _chars = new char[Math.Max(needed, _chars.Length * 2)];
        }

        var span = _chars.AsSpan();
        // The time in the user's own culture, as the log always wrote it.
        if (!DateTime.Now.TryFormat(span, out var n, _timeFormat, CultureInfo.CurrentCulture))
        {
            n = 0;
        }

        span[n++] = ' ';
        tag.CopyTo(span[n..]);
        n += tag.Length;
        span[n++] = ' ';
        message.CopyTo(span[n..]);
        n += message.Length;
        return span[..n];
    }
}

/// <summary>
/// Writes log lines to "street-holdout.log" in the user data folder. The file is locked while the game runs; a
/// second copy of the game finds it locked and writes its own "street-holdout.pid-&lt;process id&gt;.log" instead,
/// so neither destroys the other's log. At start the previous logs are kept as street-holdout.1.log (the last
/// run) to street-holdout.5.log. Writing never throws: when the file cannot be written any more (a full disk, a
/// failing stream) the sink says so once and turns itself off, and the game goes on with the console alone.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const string FileName = "street-holdout.log";

    /// <summary>How many earlier logs are kept.</summary>
    public const int KeptLogs = 5;

    /// <summary>The most of an earlier log that is kept (its end), so that a runaway log never fills the disk twice.</summary>
    public const long MaxKeptBytes = 16 * 1024 * 1024;

    private const string ProcessLogPrefix = "street-holdout.pid-";

    private readonly Stream _stream;
    private readonly Action<string> _report;
    private readonly LogLineBuffer _line = new("yyyy-MM-dd HH:mm:ss.fff");
    private readonly object _gate = new();
    private StreamWriter? _writer;

    /// <summary>Writes to a stream already opened; <paramref name="report"/> hears, once, that writing failed.</summary>
    internal FileLogSink(Stream stream, string path, Action<string>? report = null)
    {
        _stream = stream;
        Path = path;
        _report = report ?? (line => Console.Error.WriteLine(line));
        _writer = new StreamWriter(stream);
    }

    public FileLogSink(string folder, Action<string>? report = null)
        : this(OpenIn(folder, out var path), path, report)
    {
    }

    public string Path { get; }

    /// <summary>False once the sink has turned itself off.</summary>
    public bool IsWriting => _writer != null;

    public void Write(LogLevel level, string message)
    {
        var writer = _writer;
        if (writer == null)
        {
            return;
        }

        try
        {
            // Each line reaches the file at once, so that a crash loses none of what led to it.
            lock (_gate)
            {
                writer.WriteLine(_line.Format(level, message));
                writer.Flush();
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or NotSupportedException or UnauthorizedAccessException)
        {
            TurnOff(e);
        }
    }

    public void Dispose()
    {
        var writer = _writer;
        _writer = null;
        try
        {
            writer?.Dispose();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or NotSupportedException or UnauthorizedAccessException)
        {
            Report(e);
        }

        Close();
    }

    private void TurnOff(Exception e)
    {
        _writer = null;
        Close();
        Report(e);
    }

    private void Report(Exception e) =>
        _report($"The log file {Path} cannot be written any more ({e.Message}); from here on the log goes to the console only.");

    private void Close()
    {
        try
        {
            _stream.Dispose();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or NotSupportedException)
        {
            // Closing a failed stream may fail again; it has been reported once already.
        }
    }

    /// <summary>
    /// Opens the folder's log, locked for this process, after keeping the previous one; when another copy of the
    /// game holds it (or the name is taken by something that is no plain file), a log of this process's own.
    /// </summary>
    private static Stream OpenIn(string folder, out string path)
    {
        Directory.CreateDirectory(folder);
        path = System.IO.Path.Join(folder, FileName);
        var main = TryLock(path);
        if (main != null)
        {
            KeepPrevious(folder, main);
            RemoveOldProcessLogs(folder);
            return main;
        }

        path = System.IO.Path.Join(folder, ProcessLogPrefix + Environment.ProcessId + ".log");
        return new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
    }

    private static FileStream? TryLock(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget != null || Directory.Exists(path))
        {
            return null;
        }

        FileStream? stream = null;
        try
        {
            // No truncation before the lock is ours: another copy may be writing this very file.
            stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            if (!stream.CanSeek)
            {
                stream.Dispose();
                return null;
            }

            return stream;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stream?.Dispose();
            return null;
        }
    }

    /// <summary>Shifts street-holdout.1.log … to .2 …, drops the oldest, copies the last run's log to .1 and empties it.</summary>
    private static void KeepPrevious(string folder, FileStream main)
    {
        string Kept(int n) => System.IO.Path.Join(folder, $"street-holdout.{n}.log");
        try
        {
            if (main.Length > 0)
            {
                File.Delete(Kept(KeptLogs));
                for (var n = KeptLogs - 1; n >= 1; n--)
                {
                    if (File.Exists(Kept(n)))
                    {
                        File.Move(Kept(n), Kept(n + 1), overwrite: true);
                    }
                }

                main.Position = Math.Max(0, main.Length - MaxKeptBytes);
                using (var copy = new FileStream(Kept(1), FileMode.Create, FileAccess.Write, FileShare.Read))
                {
                    main.CopyTo(copy);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Keeping the old log is worth less than writing the new one.
            Console.Error.WriteLine($"The previous log could not be kept in {folder}: {e.Message}");
        }

        main.SetLength(0);
        main.Position = 0;
    }

    /// <summary>Keeps the newest few logs of second copies; one still open in a running copy is left alone.</summary>
    private static void RemoveOldProcessLogs(string folder)
    {
        try
        {
            var old = new DirectoryInfo(folder).GetFiles(ProcessLogPrefix + "*.log")
                .OrderByDescending(f => f.LastWriteTimeUtc)
                .Skip(KeptLogs);
            foreach (var file in old)
            {
                using var unused = TryLock(file.FullName);
                if (unused != null)
                {
                    unused.Dispose();
                    file.Delete();
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Old logs of second copies are only tidied away; failing to is no fault.
        }
    }
}
