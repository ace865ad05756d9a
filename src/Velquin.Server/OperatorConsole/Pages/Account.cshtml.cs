/*
 * Shows one account with a page of its ledger, and lets an operator adjust its balance or end its
 * login tokens. Each post either redirects back with the result in the query string, which
 * OnGetAsync turns into a notice, or goes through RefuseAsync, which renders the page again with
 * an error. Both ways of rendering depend on LoadAsync having succeeded first.
 */
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Mvc.RazorPages;
using Microsoft.Extensions.Options;
using Velquin.Server.Admin;
using Velquin.Server.Options;
using Velquin.Server.Storage;

namespace Velquin.Server.OperatorConsole.Pages;

public sealed class AccountModel(IGameStore store, OperatorActions actions, ConsoleClock clock, IOptions<ConsoleOptions> options) : PageModel
{
    [BindProperty(SupportsGet = true)]
    public long Id { get; set; }

    /// <summary>
    /// Bound from "p" in the query; LoadAsync raises anything below 1 to 1.
    /// </summary>
    [BindProperty(SupportsGet = true, Name = "p")]
    public int PageNumber { get; set; } = 1;

    public ConsoleClock Clock => clock;

    /// <summary>
    /// Null until LoadAsync succeeds. The page is rendered only after that, and a missing account
    /// ends in a 404 instead.
    /// </summary>
    public AccountDetail Detail { get; private set; } = null!;

    public LedgerPage Ledger { get; private set; } = new([], 0);

    public int PageCount { get; private set; }

    public string? Notice { get; private set; }

    public string? Error { get; private set; }

    /// <summary>
    /// Keeps what the operator typed so a refused form can show it again.
    /// </summary>
    public string AmountText { get; private set; } = "";

    public string ReasonText { get; private set; } = "";

    public async Task<IActionResult> OnGetAsync(string? done, long? balance, int? ended)
    {
        // A notice needs both the marker and its number, so an incomplete link shows none.
        Notice = done switch
        {
            "adjust" when balance is not null => $"余额已调整，当前余额 {ConsoleText.Number(balance.Value)}。",
            "tokens" when ended is not null => $"已结束该账户的 {ended} 个登录令牌，玩家需要重新登录。",
            _ => null,
        };
        return await LoadAsync() ? Page() : NotFound();
    }

    public async Task<IActionResult> OnPostAdjustAsync(string? amount, string? reason)
    {
        AmountText = amount?.Trim() ?? "";
        ReasonText = reason?.Trim() ?? "";
        // Only digits with an optional leading sign are accepted: "-500" deducts 500, while
        // "1,000", "1.5" and numbers too large for a long are refused.
        if (!long.TryParse(AmountText, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var change) ||
            change == 0)
        {
            return await RefuseAsync("请输入不为零的整数金币数（负数为扣减）。");
        }
        if (!OperatorActions.IsUsableReason(ReasonText))
        {
            return await RefuseAsync($"调整余额必须填写原因（1 到 {OperatorActions.MaxReasonLength} 个字）。");
        }
        var result = await actions.AdjustBalanceAsync(User.Identity!.Name!, Id, change, ReasonText, HttpContext.RequestAborted);
        // Success redirects, so reloading the page does not repeat the adjustment. The last arm
        // covers a change that would take the balance below zero.
        return result.Outcome switch
        {
            AdjustmentOutcome.Done => RedirectToPage(new { Id, done = "adjust", balance = result.Balance }),
            AdjustmentOutcome.NotFound => NotFound(),
            AdjustmentOutcome.WouldExceedLimit =>
                await RefuseAsync($"该账户已有 {ConsoleText.Number(result.Balance)} 金币，余额不能超过 {ConsoleText.Number(BalanceLimit.Max)}。"),
            _ => await RefuseAsync($"该账户只有 {ConsoleText.Number(result.Balance)} 金币，余额不能低于零。"),
        };
    }

    /// <summary>
    /// Unlike an adjustment, this accepts an empty reason and checks only its length, but it needs
    /// the confirmation box.
    /// </summary>
    public async Task<IActionResult> OnPostEndTokensAsync(string? reason, bool confirmed)
    {
        if (!confirmed)
        {
            return await RefuseAsync("请勾选确认后再结束登录。");
        }
        if ((reason ?? "").Trim().Length > OperatorActions.MaxReasonLength)
        {
            return await RefuseAsync($"原因最多 {OperatorActions.MaxReasonLength} 个字。");
        }
        var ended = await actions.EndTokensAsync(User.Identity!.Name!, Id, reason ?? "", HttpContext.RequestAborted);
        // Null means there is no such account; zero ended tokens still counts as success.
        return ended is null ? NotFound() : RedirectToPage(new { Id, done = "tokens", ended });
    }

    /// <summary>
    /// Loads before setting the status, so a missing account gives 404 rather than a 400 page with
    /// no detail to show.
    /// </summary>
    private async Task<IActionResult> RefuseAsync(string error)
    {
        Error = error;
        if (!await LoadAsync())
        {
            return NotFound();
        }
        Response.StatusCode = StatusCodes.Status400BadRequest;
        return Page();
    }

    private async Task<bool> LoadAsync()
    {
        var detail = await store.GetAccountDetailAsync(Id, clock.Today, clock.NowMs, HttpContext.RequestAborted);
        if (detail is null)
        {
            return false;
        }
        Detail = detail;
        var size = options.Value.PageSize;
        PageNumber = Math.Max(1, PageNumber);
        // The offset is computed as a long and capped, since a huge page number times the size
        // would overflow an int. Page 3 at size 50 skips 100 rows.
        Ledger = await store.GetLedgerPageAsync(Id, (int)Math.Min(int.MaxValue, (long)(PageNumber - 1) * size), size, HttpContext.RequestAborted);
        // Rounds up and never gives less than one page: 101 rows at size 50 make 3 pages, and 0
        // rows make 1.
        PageCount = (int)Math.Max(1, (Ledger.Total + size - 1) / size);
        return true;
    }
}
