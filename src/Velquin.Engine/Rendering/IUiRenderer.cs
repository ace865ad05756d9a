namespace Velquin.Engine.Rendering;

/// <summary>
/// What the UI needs from a backend to draw a frame: triangle lists in window pixels (origin top-left,
/// y down), each batch with one texture (null: plain white), one material and an optional clip rectangle.
/// </summary>
public interface IUiRenderer
{
    /// <summary>
    /// Starts a frame of the given window size in pixels. Nothing is drawn outside <paramref name="screen"/>, the
    /// reference screen's area: the letterbox bars stay empty whatever the layouts stretch into them.
    /// </summary>
    void BeginFrame(int width, int height, RectF screen);

    /// <summary>Draws triangles (three vertices each). <paramref name="clip"/> is in window pixels.</summary>
    void DrawTriangles(ITexture? texture, UiMaterial material, ReadOnlySpan<UIVertex> triangles, RectF? clip);

    void EndFrame();
}
