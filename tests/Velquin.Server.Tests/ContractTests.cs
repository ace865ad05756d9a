/*
 * Walks through the endpoints as the game client would and checks the members and types it depends
 * on. Configuration comes first, because it supplies the secret from which the body key is cut.
 * Login then supplies the token that the later calls carry. The longest test follows one account
 * from video to paid withdrawal, with each expected balance computed from the amounts in earlier
 * answers, so its steps can't be reordered freely.
 */
using System.Text.Json;

namespace Velquin.Server.Tests;

/// <summary>Every endpoint through real HTTP: the members the client reads, with the types it reads them as.</summary>
public sealed class ContractTests
{
    [Fact]
    public async Task Configuration_answer_is_plain_and_carries_key_options_and_ciphered_client_parameters()
    {
        await using var server = await TestServer.StartAsync();
        using var client = server.NewClient();
        var answer = await client.ConfigureAsync();

        AnswerAssert.Success(answer);
        var secret = AnswerAssert.Text(answer, "localMsgSecret");
        Assert.True(secret.Length >= 10);
        var options = answer.GetProperty("cashConfigList");
        Assert.Equal(JsonValueKind.Array, options.ValueKind);
        // Order matters here as well as content: the options must arrive from cheapest to dearest.
        Assert.Equal([3000, 10000, 50000, 100000], options.EnumerateArray().Select(o => AnswerAssert.Int(o, "needMoney")));
        foreach (var option in options.EnumerateArray())
        {
            // The returned value is dropped on purpose, since the call already fails if the member
            // is missing or is no 32-bit integer.
            AnswerAssert.Int(option, "id");
            Assert.EndsWith("元", AnswerAssert.Text(option, "cashName"));
            AnswerAssert.Int(option, "allCount");
            Assert.Equal(1, AnswerAssert.Int(option, "dailyCount"));
            AnswerAssert.Bool(option, "isCheck");
        }

        // The key is the 8 characters after the first one: a secret "abcdefghijk" would give
        // "bcdefghi". DES takes exactly 8 key bytes.
        using var parameters = JsonDocument.Parse(ClientCipher.Decrypt(AnswerAssert.Text(answer, "clientParam"), secret.Substring(1, 8)));
        var p = parameters.RootElement;
        Assert.Equal(1, AnswerAssert.Int(p, "clientVersion"));
        AnswerAssert.Text(p, "private_url");
        AnswerAssert.Text(p, "user_service_url");
        Assert.Equal("120,60,60", AnswerAssert.Text(p, "autoFullVideoTime"));
        AnswerAssert.Text(p, "m_fullVideoId");
        Assert.Equal("1,2,3", AnswerAssert.Text(p, "FullVideoType"));
        AnswerAssert.Text(p, "m_appId");
        Assert.False(p.TryGetProperty("weixinId", out _), "no WeChat application is configured by default");
    }

    [Fact]
    public async Task Ciphered_endpoints_answer_in_Base64_cipher_text()
    {
        await using var server = await TestServer.StartAsync();
        using var client = server.NewClient();
        // The client has no key until it has been configured, and the encryption below needs it.
        await client.ConfigureAsync();
        var body = await client.PostRawAsync("/kymb/login/wxLogin",
            ClientCipher.Encrypt(ProtocolClient.ParamJson([new("code", "abc"), new("imei", ""), new("oaid", ""), new("androidid", "")]), client.Key!));
        // A brace is not in the Base64 alphabet, so finding one would mean that plain JSON leaked
        // out.
        Assert.DoesNotContain("{", body);
        // DES works in 8-byte blocks and the padding fills up the last one, so the decoded length
        // must divide by 8.
        Assert.Equal(0, Convert.FromBase64String(body).Length % 8);
    }

