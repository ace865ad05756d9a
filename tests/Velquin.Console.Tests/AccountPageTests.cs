/*
 * Drives the console's account pages in a real browser against a server started for each test. A
 * test makes players through ConsoleSite, signs in as the operator, acts on the page, and then
 * confirms the result in the database or through the player's own client, so a page that merely
 * shows success is not enough. Covered are coin adjustments, ending login tokens, the account
 * search, and the paged ledger. The search by nickname and the ledger run on both SQLite and
 * PostgreSQL.
 */
using Microsoft.Playwright;
using Velquin.Server.Tests;

namespace Velquin.Console.Tests;

/// <summary>Looking a player up, their coins' history, and the account actions an operator takes.</summary>
public sealed class AccountPageTests(ChromiumFixture chromium) : IClassFixture<ChromiumFixture>
{
    [SkippableFact]
    public async Task An_adjust_without_a_reason_is_refused_and_one_with_a_reason_goes_through_the_ledger_and_the_audit_log()
    {
        await using var site = await ConsoleSite.StartAsync("sqlite");
        var player = await site.PlayerAsync(1000);
        var page = await site.SignedInPageAsync(chromium);
        await page.GotoAsync($"/console/accounts/{player.UserId}");
        // Counted after the player got the starting 1000 coins, so an unchanged count later means
        // that none of the refused adjustments reached the ledger.
        var rows = await site.Database.ScalarAsync("SELECT COUNT(*) FROM ledger");

        // Each case breaks one rule. A reason of spaces counts as empty, -1001 would take the
        // balance of 1000 to -1, and 2147483647 is above the 1,000,000 coins this role may adjust
        // at once.
        foreach (var (amount, reason, error) in new[]
                 {
                     ("500", "", "必须填写原因"),
                     ("500", "   ", "必须填写原因"),
                     ("0", "补偿", "不为零的整数"),
                     ("abc", "补偿", "不为零的整数"),
                     ("-1001", "扣回", "余额不能低于零"),
                     ("2147483647", "补偿", "你的角色一次最多调整 1,000,000 金币"),
                 })
        {
            // Both fields are filled on each turn, so a case does not depend on what the page kept
            // from the refused one before.
            await page.FillAsync("#adjust input[name=amount]", amount);
            await page.FillAsync("#adjust input[name=reason]", reason);
            await page.ClickAsync("#adjust button");
            await Assertions.Expect(page.Locator(".error")).ToContainTextAsync(error);
        }
        Assert.Equal(rows, await site.Database.ScalarAsync("SELECT COUNT(*) FROM ledger"));
        Assert.Equal(1000, await site.Database.ScalarAsync($"SELECT balance FROM accounts WHERE id = {player.UserId}"));

        // 1000 - 400 leaves 600, the figure expected in the notice, the balance and the audit
        // detail.
        await page.FillAsync("#adjust input[name=amount]", "-400");
        await page.FillAsync("#adjust input[name=reason]", "重复发放扣回");
        await page.ClickAsync("#adjust button");
        await Assertions.Expect(page.Locator(".notice")).ToContainTextAsync("当前余额 600");
        await Assertions.Expect(page.Locator("#balance")).ToHaveTextAsync("600");
        // The ledger marks the reason with "admin: ", while the audit log keeps the operator's
        // name and the reason as typed. Taking the highest id picks the newest row.
        Assert.Equal("admin: 重复发放扣回", await site.Database.ScalarTextAsync("SELECT reason FROM ledger ORDER BY id DESC LIMIT 1"));
        Assert.Equal("alice 重复发放扣回 amount:-400 balance:600", await site.Database.ScalarTextAsync(
            $"SELECT operator_name || ' ' || reason || ' ' || detail FROM audit_log WHERE action = 'adjust' AND target = 'account:{player.UserId}' ORDER BY id DESC LIMIT 1"));
    }

    [SkippableFact]
    public async Task Ending_an_accounts_tokens_asks_for_confirmation_and_logs_the_player_out()
    {
        await using var site = await ConsoleSite.StartAsync("sqlite");
        var player = await site.PlayerAsync(0);
        // Proves that the token works beforehand, so the refusal at the end can be put down to the
        // operator's action.
        AnswerAssert.Success(await player.CallWithTokenAsync("/kymb/cash/getUserCashInfo"));
        var page = await site.SignedInPageAsync(chromium);
        await page.GotoAsync($"/console/accounts/{player.UserId}");
        // One match means one live token, which is where the 1 in the later notice comes from.
        await Assertions.Expect(page.Locator("text=有效至")).ToHaveCountAsync(1);

        // Submitting without the confirmation box must give an error and leave the token alive,
        // which the player's next call shows.
        await page.ClickAsync("#end-tokens button");
        await Assertions.Expect(page.Locator(".error")).ToContainTextAsync("请勾选确认");
        AnswerAssert.Success(await player.CallWithTokenAsync("/kymb/cash/getUserCashInfo"));

        await page.FillAsync("#end-tokens input[name=reason]", "账号被盗");
        await page.CheckAsync("#end-tokens input[name=confirmed]");
        await page.ClickAsync("#end-tokens button");
        await Assertions.Expect(page.Locator(".notice")).ToContainTextAsync("已结束该账户的 1 个登录令牌");
        // The client still sends the same token, so the refusal comes from the server having ended
        // it, not from a change on the player's side.
        AnswerAssert.Refused(await player.CallWithTokenAsync("/kymb/cash/getUserCashInfo"));
        Assert.Equal("账号被盗", await site.Database.ScalarTextAsync("SELECT reason FROM audit_log WHERE action = 'end_tokens'"));
    }

