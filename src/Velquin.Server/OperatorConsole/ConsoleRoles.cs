using System.Security.Claims;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Authorization;
using Microsoft.AspNetCore.Authorization.Policy;
using Velquin.Server.Admin;

namespace Velquin.Server.OperatorConsole;

/// <summary>
/// Roles in the console: each request's operator gets a role claim read from the store (so a changed role counts at
/// once), pages and handlers name the policy they need, and a refusal is a page that says why.
/// </summary>
public static class ConsoleRoles
{
    /// <summary>Adjusting balances, suspending accounts and the second approval of adjustments.</summary>
    public const string AdminPolicy = "console-admin";

    public static void AddConsoleRoles(this IServiceCollection services)
    {
        services.AddTransient<IClaimsTransformation, OperatorRoleClaims>();
        services.AddSingleton<IAuthorizationMiddlewareResultHandler, RefusalPage>();
        services.AddAuthorizationBuilder().AddPolicy(AdminPolicy, policy => policy.RequireRole(OperatorRoles.Admin));
    }

    public static string RoleOf(ClaimsPrincipal user) => user.FindFirstValue(ClaimTypes.Role) ?? "";

    public static bool IsAdmin(ClaimsPrincipal user) => user.IsInRole(OperatorRoles.Admin);

    private sealed class OperatorRoleClaims(OperatorActions actions) : IClaimsTransformation
    {
        public async Task<ClaimsPrincipal> TransformAsync(ClaimsPrincipal principal)
        {
            if (principal.Identity is not { IsAuthenticated: true, Name: { } name } identity ||
                identity.AuthenticationType != ConsoleSetup.Scheme || principal.HasClaim(c => c.Type == ClaimTypes.Role))
            {
                return principal;
            }
            var role = await actions.ActiveRoleAsync(name, CancellationToken.None);
            var withRole = principal.Clone();
            if (role is not null)
            {
                ((ClaimsIdentity)withRole.Identity!).AddClaim(new Claim(ClaimTypes.Role, role));
            }
            return withRole;
        }
    }

    /// <summary>A signed-in operator refused for their role reads why, instead of being sent to the sign-in page.</summary>
    private sealed class RefusalPage : IAuthorizationMiddlewareResultHandler
    {
        private readonly AuthorizationMiddlewareResultHandler _default = new();

        public Task HandleAsync(RequestDelegate next, HttpContext context, AuthorizationPolicy policy, PolicyAuthorizationResult authorizeResult)
        {
            if (!authorizeResult.Forbidden || context.User.Identity?.IsAuthenticated != true)
            {
                return _default.HandleAsync(next, context, policy, authorizeResult);
            }
            context.Response.StatusCode = StatusCodes.Status403Forbidden;
            context.Response.ContentType = "text/html; charset=utf-8";
            var role = OperatorRoles.ChineseName(RoleOf(context.User));
            return context.Response.WriteAsync(
                $"""<!DOCTYPE html><html lang="zh-CN"><head><meta charset="utf-8"><meta name="viewport" content="width=device-width, initial-scale=1"><title>Velquin 运营后台</title></head><body style="font: 14px sans-serif; padding: 24px"><p id="refused">你的角色（{role}）无权执行此操作：需要管理员。</p><p><a href="{ConsoleSetup.PathPrefix}/withdrawals">返回运营后台</a></p></body></html>""");
        }
    }
}
