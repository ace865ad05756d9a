/*
 * Works the withdrawal queue as an operator would, and reads its CSV exports. The first test
 * builds four accounts on one device and one on another, then follows the flag from the queue to
 * the account page, through a mixed approval, to rejecting the whole ring at once. The second
 * gives an account a nickname that looks like a formula and compares both downloads with the
 * database. Each step relies on the state left by the one before, so their order can't be changed
 * freely.
 */
using Microsoft.Playwright;

namespace Velquin.Console.Tests;

/// <summary>Working the queue: a device ring found by its flag, held by the rule, rejected in one go, and the lists exported.</summary>
public sealed class QueueWorkTests(ChromiumFixture chromium) : IClassFixture<ChromiumFixture>
{
    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task A_device_ring_is_flagged_and_held_and_rejected_at_once_by_its_flag_and_select_all(string provider)
    {
        // Four accounts on one device give each of them 3 others, which is above the hold setting
        // of 2.
        await using var site = await ConsoleSite.StartAsync(provider, ("Risk:SharedDeviceFlag", "2"), ("Risk:HoldSharedDeviceAbove", "2"));
        var ring = new List<Server.Tests.ProtocolClient>();
        for (var i = 0; i < 4; i++)
        {
            ring.Add(await site.DevicePlayerAsync("86-ring", 3000));
        }
        // Withdrawals start only when the whole ring exists. Requested inside the loop above, the
        // first would have come from a device with no other account yet.
        var ringIds = new List<long>();
        foreach (var player in ring)
        {
            ringIds.Add(await site.WithdrawAsync(player));
        }
        // The control case: alone on its device, it must carry no risk badge and stay open to
        // ordinary approval.
        var honest = await site.WithdrawAsync(await site.DevicePlayerAsync("86-own", 3000));
        var page = await site.SignedInPageAsync(chromium);

        foreach (var id in ringIds)
        {
            var row = page.Locator($"#queue tr[data-id='{id}']");
            await Assertions.Expect(row.Locator(".badge.risk[data-flag=device]")).ToHaveTextAsync("同设备另有 3 个账户");
            await Assertions.Expect(row).ToContainTextAsync("挂起：规则「同设备多账户」：另有 3 个账户");
        }
        await Assertions.Expect(page.Locator($"#queue tr[data-id='{honest}'] .badge.risk")).ToHaveCountAsync(0);
        // The account page counts the ring and links its members to each other.
        var member = await site.Database.ScalarAsync($"SELECT account_id FROM withdrawals WHERE id = {ringIds[0]}");
        await page.GotoAsync($"/console/accounts/{member}");
        await Assertions.Expect(page.Locator("#risk [data-signal=device]")).ToHaveTextAsync("3");
        await Assertions.Expect(page.Locator("#sightings tr[data-kind=imei] td.links a")).ToHaveCountAsync(3);
        // Follows a link to another member, whose page must count 3 as well, showing that the
        // relation works from either side.
        await page.ClickAsync("#sightings tr[data-kind=imei] td.links a >> nth=0");
        await Assertions.Expect(page.Locator("#risk [data-signal=device]")).ToHaveTextAsync("3");
        await page.GotoAsync("/console/withdrawals");
        // Approving many never takes a held one along.
        await page.ClickAsync($"input[name=ids][value='{ringIds[0]}']");
        await page.ClickAsync($"input[name=ids][value='{honest}']");
        await page.ClickAsync("button[name=decision][value=approve]");
        await page.ClickAsync("#confirm-decision");
        await Assertions.Expect(page.Locator(".notice")).ToHaveTextAsync("已批准 1 笔，打款中；1 笔已挂起，需逐笔批准。");

        // What waits for an operator: the four held, not the one now paying.
        await page.GotoAsync("/console/withdrawals?state=open");
        // Five withdrawals exist; the approved one is no longer open.
        await Assertions.Expect(page.Locator("#queue tr[data-id]")).ToHaveCountAsync(4);
        await page.SelectOptionAsync("select[name=flag]", "device");
        await page.ClickAsync("form.filters button[type=submit]");
        await Assertions.Expect(page.Locator("#queue tr[data-id]")).ToHaveCountAsync(4);
        // Acts on the filtered list, so the confirmation must speak of exactly these 4.
        await page.ClickAsync("#select-all");
        await page.ClickAsync("button[name=decision][value=reject]");
        await Assertions.Expect(page.Locator("#confirm")).ToContainTextAsync("拒绝以下 4 笔提现");
        await page.ClickAsync("#confirm-decision");
        await Assertions.Expect(page.Locator(".notice")).ToHaveTextAsync("已拒绝 4 笔，金币已退回。");
        // Status 3 is what a rejection during review leaves. The four rows are the whole ring,
        // including the one ticked earlier and kept back.
        Assert.Equal(4, await site.Database.ScalarAsync("SELECT COUNT(*) FROM withdrawals WHERE status = 3"));
        Assert.Equal(0, await site.Database.LedgerMismatchesAsync());
        foreach (var player in ring)
        {
            player.Dispose();
        }
    }

