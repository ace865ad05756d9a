using System.Numerics;
using Velquin.Adverts;
using Velquin.Engine.Objects;
using Velquin.Engine.Storage;
using Velquin.Engine.UI;
using Velquin.Game;

namespace Velquin.EndToEnd.Tests;

/// <summary>
/// Whole levels played as a player plays them: reading the board and the tray off the screen and dragging the
/// characters with the pointer, against the real game server.
/// </summary>
public sealed partial class PuzzleEndToEndTests() : ServerGameTests("puzzle")
{
    private static MainView mainView => (MainView)View(ViewType.MainView)!;

    private static string LevelTitle() => mainView.transform.Find("PlayArea/Title/LevelName")!.gameObject.GetComponent<Text>()!.text;

    /// <summary>Plays the level on screen to its end by trying each candidate on the empty frames, as a player may.</summary>
    internal static void PlayLevel(HeadlessGame game)
    {
        var board = mainView.transform.Find("PlayArea/Board")!;
        var tray = mainView.transform.Find("PlayArea/Tray")!;
        for (int attempts = 0; attempts < 100; attempts++)
        {
            var candidate = Candidates(tray).FirstOrDefault();
            if (candidate is null)
            {
                // The board celebrates a moment before the success screen comes up.
                game.StepUntil(() => View(ViewType.SuccessView) is { gameObject.activeSelf: true });
                return;
            }
            foreach (var frame in EmptyFrames(board))
            {
                var slot = candidate.parent;
                Drag(game, candidate, LayoutCentre(frame));
                if (candidate.parent != slot)
                {
                    break;
                }
            }
        }
        throw new InvalidOperationException("the level could not be solved from what the screen shows");
    }

    /// <summary>The characters in the tray, slot by slot.</summary>
    private static List<Transform> Candidates(Transform tray)
    {
        var found = new List<Transform>();
        for (int i = 0; i < tray.childCount; i++)
        {
            var slot = tray.GetChild(i);
            for (int j = 0; j < slot.childCount; j++)
            {
                if (slot.GetChild(j).gameObject.activeInHierarchy)
                {
                    found.Add(slot.GetChild(j));
                }
            }
        }
        return found;
    }

    /// <summary>The frames shown on the board that no character covers yet.</summary>
    private static List<Transform> EmptyFrames(Transform board)
    {
        var frames = board.Find("Frames")!;
        var chars = board.Find("Chars")!;
        var covered = Enumerable.Range(0, chars.childCount).Select(chars.GetChild).Where(c => c.gameObject.activeInHierarchy).Select(LayoutCentre).ToList();
        return Enumerable.Range(0, frames.childCount).Select(frames.GetChild)
            .Where(f => f.gameObject.activeInHierarchy && !covered.Any(c => Vector2.Distance(c, LayoutCentre(f)) < 1))
            .ToList();
    }

