using System.Net;
using Velquin.Server.Tests;

namespace Velquin.Server.FaultTests;

/// <summary>Wrong passwords by the hundred from a few addresses: the addresses are slowed and refused, the operator still gets in.</summary>
public sealed class SignInLockoutTests
{
    private const string Failed = "用户名或密码错误。多次失败后请稍后再试，或换一个网络登录。";
    private const int Attackers = 5;
    private const int Guesses = 200;
    private const int MaxPerAddress = 6;

    [SkippableFact]
    public async Task A_hammered_name_locks_for_the_attackers_while_the_operator_signs_in_from_a_clean_address()
    {
        await using var server = await TestServer.StartAsync(
            ("Console:FailedSignInsBeforeDelay", "3"),
            ("Console:SignInDelaySeconds", "1"),
            ("Console:MaxFailedSignInsPerAddress", MaxPerAddress.ToString()),
            ("Console:NameLockAddresses", "3"));
        var (added, output) = await server.AdminWithInputAsync(ConsoleVisitor.OperatorPassword + "\n", "operators", "add", ConsoleVisitor.OperatorName);
        Assert.True(added == 0, output);
        var baseUrl = server.Server.BaseUrl;

        var flood = Task.WhenAll(Enumerable.Range(0, Guesses).Select(async i =>
        {
            using var attacker = new ConsoleVisitor(baseUrl, IPAddress.Parse($"127.0.0.{i % Attackers + 2}"));
            return await attacker.SignInAsync(ConsoleVisitor.OperatorName, "guess " + i);
        }));
        await Task.Delay(TimeSpan.FromMilliseconds(300));
        using (var operatorBrowser = new ConsoleVisitor(baseUrl, IPAddress.Parse("127.0.0.50")))
        {
            var during = await operatorBrowser.SignInAsync(ConsoleVisitor.OperatorName, ConsoleVisitor.OperatorPassword);
            Assert.True(during.Status == HttpStatusCode.Redirect, $"the operator was refused during the flood: {during.Error}");
        }
        var guesses = await flood;

        Assert.All(guesses, g => Assert.Equal(HttpStatusCode.Unauthorized, g.Status));
        Assert.Contains(guesses, g => g.Error!.StartsWith("此地址登录失败次数过多", StringComparison.Ordinal));
        // Parallel guesses from one address are counted one after another, and held ones are never checked.
        var checkedGuesses = await server.Database.ScalarAsync("SELECT COUNT(*) FROM audit_log WHERE action = 'sign_in_failed'");
        Assert.InRange(checkedGuesses, Attackers * 3, Attackers * MaxPerAddress);
        Assert.Equal(1, await server.Database.ScalarAsync("SELECT COUNT(*) FROM audit_log WHERE action = 'locked'"));

        // Locked: an address that has failed before is refused even the right password, in the words an unknown name gets.
        using var failedOnce = new ConsoleVisitor(baseUrl, IPAddress.Parse("127.0.0.60"));
        Assert.Equal(Failed, (await failedOnce.SignInAsync("mallory", "anything")).Error);
        Assert.Equal((HttpStatusCode.Unauthorized, Failed), await failedOnce.SignInAsync(ConsoleVisitor.OperatorName, ConsoleVisitor.OperatorPassword));
        using var fresh = new ConsoleVisitor(baseUrl, IPAddress.Parse("127.0.0.61"));
        Assert.Equal(Failed, (await fresh.SignInAsync(ConsoleVisitor.OperatorName, "wrong")).Error);
        Assert.Equal(Failed, (await fresh.SignInAsync("mallory", "anything")).Error);

        using var later = new ConsoleVisitor(baseUrl, IPAddress.Parse("127.0.0.62"));
        Assert.Equal(HttpStatusCode.Redirect, (await later.SignInAsync(ConsoleVisitor.OperatorName, ConsoleVisitor.OperatorPassword)).Status);
    }
}
