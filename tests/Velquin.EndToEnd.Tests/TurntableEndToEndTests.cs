/*
 * Plays one lucky draw through the real screens and checks it against the server's ledger. The
 * test logs in, opens the wheel from the main view, watches the advert to its end and closes it,
 * then waits for the spin and the reward popup. Ledger snapshots taken before and after show which
 * prize was credited, and the wheel's angle and the popup's text are compared with that amount.
 */
using Velquin.Adverts;
using Velquin.Engine.UI;
using Velquin.Game;

namespace Velquin.EndToEnd.Tests;

/// <summary>A lucky turntable draw as a player makes it, against the real game server and the advert stand-in.</summary>
public sealed class TurntableEndToEndTests() : ServerGameTests("turntable")
{
    [Fact]
    public void A_draw_watched_to_the_end_spins_to_the_server_s_prize_and_spends_one_draw()
    {
        using var game = StartLoggedInGame();
        var main = (MainView)View(ViewType.MainView)!;
        var adverts = HeadlessGame.FindComponent<DesktopAdvertisingSdk>()!;
        var before = Ledger();

        game.Click(main.m_TurntableBtn!);
        var wheel = (TurntableView)View(ViewType.TurntableView)!;
        int draws = UserInfoManager.instance.turntableNum;
        Assert.True(draws > 0);
        Assert.Equal(draws.ToString(), wheel.m_TurntableNumText!.text);
        game.Click(wheel.m_RewardBtn!);
        game.StepUntil(() => adverts.IsPlaying);
        // The draw is already spent while the advert plays, before the wheel has turned.
        Assert.Equal((draws - 1).ToString(), wheel.m_TurntableNumText.text);
        var shownBefore = main.m_MoneyText!.text;
        var status = adverts.Screen!.Status!;
        game.StepUntil(() => status.gameObject.activeInHierarchy && status.text == "视频已看完，可关闭", timeoutSeconds: 60);
        // These extra frames give a wheel that starts too early, behind the finished advert, time
        // to show itself.
        game.Step(30);
        Assert.False(wheel.m_Turntabling, "the wheel spins where the player can see it, after the advert");
        game.Click(adverts.Screen.CloseBtn!);
        game.StepUntil(() => wheel.m_Turntabling);
        // The balance shows the prize only once the wheel has stopped on it.
        game.Step(60);
        Assert.Equal(shownBefore, main.m_MoneyText.text);
        game.StepUntil(() => View(ViewType.RewardView) is { gameObject.activeSelf: true });
        game.Step(90);

        var credited = Ledger();
        Assert.Equal(before.credits + 1, credited.credits);
        // The expected angle comes from the credited amount, so the wheel must agree with the
        // ledger. The pointer ends kRound whole turns further on, and 360 degrees for each is
        // taken off before comparing.
        var (from, to) = TurntableView.StopAngleRange((int)credited.lastCredit);
        Assert.InRange(wheel.m_PointerTran!.localRotation - TurntableView.kRound * 360f, from, to);
        Assert.False(wheel.gameObject.activeSelf);
        var reward = (RewardView)View(ViewType.RewardView)!;
        Assert.Equal(credited.lastCredit.ToString(), reward.m_AddMoneyText!.text);
        // The balance rolls up where it can be seen, once the reward popup is closed.
        Assert.Equal(shownBefore, main.m_MoneyText!.text);

        game.Click(reward.m_BackBtn!);
        game.Step(90);
        Assert.Equal(credited.balance.ToString(), main.m_MoneyText!.text);
        game.Click(main.m_TurntableBtn!);
        Assert.Equal((draws - 1).ToString(), wheel.m_TurntableNumText.text);
        // Reopening the view must put the pointer back at zero while the spent draw stays spent.
        Assert.Equal(0f, wheel.m_PointerTran.localRotation);
    }
}
