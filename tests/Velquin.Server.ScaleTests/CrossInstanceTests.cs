/*
 * Drives three server instances over one PostgreSQL database and checks that balances, exchanges
 * and logins stay correct whichever instance takes a request. Most tests log in once and use
 * ClientAsync to give that login's token to a client of another instance, then send requests to
 * the instances in turn. Results are checked twice: in the answers, and in the database's row
 * counts or ledger. One test goes through the farm's proxy instead, and one shows that rate
 * limits, unlike the economy, are not shared.
 */
using System.Net;
using Velquin.Server.Tests;

namespace Velquin.Server.ScaleTests;

/// <summary>The economy's guarantees when three instances share one PostgreSQL and any of them may take any request.</summary>
public sealed class CrossInstanceTests
{
    [SkippableFact]
    public async Task Fifty_concurrent_withdrawals_spread_over_three_instances_for_a_balance_of_three_succeed_three_times()
    {
        // The daily and total counts of 100 lie above the 50 requests, so only the balance can
        // limit how many succeed.
        await using var farm = await ServerFarm.StartAsync(
            ("Cash:Options:0:NeedMoney", "1000"), ("Cash:Options:0:DailyCount", "100"), ("Cash:Options:0:AllCount", "100"));
        using var login = await farm.Instances[0].NewGuestAsync();
        // 3500 pays for three withdrawals of 1000 and leaves 500, which is too little for a
        // fourth.
        await farm.Instances[0].CreditAsync(login.UserId, 3500);
        var clients = (await Task.WhenAll(farm.Instances.Select(instance => ClientAsync(instance, login)))).ToList();

        // The remainder picks the client: the first two instances get 17 requests each and the
        // third 16, all at once against the same account.
        var answers = await Task.WhenAll(Enumerable.Range(0, 50).Select(i =>
            clients[i % clients.Count].CallWithTokenAsync("/kymb/cash/applyCash", ("cashConfigId", 1))));

        Assert.Equal(3, answers.Count(a => a.GetProperty("code").GetInt32() == 0));
        Assert.All(answers.Where(a => a.GetProperty("code").GetInt32() != 0), a => AnswerAssert.Refused(a, 3));
        foreach (var client in clients)
        {
            // Each instance is asked for the balance, so one still showing an old amount would be
            // caught.
            Assert.Equal(500, AnswerAssert.Int(await client.CallWithTokenAsync("/kymb/cash/getUserCashInfo"), "money"));
            client.Dispose();
        }
        // The farm's database is fresh, so the whole table can be counted without filtering by
        // account.
        Assert.Equal(3, await farm.Database.ScalarAsync("SELECT COUNT(*) FROM withdrawals"));
        Assert.Equal(0, await farm.Database.LedgerMismatchesAsync());
    }

    [SkippableFact]
    public async Task An_exchange_opened_on_one_verified_on_another_and_completed_through_all_three_credits_once()
    {
        await using var farm = await ServerFarm.StartAsync();
        using var login = await farm.Instances[0].NewGuestAsync();
        var key = AnswerAssert.Text(await login.CallWithTokenAsync("/kymb/ad/startVideo"), "videoKey");
        // The second instance can check this call because the farm gives all instances the same
        // verification secret, and it must find an exchange that the first one opened.
        using (var verified = await farm.Instances[1].VerifyAsync(login.UserId, key, "tx-farm"))
        {
            Assert.Equal(HttpStatusCode.OK, verified.StatusCode);
        }
        var clients = (await Task.WhenAll(farm.Instances.Select(instance => ClientAsync(instance, login)))).ToList();

        // Ten completions per instance race for the same key.
        var answers = await Task.WhenAll(Enumerable.Range(0, 30).Select(i => TestServer.Complete(clients[i % clients.Count], key)));

        // Assert.Single fails on no match as well as on two, and returns the one answer that
        // credited, whose amount is compared below.
        var credited = Assert.Single(answers, a => a.GetProperty("code").GetInt32() == 0);
        Assert.All(answers.Where(a => a.GetProperty("code").GetInt32() != 0), a => AnswerAssert.Refused(a, 3));
        foreach (var client in clients)
        {
            // The account is new and has earned nothing else, so its balance must equal this one
            // reward. A second credit would show here even if its answer had been a refusal.
            Assert.Equal(AnswerAssert.Int(credited, "addMoney"),
                AnswerAssert.Int(await client.CallWithTokenAsync("/kymb/cash/getUserCashInfo"), "money"));
            client.Dispose();
        }
        Assert.Equal(1, await farm.Database.ScalarAsync("SELECT COUNT(*) FROM credits"));
        Assert.Equal(0, await farm.Database.LedgerMismatchesAsync());
    }

