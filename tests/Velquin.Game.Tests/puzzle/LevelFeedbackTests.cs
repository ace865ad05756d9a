/*
 * Checks the feedback on the level screen: lift, shake, red mark, glow, sounds and the time bar.
 * Each test starts a single known template through StartLevel, then drags candidates or lets the
 * clock run, and reads the result from the named child objects of a character, from the recorded
 * sounds or from the time display.
 */
using System.Numerics;

namespace Velquin.Game.Tests.puzzle;

/// <summary>What the level screen shows of the player's moves and of the clock.</summary>
public class LevelFeedbackTests : IDisposable
{
    private readonly PuzzleWorld _puzzle = new();

    public void Dispose() => _puzzle.Dispose();

    private MainView view => _puzzle.view;

    /// <summary>Starts the one template given, with that many blanks.</summary>
    private List<PhraseCharData> StartLevel(string content, int blanks)
    {
        PuzzleWorld.UsePhraseTable((1, content, blanks));
        Prefs.SetInt(LocalPrefsConfig.kCurTplId, 1);
        _puzzle.Click(view.m_StartBtn!);
        return _puzzle.Blanks();
    }

    private static bool Shown(PhraseCharData cell, string part) => cell.rectTran!.Find(part)!.gameObject.activeSelf;

    [Fact]
    public void A_picked_up_candidate_is_lifted_and_a_wrong_drop_shakes_red_where_it_fell_then_returns_to_its_slot()
    {
        var cell = StartLevel("1,1,一二三", 2)[0];
        var slot = cell.rectTran!.parent;

        // Holds the candidate over a point away from the frames, so the lift can be seen before
        // the release turns it into a wrong drop.
        _puzzle.Drag(cell.rectTran, new Vector2(360, 300), release: false);
        _puzzle.Seconds(0.2f);
        Assert.True(cell.rectTran.localScale.X > 1.1f, "a lifted character is drawn bigger");
        Assert.True(Shown(cell, "Shadow") && Shown(cell, "Lift"));
        // Taken just before the release, as the point around which the shake must stay.
        var dropped = cell.rectTran.localPosition;

        _puzzle.game.ui.pointer.Release(360, 300);
        _puzzle.Step();
        Assert.Equal(slot, cell.rectTran.parent);
        Assert.Equal(Vector3.One, cell.rectTran.localScale);
        Assert.False(Shown(cell, "Shadow") || Shown(cell, "Lift"));
        Assert.True(Shown(cell, "Wrong"));

        // Through the shake it stays about the drop point and swings sideways.
        var swings = new List<float>();
        // Ends 0.05 seconds before the shake does, so that the move back to the slot is not
        // sampled.
        for (float t = 0; t < MainView.kShakeSeconds - 0.05f; t += 1 / 60f)
        {
            Assert.True(Vector3.Distance(dropped, cell.rectTran.localPosition) < 20f, "it shakes where it was let go");
            swings.Add(cell.rectTran.localPosition.X - dropped.X);
            _puzzle.Step();
        }
        // Swings of more than 5 units to both sides rule out a drift in one direction.
        Assert.Contains(swings, x => x > 5f);
        Assert.Contains(swings, x => x < -5f);
        Assert.True(Shown(cell, "Wrong"));

        _puzzle.Seconds(MainView.kReturnSeconds + 0.05f);
        Assert.Equal(Vector3.Zero, cell.rectTran.localPosition);
        Assert.False(Shown(cell, "Wrong"));
    }

    [Fact]
    public void Picking_up_placing_and_refusing_a_candidate_each_ask_for_their_own_sound()
    {
        var blanks = StartLevel("1,1,一二三", 2);
        var sounds = _puzzle.game.sounds;
        // Drops whatever was recorded while the level started, so the exact lists below hold only
        // the sounds of one drag.
        sounds.Clear();

        _puzzle.Drag(blanks[0].rectTran!, new Vector2(360, 300));
        Assert.Equal([Sound(UiConfig.sPickSoundPath), Sound(UiConfig.sErrorSoundPath)], sounds);

        sounds.Clear();
        _puzzle.Drag(blanks[1].rectTran!, _puzzle.LayoutPoint(blanks[1].finishWorldPos));
        Assert.Equal([Sound(UiConfig.sPickSoundPath), Sound(UiConfig.sPlaceSoundPath)], sounds);
    }

