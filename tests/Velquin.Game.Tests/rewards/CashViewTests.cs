/*
 * Drives the cash withdrawal screen against a scripted server and checks what it displays, which
 * requests it sends and in what order. ShowCash scripts the account answer, opens the screen and
 * waits until that answer is handled; a test then clicks rows and buttons and reads back tips,
 * request paths and the user singleton. Answers must be set in the world before the request that
 * needs them goes out. The request numbers given to Show and Settle are running totals for the
 * whole test, not counts for one step.
 */
namespace Velquin.Game.Tests.rewards;

public class CashViewTests : IDisposable
{
    private const string kInfo = "cash/getUserCashInfo";
    private const string kApply = "cash/applyCash";

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case gets its own world
    /// and its request and tip lists start empty.
    /// </summary>
    private readonly CashWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The two count arguments go into the JSON as they are, so the caller decides whether a field
    /// is an object or a quoted string holding one.
    /// </summary>
    private static string Info(int money, string daily, string total) =>
        $"{{\"code\":0,\"money\":{money},\"receiveMoneyDaily\":{daily},\"receiveMoneyAll\":{total}}}";

    /// <summary>
    /// Hidden rows are filtered out because a surplus row is switched off and kept rather than
    /// destroyed.
    /// </summary>
    private static string[] LeftTexts(CashView view) =>
        view.m_CashItems.Where(r => r.gameObject.activeSelf).Select(r => r.m_LeftNum!.text).ToArray();

    /// <summary>The screen as shown with option 1 used up, option 2 with one left and option 4 untouched.</summary>
    private CashView ShowCash(int money = 3500)
    {
        // The daily counts come as text holding the object, the totals as the object itself; option 4 is named by neither.
        _w.answers[kInfo] = Info(money, "\"{\\\"1\\\":1}\"", "{\"1\":1,\"2\":4}");
        return _w.Show<CashView>(ViewType.CashView, 1);
    }

    [Fact]
    public void Options_show_the_smaller_of_their_daily_and_total_counts_left_and_rows_are_reused()
    {
        int moneyUpdates = 0;
        // Registered before the screen opens, otherwise the update raised by the first answer
        // would be missed.
        MessageManager.instance.RegisterActionByMsgType(MsgType.GlobalMsg.kUpdateMoneyMsg, _ => moneyUpdates++);

        var view = ShowCash();

        Assert.Equal("tok", _w.Sent(kInfo)["token"]!.GetValue<string>());
        // 10000 coins make 1元, so 3500 coins read 0.35元.
        Assert.Equal("0.35元", view.m_MoneyNum!.text);
        Assert.Equal((3500, 1), (_w.user.money, moneyUpdates));
        Assert.Equal(["0.3元", "1元", "10元"], view.m_CashItems.Select(r => r.m_CashName!.text));
        // The smaller remainder wins. Option 1: daily 1-1=0, total 1-1=0, so 0. Option 2: daily
        // 3-0=3, total 5-4=1, so 1. Option 4: daily 2-0=2, total 10-0=10, so 2.
        Assert.Equal(["剩余0次", "剩余1次", "剩余2次"], LeftTexts(view));
        // An option the answer does not name still gets an entry, with count 0.
        Assert.Equal([(1, 1), (2, 0), (4, 0)], _w.user.redPacketDailyNums.Select(n => (n.id, n.num)));
        Assert.Equal([(1, 1), (2, 4), (4, 0)], _w.user.redPacketTotalNums.Select(n => (n.id, n.num)));
        var tops = view.m_CashItems.Select(r => ((Velquin.Engine.UI.RectTransform)r.transform).anchoredPosition.Y).ToArray();
        Assert.True(tops[0] > tops[1] && tops[1] > tops[2], "rows are stacked one under another");

        // With one option fewer, the second showing needs two rows. The 2 passed to Show counts
        // the request of the first showing as well.
        _w.user.redPacketSysList.RemoveAt(2);
        view = _w.Show<CashView>(ViewType.CashView, 2);

        Assert.Equal(["剩余0次", "剩余1次"], LeftTexts(view));
        // Still three children: the third row is neither destroyed nor are new rows added beside
        // the old ones.
        Assert.Equal(3, view.m_ItemParent!.transform.childCount);
    }

