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

    private readonly ConcurrentDictionary<LogKind, Counter> m_Counters = new();
    private readonly TimeProvider m_Time;
    private readonly TimeSpan m_Interval;
    private readonly ITimer m_Timer;
    private Action<LogKind, LogLevel, int, TimeSpan>? m_Report;

    public LogThrottle(TimeSpan interval, TimeProvider time)
    {
        m_Interval = interval;
        m_Time = time;
        m_Timer = time.CreateTimer(_ => Flush(), null, interval, interval);
    }

    /// <summary>Receives "this kind was held back N times" once per interval.</summary>
    public void OnSuppressed(Action<LogKind, LogLevel, int, TimeSpan> report) => m_Report = report;

    /// <summary>True when the entry should be written now; false when it is only counted.</summary>
    public bool ShouldWrite(LogKind kind, LogLevel level)
    {
        var now = m_Time.GetTimestamp();
        if (m_Counters.Count >= MaxKinds)
        {
            Flush();
        }
        var counter = m_Counters.GetOrAdd(kind, _ => new Counter());
        lock (counter)
        {
            if (counter.WindowStart == 0 || m_Time.GetElapsedTime(counter.WindowStart, now) >= m_Interval)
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
        var now = m_Time.GetTimestamp();
        foreach (var (kind, counter) in m_Counters)
        {
            int suppressed;
            LogLevel level;
            lock (counter)
            {
                suppressed = counter.Suppressed;
                level = counter.Level;
                counter.Suppressed = 0;
                if (suppressed == 0 && m_Time.GetElapsedTime(counter.WindowStart, now) >= m_Interval)
                {
                    m_Counters.TryRemove(kind, out _);
                }
            }
            if (suppressed > 0)
            {
                m_Report?.Invoke(kind, level, suppressed, m_Interval);
            }
        }
    }

    public void Dispose() => m_Timer.Dispose();

    private sealed class Counter
    {
        public long WindowStart;
        public int Suppressed;
        public LogLevel Level;
    }
}

/// <summary>What makes two log entries "the same failure".</summary>
public readonly record struct LogKind(string Category, int EventId, string Template, string? ExceptionType);
