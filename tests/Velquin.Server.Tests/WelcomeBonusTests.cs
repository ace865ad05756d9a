/*
 * Checks that a new account's bonus is credited once, in the login's answer and in the ledger
 * alike. The tests live in an abstract class, and the two sealed classes at the end run them on
 * SQLite and on PostgreSQL by supplying CreateDatabaseAsync. Each test starts a server through
 * StartAsync with the bonus it wants, logs in by WeChat or as a guest, then counts ledger rows.
 * The skippable attributes let a test be reported as skipped when its database setup asks for
 * that.
 */
namespace Velquin.Server.Tests;

/// <summary>A new account's welcome bonus: granted through the ledger once, when the account is made, and never again.</summary>
public abstract class WelcomeBonusTests
{
    private const int Bonus = 1000;

    /// <summary>
    /// Must hand back an empty database on each call, because the tests expect exact row counts in
    /// whole tables.
    /// </summary>
    private protected abstract Task<TestDatabase> CreateDatabaseAsync();

    /// <summary>
    /// The bonus passed here replaces the zero that TestServer sets, since a test's own settings
    /// are applied last. The server owns the database, so disposing the server disposes both.
    /// </summary>
    private async Task<TestServer> StartAsync(int bonus, bool weChat)
    {
        var database = await CreateDatabaseAsync();
        return await TestServer.StartAsync(database, ownsDatabase: true,
            ("SystemConfig:WeixinId", weChat ? TestServer.WeChatAppId : ""),
            ("Accounts:WelcomeBonusCoins", bonus.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }

    private static Task<long> WelcomeRowsAsync(TestServer server) =>
        server.Database.ScalarAsync("SELECT COUNT(*) FROM ledger WHERE reason = 'welcome'");

    [SkippableFact]
    public async Task A_new_WeChat_account_gets_the_bonus_once_with_its_ledger_row_and_later_logins_get_nothing()
    {
        await using var server = await StartAsync(Bonus, weChat: true);
        using var client = server.NewClient();
        // The configuration answer names the bonus before anyone has logged in.
        Assert.Equal(Bonus, AnswerAssert.Int(await client.ConfigureAsync(), "welcomeBonusCoins"));
        var code = server.WeChat.IssueCode("o-newcomer");

        var first = await client.LogInWithWeChatAsync(code);
        var userId = AnswerAssert.Int(first, "userId");
        Assert.Equal(Bonus, AnswerAssert.Int(first, "money"));
        // Only the login that credited the bonus says so, for the client's red packet.
        Assert.Equal(Bonus, AnswerAssert.Int(first, "welcomeCoins"));
        Assert.Equal(1, await WelcomeRowsAsync(server));
        // The filter carries part of the check: a row with another purse, account or resulting
        // balance would not be found. The balance after is 0 + 1000 = 1000.
        Assert.Equal(Bonus, await server.Database.ScalarAsync(
            $"SELECT amount FROM ledger WHERE reason = 'welcome' AND purse = 'coins' AND balance_after = {Bonus} AND account_id = {userId}"));

        // The same code again, a fresh code of the same WeChat user, and the device-id login.
        AnswerAssert.Refused(await client.LogInWithWeChatAsync(code), 3);
        var again = await client.LogInWithWeChatAsync(server.WeChat.IssueCode("o-newcomer"));
        var byDevice = await client.CallAsync("/kymb/login/loginByUuid", ("uuid", AnswerAssert.Text(first, "uuid")));

        Assert.Equal(userId, AnswerAssert.Int(again, "userId"));
        Assert.Equal(Bonus, AnswerAssert.Int(again, "money"));
        // The field must be absent from a later login's answer, not present with a zero.
        Assert.False(again.TryGetProperty("welcomeCoins", out _));
        Assert.False(byDevice.TryGetProperty("welcomeCoins", out _));
        Assert.Equal(Bonus, AnswerAssert.Int(byDevice, "money"));
        Assert.Equal(1, await WelcomeRowsAsync(server));
        // Counts the ledger without a filter, so a second credit under another reason would show
        // up too.
        Assert.Equal(1, await server.Database.ScalarAsync("SELECT COUNT(*) FROM ledger"));
        Assert.Equal(0, await server.Database.LedgerMismatchesAsync());
    }

    [SkippableFact]
    public async Task Concurrent_first_logins_of_one_WeChat_user_make_one_account_credited_once()
    {
        await using var server = await StartAsync(Bonus, weChat: true);
        var clients = Enumerable.Range(0, 20).Select(_ => server.NewClient()).ToList();
        try
        {
            // Configuring comes first, one client at a time, so that only the logins race.
            foreach (var client in clients)
            {
                await client.ConfigureAsync();
            }
            // Each client needs its own code, as a code that has been used is refused. The codes
            // all belong to one WeChat user, which is what makes the logins collide.
            var codes = clients.Select(_ => server.WeChat.IssueCode("o-racer")).ToList();

            var answers = await Task.WhenAll(clients.Select((client, i) => client.LogInWithWeChatAsync(codes[i])));

            // All 20 answers must show 1000, also those that found the account already made. A
            // second credit would show as 2000.
            Assert.All(answers, a => Assert.Equal(Bonus, AnswerAssert.Int(a, "money")));
            Assert.Single(answers.Select(a => AnswerAssert.Int(a, "userId")).Distinct());
            Assert.Equal(1, await server.Database.ScalarAsync("SELECT COUNT(*) FROM accounts"));
            Assert.Equal(1, await WelcomeRowsAsync(server));
            Assert.Equal(0, await server.Database.LedgerMismatchesAsync());
        }
        finally
        {
            // The clients sit in a list that no using statement covers, so they are disposed here
            // even when an assertion fails.
            foreach (var client in clients)
            {
                client.Dispose();
            }
        }
    }

    /// <summary>
    /// With a bonus of 1000 the guest has 1000 coins and one ledger row. With 0 there is no row at
    /// all, not a row with a zero amount.
    /// </summary>
    [SkippableTheory]
    [InlineData(Bonus, Bonus, 1)]
    [InlineData(0, 0, 0)]
    public async Task Each_new_guest_starts_with_the_configured_bonus_and_zero_grants_nothing(int bonus, int money, int rows)
    {
        await using var server = await StartAsync(bonus, weChat: false);
        using var client = server.NewClient();
        Assert.Equal(bonus, AnswerAssert.Int(await client.ConfigureAsync(), "welcomeBonusCoins"));

        var guest = await client.LogInAsGuestAsync();
        // Logs in to the same account a second time, so the counts below also prove that a return
        // visit adds nothing.
        var byDevice = await client.CallAsync("/kymb/login/loginByUuid", ("uuid", AnswerAssert.Text(guest, "uuid")));

        Assert.Equal(money, AnswerAssert.Int(guest, "money"));
        Assert.Equal(money, AnswerAssert.Int(byDevice, "money"));
        Assert.Equal(rows, await WelcomeRowsAsync(server));
        Assert.Equal(rows, await server.Database.ScalarAsync("SELECT COUNT(*) FROM ledger"));
        Assert.Equal(0, await server.Database.LedgerMismatchesAsync());
    }
}

public sealed class SqliteWelcomeBonusTests : WelcomeBonusTests
{
    /// <summary>
    /// SQLite's database is made synchronously, so it is only wrapped in a finished task.
    /// </summary>
    private protected override Task<TestDatabase> CreateDatabaseAsync() => Task.FromResult(TestDatabase.Sqlite());
}

public sealed class PostgresWelcomeBonusTests : WelcomeBonusTests
{
    private protected override Task<TestDatabase> CreateDatabaseAsync() => TestDatabase.PostgresAsync();
}
