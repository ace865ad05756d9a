/*
 * Shows one account with its ledger, and streams the whole ledger as CSV. Loading is inherited
 * from AccountPageModel, which AccountActionsModel shares; that page redirects here after a
 * successful action, with the outcome in the query string for OnGetAsync to turn into a notice.
 */
using Microsoft.AspNetCore.Mvc;
using Microsoft.Extensions.Options;
using Velquin.Server.Options;
using Velquin.Server.Storage;

namespace Velquin.Server.OperatorConsole.Pages;

public sealed class AccountModel(IGameStore store, ConsoleClock clock, IOptions<ConsoleOptions> options) : AccountPageModel(store, clock, options)
{
    /// <summary>The account's whole ledger, both purses, newest first, as CSV.</summary>
    public IActionResult OnGetLedgerCsv() => new CsvDownload($"ledger-{Id}.csv", ["编号", "时间", "账户", "变动", "变动后", "原因", "关联"],
        async write =>
        {
            const int batch = 1000;
            // Reads the ledger in batches of its own size, whatever page the operator was on, so
            // only one batch is held at a time.
            for (var offset = 0; ; offset += batch)
            {
                var page = await Store.GetLedgerPageAsync(Id, offset, batch, HttpContext.RequestAborted);
                await write(page.Rows.Select(row => (IReadOnlyList<object>)
                [
                    row.Id, Clock.Format(row.CreatedAtMs), ConsoleText.Purse(row.Purse), row.Amount, row.BalanceAfter, ConsoleText.Kind(row.Reason), row.Reference ?? "",
                ]));
                // A short batch is the last one. With exactly 2000 rows, the third query returns
                // none and ends the loop.
                if (page.Rows.Count < batch)
                {
                    return;
                }
            }
        });

    /// <summary>The account, with what the action just before this page did.</summary>
    public async Task<IActionResult> OnGetAsync(string? done, long? balance, int? ended, long? pending, int? held, int? released)
    {
        // Each code needs its figures beside it; a code without them, or an unknown one, shows no
        // notice.
        Notice = done switch
        {
            "adjust" when balance is not null => $"余额已调整，当前余额 {ConsoleText.Number(balance.Value)}。",
            "pending" when pending is not null => $"调整已提交（待复核 #{pending}）：超过复核金额，需另一位管理员批准后才会入账。",
            "tokens" when ended is not null => $"已结束该账户的 {ended} 个登录令牌，玩家需要重新登录。",
            "suspend" when ended is not null && held is not null => $"已暂停该账户：结束 {ended} 个登录令牌，{held} 笔提现已挂起。",
            "lift" when released is not null => $"已解除暂停，{released} 笔挂起的提现回到审核中。",
            _ => null,
        };
        // LoadAsync returns false only when the account does not exist.
        return await LoadAsync() ? Page() : NotFound();
    }
}
