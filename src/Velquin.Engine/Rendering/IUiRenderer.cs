namespace Velquin.Engine.Rendering;

/// <summary>
/// What the UI needs from a backend to draw a frame: triangle lists in window pixels (origin top-left,
/// y down), each batch with one texture (null: plain white), one material and an optional clip rectangle.
/// </summary>
public interface IUiRenderer
{
    /// <summary>
    /// Whether the backend still holds the last frame it drew, so that the next one may redraw only the part of the
    /// window that changed. Read before each frame: a backend that lost its frame (a new window size) says false.
    /// </summary>
    bool KeepsLastFrame { get; }

    /// <summary>
    /// Starts a frame of a window <paramref name="width"/> × <paramref name="height"/> pixels. Nothing is drawn
    /// outside <paramref name="screen"/>, the reference screen's area: the letterbox bars stay empty whatever the
    /// layouts stretch into them. When <paramref name="changedArea"/> is set, only that part of the window (pixels)
    /// differs from the last frame: the batches that follow are those that reach into it, to be drawn only inside
    /// it over the window's cleared background, and the rest of the window keeps what the last frame left there.
    /// It is set only while
    /// <see cref="KeepsLastFrame"/> says so.
    /// </summary>
    void BeginFrame(int width, int height, RectF screen, RectF? changedArea);

    /// <summary>Draws triangles (three vertices each). <paramref name="clip"/> is in window pixels.</summary>
    void DrawTriangles(ITexture? texture, UiMaterial material, ReadOnlySpan<UIVertex> triangles, RectF? clip);

    void EndFrame();
}