    [Fact]
    public void Withdraw_needs_a_selected_option_with_withdrawals_left_and_enough_coins()
    {
        var view = ShowCash();

        // With nothing selected the button stays silent: no tip appears.
        _w.game.Click(view.m_WithdrawBtn!);
        Assert.Empty(_w.game.tips);

        // A used-up option is told at the touch and never ticked, so the withdraw button has nothing to withdraw.
        _w.game.Click(view.m_CashItems[0].gameObject);
        Assert.Equal(["该档位的提现次数已用完"], _w.game.tips);
        Assert.False(view.m_CashItems[0].m_SelectFrame!.activeSelf);
        Assert.Null(view.m_SelectItem);
        _w.game.Click(view.m_WithdrawBtn!);
        // The tip list only grows, so an unchanged list proves that this click added nothing.
        Assert.Equal(["该档位的提现次数已用完"], _w.game.tips);

        _w.game.Click(view.m_CashItems[1].gameObject);
        Assert.Same(view.m_CashItems[1], view.m_SelectItem);
        Assert.Equal([false, true, false], view.m_CashItems.Select(r => r.m_SelectFrame!.activeSelf));
        _w.game.Click(view.m_WithdrawBtn!);
        // Option 2 costs 10000 and the balance is 3500, so 6500 coins are missing.
        Assert.Equal(["该档位的提现次数已用完", "还差6500金币才能提现1元"], _w.game.tips);
        // The extra frames give a wrongly sent request or advert time to show up before the checks
        // that there is none.
        _w.game.world.Step(10);
        Assert.Equal([kInfo], _w.paths);
        Assert.Empty(_w.game.sdk.loads);
    }

    public enum Gate { FullScreen, Rewarded, AtOnce }

