/*
 * Collects log entries in memory, with the loggers of all categories writing to the one list their
 * provider owns, under a lock on that list.
 */
using Microsoft.Extensions.Logging;

namespace ArStudio.TestSupport;

/// <summary>Keeps every line the server logs, with its level and exception, for tests that look at the log.</summary>
public sealed class ListLoggerProvider : ILoggerProvider
{
    public sealed record Line(LogLevel Level, string Text, Exception? Exception);

    private readonly List<Line> lines = new();

    public IReadOnlyList<Line> Lines
    {
        // Returns a copy, so a test can enumerate it while the server goes on logging.
        get { lock (lines) return lines.ToList(); }
    }

    public ILogger CreateLogger(string categoryName) => new Logger(this);

    public void Dispose() { }

    private sealed class Logger(ListLoggerProvider owner) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        /// <summary>
        /// Accepts each level; filter rules of the logging setup still apply before a line gets
        /// here.
        /// </summary>
        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            lock (owner.lines)
                owner.lines.Add(new Line(logLevel, formatter(state, exception), exception));
        }
    }
}
