/*
 * Collects log entries in memory so that tests can inspect them. Loggers made by CreateLogger
 * share one queue with the provider, which must be thread-safe because a host logs from many
 * threads.
 */
using System.Collections.Concurrent;

namespace Pellora.Backend.Tests.Support;

/// <summary>Keeps every entry the host logs, with the values of its message template.</summary>
public sealed class LogCollector : ILoggerProvider
{
    private readonly ConcurrentQueue<CapturedLog> entries = new();

    /// <summary>
    /// Copies the queue on each read, so a list already taken does not grow with later entries.
    /// </summary>
    public IReadOnlyList<CapturedLog> Entries => [.. entries];

    public ILogger CreateLogger(string categoryName) => new Collector(categoryName, entries);

    public void Dispose()
    {
    }

    private sealed class Collector(string category, ConcurrentQueue<CapturedLog> entries) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // Message templates pass their state as name and value pairs. Any other state gives an
            // empty dictionary, and a repeated name would make ToDictionary throw.
            var values = state is IEnumerable<KeyValuePair<string, object?>> pairs
                ? pairs.ToDictionary(p => p.Key, p => p.Value)
                : [];
            entries.Enqueue(new CapturedLog(category, logLevel, formatter(state, exception), values));
        }
    }
}
