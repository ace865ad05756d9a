/*
 * Checks that coins are neither created nor lost when requests race, repeat or come from the wrong
 * account. The abstract class holds the tests, and each derived class supplies a database, so
 * xUnit runs the same set on SQLite and on PostgreSQL. A video reward takes three steps in order:
 * startVideo opens a key, a verification confirms it for that user, and a completion credits it.
 * Most tests end by comparing stored rows or the ledger with the balances the client is shown.
 */
using System.Net;

namespace Velquin.Server.Tests;

/// <summary>What concurrent or replayed requests must never achieve, on each database.</summary>
public abstract class EconomyInvariantTests
{
    private protected abstract Task<TestDatabase> CreateDatabaseAsync();

    private async Task<TestServer> StartAsync(params (string Key, string? Value)[] settings)
    {
        var database = await CreateDatabaseAsync();
        // The server is told that it owns the database, so the tests dispose only the server.
        return await TestServer.StartAsync(database, ownsDatabase: true, settings);
    }

    /// <summary>
    /// SkippableFact lets a test end as skipped instead of failed when a skip exception is thrown,
    /// for instance while the database is being created.
    /// </summary>
    [SkippableFact]
    public async Task Fifty_concurrent_withdrawals_against_a_balance_for_three_succeed_three_times()
    {
        // Both limits are raised to 100, above the 50 requests, so that only the balance can stop
        // a withdrawal.
        await using var server = await StartAsync(
            ("Cash:Options:0:NeedMoney", "1000"), ("Cash:Options:0:DailyCount", "100"), ("Cash:Options:0:AllCount", "100"));
        using var client = await server.NewGuestAsync();
        await server.CreditAsync(client.UserId, 3500);

        var answers = await Task.WhenAll(Enumerable.Range(0, 50).Select(_ =>
            client.CallWithTokenAsync("/kymb/cash/applyCash", ("cashConfigId", 1))));

        // 3500 coins pay for three withdrawals of 1000 and leave 500. A fourth success would mean
        // that two requests had spent the same coins.
        Assert.Equal(3, answers.Count(a => a.GetProperty("code").GetInt32() == 0));
        Assert.All(answers.Where(a => a.GetProperty("code").GetInt32() != 0), a => AnswerAssert.Refused(a, 3));
        Assert.Equal(500, AnswerAssert.Int(await client.CallWithTokenAsync("/kymb/cash/getUserCashInfo"), "money"));
        Assert.Equal(3, await server.Database.ScalarAsync("SELECT COUNT(*) FROM withdrawals"));
        Assert.Equal(0, await server.Database.LedgerMismatchesAsync());
    }

