using System.Text;
using Microsoft.Playwright;
using Velquin.StandIns;

namespace Velquin.Console.Tests;

/// <summary>The review queue in the browser, against the same store the command line decides in.</summary>
public sealed class WithdrawalReviewTests(ChromiumFixture chromium) : IClassFixture<ChromiumFixture>
{
    /// <summary>
    /// The four withdrawals form two pairs: 0 and 2 are approved, 1 and 3 rejected, the first of
    /// each pair through the page and the second by command.
    /// </summary>
    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task Approve_and_reject_through_the_page_change_the_store_as_the_command_line_does_and_show_in_the_audit_log(string provider)
    {
        await using var site = await ConsoleSite.StartAsync(provider);
        var ids = new List<long>();
        // Each withdrawal gets a player of its own, because StoreViewAsync reads the account's
        // whole ledger and a shared account would mix the decisions.
        for (var i = 0; i < 4; i++)
        {
            ids.Add(await site.WithdrawAsync(await site.PlayerAsync(3000)));
        }
        var page = await site.SignedInPageAsync(chromium);

        // Several at once: tick, ask, and nothing changes until the confirmation.
        await page.CheckAsync($"input[name=ids][value='{ids[0]}']");
        await page.ClickAsync("button[name=decision][value=approve]");
        await Assertions.Expect(page.Locator("#confirm")).ToContainTextAsync("批准以下 1 笔提现");
        // Reads the row itself, since the page could show the confirmation and still have decided
        // already.
        Assert.Equal(0, await site.Database.ScalarAsync($"SELECT status FROM withdrawals WHERE id = {ids[0]}"));
        await page.ClickAsync("#confirm-decision");
        // This assertion retries until the notice appears, so the next click is not made before
        // the decision has been answered.
        await Assertions.Expect(page.Locator(".notice")).ToContainTextAsync("已批准 1 笔，打款中");

        // One row's own button, with a reason.
        await page.ClickAsync($"button[name=single][value='reject:{ids[1]}']");
        await page.FillAsync("#confirm input[name=reason]", "同一设备刷量");
        await page.ClickAsync("#confirm-decision");
        await Assertions.Expect(page.Locator(".notice")).ToContainTextAsync("已拒绝 1 笔，金币已退回");

        Assert.Equal(0, (await site.Server.AdminAsync("withdrawals", "approve", ids[2].ToString())).Code);
        // The reason repeats the one typed into the page, because the audit loop looks for that
        // text in both reject rows.
        Assert.Equal(0, (await site.Server.AdminAsync("withdrawals", "reject", ids[3].ToString(), "同一设备刷量")).Code);

        // The expected side comes from the command's withdrawals, so the test holds no stored
        // values of its own and fails only when the two routes differ.
        Assert.Equal(await StoreViewAsync(site, ids[2]), await StoreViewAsync(site, ids[0]));
        Assert.Equal(await StoreViewAsync(site, ids[3]), await StoreViewAsync(site, ids[1]));
        Assert.Equal(0, await site.Database.LedgerMismatchesAsync());

        await page.GotoAsync("/console/audit");
        // Command decisions are logged under the system user running the tests, so the name has to
        // be built at run time.
        var cli = "cli:" + Environment.UserName;
        foreach (var (id, action, who) in new[] { (ids[0], "approve", ConsoleSite.OperatorName), (ids[1], "reject", ConsoleSite.OperatorName), (ids[2], "approve", cli), (ids[3], "reject", cli) })
        {
            var row = page.Locator($"#audit tr[data-action={action}][data-target='withdrawal:{id}']");
            await Assertions.Expect(row).ToHaveCountAsync(1);
            await Assertions.Expect(row).ToContainTextAsync(who);
            if (action == "reject")
            {
                await Assertions.Expect(row).ToContainTextAsync("同一设备刷量");
            }
        }
        // Deciding twice changes nothing the second time.
        Assert.Equal(1, (await site.Server.AdminAsync("withdrawals", "approve", ids[0].ToString())).Code);
        // Four is one entry for each withdrawal: the refused second approval must not be logged as
        // another approve.
        Assert.Equal(4, await site.Database.ScalarAsync("SELECT COUNT(*) FROM audit_log WHERE action IN ('approve', 'reject')"));
    }

