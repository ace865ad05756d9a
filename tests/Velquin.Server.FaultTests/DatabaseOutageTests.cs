/*
 * Runs the server against PostgreSQL through a FaultyTcpProxy and breaks the connection in two
 * ways. First the reply to one COMMIT is lost, then the database becomes unreachable and later
 * comes back. The server knows only the proxy's address, while the test keeps its own direct
 * handle on the database for the final ledger check. The steps build on each other: coins and
 * video key are obtained while the database still answers.
 */
using System.Net;
using System.Text.Json;
using Npgsql;
using Velquin.Server.Tests;

namespace Velquin.Server.FaultTests;

/// <summary>PostgreSQL goes away under the server: a write that may have committed is never answered "failed".</summary>
public sealed class DatabaseOutageTests
{
    /// <summary>
    /// Both failures carry code 5, so the message alone tells the player whether the action may
    /// have gone through.
    /// </summary>
    private const string OutcomeUnknown = "服务器繁忙，操作可能已完成，请稍后刷新查看";
    private const string ServerBusy = "服务器繁忙，请稍后再试";

    [SkippableFact]
    public async Task A_lost_commit_answer_says_unknown_and_a_stopped_database_gets_protocol_and_verification_errors()
    {
        await using var database = await TestDatabase.PostgresAsync();
        var direct = new NpgsqlConnectionStringBuilder(database.Settings["Database:ConnectionString"]);
        await using var proxy = new FaultyTcpProxy(new IPEndPoint(IPAddress.Loopback, direct.Port));
        // Copies the direct connection settings and changes host and port, so the server logs in
        // as before but passes through the proxy.
        var proxied = new NpgsqlConnectionStringBuilder(direct.ConnectionString) { Host = "127.0.0.1", Port = proxy.Port };
        await using var server = await TestServer.StartAsync(database, ownsDatabase: false,
            ("Database:ConnectionString", proxied.ConnectionString), ("Logging:LogLevel:Default", "None"));
        using var player = await server.NewGuestAsync();
        await server.CreditAsync(player.UserId, 3000);
        var videoKey = AnswerAssert.Text(await player.CallWithTokenAsync("/kymb/ad/startVideo"), "videoKey");

        // The proxy spends this on the first COMMIT it sees, so it is set right before the
        // withdrawal; an earlier write would use it up.
        proxy.LoseNextCommitReply();
        var withdrawal = await player.CallWithTokenAsync("/kymb/cash/applyCash", ("cashConfigId", 1));
        AnswerAssert.Refused(withdrawal, 5);
        Assert.Equal(OutcomeUnknown, AnswerAssert.Text(withdrawal, "errorMsg"));
        // It had committed: the coins went to review.
        var info = await player.CallWithTokenAsync("/kymb/cash/getUserCashInfo");
        Assert.Equal(0, AnswerAssert.Int(info, "money"));
        Assert.Equal(1, AnswerAssert.Int(info.GetProperty("receiveMoneyAll"), "1"));

        // Cuts the open connections and closes new ones at once, so the login cannot reach the
        // database and gets the plain busy message.
        proxy.Down = true;
        var refused = await player.CallAsync("/kymb/login/loginByUuid", ("uuid", player.Uuid));
        AnswerAssert.Refused(refused, 5);
        Assert.Equal(ServerBusy, AnswerAssert.Text(refused, "errorMsg"));
        using (var verify = await server.VerifyAsync(player.UserId, videoKey, "tx-outage"))
        {
            // Verification reports the outage as status 503 as well as in the body, unlike the
            // game calls.
            Assert.Equal(HttpStatusCode.ServiceUnavailable, verify.StatusCode);
            using var body = JsonDocument.Parse(await verify.Content.ReadAsStringAsync());
            Assert.False(body.RootElement.GetProperty("isValid").GetBoolean());
        }

        proxy.Down = false;
        // Repeats the same transaction id: the attempt during the outage must not have used it up.
        using (var verify = await server.VerifyAsync(player.UserId, videoKey, "tx-outage"))
        {
            Assert.Equal(HttpStatusCode.OK, verify.StatusCode);
        }
        Assert.Equal(0, await database.LedgerMismatchesAsync());
    }
}
