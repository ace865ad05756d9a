/*
 * Plays levels by simulated pointer drags and checks where a candidate lands, when it is refused
 * and what follows the winning move. StartTwoBlankLevel sets up a three-character board with two
 * candidates in the tray; the tests then drag these to frame positions, which LayoutPoint converts
 * from world to pointer coordinates. Shake, return and celebration take time, so the tests advance
 * the clock before checking how they end.
 */
using System.Numerics;

namespace Velquin.Game.Tests.puzzle;

public class DragTests : IDisposable
{
    private readonly PuzzleWorld _puzzle = new();

    public void Dispose() => _puzzle.Dispose();

    private MainView view => _puzzle.view;

    /// <summary>A board "一二三" of which the first two characters are in the tray.</summary>
    private List<PhraseCharData> StartTwoBlankLevel(string content = "1,1,一二三")
    {
        // The last cell is not drawn as a blank, so asking for two out of three cells leaves the
        // first two, whatever the random state.
        PuzzleWorld.UsePhraseTable((1, content, 2));
        // Level 4 is the base for the win test, which expects 5 to be stored.
        Prefs.SetInt(LocalPrefsConfig.kCurLevel, 4);
        Prefs.SetInt(LocalPrefsConfig.kCurTplId, 1);
        _puzzle.Click(view.m_StartBtn!);
        return _puzzle.Blanks();
    }

    /// <summary>
    /// The limit is inclusive: exactly 3 units still lands, 3.01 does not.
    /// </summary>
    [Theory]
    [InlineData(3.0f, true)]
    [InlineData(3.01f, false)]
    public void A_candidate_lands_within_three_units_of_its_frame_or_goes_back_to_its_slot(float distance, bool placed)
    {
        var cell = StartTwoBlankLevel()[0];
        var slot = cell.rectTran!.parent;
        var target = _puzzle.LayoutPoint(cell.finishWorldPos + new Vector3(0, -distance, 0));

        _puzzle.Drag(cell.rectTran, target);

        Assert.Equal(placed, cell.isFinish);
        if (placed)
        {
            Assert.Equal(view.m_ImageRoot, cell.rectTran.parent);
            PuzzleWorld.AssertAt(cell.finishWorldPos, cell.rectTran.position);
        }
        else
        {
            Assert.Equal(slot, cell.rectTran.parent);
            // The parent is the slot again at once, but the position reaches zero only after the
            // shake and the return move have both run.
            _puzzle.Seconds(MainView.kShakeSeconds + MainView.kReturnSeconds);
            Assert.Equal(Vector3.Zero, cell.rectTran.localPosition);
        }
    }

