/*
 * Checks the help page: how it opens and closes, and how its text is put together from the
 * withdrawal options and review time held in the user singleton. The same page serves two
 * entrances, and the arguments of the showing decide its title and whether the rules of play or
 * the withdrawal rules come first. Options and review hours must be in place before the page is
 * shown, as the tests read the text right after.
 */
namespace Velquin.Game.Tests.rewards;

public class HelpViewTests : IDisposable
{
    private readonly ResultScreenWorld _fx = new();

    public void Dispose() => _fx.Dispose();

    [Fact]
    public void Help_page_opens_on_top_and_its_back_button_closes_it_each_time()
    {
        // The second round proves that a closed page can be opened again.
        for (int round = 0; round < 2; round++)
        {
            var view = _fx.Show<HelpView>(ViewType.HelpView);
            Assert.True(view.gameObject.activeInHierarchy);
            // The last sibling is drawn over the others, so this index means the page is on top.
            Assert.Equal(view.transform.parent!.childCount - 1, view.transform.GetSiblingIndex());

            _fx.Click(view.m_BackBtn!);

            Assert.False(view.gameObject.activeSelf);
            // Closing only deactivates the page; the view manager keeps the same instance for the
            // next showing.
            Assert.Same(view, _fx.views.GetView(ViewType.HelpView));
        }
    }

    [Fact]
    public void Help_lists_each_withdrawal_option_with_its_price_and_limits_and_the_review_time()
    {
        var user = UserInfoManager.instance;
        user.redPacketSysList.Add(new RedPacketSys { id = 1, cashName = "0.3元", needMoney = 3000, dailyCount = 1, allCount = 1 });
        user.redPacketSysList.Add(new RedPacketSys { id = 2, cashName = "1元", needMoney = 10000, dailyCount = 2, allCount = 3 });
        user.cashReviewHours = 72;

        var view = _fx.Show<HelpView>(ViewType.HelpView);

        var lines = view.m_Rules!.text.Split('\n');
        Assert.StartsWith("1、", lines[0]);
        // The dictionary's name and its licence have to stand together in one line of the text.
        Assert.Contains(lines, l => l.Contains("CC-CEDICT", StringComparison.Ordinal) && l.Contains("CC BY-SA 4.0", StringComparison.Ordinal));
        // Opened directly, the page ends with the withdrawal rules, so the last four lines are the
        // heading, one line per option and the review time.
        Assert.Equal(["【提现规则】", "0.3元：3000金币，每天1次，共1次", "1元：10000金币，每天2次，共3次", "提现申请提交后需人工审核，约72小时内完成"], lines[^4..]);
        // The content size is read only after further frames, which lets the layout catch up with
        // the new text.
        _fx.world.Step(2);
        Assert.True(view.m_Content!.sizeDelta.Y > view.m_Rules.preferredHeight, "the scrolled content holds the whole text");
    }

    [Fact]
    public void The_withdrawal_rules_button_opens_the_page_on_the_rules_the_configuration_answer_gave()
    {
        // Feeds a configuration answer through the application's own handler, so the options and
        // the 48 hours reach the page the way a server answer would bring them.
        new InitApp().GetSystemConfigListResultHander("", SystemConfigAnswers.Build(reviewHours: 48), new ProtocolBase());
        var cash = _fx.Show<CashView>(ViewType.CashView);

        _fx.Click(cash.m_HelpBtn!);
        _fx.world.Step();

        var view = (HelpView)_fx.views.GetView(ViewType.HelpView)!;
        Assert.True(view.gameObject.activeInHierarchy);
        Assert.Equal("提现说明", view.m_Title!.text);
        var lines = view.m_Rules!.text.Split('\n');
        Assert.Equal(["0.3元：300金币，每天1次，共3次", "1元：1000金币，每天1次，共3次", "5元：5000金币，每天1次，共3次", "提现申请提交后需人工审核，约48小时内完成", ""],
            lines[..5]);
        Assert.StartsWith("1、", lines[5]);
        Assert.Contains("看视频复活、跳过本关或重新挑战", view.m_Rules.text);

        // Opened from anywhere else the page starts with the rules of play, under its own title.
        _fx.Click(view.m_BackBtn!);
        // Shown with no arguments, the reused page must drop the title and order of the previous
        // showing.
        _fx.views.ShowView(ViewType.HelpView, []);
        _fx.world.Step();
        Assert.Equal("游戏规则", view.m_Title.text);
        Assert.StartsWith("1、", view.m_Rules.text);
    }
}
