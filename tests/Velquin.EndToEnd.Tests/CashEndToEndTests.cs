using Velquin.Adverts;
using Velquin.Engine.Rendering;
using Velquin.Engine.UI;
using Velquin.Game;

namespace Velquin.EndToEnd.Tests;

/// <summary>
/// A withdrawal as the player makes it: coins granted by the operator, the cash-out screen, the rewarded video the
/// server asks for first, the application, and its record through review to payment, against the real server.
/// </summary>
public sealed class CashEndToEndTests() : ServerGameTests("cash")
{
    private readonly List<string> _tips = [];

    private HeadlessGame StartGame()
    {
        var game = StartLoggedInGame();
        MessageManager.instance.RegisterActionByMsgType(MsgType.NoticeMsg.ShowWindowDialog, objs => _tips.Add(((ConfirmStruct)objs[0]).content));
        return game;
    }

    private static bool IsGreyed(CashItem row) => row.GetComponent<Image>()!.material == UiMaterial.Grey;

    private static string[] LeftTexts(CashView view) =>
        view.m_CashItems.Where(r => r.gameObject.activeSelf).Select(r => r.m_LeftNum!.text).ToArray();

    [Fact]
    public async Task Coins_granted_by_the_operator_are_withdrawn_after_a_rewarded_video_and_the_record_goes_from_review_to_paid()
    {
        using var game = StartGame();
        var adverts = HeadlessGame.FindComponent<DesktopAdvertisingSdk>()!;
        var user = UserInfoManager.instance;
        // The grant tops the new player's welcome bonus up to the cheapest option's 3000 coins.
        Assert.InRange(user.money, 0, 2999);
        await Admin("accounts", "adjust", user.userId.ToString(), (3000 - user.money).ToString(), "e2e grant");
        var main = (MainView)View(ViewType.MainView)!;

        game.Click(main.m_MoneyBtn!);
        game.StepUntil(() => View(ViewType.CashView) is CashView { m_CashItems.Count: > 0 });
        var cash = (CashView)View(ViewType.CashView)!;
        Assert.Equal("0.30元", cash.m_MoneyNum!.text);
        Assert.Equal(["0.3元", "1元", "5元", "10元"], cash.m_CashItems.Select(r => r.m_CashName!.text));
        Assert.Equal(["3000金币", "10000金币", "50000金币", "100000金币"], cash.m_CashItems.Select(r => r.m_NeedMoney!.text));
        Assert.Equal(["剩余1次", "剩余1次", "剩余1次", "剩余1次"], LeftTexts(cash));

        // Well inside the full-screen interval: the server's type 3 asks for a rewarded video before the withdrawal.
        user.fullVideoCounter = 0;
        game.Click(cash.m_CashItems[0].gameObject);
        game.Click(cash.m_WithdrawBtn!);
        game.StepUntil(() => adverts.IsPlaying);
        var status = adverts.Screen!.Status!;
        game.StepUntil(() => status.gameObject.activeInHierarchy && status.text == "视频已看完，可关闭", timeoutSeconds: 60);
        game.Step(30);
        Assert.Empty(_tips);
        game.Click(adverts.Screen.CloseBtn!);
        game.StepUntil(() => _tips.Contains("提现申请已提交，请耐心等待审核"));
        var videoCredit = CloseRewardPopup(game);

        var accounts = await Admin("accounts", "list");
        var balance = accounts.Split('\n').Select(l => l.Split('\t')).First(f => f[0] == user.userId.ToString())[3];
        Assert.True(int.Parse(balance) is > 0 and < 3000, "the video's credit is left after paying 3000 coins: " + balance);
        Assert.Equal(balance, videoCredit);
        Assert.Equal(int.Parse(balance), user.money);
        Assert.Equal(CashView.MoneyText(user.money), cash.m_MoneyNum.text);
        Assert.Equal(["剩余0次", "剩余1次", "剩余1次", "剩余1次"], LeftTexts(cash));
        Assert.Equal([true, false, false, false], cash.m_CashItems.Select(IsGreyed));
        // The option just used up cannot stay ticked.
        Assert.False(cash.m_CashItems[0].m_SelectFrame!.activeSelf);
        Assert.Null(cash.m_SelectItem);

        // The next level's success screen names an option that can still be withdrawn, not the one just used up.
        game.Click(cash.m_BackBtn!);
        game.Click(main.m_StartBtn!);
        PuzzleEndToEndTests.PlayLevel(game);
        PuzzleEndToEndTests.AwaitAnswers(game);
        var success = (SuccessView)View(ViewType.SuccessView)!;
        Assert.Equal($"再得{10000 - user.money}金币即可提现1元", success.m_Tip!.text);
        game.Click(success.m_BackBtn!);
        game.Click(main.m_MoneyBtn!);
        game.StepUntil(() => ScreenManager.instance.lockCount == 0);

        game.Click(cash.m_WithdrawRecordBtn!);
        game.StepUntil(() => View(ViewType.CashRecordView) is CashRecordView { m_RecordDatas.Count: 1 });
        var records = (CashRecordView)View(ViewType.CashRecordView)!;
        var row = records.m_ItemParent!.GetComponentsInChildren<CashRecordItem>(true).First(r => r.gameObject.activeSelf);
        Assert.Equal("0.3元", row.m_WithdrawNum!.text);
        Assert.True(row.m_IngSign!.activeSelf && row.m_CheckTimeSign!.activeSelf && !row.m_FinishSign!.activeSelf);
        var shown = row.m_CheckTimeText!.text;
        game.Step(130);
        Assert.NotEqual(shown, row.m_CheckTimeText.text);

        var withdrawal = (await Admin("withdrawals", "list")).Split('\n').Skip(1).First(l => l.Length > 0).Split('\t')[0];
        await Admin("withdrawals", "approve", withdrawal);
        game.Click(records.m_BackBtn!);
        game.Click(cash.m_WithdrawRecordBtn!);
        game.StepUntil(() => row.m_FinishSign.activeSelf);
        Assert.False(row.m_IngSign.activeSelf || row.m_CheckTimeSign.activeSelf);
    }

