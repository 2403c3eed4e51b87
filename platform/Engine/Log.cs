using System;
using System.Collections.Generic;

namespace StreetHoldout.Platform;

public enum LogLevel
{
    /// <summary>Diagnostics (per-frame figures and the like): kept only where <see cref="Log.DebugEnabled"/> is set.</summary>
    Debug,
    Info,
    Warning,
    Error,
}

/// <summary>A place the log writes to: the console, a file, or a list in a test.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>
/// The one log of the process. Every line goes to every sink. The sinks are kept in an array that adding and
/// removing replace, so a sink may add or remove sinks while it writes. Debug lines are dropped here unless
/// <see cref="DebugEnabled"/> is set; callers on a hot path test it first so that they build no text for nothing.
/// </summary>
public sealed class Log
{
    private ILogSink[] _sinks = Array.Empty<ILogSink>();

    /// <summary>Whether Debug lines reach the sinks (off unless asked for, as with the setting "Log:Debug").</summary>
    public bool DebugEnabled { get; set; }

    public void AddSink(ILogSink sink) => _sinks = [.. _sinks, sink];

    public void RemoveSink(ILogSink sink)
    {
        var index = Array.IndexOf(_sinks, sink);
        if (index >= 0)
        {
            _sinks = [.. _sinks[..index], .. _sinks[(index + 1)..]];
        }
    }

    public void Debug(string message) => Write(LogLevel.Debug, message);

    public void Info(string message) => Write(LogLevel.Info, message);

    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        if (level == LogLevel.Debug && !DebugEnabled)
        {
            return;
        }

        var sinks = _sinks;
        foreach (var sink in sinks)
        {
            try
            {
                sink.Write(level, message);
            }
            catch (Exception)
            {
                // A broken sink (a full disk, a closed console) must never stop the game.
            }
        }
    }
}

/// <summary>Keeps the lines in memory; tests read them back.</summary>
public sealed class MemoryLogSink : ILogSink
{
    public List<(LogLevel Level, string Message)> Lines { get; } = new();

    public void Write(LogLevel level, string message) => Lines.Add((level, message));

    public bool Contains(string text) => Lines.Exists(l => l.Message.Contains(text, StringComparison.Ordinal));

    public int Count(string text) => Lines.FindAll(l => l.Message.Contains(text, StringComparison.Ordinal)).Count;
}
