/*
 * Drives a running test server through the ways coins reach a player and checks that a balance may
 * rest on 2147483647 but not pass it. The abstract class holds the tests, and the two sealed
 * classes at the end run them on SQLite and on PostgreSQL by supplying the database. One test
 * walks a single account up to the cap with fixed numbers. The theory takes its paths from
 * CreditPaths, and CreditAsync brings a player to a chosen balance before it sends the last coins.
 * Both end by asking the database for ledger mismatches, so a refused credit must leave no trace
 * there either.
 */
using System.Globalization;
using Velquin.Server.Protocol;
using Velquin.Server.Storage;
using Velquin.StandIns;

namespace Velquin.Server.Tests;

/// <summary>The client reads balances as 32-bit integers: every way coins arrive stops at 2147483647, on each database.</summary>
public abstract class BalanceCapTests
{
    /// <summary>
    /// The amounts are pinned through settings or fixed by the withdrawal used, so a test can work
    /// out the last balance that still has room.
    /// </summary>
    private const int VideoCoins = 10, PotDrop = 5, Prize = 200, WithdrawalCoins = 3000;

    /// <summary>
    /// StartAsync calls this for each server and passes ownsDatabase: true, so a test disposes the
    /// server and not the database.
    /// </summary>
    private protected abstract Task<TestDatabase> CreateDatabaseAsync();

    private async Task<TestServer> StartAsync(params (string Key, string? Value)[] settings) =>
        await TestServer.StartAsync(await CreateDatabaseAsync(), ownsDatabase: true, settings);

    [SkippableFact]
    public async Task No_balance_leaves_the_clients_32_bit_range()
    {
        // Equal minimum and maximum take the chance out of the reward: a video brings exactly 10
        // coins.
        await using var server = await StartAsync(("Reward:VideoCoinsMin", "10"), ("Reward:VideoCoinsMax", "10"));
        using var client = await server.NewGuestAsync();
        var user = client.UserId.ToString();

        // The largest 64-bit amount would wrap if it were simply added to a balance. It must come
        // back as exit code 1 with the cap named in the output, and the smallest 64-bit amount
        // below must fail too.
        var huge = await server.AdminAsync("accounts", "adjust", user, "9223372036854775807", "overflow");
        Assert.Equal(1, huge.Code);
        Assert.Contains("2147483647", huge.Output);
        Assert.Equal(1, (await server.AdminAsync("accounts", "adjust", user, "-9223372036854775808", "underflow")).Code);
        // Leaves room for 17 coins: the first video lands on 2147483640, and a second would need
        // 2147483650.
        Assert.Equal(0, (await server.AdminAsync("accounts", "adjust", user, "2147483630", "nearly full")).Code);

        AnswerAssert.Success(await server.WatchVideoAsync(client, client.UserId));
        var full = await server.WatchVideoAsync(client, client.UserId);
        AnswerAssert.Refused(full, 3);
        Assert.Equal("金币已达上限", AnswerAssert.Text(full, "errorMsg"));
        // The refused video changed nothing, so the balance is still the one after the first
        // video.
        Assert.Equal(2147483640, AnswerAssert.Int(await client.CallWithTokenAsync("/kymb/cash/getUserCashInfo"), "money"));
        // 2147483640 + 8 = 2147483648, the first value a signed 32-bit integer cannot hold.
        Assert.Equal(1, (await server.AdminAsync("accounts", "adjust", user, "8", "one too many")).Code);
        Assert.Contains($"{user}\t游客\tguest\t2147483640\t", (await server.AdminAsync("accounts", "list")).Output);
        Assert.Equal(0, await server.Database.LedgerMismatchesAsync());
    }

    /// <summary>
    /// The coins must equal what the path really credits. The theory derives both starting balances
    /// from them, so a wrong number here moves the edge being tested.
    /// </summary>
    public static TheoryData<string, int> CreditPaths() => new()
    {
        // path, the coins it brings
        { "adjustment", 1 },
        { "video", VideoCoins },
        { "turntable", Prize },
        { "pot collection", PotDrop },
        { "rejected withdrawal", WithdrawalCoins },
        { "failed payout", WithdrawalCoins },
    };

