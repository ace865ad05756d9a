using Velquin.Server.Hosting;

namespace Velquin.Server.Tests;

/// <summary>The embedded server runs its first requests' code once at start, leaving no trace a player could meet.</summary>
public sealed class WarmUpTests
{
    [Fact]
    public async Task Warming_up_keeps_nothing_and_spends_none_of_the_address_budget()
    {
        await using var server = await TestServer.StartAsync(("RateLimits:PerAddressPermitsPerMinute", "2"));
        await server.Server.WarmedUp;

        foreach (var table in (string[])["accounts", "login_sightings", "tokens", "ledger"])
        {
            Assert.Equal(0, await server.Database.ScalarAsync("SELECT COUNT(*) FROM " + table));
        }
        using var client = server.NewClient();
        var json = ProtocolClient.ParamJson([new("gameKey", ProtocolClient.GameKey)]);
        AnswerAssert.Success(await client.PostPlainAsync(ProtocolClient.ConfigPath, json));
        AnswerAssert.Success(await client.PostPlainAsync(ProtocolClient.ConfigPath, json));
        AnswerAssert.Refused(await client.PostPlainAsync(ProtocolClient.ConfigPath, json), 4);
    }

    [Fact]
    public async Task The_first_requests_answer_as_before_once_warmed_up()
    {
        await using var server = await TestServer.StartAsync();
        await server.Server.WarmedUp;
        using var player = await server.NewGuestAsync();

        var again = await player.CallAsync("/kymb/login/loginByUuid", ("uuid", player.Uuid));
        AnswerAssert.Success(again);
        Assert.NotEqual(player.Token, AnswerAssert.Text(again, "token"));
        // The device the warm-up asks about is no account's, and asking again is refused as for any unknown device.
        AnswerAssert.Refused(await player.CallAsync("/kymb/login/loginByUuid", ("uuid", RequestPathWarmUp.NoDevice)), 2);
    }
}
