using System.Numerics;
using Velquin.Engine.Rendering;

namespace Velquin.Engine.Tests.UI;

/// <summary>
/// A tiny rasteriser of the UI's batches: each quad fills the pixels whose centres lie in its bounds (and its clip)
/// with its first corner's colour, blended over what is there. Told that it keeps its last frame, it draws a frame
/// given with a changed area only inside that area, cleared first, as a window backend does.
/// </summary>
public sealed class PixelRenderer : IUiRenderer
{
    private static readonly Vector4 s_background = new(0, 0, 0, 1);

    private readonly Vector4[] _pixels;
    private readonly int _width;
    private (int left, int top, int right, int bottom) _scissor;

    public PixelRenderer(int width, int height, bool keepsLastFrame)
    {
        _width = width;
        _pixels = new Vector4[width * height];
        KeepsLastFrame = keepsLastFrame;
    }

    public bool KeepsLastFrame { get; }

    public ReadOnlySpan<Vector4> Pixels => _pixels;

    /// <summary>Pixels written by the last frame.</summary>
    public int PixelsDrawn { get; private set; }

    public void BeginFrame(int width, int height, RectF screen, RectF? changedArea)
    {
        PixelsDrawn = 0;
        var area = changedArea is { } changed ? screen.Intersect(changed) : screen;
        _scissor = ((int)MathF.Floor(area.x), (int)MathF.Floor(area.y), (int)MathF.Ceiling(area.xMax), (int)MathF.Ceiling(area.yMax));
        if (changedArea is null)
        {
            Array.Fill(_pixels, s_background);
            return;
        }
        for (int y = Math.Max(_scissor.top, 0); y < Math.Min(_scissor.bottom, height); y++)
        {
            for (int x = Math.Max(_scissor.left, 0); x < Math.Min(_scissor.right, _width); x++)
            {
                _pixels[y * _width + x] = s_background;
            }
        }
    }

    public void DrawTriangles(ITexture? texture, UiMaterial material, ReadOnlySpan<UIVertex> triangles, RectF? clip)
    {
        for (int v = 0; v + 5 < triangles.Length; v += 6)
        {
            var bounds = RectF.Bounding([Flat(triangles[v]), Flat(triangles[v + 1]), Flat(triangles[v + 2]), Flat(triangles[v + 4])]);
            if (clip is { } c)
            {
                bounds = bounds.Intersect(c);
            }
            var colour = triangles[v].color;
            var source = new Vector4(colour.r, colour.g, colour.b, colour.a) / 255f;
            for (int y = Math.Max(_scissor.top, 0); y < Math.Min(_scissor.bottom, _pixels.Length / _width); y++)
            {
                for (int x = Math.Max(_scissor.left, 0); x < Math.Min(_scissor.right, _width); x++)
                {
                    if (x + 0.5f >= bounds.x && x + 0.5f < bounds.xMax && y + 0.5f >= bounds.y && y + 0.5f < bounds.yMax)
                    {
                        ref var pixel = ref _pixels[y * _width + x];
                        pixel = new Vector4(Vector3.Lerp(new Vector3(pixel.X, pixel.Y, pixel.Z), new Vector3(source.X, source.Y, source.Z), source.W), 1);
                        PixelsDrawn++;
                    }
                }
            }
        }
    }

    public void EndFrame()
    {
    }

    private static Vector2 Flat(UIVertex v) => new(v.position.X, v.position.Y);
}
