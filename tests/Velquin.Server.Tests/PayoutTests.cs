using System.Text.Json;
using Microsoft.Extensions.Configuration;
using Velquin.Server.Hosting;
using Velquin.Server.Options;
using Velquin.Server.Storage;
using Velquin.StandIns;

namespace Velquin.Server.Tests;

/// <summary>Approved withdrawals are paid through the payout outbox: in review → paying → paid, or refused and held for a retry or a rejection.</summary>
public sealed class PayoutTests
{
    /// <summary>
    /// The 3000 coins are just what the request takes, so the balance is zero while the withdrawal
    /// is open. The caller must dispose the returned client.
    /// </summary>
    private static async Task<(ProtocolClient Client, string Id)> WithdrawAsync(TestServer server)
    {
        var client = await server.NewGuestAsync();
        await server.CreditAsync(client.UserId, 3000);
        AnswerAssert.Success(await client.CallWithTokenAsync("/kymb/cash/applyCash", ("cashConfigId", 1)));
        // Row 0 of the output is the header and column 0 the id. Tests that call this several
        // times rely on the newest withdrawal being listed first.
        return (client, (await server.AdminAsync("withdrawals", "list")).Output.Split('\n')[1].Split('\t')[0]);
    }

    /// <summary>
    /// Also checks that the player has exactly one record, so it suits only a player with a single
    /// withdrawal.
    /// </summary>
    private static async Task<JsonElement> RecordAsync(ProtocolClient client) =>
        Assert.Single((await client.CallWithTokenAsync("/kymb/cash/getUserApplyCashList")).GetProperty("list").EnumerateArray());

    /// <summary>
    /// Matching the id together with its tab keeps id 1 from finding the row of id 10. The status
    /// is the fifth column.
    /// </summary>
    private static async Task<string> StatusAsync(TestServer server, string id) =>
        (await server.AdminAsync("withdrawals", "list")).Output.Split('\n').Single(l => l.StartsWith(id + "\t", StringComparison.Ordinal)).Split('\t')[4];

    /// <summary>The status once the payout has left "paying", or "paying" after half a minute.</summary>
    private static async Task<string> PaidAsync(TestServer server, string id)
    {
        // The limit ends the loop for a payout that never settles. The caller's assertion then
        // fails with "paying" as the actual value.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        string status;
        while ((status = await StatusAsync(server, id)) == "paying" && DateTime.UtcNow < deadline)
        {
            await Task.Delay(50);
        }
        return status;
    }

    [Fact]
    public async Task An_approved_withdrawal_is_paid_once_through_the_payout_service()
    {
        await using var server = await TestServer.StartAsync();
        var (client, id) = await WithdrawAsync(server);
        // A deconstructed variable cannot be declared with using, so a second name takes over
        // disposing the client.
        using var owned = client;

        var (code, output) = await server.AdminAsync("withdrawals", "approve", id);

        Assert.Equal(0, code);
        // The command sends the payout itself unless the server's settlement worker claimed it first; either pays it.
        Assert.Matches("(: paid|queued for the game server's settlement worker)", output);
        Assert.Equal("paid", await PaidAsync(server, id));
        Assert.Equal(2, AnswerAssert.Int(await RecordAsync(client), "cashStatus"));
        // One payment of 30 fen, which is 0.3 yuan for the 3000 coins.
        Assert.Equal((1, 30L), (server.Payouts.PaidCount, server.Payouts.PaidFen));
        // Approving a paid withdrawal again fails with code 1 and must not reach the payout
        // service, so the count stays at one.
        Assert.Equal(1, (await server.AdminAsync("withdrawals", "approve", id)).Code);
        Assert.Equal(1, server.Payouts.PaidCount);
    }

