/*
 * Drives withdrawals, saving pot collections and video completions up to a configured limit over
 * the game's protocol, then checks that the next request is refused with that limit's own message.
 * The abstract class holds the scenarios and two sealed subclasses supply the SQLite or PostgreSQL
 * database, so each scenario runs on both. A test starts its own server with lowered limits, signs
 * in a new guest and uses the limit up. The row count must be taken after the last accepted
 * request and before the refused one, otherwise comparing the two counts would not show that the
 * refusal added no rows.
 */
using System.Globalization;
using Velquin.Server.Protocol;
using Velquin.StandIns;

namespace Velquin.Server.Tests;

/// <summary>Refusals that must tell the player their own reason and change nothing, on each database.</summary>
public abstract class RefusalReasonTests
{
    private protected abstract Task<TestDatabase> CreateDatabaseAsync();

    /// <summary>
    /// Hands the subclass's database to the server with ownsDatabase set, which is why the tests
    /// dispose only the server and never the database.
    /// </summary>
    private async Task<TestServer> StartAsync(params (string Key, string? Value)[] settings)
    {
        var database = await CreateDatabaseAsync();
        return await TestServer.StartAsync(database, ownsDatabase: true, settings);
    }

    /// <summary>
    /// Daily limit, total limit and expected message. One limit is 1 and the other 5, so after a
    /// single application only one of them is reached and the message shows which check refused.
    /// </summary>
    public static TheoryData<int, int, string> WithdrawalLimits() => new()
    {
        // The smaller limit is 1, so the second application is the one past it.
        { 1, 5, ErrorMessages.DailyCashLimit },
        { 5, 1, ErrorMessages.TotalCashLimit },
    };

    /// <summary>
    /// The guest gets 5000 coins and an application takes 1000, so the second one could still be
    /// paid from the remaining 4000. A refusal therefore comes from the limit and not from the
    /// balance.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(WithdrawalLimits))]
    public async Task A_withdrawal_past_a_limit_is_refused_with_that_limits_message_and_takes_no_coins(int daily, int total, string message)
    {
        await using var server = await StartAsync(("Cash:Options:0:NeedMoney", "1000"),
            ("Cash:Options:0:DailyCount", daily.ToString(CultureInfo.InvariantCulture)),
            ("Cash:Options:0:AllCount", total.ToString(CultureInfo.InvariantCulture)));
        using var client = await server.NewGuestAsync();
        await server.CreditAsync(client.UserId, 5000);
        AnswerAssert.Success(await client.CallWithTokenAsync("/kymb/cash/applyCash", ("cashConfigId", 1)));
        var rows = await server.Database.RowCountAsync();

        var refused = await client.CallWithTokenAsync("/kymb/cash/applyCash", ("cashConfigId", 1));

        AnswerAssert.Refused(refused, 3);
        Assert.Equal(message, AnswerAssert.Text(refused, "errorMsg"));
        var info = await client.CallWithTokenAsync("/kymb/cash/getUserCashInfo");
        // 5000 - 1000 = 4000: only the first application took coins. The option set at index 0 is
        // requested as cashConfigId 1, and both counters are keyed by that id.
        Assert.Equal(4000, AnswerAssert.Int(info, "money"));
        Assert.Equal(1, AnswerAssert.Int(info.GetProperty("receiveMoneyDaily"), "1"));
        Assert.Equal(1, AnswerAssert.Int(info.GetProperty("receiveMoneyAll"), "1"));
        Assert.Equal(rows, await server.Database.RowCountAsync());
    }