    private static Vector2 LayoutCentre(Transform target)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        ((RectTransform)target).GetWorldCorners(corners);
        var canvas = target.gameObject.GetComponentInParent<Canvas>()!.rootCanvas.transform;
        var local = Vector3.Transform((corners[0] + corners[2]) / 2, canvas.worldToLocalMatrix);
        var settings = UiSystem.current!.settings;
        return new Vector2(local.X + settings.ReferenceWidth / 2, local.Y + settings.ReferenceHeight / 2);
    }

    private static void Drag(HeadlessGame game, Transform target, Vector2 to)
    {
        HoldOver(game, target, to);
        UiSystem.current!.pointer.Release(to.X, to.Y);
        game.Step(2);
    }

    /// <summary>Presses on <paramref name="target"/> and moves the pointer to <paramref name="to"/> in six frames, still pressed.</summary>
    private static void HoldOver(HeadlessGame game, Transform target, Vector2 to)
    {
        var pointer = UiSystem.current!.pointer;
        var from = LayoutCentre(target);
        pointer.Press(from.X, from.Y);
        game.Step(1);
        for (int i = 1; i <= 6; i++)
        {
            var at = Vector2.Lerp(from, to, i / 6f);
            pointer.MoveTo(at.X, at.Y);
            game.Step(1);
        }
    }

    /// <summary>Waits out the busy circle of requests under way, as a player waits before the next tap.</summary>
    /// <summary>Steps until every request, the background ones that hold no lock included, has been answered.</summary>
    internal static void AwaitAnswers(HeadlessGame game) =>
        game.StepUntil(() => ScreenManager.instance.lockCount == 0 && ProtocolManager.instance.queueCount == 0);

    [Fact]
    public void A_level_played_by_dragging_raises_the_level_number()
    {
        using var game = StartLoggedInGame();
        game.Click(mainView.m_StartBtn!);
        Assert.True(mainView.m_LevelRoot!.activeSelf);
        var title = LevelTitle();
        int level = Prefs.GetInt(LocalPrefsConfig.kCurLevel);
        Assert.Equal($"第{level}关", title);

        PlayLevel(game);
        AwaitAnswers(game);

        var success = (SuccessView)View(ViewType.SuccessView)!;
        Assert.True(success.gameObject.activeSelf);
        Assert.True(mainView.m_StartRoot!.activeSelf);
        game.Click(success.m_BackBtn!);
        game.Click(mainView.m_StartBtn!);
        Assert.Equal($"第{level + 1}关", LevelTitle());
    }

    [Fact]
    public void A_solved_level_s_advert_watched_to_the_end_shows_the_server_s_credit_and_one_closed_early_credits_nothing()
    {
        using var game = StartLoggedInGame();
        var adverts = HeadlessGame.FindComponent<DesktopAdvertisingSdk>()!;

        game.Click(mainView.m_StartBtn!);
        PlayLevel(game);
        AwaitAnswers(game);
        var success = (SuccessView)View(ViewType.SuccessView)!;
        var before = Ledger();
        var shownBefore = mainView.m_MoneyText!.text;
        game.Click(success.m_ShowAdBtn!);
        game.StepUntil(() => adverts.IsPlaying);
        var status = adverts.Screen!.Status!;
        game.StepUntil(() => status.gameObject.activeInHierarchy && status.text == "视频已看完，可关闭", timeoutSeconds: 60);
        game.Step(30);
        // Nothing is said about coins while the advert covers the game: the server answers after it closes.
        Assert.False(View(ViewType.RewardView) is { gameObject.activeSelf: true });
        Assert.Equal(shownBefore, mainView.m_MoneyText.text);
        game.Click(adverts.Screen.CloseBtn!);
        game.StepUntil(() => View(ViewType.RewardView) is { gameObject.activeSelf: true });

        var reward = (RewardView)View(ViewType.RewardView)!;
        var credited = Ledger();
        Assert.Equal(before.credits + 1, credited.credits);
        Assert.True(credited.lastCredit > 0);
        Assert.Equal(credited.lastCredit.ToString(), reward.m_AddMoneyText!.text);
        // The balance label rolls up to the new balance where it can be seen: once the popup is closed.
        game.Step(90);
        Assert.Equal(shownBefore, mainView.m_MoneyText.text);
        game.Click(reward.m_BackBtn!);
        game.Step(2);
        Assert.NotEqual(credited.balance.ToString(), mainView.m_MoneyText.text);
        game.Step(90);
        Assert.Equal(credited.balance.ToString(), mainView.m_MoneyText.text);

        game.Click(mainView.m_StartBtn!);
        PlayLevel(game);
        AwaitAnswers(game);
        game.Click(success.m_ShowAdBtn!);
        game.StepUntil(() => adverts.IsPlaying);
        game.Step(60);
        game.Click(adverts.Screen!.CloseBtn!);
        game.Step(60);

        Assert.Equal(credited, Ledger());
        Assert.False(reward.gameObject.activeSelf);
        Assert.True(success.gameObject.activeSelf);
        Assert.Equal(credited.balance.ToString(), mainView.m_MoneyText!.text);
    }
}