    [Fact]
    public async Task A_payout_that_times_out_then_succeeds_on_retry_pays_once()
    {
        await using var server = await TestServer.StartAsync(("Payouts:TimeoutSeconds", "0.5"));
        var (client, id) = await WithdrawAsync(server);
        using var owned = client;
        server.Payouts.Mode = PayoutMode.TimeOut;
        // Five seconds is ten times the 0.5 second timeout, so the send surely ends without an
        // answer.
        server.Payouts.TimeOutDelay = TimeSpan.FromSeconds(5);

        var (code, output) = await server.AdminAsync("withdrawals", "approve", id);
        Assert.Equal(0, code);
        Assert.Contains("paying", output);
        // No answer is not a refusal: the payment may have been made, so the withdrawal stays
        // "paying" and its coins are not returned.
        Assert.Equal("paying", await StatusAsync(server, id));
        // The client never shows paid before the payout service said so.
        var record = await RecordAsync(client);
        Assert.Equal(1, AnswerAssert.Int(record, "cashStatus"));
        Assert.False(record.TryGetProperty("checkCutDown", out _));

        Assert.Equal(1, await server.Database.ScalarAsync("SELECT COUNT(*) FROM audit_log WHERE action = 'payout_unanswered'"));

        server.Payouts.Mode = PayoutMode.Succeed;
        // Sends the same payout again now that the service answers. The checks below want one
        // payment in total, although it was sent twice.
        var settled = await server.AdminAsync("withdrawals", "settle");
        Assert.Equal(0, settled.Code);
        Assert.Contains($"withdrawal {id}: paid", settled.Output);
        Assert.Equal(2, AnswerAssert.Int(await RecordAsync(client), "cashStatus"));
        Assert.Equal(1, server.Payouts.PaidCount);
        Assert.Equal(0, AnswerAssert.Int(await client.CallWithTokenAsync("/kymb/cash/getUserCashInfo"), "money"));
        Assert.Equal(0, await server.Database.LedgerMismatchesAsync());
        // The subquery puts the entries in order before they are joined. The exact text shows one
        // unanswered send followed by one payment, with no other payout entry.
        Assert.Equal("payout_unanswered payout_paid", await server.Database.ScalarTextAsync(
            "SELECT GROUP_CONCAT(action, ' ') FROM (SELECT action FROM audit_log WHERE action LIKE 'payout%' ORDER BY id)"));
    }