    [SkippableFact]
    public async Task Replayed_and_concurrent_completions_credit_once()
    {
        await using var server = await StartAsync();
        using var client = await server.NewGuestAsync();
        var userId = client.UserId;
        var key = AnswerAssert.Text(await client.CallWithTokenAsync("/kymb/ad/startVideo"), "videoKey");
        // The verification must come before the completions, since an unverified key is refused.
        using (var verified = await server.VerifyAsync(userId, key, "tx-1"))
        {
            Assert.Equal(HttpStatusCode.OK, verified.StatusCode);
        }

        var answers = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => TestServer.Complete(client, key)));
        // Exactly one of the 20 racing completions may succeed. Its answer is kept to compare the
        // reward with the final balance.
        var credited = Assert.Single(answers, a => a.GetProperty("code").GetInt32() == 0);
        // A late repeat, after the race is over, has to be refused too.
        AnswerAssert.Refused(await TestServer.Complete(client, key), 3);

        var money = AnswerAssert.Int(await client.CallWithTokenAsync("/kymb/cash/getUserCashInfo"), "money");
        Assert.Equal(AnswerAssert.Int(credited, "addMoney"), money);
        Assert.Equal(1, await server.Database.ScalarAsync("SELECT COUNT(*) FROM credits"));
        Assert.Equal(0, await server.Database.LedgerMismatchesAsync());
    }

    [SkippableFact]
    public async Task A_key_opened_by_one_account_cannot_be_verified_or_completed_by_another()
    {
        await using var server = await StartAsync();
        using var owner = await server.NewGuestAsync();
        using var thief = await server.NewGuestAsync();
        var ownerId = owner.UserId;
        var key = AnswerAssert.Text(await owner.CallWithTokenAsync("/kymb/ad/startVideo"), "videoKey");

        // The key belongs to the owner, so a verification that names the other user is answered
        // with 403.
        using (var forged = await server.VerifyAsync(thief.UserId, key, "tx-thief"))
        {
            Assert.Equal(HttpStatusCode.Forbidden, forged.StatusCode);
        }
        // The owner's verification still works, which shows that the rejected attempt did not use
        // up the key.
        using (var verified = await server.VerifyAsync(ownerId, key, "tx-owner"))
        {
            Assert.Equal(HttpStatusCode.OK, verified.StatusCode);
        }
        // Now the key is verified, so the refusal can only rest on who is asking.
        AnswerAssert.Refused(await TestServer.Complete(thief, key), 3);

        Assert.Equal(0, AnswerAssert.Int(await thief.CallWithTokenAsync("/kymb/cash/getUserCashInfo"), "money"));
        // The other account's failed completion must not have consumed the key either.
        AnswerAssert.Success(await TestServer.Complete(owner, key));
    }

    [SkippableFact]
    public async Task An_unverified_exchange_credits_nothing()
    {
        await using var server = await StartAsync();
        using var client = await server.NewGuestAsync();
        var key = AnswerAssert.Text(await client.CallWithTokenAsync("/kymb/ad/startVideo"), "videoKey");

        AnswerAssert.Refused(await TestServer.Complete(client, key), 3);
        Assert.Equal(0, AnswerAssert.Int(await client.CallWithTokenAsync("/kymb/cash/getUserCashInfo"), "money"));
        // A new account has no ledger rows, so a count of 0 proves that the refused completion
        // wrote none.
        Assert.Equal(0, await server.Database.ScalarAsync("SELECT COUNT(*) FROM ledger"));
    }

    [SkippableFact]
    public async Task A_replayed_verification_changes_nothing()
    {
        await using var server = await StartAsync();
        using var client = await server.NewGuestAsync();
        var userId = client.UserId;
        var key = AnswerAssert.Text(await client.CallWithTokenAsync("/kymb/ad/startVideo"), "videoKey");
        // One timestamp is shared so that the ten requests and the later replay are identical.
        var timestamp = DateTimeOffset.UtcNow.ToUnixTimeSeconds();

        var statuses = await Task.WhenAll(Enumerable.Range(0, 10).Select(async _ =>
        {
            using var response = await server.VerifyAsync(userId, key, "tx-same", timestamp);
            return response.StatusCode;
        }));
        // Repeats are answered with 200 like the first, so a sender that retries gets the same
        // result.
        Assert.All(statuses, s => Assert.Equal(HttpStatusCode.OK, s));
        var rows = await server.Database.RowCountAsync();
        using (var replay = await server.VerifyAsync(userId, key, "tx-same", timestamp))
        {
            Assert.Equal(HttpStatusCode.OK, replay.StatusCode);
        }
        // A different transaction id for a key that is already verified is a conflict, not a
        // repeat, and gives 409.
        using (var second = await server.VerifyAsync(userId, key, "tx-other"))
        {
            Assert.Equal(HttpStatusCode.Conflict, second.StatusCode);
        }
        Assert.Equal(rows, await server.Database.RowCountAsync());
        Assert.Equal(1, await server.Database.ScalarAsync("SELECT COUNT(*) FROM verifications"));
    }

    [SkippableFact]
    public async Task The_ledger_sums_to_every_balance_after_every_kind_of_change()
    {
        // The usual daily limit for option 1 is a single withdrawal. It is raised because this
        // test makes two on the same day.
        await using var server = await StartAsync(("Cash:Options:0:AllCount", "5"), ("Cash:Options:0:DailyCount", "5"));
        using var first = await server.NewGuestAsync();
        using var second = await server.NewGuestAsync();
        var firstId = first.UserId;
        var secondId = second.UserId;

        // Five videos and three draws overlap on two accounts. Three draws stay within the 5 a new
        // account has.
        await Task.WhenAll(
            Enumerable.Range(0, 5).Select(_ => server.WatchVideoAsync(first, firstId))
                .Concat(Enumerable.Range(0, 3).Select(_ => server.WatchVideoAsync(second, secondId, "/kymb/ad/luckyDraw"))));
        AnswerAssert.Success(await first.CallWithTokenAsync("/kymb/savingPot/receiveSavingPot"));
        // 6000 coins cover two withdrawals of 3000 whatever the random rewards came to.
        await server.CreditAsync(firstId, 6000);
        AnswerAssert.Success(await first.CallWithTokenAsync("/kymb/cash/applyCash", ("cashConfigId", 1)));
        AnswerAssert.Success(await first.CallWithTokenAsync("/kymb/cash/applyCash", ("cashConfigId", 1)));
        // The listing is read once, before any decision, so rows 1 and 2 keep naming the same two
        // withdrawals below.
        var listed = (await server.AdminAsync("withdrawals", "list")).Output.Split('\n');
        Assert.Equal(0, (await server.AdminAsync("withdrawals", "reject", listed[1].Split('\t')[0])).Code);
        Assert.Equal(0, (await server.AdminAsync("withdrawals", "approve", listed[2].Split('\t')[0])).Code);
        // The first withdrawal was already rejected and its coins returned, so approving it now
        // must fail.
        Assert.Equal(1, (await server.AdminAsync("withdrawals", "approve", listed[1].Split('\t')[0])).Code);
        // Three prizes of at least 200 each leave the second account with 600 or more, so taking
        // 100 stays above zero.
        Assert.Equal(0, (await server.AdminAsync("accounts", "adjust", secondId.ToString(), "-100", "correction")).Code);

        Assert.Equal(0, await server.Database.LedgerMismatchesAsync());
        Assert.Equal(0, await server.Database.ScalarAsync("SELECT COUNT(*) FROM accounts WHERE balance < 0 OR pot_balance < 0"));
    }
}

/// <summary>
/// Runs the inherited tests on SQLite; the database is created synchronously and wrapped in a
/// finished task.
/// </summary>
public sealed class SqliteEconomyInvariantTests : EconomyInvariantTests
{
    private protected override Task<TestDatabase> CreateDatabaseAsync() => Task.FromResult(TestDatabase.Sqlite());
}

/// <summary>
/// Runs the same inherited tests on PostgreSQL, where creating the database is itself asynchronous.
/// </summary>
public sealed class PostgresEconomyInvariantTests : EconomyInvariantTests
{
    private protected override Task<TestDatabase> CreateDatabaseAsync() => TestDatabase.PostgresAsync();
}
