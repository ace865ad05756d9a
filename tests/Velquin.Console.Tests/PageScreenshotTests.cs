/*
 * Fills a site with four players in differing states, then walks through the console in Chromium
 * and saves a full-page PNG at each stop. Shoot does the checking: it waits for an expected text,
 * writes the image and fails on a very small file. The order matters, because the pages show what
 * the earlier steps left in the database.
 */
using Microsoft.Playwright;

namespace Velquin.Console.Tests;

/// <summary>Every page with real data in it, written as PNGs for a person to look at.</summary>
public sealed class PageScreenshotTests(ChromiumFixture chromium) : IClassFixture<ChromiumFixture>
{
    public const string FolderVariable = "VELQUIN_CONSOLE_SCREENSHOTS";

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task Every_page_renders_with_its_data_for_a_signed_in_operator(string provider)
    {
        await using var site = await ConsoleSite.StartAsync(provider);
        var players = new List<Velquin.Server.Tests.ProtocolClient>();
        // Player i gets 3000 + i * 1000 coins and watches i + 1 videos, so the last one has 6000
        // coins and four videos.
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
        // The literal ids rely on a new database and on withdrawals made one by one. Deciding 1
        // and 2 leaves 3 and 4 to tick below.
        Assert.Equal(0, (await site.Server.AdminAsync("withdrawals", "approve", "1")).Code);
        Assert.Equal(0, (await site.Server.AdminAsync("withdrawals", "reject", "2", "刷量")).Code);
        // An unset or empty variable falls back to a folder under the test binaries.
        var folder = Environment.GetEnvironmentVariable(FolderVariable) is { Length: > 0 } configured
            ? configured
            : Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(folder);

        var signIn = await (await chromium.NewContextAsync(site.BaseUrl)).NewPageAsync();
        await signIn.GotoAsync("/console/signin");
        await ConsoleSite.SignInAsync(signIn, "wrong");
        await Shoot(signIn, folder, provider, "signin", "Velquin 运营后台");

        var page = await site.SignedInPageAsync(chromium);
        await Shoot(page, folder, provider, "withdrawals", "提现审核");
        await page.CheckAsync("input[name=ids][value='3']");
        await page.CheckAsync("input[name=ids][value='4']");
        await page.ClickAsync("button[name=decision][value=approve]");
        // Taken before the decision is confirmed, so withdrawals 3 and 4 are still undecided in
        // the later pictures.
        await Shoot(page, folder, provider, "withdrawals-confirm", "请确认");
        await page.GotoAsync("/console/accounts?q=游客");
        await Shoot(page, folder, provider, "accounts", "账户");
        await page.GotoAsync($"/console/accounts/{players[3].UserId}");
        await Shoot(page, folder, provider, "account", "金币流水");
        await page.GotoAsync("/console/economy");
        await Shoot(page, folder, provider, "economy", "经济概况");
        await page.GotoAsync("/console/audit");
        await Shoot(page, folder, provider, "audit", "审计日志");
    }

    private static async Task Shoot(IPage page, string folder, string provider, string name, string expected)
    {
        // Retries until the text appears, so the picture is not taken of a page that is still
        // loading.
        await Assertions.Expect(page.Locator("main")).ToContainTextAsync(expected);
        // The provider in the name keeps the two runs from overwriting each other's images.
        var path = Path.Combine(folder, $"{provider}-{name}.png");
        await page.ScreenshotAsync(new PageScreenshotOptions { Path = path, FullPage = true });
        Assert.True(new FileInfo(path).Length > 5_000, $"{path} is too small to hold a page");
    }
}
