using System.Numerics;
using Raylib_cs;

namespace Velquin.Engine.Desktop;

using Color = Raylib_cs.Color;

/// <summary>
/// Draws textured quads with a colour per corner through rlgl, in layout units mapped to the window by a
/// letterbox viewport. Consecutive quads with the same texture share one draw call, so callers keep draw
/// calls few by submitting same-texture quads together; submission order is draw order (later on top).
/// Use between <see cref="DesktopWindow.BeginFrame"/> and <see cref="DesktopWindow.EndFrame"/>.
/// </summary>
public sealed class QuadBatch : IDisposable
{
    private readonly ScissorStack _scissors = new();
    private bool _active;

    /// <summary>A 1 × 1 white texture for untextured quads.</summary>
    public Texture2D White { get; }

    public LetterboxViewport Viewport { get; private set; }

    public QuadBatch()
    {
        White = Textures.FromRgba([255, 255, 255, 255], 1, 1);
    }

    /// <summary>Starts a frame's drawing with the viewport of the window's current size.</summary>
    public void Begin(LetterboxViewport viewport)
    {
        if (_active)
        {
            throw new InvalidOperationException("QuadBatch.Begin called twice without End.");
        }
        Viewport = viewport;
        _active = true;
        _scissors.Clear();
        // Callers may wind corners either way; nothing here is a back face.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
    }

    /// <summary>Flushes what is queued and restores raylib's state.</summary>
    public void End()
    {
        EnsureActive();
        Rlgl.DrawRenderBatchActive();
        if (_scissors.Depth > 0)
        {
            Rlgl.DisableScissorTest();
        }
        Rlgl.EnableBackfaceCulling();
        _active = false;
        if (_scissors.Depth > 0)
        {
            _scissors.Clear();
            throw new InvalidOperationException("QuadBatch ended with scissor rectangles still pushed.");
        }
    }

    /// <summary>Draws quads: every four vertices are the corners of one quad, in order around it.</summary>
    /// <param name="snapToPixels">Rounds corners to whole window pixels, which keeps 1:1 glyph bitmaps crisp.</param>
    public void DrawQuads(Texture2D texture, ReadOnlySpan<QuadVertex> vertices, bool snapToPixels = false)
    {
        EnsureActive();
        if (vertices.Length % 4 != 0)
        {
            throw new ArgumentException($"Quads need four vertices each; got {vertices.Length}.", nameof(vertices));
        }
        if (vertices.IsEmpty)
        {
            return;
        }
        float scale = Viewport.Scale;
        var offset = Viewport.Offset;
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.SetTexture(texture.Id);
        for (int q = 0; q < vertices.Length; q += 4)
        {
            Rlgl.CheckRenderBatchLimit(4);
            for (int v = q; v < q + 4; v++)
            {
                ref readonly var vertex = ref vertices[v];
                var position = vertex.Position * scale + offset;
                if (snapToPixels)
                {
                    position = new Vector2(MathF.Round(position.X), MathF.Round(position.Y));
                }
                Rlgl.Color4ub(vertex.Color.R, vertex.Color.G, vertex.Color.B, vertex.Color.A);
                Rlgl.TexCoord2f(vertex.Uv.X, vertex.Uv.Y);
                Rlgl.Vertex2f(position.X, position.Y);
            }
        }
        Rlgl.End();
    }

    /// <summary>Draws an indexed triangle list (for example a text mesh's 6-per-quad stream).</summary>
    public void DrawTriangles(Texture2D texture, ReadOnlySpan<QuadVertex> vertices, ReadOnlySpan<int> indices)
    {
        EnsureActive();
        if (indices.Length % 3 != 0)
        {
            throw new ArgumentException($"Triangles need three indices each; got {indices.Length}.", nameof(indices));
        }
        if (indices.IsEmpty)
        {
            return;
        }
        float scale = Viewport.Scale;
        var offset = Viewport.Offset;
        // Each triangle goes out as a quad with its last corner doubled, so no draw mode change splits the batch.
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.SetTexture(texture.Id);
        for (int t = 0; t < indices.Length; t += 3)
        {
            Rlgl.CheckRenderBatchLimit(4);
            for (int corner = 0; corner < 4; corner++)
            {
                ref readonly var vertex = ref vertices[indices[t + Math.Min(corner, 2)]];
                var position = vertex.Position * scale + offset;
                Rlgl.Color4ub(vertex.Color.R, vertex.Color.G, vertex.Color.B, vertex.Color.A);
                Rlgl.TexCoord2f(vertex.Uv.X, vertex.Uv.Y);
                Rlgl.Vertex2f(position.X, position.Y);
            }
        }
        Rlgl.End();
    }

