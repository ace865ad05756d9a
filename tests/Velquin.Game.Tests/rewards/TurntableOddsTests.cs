/*
 * Checks how the wheel's published odds are read from a server answer, turned into percentage
 * lines and shown on a sheet. Read parses the JSON into coin and weight pairs, Lines divides a
 * weight by the total, and the panel inside the turntable view shows the result. The view takes
 * its odds from the UserInfoManager singleton, so the tests store them there before showing it.
 */
using System.Text.Json.Nodes;

namespace Velquin.Game.Tests.rewards;

public class TurntableOddsTests : IDisposable
{
    private readonly ResultScreenWorld _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// The fragment is spliced in after the code field, so it has to be empty or begin with a comma
    /// to form valid JSON.
    /// </summary>
    private static List<(int coins, int weight)> Read(string odds) =>
        TurntableOdds.Read(JsonNode.Parse("{\"code\":0" + odds + "}")!.AsObject());

    [Fact]
    public void Each_prize_s_share_of_the_draws_is_published_from_the_server_s_weights()
    {
        var odds = Read(",\"turntableOdds\":[{\"coins\":200,\"weight\":30},{\"coins\":2000,\"weight\":4},{\"coins\":5000,\"weight\":1},{\"coins\":300,\"weight\":65}]");

        Assert.Equal(["200金币：30%", "2000金币：4%", "5000金币：1%", "300金币：65%"], TurntableOdds.Lines(odds));
        // A total of 3 gives 1/3 and 2/3, which shows the rounding to two decimals; whole shares
        // are written without decimals.
        Assert.Equal(["1金币：33.33%", "2金币：66.67%"], TurntableOdds.Lines([(1, 1), (2, 2)]));
    }

    [Theory]
    [InlineData("")]
    [InlineData(",\"turntableOdds\":[{\"coins\":200,\"weight\":0}]")]
    public void Without_odds_from_the_server_nothing_is_published_and_the_button_is_hidden(string odds)
    {
        // A list whose weights add up to zero has no shares to work out, so it counts the same as
        // no list at all.
        UserInfoManager.instance.turntableOdds = Read(odds);
        UserInfoManager.instance.turntableNum = 1;

        var wheel = _fx.Show<TurntableView>(ViewType.TurntableView);

        var panel = wheel.GetComponentInChildren<TurntableOddsPanel>()!;
        Assert.False(panel.m_OpenBtn!.activeSelf);
        Assert.Empty(TurntableOdds.Lines(UserInfoManager.instance.turntableOdds));
    }

    [Fact]
    public void The_odds_button_opens_the_sheet_with_one_line_a_prize_and_a_touch_closes_it()
    {
        UserInfoManager.instance.turntableOdds = [(500, 3), (2000, 1)];
        var wheel = _fx.Show<TurntableView>(ViewType.TurntableView);
        var panel = wheel.GetComponentInChildren<TurntableOddsPanel>()!;

        _fx.Click(panel.m_OpenBtn!);
        Assert.True(panel.m_Sheet!.activeSelf);
        // The weights add up to 4, so 3 becomes 75% and 1 becomes 25%, in the order they were
        // stored.
        Assert.Equal("500金币：75%\n2000金币：25%", panel.m_Lines!.text);
        _fx.Click(panel.m_Sheet);
        Assert.False(panel.m_Sheet.activeSelf);
    }

    [Fact]
    public void A_negative_weight_makes_the_answer_unusable()
    {
        Assert.Throws<InvalidDataException>(() => Read(",\"turntableOdds\":[{\"coins\":200,\"weight\":-1}]"));
    }
}
