/*
 * Opens the success screen with 2000 coins held and checks its tip about missing coins after a
 * single balance request, whose prepared answer either replaces the held values or fails.
 */
namespace Velquin.Game.Tests.rewards;

public class SuccessTipTests : IDisposable
{
    private const string kInfo = "cash/getUserCashInfo";

    private readonly CashWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Full amounts are 3000 coins for 0.3元 and 10000 for 1元. With 4500 coins the first is passed,
    /// leaving 5500; with 1000 coins and counts of 1 it is skipped, leaving 9000. The refused
    /// answer falls back on the held 2000, leaving 1000.
    /// </summary>
    [Theory]
    [InlineData("{\"code\":0,\"money\":4500,\"receiveMoneyDaily\":{},\"receiveMoneyAll\":{}}", "再得5500金币即可提现1元")]
    [InlineData("{\"code\":0,\"money\":1000,\"receiveMoneyDaily\":{\"1\":1},\"receiveMoneyAll\":{\"1\":1}}", "再得9000金币即可提现1元")]
    [InlineData("{\"code\":0,\"money\":100000,\"receiveMoneyDaily\":{},\"receiveMoneyAll\":{}}", null)]
    [InlineData("{\"code\":1,\"errorMsg\":\"系统繁忙\"}", "再得1000金币即可提现0.3元")]
    public void The_missing_coins_tip_is_written_from_the_server_s_fresh_balance_and_counts_or_from_what_is_held(string answer, string? tip)
    {
        // Held before the level: 2000 coins and no counts yet; the server may know better (a refund, a grant).
        _w.user.money = 2000;
        _w.user.clientVersion = Config.kPureVerison;
        _w.answers[kInfo] = answer;

        var view = _w.Show<SuccessView>(ViewType.SuccessView, 1);

        Assert.Equal([kInfo], _w.paths);
        Assert.Equal(tip is not null, view.m_Tip!.gameObject.activeSelf);
        if (tip is not null)
        {
            Assert.Equal(tip, view.m_Tip.text);
        }
    }
}
