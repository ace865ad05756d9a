using Velquin.Server.Admin;

namespace Velquin.Server.Tests;

/// <summary>The operator's command line on the server's database.</summary>
public sealed class AdminCommandLineTests
{
    [Fact]
    public async Task A_rejected_withdrawal_returns_its_coins_and_frees_its_limit()
    {
        await using var server = await TestServer.StartAsync();
        using var client = await server.NewGuestAsync();
        await server.CreditAsync(client.UserId, 3000);
        AnswerAssert.Success(await client.CallWithTokenAsync("/kymb/cash/applyCash", ("cashConfigId", 1)));
        // The listing opens with a heading line, so index 1 is the first withdrawal, and its first
        // tab-separated field is the id.
        var id = (await server.AdminAsync("withdrawals", "list")).Output.Split('\n')[1].Split('\t')[0];

        var (code, output) = await server.AdminAsync("withdrawals", "reject", id);
        Assert.Equal(0, code);
        Assert.Contains("rejected", output);
        var info = await client.CallWithTokenAsync("/kymb/cash/getUserCashInfo");
        Assert.Equal(3000, AnswerAssert.Int(info, "money"));
        // Counts are keyed by option id. Back at 0, the rejected request no longer uses up option
        // 1's total limit.
        Assert.Equal(0, AnswerAssert.Int(info.GetProperty("receiveMoneyAll"), "1"));
        var record = Assert.Single((await client.CallWithTokenAsync("/kymb/cash/getUserApplyCashList")).GetProperty("list").EnumerateArray());
        // Status 2 marks an approved withdrawal, so a rejected one must carry another status and
        // tell the player through its amount text.
        Assert.NotEqual(2, AnswerAssert.Int(record, "cashStatus"));
        Assert.Contains("驳回", AnswerAssert.Text(record, "amount"));
        // A decided withdrawal can't be rejected again. A second success would return the 3000
        // coins twice.
        Assert.Equal(1, (await server.AdminAsync("withdrawals", "reject", id)).Code);
        Assert.Equal(0, await server.Database.LedgerMismatchesAsync());
    }

    [Fact]
    public async Task An_operator_is_added_as_a_reviewer_unless_another_known_role_is_named()
    {
        await using var server = await TestServer.StartAsync();

        Assert.Equal(0, (await server.AdminWithInputAsync("pw\n", "operators", "add", "rita")).Code);
        Assert.Equal(0, (await server.AdminWithInputAsync("pw\n", "operators", "add", "ada", "--role", "admin")).Code);
        var refused = await server.AdminWithInputAsync("pw\n", "operators", "add", "eve", "--role", "owner");

        Assert.Equal(1, refused.Code);
        Assert.Contains("'owner' is not a role", refused.Output);
        var list = (await server.AdminAsync("operators", "list")).Output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(["ada admin", "rita reviewer"], list.Skip(1).Select(l => l.Split('\t')[0] + " " + l.Split('\t')[^1]));
    }

    [Theory]
    [InlineData("withdrawals", "reject")]
    [InlineData("accounts", "revoke")]
    public async Task A_reason_over_the_length_limit_shows_the_usage_and_changes_nothing(string noun, string verb)
    {
        await using var server = await TestServer.StartAsync();
        using var client = await server.NewGuestAsync();

        // One character past the limit is the smallest reason that must fail. Code 2 together with
        // an empty audit_log shows that the command stopped before acting.
        var refused = await server.AdminAsync(noun, verb, client.UserId.ToString(), new string('x', OperatorActions.MaxReasonLength + 1));
        Assert.Equal(2, refused.Code);
        Assert.Equal(0, await server.Database.ScalarAsync("SELECT COUNT(*) FROM audit_log"));
    }

    [Fact]
    public async Task Adjustments_go_through_the_ledger_and_never_below_zero()
    {
        await using var server = await TestServer.StartAsync();
        using var client = await server.NewGuestAsync();
        var user = client.UserId.ToString();

        // The words after the amount are joined with spaces into one reason, which the ledger
        // stores as "admin: support ticket 17".
        Assert.Equal(0, (await server.AdminAsync("accounts", "adjust", user, "700", "support", "ticket", "17")).Code);
        // With 700 coins, taking 701 would leave -1. The refusal has to quote the current balance.
        var refused = await server.AdminAsync("accounts", "adjust", user, "-701", "too much");
        Assert.Equal(1, refused.Code);
        Assert.Contains("700", refused.Output);
        Assert.Equal(1, (await server.AdminAsync("accounts", "adjust", "999999", "5", "nobody")).Code);
        // An adjustment without a reason is a usage error, unlike the unknown account above, which
        // is a well-formed command that gets refused.
        Assert.Equal(2, (await server.AdminAsync("accounts", "adjust", user, "5")).Code);
        Assert.Equal(2, (await server.AdminAsync("withdrawals", "remove", "1")).Code);

        var listed = await server.AdminAsync("accounts", "list");
        Assert.Contains($"{user}\t游客\tguest\t700\t0\t", listed.Output);
        Assert.DoesNotContain(client.Uuid!, listed.Output);
        Assert.Equal("admin: support ticket 17",
            (await server.Database.ScalarTextAsync("SELECT reason FROM ledger")));
    }

    /// <summary>
    /// True means "admin" stands as a word of its own after options. It is false when "admin" comes
    /// first, where it belongs, and when it is the value of the option before it, as with the guest
    /// nickname. An option written with "=" already has its value, so the word after it counts as
    /// the command.
    /// </summary>
    [Theory]
    [InlineData(new[] { "admin", "accounts", "list" }, false)]
    [InlineData(new[] { "--data-dir", "D", "admin", "accounts", "list" }, true)]
    [InlineData(new[] { "--urls", "http://127.0.0.1:1", "admin" }, true)]
    [InlineData(new[] { "--Database:Provider=sqlite", "admin", "withdrawals", "list" }, true)]
    [InlineData(new[] { "--Accounts:GuestNickname", "admin" }, false)]
    [InlineData(new[] { "--urls", "http://127.0.0.1:1" }, false)]
    public void The_command_word_after_options_is_refused_rather_than_starting_a_server(string[] args, bool misplaced)
    {
        Assert.Equal(misplaced, AdminCommandLine.IsMisplaced(args));
    }
}
