using System.Collections.Concurrent;

namespace Zorlan.Server;

/// <summary>
/// The server's log factory, bounded: each kind of line (a category and a message template) may be written a few
/// times a second, with a burst, whatever a client sends; what goes beyond is counted and said in one line when that
/// kind may be written again. So no flood of requests, connections or failures makes the log grow faster than a
/// known rate, and one kind of line cannot crowd out the others.
/// </summary>
internal sealed class BoundedLogs(ILoggerFactory inner, TimeProvider time) : ILoggerFactory
{
    /// <summary>Lines of one kind at once, and a second after that.</summary>
    public const int Burst = 50, PerSecond = 10;

    private const int MaxKinds = 4096;

    private readonly ConcurrentDictionary<(string Category, string Template), Kind> _kinds = new();

    public ILogger CreateLogger(string categoryName) => new Bounded(inner.CreateLogger(categoryName), this, categoryName);

    public void AddProvider(ILoggerProvider provider) => inner.AddProvider(provider);

    public void Dispose() => inner.Dispose();

    private Kind KindOf(string category, string template)
    {
        if (_kinds.TryGetValue((category, template), out var kind)) return kind;
        // Templates come from code and are few; a text that is its own template (formatted beforehand) shares one.
        if (_kinds.Count >= MaxKinds) template = "";
        return _kinds.GetOrAdd((category, template), _ => new Kind(time));
    }

    private sealed class Kind(TimeProvider time)
    {
        private readonly Lock _gate = new();
        private double _tokens = Burst;
        private long _at = time.GetTimestamp();
        private long _dropped, _droppedSince;

        /// <summary>Whether a line may be written now; with the count of lines dropped before it, if any.</summary>
        public bool Take(out long dropped, out TimeSpan over)
        {
            lock (_gate)
            {
                long now = time.GetTimestamp();
                _tokens = Math.Min(Burst, _tokens + time.GetElapsedTime(_at, now).TotalSeconds * PerSecond);
                _at = now;
                dropped = 0;
                over = default;
                if (_tokens < 1)
                {
                    if (_dropped++ == 0) _droppedSince = now;
                    return false;
                }
                _tokens -= 1;
                if (_dropped > 0)
                {
                    dropped = _dropped;
                    over = time.GetElapsedTime(_droppedSince, now);
                    _dropped = 0;
                }
                return true;
            }
        }
    }

    private sealed class Bounded(ILogger inner, BoundedLogs owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => inner.BeginScope(state);

        public bool IsEnabled(LogLevel logLevel) => inner.IsEnabled(logLevel);

        public void Log<TState>(LogLevel level, EventId id, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!inner.IsEnabled(level)) return;
            string template = state is IReadOnlyList<KeyValuePair<string, object?>> { Count: > 0 } values && values[^1].Key == "{OriginalFormat}"
                ? values[^1].Value as string ?? "" : id.Name ?? "";
            if (!owner.KindOf(category, template).Take(out long dropped, out var over)) return;
            if (dropped > 0)
                inner.Log(LogLevel.Warning, new EventId(9000, "LinesDropped"), "{Count} lines like \"{Template}\" were not written in the last {Seconds:F0} s",
                    dropped, template, Math.Max(1, over.TotalSeconds));
            inner.Log(level, id, state, exception, formatter);
        }
    }
}
