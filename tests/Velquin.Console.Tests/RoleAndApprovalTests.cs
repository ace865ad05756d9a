/*
 * Checks which operator may do what, through the browser and, once, by a hand-made request. One
 * test keeps a reviewer to withdrawals, one makes amounts above a limit wait for a second
 * operator, and one suspends an account and lifts that again. Operators are added on the site
 * before they sign in, and each gets a signed-in page of their own, so several sessions can act on
 * the same database in turn. Outcomes are read from the page and, where money or audit rows
 * matter, from the database too.
 */
using Microsoft.Playwright;
using Velquin.Server.Admin;
using Velquin.Server.Tests;

namespace Velquin.Console.Tests;

/// <summary>Who may move money: reviewers decide withdrawals only, and large amounts need two different operators.</summary>
public sealed class RoleAndApprovalTests(ChromiumFixture chromium) : IClassFixture<ChromiumFixture>
{
    /// <summary>
    /// This name is also written out in the SQL and the expected audit text below, so the places
    /// must change together.
    /// </summary>
    private const string Reviewer = "rita";
    private const string SecondAdmin = "bob";

    [SkippableFact]
    public async Task A_reviewer_decides_withdrawals_but_is_refused_an_adjustment_even_when_posting_the_form_itself()
    {
        await using var site = await ConsoleSite.StartAsync("sqlite");
        await site.AddOperatorAsync(Reviewer, OperatorRoles.Reviewer);
        var player = await site.PlayerAsync(3000);
        var withdrawal = await site.WithdrawAsync(player);
        var page = await site.SignedInPageAsync(chromium, Reviewer);

        // The reviewer's permitted action comes first, so the later refusals can't be blamed on a
        // broken sign-in.
        await page.ClickAsync($"button[name=single][value='approve:{withdrawal}']");
        await page.ClickAsync("#confirm-decision");
        await Assertions.Expect(page.Locator(".notice")).ToHaveTextAsync("已批准 1 笔，打款中。");

        await page.GotoAsync($"/console/accounts/{player.UserId}");
        await Assertions.Expect(page.Locator("#admin-only")).ToBeVisibleAsync();
        await Assertions.Expect(page.Locator("#adjust")).ToHaveCountAsync(0);
        // Takes a valid token from the header form, since the adjustment form isn't there. Without
        // it the request would be refused for its token and say nothing about the role.
        var token = await page.InputValueAsync("header form input[name=__RequestVerificationToken]");
        var form = page.APIRequest.CreateFormData();
        form.Set("amount", "1000000");
        form.Set("reason", "自己加钱");
        form.Set("__RequestVerificationToken", token);
        // Sent with the browser context's cookies, hence as the signed-in reviewer. Redirects are
        // off so that the status read is the answer to this very request.
        var posted = await page.APIRequest.PostAsync($"/console/accounts/{player.UserId}/actions?handler=Adjust",
            new() { Form = form, MaxRedirects = 0 });
        Assert.Equal(403, posted.Status);
        Assert.Contains("你的角色（审核员）无权执行此操作", await posted.TextAsync());
        Assert.Equal(403, (await page.GotoAsync("/console/approvals"))!.Status);
        // The 3000 coins went into the withdrawal, so 0 means that nothing of the posted 1000000
        // was credited.
        Assert.Equal(0, await site.Database.ScalarAsync($"SELECT balance FROM accounts WHERE id = {player.UserId}"));
        // The pattern takes in each action starting with adjust, so a request left waiting under
        // such a name would be noticed too.
        Assert.Equal(0, await site.Database.ScalarAsync("SELECT COUNT(*) FROM audit_log WHERE action LIKE 'adjust%' AND operator_name = 'rita'"));
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task Above_the_second_approval_amount_an_adjustment_and_a_withdrawal_wait_for_a_different_operator(string provider)
    {
        // Both amounts used here, the adjustment of 5000 and the withdrawal of 3000, are above
        // this limit of 2000.
        await using var site = await ConsoleSite.StartAsync(provider, ("Console:SecondApprovalCoins", "2000"));
        await site.AddOperatorAsync(SecondAdmin, OperatorRoles.Admin);
        await site.AddOperatorAsync(Reviewer, OperatorRoles.Reviewer);
        var player = await site.PlayerAsync(3000);
        var withdrawal = await site.WithdrawAsync(player);
        var alice = await site.SignedInPageAsync(chromium);

        await alice.GotoAsync($"/console/accounts/{player.UserId}");
        await alice.FillAsync("#adjust input[name=amount]", "5000");
        await alice.FillAsync("#adjust input[name=reason]", "活动补发");
        await alice.ClickAsync("#adjust button");
        await Assertions.Expect(alice.Locator(".notice")).ToContainTextAsync("需另一位管理员批准后才会入账");
        // The starting 3000 are tied up in the withdrawal, and the 5000 must not show before the
        // second approval.
        await Assertions.Expect(alice.Locator("#balance")).ToHaveTextAsync("0");
        await alice.GotoAsync("/console/approvals");
        // The operator who asked tries to approve it too and is turned away; the request has to
        // survive that for bob.
        await alice.ClickAsync("#pending button[value=approve]");
        await Assertions.Expect(alice.Locator(".error")).ToContainTextAsync("需由另一位管理员复核");

        var bob = await site.SignedInPageAsync(chromium, SecondAdmin);
        await bob.GotoAsync("/console/approvals");
        await bob.ClickAsync("#pending button[value=approve]");
        // From 0 to 5,000: the adjustment is credited once, by the second operator's approval.
        await Assertions.Expect(bob.Locator(".notice")).ToContainTextAsync("当前余额 5,000");
        await Assertions.Expect(bob.Locator("#pending")).ToHaveCountAsync(0);
        // The newest ledger row carries the reason typed by the first operator, with a prefix.
        Assert.Equal("admin: 活动补发", await site.Database.ScalarTextAsync("SELECT reason FROM ledger ORDER BY id DESC LIMIT 1"));

        // The withdrawal of 3,000 coins: alice's approval is only the first, and hers cannot be the second.
        await alice.GotoAsync("/console/withdrawals");
        // The same click twice: the first is recorded as the initial approval, the second is
        // declined. The row reads the same after both.
        foreach (var expected in new[] { "已记录你的初审，需另一位运营再批准", "由你初审过，需另一位运营批准" })
        {
            await alice.ClickAsync($"button[name=single][value='approve:{withdrawal}']");
            await alice.ClickAsync("#confirm-decision");
            await Assertions.Expect(alice.Locator(".notice")).ToContainTextAsync(expected);
            await Assertions.Expect(alice.Locator($"#queue tr[data-id='{withdrawal}']")).ToContainTextAsync("待二次批准（初审：alice）");
        }
        // Still the undecided status after two clicks by one operator.
        Assert.Equal(0, await site.Database.ScalarAsync($"SELECT status FROM withdrawals WHERE id = {withdrawal}"));
        // A reviewer can give the second approval for a withdrawal, although the first test shows
        // the approvals page closed to that role.
        var rita = await site.SignedInPageAsync(chromium, Reviewer);
        await rita.ClickAsync($"button[name=single][value='approve:{withdrawal}']");
        await rita.ClickAsync("#confirm-decision");
        await Assertions.Expect(rita.Locator(".notice")).ToHaveTextAsync("已批准 1 笔，打款中。");
        // Joins the alphabetically first and last names among the two approval actions. Had one
        // operator done both, the result would repeat a single name.
        Assert.Equal("alice rita", await site.Database.ScalarTextAsync(
            $"SELECT MIN(operator_name) || ' ' || MAX(operator_name) FROM audit_log WHERE target = 'withdrawal:{withdrawal}' AND action IN ('approve_first', 'approve')"));
        Assert.Equal(0, await site.Database.LedgerMismatchesAsync());
    }

    /// <summary>
    /// Follows one suspension from both sides: the operator's pages and the player's own calls to
    /// the server.
    /// </summary>
    [SkippableFact]
    public async Task A_ban_from_the_account_page_ends_the_live_session_holds_the_withdrawal_and_the_next_login_reads_why()
    {
        await using var site = await ConsoleSite.StartAsync("sqlite");
        var player = await site.PlayerAsync(3000);
        var withdrawal = await site.WithdrawAsync(player);
        var page = await site.SignedInPageAsync(chromium);
        await page.GotoAsync($"/console/accounts/{player.UserId}");

        // First try without the confirmation tick, which must be refused; the form is then filled
        // in again from the start.
        await page.FillAsync("#suspend input[name=reason]", "同一设备 30 个账号");
        await page.ClickAsync("#suspend button");
        await Assertions.Expect(page.Locator(".error")).ToContainTextAsync("请勾选确认");
        await page.FillAsync("#suspend input[name=reason]", "同一设备 30 个账号");
        await page.CheckAsync("#suspend input[name=confirmed]");
        await page.ClickAsync("#suspend button");
        // The player has one live login and one withdrawal in review, hence the two counts of 1.
        await Assertions.Expect(page.Locator(".notice")).ToContainTextAsync("结束 1 个登录令牌，1 笔提现已挂起");
        await Assertions.Expect(page.Locator("#suspended")).ToContainTextAsync("已封禁：同一设备 30 个账号");

        // Uses the token from before the ban, so it shows that the running session ended and not
        // just that new logins are blocked.
        AnswerAssert.Refused(await player.CallWithTokenAsync("/kymb/cash/getUserCashInfo"), 2);
        var login = await player.CallAsync("/kymb/login/loginByUuid", ("uuid", player.Uuid));
        Assert.Equal("该账号已被封禁，无法登录。如有疑问请联系客服。", AnswerAssert.Text(login, "errorMsg"));
        await page.GotoAsync("/console/withdrawals?state=held");
        await Assertions.Expect(page.Locator($"#queue tr[data-id='{withdrawal}']")).ToContainTextAsync("挂起：账户已暂停");

        // Lifting undoes both effects: the withdrawal goes back to review, and the same login that
        // was refused above succeeds.
        await page.GotoAsync($"/console/accounts/{player.UserId}");
        await page.ClickAsync("#lift button");
        await Assertions.Expect(page.Locator(".notice")).ToContainTextAsync("1 笔挂起的提现回到审核中");
        AnswerAssert.Success(await player.CallAsync("/kymb/login/loginByUuid", ("uuid", player.Uuid)));
    }
}