    [SkippableFact]
    public async Task A_token_issued_by_one_instance_is_accepted_by_the_others_and_a_device_logs_in_again_anywhere()
    {
        await using var farm = await ServerFarm.StartAsync();
        // Three issuers times three instances make nine rounds, including those where an instance
        // gets its own token back.
        for (var issuer = 0; issuer < ServerFarm.InstanceCount; issuer++)
        {
            using var login = await farm.Instances[issuer].NewGuestAsync();
            foreach (var instance in farm.Instances)
            {
                // The client copies the login's token when it is created, so it has to be made
                // anew in each round, after the previous one stored the new token.
                using var client = await ClientAsync(instance, login);
                AnswerAssert.Success(await client.CallWithTokenAsync("/kymb/cash/getUserCashInfo"));
                var again = await client.CallAsync("/kymb/login/loginByUuid", ("uuid", login.Uuid));
                AnswerAssert.Success(again);
                // The same user id shows that the device got its account back and not a new one.
                Assert.Equal(login.UserId, AnswerAssert.Int(again, "userId"));
                // Logging in again ends the earlier token everywhere; the next instance takes the new one.
                login.Token = AnswerAssert.Text(again, "token");
            }
        }
    }

    [SkippableFact]
    public async Task A_whole_session_through_the_proxy_touches_every_instance_and_loses_nothing()
    {
        await using var farm = await ServerFarm.StartAsync(("Cash:Options:0:NeedMoney", "100"));
        using var player = farm.NewProxyClient();
        await player.LogInAsGuestAsync();
        var coins = 0;
        for (var i = 0; i < 3; i++)
        {
            var key = AnswerAssert.Text(await player.CallWithTokenAsync("/kymb/ad/startVideo"), "videoKey");
            // The verification goes straight to the first instance and not through the proxy, so
            // it does not appear in the farm's counts.
            using (var verified = await farm.Instances[0].VerifyAsync(player.UserId, key, "tx-proxy-" + i))
            {
                Assert.Equal(HttpStatusCode.OK, verified.StatusCode);
            }
            var completed = await TestServer.Complete(player, key);
            AnswerAssert.Success(completed);
            coins += AnswerAssert.Int(completed, "addMoney");
            // The balance is compared after each exchange, so a lost or doubled credit shows in
            // the round where it happens.
            Assert.Equal(coins, AnswerAssert.Int(completed, "money"));
        }
        var withdrawn = await player.CallWithTokenAsync("/kymb/cash/applyCash", ("cashConfigId", 1));
        AnswerAssert.Success(withdrawn);
        // The withdrawal takes the configured 100, so the three rewards together must reach at
        // least that much.
        Assert.Equal(coins - 100, AnswerAssert.Int(withdrawn, "money"));

        // An instance gets an entry only with its first request, so three entries mean that all
        // were reached. A floor of three for each needs at least nine requests through the proxy.
        Assert.Equal(ServerFarm.InstanceCount, farm.Served.Count);
        Assert.All(farm.Served.Values, served => Assert.True(served >= 3, $"an instance served only {served} requests"));
        Assert.Equal(0, await farm.Database.LedgerMismatchesAsync());
    }

    [SkippableFact]
    public async Task Rate_limits_are_counted_by_each_instance_on_its_own()
    {
        // With two permits, the third call on the first instance is refused while the second
        // instance still grants two. An account that spreads its calls over all three could
        // therefore make six a minute.
        await using var farm = await ServerFarm.StartAsync(("RateLimits:PerAccountPermitsPerMinute", "2"));
        using var login = await farm.Instances[0].NewGuestAsync();
        using var first = await ClientAsync(farm.Instances[0], login);
        using var second = await ClientAsync(farm.Instances[1], login);

        AnswerAssert.Success(await first.CallWithTokenAsync("/kymb/cash/getUserCashInfo"));
        AnswerAssert.Success(await first.CallWithTokenAsync("/kymb/cash/getUserCashInfo"));
        AnswerAssert.Refused(await first.CallWithTokenAsync("/kymb/cash/getUserCashInfo"));

        // The same account still has its whole budget on the next instance.
        AnswerAssert.Success(await second.CallWithTokenAsync("/kymb/cash/getUserCashInfo"));
        AnswerAssert.Success(await second.CallWithTokenAsync("/kymb/cash/getUserCashInfo"));
    }

    /// <summary>A client of <paramref name="instance"/> with its own cipher key and the token of an existing login.</summary>
    private static async Task<ProtocolClient> ClientAsync(TestServer instance, ProtocolClient login)
    {
        var client = instance.NewClient();
        // Configuration belongs to one client and instance, so it is done here before the token is
        // copied. The caller disposes the client, and a token issued later does not reach it.
        await client.ConfigureAsync();
        client.Token = login.Token;
        return client;
    }
}
