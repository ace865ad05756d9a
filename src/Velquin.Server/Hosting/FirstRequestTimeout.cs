using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Connections.Features;

namespace Velquin.Server.Hosting;

/// <summary>
/// Closes a connection that has not brought a whole first request (all its headers) within the time-out. Kestrel
/// gives a new connection the keep-alive time-out before its first byte, so without this an idle socket holds a
/// slot for half a minute, and a few thousand of them keep everyone else out. Later requests on the connection
/// fall under the keep-alive and header time-outs as before.
/// </summary>
public sealed class FirstRequestTimeout(TimeSpan timeout)
{
    private static readonly object s_key = new();

    public ConnectionDelegate Wrap(ConnectionDelegate next) => async connection =>
    {
        var watch = new Watch(connection);
        connection.Items[s_key] = watch;
        using (watch.Start(timeout))
        {
            await next(connection);
        }
    };

    /// <summary>Called for every request that reached the application; the first stops the connection's clock.</summary>
    public static void NoteRequest(HttpContext context)
    {
        if (context.Features.Get<IConnectionItemsFeature>()?.Items is { } items && items.TryGetValue(s_key, out var watch))
        {
            ((Watch)watch!).Stop();
        }
    }

    private sealed class Watch(ConnectionContext connection)
    {
        private CancellationTokenSource? _clock;
        private int _arrived;

        public IDisposable Start(TimeSpan timeout)
        {
            _clock = new CancellationTokenSource(timeout);
            _clock.Token.Register(() =>
            {
                if (Volatile.Read(ref _arrived) == 0)
                {
                    connection.Abort(new ConnectionAbortedException("No whole request arrived in time."));
                }
            });
            return _clock;
        }

        public void Stop()
        {
            if (Interlocked.Exchange(ref _arrived, 1) == 0)
            {
                // Ends the timer now rather than when the connection closes.
                _clock?.Dispose();
            }
        }
    }
}
