namespace Velquin.Server.Tests;

/// <summary>The operator's command line on the server's database.</summary>
public sealed class AdminCommandLineTests
{
    [Fact]
    public async Task ARejectedWithdrawalReturnsItsCoinsAndFreesItsLimit()
    {
        await using var server = await TestServer.StartAsync();
        using var client = await server.NewGuestAsync();
        await server.CreditAsync(client.UserId, 3000);
        AnswerAssert.Success(await client.CallWithTokenAsync("/kymb/cash/applyCash", ("cashConfigId", 1)));
        var id = (await server.AdminAsync("withdrawals", "list")).Output.Split('\n')[1].Split('\t')[0];

        var (code, output) = await server.AdminAsync("withdrawals", "reject", id);
        Assert.Equal(0, code);
        Assert.Contains("rejected", output);
        var info = await client.CallWithTokenAsync("/kymb/cash/getUserCashInfo");
        Assert.Equal(3000, AnswerAssert.Int(info, "money"));
        Assert.Equal(0, AnswerAssert.Int(info.GetProperty("receiveMoneyAll"), "1"));
        var record = Assert.Single((await client.CallWithTokenAsync("/kymb/cash/getUserApplyCashList")).GetProperty("list").EnumerateArray());
        Assert.NotEqual(2, AnswerAssert.Int(record, "cashStatus"));
        Assert.Contains("驳回", AnswerAssert.Text(record, "amount"));
        Assert.Equal(1, (await server.AdminAsync("withdrawals", "reject", id)).Code);
        Assert.Equal(0, await server.Database.LedgerMismatchesAsync());
    }

    [Fact]
    public async Task AdjustmentsGoThroughTheLedgerAndNeverBelowZero()
    {
        await using var server = await TestServer.StartAsync();
        using var client = await server.NewGuestAsync();
        var user = client.UserId.ToString();

        Assert.Equal(0, (await server.AdminAsync("accounts", "adjust", user, "700", "support", "ticket", "17")).Code);
        var refused = await server.AdminAsync("accounts", "adjust", user, "-701", "too much");
        Assert.Equal(1, refused.Code);
        Assert.Contains("700", refused.Output);
        Assert.Equal(1, (await server.AdminAsync("accounts", "adjust", "999999", "5", "nobody")).Code);
        Assert.Equal(2, (await server.AdminAsync("accounts", "adjust", user, "5")).Code);
        Assert.Equal(2, (await server.AdminAsync("withdrawals", "remove", "1")).Code);

        var listed = await server.AdminAsync("accounts", "list");
        Assert.Contains($"{user}\t游客\tguest\t700\t0\t", listed.Output);
        Assert.DoesNotContain(client.Uuid!, listed.Output);
        Assert.Equal("admin: support ticket 17",
            (await server.Database.ScalarTextAsync("SELECT reason FROM ledger")));
    }
}