    [Fact]
    public async Task Logins_give_the_account_record_and_keep_accounts_apart()
    {
        await using var server = await TestServer.StartAsync();
        using var client = server.NewClient();
        var first = await client.LogInAsGuestAsync();
        AssertLoginRecord(first);
        var uuid = AnswerAssert.Text(first, "uuid");
        Assert.Equal(32, uuid.Length);
        Assert.Equal(64, AnswerAssert.Text(first, "token").Length);
        Assert.Equal(5, AnswerAssert.Int(first, "luckTime"));

        // The placeholder code never shares an account between devices.
        var second = await client.LogInAsGuestAsync();
        // The same client logs in twice as a guest and must get two accounts, with different user
        // ids and uuids.
        Assert.NotEqual(AnswerAssert.Int(first, "userId"), AnswerAssert.Int(second, "userId"));
        Assert.NotEqual(uuid, AnswerAssert.Text(second, "uuid"));

        // The uuid leads back to the first account even though the client has since logged in as
        // the second.
        var byUuid = await client.CallAsync("/kymb/login/loginByUuid", ("uuid", uuid));
        AssertLoginRecord(byUuid);
        Assert.Equal(AnswerAssert.Int(first, "userId"), AnswerAssert.Int(byUuid, "userId"));
        // Each login issues a token of its own instead of handing out the earlier one again.
        Assert.NotEqual(AnswerAssert.Text(first, "token"), AnswerAssert.Text(byUuid, "token"));

        // This uuid has the right length and alphabet but belongs to no account, so the answer is
        // 2 and not the 1 of a malformed request.
        AnswerAssert.Refused(await client.CallAsync("/kymb/login/loginByUuid", ("uuid", "0123456789abcdef0123456789abcdef")), 2);
    }

    [Fact]
    public async Task With_a_WeChat_application_the_placeholder_code_is_refused()
    {
        // Setting an application id does two things: the client parameters now carry it, and the
        // code "abc", accepted for guests otherwise, is refused with 3.
        await using var server = await TestServer.StartAsync(("SystemConfig:WeixinId", TestServer.WeChatAppId));
        using var client = server.NewClient();
        var config = await client.ConfigureAsync();
        using var parameters = JsonDocument.Parse(ClientCipher.Decrypt(config.GetProperty("clientParam").GetString()!, client.Key!));
        Assert.Equal("wx5c3f8e21a9b04d67", AnswerAssert.Text(parameters.RootElement, "weixinId"));
        AnswerAssert.Refused(await client.CallAsync("/kymb/login/wxLogin", ("code", "abc"), ("imei", ""), ("oaid", ""), ("androidid", "")), 3);
    }

