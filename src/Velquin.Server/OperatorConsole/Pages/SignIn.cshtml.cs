/*
 * Checks an operator's name and password and opens the cookie session. A refused attempt renders
 * the form again with status 401, keeping the name and return address.
 */
using System.Security.Claims;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Mvc.RazorPages;
using Velquin.Server.Admin;
using Velquin.Server.Storage;

namespace Velquin.Server.OperatorConsole.Pages;

public sealed class SignInModel(OperatorActions actions, ConsoleClock clock) : PageModel
{
    public string Name { get; private set; } = "";

    public string? ReturnUrl { get; private set; }

    public string? Error { get; private set; }

    public void OnGet(string? returnUrl) => ReturnUrl = returnUrl;

    public async Task<IActionResult> OnPostAsync(string? name, string? password, string? returnUrl)
    {
        Name = name?.Trim() ?? "";
        ReturnUrl = returnUrl;
        // The name is trimmed but the password is passed as typed, with a missing one treated as
        // empty.
        var result = await actions.SignInAsync(Name, password ?? "", HttpContext.RequestAborted);
        switch (result.Outcome)
        {
            case SignInOutcome.SignedIn:
                // Giving the identity an authentication type is what makes it count as
                // authenticated. The name claim is what later requests use to check the operator
                // and to record who acted.
                var identity = new ClaimsIdentity([new Claim(ClaimTypes.Name, Name)], ConsoleSetup.Scheme);
                await HttpContext.SignInAsync(ConsoleSetup.Scheme, new ClaimsPrincipal(identity));
                return LocalRedirect(IsConsoleUrl(returnUrl) ? returnUrl! : ConsoleSetup.PathPrefix + "/withdrawals");
            case SignInOutcome.LockedOut:
                Error = $"登录失败次数过多，账号已锁定，请于 {clock.Format(result.LockedUntilMs)} 之后再试。";
                break;
            default:
                Error = "用户名或密码错误。";
                break;
        }
        // Failures of known operators are in the audit log; nothing is logged per guess, so guessing cannot flood the log.
        Response.StatusCode = StatusCodes.Status401Unauthorized;
        return Page();
    }

    /// <summary>
    /// Accepts only local addresses below the console: "/console/audit" is followed, while null,
    /// "/shop" or another host leads to the withdrawal list.
    /// </summary>
    private bool IsConsoleUrl(string? url) =>
        url is not null && Url.IsLocalUrl(url) && url.StartsWith(ConsoleSetup.PathPrefix + "/", StringComparison.Ordinal);
}
