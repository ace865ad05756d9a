/*
 * Posting ends the operator's session and leads to the sign-in page; a plain GET only redirects to
 * the withdrawals.
 */
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Mvc.RazorPages;

namespace Velquin.Server.OperatorConsole.Pages;

public sealed class SignOutModel : PageModel
{
    public IActionResult OnGet() => RedirectToPage("/Withdrawals");

    public async Task<IActionResult> OnPostAsync()
    {
        await ConsoleSessions.EndAsync(HttpContext);
        return Redirect(ConsoleSetup.SignInPath);
    }
}
