/*
 * Collects a server's log in memory: the loggers created here, whatever their category, append to
 * the one queue of their provider, so a test reads a single list in order of arrival.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;
using LogLevel = Microsoft.Extensions.Logging.LogLevel;

namespace Tennis.Tests.Shared;

/// <summary>Keeps every log line of a server (level and text) for the tests to read.</summary>
public sealed class CapturedLog : ILoggerProvider
{
    /// <summary>
    /// A concurrent queue, because server threads may write while the test is reading.
    /// </summary>
    public ConcurrentQueue<(LogLevel Level, string Text)> Lines { get; } = new();

    public string All => string.Join("\n", Lines.Select(l => l.Text));

    public ILogger CreateLogger(string categoryName) => new Sink(this);

    public void Dispose() { }

    private sealed class Sink : ILogger
    {
        private readonly CapturedLog _log;

        public Sink(CapturedLog log) => _log = log;

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// The exception's full text follows the message, so a search of the joined text also finds
        /// exception types.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            _log.Lines.Enqueue((logLevel, formatter(state, exception) + (exception == null ? "" : " " + exception)));
    }
}
