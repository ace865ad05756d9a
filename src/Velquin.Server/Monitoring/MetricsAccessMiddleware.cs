using System.Net;

namespace Velquin.Server.Monitoring;

/// <summary>
/// Lets only the configured networks read the metrics. A request that carries forwarding headers came through a
/// proxy, whose own address says nothing of the caller, so it is refused too.
/// </summary>
public sealed class MetricsAccessMiddleware(RequestDelegate next, IReadOnlyList<IPNetwork> allowed)
{
    private static readonly string[] s_forwardingHeaders = ["X-Forwarded-For", "Forwarded", "X-Original-For", "X-Real-IP"];

    public async Task InvokeAsync(HttpContext context)
    {
        if (context.Request.Path.Equals(MonitoringEndpoints.MetricsPath, StringComparison.OrdinalIgnoreCase) && !IsAllowed(context))
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        await next(context);
    }

    private bool IsAllowed(HttpContext context)
    {
        if (s_forwardingHeaders.Any(context.Request.Headers.ContainsKey))
        {
            return false;
        }
        var address = context.Connection.RemoteIpAddress;
        if (address is null)
        {
            return false;
        }
        if (address.IsIPv4MappedToIPv6)
        {
            address = address.MapToIPv4();
        }
        return allowed.Any(network => network.Contains(address));
    }
}
