/*
 * Collects a server's log in memory, so that a test can search it for text that must not be there.
 * Each logger hands its lines to the provider that made it, through a concurrent queue, because a
 * server logs from several threads at once.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Zorlan.Server.Tests;

/// <summary>Every log line of a server: category, level, the formatted text, the structured values and any exception.</summary>
public sealed class LogCapture : ILoggerProvider
{
    public ConcurrentQueue<string> Lines { get; } = new();

    public ILogger CreateLogger(string category) => new Logger(this, category);

    public void Dispose()
    {
    }

    public string All => string.Join('\n', Lines);

    private sealed class Logger(LogCapture owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        /// <summary>
        /// Accepts every level; what reaches it is decided by the filters set where the provider is
        /// registered.
        /// </summary>
        public bool IsEnabled(LogLevel level) => true;

        public void Log<TState>(LogLevel level, EventId id, TState state, Exception? e, Func<TState, Exception?, string> format)
        {
            // Structured values are kept beside the formatted text, since a value can be attached
            // to an entry without appearing in its message.
            var values = state is IEnumerable<KeyValuePair<string, object?>> kv ? string.Join(' ', kv.Select(p => $"{p.Key}={p.Value}")) : "";
            owner.Lines.Enqueue($"{category} {level}: {format(state, e)} [{values}] {e}");
        }
    }
}
