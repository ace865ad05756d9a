/*
 * Starts the server with a cap of one rewarded video a day and follows a player past it. The first
 * success screen's video uses up the allowance, so the second success screen must be greyed and
 * refuse to play. The savings pot's video still plays, but brings up the notice that it earned no
 * coins. The help page must then quote the same cap. Dialog texts are gathered in one list along
 * the way, and the later checks read them from there.
 */
using Velquin.Engine.Objects;
using Velquin.Engine.Rendering;
using Velquin.Engine.UI;
using Velquin.Game;

namespace Velquin.EndToEnd.Tests;

/// <summary>The daily video cap, on a server where one video a day earns coins: the offers say so once it is reached.</summary>
public sealed class VideoCapEndToEndTests() : ServerGameTests("video-cap", new Dictionary<string, string?> { ["Reward:DailyVideoCap"] = "1" })
{
    // Holds the content of each ShowWindowDialog message in order of arrival, from the moment the
    // test registers its handler.
    private readonly List<string> _tips = [];

    private static MainView main => (MainView)View(ViewType.MainView)!;

    private static SuccessView SolveLevel(HeadlessGame game)
    {
        game.Click(main.m_StartBtn!);
        PuzzleEndToEndTests.PlayLevel(game);
        var success = (SuccessView)View(ViewType.SuccessView)!;
        // An active success view is not enough: the screen locks must be released and the protocol
        // queue empty too, so the caller's next click or ledger reading does not run ahead of
        // pending work.
        game.StepUntil(() => success.gameObject.activeSelf && ScreenManager.instance.lockCount == 0 && ProtocolManager.instance.queueCount == 0);
        return success;
    }

    private static bool IsGreyed(GameObject button) => button.GetComponent<Image>()!.material == UiMaterial.Grey;

    [Fact]
    public void Once_the_day_s_videos_are_used_the_success_offer_is_greyed_and_a_video_that_earned_nothing_says_why()
    {
        using var game = StartLoggedInGame();
        MessageManager.instance.RegisterActionByMsgType(MsgType.NoticeMsg.ShowWindowDialog, objs => _tips.Add(((ConfirmStruct)objs[0]).content));
        UserInfoManager.instance.fullVideoCounter = 0;

        var success = SolveLevel(game);
        Assert.False(IsGreyed(success.m_ShowAdBtn!));
        Assert.False(success.m_CapNote!.gameObject.activeSelf);
        game.Click(success.m_ShowAdBtn!);
        WatchAdvertToTheEnd(game);
        game.StepUntil(() => View(ViewType.RewardView) is { gameObject.activeSelf: true });
        game.Click(((RewardView)View(ViewType.RewardView)!).m_BackBtn!);

        // The one video of the day is used: the next success screen says so, and its offer plays nothing.
        success = SolveLevel(game);
        Assert.True(IsGreyed(success.m_ShowAdBtn!));
        Assert.True(success.m_CapNote!.gameObject.activeSelf);
        Assert.Equal("今日视频奖励已达1次上限，明天再来", success.m_CapNote.text);
        // Read after the first video was credited, so an unchanged count after the click shows
        // that the greyed offer paid nothing.
        var credits = Ledger().credits;
        game.Click(success.m_ShowAdBtn!);
        game.Step(60);
        // The click must raise a dialog with the same words as the note, and it must be the newest
        // one.
        Assert.Equal("今日视频奖励已达1次上限，明天再来", _tips[^1]);
        Assert.False(HeadlessGame.FindComponent<Velquin.Adverts.DesktopAdvertisingSdk>()!.IsPlaying);
        Assert.Equal(credits, Ledger().credits);
        game.Click(success.m_BackBtn!);

        // The savings pot still collects after its video; that video earned nothing, and the server's word is shown.
        game.Click(main.m_BankBtn!);
        // The view can exist before its collect button can be used, so the wait is for the button
        // to be active in the hierarchy.
        game.StepUntil(() => View(ViewType.BankView) is BankView { m_GetBtn.activeInHierarchy: true });
        UserInfoManager.instance.fullVideoCounter = 0;
        game.Click(((BankView)View(ViewType.BankView)!).m_GetBtn!);
        WatchAdvertToTheEnd(game);
        game.StepUntil(() => View(ViewType.RewardView) is { gameObject.activeSelf: true } && ScreenManager.instance.lockCount == 0);
        // Searches the whole list, since other dialogs may come before or after this one.
        Assert.Contains("今日视频奖励次数已用完，本次观看不再获得金币", _tips);

        // The help page states the cap.
        game.Click(((RewardView)View(ViewType.RewardView)!).m_BackBtn!);
        game.Click(((BankView)View(ViewType.BankView)!).m_BackBtn!);
        game.Click(main.m_MoneyBtn!);
        game.StepUntil(() => View(ViewType.CashView) is CashView { m_CashItems.Count: > 0 } && ScreenManager.instance.lockCount == 0);
        game.Click(((CashView)View(ViewType.CashView)!).m_HelpBtn!);
        game.StepUntil(() => View(ViewType.HelpView) is { gameObject.activeSelf: true });
        Assert.Contains("每天最多可通过看视频领取1次金币奖励", ((HelpView)View(ViewType.HelpView)!).m_Rules!.text);
    }
}