    /// <summary>
    /// Both ways out of a refusal share the first half of the test and part at the branch on
    /// "then".
    /// </summary>
    [Theory]
    [InlineData("retry")]
    [InlineData("reject")]
    public async Task A_refused_payout_holds_the_coins_until_a_retry_pays_it_under_a_new_key_or_a_rejection_returns_them(string then)
    {
        await using var server = await TestServer.StartAsync();
        var (client, id) = await WithdrawAsync(server);
        using var owned = client;
        server.Payouts.Mode = PayoutMode.Fail;

        var (code, output) = await server.AdminAsync("withdrawals", "approve", id);

        Assert.Equal(0, code);
        Assert.Contains("refused (recipient account cannot receive transfers)", output);
        Assert.Equal("payout-refused", await StatusAsync(server, id));
        // The refusal alone returns nothing: the balance stays at zero until an operator retries
        // or rejects.
        Assert.Equal(0, AnswerAssert.Int(await client.CallWithTokenAsync("/kymb/cash/getUserCashInfo"), "money"));
        Assert.Equal(1, await server.Database.ScalarAsync("SELECT COUNT(*) FROM audit_log WHERE action = 'payout_failed'"));

        // The service is working again before either branch, so in the reject branch a payment
        // count of zero shows that rejecting sends nothing.
        server.Payouts.Mode = PayoutMode.Succeed;
        if (then == "retry")
        {
            var retried = await server.AdminAsync("withdrawals", "retry", id, "收款账户已修复");
            // The command sends the payout itself unless the server's settlement worker claimed it first; either pays it.
            Assert.Equal(0, retried.Code);
            Assert.Matches($"^withdrawal {id} retried: (paid|paying; queued for the game server's settlement worker)", retried.Output.Trim());
            Assert.Equal("paid", await PaidAsync(server, id));
            Assert.Equal(1, server.Payouts.PaidCount);
            // The refused attempt and the retry must carry two different keys. Had the retry
            // reused the first, only one distinct key would be counted.
            Assert.Equal(2, await server.Database.ScalarAsync($"SELECT COUNT(DISTINCT payout_key) FROM payout_attempts WHERE withdrawal_id = {id}"));
            Assert.Equal(2, AnswerAssert.Int(await RecordAsync(client), "cashStatus"));
            // A paid payout has nothing left to retry.
            Assert.Equal(1, (await server.AdminAsync("withdrawals", "retry", id)).Code);
        }
        else
        {
            Assert.Equal(0, (await server.AdminAsync("withdrawals", "reject", id, "收款账户无效")).Code);
            // Rejecting after a refused payout ends as "failed", and the client sees status 3 with
            // its coins back.
            Assert.Equal("failed", await StatusAsync(server, id));
            var record = await RecordAsync(client);
            Assert.Equal(3, AnswerAssert.Int(record, "cashStatus"));
            Assert.Contains("打款失败", AnswerAssert.Text(record, "amount"));
            var info = await client.CallWithTokenAsync("/kymb/cash/getUserCashInfo");
            Assert.Equal(3000, AnswerAssert.Int(info, "money"));
            Assert.Equal(0, AnswerAssert.Int(info.GetProperty("receiveMoneyAll"), "1"));
            Assert.Equal(0, server.Payouts.PaidCount);
        }
        Assert.Equal(0, await server.Database.LedgerMismatchesAsync());
        // The audit action depends on the branch: "payout_retry" for a retry and "reject" for a
        // rejection, each written once.
        Assert.Equal(1, await server.Database.ScalarAsync($"SELECT COUNT(*) FROM audit_log WHERE action = '{(then == "retry" ? "payout_retry" : "reject")}'"));
    }

