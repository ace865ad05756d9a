using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Connections;

namespace Velquin.Server.Hosting;

/// <summary>
/// Closes a new connection at once when its address already holds the allowed number, so one client cannot
/// take the whole connection budget with idle sockets. Configured proxies speak for many clients and are exempt.
/// </summary>
public sealed class AddressConnectionLimiter(int maxPerAddress, TrustedProxies proxies, ILogger logger)
{
    private readonly ConcurrentDictionary<IPAddress, int> _open = new();

    public ConnectionDelegate Wrap(ConnectionDelegate next) => async connection =>
    {
        if (maxPerAddress <= 0 || connection.RemoteEndPoint is not IPEndPoint { Address: var address } || proxies.Contains(address))
        {
            await next(connection);
            return;
        }
        if (_open.AddOrUpdate(address, 1, (_, count) => count + 1) > maxPerAddress)
        {
            Release(address);
            logger.LogWarning("Connection from {Address} refused: it already holds {Limit} connections", address, maxPerAddress);
            connection.Abort(new ConnectionAbortedException("Too many connections from one address."));
            return;
        }
        try
        {
            await next(connection);
        }
        finally
        {
            Release(address);
        }
    };

    private void Release(IPAddress address)
    {
        // Remove the entry only while it still says zero, so a racing increment is never lost.
        if (_open.AddOrUpdate(address, 0, (_, count) => count - 1) <= 0)
        {
            _open.TryRemove(new KeyValuePair<IPAddress, int>(address, 0));
        }
    }
}
