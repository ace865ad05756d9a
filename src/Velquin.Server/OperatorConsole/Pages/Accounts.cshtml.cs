/*
 * Searches accounts by the trimmed query text and returns at most one page size of matches.
 */
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Mvc.RazorPages;
using Microsoft.Extensions.Options;
using Velquin.Server.Options;
using Velquin.Server.Storage;

namespace Velquin.Server.OperatorConsole.Pages;

public sealed class AccountsModel(IGameStore store, ConsoleClock clock, IOptions<ConsoleOptions> options) : PageModel
{
    private const int MaxQueryLength = 128;

    [BindProperty(SupportsGet = true, Name = "q")]
    public string? Query { get; set; }

    public ConsoleClock Clock => clock;

    /// <summary>
    /// Null means no search was run because the text was blank or too long; an empty list means
    /// that nothing matched.
    /// </summary>
    public IReadOnlyList<AccountSummary>? Found { get; private set; }

    public async Task OnGetAsync()
    {
        var text = Query?.Trim() ?? "";
        if (text.Length is 0 or > MaxQueryLength)
        {
            return;
        }
        Found = await store.SearchAccountsAsync(text, options.Value.PageSize, HttpContext.RequestAborted);
    }
}
