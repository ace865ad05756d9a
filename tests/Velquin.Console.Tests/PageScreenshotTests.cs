/*
 * Drives the operator console in Chromium against a newly started site and leaves a PNG of the
 * pages it visits. Both tests first build data through the server, then open pages and hand them
 * to Shoot, which waits for an expected text before taking the picture. The first runs through the
 * main pages on two database providers; the second puts withdrawals and accounts into rarer states
 * and also checks the layout at two widths. Some row and account ids are written out or computed,
 * so the order in which players and withdrawals are made matters.
 */
using Microsoft.Playwright;

namespace Velquin.Console.Tests;

/// <summary>Every page with real data in it, written as PNGs for a person to look at.</summary>
public sealed class PageScreenshotTests(ChromiumFixture chromium) : IClassFixture<ChromiumFixture>
{
    /// <summary>
    /// Environment variable that both tests read for the output folder; when it is unset or empty
    /// they write to a screenshots folder beside the test binaries.
    /// </summary>
    public const string FolderVariable = "VELQUIN_CONSOLE_SCREENSHOTS";

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task Every_page_renders_with_its_data_for_a_signed_in_operator(string provider)
    {
        await using var site = await ConsoleSite.StartAsync(provider);
        var players = new List<Velquin.Server.Tests.ProtocolClient>();
        // Player i starts with 3000 + i * 1000 coins and watches i + 1 videos, so the first has
        // 3000 and one video, the last 6000 and four.
        for (var i = 0; i < 4; i++)
        {
            var player = await site.PlayerAsync(3000 + i * 1000);
            for (var v = 0; v <= i; v++)
            {
                await site.Server.WatchVideoAsync(player, player.UserId);
            }
            await site.WithdrawAsync(player);
            players.Add(player);
        }
        // The literal ids rely on the loop's withdrawals being numbered from 1. Deciding 1 and 2
        // here leaves 3 and 4 undecided for the queue page below.
        Assert.Equal(0, (await site.Server.AdminAsync("withdrawals", "approve", "1")).Code);
        Assert.Equal(0, (await site.Server.AdminAsync("withdrawals", "reject", "2", "刷量")).Code);
        var folder = Environment.GetEnvironmentVariable(FolderVariable) is { Length: > 0 } configured
            ? configured
            : Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(folder);

        // A context of its own carries no session, and the wrong password keeps the browser on the
        // sign-in page for the picture.
        var signIn = await (await chromium.NewContextAsync(site.BaseUrl)).NewPageAsync();
        await signIn.GotoAsync("/console/signin");
        await ConsoleSite.SignInAsync(signIn, "wrong");
        await Shoot(signIn, folder, provider, "signin", "Velquin 运营后台");

        var page = await site.SignedInPageAsync(chromium);
        await Shoot(page, folder, provider, "withdrawals", "提现审核");
        // Only the confirmation step is wanted: the test never presses its button, so 3 and 4 stay
        // undecided.
        await page.CheckAsync("input[name=ids][value='3']");
        await page.CheckAsync("input[name=ids][value='4']");
        await page.ClickAsync("button[name=decision][value=approve]");
        await Shoot(page, folder, provider, "withdrawals-confirm", "请确认");
        await page.GotoAsync("/console/accounts?q=游客");
        await Shoot(page, folder, provider, "accounts", "账户");
        // The last player watched the most videos, which gives this page the longest coin history
        // to show.
        await page.GotoAsync($"/console/accounts/{players[3].UserId}");
        await Shoot(page, folder, provider, "account", "金币流水");
        await page.GotoAsync("/console/economy");
        await Shoot(page, folder, provider, "economy", "经济概况");
        await page.GotoAsync("/console/audit");
        await Shoot(page, folder, provider, "audit", "审计日志");
    }

