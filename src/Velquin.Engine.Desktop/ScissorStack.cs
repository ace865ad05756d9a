namespace Velquin.Engine.Desktop;

/// <summary>
/// Nested clip rectangles. raylib's scissor does not nest, so each push stores the intersection with the
/// rectangle below it and only the top one is ever applied.
/// </summary>
public sealed class ScissorStack
{
    private readonly Stack<RectangleF> _rects = new();

    public int Depth => _rects.Count;

    /// <summary>The clip in force, or null when nothing clips.</summary>
    public RectangleF? Current => _rects.Count == 0 ? null : _rects.Peek();

    public RectangleF Push(RectangleF rect)
    {
        var clipped = _rects.Count == 0 ? rect : _rects.Peek().Intersect(rect);
        if (clipped.Width < 0 || clipped.Height < 0)
        {
            clipped = clipped with { Width = MathF.Max(clipped.Width, 0), Height = MathF.Max(clipped.Height, 0) };
        }
        _rects.Push(clipped);
        return clipped;
    }

    public void Pop()
    {
        if (_rects.Count == 0)
        {
            throw new InvalidOperationException("Scissor stack popped more often than pushed.");
        }
        _rects.Pop();
    }

    public void Clear() => _rects.Clear();
}