    /// <summary>Draws a rectangle of a texture; <paramref name="uv"/> is in texture coordinates (0 to 1).</summary>
    public void DrawSprite(Texture2D texture, RectangleF destination, RectangleF uv, Color color)
    {
        Span<QuadVertex> corners =
        [
            new(new Vector2(destination.X, destination.Y), new Vector2(uv.X, uv.Y), color),
            new(new Vector2(destination.X, destination.Bottom), new Vector2(uv.X, uv.Bottom), color),
            new(new Vector2(destination.Right, destination.Bottom), new Vector2(uv.Right, uv.Bottom), color),
            new(new Vector2(destination.Right, destination.Y), new Vector2(uv.Right, uv.Y), color),
        ];
        DrawQuads(texture, corners);
    }

    public void DrawRectangle(RectangleF destination, Color color) =>
        DrawSprite(White, destination, new RectangleF(0, 0, 1, 1), color);

    /// <summary>
    /// Draws one line of text with its top at <paramref name="topLeft"/> (layout units), rasterised at the
    /// window's pixel size for <paramref name="size"/> so glyphs map 1:1 to pixels. Returns the advance
    /// in layout units.
    /// </summary>
    public float DrawText(DesktopFont font, ReadOnlySpan<char> text, Vector2 topLeft, float size, Color color)
    {
        EnsureActive();
        float scale = Viewport.Scale;
        int pixelSize = Math.Clamp((int)MathF.Round(size * scale), 1, font.Glyphs.MaxPixelSize);
        font.Glyphs.Prepare(text, pixelSize);
        var metrics = font.Glyphs.GetLineMetrics(pixelSize);
        var origin = Viewport.LayoutToWindow(topLeft);
        float penX = MathF.Round(origin.X);
        float baseline = MathF.Round(origin.Y) + metrics.Ascent;
        float pageSize = font.PageSize;
        Span<QuadVertex> corners = stackalloc QuadVertex[4];
        foreach (var rune in text.EnumerateRunes())
        {
            font.Glyphs.TryGetGlyph(rune.Value, pixelSize, out var glyph);
            if (glyph.HasInk)
            {
                float x0 = penX + glyph.OffsetX, y0 = baseline + glyph.OffsetY;
                float x1 = x0 + glyph.Source.Width, y1 = y0 + glyph.Source.Height;
                float u0 = glyph.Source.X / pageSize, v0 = glyph.Source.Y / pageSize;
                float u1 = glyph.Source.Right / pageSize, v1 = glyph.Source.Bottom / pageSize;
                corners[0] = new(Viewport.WindowToLayout(new Vector2(x0, y0)), new Vector2(u0, v0), color);
                corners[1] = new(Viewport.WindowToLayout(new Vector2(x0, y1)), new Vector2(u0, v1), color);
                corners[2] = new(Viewport.WindowToLayout(new Vector2(x1, y1)), new Vector2(u1, v1), color);
                corners[3] = new(Viewport.WindowToLayout(new Vector2(x1, y0)), new Vector2(u1, v0), color);
                DrawQuads(font.PageTexture(glyph.Page), corners, snapToPixels: true);
            }
            penX += glyph.Advance;
        }
        return (penX - MathF.Round(origin.X)) / scale;
    }

    /// <summary>Clips what follows to a rectangle in layout units, intersected with any clip already pushed.</summary>
    public void PushScissor(RectangleF layoutRect)
    {
        EnsureActive();
        _scissors.Push(layoutRect);
        ApplyScissor();
    }

    public void PopScissor()
    {
        EnsureActive();
        _scissors.Pop();
        ApplyScissor();
    }

    private void ApplyScissor()
    {
        // Quads queued so far were clipped by the old rectangle.
        Rlgl.DrawRenderBatchActive();
        if (_scissors.Current is not { } clip)
        {
            Rlgl.DisableScissorTest();
            return;
        }
        var window = Viewport.LayoutToWindow(clip);
        int left = (int)MathF.Floor(window.X), top = (int)MathF.Floor(window.Y);
        int right = (int)MathF.Ceiling(window.Right), bottom = (int)MathF.Ceiling(window.Bottom);
        if (clip.IsEmpty)
        {
            right = left = bottom = top = 0;
        }
        Rlgl.EnableScissorTest();
        // GL counts scissor rows from the bottom; rlgl's own framebuffer height goes stale when the window is resized.
        Rlgl.Scissor(left, Raylib.GetRenderHeight() - bottom, right - left, bottom - top);
    }

    private void EnsureActive()
    {
        if (!_active)
        {
            throw new InvalidOperationException("QuadBatch used outside Begin/End.");
        }
    }

    public void Dispose() => Raylib.UnloadTexture(White);
}