    [SkippableFact]
    public async Task Every_new_page_state_fits_a_1366_and_a_390_pixel_wide_screen()
    {
        // With a ring of three, each member has 2 other accounts on its device: that meets the
        // flag setting of 2 and exceeds the hold setting of 1, so the rows show both badge and
        // hold.
        await using var site = await ConsoleSite.StartAsync("sqlite", ("Risk:SharedDeviceFlag", "2"), ("Risk:HoldSharedDeviceAbove", "1"));
        var ring = new List<Velquin.Server.Tests.ProtocolClient>();
        for (var i = 0; i < 3; i++)
        {
            ring.Add(await site.DevicePlayerAsync("86-ring", 3000));
        }
        foreach (var player in ring)
        {
            await site.WithdrawAsync(player);
        }
        var late = await site.WithdrawAsync(await site.PlayerAsync(3000));
        // Both right-hand sides read the old created_at. From T the row ends with created_at at T
        // - 90000000 and review_until at T - 86400000, which is 3600000 after its new creation
        // time. RETURNING gives the scalar helper a value to read.
        await site.Database.ScalarAsync($"UPDATE withdrawals SET created_at = created_at - 90000000, review_until = created_at - 86400000 WHERE id = {late} RETURNING id");
        await site.WithdrawAsync(await site.PlayerAsync(3000));
        // The mode must change before the approval below, since that is what sends this withdrawal
        // to the payout service.
        site.Server.Payouts.Mode = Velquin.StandIns.PayoutMode.Fail;
        var refused = await site.WithdrawAsync(await site.PlayerAsync(3000));
        Assert.Equal(0, (await site.Server.AdminAsync("withdrawals", "approve", refused.ToString())).Code);
        // The lowest account id belongs to the first ring member, as the ring was created before
        // the other players.
        var banned = await site.Database.ScalarAsync("SELECT MIN(account_id) FROM withdrawals");
        Assert.Equal(0, (await site.Server.AdminAsync("accounts", "suspend", banned.ToString(), "ban", "同一设备多账号")).Code);
        var folder = Environment.GetEnvironmentVariable(FolderVariable) is { Length: > 0 } configured
            ? configured
            : Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(folder);
        var page = await site.SignedInPageAsync(chromium);
        // Counts on consecutive account ids: the ring takes banned to banned + 2, so banned + 3 is
        // the player behind the late withdrawal.
        await page.GotoAsync($"/console/accounts/{banned + 3}");
        // The approvals page is later expected to list this reason, so the amount has to be high
        // enough to wait for a second operator instead of being credited at once.
        await page.FillAsync("#adjust input[name=amount]", "60000");
        await page.FillAsync("#adjust input[name=reason]", "活动补发");
        await page.ClickAsync("#adjust button");

        foreach (var width in new[] { 1366, 390 })
        {
            await page.SetViewportSizeAsync(width, 900);
            foreach (var (path, name, expected) in new[]
                     {
                         ("/console/withdrawals", "queue", "提现审核"), ("/console/withdrawals?select=all", "queue-selected", "取消全选"),
                         ("/console/withdrawals?flag=device", "queue-flag", "同设备另有 2 个账户"), ($"/console/accounts/{banned}", "account-banned", "已封禁"),
                         ("/console/approvals", "approvals", "活动补发"), ("/console/economy", "economy", "每日明细"), ("/console/audit", "audit", "暂停账户"),
                     })
            {
                // Each page is loaded after the viewport is set, so it is laid out from the start
                // at the width under test.
                await page.GotoAsync(path);
                await Shoot(page, folder, width.ToString(System.Globalization.CultureInfo.InvariantCulture), name, expected);
                // Names the widest element that sticks out, if any: a table may scroll in its box, the page may not.
                var wider = await page.EvaluateAsync<string>(
                    """
                    () => document.documentElement.scrollWidth <= window.innerWidth ? "" : [...document.querySelectorAll("body *")]
                        .filter(e => e.getBoundingClientRect().right > window.innerWidth + 1 && !e.parentElement.closest("table, .scroll"))
                        .map(e => e.tagName + "#" + e.id + "." + e.className + " in " + (e.closest("table")?.id ?? "") + "/" + getComputedStyle(e.closest("table") ?? e).display).slice(0, 3).join(" ")
                    """);
                // An empty answer passes. Otherwise the message names up to three elements, in
                // document order, that end more than 1 px past the window and have no table or
                // .scroll box above them.
                Assert.True(wider.Length == 0, $"{path} is wider than {width} px: {wider}");
                if (name.StartsWith("queue", StringComparison.Ordinal) || name == "approvals")
                {
                    // A missing box, as for a hidden button, fails the pattern below too. At 390
                    // px a button starting at 300 may be up to 90 wide.
                    var approve = await page.Locator("button[value^='approve']").First.BoundingBoxAsync();
                    Assert.True(approve is { } box && box.X >= 0 && box.X + box.Width <= width, $"an approve button is off a {width} px screen");
                }
            }
        }
        // The loop ends on the audit page at 390 px, so this checks that the navigation is still
        // shown on the narrow screen.
        await Assertions.Expect(page.Locator("header nav")).ToBeVisibleAsync();
    }

    /// <summary>
    /// Takes one full-page picture as provider-name.png, replacing an earlier one of that name. The
    /// layout test passes the width as provider, giving names such as 390-queue.png that don't
    /// collide with the sqlite and postgres ones.
    /// </summary>
    private static async Task Shoot(IPage page, string folder, string provider, string name, string expected)
    {
        // Expect retries until the text appears or its time-out ends, so a page still loading
        // isn't photographed half empty.
        await Assertions.Expect(page.Locator("main")).ToContainTextAsync(expected);
        var path = Path.Combine(folder, $"{provider}-{name}.png");
        await page.ScreenshotAsync(new PageScreenshotOptions { Path = path, FullPage = true });
        Assert.True(new FileInfo(path).Length > 5_000, $"{path} is too small to hold a page");
    }
}
