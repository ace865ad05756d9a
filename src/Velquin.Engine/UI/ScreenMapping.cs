using System.Numerics;
using Velquin.Engine.Rendering;

namespace Velquin.Engine.UI;

/// <summary>
/// Fits the reference screen into the window, keeping its shape (letterboxing). Layout coordinates have their
/// origin at the bottom-left of the reference screen, y up; window pixels at the top-left, y down.
/// </summary>
public readonly struct ScreenMapping
{
    public ScreenMapping(int windowWidth, int windowHeight, float referenceWidth, float referenceHeight)
    {
        WindowWidth = windowWidth;
        WindowHeight = windowHeight;
        Scale = MathF.Min(windowWidth / referenceWidth, windowHeight / referenceHeight);
        Offset = new Vector2((windowWidth - referenceWidth * Scale) / 2, (windowHeight - referenceHeight * Scale) / 2);
        ReferenceHeight = referenceHeight;
    }

    public int WindowWidth { get; }

    public int WindowHeight { get; }

    /// <summary>Window pixels per layout unit.</summary>
    public float Scale { get; }

    /// <summary>Pixels of border left and right (x) and above and below (y) the reference screen.</summary>
    public Vector2 Offset { get; }

    private float ReferenceHeight { get; }

    public Vector2 LayoutToWindow(Vector2 layout) => new(Offset.X + layout.X * Scale, Offset.Y + (ReferenceHeight - layout.Y) * Scale);

    public Vector2 WindowToLayout(Vector2 pixel) => new((pixel.X - Offset.X) / Scale, ReferenceHeight - (pixel.Y - Offset.Y) / Scale);

    /// <summary>The matrix from layout coordinates to window pixels.</summary>
    public Matrix4x4 LayoutToWindowMatrix =>
        Matrix4x4.CreateScale(Scale, -Scale, 1) * Matrix4x4.CreateTranslation(Offset.X, Offset.Y + ReferenceHeight * Scale, 0);

    /// <summary>The reference screen's area in window pixels.</summary>
    public RectF ScreenRect => new(Offset.X, Offset.Y, WindowWidth - 2 * Offset.X, WindowHeight - 2 * Offset.Y);
}
