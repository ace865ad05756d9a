using System.Numerics;
using Velquin.Engine.Desktop;
using Velquin.Game;
using Velquin.Testing;
using Velquin.Tests.Adverts;

namespace Velquin.Tests.Input;

/// <summary>Dragging characters on the play view in the real window with real X pointer events.</summary>
[Collection(EngineHostCollection.Name)]
public class RealPointerPlayTests
{
    private static PlayViewWindow? OpenOrSkip(out XTestInput? pointer)
    {
        pointer = null;
        Skip.IfNot(DesktopWindow.HasDisplay(out string reason), reason);
        pointer = XTestInput.TryOpen(out reason);
        Skip.If(pointer is null, reason);
        return new PlayViewWindow(pointer);
    }

    /// <summary>
    /// Presses on a candidate, moves it in ten steps to <paramref name="to"/> and lets go; after each event a frame
    /// passes or not as <paramref name="framesAfter"/> says (index 0 the press, 1–10 the moves, 11 the release), so
    /// several of them can fall into one frame. With <paramref name="thenAway"/> the pointer moves on at once.
    /// </summary>
    private static void FastDrag(PlayViewWindow play, Vector3 from, Vector3 to, int[] framesAfter, bool thenAway = false)
    {
        var (x0, y0) = play.ScreenPixel(from);
        var (x1, y1) = play.ScreenPixel(to);
        play.pointer.MoveTo(x0, y0);
        play.Deliver();
        play.pointer.Press();
        for (int i = 0; i <= 11; i++)
        {
            if (i is > 0 and <= 10)
            {
                play.pointer.MoveTo(x0 + (x1 - x0) * i / 10, y0 + (y1 - y0) * i / 10);
            }
            if (i == 11)
            {
                play.pointer.Release();
            }
            if (framesAfter[i] > 0)
            {
                play.pointer.Sync();
                play.Frames(framesAfter[i]);
            }
        }
        if (thenAway)
        {
            play.pointer.MoveTo(x1 + 200, y1 + 200);
        }
        play.Deliver();
    }

    [SkippableFact]
    public void A_fast_ten_step_drag_onto_its_frame_lands_every_time()
    {
        using var play = OpenOrSkip(out var pointer);
        using var _ = pointer;
        var random = new Random(14);
        var landed = new List<int>();
        for (int trial = 0; trial < 50; trial++)
        {
            play!.StartLevel("1,6,画蛇添足", 2);
            var cell = play.Blanks()[0];
            // The first trials are the hardest cases: everything in one frame; the press with the first moves;
            // the last moves with the release; then random groupings of a 30 ms step at 15 to 60 frames a second.
            var frames = trial switch
            {
                0 => new int[12],
                1 => [0, 0, 0, 1, 1, 1, 1, 1, 1, 1, 1, 1],
                2 => [1, 1, 1, 1, 1, 1, 1, 0, 0, 0, 0, 1],
                _ => Enumerable.Range(0, 12).Select(_ => random.Next(0, 3) == 0 ? 0 : random.Next(1, 3)).ToArray(),
            };
            FastDrag(play, cell.rectTran!.position, cell.finishWorldPos, frames, thenAway: trial % 2 == 1);
            if (cell.isFinish && cell.rectTran.position == cell.finishWorldPos)
            {
                landed.Add(trial);
            }
        }
        Assert.Equal(Enumerable.Range(0, 50), landed);
    }

    [SkippableTheory]
    [InlineData(0)]
    [InlineData(1)]
    public void Either_of_two_identical_candidates_lands_on_either_of_their_frames(int first)
    {
        using var play = OpenOrSkip(out var pointer);
        using var _ = pointer;
        play!.StartLevel("1,1,好好学", 2);
        var blanks = play.Blanks();
        Assert.Equal(["好", "好"], blanks.Select(b => b.charInfo));
        var frames = blanks.Select(b => b.finishWorldPos).ToArray();
        var oneFrameEach = Enumerable.Repeat(1, 12).ToArray();

        FastDrag(play, blanks[first].rectTran!.position, frames[1 - first], oneFrameEach);
        Assert.True(blanks[first].isFinish);
        Assert.True(Vector3.Distance(frames[1 - first], blanks[first].rectTran!.position) < 1e-4f);

        FastDrag(play, blanks[1 - first].rectTran!.position, frames[first], oneFrameEach);
        Assert.True(blanks[1 - first].isFinish);
        Assert.True(Vector3.Distance(frames[first], blanks[1 - first].rectTran!.position) < 1e-4f);
        // The solved board celebrates a moment before the success screen.
        play.Frames((int)(MainView.kCelebrationSeconds * 60) + 6);
        Assert.True(play.IsShown(ViewType.SuccessView));
    }
}