    /// <summary>
    /// The account ends with one rejected and one pending withdrawal, so the queue filter has a row
    /// to leave out and the ledger has movements in both directions.
    /// </summary>
    [SkippableFact]
    public async Task The_filtered_queue_and_an_accounts_ledger_download_as_CSV_with_formulas_defused()
    {
        await using var site = await ConsoleSite.StartAsync("sqlite");
        var player = await site.PlayerAsync(3000);
        // A nickname starting with an equals sign would be run as a formula by a spreadsheet, and
        // its quotes also test the CSV escaping.
        await site.Database.ScalarAsync($"UPDATE accounts SET nickname = '=HYPERLINK(\"x\")' WHERE id = {player.UserId} RETURNING id");
        var first = await site.WithdrawAsync(player);
        // Pays for the second withdrawal. From 3000 the balance goes to 0, 3000 with this credit,
        // 6000 when the first is rejected, and 3000 after the second.
        await site.Server.CreditAsync(player.UserId, 3000);
        Assert.Equal(0, (await site.Server.AdminAsync("withdrawals", "reject", first.ToString())).Code);
        var second = await site.WithdrawAsync(player);
        var page = await site.SignedInPageAsync(chromium);

        await page.GotoAsync("/console/withdrawals?state=review");
        var queue = await DownloadAsync(page, "#queue-csv");
        Assert.StartsWith("\uFEFF编号,用户,昵称,选项,金币,状态", queue);
        var lines = queue.Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        // The header and one row: the rejected withdrawal is filtered out.
        Assert.Equal(2, lines.Length);
        // The leading apostrophe makes the cell plain text; inner quotes are doubled and the whole
        // field is quoted.
        Assert.StartsWith($"{second},{player.UserId},\"'=HYPERLINK(\"\"x\"\")\",0.3元,3000,审核中,", lines[1]);

        await page.GotoAsync($"/console/accounts/{player.UserId}");
        var ledger = (await DownloadAsync(page, "#ledger-csv")).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        // One line for the header, then one for each ledger row of the account.
        Assert.Equal(1 + await site.Database.ScalarAsync($"SELECT COUNT(*) FROM ledger WHERE account_id = {player.UserId}"), ledger.Length);
        // The fourth column is the signed amount, and its sum must equal the balance. Splitting on
        // commas works only while the fields before it contain none.
        Assert.Equal(0, ledger.Skip(1).Sum(l => long.Parse(l.Split(',')[3])) - await site.Database.ScalarAsync($"SELECT balance FROM accounts WHERE id = {player.UserId}"));
    }

    private static async Task<string> DownloadAsync(IPage page, string link)
    {
        // Starts waiting before the click, so a quick download can't be missed; PathAsync then
        // waits until the file is complete.
        var download = await page.RunAndWaitForDownloadAsync(() => page.ClickAsync(link));
        return await File.ReadAllTextAsync((await download.PathAsync())!, new System.Text.UTF8Encoding(false));
    }
}
