/*
 * Collects log output in memory: loggers the provider creates, whatever their category, append to
 * one shared queue, which tests read back as level and text or as text alone.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Corvana.Server.Tests.Support;

/// <summary>Keeps every log line the server writes, with its level, for tests that check what reaches the log.</summary>
public sealed class ListLoggerProvider : ILoggerProvider
{
    public ConcurrentQueue<(LogLevel Level, string Text)> Entries { get; } = new();

    public IEnumerable<string> Lines => Entries.Select(e => e.Text);

    public ILogger CreateLogger(string categoryName) => new ListLogger(this);

    public void Dispose()
    {
    }

    private sealed class ListLogger(ListLoggerProvider owner) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// The exception's full text is appended because the formatter usually leaves it out; the
        /// queue is concurrent since server threads may log while a test reads.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            owner.Entries.Enqueue((logLevel, formatter(state, exception) + (exception is null ? "" : " " + exception)));
    }
}
