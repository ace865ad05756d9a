using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Mvc.RazorPages;
using Velquin.Server.Admin;
using Velquin.Server.Storage;

namespace Velquin.Server.OperatorConsole.Pages;

public sealed class SignInModel(OperatorActions actions, ConsoleClock clock) : PageModel
{
    public const string FailedMessage = "用户名或密码错误。多次失败后请稍后再试，或换一个网络登录。";

    public string Name { get; private set; } = "";

    public string? ReturnUrl { get; private set; }

    public string? Error { get; private set; }

    public void OnGet(string? returnUrl) => ReturnUrl = returnUrl;

    public async Task<IActionResult> OnPostAsync(string? name, string? password, string? returnUrl)
    {
        Name = name?.Trim() ?? "";
        ReturnUrl = returnUrl;
        var result = await actions.SignInAsync(Name, password ?? "", HttpContext.Connection.RemoteIpAddress, HttpContext.RequestAborted);
        switch (result.Outcome)
        {
            case SignInOutcome.SignedIn:
                await HttpContext.SignInAsync(ConsoleSetup.Scheme, ConsoleSessions.Principal(Name, result.SessionId!));
                return LocalRedirect(IsConsoleUrl(returnUrl) ? returnUrl! : ConsoleSetup.PathPrefix + "/withdrawals");
            case SignInOutcome.AddressHeld:
                // About this address only: it says nothing of whether the name exists.
                Error = $"此地址登录失败次数过多，请于 {clock.Format(result.RetryAtMs)} 之后再试。";
                break;
            default:
                // The same for a wrong password, an unknown name and a locked one, so the answer never tells them apart.
                Error = FailedMessage;
                break;
        }
        // Failures of known operators are in the audit log; nothing is logged per guess, so guessing cannot flood the log.
        Response.StatusCode = StatusCodes.Status401Unauthorized;
        return Page();
    }

    private bool IsConsoleUrl(string? url) =>
        url is not null && Url.IsLocalUrl(url) && url.StartsWith(ConsoleSetup.PathPrefix + "/", StringComparison.Ordinal);
}
