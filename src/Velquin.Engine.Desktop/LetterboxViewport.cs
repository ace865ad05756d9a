using System.Numerics;

namespace Velquin.Engine.Desktop;

/// <summary>
/// Maps layout units (a fixed reference resolution, origin top left, y down) onto a window of any size:
/// uniformly scaled to fit and centred, with bars on the sides or at top and bottom.
/// </summary>
public readonly record struct LetterboxViewport(Vector2 ReferenceSize, Vector2 WindowSize, float Scale, Vector2 Offset)
{
    public static LetterboxViewport Fit(Vector2 referenceSize, Vector2 windowSize)
    {
        if (referenceSize.X <= 0 || referenceSize.Y <= 0)
            throw new ArgumentOutOfRangeException(nameof(referenceSize), referenceSize, "Reference size must be positive.");
        // A minimised window reports 0 × 0; keep a usable mapping instead of dividing by zero.
        var window = Vector2.Max(windowSize, Vector2.One);
        float scale = MathF.Min(window.X / referenceSize.X, window.Y / referenceSize.Y);
        var offset = (window - referenceSize * scale) * 0.5f;
        return new LetterboxViewport(referenceSize, window, scale, offset);
    }

    /// <summary>The part of the window the layout covers, in window pixels.</summary>
    public RectangleF ContentRect => new(Offset.X, Offset.Y, ReferenceSize.X * Scale, ReferenceSize.Y * Scale);

    public Vector2 LayoutToWindow(Vector2 layout) => layout * Scale + Offset;

    public Vector2 WindowToLayout(Vector2 window) => (window - Offset) / Scale;

    public RectangleF LayoutToWindow(RectangleF layout) =>
        new(layout.X * Scale + Offset.X, layout.Y * Scale + Offset.Y, layout.Width * Scale, layout.Height * Scale);
}
