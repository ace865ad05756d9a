using System.Diagnostics;
using Microsoft.Playwright;
using Velquin.StandIns;

namespace Velquin.Console.Tests;

/// <summary>Approving answers at once and each row then tells what the payout service did, whatever it does.</summary>
public sealed class PayoutOutcomeTests(ChromiumFixture chromium) : IClassFixture<ChromiumFixture>
{
    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task A_refusing_provider_shows_the_refusal_on_each_row_and_a_retry_pays_once(string provider)
    {
        await using var site = await ConsoleSite.StartAsync(provider);
        // Set before any approval, so both first payouts are refused.
        site.Server.Payouts.Mode = PayoutMode.Fail;
        var ids = new[] { await site.WithdrawAsync(await site.PlayerAsync(3000)), await site.WithdrawAsync(await site.PlayerAsync(3000)) };
        var page = await site.SignedInPageAsync(chromium);

        var took = await ApproveAsync(page, ids);

        // The time covers the confirming click up to the notice, for both rows together.
        Assert.True(took < TimeSpan.FromSeconds(1), $"the approval took {took}");
        await Assertions.Expect(page.Locator(".notice")).ToHaveTextAsync("已批准 2 笔，打款中。");
        // The refusal reaches the rows after the notice, hence the polling.
        foreach (var id in ids)
        {
            await RowEventuallyShowsAsync(page, id, "服务商拒绝：recipient account cannot receive transfers");
        }
        await Assertions.Expect(page.Locator($"#queue tr[data-id='{ids[0]}'] td.state-5")).ToContainTextAsync("付款失败");

        // Both payouts have been seen to fail by now, so the switch can only affect the retry that
        // follows.
        site.Server.Payouts.Mode = PayoutMode.Succeed;
        await page.ClickAsync($"#queue tr[data-id='{ids[0]}'] button:has-text('重试打款')");
        // Read before the polling below, which may reload the queue and lose the notice.
        await Assertions.Expect(page.Locator(".notice")).ToContainTextAsync("已重新发起 1 笔打款，打款中");
        await RowEventuallyShowsAsync(page, ids[0], "已支付");
        // The other is handed back: its coins return and it ends as a failed payout.
        await page.ClickAsync($"#queue tr[data-id='{ids[1]}'] button:has-text('退回金币')");
        await page.ClickAsync("#confirm-decision");
        await Assertions.Expect(page.Locator(".notice")).ToContainTextAsync("已拒绝 1 笔，金币已退回");

        // Two withdrawals were approved but one was paid: the retried one. In the rows below it
        // has status 2, and the one handed back has status 4.
        Assert.Equal(1, site.Server.Payouts.PaidCount);
        Assert.Equal(2, await site.Database.ScalarAsync($"SELECT status FROM withdrawals WHERE id = {ids[0]}"));
        Assert.Equal(4, await site.Database.ScalarAsync($"SELECT status FROM withdrawals WHERE id = {ids[1]}"));
        Assert.Equal(0, await site.Database.LedgerMismatchesAsync());
        await page.GotoAsync("/console/audit");
        // Traced through: two approvals, two refusals, one retry that paid, and one hand-back,
        // which is recorded as reject.
        foreach (var (action, count) in new[] { ("approve", 2), ("payout_failed", 2), ("payout_retry", 1), ("payout_paid", 1), ("reject", 1) })
        {
            await Assertions.Expect(page.Locator($"#audit tr[data-action={action}]")).ToHaveCountAsync(count);
        }
    }

    [SkippableFact]
    public async Task A_silent_provider_leaves_the_row_paying_with_the_reason_and_asking_again_pays_once()
    {
        // A time-out of one second lets the silent payouts give up quickly and keeps the polling
        // short.
        await using var site = await ConsoleSite.StartAsync("sqlite", ("Payouts:TimeoutSeconds", "1"));
        site.Server.Payouts.Mode = PayoutMode.TimeOut;
        var ids = new[]
        {
            await site.WithdrawAsync(await site.PlayerAsync(3000)), await site.WithdrawAsync(await site.PlayerAsync(3000)),
            await site.WithdrawAsync(await site.PlayerAsync(3000)),
        };
        var page = await site.SignedInPageAsync(chromium);

        var took = await ApproveAsync(page, ids);

        // With a payout time-out of one second, an approval that waited for even one silent answer
        // would miss this limit.
        Assert.True(took < TimeSpan.FromSeconds(1), $"the approval took {took}");
        await Assertions.Expect(page.Locator(".notice")).ToHaveTextAsync("已批准 3 笔，打款中。");
        await Assertions.Expect(page.Locator($"#queue tr[data-id='{ids[0]}']")).ToContainTextAsync("付款中");
        await RowEventuallyShowsAsync(page, ids[0], "等待服务商答复（no answer within the time-out）");

        // The provider paid in silence; asking again under the same key learns it without paying twice.
        site.Server.Payouts.Mode = PayoutMode.Succeed;
        await page.ClickAsync($"#queue tr[data-id='{ids[0]}'] button:has-text('重试打款')");
        await RowEventuallyShowsAsync(page, ids[0], "已支付");
        Assert.Equal(3, site.Server.Payouts.PaidCount);
        // The retry goes on with the existing attempt instead of adding a row.
        Assert.Equal(1, await site.Database.ScalarAsync($"SELECT COUNT(*) FROM payout_attempts WHERE withdrawal_id = {ids[0]}"));
    }

    /// <summary>Ticks the rows, approves and confirms; answers how long the confirmation's page took.</summary>
    private static async Task<TimeSpan> ApproveAsync(IPage page, IEnumerable<long> ids)
    {
        foreach (var id in ids)
        {
            await page.CheckAsync($"input[name=ids][value='{id}']");
        }
        await page.ClickAsync("button[name=decision][value=approve]");
        // Started after the first button, so ticking rows and opening the confirmation page don't
        // count.
        var clock = Stopwatch.StartNew();
        await page.ClickAsync("#confirm-decision");
        await page.Locator(".notice").WaitForAsync();
        return clock.Elapsed;
    }

    /// <summary>
    /// Polls by reloading the unfiltered queue about every 200 ms for up to 15 seconds. The row is
    /// read before the first reload, so the page must already be showing a queue with that id.
    /// </summary>
    private static async Task RowEventuallyShowsAsync(IPage page, long id, string text)
    {
        var row = page.Locator($"#queue tr[data-id='{id}']");
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (!(await row.InnerTextAsync()).Contains(text, StringComparison.Ordinal) && DateTime.UtcNow < deadline)
        {
            await Task.Delay(200);
            await page.GotoAsync("/console/withdrawals");
        }
        // Repeats the check after the loop so that running out of time fails with the row's actual
        // text.
        await Assertions.Expect(row).ToContainTextAsync(text);
    }
}