    [SkippableTheory]
    [MemberData(nameof(CreditPaths))]
    public async Task Coins_landing_exactly_on_the_cap_are_accepted_and_one_coin_more_is_refused(string path, int coins)
    {
        var settings = new List<(string, string?)>
        {
            ("Reward:VideoCoinsMin", $"{VideoCoins}"), ("Reward:VideoCoinsMax", $"{VideoCoins}"),
            ("Reward:SavingPotDropMin", $"{PotDrop}"), ("Reward:SavingPotDropMax", $"{PotDrop}"),
        };
        for (var i = 0; i < 7; i++)
        {
            // Indexes 0 to 6 get the same prize, so a draw among them brings 200 coins whichever
            // one comes up.
            settings.Add(($"Turntable:Prizes:{i}:Coins", $"{Prize}"));
        }
        await using var server = await StartAsync([.. settings]);
        // Matters to the "failed payout" path, which needs its payout refused. The "rejected
        // withdrawal" path rejects before approval and so sends none.
        server.Payouts.Mode = PayoutMode.Fail;

        // Two players side by side: one with room for exactly the coins, one a coin short of it.
        await Task.WhenAll(new[] { coins, coins - 1 }.Select(async headroom =>
        {
            using var player = await server.NewGuestAsync();
            // For a video of 10 coins the headrooms are 10 and 9, so the players start at
            // 2147483637 and 2147483638. Only the first can take the coins.
            var before = BalanceLimit.Max - headroom;
            var accepted = headroom == coins;

            var credited = await CreditAsync(server, player, path, before);

            Assert.True(accepted == credited, $"{path} with room for {headroom} of {coins} coins: credited {credited}");
            var money = AnswerAssert.Long(await player.CallWithTokenAsync("/kymb/cash/getUserCashInfo"), "money");
            // An accepted credit ends exactly on the cap and a refused one leaves the starting
            // balance whole: coins are not cut down to fit.
            Assert.Equal(accepted ? BalanceLimit.Max : before, money);
        }));
        Assert.Equal(0, await server.Database.LedgerMismatchesAsync());
    }

    /// <summary>Brings the player's balance to <paramref name="before"/>, then sends the path's coins; true when they were credited.</summary>
    private static async Task<bool> CreditAsync(TestServer server, ProtocolClient player, string path, long before)
    {
        var user = player.UserId.ToString(CultureInfo.InvariantCulture);
        switch (path)
        {
            case "adjustment":
                await server.CreditAsync(player.UserId, before);
                // The exit code is the answer here: 0 means the coin was credited.
                return (await server.AdminAsync("accounts", "adjust", user, "1", "last coin")).Code == 0;
            case "video" or "turntable":
                await server.CreditAsync(player.UserId, before);
                var answer = await server.WatchVideoAsync(player, player.UserId, path == "video" ? "/kymb/ad/startVideo" : "/kymb/ad/luckyDraw");
                return Credited(answer);
            case "pot collection":
                // This video puts the 5 coins into the pot and also pays its own 10, which is why
                // the next credit is 10 short of the wanted balance.
                AnswerAssert.Success(await server.WatchVideoAsync(player, player.UserId));
                await server.CreditAsync(player.UserId, before - VideoCoins);
                return Credited(await player.CallWithTokenAsync("/kymb/savingPot/receiveSavingPot"));
            default:
                // The request takes these 3000 coins out of the balance again, so the later credit
                // starts from zero and ends on the wanted balance. The refund is then what meets
                // the cap.
                await server.CreditAsync(player.UserId, WithdrawalCoins);
                AnswerAssert.Success(await player.CallWithTokenAsync("/kymb/cash/applyCash", ("cashConfigId", 1)));
                await server.CreditAsync(player.UserId, before);
                // Two players run at once on one database, so the newest withdrawal must be looked
                // up by account.
                var id = (await server.Database.ScalarAsync($"SELECT MAX(id) FROM withdrawals WHERE account_id = {player.UserId}"))
                    .ToString(CultureInfo.InvariantCulture);
                if (path == "rejected withdrawal")
                {
                    return (await server.AdminAsync("withdrawals", "reject", id)).Code == 0;
                }
                await server.AdminAsync("withdrawals", "approve", id);
                // Asks about payouts still paying, so that the refusal is recorded before the
                // rejection is tried.
                await server.AdminAsync("withdrawals", "settle");
                // A refused payout keeps its coins held until an operator ends it; a refund that would not fit leaves it so.
                await server.AdminAsync("withdrawals", "reject", id);
                // Status 3 means the rejection went through and returned the coins. Without room
                // for 3000 the withdrawal does not reach it.
                return WithdrawalStatus(await player.CallWithTokenAsync("/kymb/cash/getUserApplyCashList")) == 3;
        }
    }

    private static int WithdrawalStatus(System.Text.Json.JsonElement list) =>
        AnswerAssert.Int(list.GetProperty("list").EnumerateArray().First(), "cashStatus");

    /// <summary>
    /// A refusal counts as "not credited" only with code 3 and the balance-full message. Any other
    /// error fails the test, so an unrelated failure cannot pass for the cap at work.
    /// </summary>
    private static bool Credited(System.Text.Json.JsonElement answer)
    {
        if (answer.GetProperty("code").GetInt32() == 0)
        {
            return true;
        }
        AnswerAssert.Refused(answer, 3);
        Assert.Equal(ErrorMessages.BalanceFull, AnswerAssert.Text(answer, "errorMsg"));
        return false;
    }
}

public sealed class SqliteBalanceCapTests : BalanceCapTests
{
    private protected override Task<TestDatabase> CreateDatabaseAsync() => Task.FromResult(TestDatabase.Sqlite());
}

public sealed class PostgresBalanceCapTests : BalanceCapTests
{
    private protected override Task<TestDatabase> CreateDatabaseAsync() => TestDatabase.PostgresAsync();
}
