/*
 * Checks the savings pot: what its counters show, when it can be collected, and how a collection
 * passes an advert before the server is asked for the coins. ShowPot puts the counters on the
 * shared user data and opens the view; BankTurntableWorld supplies the scripted server answers and
 * adverts. A click on the collect button leads to requests, then to a new balance, a reward popup
 * and a redrawn pot. Server answers must be set before that click.
 */
namespace Velquin.Game.Tests.rewards;

public class BankViewTests : IDisposable
{
    private const string kCollected = "{\"code\":0,\"money\":1050,\"addNum\":50,\"todayCollect\":50,\"usableNum\":0,\"collectStatus\":1}";

    private readonly BankTurntableWorld _w = new();
    /// <summary>
    /// Holds the balance as it stood at each money message, so the order of separate credits can be
    /// checked and not just the final sum.
    /// </summary>
    private readonly List<string> _moneyUpdates = [];

    public BankViewTests() =>
        MessageManager.instance.RegisterActionByMsgType(MsgType.GlobalMsg.kUpdateMoneyMsg, _ => _moneyUpdates.Add(_w.user.money.ToString()));

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The counters are written before the view is shown because it draws its text and buttons from
    /// them.
    /// </summary>
    private BankView ShowPot(int todayCollect, int usableNum, int collectStatus)
    {
        (_w.user.todayCollect, _w.user.usableNum, _w.user.collectStatus) = (todayCollect, usableNum, collectStatus);
        return _w.game.Show<BankView>(ViewType.BankView);
    }

    /// <summary>
    /// The text is the sum of both counters with the usable part in brackets, so 40 and 80 give
    /// 120(80). Collecting needs a usable amount above zero and a status of 0; 50 usable with
    /// status 1 is refused.
    /// </summary>
    [Theory]
    [InlineData(40, 80, 0, "120(80)", true)]
    [InlineData(0, 50, 0, "50(50)", true)]
    [InlineData(10, 50, 1, "60(50)", false)]
    [InlineData(30, 0, 0, "30(0)", false)]
    [InlineData(30, 0, 1, "30(0)", false)]
    public void Pot_shows_its_counters_and_offers_collection_only_when_collectable(int today, int usable, int status, string text, bool collectable)
    {
        var view = ShowPot(today, usable, status);

        Assert.Equal(text, view.m_MoneyNumText!.text);
        Assert.Equal((collectable, !collectable), (view.m_GetBtn!.activeSelf, view.m_TipBtn!.activeSelf));
        if (!collectable)
        {
            _w.game.Click(view.m_TipBtn);
            _w.Seconds(0.5f);
            Assert.Empty(_w.Requests());
            Assert.Empty(_w.game.tips);
        }
    }

    /// <summary>
    /// NotListed has no advert place 3 and asks for the coins directly. Open plays a full-screen
    /// advert first, and ClosedButListed a rewarded video that the server is told about.
    /// </summary>
    public enum Gate { NotListed, Open, ClosedButListed }

