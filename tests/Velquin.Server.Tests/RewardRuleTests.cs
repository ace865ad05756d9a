/*
 * Checks the reward signature directly and everything else against a running server. The exchange
 * under test has three steps: startVideo hands out a key, the advertising network's signed report
 * verifies that key, and the completion credits coins. Each test disturbs one step or changes one
 * setting, such as the verification requirement, the minimum time, the daily caps, the prize table
 * or the rate limits. The answers are then compared with the configured values, and several tests
 * also count database rows to show what was or was not stored.
 */
using System.Net;
using Velquin.Server.Economy;
using Velquin.Server.Protocol;

namespace Velquin.Server.Tests;

/// <summary>Reward verification and the configured rules around a rewarded video exchange.</summary>
public sealed class RewardRuleTests
{
    /// <summary>
    /// The text picks the branch in the test's switch, and the status is what that branch must get.
    /// "missing field" has no branch of its own and falls to the default, so a new name added here
    /// without a branch would silently send the missing-field request.
    /// </summary>
    public static TheoryData<string, HttpStatusCode> VerificationFaults() => new()
    {
        { "bad signature", HttpStatusCode.Unauthorized },
        { "timestamp too old", HttpStatusCode.Unauthorized },
        { "timestamp too far ahead", HttpStatusCode.Unauthorized },
        { "unknown key", HttpStatusCode.NotFound },
        { "missing field", HttpStatusCode.BadRequest },
    };

    [Fact]
    public void The_network_signs_the_fields_in_name_order_as_lower_case_hex_HMAC()
    {
        // Worked out apart from the code: HMAC-SHA256("network-key", "custom_data=k&timestamp=1700000000&transaction_id=t&user_id=42").
        const string expected = "3d5767bf2d089b12aac0291c325cd35335325f967be5a9a110a19a607004ef58";
        Assert.Equal(expected, RewardSignature.Sign("network-key", "k", "1700000000", "t", "42"));
        Assert.True(RewardSignature.Matches("network-key", "k", "1700000000", "t", "42", expected));
        // Moving the timestamp by one second must break the match, which shows the timestamp is
        // covered by the signature and cannot be swapped for a fresher one.
        Assert.False(RewardSignature.Matches("network-key", "k", "1700000001", "t", "42", expected));
    }

    [Theory]
    [MemberData(nameof(VerificationFaults))]
    public async Task A_bad_verification_is_refused_and_verifies_nothing(string fault, HttpStatusCode status)
    {
        await using var server = await TestServer.StartAsync();
        using var client = await server.NewGuestAsync();
        // A real, open exchange, so in the signature and timestamp cases the named fault is the
        // only thing wrong with the request.
        var key = AnswerAssert.Text(await client.CallWithTokenAsync("/kymb/ad/startVideo"), "videoKey");
        // Read before the request is sent. Passing time only makes the old timestamp older, so
        // 301, one second beyond the 300 allowed, is enough in that case.
        var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();

        using var response = fault switch
        {
            "bad signature" => await server.VerifyAsync(client.UserId, key, "tx", secret: "not-the-secret"),
            "timestamp too old" => await server.VerifyAsync(client.UserId, key, "tx", now - 301),
            // Well past the 300 s allowed: the server's clock may have reached the next second by the time it checks.
            "timestamp too far ahead" => await server.VerifyAsync(client.UserId, key, "tx", now + 360),
            "unknown key" => await server.VerifyAsync(client.UserId, "0123456789abcdef0123456789abcdef", "tx"),
            _ => await client.PostFormAsync("/ad/verify", [new("user_id", client.UserId.ToString()), new("custom_data", key)]),
        };

        Assert.Equal(status, response.StatusCode);
        // The refusal must leave no trace: no verification is stored, and completing the real key
        // is still refused because it was never verified.
        Assert.Equal(0, await server.Database.ScalarAsync("SELECT COUNT(*) FROM verifications"));
        AnswerAssert.Refused(await TestServer.Complete(client, key), 3);
    }

