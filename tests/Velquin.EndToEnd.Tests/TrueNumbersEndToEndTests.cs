using Velquin.Adverts;
using Velquin.Engine.Diagnostics;
using Velquin.Game;

namespace Velquin.EndToEnd.Tests;

/// <summary>
/// What the player is shown stays true to the server and no screen traps them: refunds reach the start screen and
/// the success tip, every credit of an exchange is in its popup, a tap as an advert appears does not click it, and a
/// server gone mid-level leaves the success screen usable.
/// </summary>
public sealed class TrueNumbersEndToEndTests() : ServerGameTests("true-numbers")
{
    private readonly List<string> _tips = [];

    private static MainView main => (MainView)View(ViewType.MainView)!;

    private static bool IsShown(ViewType type) => View(type) is { gameObject.activeSelf: true };

    private HeadlessGame StartGame()
    {
        var game = StartLoggedInGame();
        MessageManager.instance.RegisterActionByMsgType(MsgType.NoticeMsg.ShowWindowDialog, objs => _tips.Add(((ConfirmStruct)objs[0]).content));
        // Well inside the automatic advert's interval, so none comes in the middle of a test.
        UserInfoManager.instance.fullVideoCounter = 0;
        return game;
    }

    /// <summary>Plays a level from the start screen to its success screen, with every answer in.</summary>
    private static SuccessView SolveLevel(HeadlessGame game)
    {
        game.Click(main.m_StartBtn!);
        PuzzleEndToEndTests.PlayLevel(game);
        var success = (SuccessView)View(ViewType.SuccessView)!;
        game.StepUntil(() => success.gameObject.activeSelf && ScreenManager.instance.lockCount == 0 && ProtocolManager.instance.queueCount == 0);
        return success;
    }

    [Fact]
    public async Task A_rejected_withdrawal_s_refund_shows_on_the_start_screen_and_in_the_next_success_tip()
    {
        using var game = StartGame();
        var user = UserInfoManager.instance;
        await Admin("accounts", "adjust", user.userId.ToString(), (3000 - user.money).ToString(), "e2e grant");
        game.Click(main.m_MoneyBtn!);
        game.StepUntil(() => View(ViewType.CashView) is CashView { m_CashItems.Count: > 0 } && user.money == 3000);
        var cash = (CashView)View(ViewType.CashView)!;
        game.Click(cash.m_CashItems[0].gameObject);
        game.Click(cash.m_WithdrawBtn!);
        WatchAdvertToTheEnd(game);
        game.StepUntil(() => _tips.Contains("提现申请已提交，请耐心等待审核"));

        // The video before the withdrawal credited coins: its popup says how many, as the ledger has them (3000 were paid).
        var videoCredit = Ledger().balance;
        Assert.True(videoCredit > 0);
        Assert.StartsWith($"总金币：{videoCredit}（", ((RewardView)View(ViewType.RewardView)!).m_TotalMoneyText!.text);
        Assert.Equal(videoCredit.ToString(), CloseRewardPopup(game));

        var withdrawal = (await Admin("withdrawals", "list")).Split('\n').Skip(1).First(l => l.Length > 0).Split('\t')[0];
        await Admin("withdrawals", "reject", withdrawal, "资料不符");
        var refunded = Ledger().balance;
        Assert.Equal(3000 + videoCredit, refunded);

        // Back on the start screen the refund shows without any press.
        game.Click(cash.m_BackBtn!);
        game.StepUntil(() => main.m_MoneyText!.text == refunded.ToString());
        Assert.Equal(refunded, user.money);

        // The next success tip counts from the refunded balance, with the cheapest option open again.
        var success = SolveLevel(game);
        Assert.True(success.m_Tip!.gameObject.activeSelf);
        Assert.Equal($"再得{10000 - refunded}金币即可提现1元", success.m_Tip.text);

        // The record says why it was rejected, in the operator's words.
        game.Click(success.m_BackBtn!);
        game.Click(main.m_MoneyBtn!);
        game.StepUntil(() => ScreenManager.instance.lockCount == 0);
        game.Click(cash.m_WithdrawRecordBtn!);
        game.StepUntil(() => View(ViewType.CashRecordView) is CashRecordView { m_RecordDatas.Count: 1 });
        var row = ((CashRecordView)View(ViewType.CashRecordView)!).m_ItemParent!.GetComponentsInChildren<CashRecordItem>(true).First(r => r.gameObject.activeSelf);
        Assert.True(row.m_RejectSign!.activeSelf);
        Assert.Equal("已驳回：资料不符", row.m_NoteText!.text);
    }

