/*
 * Adapts handlers written against a call object to the routes of MapGameEndpoint, so a handler
 * never touches HttpContext. Both mappings take EndpointServices from the request's own container
 * and pass RequestAborted on as the cancellation token. MapGameCall leaves authentication to its
 * handler, while MapPlayerCall resolves the account first.
 */
using System.Text.Json.Nodes;
using Velquin.Server.Protocol;

namespace Velquin.Server.Endpoints;

/// <summary>Maps game endpoints whose handlers receive their call, resolved once per request.</summary>
public static class GameCallEndpoints
{
    public static RouteHandlerBuilder MapGameCall(
        this IEndpointRouteBuilder routes, string path, bool ciphered, Func<GameCall, Task<JsonObject>> handler) =>
        routes.MapGameEndpoint(path, ciphered, (request, context) =>
            handler(new GameCall(request, context.RequestServices.GetRequiredService<EndpointServices>(), context.RequestAborted)
            {
                ClientAddress = ClientAddress(context),
            }));

    /// <summary>
    /// An IPv4 client on a dual-stack socket appears as an IPv4-mapped IPv6 address, so unmapping
    /// it gives one client one spelling. Without a remote IP the result is empty.
    /// </summary>
    private static string ClientAddress(HttpContext context) => context.Connection.RemoteIpAddress is { } address
        ? (address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address).ToString()
        : "";

    /// <summary>An endpoint of a signed-in player: the token is checked before the handler reads anything else.</summary>
    public static RouteHandlerBuilder MapPlayerCall(this IEndpointRouteBuilder routes, string path, Func<PlayerCall, Task<JsonObject>> handler) =>
        routes.MapGameEndpoint(path, ciphered: true, async (request, context) =>
        {
            var services = context.RequestServices.GetRequiredService<EndpointServices>();
            // Throws for a bad token or a spent request budget, so the handler runs only with a
            // resolved account.
            var accountId = await services.Sessions.RequireAccountAsync(request, context.RequestAborted);
            return await handler(new PlayerCall(request, accountId, services, context.RequestAborted));
        });
}
