using System.Collections.Concurrent;

namespace Velquin.Server.Logging;

/// <summary>
/// Decides which log entries pass: the first of a kind in each interval does, the rest are counted and
/// reported once when the interval ends. A kind is the category, the event and the message template.
/// </summary>
public sealed class LogThrottle : IDisposable
{
    // Kinds come from templates in code, so they are few; this only guards against formatted messages.
    private const int MaxKinds = 4096;

    private readonly ConcurrentDictionary<LogKind, Counter> _counters = new();
    private readonly TimeProvider _time;
    private readonly TimeSpan _interval;
    private readonly ITimer _timer;
    private Action<LogKind, LogLevel, int, TimeSpan>? _report;

    public LogThrottle(TimeSpan interval, TimeProvider time)
    {
        _interval = interval;
        _time = time;
        _timer = time.CreateTimer(_ => Flush(), null, interval, interval);
    }

    /// <summary>Receives "this kind was held back N times" once per interval.</summary>
    public void OnSuppressed(Action<LogKind, LogLevel, int, TimeSpan> report) => _report = report;

    /// <summary>True when the entry should be written now; false when it is only counted.</summary>
    public bool ShouldWrite(LogKind kind, LogLevel level)
    {
        var now = _time.GetTimestamp();
        if (!_counters.TryGetValue(kind, out var counter))
        {
            if (_counters.Count >= MaxKinds)
            {
                Flush();
                if (_counters.Count >= MaxKinds)
                {
                    // Every kind is still live: write this one untracked rather than grow without end.
                    return true;
                }
            }
            counter = _counters.GetOrAdd(kind, _ => new Counter());
        }
        lock (counter)
        {
            if (counter.WindowStart == 0 || _time.GetElapsedTime(counter.WindowStart, now) >= _interval)
            {
                counter.WindowStart = now;
                counter.Level = level;
                return true;
            }
            counter.Suppressed++;
            return false;
        }
    }

    /// <summary>Reports what was held back and forgets kinds that were quiet for a whole interval.</summary>
    public void Flush()
    {
        var now = _time.GetTimestamp();
        foreach (var (kind, counter) in _counters)
        {
            int suppressed;
            LogLevel level;
            lock (counter)
            {
                suppressed = counter.Suppressed;
                level = counter.Level;
                counter.Suppressed = 0;
                if (suppressed == 0 && _time.GetElapsedTime(counter.WindowStart, now) >= _interval)
                {
                    _counters.TryRemove(kind, out _);
                }
            }
            if (suppressed > 0)
            {
                _report?.Invoke(kind, level, suppressed, _interval);
            }
        }
    }

    public void Dispose() => _timer.Dispose();

    private sealed class Counter
    {
        public long WindowStart;
        public int Suppressed;
        public LogLevel Level;
    }
}

/// <summary>What makes two log entries "the same failure".</summary>
public readonly record struct LogKind(string Category, int EventId, string Template, string? ExceptionType);