    [Fact]
    public async Task With_the_server_stopped_mid_level_the_success_screen_shows_without_a_retry_box_and_can_be_left()
    {
        using var game = StartGame();
        int money = UserInfoManager.instance.money;
        game.Click(main.m_StartBtn!);
        await m_server!.DisposeAsync();

        PuzzleEndToEndTests.PlayLevel(game);
        var success = (SuccessView)View(ViewType.SuccessView)!;
        // The counts behind the tip cannot be had: the tip falls back to the balance held, and nothing blocks the screen.
        game.StepUntil(() => success.gameObject.activeSelf && success.m_Tip!.gameObject.activeSelf);
        game.Step(120);

        Assert.Empty(HeadlessGame.FindComponent<NoticeMessage>()!.showingSureBoxes);
        Assert.Equal((0, 0), (ScreenManager.instance.lockCount, ProtocolManager.instance.queueCount));
        Assert.Equal($"再得{3000 - money}金币即可提现0.3元", success.m_Tip!.text);
        game.Click(success.m_BackBtn!);
        Assert.False(success.gameObject.activeSelf);
        Assert.True(main.m_StartRoot!.activeSelf);
        game.Step(60);
        var notices = HeadlessGame.FindComponent<NoticeMessage>()!;
        Assert.Empty(notices.showingSureBoxes);

        // What the player asks for does raise the box, over the balance held, and its button offers a retry.
        game.Click(main.m_MoneyBtn!);
        game.StepUntil(() => IsShown(ViewType.CashView));
        var cash = (CashView)View(ViewType.CashView)!;
        Assert.Equal(CashView.MoneyText(money), cash.m_MoneyNum!.text);
        game.StepUntil(() => notices.showingSureBoxes.Count == 1);
        Assert.Equal("重试", notices.showingSureBoxes[0].m_SureText!.text);
    }

    [Fact]
    public void The_savings_pot_popup_counts_every_coin_the_collection_credited()
    {
        using var game = StartGame();
        var user = UserInfoManager.instance;
        // A video after a level drops coins into the pot.
        var success = SolveLevel(game);
        game.Click(success.m_ShowAdBtn!);
        WatchAdvertToTheEnd(game);
        game.StepUntil(() => IsShown(ViewType.RewardView));
        var reward = (RewardView)View(ViewType.RewardView)!;
        // 继续闯关 deals the next level; the pot is on the start screen, so the player leaves that level first.
        game.Click(reward.m_BackBtn!);
        Assert.True(main.m_LevelRoot!.activeSelf);
        game.Click(main.m_BackBtn!);
        var notices = HeadlessGame.FindComponent<NoticeMessage>()!;
        game.StepUntil(() => notices.showingBoxes.Count == 1);
        game.Click(notices.showingBoxes[0].m_SureBtn!);
        Assert.True(main.m_StartRoot!.activeSelf);
        Assert.True(user.usableNum > 0, "the video dropped coins into the pot");

        var before = Ledger();
        game.Click(main.m_BankBtn!);
        game.StepUntil(() => View(ViewType.BankView) is BankView { m_GetBtn.activeInHierarchy: true });
        var bank = (BankView)View(ViewType.BankView)!;
        user.fullVideoCounter = 0;
        game.Click(bank.m_GetBtn!);
        WatchAdvertToTheEnd(game);
        game.StepUntil(() => IsShown(ViewType.RewardView) && ScreenManager.instance.lockCount == 0);

        var after = Ledger();
        Assert.Equal(before.credits + 2, after.credits);
        Assert.Equal((after.balance - before.balance).ToString(), reward.m_AddMoneyText!.text);
        Assert.Equal(after.balance, user.money);
        Assert.Matches(@"^看视频 \+\d+金币 · 储钱罐 \+\d+金币$", reward.m_CreditsText!.text);
    }

    [Fact]
    public void A_tap_as_the_automatic_advert_appears_does_not_click_it_and_one_made_on_the_advert_does()
    {
        using var game = StartGame();
        var adverts = HeadlessGame.FindComponent<DesktopAdvertisingSdk>()!;
        using var log = Log.Capture();
        int Clicks() => log.sink.MessagesAt(LogLevel.Info).Count(m => m.Contains("video Clicked", StringComparison.Ordinal));
        var start = game.CentreOf(main.m_StartBtn!);

        // A press held on the start button while the advert comes up, let go on the advert.
        UserInfoManager.instance.fullVideoCounter = UserInfoManager.instance.fullVideoIntervals![FullScreenAdGate.kPlayIndex] - 1;
        game.Press(start.x, start.y);
        game.StepUntil(() => adverts.Screen is { gameObject.activeInHierarchy: true });
        var cta = game.CentreOf(adverts.Screen!.CallToActionBtn!);
        game.Release();
        // A quick tap that lands on the advert's button as it appears, meant for the screen beneath.
        game.ClickAt(cta.x, cta.y);
        Assert.Equal(0, Clicks());
        Assert.True(adverts.IsPlaying);

        game.Step(60);
        game.ClickAt(cta.x, cta.y);
        Assert.Equal(1, Clicks());
        game.Click(adverts.Screen.CloseBtn!);
        Assert.False(adverts.IsPlaying);
    }
}
