/*
 * Follows a suspension from the operator's command to what the player then meets. Each test starts
 * its own server, changes the account through AdminAsync and reads the effect back through the
 * player's client, the command's output and the database. The first test bans a WeChat player who
 * has a withdrawal waiting, then lifts the ban; the second covers a suspension with an end and the
 * arguments the command turns down. The steps build on one another, so their order matters.
 */
using System.Globalization;

namespace Velquin.Server.Tests;

/// <summary>A suspended or banned account cannot log in or keep playing, and its money waits for a decision.</summary>
public sealed class SuspensionTests
{
    [Fact]
    public async Task A_ban_ends_the_live_session_refuses_device_and_WeChat_logins_in_plain_words_and_holds_the_withdrawals()
    {
        await using var server = await TestServer.StartAsync(("SystemConfig:WeixinId", TestServer.WeChatAppId));
        using var player = server.NewClient();
        var login = await player.LogInWithWeChatAsync(server.WeChat.IssueCode("o-ring-1"));
        player.Token = AnswerAssert.Text(login, "token");
        var userId = AnswerAssert.Int(login, "userId");
        var uuid = AnswerAssert.Text(login, "uuid");
        await server.CreditAsync(userId, 3000);
        // Leaves one withdrawal open, the one that the ban must hold and the lift must release.
        AnswerAssert.Success(await player.CallWithTokenAsync("/kymb/cash/applyCash", ("cashConfigId", 1)));

        var (code, output) = await server.AdminAsync("accounts", "ban", userId.ToString(CultureInfo.InvariantCulture), "同一设备刷量");
        // There is no "accounts ban" command. A ban is "suspend" with the word "ban" where the
        // number of days would go, so the first form exits with 2.
        Assert.Equal(2, code);
        (code, output) = await server.AdminAsync("accounts", "suspend", userId.ToString(CultureInfo.InvariantCulture), "ban", "同一设备刷量");
        Assert.Equal((0, $"account {userId} banned: 1 login tokens ended, 1 withdrawals held"), (code, output.Trim()));

        // The command line is another process: the server drops the grant it remembered at its next revocation poll.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // Polls until the old token stops working or ten seconds pass. Running out of time does
        // not fail here; the refusal asserted next does that.
        while (AnswerAssert.Int(await player.CallWithTokenAsync("/kymb/cash/getUserCashInfo"), "code") == 0 && DateTime.UtcNow < deadline)
        {
            await Task.Delay(100);
        }
        AnswerAssert.Refused(await player.CallWithTokenAsync("/kymb/cash/getUserCashInfo"), 2);
        var device = await player.CallAsync("/kymb/login/loginByUuid", ("uuid", uuid));
        AnswerAssert.Refused(device, 3);
        Assert.Equal("该账号已被封禁，无法登录。如有疑问请联系客服。", AnswerAssert.Text(device, "errorMsg"));
        var weChat = await player.LogInWithWeChatAsync(server.WeChat.IssueCode("o-ring-1"));
        Assert.Equal("该账号已被封禁，无法登录。如有疑问请联系客服。", AnswerAssert.Text(weChat, "errorMsg"));
        // Reads the fifth tab-separated column of the output's second line, the row of the
        // player's one withdrawal.
        Assert.Equal("held", (await server.AdminAsync("withdrawals", "list")).Output.Split('\n')[1].Split('\t')[4]);
        // Zero also shows that the two refused logins above issued no token.
        Assert.Equal(0, await server.Database.ScalarAsync("SELECT COUNT(*) FROM tokens"));

        (code, output) = await server.AdminAsync("accounts", "lift", userId.ToString(CultureInfo.InvariantCulture), "申诉成功");
        Assert.Equal((0, $"account {userId}: suspension lifted, 1 held withdrawals back in review"), (code, output.Trim()));
        // The ban ended the old token, so the player comes back by logging in again, not by using
        // the old session.
        AnswerAssert.Success(await player.CallAsync("/kymb/login/loginByUuid", ("uuid", uuid)));
        Assert.Equal("review", (await server.AdminAsync("withdrawals", "list")).Output.Split('\n')[1].Split('\t')[4]);
        // The inner query sorts by id before the names are joined, so the text also proves the
        // order: suspended first, lifted second.
        Assert.Equal("suspend lift_suspension", await server.Database.ScalarTextAsync(
            "SELECT GROUP_CONCAT(action, ' ') FROM (SELECT action FROM audit_log WHERE action IN ('suspend', 'lift_suspension') ORDER BY id)"));
        // A second lift, with no suspension left and no reason given, exits with 1, not with the 2
        // of a malformed command.
        Assert.Equal(1, (await server.AdminAsync("accounts", "lift", userId.ToString(CultureInfo.InvariantCulture))).Code);
    }

    [Fact]
    public async Task A_suspension_for_some_days_names_its_end_and_one_that_has_run_out_lets_the_player_back_in()
    {
        await using var server = await TestServer.StartAsync();
        using var player = await server.NewGuestAsync();
        var id = player.UserId.ToString(CultureInfo.InvariantCulture);

        Assert.Equal(0, (await server.AdminAsync("accounts", "suspend", id, "1.5", "异常刷量")).Code);
        var refused = await player.CallAsync("/kymb/login/loginByUuid", ("uuid", player.Uuid));
        // The end depends on when the test runs, so the pattern fixes its format and not its
        // value.
        Assert.Matches(@"^该账号已被暂停使用至 \d{4}-\d\d-\d\d \d\d:\d\d:\d\d，期间无法登录。如有疑问请联系客服。$", AnswerAssert.Text(refused, "errorMsg"));

        // Moves the stored end far into the past, so the test need not wait a day and a half.
        await using (var connection = await server.Database.OpenAsync())
        await using (var command = connection.CreateCommand())
        {
            command.CommandText = $"UPDATE accounts SET suspended_until = 1 WHERE id = {id}";
            await command.ExecuteNonQueryAsync();
        }
        AnswerAssert.Success(await player.CallAsync("/kymb/login/loginByUuid", ("uuid", player.Uuid)));
        // Zero, a negative number, too many days and a word that is not "ban" are each turned down
        // with 2.
        foreach (var bad in new[] { "0", "-1", "99999", "soon" })
        {
            Assert.Equal(2, (await server.AdminAsync("accounts", "suspend", id, bad, "原因")).Code);
        }
        // A ban without a reason is turned down as well.
        Assert.Equal(2, (await server.AdminAsync("accounts", "suspend", id, "ban")).Code);
    }
}
