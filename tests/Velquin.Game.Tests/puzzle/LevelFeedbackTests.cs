/*
 * Checks the visible feedback of a level: the lift and shake of a candidate, the glow of a
 * completed idiom, and the time bar. StartLevel loads a single template and clicks the start
 * button, then pointer moves or passing game time set off the effects. Since these run over
 * several frames, the tests look both while an effect is under way and after it should have ended.
 */
using System.Numerics;
using Velquin.Engine;

namespace Velquin.Game.Tests.puzzle;

/// <summary>What the level screen shows of the player's moves and of the clock.</summary>
public class LevelFeedbackTests : IDisposable
{
    private readonly PuzzleWorld _fx = new();

    public void Dispose() => _fx.Dispose();

    private MainView view => _fx.view;

    /// <summary>Starts the one template given, with that many blanks.</summary>
    private List<PhraseCharData> StartLevel(string content, int blanks)
    {
        PuzzleWorld.UsePhraseTable((1, content, blanks));
        Prefs.SetInt(LocalPrefsConfig.kCurTplId, 1);
        _fx.Click(view.m_StartBtn!);
        return _fx.Blanks();
    }

    /// <summary>
    /// The part is looked up by name among the character's children; a missing one fails the test
    /// with an exception and does not count as hidden.
    /// </summary>
    private static bool Shown(PhraseCharData cell, string part) => cell.rectTran!.Find(part)!.gameObject.activeSelf;

    [Fact]
    public void A_picked_up_candidate_is_lifted_and_a_wrong_drop_shakes_it_back_to_the_centre_of_its_slot()
    {
        var cell = StartLevel("1,1,一二三", 2)[0];
        var slot = cell.rectTran!.parent;

        _fx.Drag(cell.rectTran, new Vector2(360, 300), release: false);
        _fx.Seconds(0.2f);
        Assert.True(cell.rectTran.localScale.X > 1.1f, "a lifted character is drawn bigger");
        Assert.True(Shown(cell, "Shadow") && Shown(cell, "Lift"));

        _fx.fx.ui.pointer.Release(360, 300);
        // Six frames are a tenth of a second: the candidate is already back in its slot at normal
        // size but still off centre from the shake, which half a second more must settle.
        _fx.Step(6);
        Assert.Equal(slot, cell.rectTran.parent);
        Assert.Equal(Vector3.One, cell.rectTran.localScale);
        Assert.False(Shown(cell, "Shadow") || Shown(cell, "Lift"));
        Assert.NotEqual(0f, cell.rectTran.localPosition.X);
        _fx.Seconds(0.5f);
        Assert.Equal(Vector3.Zero, cell.rectTran.localPosition);
    }

    [Fact]
    public void Completing_an_idiom_lights_up_its_cells_and_only_those()
    {
        // "一二三四" across the top row and "二五六七" down from its second cell, with one blank.
        var blank = StartLevel("1,1,一二三四|2,2,二五六七", 1).Single();
        var cells = view.m_PhraseCharDatas.ToList();
        var across = cells.Where(c => c.row == 1).ToList();
        var down = cells.Where(c => c.column == 2).ToList();
        // The blank is drawn at random. If it is the shared 二, both idioms become complete and all
        // seven cells glow; otherwise only its own idiom does, and the one that was complete from
        // the start stays dark.
        var completed = new[] { across, down }.Where(idiom => idiom.Contains(blank)).SelectMany(c => c).ToHashSet();

        _fx.Drag(blank.rectTran!, _fx.LayoutPoint(blank.finishWorldPos));

        Assert.True(blank.isFinish);
        Assert.All(cells, c => Assert.Equal(completed.Contains(c), Shown(c, "Glow")));
        _fx.Seconds(1.2f);
        Assert.All(cells, c => Assert.False(Shown(c, "Glow")));
    }

    [Fact]
    public void The_time_bar_shows_the_seconds_left_and_turns_red_for_the_last_five()
    {
        StartLevel("1,1,一二三", 2);
        Assert.Equal("30秒", view.m_TimeText!.text);
        var low = view.m_TimeLowFill!;
        Assert.False(low.activeSelf);

        // The clock drops in whole seconds, and the extra half second keeps each check away from a
        // step: after 24.5 seconds 24 are gone and 6 remain, after 25.5 only 5 remain and the bar
        // turns red.
        _fx.Seconds(24.5f);
        Assert.Equal("6秒", view.m_TimeText.text);
        Assert.False(low.activeSelf);
        _fx.Seconds(1f);
        Assert.Equal("5秒", view.m_TimeText.text);
        Assert.True(low.activeSelf);

        MessageManager.Dispatch(MsgType.MainViewMsg.kRestartLevel, []);
        Assert.Equal("30秒", view.m_TimeText.text);
        Assert.False(low.activeSelf);
    }
}