    [Fact]
    public void A_candidate_picked_up_again_while_it_shakes_loses_its_red_mark_and_follows_the_finger()
    {
        var cell = StartLevel("1,1,一二三", 2)[0];
        _puzzle.Drag(cell.rectTran!, new Vector2(360, 300));
        // Three frames later the shake is still running, so the next drag interrupts it.
        _puzzle.Step(3);

        var to = new Vector2(300, 600);
        _puzzle.Drag(cell.rectTran!, to, release: false);
        // Half a second gives a shake or return move left running the time to pull the candidate
        // off the pointer, which the position check would then catch.
        _puzzle.Seconds(0.5f);
        Assert.False(Shown(cell, "Wrong"));
        var at = _puzzle.LayoutPoint(cell.rectTran!.position);
        Assert.Equal(to.X, at.X, 0.01f);
        Assert.Equal(to.Y, at.Y, 0.01f);
        _puzzle.game.ui.pointer.Release();
        _puzzle.Step();
    }

    /// <summary>
    /// Builds the line that the recorder keeps for a sound; only the path differs between the
    /// sounds compared here.
    /// </summary>
    private static string Sound(string path) => $"{path} False 1 -1 False";

    [Fact]
    public void Completing_an_idiom_lights_up_its_cells_and_only_those()
    {
        // "一二三四" across the top row and "五六七八" across the third, one blank in each.
        var blanks = StartLevel("1,1,一二三四|1,11,五六七八", 2);
        // Both blanks can be drawn in the same row, and one drop would then complete nothing. The
        // level is left and started again with the next seed until each row has one blank.
        for (int seed = 0; blanks[0].row == blanks[1].row; seed++)
        {
            _puzzle.LeaveLevel();
            GameRandom.Seed(seed);
            blanks = StartLevel("1,1,一二三四|1,11,五六七八", 2);
        }
        var cells = view.m_PhraseCharDatas.ToList();

        _puzzle.Drag(blanks[0].rectTran!, _puzzle.LayoutPoint(blanks[0].finishWorldPos));

        Assert.True(blanks[0].isFinish);
        // The drop fills the only gap in its row, while the other row still has a blank and must
        // stay dark.
        Assert.All(cells, c => Assert.Equal(c.row == blanks[0].row, Shown(c, "Glow")));
        _puzzle.Seconds(1.2f);
        Assert.All(cells, c => Assert.False(Shown(c, "Glow")));
    }

    [Fact]
    public void The_time_bar_shows_the_seconds_left_and_turns_red_for_the_last_five()
    {
        StartLevel("1,1,一二三", 2);
        Assert.Equal("30秒", view.m_TimeText!.text);
        var low = view.m_TimeLowFill!;
        Assert.False(low.activeSelf);

        // Leaves 5.5 of 30 seconds. The text rounds up to 6, and the bar is not yet red.
        _puzzle.Seconds(24.5f);
        Assert.Equal("6秒", view.m_TimeText.text);
        Assert.False(low.activeSelf);
        Assert.DoesNotContain(Sound(UiConfig.sWarningSoundPath), _puzzle.game.sounds);
        // Leaves 4.5 seconds, shown as 5: the bar is red and the first warning has sounded.
        _puzzle.Seconds(1f);
        Assert.Equal("5秒", view.m_TimeText.text);
        Assert.True(low.activeSelf);
        Assert.Equal([Sound(UiConfig.sWarningSoundPath)], _puzzle.game.sounds.Where(s => s.Contains("Warn")));
        // Takes the total to 30.5 seconds, past the limit, so the level fails.
        _puzzle.Seconds(5f);
        Assert.True(_puzzle.IsShown(ViewType.FailView));
        // One warning for each of the last five seconds, the one already heard included.
        Assert.Equal(5, _puzzle.game.sounds.Count(s => s == Sound(UiConfig.sWarningSoundPath)));

        // A restart must bring back both the full time and the normal bar, since the red fill was
        // still on when time ran out.
        MessageManager.Dispatch(MsgType.MainViewMsg.kRestartLevel, []);
        _puzzle.Step();
        Assert.Equal("30秒", view.m_TimeText.text);
        Assert.False(low.activeSelf);
    }
}
