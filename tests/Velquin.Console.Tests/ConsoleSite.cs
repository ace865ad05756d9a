/*
 * Sets up what a console test needs: a server with its database, an operator account, players with
 * coins, and a signed-in browser page. StartAsync comes first and adds the default operator, whose
 * name and password SignedInPageAsync then uses. Players are made through the game's endpoints and
 * hold their own token, separate from the operator's browser session. Disposing the site disposes
 * the server, which was given ownership of the database.
 */
using System.Globalization;
using Microsoft.Playwright;
using Velquin.Server.Admin;
using Velquin.Server.Tests;

namespace Velquin.Console.Tests;

/// <summary>A real server on loopback with one operator, and players with coins and withdrawals made through the game's own endpoints.</summary>
internal sealed class ConsoleSite : IAsyncDisposable
{
    public const string OperatorName = "alice";
    /// <summary>
    /// The spaces and Chinese characters make each sign-in also test that a password survives both
    /// the command's input and the web form unchanged.
    /// </summary>
    public const string OperatorPassword = "correct horse 电池";

    private ConsoleSite(TestServer server) => Server = server;

    public TestServer Server { get; }

    public TestDatabase Database => Server.Database;

    public Uri BaseUrl => Server.Server.BaseUrl;

    public static async Task<ConsoleSite> StartAsync(string provider, params (string Key, string? Value)[] settings)
    {
        // Any provider name other than "postgres" gives SQLite, so a misspelt name would quietly
        // run there.
        var database = provider == "postgres" ? await TestDatabase.PostgresAsync() : TestDatabase.Sqlite();
        var server = await TestServer.StartAsync(database, ownsDatabase: true, settings);
        var site = new ConsoleSite(server);
        await site.AddOperatorAsync(OperatorName, OperatorRoles.Admin);
        return site;
    }

    /// <summary>Another operator, signing in with <see cref="OperatorPassword"/>.</summary>
    public async Task AddOperatorAsync(string name, string role)
    {
        // The password goes in through the command's input, ended by a newline, and not as an
        // argument. A non-zero exit code fails the test with the command's output as the message.
        var (code, output) = await Server.AdminWithInputAsync(OperatorPassword + "\n", "operators", "add", name, "--role", role);
        Assert.True(code == 0, output);
    }

    /// <summary>A guest player with <paramref name="coins"/> granted from the command line.</summary>
    public async Task<ProtocolClient> PlayerAsync(long coins)
    {
        var client = await Server.NewGuestAsync();
        // With 0 coins no credit is made at all, so the player starts without a ledger row from
        // the command line.
        if (coins > 0)
        {
            await Server.CreditAsync(client.UserId, coins);
        }
        return client;
    }

    /// <summary>A guest player whose logins show <paramref name="imei"/>, with <paramref name="coins"/>.</summary>
    public async Task<ProtocolClient> DevicePlayerAsync(string imei, long coins)
    {
        var client = Server.NewClient();
        await client.ConfigureAsync();
        // Logs in directly, not through NewGuestAsync, so that the test picks the imei. The token
        // must be stored on the client before calls that need it, and the user id for the credit
        // is read from the same answer.
        var answer = await client.CallAsync("/kymb/login/wxLogin", ("code", "abc"), ("imei", imei), ("oaid", ""), ("androidid", null));
        client.Token = AnswerAssert.Text(answer, "token");
        await Server.CreditAsync(AnswerAssert.Int(answer, "userId"), coins);
        return client;
    }

    /// <summary>Applies for withdrawal option 1 (3000 coins) and answers the new withdrawal's id, the newest one.</summary>
    public async Task<long> WithdrawAsync(ProtocolClient player)
    {
        AnswerAssert.Success(await player.CallWithTokenAsync("/kymb/cash/applyCash", ("cashConfigId", 1)));
        // The highest id is this player's withdrawal only if no other is made in between, so do
        // not run calls on one site in parallel.
        return await Database.ScalarAsync("SELECT MAX(id) FROM withdrawals");
    }

    /// <summary>
    /// Each call opens a new browser context, so several operators can be signed in side by side
    /// without sharing cookies. Landing on the withdrawals page is taken as proof that the sign-in
    /// worked.
    /// </summary>
    public async Task<IPage> SignedInPageAsync(ChromiumFixture chromium, string name = OperatorName)
    {
        var context = await chromium.NewContextAsync(BaseUrl);
        var page = await context.NewPageAsync();
        await page.GotoAsync("/console/signin");
        await SignInAsync(page, OperatorPassword, name);
        Assert.EndsWith("/console/withdrawals", page.Url);
        return page;
    }

    /// <summary>
    /// Fills and submits the form without checking the outcome, so it also serves for sign-ins that
    /// are expected to fail. The page must already show the sign-in form.
    /// </summary>
    public static async Task SignInAsync(IPage page, string password, string name = OperatorName)
    {
        await page.FillAsync("input[name=name]", name);
        await page.FillAsync("input[name=password]", password);
        await page.ClickAsync("form button[type=submit]");
    }

    /// <summary>
    /// Reads a number as the console prints it, with commas between thousands: "-1,000" gives
    /// -1000. Other text throws.
    /// </summary>
    public static long Number(string text) =>
        long.Parse(text.Replace(",", "", StringComparison.Ordinal).Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);

    public ValueTask DisposeAsync() => Server.DisposeAsync();
}
