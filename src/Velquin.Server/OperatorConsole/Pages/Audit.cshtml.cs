/*
 * Lists the operator audit log one page at a time, with the page number taken from "p" in the
 * query.
 */
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Mvc.RazorPages;
using Microsoft.Extensions.Options;
using Velquin.Server.Options;
using Velquin.Server.Storage;

namespace Velquin.Server.OperatorConsole.Pages;

public sealed class AuditModel(IGameStore store, ConsoleClock clock, IOptions<ConsoleOptions> options) : PageModel
{
    [BindProperty(SupportsGet = true, Name = "p")]
    public int PageNumber { get; set; } = 1;

    public ConsoleClock Clock => clock;

    public IReadOnlyList<AuditRecord> Rows { get; private set; } = [];

    public long Total { get; private set; }

    public int PageCount { get; private set; }

    public async Task OnGetAsync()
    {
        var size = options.Value.PageSize;
        // Raised to at least 1 so that the offset cannot be negative.
        PageNumber = Math.Max(1, PageNumber);
        (Rows, Total) = await store.GetAuditPageAsync((int)Math.Min(int.MaxValue, (long)(PageNumber - 1) * size), size, HttpContext.RequestAborted);
        // Rounds up, with one page even for an empty log: 51 rows at size 50 make 2 pages.
        PageCount = (int)Math.Max(1, (Total + size - 1) / size);
    }
}
