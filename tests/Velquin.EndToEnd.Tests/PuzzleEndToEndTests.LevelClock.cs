/*
 * Plays a level with simulated drags and checks when its countdown runs, holds and starts again.
 * Both tests let the clock run out, revive the level through an advert and expect m_TimeCounter to
 * be back at MainView.kTime. Frame counts are game time, 60 to the second, while the timeouts
 * given to StepUntil are real seconds.
 */
using System.Numerics;
using Velquin.Adverts;
using Velquin.Engine.Objects;
using Velquin.Engine.Storage;
using Velquin.Engine.UI;
using Velquin.Game;

namespace Velquin.EndToEnd.Tests;

/// <summary>The level's clock and its end, seen from what the player does around a level: other screens, adverts, a late drop.</summary>
public sealed partial class PuzzleEndToEndTests
{
    /// <summary>
    /// The pattern is also false for null, so a view that View cannot return counts as not shown.
    /// </summary>
    private static bool IsShown(ViewType type) => View(type) is { gameObject.activeSelf: true };

    /// <summary>Places candidates from the tray, trying frame after frame, until one is left in the tray.</summary>
    private static Transform PlaceAllButOne(HeadlessGame game)
    {
        var board = mainView.transform.Find("PlayArea/Board")!;
        var tray = mainView.transform.Find("PlayArea/Tray")!;
        // Tray and board are read again on each pass, because a placed candidate leaves one and
        // fills the other. The cap counts passes, not drags, and turns a candidate that no frame
        // accepts into a failure instead of an endless loop.
        for (int attempts = 0; Candidates(tray).Count > 1; attempts++)
        {
            Assert.True(attempts < 100, "the level could not be played from what the screen shows");
            var candidate = Candidates(tray)[0];
            foreach (var frame in EmptyFrames(board))
            {
                var slot = candidate.parent;
                Drag(game, candidate, LayoutCentre(frame));
                // A refused candidate goes back to its slot, so a changed parent means the frame
                // took it and the remaining frames need no try.
                if (candidate.parent != slot)
                {
                    break;
                }
            }
        }
        return Assert.Single(Candidates(tray));
    }

    [Fact]
    public void A_drop_after_the_clock_ran_out_leaves_the_level_unsolved_and_the_revived_level_plays_on()
    {
        using var game = StartLoggedInGame();
        var adverts = HeadlessGame.FindComponent<DesktopAdvertisingSdk>()!;
        UserInfoManager.instance.fullVideoCounter = 0;
        game.Click(mainView.m_StartBtn!);
        // The saved level is the measure of solving: it must keep this value after the late drop
        // and be one higher after the valid one.
        int level = Prefs.GetInt(LocalPrefsConfig.kCurLevel);
        var last = PlaceAllButOne(game);
        var slot = last.parent;
        // One candidate left must mean one empty frame. Its centre is kept because the same drop
        // is repeated after the revival.
        var frame = LayoutCentre(Assert.Single(EmptyFrames(mainView.transform.Find("PlayArea/Board")!)));

        // The last character is held over its frame while the clock runs out, and let go under the failure screen.
        HoldOver(game, last, frame);
        game.StepUntil(() => IsShown(ViewType.FailView), timeoutSeconds: 60);
        // HeadlessGame.Release takes no position, so the pointer is used directly to let go over
        // the frame.
        UiSystem.current!.pointer.Release(frame.X, frame.Y);
        game.Step(2);

        Assert.False(IsShown(ViewType.SuccessView));
        Assert.Equal(level, Prefs.GetInt(LocalPrefsConfig.kCurLevel));
        Assert.Same(slot, last.parent);
        Assert.Equal(Vector3.Zero, last.localPosition);

        var fail = (FailView)View(ViewType.FailView)!;
        game.Click(fail.m_ReviveBtn!);
        game.StepUntil(() => adverts.IsPlaying);
        // The revival comes while the advert is still on screen, so the failure screen goes first
        // and the advert is closed afterwards.
        game.StepUntil(() => !IsShown(ViewType.FailView), timeoutSeconds: 60);
        game.Click(adverts.Screen!.CloseBtn!);
        Assert.True(mainView.m_LevelRoot!.activeSelf);
        Assert.Equal(MainView.kTime, mainView.m_TimeCounter);

        // The same character and frame as the refused drop, so its success now shows that only the
        // expired clock had stood in the way.
        Drag(game, last, frame);
        Assert.Equal(level + 1, Prefs.GetInt(LocalPrefsConfig.kCurLevel));
        game.StepUntil(() => IsShown(ViewType.SuccessView));
    }

    [Fact]
    public void The_level_clock_holds_behind_the_cash_out_screen_and_under_a_finished_advert_until_it_is_closed()
    {
        using var game = StartLoggedInGame();
        var adverts = HeadlessGame.FindComponent<DesktopAdvertisingSdk>()!;
        UserInfoManager.instance.fullVideoCounter = 0;
        game.Click(mainView.m_StartBtn!);
        game.Step(3 * 60);

        game.Click(mainView.m_MoneyBtn!);
        var cash = (CashView)View(ViewType.CashView)!;
        // Read once the cash-out screen is open, as the value the clock must still have after 35
        // seconds of game time.
        float left = mainView.m_TimeCounter;
        game.StepUntil(() => cash.m_CashItems.Count > 0);
        game.Step(35 * 60);
        Assert.True(cash.gameObject.activeSelf);
        Assert.False(IsShown(ViewType.FailView));
        Assert.Equal(left, mainView.m_TimeCounter);
        game.Click(cash.m_BackBtn!);
        game.Step(3 * 60);
        // With 20 seconds left, for example, anything from 17 to 18 passes: the clock runs again
        // and the time behind the screen is not charged.
        Assert.InRange(mainView.m_TimeCounter, left - 3, left - 2);

        // Revived by a full-screen advert that has played to its end but is still on screen.
        game.StepUntil(() => IsShown(ViewType.FailView), timeoutSeconds: 60);
        game.Click(((FailView)View(ViewType.FailView)!).m_ReviveBtn!);
        game.StepUntil(() => adverts.IsPlaying);
        game.StepUntil(() => !IsShown(ViewType.FailView), timeoutSeconds: 60);
        // Confirms the state this part depends on: the level is revived, yet the advert still
        // covers it.
        Assert.True(adverts.IsPlaying);
        game.Step(35 * 60);
        Assert.False(IsShown(ViewType.FailView));
        Assert.Equal(MainView.kTime, mainView.m_TimeCounter);
        game.Click(adverts.Screen!.CloseBtn!);
        game.Step(3 * 60);
        // Of the 35 seconds under the advert nothing is taken off; only the three after closing it
        // count.
        Assert.InRange(mainView.m_TimeCounter, MainView.kTime - 3, MainView.kTime - 2);
    }
}
