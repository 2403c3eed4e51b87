using System;
using System.IO;
using StreetHoldout.Platform;

namespace StreetHoldout.Desktop.Adapters;

/// <summary>Writes log lines to the console, warnings and errors to the error stream.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogLevel level, string message)
    {
        var line = $"{DateTime.Now:HH:mm:ss.fff} {Tag(level)} {message}";
        if (level == LogLevel.Info)
        {
            Console.Out.WriteLine(line);
        }
        else
        {
            Console.Error.WriteLine(line);
        }
    }

    internal static string Tag(LogLevel level) => level switch
    {
        LogLevel.Warning => "WARN ",
        LogLevel.Error => "ERROR",
        _ => "INFO ",
    };
}

/// <summary>
/// Writes log lines to a file in the user data folder. The previous run's log is kept beside it as
/// street-holdout.previous.log, so one crash report survives a restart.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;

    public FileLogSink(string folder)
    {
        Directory.CreateDirectory(folder);
        Path = System.IO.Path.Join(folder, "street-holdout.log");
        if (File.Exists(Path))
        {
            File.Copy(Path, System.IO.Path.Join(folder, "street-holdout.previous.log"), overwrite: true);
        }

        _writer = new StreamWriter(new FileStream(Path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
    }

    public string Path { get; }

    public void Write(LogLevel level, string message) =>
        _writer.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {ConsoleLogSink.Tag(level)} {message}");

    public void Dispose() => _writer.Dispose();
}
