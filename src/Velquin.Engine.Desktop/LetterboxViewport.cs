using System.Numerics;
using Velquin.Engine.UI;

namespace Velquin.Engine.Desktop;

/// <summary>
/// Layout units with y down from the reference screen's top-left, placed on the window by the engine's screen
/// mapping: the one letterbox, which the UI, the pointer and anything drawn through a <see cref="QuadBatch"/> share.
/// </summary>
public readonly record struct LetterboxViewport(Vector2 ReferenceSize, Vector2 WindowSize, float Scale, Vector2 Offset)
{
    public static LetterboxViewport Of(ScreenMapping mapping)
    {
        var window = new Vector2(mapping.WindowWidth, mapping.WindowHeight);
        return new LetterboxViewport((window - 2 * mapping.Offset) / mapping.Scale, window, mapping.Scale, mapping.Offset);
    }

    /// <summary>Window pixels one to one, for drawing what is already in window pixels.</summary>
    public static LetterboxViewport Pixels(Vector2 windowSize) => new(windowSize, windowSize, 1, Vector2.Zero);

    /// <summary>The part of the window the layout covers, in window pixels.</summary>
    public RectangleF ContentRect => new(Offset.X, Offset.Y, ReferenceSize.X * Scale, ReferenceSize.Y * Scale);

    public Vector2 LayoutToWindow(Vector2 layout) => layout * Scale + Offset;

    public Vector2 WindowToLayout(Vector2 window) => (window - Offset) / Scale;

    public RectangleF LayoutToWindow(RectangleF layout) =>
        new(layout.X * Scale + Offset.X, layout.Y * Scale + Offset.Y, layout.Width * Scale, layout.Height * Scale);
}
