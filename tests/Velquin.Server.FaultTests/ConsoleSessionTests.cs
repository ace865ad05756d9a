using System.Net;
using Velquin.Server.Tests;

namespace Velquin.Server.FaultTests;

/// <summary>Copies of a console session's cookies are worth nothing once the session has ended on the server.</summary>
public sealed class ConsoleSessionTests
{
    [SkippableTheory]
    [InlineData("sqlite", "sign out")]
    [InlineData("postgres", "sign out")]
    [InlineData("sqlite", "disable")]
    [InlineData("sqlite", "password")]
    public async Task A_replayed_cookie_cannot_decide_a_withdrawal_after_the_session_ended(string provider, string ending)
    {
        var database = provider == "postgres" ? await TestDatabase.PostgresAsync() : TestDatabase.Sqlite();
        await using var server = await TestServer.StartAsync(database, ownsDatabase: true);
        var (added, output) = await server.AdminWithInputAsync(ConsoleVisitor.OperatorPassword + "\n", "operators", "add", ConsoleVisitor.OperatorName);
        Assert.True(added == 0, output);
        using var player = await server.NewGuestAsync();
        await server.CreditAsync(player.UserId, 3000);
        AnswerAssert.Success(await player.CallWithTokenAsync("/kymb/cash/applyCash", ("cashConfigId", 1)));
        var withdrawal = await server.Database.ScalarAsync($"SELECT MAX(id) FROM withdrawals WHERE account_id = {player.UserId}");

        using var operatorBrowser = new ConsoleVisitor(server.Server.BaseUrl, IPAddress.Loopback);
        Assert.Equal(HttpStatusCode.Redirect, (await operatorBrowser.SignInAsync(ConsoleVisitor.OperatorName, ConsoleVisitor.OperatorPassword)).Status);
        (await operatorBrowser.GetAsync("/console/withdrawals")).Dispose();
        // What an attacker copies: both cookies and a form token.
        using var copy = new ConsoleVisitor(server.Server.BaseUrl, IPAddress.Parse("127.0.0.9"), operatorBrowser.Cookies);
        using (var page = await copy.GetAsync("/console/withdrawals"))
        {
            Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        }

        switch (ending)
        {
            case "sign out":
                using (var signedOut = await operatorBrowser.PostAsync("/console/signout"))
                {
                    Assert.Equal(HttpStatusCode.Redirect, signedOut.StatusCode);
                }
                break;
            case "disable":
                Assert.Equal(0, (await server.AdminAsync("operators", "disable", ConsoleVisitor.OperatorName)).Code);
                break;
            default:
                var (changed, said) = await server.AdminWithInputAsync("a new password\n", "operators", "password", ConsoleVisitor.OperatorName);
                Assert.True(changed == 0, said);
                break;
        }

        using var replay = await copy.PostAsync($"/console/withdrawals?handler=Decide",
            ("ids", withdrawal.ToString()), ("decision", "approve"), ("reason", ""));
        Assert.Equal(HttpStatusCode.Redirect, replay.StatusCode);
        Assert.Contains("/console/signin", replay.Headers.Location?.OriginalString);
        Assert.Equal(0, await server.Database.ScalarAsync($"SELECT status FROM withdrawals WHERE id = {withdrawal}"));
        Assert.Equal(0, await server.Database.ScalarAsync("SELECT COUNT(*) FROM audit_log WHERE action = 'approve'"));
        using var reopened = await copy.GetAsync("/console/withdrawals");
        Assert.Equal(HttpStatusCode.Redirect, reopened.StatusCode);
    }
}
