/*
 * Loads everything the account view needs, for the account page and for the admin actions that
 * show it again after a refusal. LoadAsync fills the properties from the store for the bound Id
 * and page number, and must have returned true before the view is rendered. RefuseAsync wraps it
 * for the error case.
 */
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Mvc.RazorPages;
using Microsoft.Extensions.Options;
using Velquin.Server.Options;
using Velquin.Server.Storage;

namespace Velquin.Server.OperatorConsole.Pages;

/// <summary>What the account page shows, for the page itself and for the admin actions that show it again with an error.</summary>
public abstract class AccountPageModel(IGameStore store, ConsoleClock clock, IOptions<ConsoleOptions> options) : PageModel
{
    private const int MaxLinkedShown = 30;

    [BindProperty(SupportsGet = true)]
    public long Id { get; set; }

    /// <summary>
    /// The query key is "p" because Razor Pages reserves the route value "page".
    /// </summary>
    [BindProperty(SupportsGet = true, Name = "p")]
    public int PageNumber { get; set; } = 1;

    public ConsoleClock Clock => clock;

    /// <summary>
    /// Null until LoadAsync succeeds, despite its type.
    /// </summary>
    public AccountDetail Detail { get; private set; } = null!;

    public Suspension? Suspension { get; private set; }

    /// <summary>The device identifiers and addresses this account logged in with, and who else did.</summary>
    public IReadOnlyList<SightingLinks> Sightings { get; private set; } = [];

    public RiskSignals Risk { get; private set; } = new(0, 0, 0, 0, 0, 0);

    public LedgerPage Ledger { get; private set; } = new([], 0);

    public int PageCount { get; private set; }

    public string? Notice { get; protected set; }

    public string? Error { get; private set; }

    public string AmountText { get; protected set; } = "";

    public string ReasonText { get; protected set; } = "";

    public bool IsAdmin => ConsoleRoles.IsAdmin(User);

    protected IGameStore Store => store;

    protected async Task<IActionResult> RefuseAsync(string error)
    {
        Error = error;
        // Loads before setting the status, so a missing account answers 404 and not 400.
        if (!await LoadAsync())
        {
            return NotFound();
        }
        Response.StatusCode = StatusCodes.Status400BadRequest;
        return Page();
    }

    protected async Task<bool> LoadAsync()
    {
        var ct = HttpContext.RequestAborted;
        var detail = await store.GetAccountDetailAsync(Id, clock.Today, clock.NowMs, ct);
        if (detail is null)
        {
            return false;
        }
        Detail = detail;
        Suspension = await store.GetSuspensionAsync(Id, clock.NowMs, ct);
        Sightings = await store.GetSightingLinksAsync(Id, MaxLinkedShown, ct);
        Risk = await store.GetAccountRiskAsync(Id, ct);
        var size = options.Value.PageSize;
        PageNumber = Math.Max(1, PageNumber);
        // Multiplied as long and capped, because a huge page number from the query would overflow
        // an int. Page 3 at 50 rows starts at offset 100.
        Ledger = await store.GetLedgerPageAsync(Id, (int)Math.Min(int.MaxValue, (long)(PageNumber - 1) * size), size, ct);
        // Rounds up: 101 rows at 50 a page make 3 pages. An empty ledger still counts as one.
        PageCount = (int)Math.Max(1, (Ledger.Total + size - 1) / size);
        return true;
    }
}