    [Fact]
    public void A_candidate_follows_the_pointer_while_dragged()
    {
        var cell = StartTwoBlankLevel()[0];
        var to = new Vector2(300, 700);
        // Keeps the pointer pressed so that the position is read in mid-drag; the release at the
        // end closes the gesture.
        _puzzle.Drag(cell.rectTran!, to, release: false);

        var at = _puzzle.LayoutPoint(cell.rectTran!.position);
        Assert.Equal(to.X, at.X, 0.01f);
        Assert.Equal(to.Y, at.Y, 0.01f);
        _puzzle.game.ui.pointer.Release();
        _puzzle.Step();
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Two_blanks_wanting_the_same_character_take_either_candidate(int first)
    {
        var blanks = StartTwoBlankLevel("1,1,好好学");
        Assert.Equal(["好", "好"], blanks.Select(b => b.charInfo));
        // Positions are copied before the first drag, so the checks refer to the frames as they
        // stood at the start.
        var frames = blanks.Select(b => b.finishWorldPos).ToArray();

        // The candidate goes onto the other blank's frame; the other then fills the frame left over.
        _puzzle.Drag(blanks[first].rectTran!, _puzzle.LayoutPoint(frames[1 - first]));
        Assert.True(blanks[first].isFinish);
        PuzzleWorld.AssertAt(frames[1 - first], blanks[first].rectTran!.position);
        Assert.False(blanks[1 - first].isFinish);

        // The frame is already taken, so a matching character is refused there as well.
        _puzzle.Drag(blanks[1 - first].rectTran!, _puzzle.LayoutPoint(frames[1 - first]));
        Assert.False(blanks[1 - first].isFinish);
        // Follows straight after the refusal, so a candidate can be picked up again before its
        // shake has ended.
        _puzzle.Drag(blanks[1 - first].rectTran!, _puzzle.LayoutPoint(frames[first]));
        Assert.True(blanks[1 - first].isFinish);
        PuzzleWorld.AssertAt(frames[first], blanks[1 - first].rectTran!.position);
        // The extra 0.05 seconds carries the clock just past the end of the celebration.
        _puzzle.Seconds(MainView.kCelebrationSeconds + 0.05f);
        Assert.True(_puzzle.IsShown(ViewType.SuccessView));
    }

    [Fact]
    public void A_candidate_does_not_land_on_a_frame_that_wants_another_character()
    {
        var blanks = StartTwoBlankLevel();
        // The drop is exactly on the frame, so only the differing character can be the reason for
        // the refusal.
        _puzzle.Drag(blanks[0].rectTran!, _puzzle.LayoutPoint(blanks[1].finishWorldPos));
        Assert.False(blanks[0].isFinish);
        _puzzle.Seconds(MainView.kShakeSeconds + MainView.kReturnSeconds);
        Assert.Equal(Vector3.Zero, blanks[0].rectTran!.localPosition);
    }

    [Fact]
    public void Characters_on_the_board_do_not_move()
    {
        var blanks = StartTwoBlankLevel();
        // The last cell is fixed from the start, since it is not drawn as a blank.
        var fixedCell = view.m_PhraseCharDatas[^1];
        _puzzle.Drag(fixedCell.rectTran!, new Vector2(360, 300));
        PuzzleWorld.AssertAt(fixedCell.finishWorldPos, fixedCell.rectTran!.position);

        _puzzle.Drag(blanks[0].rectTran!, _puzzle.LayoutPoint(blanks[0].finishWorldPos));
        // The same candidate that could be dragged a moment ago must stay put now that it is
        // placed.
        _puzzle.Drag(blanks[0].rectTran!, new Vector2(360, 300));
        PuzzleWorld.AssertAt(blanks[0].finishWorldPos, blanks[0].rectTran!.position);
        Assert.True(view.m_LevelRoot!.activeSelf);
    }

    [Fact]
    public void The_last_candidate_solves_the_level_and_after_the_celebration_shows_success_over_the_start_screen()
    {
        _puzzle.user.clientVersion = Config.kAdVerison;
        var blanks = StartTwoBlankLevel();
        _puzzle.Drag(blanks[0].rectTran!, _puzzle.LayoutPoint(blanks[0].finishWorldPos));
        Assert.False(_puzzle.IsShown(ViewType.SuccessView));
        Assert.True(view.m_CanKeepTime);

        _puzzle.Drag(blanks[1].rectTran!, _puzzle.LayoutPoint(blanks[1].finishWorldPos));

        // The level is won and stored at once; the board stays on screen, input held, while it celebrates.
        Assert.False(view.m_CanKeepTime);
        // Progress is saved before the celebration: the template id goes back to 0, so the next
        // start draws a new one, and the level rises from 4 to 5.
        Assert.Equal((0, 5), (Prefs.GetInt(LocalPrefsConfig.kCurTplId), Prefs.GetInt(LocalPrefsConfig.kCurLevel)));
        Assert.Equal(1, ScreenManager.instance.lockCount);
        // Stops 0.1 seconds short of the end; the 0.15 added below then crosses it, which pins the
        // success view to that moment.
        _puzzle.Seconds(MainView.kCelebrationSeconds - 0.1f);
        Assert.False(_puzzle.IsShown(ViewType.SuccessView));
        Assert.True(view.m_LevelRoot!.activeSelf);
        Assert.All(view.m_PhraseCharDatas, c => Assert.True(c.rectTran!.Find("Glow")!.gameObject.activeSelf));

        _puzzle.Seconds(0.15f);
        Assert.True(_puzzle.IsShown(ViewType.SuccessView));
        Assert.Equal(0, ScreenManager.instance.lockCount);
        Assert.Equal((false, true, true), (view.m_LevelRoot!.activeSelf, view.m_StartRoot!.activeSelf, view.m_ShieldRoot!.activeSelf));
        // The clock must stay stopped behind the success view, or a level already won could run
        // out of time.
        float left = view.m_TimeCounter;
        _puzzle.Seconds(3);
        Assert.Equal(left, view.m_TimeCounter);
    }

    [Fact]
    public void A_view_put_away_mid_celebration_releases_the_input_it_held()
    {
        var blanks = StartTwoBlankLevel();
        _puzzle.Drag(blanks[0].rectTran!, _puzzle.LayoutPoint(blanks[0].finishWorldPos));
        _puzzle.Drag(blanks[1].rectTran!, _puzzle.LayoutPoint(blanks[1].finishWorldPos));
        Assert.Equal(1, ScreenManager.instance.lockCount);

        // Deactivating the view cuts the celebration short, so the lock has to be released here;
        // otherwise the shared lock count would stay at 1 and input would remain blocked.
        view.gameObject.SetActive(false);
        Assert.Equal(0, ScreenManager.instance.lockCount);
    }
}