    [Fact]
    public async Task An_exchange_cannot_be_completed_before_the_minimum_time()
    {
        // An hour's minimum cannot pass during the test, so a video watched and completed at once
        // is certain to be too early.
        await using var server = await TestServer.StartAsync(("Reward:MinSecondsToComplete", "3600"));
        using var client = await server.NewGuestAsync();
        var answer = await server.WatchVideoAsync(client, client.UserId);
        AnswerAssert.Refused(answer, 3);
        // Only a fragment of the message is compared, so the rest of its wording can change
        // without breaking the test.
        Assert.Contains("稍后", answer.GetProperty("errorMsg").GetString());
        Assert.Equal(0, await server.Database.ScalarAsync("SELECT COUNT(*) FROM credits"));
    }

    [Fact]
    public async Task Without_required_verification_a_reported_exchange_credits_the_configured_amount()
    {
        // Equal minimum and maximum take the chance out of the amount: 250 to 250 can only give
        // 250, and 0 to 0 drops nothing into the pot. With verification not required, the exchange
        // below is completed without any network report.
        await using var server = await TestServer.StartAsync(
            ("AdVerification:Required", "false"), ("Reward:VideoCoinsMin", "250"), ("Reward:VideoCoinsMax", "250"),
            ("Reward:SavingPotDropMin", "0"), ("Reward:SavingPotDropMax", "0"));
        using var client = await server.NewGuestAsync();
        var key = AnswerAssert.Text(await client.CallWithTokenAsync("/kymb/ad/startVideo"), "videoKey");
        var answer = await TestServer.Complete(client, key);
        AnswerAssert.Success(answer);
        Assert.Equal(250, AnswerAssert.Int(answer, "addMoney"));
        Assert.Equal(0, AnswerAssert.Int(answer, "addSavingPotMoney"));
        // One ledger row for the whole database: the new guest's sign-in books nothing, and
        // neither does a pot drop of zero.
        Assert.Equal(1, await server.Database.ScalarAsync("SELECT COUNT(*) FROM ledger"));
    }

    [Fact]
    public async Task Past_the_daily_caps_exchanges_still_complete_crediting_nothing_and_say_why()
    {
        await using var server = await TestServer.StartAsync(("Reward:DailyVideoCap", "1"), ("Turntable:DrawsPerDay", "1"));
        using var client = await server.NewGuestAsync();
        // Opened first and left incomplete on purpose, so that it predates the cap being reached
        // and can be finished after it.
        var pending = AnswerAssert.Text(await client.CallWithTokenAsync("/kymb/ad/startVideo"), "videoKey");
        var first = await server.WatchVideoAsync(client, client.UserId);
        AnswerAssert.Success(first);
        var balance = AnswerAssert.Int(first, "money");
        // The game is told the cap and today's count, so it can grey its offers instead of playing adverts for nothing.
        Assert.Equal((1, 1), (AnswerAssert.Int(first, "videoDailyCap"), AnswerAssert.Int(first, "videoTodayCount")));
        var cashInfo = await client.CallWithTokenAsync("/kymb/cash/getUserCashInfo");
        Assert.Equal((1, 1), (AnswerAssert.Int(cashInfo, "videoDailyCap"), AnswerAssert.Int(cashInfo, "videoTodayCount")));

        // A withdrawal or a pot collection runs an exchange first; past the cap it must still go through.
        var capped = await server.WatchVideoAsync(client, client.UserId);
        // Success and a message together: past the cap the answer is not a refusal, yet errorMsg
        // still explains the missing reward.
        AnswerAssert.Success(capped);
        Assert.Equal(0, AnswerAssert.Int(capped, "addMoney"));
        Assert.Equal(0, AnswerAssert.Int(capped, "addSavingPotMoney"));
        Assert.Equal(balance, AnswerAssert.Int(capped, "money"));
        Assert.Equal(ErrorMessages.DailyVideoCapNoReward, AnswerAssert.Text(capped, "errorMsg"));
        // An exchange opened before the cap was reached cannot pass it either, and completes once.
        using (await server.VerifyAsync(client.UserId, pending, "tx-pending")) { }
        Assert.Equal(0, AnswerAssert.Int(await TestServer.Complete(client, pending), "addMoney"));
        AnswerAssert.Refused(await TestServer.Complete(client, pending), 3);

        // With one draw a day, this answer already reports none left, yet the draw run next still
        // goes through. Only a request made after that completed draw is refused.
        var draw = await client.CallWithTokenAsync("/kymb/ad/luckyDraw");
        Assert.Equal(0, AnswerAssert.Int(draw, "luckTime"));
        AnswerAssert.Success(await server.WatchVideoAsync(client, client.UserId, "/kymb/ad/luckyDraw"));
        AnswerAssert.Refused(await client.CallWithTokenAsync("/kymb/ad/luckyDraw"), 3);
        // A fresh login by uuid must report the same remaining draws as the running session, so
        // signing in again does not give a draw back.
        Assert.Equal(0, AnswerAssert.Int(await client.CallAsync("/kymb/login/loginByUuid", ("uuid", client.Uuid)), "luckTime"));
        Assert.Equal(0, await server.Database.LedgerMismatchesAsync());
    }

