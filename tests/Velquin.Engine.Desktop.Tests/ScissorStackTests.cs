/*
 * Checks that a stack of clip rectangles keeps the intersection of what was pushed, not just the
 * last rectangle. Push returns the narrowed clip, Current shows the one in force or null when
 * there is none, and Pop brings back the one before.
 */
namespace Velquin.Engine.Desktop.Tests;

public class ScissorStackTests
{
    [Fact]
    public void Nested_clips_intersect_and_popping_restores_the_outer_one()
    {
        var stack = new ScissorStack();
        Assert.Null(stack.Current);

        var outer = new RectangleF(0, 100, 720, 600);
        stack.Push(outer);
        stack.Push(new RectangleF(-20, 50, 300, 200));
        // The inner clip spans x -20 to 280 and y 50 to 250. Cut by the outer one, that leaves x 0
        // to 280 and y 100 to 250.
        Assert.Equal(new RectangleF(0, 100, 280, 150), stack.Current);

        // A third clip can only shrink what is left.
        stack.Push(new RectangleF(100, 0, 1000, 1000));
        Assert.Equal(new RectangleF(100, 100, 180, 150), stack.Current);

        stack.Pop();
        stack.Pop();
        Assert.Equal(outer, stack.Current);
        stack.Pop();
        Assert.Null(stack.Current);
        // Popping more often than pushing throws, so an unbalanced pair shows up at once.
        Assert.Throws<InvalidOperationException>(stack.Pop);
    }

    [Theory]
    [InlineData(500, 0, 100, 100)]   // beside the outer clip
    [InlineData(0, 300, 100, 100)]   // below it
    [InlineData(400, 0, 100, 100)]   // touching its edge only
    public void Disjoint_clips_leave_an_empty_clip_that_stays_empty(float x, float y, float w, float h)
    {
        var stack = new ScissorStack();
        stack.Push(new RectangleF(0, 0, 400, 200));
        var clip = stack.Push(new RectangleF(x, y, w, h));

        Assert.True(clip.IsEmpty);
        // Even a clip as large as the outer one stays empty here, because it is cut by the empty
        // clip and not by the outer one.
        Assert.True(stack.Push(new RectangleF(0, 0, 400, 200)).IsEmpty);
        stack.Pop();
        stack.Pop();
        Assert.Equal(new RectangleF(0, 0, 400, 200), stack.Current);
    }
}
