/*
 * Logs in to a test server with codes issued by server.WeChat and compares the answers with counts
 * read straight from the database. Each test starts its own server and client, so accounts and
 * codes do not carry over. Covered are repeated logins of one user, codes that are not exchanged,
 * an OAuth service out of reach, and a server with no WeChat application id.
 */
using Velquin.Server.Protocol;

namespace Velquin.Server.Tests;

/// <summary>WeChat login exchanges the client's code with the OAuth service; the code alone proves nothing.</summary>
public sealed class WeChatLoginTests
{
    private static Task<TestServer> StartWithWeChatAsync() => TestServer.StartAsync(("SystemConfig:WeixinId", TestServer.WeChatAppId));

    [Fact]
    public async Task The_same_WeChat_user_always_reaches_the_same_account()
    {
        await using var server = await StartWithWeChatAsync();
        using var client = server.NewClient();
        var first = await client.LogInWithWeChatAsync(server.WeChat.IssueCode("o-user-1"));
        ContractTests.AssertLoginRecord(first);
        var again = await client.LogInWithWeChatAsync(server.WeChat.IssueCode("o-user-1"));
        var other = await client.LogInWithWeChatAsync(server.WeChat.IssueCode("o-user-2"));

        Assert.Equal(AnswerAssert.Int(first, "userId"), AnswerAssert.Int(again, "userId"));
        Assert.Equal(AnswerAssert.Text(first, "uuid"), AnswerAssert.Text(again, "uuid"));
        ContractTests.AssertLoginRecord(other);
        Assert.NotEqual(AnswerAssert.Int(first, "userId"), AnswerAssert.Int(other, "userId"));
        Assert.Equal(2, await server.Database.ScalarAsync("SELECT COUNT(*) FROM accounts"));
    }

    [Theory]
    [InlineData("replayed")]
    [InlineData("forged")]
    [InlineData("expired")]
    [InlineData("open id")]
    [InlineData("placeholder")]
    public async Task A_code_the_OAuth_service_does_not_exchange_is_refused(string fault)
    {
        await using var server = await StartWithWeChatAsync();
        using var client = server.NewClient();
        const string openId = "o-victim";
        var replayed = server.WeChat.IssueCode(openId);
        // This login uses up the code for the replayed case and makes the account of this open id,
        // so each refused code is tried while there is an account it could reach.
        AnswerAssert.Success(await client.LogInWithWeChatAsync(replayed));
        // The lifetime is cut only after the setup login has succeeded; the expired code is issued
        // below with zero lifetime, and the 20 ms pause lets the clock move past it.
        if (fault == "expired")
        {
            server.WeChat.CodeLifetime = TimeSpan.Zero;
        }
        // The last arm serves the placeholder case: "abc" logs a guest in when no application id
        // is set, and must be refused here.
        var code = fault switch
        {
            "replayed" => replayed,
            "forged" => Convert.ToHexStringLower(Guid.NewGuid().ToByteArray()),
            "expired" => server.WeChat.IssueCode(openId),
            "open id" => openId,
            _ => "abc",
        };
        if (fault == "expired")
        {
            await Task.Delay(20);
        }
        // Counted after the setup login, so the comparison at the end sees only what the refused
        // login wrote.
        var rows = await server.Database.RowCountAsync();

        var answer = await client.LogInWithWeChatAsync(code);

        AnswerAssert.Refused(answer, 3);
        Assert.Equal(ErrorMessages.WeChatLoginFailed, AnswerAssert.Text(answer, "errorMsg"));
        Assert.Equal(rows, await server.Database.RowCountAsync());
    }

    [Fact]
    public async Task An_OAuth_service_that_cannot_be_reached_refuses_the_login()
    {
        // Nothing is expected to listen on port 1 of the loopback address, and the two-second
        // timeout bounds the wait if the connection is not refused at once.
        await using var server = await TestServer.StartAsync(("SystemConfig:WeixinId", TestServer.WeChatAppId),
            ("WeChat:OAuthBaseUrl", "http://127.0.0.1:1/"), ("WeChat:TimeoutSeconds", "2"));
        using var client = server.NewClient();
        AnswerAssert.Refused(await client.LogInWithWeChatAsync(server.WeChat.IssueCode("o-user")), 3);
        Assert.Equal(0, await server.Database.ScalarAsync("SELECT COUNT(*) FROM accounts"));
    }

    [Fact]
    public async Task Without_a_WeChat_application_only_the_placeholder_logs_in()
    {
        await using var server = await TestServer.StartAsync();
        using var client = server.NewClient();
        // Both a bare open id and a properly issued code are refused, so the single account
        // counted at the end belongs to the guest.
        AnswerAssert.Refused(await client.LogInWithWeChatAsync("o-user-1"), 3);
        AnswerAssert.Refused(await client.LogInWithWeChatAsync(server.WeChat.IssueCode("o-user-1")), 3);
        var guest = await client.LogInWithWeChatAsync("abc");
        ContractTests.AssertLoginRecord(guest);
        Assert.Equal(1, await server.Database.ScalarAsync("SELECT COUNT(*) FROM accounts"));
    }
}