    /// <summary>
    /// The cash interval is 60 in this world. A counter of 60 with type 3 listed gives the
    /// full-screen advert, 59 falls back to the rewarded one, and an unlisted type skips adverts
    /// however high the counter is.
    /// </summary>
    [Theory]
    [InlineData(60, true, Gate.FullScreen)]
    [InlineData(59, true, Gate.Rewarded)]
    [InlineData(500, false, Gate.AtOnce)]
    public void Withdraw_button_plays_the_advert_the_gate_asks_for_then_applies(int counter, bool typeListed, Gate gate)
    {
        _w.user.fullAdTypes = typeListed ? [1, 2, 3] : [1, 2];
        _w.user.fullVideoCounter = counter;
        _w.answers["ad/startVideo"] = "{\"code\":0,\"videoKey\":\"vk\",\"videoKey2\":\"945209999\"}";
        _w.answers["ad/videoComplete"] = "{\"code\":0,\"money\":300,\"addMoney\":200}";
        _w.answers[kApply] = Info(300, "{\"2\":1}", "{\"1\":1,\"2\":5}");
        var view = ShowCash(money: 10000);

        _w.game.Click(view.m_CashItems[1].gameObject);
        _w.game.Click(view.m_WithdrawBtn!);
        switch (gate)
        {
            case Gate.FullScreen:
                // The counter is reset when the advert starts, not when it ends: the scripted SDK
                // has reported no ending yet.
                Assert.Equal(0, _w.user.fullVideoCounter);
                Assert.True(_w.user.isPlayAd);
                // A skipped full-screen advert still leads to the withdrawal.
                _w.game.sdk.End(AdvertEvent.Skipped, AdvertEvent.Closed);
                break;
            case Gate.Rewarded:
                // The rewarded advert loads only after the startVideo answer has arrived, so its
                // ending cannot be reported before a load is seen.
                _w.game.world.StepUntil(() => _w.game.sdk.loads.Count == 1);
                _w.game.sdk.End(AdvertEvent.VideoComplete, AdvertEvent.Closed);
                break;
        }
        // For the rewarded path two requests are in by now, and the completion report and the
        // withdrawal follow: 2+2=4. The other paths only add the withdrawal: 1+1=2.
        _w.Settle(_w.paths.Count + (gate == Gate.Rewarded ? 2 : 1));

        var expected = gate == Gate.Rewarded ? new[] { kInfo, "ad/startVideo", "ad/videoComplete", kApply } : [kInfo, kApply];
        Assert.Equal(expected, _w.paths);
        // The full-screen unit comes from the user's fullvideoId, the rewarded one from videoKey2
        // in the startVideo answer.
        Assert.Equal(gate switch
        {
            Gate.FullScreen => [(AdvertKind.FullScreenVideo, "945202101")],
            Gate.Rewarded => [(AdvertKind.RewardVideo, "945209999")],
            _ => Array.Empty<(AdvertKind, string)>(),
        }, _w.game.sdk.loads.Select(l => (l.kind, l.codeId)));
        var apply = _w.Sent(kApply);
        Assert.Equal(["token", "cashConfigId"], apply.Select(p => p.Key));
        Assert.Equal(2, apply["cashConfigId"]!.GetValue<int>());
        Assert.False(_w.user.isPlayAd);
        Assert.Equal(0, ScreenManager.instance.lockCount);
        // Compared with >= so that a counter which grows while frames are stepped still passes.
        if (gate != Gate.FullScreen)
        {
            Assert.True(_w.user.fullVideoCounter >= counter, "only the full-screen advert resets the counter");
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_granted_withdrawal_refreshes_balance_and_counts_and_a_refused_one_shows_the_server_s_message(bool granted)
    {
        // The granted answer leaves option 2 with daily 3-1=2 but total 5-5=0, so its row drops to
        // 0.
        _w.answers[kApply] = granted ? Info(500, "{\"2\":1}", "{\"1\":1,\"2\":5}") : "{\"code\":3,\"errorMsg\":\"今日提现次数已用完\"}";
        // The balance equals the price of option 2 exactly, which is enough. Type 3 is not listed
        // in this world by default, so no advert comes between and two requests are the whole
        // exchange.
        var view = ShowCash(money: 10000);

        _w.game.Click(view.m_CashItems[1].gameObject);
        _w.game.Click(view.m_WithdrawBtn!);
        _w.Settle(2);

        Assert.Equal(granted ? ["提现申请已提交，请耐心等待审核"] : ["今日提现次数已用完"], _w.game.tips);
        Assert.Equal(granted ? "0.05元" : "1.00元", view.m_MoneyNum!.text);
        Assert.Equal(granted ? 500 : 10000, _w.user.money);
        Assert.Equal(granted ? ["剩余0次", "剩余0次", "剩余2次"] : ["剩余0次", "剩余1次", "剩余2次"], LeftTexts(view));
        // The option just used up cannot stay ticked.
        Assert.Equal(granted ? null : view.m_CashItems[1], view.m_SelectItem);
        Assert.Equal(!granted, view.m_CashItems[1].m_SelectFrame!.activeSelf);
    }

    [Fact]
    public void An_answer_missing_its_counts_leaves_the_screen_as_it_was()
    {
        // The code reports success but receiveMoneyAll is missing. The money value of 1 must not
        // be taken over either: the answer is applied as a whole or not at all.
        _w.answers[kApply] = "{\"code\":0,\"money\":1,\"receiveMoneyDaily\":{}}";
        var view = ShowCash(money: 10000);

        _w.game.Click(view.m_CashItems[1].gameObject);
        _w.game.Click(view.m_WithdrawBtn!);
        _w.Settle(2);

        Assert.Empty(_w.game.tips);
        Assert.Equal(("1.00元", 10000), (view.m_MoneyNum!.text, _w.user.money));
        Assert.Equal(["剩余0次", "剩余1次", "剩余2次"], LeftTexts(view));
    }
}