    [Fact]
    public async Task Video_turntable_pot_and_withdrawal_answers_carry_what_the_screens_read()
    {
        await using var server = await TestServer.StartAsync();
        using var client = server.NewClient();
        var userId = AnswerAssert.Int(await client.LogInAsGuestAsync(), "userId");

        var start = await client.CallWithTokenAsync("/kymb/ad/startVideo");
        AnswerAssert.Success(start);
        // The key is checked only for its length. It isn't passed to WatchVideoAsync below.
        Assert.Equal(32, AnswerAssert.Text(start, "videoKey").Length);

        var video = await server.WatchVideoAsync(client, userId);
        AnswerAssert.Success(video);
        var added = AnswerAssert.Int(video, "addMoney");
        Assert.InRange(added, 100, 300);
        // A new account starts with no coins, so the balance after the first video equals the
        // reward. The pot's content equals the first drop for the same reason.
        Assert.Equal(added, AnswerAssert.Int(video, "money"));
        var drop = AnswerAssert.Int(video, "addSavingPotMoney");
        Assert.InRange(drop, 10, 30);
        Assert.Equal(drop, AnswerAssert.Int(video, "usableNum"));
        Assert.Equal(0, AnswerAssert.Int(video, "todayCollect"));
        Assert.Equal(0, AnswerAssert.Int(video, "collectStatus"));

        var draw = await client.CallWithTokenAsync("/kymb/ad/luckyDraw");
        AnswerAssert.Success(draw);
        // A new account has 5 draws, and this call uses one.
        Assert.Equal(4, AnswerAssert.Int(draw, "luckTime"));
        var prize = await server.WatchVideoAsync(client, userId, "/kymb/ad/luckyDraw");
        AnswerAssert.Success(prize);
        // The prize must be one of the turntable's fixed amounts, not just a number within a
        // range.
        Assert.Contains(AnswerAssert.Int(prize, "addMoney"), new[] { 200, 300, 500, 800, 1500, 2000, 5000 });
        var afterPrize = AnswerAssert.Int(prize, "money");
        // Neither luckyDraw call may add coins beyond the prize. With a 150 coin video and a 300
        // coin prize the balance is 450.
        Assert.Equal(added + AnswerAssert.Int(prize, "addMoney"), afterPrize);

        var pot = await client.CallWithTokenAsync("/kymb/savingPot/receiveSavingPot");
        AnswerAssert.Success(pot);
        // The pot pays out the video's drop alone, so the prize added nothing to it. Collecting
        // empties the pot and moves the amount into the balance.
        Assert.Equal(drop, AnswerAssert.Int(pot, "addNum"));
        Assert.Equal(afterPrize + drop, AnswerAssert.Int(pot, "money"));
        Assert.Equal(drop, AnswerAssert.Int(pot, "todayCollect"));
        Assert.Equal(0, AnswerAssert.Int(pot, "usableNum"));
        Assert.Equal(1, AnswerAssert.Int(pot, "collectStatus"));
        // A second collection finds the pot empty and already collected, and must be refused.
        AnswerAssert.Refused(await client.CallWithTokenAsync("/kymb/savingPot/receiveSavingPot"), 3);

        // Rewards are random and may come to less than 3000, so this credit guarantees that option
        // 1 can be paid for.
        await server.CreditAsync(userId, 3000);
        var info = await client.CallWithTokenAsync("/kymb/cash/getUserCashInfo");
        AnswerAssert.Success(info);
        var balance = AnswerAssert.Int(info, "money");
        // Counts are objects keyed by option id as text. Unused options must be present with 0,
        // not left out.
        Assert.Equal(0, AnswerAssert.Int(info.GetProperty("receiveMoneyDaily"), "1"));
        Assert.Equal(0, AnswerAssert.Int(info.GetProperty("receiveMoneyAll"), "4"));

        var applied = await client.CallWithTokenAsync("/kymb/cash/applyCash", ("cashConfigId", 1));
        AnswerAssert.Success(applied);
        Assert.Equal(balance - 3000, AnswerAssert.Int(applied, "money"));
        Assert.Equal(1, AnswerAssert.Int(applied.GetProperty("receiveMoneyDaily"), "1"));
        Assert.Equal(1, AnswerAssert.Int(applied.GetProperty("receiveMoneyAll"), "1"));

        var records = await client.CallWithTokenAsync("/kymb/cash/getUserApplyCashList");
        AnswerAssert.Success(records);
        var record = Assert.Single(records.GetProperty("list").EnumerateArray());
        Assert.Matches(@"^\d{4}-\d{2}-\d{2} \d{2}:\d{2}:\d{2}$", AnswerAssert.Text(record, "createTime"));
        // 3000 coins appear as 0.3 yuan, a rate of 10000 coins to the yuan.
        Assert.Equal("0.3元", AnswerAssert.Text(record, "amount"));
        Assert.NotEqual(2, AnswerAssert.Int(record, "cashStatus"));
        // The review countdown is in seconds and starts at 72 hours, 259200. The lower bound of
        // 259140 allows a minute for the test to get here.
        Assert.InRange(AnswerAssert.Long(record, "checkCutDown"), 72 * 3600 - 60, 72 * 3600);

        var listed = await server.AdminAsync("withdrawals", "list");
        // Index 1 skips the heading line of the listing, and the first tab-separated field is the
        // id.
        var id = listed.Output.Split('\n')[1].Split('\t')[0];
        Assert.Equal(0, (await server.AdminAsync("withdrawals", "approve", id)).Code);
        var paid = Assert.Single((await client.CallWithTokenAsync("/kymb/cash/getUserApplyCashList")).GetProperty("list").EnumerateArray());
        // Approval turns the status to 2 and removes the countdown, which has to be absent, not
        // zero.
        Assert.Equal(2, AnswerAssert.Int(paid, "cashStatus"));
        Assert.False(paid.TryGetProperty("checkCutDown", out _));
        Assert.Equal(0, await server.Database.LedgerMismatchesAsync());
    }

    /// <summary>
    /// Checks the record that both kinds of login return. Most calls only prove presence and type.
    /// The user id is kept, because the share address must end in it.
    /// </summary>
    internal static void AssertLoginRecord(JsonElement answer)
    {
        AnswerAssert.Success(answer);
        AnswerAssert.Int(answer, "money");
        AnswerAssert.Text(answer, "nickname");
        AnswerAssert.Text(answer, "headimgurl");
        AnswerAssert.Text(answer, "token");
        AnswerAssert.Int(answer, "luckTime");
        var userId = AnswerAssert.Int(answer, "userId");
        AnswerAssert.Int(answer, "todayCollect");
        AnswerAssert.Int(answer, "usableNum");
        AnswerAssert.Int(answer, "collectStatus");
        Assert.EndsWith("/" + userId, AnswerAssert.Text(answer, "shareUrl"));
    }
}