    [Fact]
    public async Task Too_few_coins_are_told_before_any_advert_and_a_refusal_shows_once_the_advert_has_closed()
    {
        using var game = StartGame();
        var adverts = HeadlessGame.FindComponent<DesktopAdvertisingSdk>()!;
        var user = UserInfoManager.instance;
        var main = (MainView)View(ViewType.MainView)!;

        game.Click(main.m_MoneyBtn!);
        game.StepUntil(() => View(ViewType.CashView) is CashView { m_CashItems.Count: > 0 });
        var cash = (CashView)View(ViewType.CashView)!;
        game.Click(cash.m_CashItems[0].gameObject);
        game.Click(cash.m_WithdrawBtn!);
        game.Step(120);
        Assert.Equal([$"还差{3000 - user.money}金币才能提现0.3元"], _tips);
        Assert.False(adverts.IsPlaying);

        // The grant tops the new player's welcome bonus up to the cheapest option's 3000 coins.
        Assert.InRange(user.money, 0, 2999);
        await Admin("accounts", "adjust", user.userId.ToString(), (3000 - user.money).ToString(), "e2e grant");
        game.Click(cash.m_BackBtn!);
        game.Click(main.m_MoneyBtn!);
        // The start screen already asked for the new balance: wait for the cash screen's own answer too.
        game.StepUntil(() => user.money >= 3000 && ScreenManager.instance.lockCount == 0);
        _tips.Clear();
        user.fullVideoCounter = 0;
        game.Click(cash.m_WithdrawBtn!);
        game.StepUntil(() => adverts.IsPlaying);
        // The coins go while the advert plays: the server refuses the withdrawal that follows it.
        await Admin("accounts", "adjust", user.userId.ToString(), "-3000", "e2e take back");
        var status = adverts.Screen!.Status!;
        game.StepUntil(() => status.gameObject.activeInHierarchy && status.text == "视频已看完，可关闭", timeoutSeconds: 60);
        game.Step(60);
        Assert.Empty(_tips);
        game.Click(adverts.Screen.CloseBtn!);
        game.StepUntil(() => _tips.Contains("金币不足，无法提现"));
        CloseRewardPopup(game);

        game.Click(cash.m_WithdrawRecordBtn!);
        var records = (CashRecordView)View(ViewType.CashRecordView)!;
        game.StepUntil(() => records.m_EmptyTip!.activeSelf);
        Assert.Empty(records.m_RecordDatas);
    }
}
