/*
 * Keeps a service's log messages in memory so a test can search them. Loggers made by CreateLogger
 * feed their provider's one queue, as "level: message" without the category name or exception.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace StreetHoldout.Verifier.Tests.Support;

/// <summary>The service's log lines, kept for a test to read.</summary>
public sealed class LogLines : ILoggerProvider
{
    /// <summary>
    /// A concurrent queue, because service threads may log while a test enumerates the lines.
    /// </summary>
    private readonly ConcurrentQueue<string> _lines = new();

    public IReadOnlyCollection<string> Lines => _lines;

    public bool Has(string text) => _lines.Any(l => l.Contains(text, StringComparison.Ordinal));

    public ILogger CreateLogger(string categoryName) => new Logger(this);

    public void Dispose()
    {
    }

    private sealed class Logger(LogLines lines) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;

        /// <summary>
        /// Does not filter by level itself; callers are expected to ask IsEnabled first.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            lines._lines.Enqueue($"{logLevel}: {formatter(state, exception)}");
    }
}