    [SkippableFact]
    public async Task The_queue_shows_review_first_oldest_first_with_each_players_videos_and_filters_by_state()
    {
        // A page size of 2 spreads three withdrawals over two pages. The 0.5 second payout timeout
        // is well below the 5 second delay set later, so the silent case runs into it.
        await using var site = await ConsoleSite.StartAsync("sqlite", ("Console:PageSize", "2"), ("Payouts:TimeoutSeconds", "0.5"));
        var watcher = await site.PlayerAsync(3000);
        await site.Server.WatchVideoAsync(watcher, watcher.UserId);
        await site.Server.WatchVideoAsync(watcher, watcher.UserId);
        var first = await site.WithdrawAsync(await site.PlayerAsync(3000));
        var second = await site.WithdrawAsync(watcher);
        var third = await site.WithdrawAsync(await site.PlayerAsync(3000));
        // Approving the oldest one separates the two sort rules: by age alone it would lead, but
        // with review first it falls to the second page.
        Assert.Equal(0, (await site.Server.AdminAsync("withdrawals", "approve", first.ToString())).Code);
        var page = await site.SignedInPageAsync(chromium);

        Assert.Equal([second.ToString(), third.ToString()], await page.Locator("#queue tr[data-id]").EvaluateAllAsync<string[]>("rows => rows.map(r => r.dataset.id)"));
        var watched = page.Locator($"#queue tr[data-id='{second}'] td.num");
        Assert.Equal(["3,000", "2", "2"], await watched.AllInnerTextsAsync());
        await page.ClickAsync("text=下一页");
        Assert.Equal([first.ToString()], await page.Locator("#queue tr[data-id]").EvaluateAllAsync<string[]>("rows => rows.map(r => r.dataset.id)"));

        // Approval sends the payout: the payout service's refusal leaves it failed, its silence leaves it paying.
        site.Server.Payouts.Mode = PayoutMode.Fail;
        Assert.Equal(0, (await site.Server.AdminAsync("withdrawals", "approve", (await site.WithdrawAsync(await site.PlayerAsync(3000))).ToString())).Code);
        site.Server.Payouts.Mode = PayoutMode.TimeOut;
        site.Server.Payouts.TimeOutDelay = TimeSpan.FromSeconds(5);
        Assert.Equal(0, (await site.Server.AdminAsync("withdrawals", "approve", (await site.WithdrawAsync(await site.PlayerAsync(3000))).ToString())).Code);
        foreach (var (state, label) in new[] { ("paid", "已支付"), ("paying", "付款中"), ("failed", "付款失败") })
        {
            await page.GotoAsync($"/console/withdrawals?state={state}");
            await Assertions.Expect(page.Locator("#queue tr[data-id]")).ToHaveCountAsync(1);
            await Assertions.Expect(page.Locator("#queue tr[data-id]")).ToContainTextAsync(label);
        }
        // The second and third withdrawals are still in review, so it is the date range that must
        // empty the list.
        await page.GotoAsync("/console/withdrawals?state=review&from=2000-01-01&to=2000-01-02");
        await Assertions.Expect(page.Locator("#queue tr[data-id]")).ToHaveCountAsync(0);
    }

    /// <summary>What a decision left in the store, without ids and times: the withdrawal's state and its account's ledger.</summary>
    private static async Task<string> StoreViewAsync(ConsoleSite site, long withdrawalId)
    {
        await using var connection = await site.Database.OpenAsync();
        await using var command = connection.CreateCommand();
        // The join gives one row per ledger entry, with the withdrawal's status and the balance
        // repeated in each. The decision time is reduced to whether it is set, as two decisions
        // would differ in it, and the ledger id serves only to fix the row order.
        command.CommandText =
            $"""
             SELECT w.status, w.decided_at IS NOT NULL, a.balance, l.purse, l.amount, l.balance_after, l.reason
             FROM withdrawals w JOIN accounts a ON a.id = w.account_id JOIN ledger l ON l.account_id = a.id
             WHERE w.id = {withdrawalId} ORDER BY l.id
             """;
        var view = new StringBuilder();
        await using var reader = await command.ExecuteReaderAsync();
        while (await reader.ReadAsync())
        {
            // Providers may return the same value as different types, such as a boolean or a
            // number, but views are compared only within one provider.
            view.AppendLine(string.Join(' ', Enumerable.Range(0, reader.FieldCount).Select(i => Convert.ToString(reader.GetValue(i)))));
        }
        return view.ToString();
    }
}
