/*
 * Sends a request for the console root on to the withdrawal list.
 */
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Mvc.RazorPages;

namespace Velquin.Server.OperatorConsole.Pages;

public sealed class IndexModel : PageModel
{
    public IActionResult OnGet() => RedirectToPage("/Withdrawals");
}