    [Theory]
    [InlineData(Gate.NotListed, new[] { "receiveSavingPot" })]
    [InlineData(Gate.Open, new[] { "receiveSavingPot" })]
    [InlineData(Gate.ClosedButListed, new[] { "startVideo", "videoComplete", "receiveSavingPot" })]
    public void Collecting_goes_through_the_gate_and_shows_the_server_s_amount(Gate gate, string[] requests)
    {
        _w.user.fullVideoIntervals = [120, 60, 30];
        _w.user.fullAdTypes = gate == Gate.NotListed ? [1, 2] : [1, 2, 3];
        // The pot goes by the third interval, 30: a counter of 30 opens the gate and 29 leaves it
        // closed. Passing the open gate sets the counter back to 0.
        _w.user.fullVideoCounter = gate == Gate.Open ? 30 : 29;
        _w.answers["startVideo"] = "{\"code\":0,\"videoKey\":\"vk\",\"videoKey2\":\"945209999\"}";
        _w.answers["videoComplete"] = "{\"code\":0,\"money\":1000,\"addMoney\":120,\"usableNum\":50,\"addSavingPotMoney\":20}";
        _w.answers["receiveSavingPot"] = kCollected;
        var view = ShowPot(0, 30, 0);

        _w.game.Click(view.m_GetBtn!);
        Assert.Equal(gate == Gate.Open ? 0 : 29, _w.user.fullVideoCounter);
        if (gate != Gate.NotListed)
        {
            // For the rewarded video the advert can only load once startVideo has answered,
            // because its code is the videoKey2 of that answer.
            _w.StepUntil(() => _w.game.sdk.loads.Count > 0);
            var load = Assert.Single(_w.game.sdk.loads);
            Assert.Equal(gate == Gate.Open ? (AdvertKind.FullScreenVideo, "945202101") : (AdvertKind.RewardVideo, "945209999"), (load.kind, load.codeId));
            Assert.True(_w.user.isPlayAd);
            _w.game.sdk.End(AdvertEvent.VideoComplete, AdvertEvent.Closed);
        }
        _w.StepUntil(() => _w.IsShown(ViewType.RewardView));

        Assert.Equal(requests, _w.Requests());
        Assert.False(_w.user.isPlayAd);
        // The video's credit sets 1000 and the pot's then sets 1050. The popup adds the two
        // amounts, 120 and 50, to 170.
        Assert.Equal(gate == Gate.ClosedButListed ? ["1000", "1050"] : ["1050"], _moneyUpdates);
        var reward = (RewardView)_w.game.views.GetView(ViewType.RewardView)!;
        // After a rewarded video the one popup counts its coins with the pot's, each listed.
        Assert.Equal(gate == Gate.ClosedButListed ? "170" : "50", reward.m_AddMoneyText!.text);
        Assert.Equal(gate == Gate.ClosedButListed ? "看视频 +120金币 · 储钱罐 +50金币" : null,
            reward.m_CreditsText!.gameObject.activeSelf ? reward.m_CreditsText.text : null);
        Assert.True(view.gameObject.activeSelf);
        Assert.Equal("50(0)", view.m_MoneyNumText!.text);
        Assert.Equal((false, true), (view.m_GetBtn!.activeSelf, view.m_TipBtn!.activeSelf));
        // The pot's own exchange does not announce its drops.
        Assert.Empty(_w.game.tips);
        // No screen lock may be left over on any of the three ways through.
        Assert.Equal(0, ScreenManager.instance.lockCount);
    }

    /// <summary>
    /// A refusal shows the server's text as a tip and leaves balance, counters and popup alone. The
    /// later success carries only money and addNum, so the pot redraws from the held counters: 10
    /// and the 0 set by hand give 10(0).
    /// </summary>
    [Fact]
    public void An_answer_without_counters_redraws_from_those_held_and_a_refusal_changes_nothing()
    {
        _w.user.fullAdTypes = [1, 2];
        _w.user.money = 700;
        _w.answers["receiveSavingPot"] = "{\"code\":5,\"errorMsg\":\"今日储钱罐已领取，请明天再来\"}";
        var view = ShowPot(10, 40, 0);

        _w.game.Click(view.m_GetBtn!);
        _w.StepUntil(() => _w.game.tips.Count == 1);
        _w.Seconds(0.2f);

        Assert.Equal(["今日储钱罐已领取，请明天再来"], _w.game.tips);
        Assert.Equal(700, _w.user.money);
        Assert.Equal("50(40)", view.m_MoneyNumText!.text);
        Assert.False(_w.IsShown(ViewType.RewardView));

        _w.answers["receiveSavingPot"] = "{\"code\":0,\"money\":740,\"addNum\":40}";
        _w.user.usableNum = 0;
        _w.game.Click(view.m_GetBtn!);
        _w.StepUntil(() => _w.IsShown(ViewType.RewardView));

        Assert.Equal(740, _w.user.money);
        Assert.Equal("10(0)", view.m_MoneyNumText!.text);
        Assert.False(view.m_GetBtn!.activeSelf);
        Assert.Equal("40", ((RewardView)_w.game.views.GetView(ViewType.RewardView)!).m_AddMoneyText!.text);
    }

    [Fact]
    public void Back_closes_the_pot()
    {
        var view = ShowPot(0, 0, 0);
        _w.game.Click(view.m_BackBtn!);
        Assert.False(view.gameObject.activeSelf);
    }
}
