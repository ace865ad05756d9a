/*
 * Plays the two messages that can finish a video exchange, the client's report and the network's
 * verification, in each order and also racing. OpenAsync starts an exchange and returns its key,
 * TestServer.Complete sends the report and VerifyAsync sends the verification for the same key.
 * The wait given to StartAsync decides how long a report is held for its verification, so each
 * test picks one to suit its order of events. AssertCreditedOnceAsync then compares the credits
 * table, the player's balance and the ledger. The sealed classes run it all on SQLite and
 * PostgreSQL.
 */
using System.Net;
using Velquin.Server.Protocol;

namespace Velquin.Server.Tests;

/// <summary>
/// The client's "videoComplete" and the advertising network's verification credit an exchange once, in
/// whichever order they arrive, on each database.
/// </summary>
public abstract class LateVerificationTests
{
    private protected abstract Task<TestDatabase> CreateDatabaseAsync();

    /// <summary>
    /// The wait is passed as setting text, in seconds, and may be a fraction such as "0.2".
    /// </summary>
    private async Task<TestServer> StartAsync(string waitSeconds) =>
        await TestServer.StartAsync(await CreateDatabaseAsync(), ownsDatabase: true, ("Reward:VerificationWaitSeconds", waitSeconds));

    /// <summary>
    /// Counts credits over the whole database and expects the balance to equal that one credit, so
    /// it suits only tests with a single new player and a single exchange.
    /// </summary>
    private static async Task AssertCreditedOnceAsync(TestServer server, ProtocolClient client, long credited)
    {
        Assert.Equal(1, await server.Database.ScalarAsync("SELECT COUNT(*) FROM credits"));
        Assert.Equal(credited, AnswerAssert.Int(await client.CallWithTokenAsync("/kymb/cash/getUserCashInfo"), "money"));
        Assert.Equal(0, await server.Database.LedgerMismatchesAsync());
    }

    private static async Task<string> OpenAsync(ProtocolClient client) =>
        AnswerAssert.Text(await client.CallWithTokenAsync("/kymb/ad/startVideo"), "videoKey");

    private static async Task VerifyAsync(TestServer server, ProtocolClient client, string key)
    {
        // The transaction id is built from the key, so verifying a key twice repeats the same
        // transaction, as a repeated network call would.
        using var response = await server.VerifyAsync(client.UserId, key, "tx-" + key);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
    }

    [SkippableFact]
    public async Task A_report_after_the_verification_credits_at_once()
    {
        await using var server = await StartAsync("5");
        using var client = await server.NewGuestAsync();
        var key = await OpenAsync(client);
        await VerifyAsync(server, client, key);

        var answer = await TestServer.Complete(client, key);

        AnswerAssert.Success(answer);
        // The amount is read from the answer, as the reward is not pinned by a setting here.
        await AssertCreditedOnceAsync(server, client, AnswerAssert.Int(answer, "addMoney"));
        // Reporting the same key again is refused with code 3 and does not pay a second time.
        AnswerAssert.Refused(await TestServer.Complete(client, key), 3);
    }

    [SkippableTheory]
    [InlineData(0.3)]
    [InlineData(3)]
    public async Task A_report_before_the_verification_waits_for_it_and_answers_the_credit(double verifiedAfterSeconds)
    {
        // Ten seconds is well beyond both delays, 0.3 and 3, so the report is still waiting when
        // the verification arrives.
        await using var server = await StartAsync("10");
        using var client = await server.NewGuestAsync();
        var key = await OpenAsync(client);

        // Not awaited: the request has to stay open while the verification is sent.
        var report = TestServer.Complete(client, key);
        await Task.Delay(TimeSpan.FromSeconds(verifiedAfterSeconds));
        Assert.False(report.IsCompleted, "the report should wait for the verification");
        await VerifyAsync(server, client, key);
        var answer = await report;

        AnswerAssert.Success(answer);
        Assert.True(AnswerAssert.Int(answer, "addMoney") > 0);
        // A new guest starts with no coins, so the balance in the answer must equal the coins just
        // added. This shows that the answer was made after the credit.
        Assert.Equal(AnswerAssert.Int(answer, "addMoney"), AnswerAssert.Int(answer, "money"));
        await AssertCreditedOnceAsync(server, client, AnswerAssert.Int(answer, "addMoney"));
    }

    [SkippableFact]
    public async Task A_verification_after_the_reports_wait_still_credits_and_the_next_answer_shows_it()
    {
        // A short wait makes the report give up first: nothing is verified until its answer is
        // back.
        await using var server = await StartAsync("0.2");
        using var client = await server.NewGuestAsync();
        var key = await OpenAsync(client);

        var answer = await TestServer.Complete(client, key);
        AnswerAssert.Refused(answer, 3);
        // Code 3 alone would not tell this case from a spent key; the message says that the reward
        // is still to come.
        Assert.Equal(ErrorMessages.RewardFollows, AnswerAssert.Text(answer, "errorMsg"));
        Assert.Equal(0, await server.Database.ScalarAsync("SELECT COUNT(*) FROM credits"));

        await VerifyAsync(server, client, key);
        // The network calls again when unsure; the credit stays one.
        await VerifyAsync(server, client, key);

        // The report was refused and carried no amount, so the credited coins are read from the
        // table.
        var credited = await server.Database.ScalarAsync("SELECT coins FROM credits");
        Assert.True(credited > 0);
        await AssertCreditedOnceAsync(server, client, credited);
        // The late verification finished the exchange, so a further report finds nothing left to
        // credit.
        AnswerAssert.Refused(await TestServer.Complete(client, key), 3);
    }

    [SkippableFact]
    public async Task Reports_racing_their_verifications_credit_each_exchange_once()
    {
        await using var server = await StartAsync("5");
        using var client = await server.NewGuestAsync();
        var keys = new List<string>();
        // Twenty exchanges of one player are opened first, so that they are all pending when the
        // race begins.
        for (var i = 0; i < 20; i++)
        {
            keys.Add(await OpenAsync(client));
        }

        var answers = await Task.WhenAll(keys.Select(async key =>
        {
            // The report is started but not awaited before its verification goes out. Either may
            // reach the server first, and the other keys run alongside.
            var report = TestServer.Complete(client, key);
            await VerifyAsync(server, client, key);
            return await report;
        }));

        Assert.All(answers, AnswerAssert.Success);
        Assert.Equal(keys.Count, await server.Database.ScalarAsync("SELECT COUNT(*) FROM credits"));
        // With one credit for each key, the balance is the sum of the answers. A lost or doubled
        // update would break this even if the number of credits were right.
        Assert.Equal(answers.Sum(a => AnswerAssert.Int(a, "addMoney")),
            AnswerAssert.Int(await client.CallWithTokenAsync("/kymb/cash/getUserCashInfo"), "money"));
        Assert.Equal(0, await server.Database.LedgerMismatchesAsync());
    }
}

public sealed class SqliteLateVerificationTests : LateVerificationTests
{
    private protected override Task<TestDatabase> CreateDatabaseAsync() => Task.FromResult(TestDatabase.Sqlite());
}

public sealed class PostgresLateVerificationTests : LateVerificationTests
{
    private protected override Task<TestDatabase> CreateDatabaseAsync() => TestDatabase.PostgresAsync();
}