    [Fact]
    public async Task Turntable_prizes_come_from_the_configured_table()
    {
        // All seven prizes are set to 1999, so the result is certain whichever one is drawn. Only
        // the first weight is set; the others keep their defaults, which the sum further down
        // relies on.
        await using var server = await TestServer.StartAsync(
            ("Turntable:Prizes:0:Coins", "1999"), ("Turntable:Prizes:0:Weight", "1"),
            ("Turntable:Prizes:1:Coins", "1999"), ("Turntable:Prizes:2:Coins", "1999"), ("Turntable:Prizes:3:Coins", "1999"),
            ("Turntable:Prizes:4:Coins", "1999"), ("Turntable:Prizes:5:Coins", "1999"), ("Turntable:Prizes:6:Coins", "1999"));
        using var client = await server.NewGuestAsync();
        var answer = await server.WatchVideoAsync(client, client.UserId, "/kymb/ad/luckyDraw");
        Assert.Equal(1999, AnswerAssert.Int(answer, "addMoney"));
        // The published odds merge equal prizes: one line for 1999 coins, with every weight of the table.
        using var reader = server.NewClient();
        var odds = (await reader.ConfigureAsync()).GetProperty("turntableOdds");
        var prize = Assert.Single(odds.EnumerateArray());
        // The 1 set above plus the six default weights gives 71. Changing a default weight of the
        // turntable means changing this sum as well.
        Assert.Equal((1999, 1 + 25 + 20 + 12 + 8 + 4 + 1), (AnswerAssert.Int(prize, "coins"), AnswerAssert.Int(prize, "weight")));
        // Passes when the field is absent and when it is 0: a draw puts nothing into the saving
        // pot.
        Assert.False(answer.TryGetProperty("addSavingPotMoney", out var drop) && drop.GetInt32() != 0);
    }

    [Fact]
    public async Task Rate_limit_refusals_answer_in_the_protocols_form()
    {
        await using var server = await TestServer.StartAsync(("RateLimits:PerAccountPermitsPerMinute", "3"));
        using var client = await server.NewGuestAsync();
        // All three permits are still there after the sign-in, so the login request does not count
        // against the account's limit.
        for (var i = 0; i < 3; i++)
        {
            AnswerAssert.Success(await client.CallWithTokenAsync("/kymb/cash/getUserCashInfo"));
        }
        // The client insists on HTTP 200 and deciphers every answer to such a call, so the refusal
        // has to arrive as an ordinary enciphered answer carrying code 4. A bare 429 would fail
        // inside the client.
        AnswerAssert.Refused(await client.CallWithTokenAsync("/kymb/cash/getUserCashInfo"), 4);

        // A second account on the same server still gets through, which shows the permits are
        // counted per account and not shared.
        using var other = await server.NewGuestAsync();
        AnswerAssert.Success(await other.CallWithTokenAsync("/kymb/cash/getUserCashInfo"));
    }

    [Fact]
    public async Task Address_limits_cover_the_plain_endpoint_too()
    {
        await using var server = await TestServer.StartAsync(("RateLimits:PerAddressPermitsPerMinute", "2"));
        // A client that has not signed in, because with only two permits per address any earlier
        // request would use one up.
        using var client = server.NewClient();
        var json = ProtocolClient.ParamJson([new("gameKey", ProtocolClient.GameKey)]);
        AnswerAssert.Success(await client.PostPlainAsync(ProtocolClient.ConfigPath, json));
        AnswerAssert.Success(await client.PostPlainAsync(ProtocolClient.ConfigPath, json));
        // This answer is parsed without deciphering, so the refusal on the configuration endpoint
        // must be plain JSON, readable by a client that has no key yet.
        AnswerAssert.Refused(await client.PostPlainAsync(ProtocolClient.ConfigPath, json), 4);
    }
}