    [SkippableTheory]
    [MemberData(nameof(WithdrawalLimits))]
    public async Task A_withdrawal_whose_payout_failed_no_longer_counts_against_the_options_limits(int daily, int total, string message)
    {
        await using var server = await StartAsync(("Cash:Options:0:NeedMoney", "1000"),
            ("Cash:Options:0:DailyCount", daily.ToString(CultureInfo.InvariantCulture)),
            ("Cash:Options:0:AllCount", total.ToString(CultureInfo.InvariantCulture)));
        // Set before the withdrawal is approved and settled, so the payout attempt made for it
        // fails.
        server.Payouts.Mode = PayoutMode.Fail;
        using var client = await server.NewGuestAsync();
        await server.CreditAsync(client.UserId, 5000);
        AnswerAssert.Success(await client.CallWithTokenAsync("/kymb/cash/applyCash", ("cashConfigId", 1)));
        // The database is this test's own and holds a single withdrawal, so the highest id is the
        // one just applied for.
        var id = await server.Database.ScalarAsync("SELECT MAX(id) FROM withdrawals");
        await server.AdminAsync("withdrawals", "approve", id.ToString(CultureInfo.InvariantCulture));
        await server.AdminAsync("withdrawals", "settle");
        // The refused payout holds its coins until an operator ends it, which gives them back.
        await server.AdminAsync("withdrawals", "reject", id.ToString(CultureInfo.InvariantCulture));
        // Reads the outcome as the player sees it; status 3 is expected once the operator has
        // rejected the withdrawal.
        var failed = (await client.CallWithTokenAsync("/kymb/cash/getUserApplyCashList")).GetProperty("list")[0];
        Assert.Equal(3, AnswerAssert.Int(failed, "cashStatus"));

        AnswerAssert.Success(await client.CallWithTokenAsync("/kymb/cash/applyCash", ("cashConfigId", 1)));

        var info = await client.CallWithTokenAsync("/kymb/cash/getUserCashInfo");
        // 5000 - 1000 + 1000 - 1000 = 4000: the failed application gave its coins back and the new
        // one took them again. The counters below read 1 and not 2 for the same reason.
        Assert.Equal(4000, AnswerAssert.Int(info, "money"));
        Assert.Equal(1, AnswerAssert.Int(info.GetProperty("receiveMoneyDaily"), "1"));
        Assert.Equal(1, AnswerAssert.Int(info.GetProperty("receiveMoneyAll"), "1"));
        // The application in review counts: the next one is past the limit again.
        var refused = await client.CallWithTokenAsync("/kymb/cash/applyCash", ("cashConfigId", 1));
        AnswerAssert.Refused(refused, 3);
        Assert.Equal(message, AnswerAssert.Text(refused, "errorMsg"));
    }

    [SkippableTheory]
    [InlineData(1)]
    [InlineData(2)]
    public async Task A_pot_collection_past_the_days_limit_is_refused_with_that_message_while_the_pot_holds_coins(int perDay)
    {
        await using var server = await StartAsync(("SavingPot:CollectionsPerDay", perDay.ToString(CultureInfo.InvariantCulture)));
        using var client = await server.NewGuestAsync();
        // Each round fills the pot with a video and then empties it. With perDay = 2 that is two
        // videos and two collections, which uses up the day's limit exactly.
        for (var i = 0; i < perDay; i++)
        {
            AnswerAssert.Success(await server.WatchVideoAsync(client, client.UserId));
            AnswerAssert.Success(await client.CallWithTokenAsync("/kymb/savingPot/receiveSavingPot"));
        }
        // One more video puts coins back in the pot, so the refusal below cannot be the one for an
        // empty pot. The raw answer is passed as the assertion message to show what came back on
        // failure.
        var refilled = await server.WatchVideoAsync(client, client.UserId);
        Assert.True(AnswerAssert.Int(refilled, "usableNum") > 0, refilled.GetRawText());
        var rows = await server.Database.RowCountAsync();

        var refused = await client.CallWithTokenAsync("/kymb/savingPot/receiveSavingPot");

        AnswerAssert.Refused(refused, 3);
        Assert.Equal(ErrorMessages.SavingPotCollected, AnswerAssert.Text(refused, "errorMsg"));
        Assert.Equal(rows, await server.Database.RowCountAsync());
    }

    /// <summary>
    /// With a cap of 1 the first completion uses up the day, so the replay is both past the cap and
    /// already credited. The expected message fixes which of the two reasons the player is told.
    /// </summary>
    [SkippableFact]
    public async Task A_replayed_completion_past_the_daily_cap_is_refused_as_already_credited()
    {
        await using var server = await StartAsync(("Reward:DailyVideoCap", "1"));
        using var client = await server.NewGuestAsync();
        var key = AnswerAssert.Text(await client.CallWithTokenAsync("/kymb/ad/startVideo"), "videoKey");
        // Verification is required under these settings, so the exchange has to be verified before
        // it is completed.
        using (var verified = await server.VerifyAsync(client.UserId, key, "tx-1"))
        {
            Assert.Equal(System.Net.HttpStatusCode.OK, verified.StatusCode);
        }
        AnswerAssert.Success(await TestServer.Complete(client, key));
        var rows = await server.Database.RowCountAsync();

        var replay = await TestServer.Complete(client, key);

        AnswerAssert.Refused(replay, 3);
        Assert.Equal(ErrorMessages.ExchangeAlreadyCredited, AnswerAssert.Text(replay, "errorMsg"));
        Assert.Equal(rows, await server.Database.RowCountAsync());
    }
}

public sealed class SqliteRefusalReasonTests : RefusalReasonTests
{
    /// <summary>
    /// Creating the SQLite database is synchronous, so the result is only wrapped in a finished
    /// task to fit the shared signature.
    /// </summary>
    private protected override Task<TestDatabase> CreateDatabaseAsync() => Task.FromResult(TestDatabase.Sqlite());
}

public sealed class PostgresRefusalReasonTests : RefusalReasonTests
{
    private protected override Task<TestDatabase> CreateDatabaseAsync() => TestDatabase.PostgresAsync();
}
