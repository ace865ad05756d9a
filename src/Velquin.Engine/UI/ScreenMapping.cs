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
        this.windowWidth = windowWidth;
        this.windowHeight = windowHeight;
        scale = MathF.Min(windowWidth / referenceWidth, windowHeight / referenceHeight);
        offset = new Vector2((windowWidth - referenceWidth * scale) / 2, (windowHeight - referenceHeight * scale) / 2);
        this.referenceHeight = referenceHeight;
    }

    public int windowWidth { get; }

    public int windowHeight { get; }

    /// <summary>Window pixels per layout unit.</summary>
    public float scale { get; }

    /// <summary>Pixels of border left and right (x) and above and below (y) the reference screen.</summary>
    public Vector2 offset { get; }

    private float referenceHeight { get; }

    public Vector2 LayoutToWindow(Vector2 layout) => new(offset.X + layout.X * scale, offset.Y + (referenceHeight - layout.Y) * scale);

    public Vector2 WindowToLayout(Vector2 pixel) => new((pixel.X - offset.X) / scale, referenceHeight - (pixel.Y - offset.Y) / scale);

    /// <summary>The matrix from layout coordinates to window pixels.</summary>
    public Matrix4x4 layoutToWindowMatrix =>
        Matrix4x4.CreateScale(scale, -scale, 1) * Matrix4x4.CreateTranslation(offset.X, offset.Y + referenceHeight * scale, 0);

    /// <summary>The reference screen's area in window pixels.</summary>
    public RectF screenRect => new(offset.X, offset.Y, windowWidth - 2 * offset.X, windowHeight - 2 * offset.Y);
}
