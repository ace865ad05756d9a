namespace Velquin.Engine.Desktop;

/// <summary>A rectangle with float coordinates, origin top left, y down.</summary>
public readonly record struct RectangleF(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public bool IsEmpty => Width <= 0 || Height <= 0;

    /// <summary>The overlap of two rectangles; an empty rectangle (zero size) when they do not overlap.</summary>
    public RectangleF Intersect(RectangleF other)
    {
        float left = MathF.Max(X, other.X), top = MathF.Max(Y, other.Y);
        float right = MathF.Min(Right, other.Right), bottom = MathF.Min(Bottom, other.Bottom);
        return right <= left || bottom <= top
            ? new RectangleF(left, top, 0, 0)
            : new RectangleF(left, top, right - left, bottom - top);
    }
}