    [SkippableFact]
    public async Task Accounts_are_found_by_user_id_nickname_and_device_id()
    {
        await using var site = await ConsoleSite.StartAsync("sqlite");
        var first = await site.PlayerAsync(0);
        var second = await site.PlayerAsync(0);
        var page = await site.SignedInPageAsync(chromium);
        // The user id and device id each find one account, and "游" finds both guests by nickname.
        // A lone "%" finds nothing because it is searched for as a character and no nickname here
        // contains it.
        foreach (var (query, expected) in new[] { (second.UserId.ToString(), 1), ("游", 2), (first.Uuid!, 1), ("%", 0), ("nobody", 0) })
        {
            await page.GotoAsync("/console/accounts?q=" + Uri.EscapeDataString(query));
            // The selector skips header rows, which have no td cells, so an empty result counts as
            // 0.
            await Assertions.Expect(page.Locator("#accounts tr:has(td)")).ToHaveCountAsync(expected);
        }
        await page.GotoAsync("/console/accounts?q=" + first.Uuid);
        // text-is matches the whole text, so id 1 would not also pick a link reading 12.
        await page.ClickAsync($"#accounts a:text-is('{first.UserId}')");
        await Assertions.Expect(page.Locator("h1")).ToContainTextAsync($"账户 #{first.UserId}");
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task Nickname_search_takes_backslash_percent_and_underscore_as_themselves(string provider)
    {
        await using var site = await ConsoleSite.StartAsync(provider);
        // The names come with near misses that a wildcard reading would wrongly find: "0%o" would
        // also match "500off", and "x_y" would match "xzy". "ab" shows whether the backslash in
        // "a\b" is really compared.
        foreach (var nickname in new[] { @"a\", @"a\b", "ab", "50%off", "500off", "x_y", "xzy" })
        {
            var player = await site.PlayerAsync(0);
            // The name is put straight into the SQL text, so names added to the list must not
            // contain a single quote.
            await site.Database.ScalarAsync($"UPDATE accounts SET nickname = '{nickname}' WHERE id = {player.UserId}");
        }
        var page = await site.SignedInPageAsync(chromium);
        foreach (var (query, expected) in new[]
                 {
                     (@"a\", new[] { @"a\", @"a\b" }),
                     (@"\", [@"a\", @"a\b"]),
                     (@"\b", [@"a\b"]),
                     ("%", ["50%off"]),
                     ("0%o", ["50%off"]),
                     ("_", ["x_y"]),
                     ("x_y", ["x_y"]),
                 })
        {
            // Escaping keeps "%" and the backslash intact in the address, so the server receives
            // the query as written above.
            await page.GotoAsync("/console/accounts?q=" + Uri.EscapeDataString(query));
            var found = await page.Locator("#accounts tr:has(td) td:nth-child(2)").AllInnerTextsAsync();
            // Compares names in page order, so "a\" has to be listed before "a\b".
            Assert.True(expected.SequenceEqual(found), $"\"{query}\" found [{string.Join(", ", found)}]");
        }
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task A_players_ledger_pages_sum_to_their_balance_and_pot(string provider)
    {
        // A page size of 4 spreads the expected 10 rows over three pages of 4, 4 and 2, so the
        // loop below has to follow the link to the next page twice.
        await using var site = await ConsoleSite.StartAsync(provider, ("Console:PageSize", "4"));
        var player = await site.PlayerAsync(3000);
        for (var i = 0; i < 3; i++)
        {
            await site.Server.WatchVideoAsync(player, player.UserId);
        }
        var withdrawal = await site.WithdrawAsync(player);
        // Exit code 0 confirms the rejection before the player applies again. Both withdrawals
        // stay on the account, which is why two rows are expected at the end.
        Assert.Equal(0, (await site.Server.AdminAsync("withdrawals", "reject", withdrawal.ToString())).Code);
        await site.WithdrawAsync(player);
        var page = await site.SignedInPageAsync(chromium);
        await page.GotoAsync($"/console/accounts/{player.UserId}");

        long coins = 0, pot = 0, rows = 0;
        // Starts at the largest value so the first row passes. The variable is kept across pages,
        // so a row repeated at a page break fails the strict comparison as well as one out of
        // order.
        var previousId = long.MaxValue;
        while (true)
        {
            foreach (var row in await page.Locator("#ledger tr[data-purse]").AllAsync())
            {
                var id = long.Parse(await row.Locator("td").First.InnerTextAsync());
                Assert.True(id < previousId, "the ledger is newest first");
                previousId = id;
                var amount = long.Parse((await row.GetAttributeAsync("data-amount"))!);
                // Rows carry the purse they belong to. Those marked "pot" are summed apart and the
                // others count as coins, since the page shows the two balances separately.
                if (await row.GetAttributeAsync("data-purse") == "pot")
                {
                    pot += amount;
                }
                else
                {
                    coins += amount;
                }
                rows++;
            }
            // The last page has no link to a next one, which is what ends the loop.
            if (await page.Locator("#next-page").CountAsync() == 0)
            {
                break;
            }
            await page.ClickAsync("#next-page");
        }
        Assert.Equal(10, rows);
        Assert.Equal(coins, ConsoleSite.Number(await page.Locator("#balance").InnerTextAsync()));
        Assert.Equal(pot, ConsoleSite.Number(await page.Locator("#pot").InnerTextAsync()));
        // Without this the pot comparison could pass with 0 on both sides and prove nothing.
        Assert.True(pot > 0);
        await Assertions.Expect(page.Locator("#withdrawals tr:has(td)")).ToHaveCountAsync(2);
    }
}
