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
    [InlineData("/health")]
    [InlineData("/health/ready")]
    [InlineData("/metrics")]
    public async Task Health_and_metrics_still_answer_an_address_whose_budget_is_spent(string path)
    {
        await using var server = await TestServer.StartAsync(("RateLimits:PerAddressPermitsPerMinute", "1"));
        using var client = server.NewClient();
        var json = ProtocolClient.ParamJson([new("gameKey", ProtocolClient.GameKey)]);
        AnswerAssert.Success(await client.PostPlainAsync(ProtocolClient.ConfigPath, json));
        AnswerAssert.Refused(await client.PostPlainAsync(ProtocolClient.ConfigPath, json), 4);

        using var response = await client.GetAsync(path);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
    }

    public static TheoryData<string, int> SpentBudgets() => new()
    {
        // the budget, the requests it allows
        { "RateLimits:PerAccountPermitsPerMinute", 3 },
        { "RateLimits:PerAddressPermitsPerMinute", 3 },
    };

    [Theory]
    [MemberData(nameof(SpentBudgets))]
    public async Task A_spent_budget_stays_spent_seconds_later_inside_its_minute(string budget, int permits)
    {
        var perAccount = budget.Contains("Account", StringComparison.Ordinal);
        await using var server = await TestServer.StartAsync((budget, permits.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        using var player = perAccount ? await server.NewGuestAsync() : server.NewClient();
        var json = ProtocolClient.ParamJson([new("gameKey", ProtocolClient.GameKey)]);
        Task<JsonElement> CallAsync() => perAccount
            ? player.CallWithTokenAsync("/kymb/cash/getUserCashInfo")
            : player.PostPlainAsync(ProtocolClient.ConfigPath, json);
        for (var i = 0; i < permits; i++)
        {
            AnswerAssert.Success(await CallAsync());
        }
        AnswerAssert.Refused(await CallAsync(), 4);

        // A window of a few seconds would have begun again by now; a minute's has not.
        await Task.Delay(TimeSpan.FromSeconds(3));

        AnswerAssert.Refused(await CallAsync(), 4);
    }

    public static TheoryData<string?, string?, int> ForwardingPeers() => new()
    {
        // the configured proxy, the address the server listens on (null: 127.0.0.1), clients served of three
        { null, null, 1 },
        { "127.0.0.1", null, 3 },
        // Loopback is believed only when it is the configured proxy, not as the framework's default...
        { "192.0.2.7", null, 1 },
        // ...nor IPv6 loopback, which the framework also trusts by default.
        { "127.0.0.1", "http://[::1]:0", 1 },
        { "::1", "http://[::1]:0", 3 },
    };

    [Theory]
    [MemberData(nameof(ForwardingPeers))]
    public async Task Forwarded_addresses_count_only_from_a_configured_proxy(string? proxy, string? listen, int clientsServed)
    {
        var settings = new List<(string, string?)> { ("RateLimits:PerAddressPermitsPerMinute", "1"), ("ForwardedHeaders:KnownProxies:0", proxy) };
        if (listen is not null)
        {
            settings.Add(("Kestrel:Endpoints:Test:Url", listen));
        }
        await using var server = await TestServer.StartAsync([.. settings]);
        Assert.Equal(listen is null ? "127.0.0.1" : "[::1]", server.Server.BaseUrl.Host);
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
            if (answer.RootElement.GetProperty("code").GetInt32() == 0)
            {
                served++;
            }
        }
        Assert.Equal(clientsServed, served);
    }
}
