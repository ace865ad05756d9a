using System.Collections.Concurrent;

namespace Velquin.Server.Hosting;

/// <summary>
/// So many permits per key in fixed windows, the next window following the last back to back. A key's window begins
/// with its first request; a key nobody asked about for <see cref="IdleLimit"/> after its window ended is forgotten, and
/// its next request begins a window afresh.
/// </summary>
/// <remarks>
/// The framework's partitioned limiter keeps the same windows, but rolls them and drops idle keys on a 100 ms timer of
/// its own that cannot be turned off, so an idle server (the desktop program's embedded one above all) woke ten times a
/// second per limiter. Here a window is worked out when a permit is asked for, and idle keys are dropped by a request.
/// </remarks>
public sealed class FixedWindowLimiter<TKey> where TKey : notnull
{
    /// <summary>How long after its window ended an unused key is kept, as with the framework's limiter.</summary>
    public static readonly TimeSpan IdleLimit = TimeSpan.FromSeconds(10);

    private readonly ConcurrentDictionary<TKey, Window> _windows;
    private readonly TimeProvider _time;
    private readonly int _permits;
    // Both in the time provider's timestamp units.
    private readonly long _window;
    private readonly long _idle;
    private long _nextSweep;

    public FixedWindowLimiter(int permits, TimeSpan window, TimeProvider time, IEqualityComparer<TKey>? keys = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(permits);
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(window, TimeSpan.Zero);
        _windows = new ConcurrentDictionary<TKey, Window>(keys);
        _time = time;
        _permits = permits;
        _window = Timestamps(window);
        _idle = Timestamps(IdleLimit);
        _nextSweep = time.GetTimestamp() + _idle;
    }

    /// <summary>The keys remembered now.</summary>
    public int Count => _windows.Count;

    /// <summary>Takes a permit of <paramref name="key"/>'s current window; false when that window has none left.</summary>
    public bool TryAcquire(TKey key)
    {
        var now = _time.GetTimestamp();
        SweepIfDue(now);
        while (true)
        {
            var window = _windows.GetOrAdd(key, static (_, start) => new Window(start), now);
            lock (window)
            {
                // A sweep removed it after it was looked up: count in the one that replaces it.
                if (window.Forgotten)
                {
                    continue;
                }
                if (now - window.Start >= _window)
                {
                    window.Start = IsIdle(window, now) ? now : window.Start + ((now - window.Start) / _window * _window);
                    window.Used = 0;
                }
                if (window.Used >= _permits)
                {
                    return false;
                }
                window.Used++;
                return true;
            }
        }
    }

    // Every window holds at least one request, so a key is idle from the end of its last window.
    private bool IsIdle(Window window, long now) => now - (window.Start + _window) >= _idle;

    private void SweepIfDue(long now)
    {
        var due = Volatile.Read(ref _nextSweep);
        if (now < due || Interlocked.CompareExchange(ref _nextSweep, now + _idle, due) != due)
        {
            return;
        }
        foreach (var (key, window) in _windows)
        {
            lock (window)
            {
                if (IsIdle(window, now))
                {
                    window.Forgotten = true;
                    _windows.TryRemove(new KeyValuePair<TKey, Window>(key, window));
                }
            }
        }
    }

    private long Timestamps(TimeSpan span) => (long)(span.TotalSeconds * _time.TimestampFrequency);

    private sealed class Window(long start)
    {
        public long Start = start;
        public int Used;
        public bool Forgotten;
    }
}
