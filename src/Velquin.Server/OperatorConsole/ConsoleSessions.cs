using System.Security.Claims;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Authentication.Cookies;
using Velquin.Server.Admin;

namespace Velquin.Server.OperatorConsole;

/// <summary>
/// A console cookie carries the id of a session the store keeps. Every request checks it there, so signing out,
/// disabling the operator or changing the password ends the session on the server: a copy of the cookie is dead too.
/// </summary>
public static class ConsoleSessions
{
    private const string SessionClaim = "velquin:console_session";

    public static ClaimsPrincipal Principal(string name, string sessionId) =>
        new(new ClaimsIdentity([new Claim(ClaimTypes.Name, name), new Claim(SessionClaim, sessionId)], ConsoleSetup.Scheme));

    public static async Task ValidateAsync(CookieValidatePrincipalContext context)
    {
        var http = context.HttpContext;
        var actions = http.RequestServices.GetRequiredService<OperatorActions>();
        var name = context.Principal?.Identity?.Name;
        var sessionId = context.Principal?.FindFirstValue(SessionClaim);
        if (name is null || sessionId is null || !await actions.IsSessionLiveAsync(name, sessionId, http.RequestAborted))
        {
            context.RejectPrincipal();
            await http.SignOutAsync(ConsoleSetup.Scheme);
            return;
        }
        if (context.ShouldRenew)
        {
            await actions.RenewSessionAsync(sessionId, http.RequestAborted);
        }
    }

    /// <summary>Ends the caller's session in the store, then drops its cookie.</summary>
    public static async Task EndAsync(HttpContext http)
    {
        if (http.User.FindFirstValue(SessionClaim) is { } sessionId)
        {
            await http.RequestServices.GetRequiredService<OperatorActions>().EndSessionAsync(sessionId, http.RequestAborted);
        }
        await http.SignOutAsync(ConsoleSetup.Scheme);
    }
}