    [Fact]
    public async Task Settling_more_unanswered_payouts_than_a_batch_asks_each_once_and_ends()
    {
        // A payout service that never answers, and batches smaller than the payouts waiting.
        await using var server = await TestServer.StartAsync(("Payouts:BaseUrl", "http://127.0.0.1:1/"), ("Payouts:BatchSize", "2"));
        var ids = new List<string>();
        // Three payouts with a batch size of 2 need more than one batch, so the pass has to
        // remember which it has already asked about.
        for (var i = 0; i < 3; i++)
        {
            var (client, id) = await WithdrawAsync(server);
            client.Dispose();
            Assert.Contains("paying", (await server.AdminAsync("withdrawals", "approve", id)).Output);
            ids.Add(id);
        }

        // Settling ignores due times, and an unanswered send gives its claim back at once: the pass must still end.
        var settled = await server.AdminAsync("withdrawals", "settle").WaitAsync(TimeSpan.FromSeconds(60));

        // The command reports code 1 because the payouts are still without an answer. The output
        // is passed along to explain a failure.
        Assert.True(settled.Code == 1, settled.Output);
        Assert.Contains("3 paying withdrawals asked about", settled.Output);
        // Exactly one line for each id proves that none was skipped and none asked about twice.
        Assert.All(ids, id => Assert.Single(settled.Output.Split('\n'), l => l.StartsWith($"withdrawal {id}:", StringComparison.Ordinal)));
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task Two_instances_draining_the_outbox_at_once_claim_each_due_payout_only_once(string provider)
    {
        var database = provider == "postgres" ? await TestDatabase.PostgresAsync() : TestDatabase.Sqlite();
        // No payout service: approvals stay queued for the two stores below to claim.
        await using var server = await TestServer.StartAsync(database, ownsDatabase: true, ("Payouts:BaseUrl", ""));
        var ids = new List<string>();
        for (var i = 0; i < 6; i++)
        {
            var (client, id) = await WithdrawAsync(server);
            client.Dispose();
            Assert.Contains("queued", (await server.AdminAsync("withdrawals", "approve", id)).Output);
            ids.Add(id);
        }
        await using var first = Store(database);
        await using var second = Store(database);
        // One fixed time is used for all claims, so the expiry further down can be worked out from
        // it without waiting.
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

        // Eight calls of up to 2 payouts could take 16, far more than the 6 queued, so a payout
        // handed out twice would have room to show up. The calls alternate between the two stores.
        var claims = await Task.WhenAll(Enumerable.Range(0, 8).Select(i =>
            (i % 2 == 0 ? first : second).ClaimPayoutsAsync(null, now, 60_000, 2, false, CancellationToken.None)));

        var claimed = claims.SelectMany(c => c).Select(o => o.WithdrawalId.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToList();
        // Comparing the sorted lists catches a missing id as well as a repeated one.
        Assert.Equal(ids.Order(), claimed.Order());
        // Once the claim has run out, a payout whose sender died is claimed again, under the same key.
        var again = await first.ClaimPayoutsAsync(null, now + 60_001, 60_000, 10, false, CancellationToken.None);
        // The claims were made for 60,000 ms, so 60,001 ms later all six are free again, and a
        // limit of 10 lets one call take them all.
        Assert.Equal(6, again.Count);
        // The keys must be unchanged: the first sender may have paid before it died, and only the
        // same key lets the payout service recognize the repeat.
        Assert.Equal(claims.SelectMany(c => c).Select(o => o.IdempotencyKey).Order(), again.Select(o => o.IdempotencyKey).Order());
    }

    /// <summary>
    /// Builds a store over the test's database without a server. Missing settings fall back to
    /// SQLite and an empty connection string, with the data directory passed as configuration. The
    /// caller disposes the store.
    /// </summary>
    private static IGameStore Store(TestDatabase database) => GameStoreFactory.Create(
        Microsoft.Extensions.Options.Options.Create(new DatabaseOptions
        {
            Provider = database.Settings.GetValueOrDefault("Database:Provider") ?? DatabaseOptions.SqliteProvider,
            ConnectionString = database.Settings.GetValueOrDefault("Database:ConnectionString") ?? "",
        }),
        new DataDirectory(new ConfigurationBuilder()
            .AddInMemoryCollection(new Dictionary<string, string?> { [DataDirectory.ConfigurationKey] = database.DataDirectory }).Build()));

    [Fact]
    public async Task A_payout_left_paying_by_a_crash_is_settled_at_the_next_start()
    {
        var database = TestDatabase.Sqlite();
        string id;
        // Declared outside the block because the client is disposed only after the first server
        // has stopped.
        ProtocolClient client;
        // The payout service cannot be reached: the withdrawal is left paying, as a crash before the answer leaves it.
        await using (var before = await TestServer.StartAsync(database, ownsDatabase: false, ("Payouts:BaseUrl", "http://127.0.0.1:1/")))
        {
            (client, id) = await WithdrawAsync(before);
            Assert.Contains("paying", (await before.AdminAsync("withdrawals", "approve", id)).Output);
            Assert.Equal(1, AnswerAssert.Int(await RecordAsync(client), "cashStatus"));
        }
        client.Dispose();

        await using var after = await TestServer.StartAsync(database, ownsDatabase: true);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (await StatusAsync(after, id) == "paying" && DateTime.UtcNow < deadline)
        {
            await Task.Delay(50);
        }

        Assert.Equal("paid", await StatusAsync(after, id));
        // The first server never reached a payout service, so the one payment counted here is the
        // only one made.
        Assert.Equal(1, after.Payouts.PaidCount);
        Assert.Equal(0, await after.Database.LedgerMismatchesAsync());
    }
}
