/*
 * Checks the server's rate limits over HTTP, starting a server for each test with budgets small
 * enough to use up in a few calls. Each test spends a budget exactly and then looks at the next
 * request, so the number of calls and the configured permits must be changed together. The game's
 * endpoints refuse with code 4 in the body, while the verification endpoint answers with status
 * 429 and JSON of its own.
 */
using System.Net;
using System.Text.Json;
using Velquin.Server.Tests;

namespace Velquin.Server.FaultTests;

/// <summary>Budgets that hold: per account whatever its tokens, the network's verifications apart, proxies believed only when configured.</summary>
public sealed class LimitTests
{
    [Fact]
    public async Task Logging_in_again_does_not_buy_an_account_a_fresh_budget()
    {
        // The six permits are spent by three calls here, one after each of the two logins and one
        // more; the seventh is refused. The logins themselves take nothing from this budget.
        await using var server = await TestServer.StartAsync(("RateLimits:PerAccountPermitsPerMinute", "6"));
        using var player = await server.NewGuestAsync();
        for (var i = 0; i < 3; i++)
        {
            AnswerAssert.Success(await player.CallWithTokenAsync("/kymb/cash/getUserCashInfo"));
        }
        for (var login = 0; login < 2; login++)
        {
            var again = await player.CallAsync("/kymb/login/loginByUuid", ("uuid", player.Uuid));
            // The last token has carried only two successful calls when the refusal comes, so a
            // budget kept per token would not have run out.
            player.Token = AnswerAssert.Text(again, "token");
            AnswerAssert.Success(await player.CallWithTokenAsync("/kymb/cash/getUserCashInfo"));
        }
        AnswerAssert.Success(await player.CallWithTokenAsync("/kymb/cash/getUserCashInfo"));
        AnswerAssert.Refused(await player.CallWithTokenAsync("/kymb/cash/getUserCashInfo"), 4);

        // A second account from the same address is still served, which shows that the account's
        // budget ran out and not the address's.
        using var other = await server.NewGuestAsync();
        AnswerAssert.Success(await other.CallWithTokenAsync("/kymb/cash/getUserCashInfo"));
    }

    [Fact]
    public async Task Verifications_have_their_own_budget_and_refuse_in_their_own_json()
    {
        await using var server = await TestServer.StartAsync(
            ("RateLimits:PerAddressPermitsPerMinute", "8"), ("RateLimits:VerificationPermitsPerMinute", "5"));
        using var player = await server.NewGuestAsync();
        var key = AnswerAssert.Text(await player.CallWithTokenAsync("/kymb/ad/startVideo"), "videoKey");
        // The players' budget of this address is spent...
        for (var i = 0; i < 5; i++)
        {
            // These answers go unchecked. startVideo and this loop make six requests, and the
            // guest's own setup has to use the rest of the eight for the next call to be refused.
            await player.CallWithTokenAsync("/kymb/cash/getUserCashInfo");
        }
        AnswerAssert.Refused(await player.CallWithTokenAsync("/kymb/cash/getUserCashInfo"), 4);

        // ...and the network's callbacks from the same address still go through, up to their own limit.
        for (var i = 0; i < 5; i++)
        {
            // Repeating the same transaction still answers 200, and each repeat takes a permit, so
            // the sixth call is the one over the limit of five.
            using var verified = await server.VerifyAsync(player.UserId, key, "tx-1");
            Assert.Equal(HttpStatusCode.OK, verified.StatusCode);
        }
        using var refused = await server.VerifyAsync(player.UserId, key, "tx-1");
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
        Assert.StartsWith("application/json", refused.Content.Headers.ContentType?.ToString());
        using var body = JsonDocument.Parse(await refused.Content.ReadAsStringAsync());
        Assert.False(body.RootElement.GetProperty("isValid").GetBoolean());
        Assert.Equal("too many requests", body.RootElement.GetProperty("error").GetString());
        Assert.True(refused.Headers.RetryAfter is not null);
    }

    [Theory]
    [InlineData(null, 1)]
    [InlineData("127.0.0.1", 3)]
    public async Task Forwarded_addresses_count_only_from_a_configured_proxy(string? proxy, int clientsServed)
    {
        await using var server = await TestServer.StartAsync(
            ("RateLimits:PerAddressPermitsPerMinute", "1"), ("ForwardedHeaders:KnownProxies:0", proxy));
        // A plain HttpClient lets each request carry its own X-Forwarded-For header.
        using var http = new HttpClient { BaseAddress = server.Server.BaseUrl };
        var json = ProtocolClient.ParamJson([new("gameKey", ProtocolClient.GameKey)]);
        var served = 0;
        for (var client = 1; client <= 3; client++)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, ProtocolClient.ConfigPath.TrimStart('/'))
            {
                Content = new FormUrlEncodedContent([new("param", json)]),
            };
            request.Headers.Add("X-Forwarded-For", $"127.0.1.{client}");
            using var response = await http.SendAsync(request);
            using var answer = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
            // A refusal is told by the code in the body, so the HTTP status is not looked at.
            if (answer.RootElement.GetProperty("code").GetInt32() == 0)
            {
                served++;
            }
        }
        Assert.Equal(clientsServed, served);
    }
}
