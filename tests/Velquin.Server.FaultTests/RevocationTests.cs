/*
 * Checks that a token ends on a server that has already accepted it and may be answering from
 * memory. Each test first makes a successful call so that the grant is remembered, then ends the
 * token by a new login, the admin command or a row written straight into the database.
 * RefusedWithinAsync then repeats a call until the token is refused with code 2 or the time
 * allowed runs out. A short poll interval is set on every server, so that the wait covers several
 * polls.
 */
using Velquin.Server.Tests;

namespace Velquin.Server.FaultTests;

/// <summary>Ended tokens stop working on every instance within seconds, though each had remembered the grant.</summary>
public sealed class RevocationTests
{
    private const string Poll = "0.5";
    /// <summary>
    /// Ten times the poll interval of 0.5 seconds, which leaves room for a slow machine.
    /// </summary>
    private static readonly TimeSpan s_within = TimeSpan.FromSeconds(5);

    [SkippableFact]
    public async Task A_new_login_and_the_admin_command_end_earlier_tokens_on_both_instances_of_one_PostgreSQL()
    {
        await using var database = await TestDatabase.PostgresAsync();
        // Both servers run on the one database without owning it. Disposal goes in reverse order
        // of declaration, so both stop before the database goes.
        await using var first = await TestServer.StartAsync(database, ownsDatabase: false, ("Accounts:RevocationPollSeconds", Poll));
        await using var second = await TestServer.StartAsync(database, ownsDatabase: false, ("Accounts:RevocationPollSeconds", Poll));
        await EndedTokensStopWorkingEverywhereAsync(first, second);
    }

    [Fact]
    public async Task The_admin_command_on_the_SQLite_file_ends_tokens_the_running_server_remembers()
    {
        await using var server = await TestServer.StartAsync(("Accounts:RevocationPollSeconds", Poll));
        using var player = await server.NewGuestAsync();
        AnswerAssert.Success(await player.CallWithTokenAsync("/kymb/cash/getUserCashInfo"));

        var (code, output) = await server.AdminAsync("accounts", "revoke", player.UserId.ToString());
        Assert.True(code == 0, output);
        // The guest has logged in once, so exactly one token is there to end.
        Assert.Contains("1 login tokens ended", output);
        await RefusedWithinAsync(player, player.Token!);
    }

    [Fact]
    public async Task A_revocation_committed_after_a_higher_numbered_one_still_ends_the_remembered_grant()
    {
        await using var server = await TestServer.StartAsync(("Accounts:RevocationPollSeconds", Poll));
        using var early = await server.NewGuestAsync();
        using var late = await server.NewGuestAsync();
        AnswerAssert.Success(await early.CallWithTokenAsync("/kymb/cash/getUserCashInfo"));
        AnswerAssert.Success(await late.CallWithTokenAsync("/kymb/cash/getUserCashInfo"));
        Assert.Equal(0, (await server.AdminAsync("accounts", "revoke", early.UserId.ToString())).Code);
        // Waiting here also proves that the server has read this revocation, so the row inserted
        // below really arrives after a higher number was seen.
        await RefusedWithinAsync(early, early.Token!);

        // As PostgreSQL may: a number handed out before the one already read, its row committed only now.
        var below = await server.Database.ScalarAsync("SELECT MIN(id) FROM token_revocations") - 1;
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // With the stored token gone, only the remembered grant can keep it working, and the new
        // revocation row has to end that.
        await server.Database.ScalarAsync($"DELETE FROM tokens WHERE account_id = {late.UserId}");
        await server.Database.ScalarAsync($"INSERT INTO token_revocations (id, account_id, revoked_at) VALUES ({below}, {late.UserId}, {now})");
        await RefusedWithinAsync(late, late.Token!);
    }

    private static async Task EndedTokensStopWorkingEverywhereAsync(TestServer first, TestServer second)
    {
        using var onFirst = await first.NewGuestAsync();
        using var onSecond = second.NewClient();
        // The second client sets itself up with its own instance before it borrows the token
        // issued by the first.
        await onSecond.ConfigureAsync();
        var oldToken = onFirst.Token!;
        onSecond.Token = oldToken;
        // Both instances now remember the grant.
        AnswerAssert.Success(await onFirst.CallWithTokenAsync("/kymb/cash/getUserCashInfo"));
        AnswerAssert.Success(await onSecond.CallWithTokenAsync("/kymb/cash/getUserCashInfo"));

        var again = await onFirst.CallAsync("/kymb/login/loginByUuid", ("uuid", onFirst.Uuid));
        AnswerAssert.Success(again);
        var newToken = AnswerAssert.Text(again, "token");
        // The instance that took the new login must refuse the old token at once; the other one is
        // given time to poll.
        AnswerAssert.Refused(await onFirst.CallAsync("/kymb/cash/getUserCashInfo", ("token", oldToken)), 2);
        await RefusedWithinAsync(onSecond, oldToken);
        // The new token must survive the revocation that ended the old one. This call also lets
        // the second instance remember it before the admin command ends it.
        onSecond.Token = newToken;
        AnswerAssert.Success(await onSecond.CallWithTokenAsync("/kymb/cash/getUserCashInfo"));

        var (code, output) = await second.AdminAsync("accounts", "revoke", onFirst.UserId.ToString());
        Assert.True(code == 0, output);
        await RefusedWithinAsync(onFirst, newToken);
        await RefusedWithinAsync(onSecond, newToken);
    }

    private static async Task RefusedWithinAsync(ProtocolClient client, string token)
    {
        var deadline = DateTime.UtcNow + s_within;
        while (true)
        {
            // The token is passed explicitly, so the check does not depend on the one the client
            // holds. Any code other than 2 means another try after 100 ms, and the deadline is
            // tested only after an answer, so at least one call is made.
            var answer = await client.CallAsync("/kymb/cash/getUserCashInfo", ("token", token));
            if (answer.GetProperty("code").GetInt32() == 2)
            {
                return;
            }
            Assert.True(DateTime.UtcNow < deadline, $"the ended token still worked after {s_within.TotalSeconds} s: {answer.GetRawText()}");
            await Task.Delay(100);
        }
    }
}
