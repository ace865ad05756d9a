/*
 * Puts a throttle between the application's loggers and the wrapped providers. Each logger it
 * creates is a ThrottledLogger around a FanOutLogger, which passes an entry to one logger per
 * inner provider. Entries of Warning and above first ask the LogThrottle, which all categories
 * share. The throttle's counts come back through the callback set in the constructor and are
 * written by a fan-out logger of their own.
 */
namespace Velquin.Server.Logging;

/// <summary>
/// Wraps the configured log providers so that a failure repeated many times a second writes one entry
/// and, at the end of the interval, one line with the count of those held back. Level rules by category
/// apply as before; rules written for one provider by name ("Logging:Console:LogLevel") no longer match.
/// </summary>
public sealed class ThrottledLoggerProvider : ILoggerProvider, ISupportExternalScope
{
    public const string SummaryCategory = "Velquin.Server.Logging";

    private readonly ILoggerProvider[] _inner;
    private readonly LogThrottle _throttle;
    private readonly ILogger _summary;

    public ThrottledLoggerProvider(IEnumerable<ILoggerProvider> inner, LogThrottle throttle)
    {
        _inner = [.. inner];
        _throttle = throttle;
        // This logger has no ThrottledLogger around it, so a summary, even at Error level, is
        // never held back or counted itself.
        _summary = new FanOutLogger([.. _inner.Select(p => p.CreateLogger(SummaryCategory))]);
        // LogThrottle keeps a single callback, so a later OnSuppressed call would replace this
        // one. The held-back template is passed as a value, so its braces are not read as
        // placeholders of the summary.
        throttle.OnSuppressed((kind, level, count, interval) => _summary.Log(level, new EventId(kind.EventId),
            "{Count} more like this in the last {Seconds} s: {Category} {Template}",
            count, interval.TotalSeconds, kind.Category, kind.Template));
    }

    public ILogger CreateLogger(string categoryName) =>
        new ThrottledLogger(categoryName, new FanOutLogger([.. _inner.Select(p => p.CreateLogger(categoryName))]), _throttle);

    public void SetScopeProvider(IExternalScopeProvider scopeProvider)
    {
        // Providers without this interface are skipped here; their loggers still receive scopes
        // through BeginScope.
        foreach (var provider in _inner.OfType<ISupportExternalScope>())
        {
            provider.SetScopeProvider(scopeProvider);
        }
    }

    public void Dispose()
    {
        // Flushing must come first, because the last summaries are written through the inner
        // providers and would be lost once those are disposed.
        _throttle.Flush();
        foreach (var provider in _inner)
        {
            provider.Dispose();
        }
    }

    private sealed class ThrottledLogger(string category, ILogger inner, LogThrottle throttle) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => inner.BeginScope(state);

        public bool IsEnabled(LogLevel logLevel) => inner.IsEnabled(logLevel);

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // Asked before the throttle, so an entry that no provider wants neither opens an
            // interval nor adds to a count.
            if (!inner.IsEnabled(logLevel))
            {
                return;
            }
            // Information and below are the server's own account of normal work; only trouble repeats in bursts.
            if (logLevel >= LogLevel.Warning && !throttle.ShouldWrite(Kind(eventId, state, exception), logLevel))
            {
                return;
            }
            inner.Log(logLevel, eventId, state, exception, formatter);
        }

        private LogKind Kind<TState>(EventId eventId, TState state, Exception? exception)
        {
            // The standard logging methods pass a list whose "{OriginalFormat}" item holds the
            // template. "Player {Id} failed" is therefore one kind for every player. When the key
            // is missing, FirstOrDefault yields an empty pair whose Value is null.
            var template = state is IReadOnlyList<KeyValuePair<string, object?>> values
                ? values.FirstOrDefault(v => v.Key == "{OriginalFormat}").Value as string
                : null;
            // Without a template the state's own text is used, so each different text becomes a
            // kind of its own. The exception type keeps a timeout and a refused connection under
            // the same template apart.
            return new LogKind(category, eventId.Id, template ?? state?.ToString() ?? "", exception?.GetType().FullName);
        }
    }

    private sealed class FanOutLogger(ILogger[] loggers) : ILogger
    {
        /// <summary>
        /// A single logger's scope is returned as it is, which saves the wrapper.
        /// </summary>
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull =>
            loggers.Length == 1 ? loggers[0].BeginScope(state) : new Scopes([.. loggers.Select(l => l.BeginScope(state))]);

        public bool IsEnabled(LogLevel logLevel)
        {
            foreach (var logger in loggers)
            {
                if (logger.IsEnabled(logLevel))
                {
                    return true;
                }
            }
            return false;
        }

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            foreach (var logger in loggers)
            {
                // The caller's check only showed that at least one logger wants this level, so
                // each is asked again.
                if (logger.IsEnabled(logLevel))
                {
                    logger.Log(logLevel, eventId, state, exception, formatter);
                }
            }
        }

        private sealed class Scopes(IDisposable?[] scopes) : IDisposable
        {
            public void Dispose()
            {
                foreach (var scope in scopes)
                {
                    // BeginScope may return null for a logger that has no scopes.
                    scope?.Dispose();
                }
            }
        }
    }
}
