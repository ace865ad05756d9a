/*
 * Builds a known mix of watched videos, withdrawals and an adjustment, adds ledger rows for a day
 * in the past, then reads the economy page in a browser. Cells of the daily table are compared
 * with SQL sums over the same day's time range, and some also with fixed numbers that follow from
 * the setup. Days are whole numbers counted from 1970-01-01 at UTC+8; the test turns them into
 * millisecond ranges, and Label turns them into the dates that key the table's rows.
 */
using Microsoft.Playwright;

namespace Velquin.Console.Tests;

/// <summary>The economy page's figures against sums made straight from the ledger, the credits and the withdrawals.</summary>
public sealed class EconomyPageTests(ChromiumFixture chromium) : IClassFixture<ChromiumFixture>
{
    private const long DayMs = 86_400_000;
    /// <summary>
    /// Added to a UTC time before dividing into days, and subtracted from a day's start to get back
    /// to UTC. Day 1 starts at 86,400,000 - 28,800,000 = 57,600,000 ms, which is 1970-01-01 16:00
    /// UTC and midnight at UTC+8.
    /// </summary>
    private const long OffsetMs = 8 * 3_600_000; // Economy:DayStartUtcOffsetHours in the shipped settings

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task The_economy_pages_figures_equal_the_ledgers_sums_for_a_fixture_day(string provider)
    {
        await using var site = await ConsoleSite.StartAsync(provider);
        var first = await site.PlayerAsync(3000);
        var second = await site.PlayerAsync(5000);
        await site.PlayerAsync(0);
        for (var i = 0; i < 3; i++)
        {
            await site.Server.WatchVideoAsync(first, first.UserId);
        }
        await site.Server.WatchVideoAsync(second, second.UserId);
        // The three withdrawals end up approved, rejected and still waiting, so today has
        // something to show for each outcome.
        var paid = await site.WithdrawAsync(first);
        var rejected = await site.WithdrawAsync(second);
        await site.WithdrawAsync(await site.PlayerAsync(3000));
        Assert.Equal(0, (await site.Server.AdminAsync("withdrawals", "approve", paid.ToString())).Code);
        Assert.Equal(0, (await site.Server.AdminAsync("withdrawals", "reject", rejected.ToString())).Code);
        Assert.Equal(0, (await site.Server.AdminAsync("accounts", "adjust", first.UserId.ToString(), "-25", "扣回")).Code);

        // A day in the past, written as the ledger would have it, with one row just outside each of its edges.
        var today = (int)Math.Floor((DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() + OffsetMs) / (double)DayMs);
        // The day runs from pastStart up to, but not including, pastStart + DayMs. The rows at
        // pastStart and pastStart + DayMs - 1 must count; those at pastStart - 1 and pastStart +
        // DayMs belong to the neighbouring days.
        var pastStart = (today - 3) * DayMs - OffsetMs;
        await ExecuteAsync(site,
            $"""
             INSERT INTO ledger (account_id, purse, amount, balance_after, reason, reference, created_at) VALUES
             ({second.UserId}, 'coins', 150, 0, 'video', NULL, {pastStart}),
             ({second.UserId}, 'coins', 222, 0, 'video', NULL, {pastStart + DayMs - 1}),
             ({second.UserId}, 'pot', 12, 0, 'pot_drop', NULL, {pastStart + 5}),
             ({second.UserId}, 'coins', 70, 0, 'admin: 活动奖励', NULL, {pastStart + 9}),
             ({second.UserId}, 'coins', 900, 0, 'turntable', NULL, {pastStart - 1}),
             ({second.UserId}, 'coins', 900, 0, 'turntable', NULL, {pastStart + DayMs})
             """);

        var page = await site.SignedInPageAsync(chromium);
        await page.GotoAsync("/console/economy");
        // Today holds the live activity, today - 3 the hand-written rows, and today - 1 nothing,
        // which checks that a day without entries still has a table row of zeros.
        foreach (var day in new[] { today, today - 3, today - 1 })
        {
            var start = day * DayMs - OffsetMs;
            var label = Label(day);
            var row = page.Locator($"#daily tr[data-day='{label}']");
            // Pairs a cell's data-kind with the ledger rows it must add up. The two names can
            // differ: the "withdrawn" cell sums the reason 'withdrawal'.
            foreach (var (kind, purse, condition) in new[]
                     {
                         ("video", "coins", "reason = 'video'"),
                         ("turntable", "coins", "reason = 'turntable'"),
                         ("pot_drop", "pot", "reason = 'pot_drop'"),
                         ("admin", "coins", "reason LIKE 'admin: %'"),
                         ("withdrawal_rejected", "coins", "reason = 'withdrawal_rejected'"),
                         ("withdrawn", "coins", "reason = 'withdrawal'"),
                     })
            {
                // SUM over no rows is NULL in SQL, so COALESCE makes an empty day compare as 0.
                var sum = await site.Database.ScalarAsync(
                    $"SELECT COALESCE(SUM(amount), 0) FROM ledger WHERE purse = '{purse}' AND {condition} AND created_at >= {start} AND created_at < {start + DayMs}");
                // Withdrawals are negative in the ledger but shown as positive: today's three of
                // 3000 coins sum to -9000 and the cell reads 9000.
                Assert.Equal(kind == "withdrawn" ? -sum : sum, ConsoleSite.Number(await row.Locator($"td[data-kind={kind}]").InnerTextAsync()));
            }
            // Videos are counted from credits, which stores the day number itself, while the
            // "video" cell sums ledger coins. The hand-written day therefore has 372 video coins
            // but 0 videos.
            Assert.Equal(await site.Database.ScalarAsync($"SELECT COUNT(*) FROM credits WHERE kind = 1 AND day = {day}"),
                ConsoleSite.Number(await page.Locator($"#daily tr[data-day='{label}'] td[data-kind=videos]").InnerTextAsync()));
            Assert.Equal(await site.Database.ScalarAsync($"SELECT COUNT(DISTINCT account_id) FROM ledger WHERE created_at >= {start} AND created_at < {start + DayMs}"),
                ConsoleSite.Number(await page.Locator($"#daily tr[data-day='{label}'] td[data-kind=active]").InnerTextAsync()));
        }
        var todayLabel = Label(today);
        // The hand-written day, so the sums above cannot all be zero.
        await Assertions.Expect(page.Locator($"#daily tr[data-day='{Label(today - 3)}'] td[data-kind=video]")).ToHaveTextAsync("372");
        // The 900 coins one millisecond before the day fall on today - 4 and those at its end on
        // today - 2, so this cell stays at 0.
        await Assertions.Expect(page.Locator($"#daily tr[data-day='{Label(today - 3)}'] td[data-kind=turntable]")).ToHaveTextAsync("0");
        await Assertions.Expect(page.Locator($"#daily tr[data-day='{Label(today - 4)}'] td[data-kind=turntable]")).ToHaveTextAsync("900");
        // Three videos by the first player and one by the second.
        await Assertions.Expect(page.Locator($"#daily tr[data-day='{todayLabel}'] td[data-kind=videos]")).ToHaveTextAsync("4");
        await Assertions.Expect(page.Locator($"#daily tr[data-day='{todayLabel}'] td[data-kind=waiting]")).ToHaveTextAsync("1");
        // One approved withdrawal of 0.3 yuan; the rejected and the waiting one add nothing.
        await Assertions.Expect(page.Locator($"#daily tr[data-day='{todayLabel}'] td[data-kind=cash]")).ToHaveTextAsync("0.30");
        await Assertions.Expect(page.Locator($"#daily tr[data-day='{todayLabel}']")).ToContainTextAsync("0.3元 × 1");
        await Assertions.Expect(page.Locator("#chart-videos dd[data-figure=today]")).ToHaveTextAsync("4");
        await Assertions.Expect(page.Locator("#chart-cash dd[data-figure=today]")).ToHaveTextAsync("0.30");
        // Counts the bars of this fill across the page's charts together, not within one chart.
        await Assertions.Expect(page.Locator(".chart svg rect[fill='#f5b301']")).ToHaveCountAsync(6);
    }

    /// <summary>
    /// DateOnly numbers its days from 0001-01-01, so the day number of 1970-01-01 is added first:
    /// day 0 gives 1970-01-01 and day 1 gives 1970-01-02.
    /// </summary>
    private static string Label(int day) => DateOnly.FromDayNumber(day + new DateOnly(1970, 1, 1).DayNumber).ToString("yyyy-MM-dd");

    private static async Task ExecuteAsync(ConsoleSite site, string sql)
    {
        await using var connection = await site.Database.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        await command.ExecuteNonQueryAsync();
    }
}
