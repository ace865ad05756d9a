using System.Numerics;
using Raylib_cs;
using Velquin.Engine.Rendering;

namespace Velquin.Engine.Desktop;

/// <summary>
/// Draws the UI's batches through the quad batch: positions arrive in window pixels, so the batch runs with
/// a one-to-one viewport; clip rectangles go through its scissor stack; the grey material through a shader.
/// When it keeps the last frame, a copy of each whole frame stays in a render texture; a frame that changed only in
/// part is drawn into that copy within the changed area and the copy is then put in the window's back buffer, so a
/// software rasteriser shades the changed pixels and one copy instead of every layer of the window.
/// It clears what it draws, so the window's back buffer need not be cleared at steps that draw nothing or only a part.
/// </summary>
public sealed class RaylibUiRenderer : IUiRenderer, IDisposable
{
    private const string GreyFragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 texel = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            float grey = dot(texel.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(grey, grey, grey, texel.a);
        }
        """;

    private readonly QuadBatch _batch;
    private readonly Color _clear;
    private readonly Shader _grey;
    private readonly GlFramebufferCopy? _copy;
    private QuadVertex[] _quads = new QuadVertex[4 * 256];
    private RenderTexture2D _kept;
    private bool _keptIsCurrent;
    private bool _drawingIntoKept;

    /// <param name="clear">What a frame starts from: the window outside the UI and under it where nothing is drawn.</param>
    /// <param name="keepLastFrame">Keep a copy of the last frame so that the next may redraw only what changed; the
    /// copy is drawn without multisampling, so a multisampled window leaves this off.</param>
    public RaylibUiRenderer(QuadBatch batch, Color clear, bool keepLastFrame = false)
    {
        _batch = batch;
        _clear = clear;
        _copy = keepLastFrame ? GlFramebufferCopy.TryLoad() : null;
        _grey = Raylib.LoadShaderFromMemory(null, GreyFragmentShader);
    }

    /// <summary>True while the copy of the last frame matches the window's framebuffer in size.</summary>
    public bool KeepsLastFrame => _keptIsCurrent && _kept.Texture.Width == Raylib.GetRenderWidth() && _kept.Texture.Height == Raylib.GetRenderHeight();

    public void BeginFrame(int width, int height, RectF screen, RectF? changedArea)
    {
        if (changedArea is not null && !KeepsLastFrame)
        {
            throw new InvalidOperationException("A frame drawn only in part needs the last frame kept, and it is not.");
        }
        var size = new Vector2(width, height);
        _batch.Begin(LetterboxViewport.Pixels(size));
        _drawingIntoKept = changedArea is not null;
        if (changedArea is { } changed)
        {
            // Begin has flushed what was queued for the window. Inside the area the frame starts, as a whole one
            // does, from the clear colour.
            Rlgl.EnableFramebuffer(_kept.Id);
            var pixels = WholePixels(changed);
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(pixels.X, _kept.Texture.Height - pixels.Y - pixels.Height, pixels.Width, pixels.Height);
            Raylib.ClearBackground(_clear);
            Rlgl.DisableScissorTest();
        }
        else
        {
            Raylib.ClearBackground(_clear);
        }
        _batch.PushScissor(new RectangleF(screen.x, screen.y, screen.width, screen.height));
        if (changedArea is { } area)
        {
            _batch.PushScissor(new RectangleF(area.x, area.y, area.width, area.height));
        }
    }

    public void DrawTriangles(ITexture? texture, UiMaterial material, ReadOnlySpan<UIVertex> triangles, RectF? clip)
    {
        // The UI's triangles come two per quad (corners 0, 1, 2 and 2, 3, 0): send them back as quads.
        int quads = triangles.Length / 6;
        if (_quads.Length < quads * 4)
        {
            _quads = new QuadVertex[quads * 4 * 2];
        }
        for (int q = 0; q < quads; q++)
        {
            int t = q * 6;
            _quads[q * 4] = Convert(triangles[t]);
            _quads[q * 4 + 1] = Convert(triangles[t + 1]);
            _quads[q * 4 + 2] = Convert(triangles[t + 2]);
            _quads[q * 4 + 3] = Convert(triangles[t + 4]);
        }
        var tex = texture is RaylibTexture raylib ? raylib.Texture : _batch.White;
        if (clip is { } c)
        {
            _batch.PushScissor(new RectangleF(c.x, c.y, c.width, c.height));
        }
        if (material == UiMaterial.Grey)
        {
            Raylib.BeginShaderMode(_grey);
        }
        _batch.DrawQuads(tex, _quads.AsSpan(0, quads * 4));
        if (material == UiMaterial.Grey)
        {
            Raylib.EndShaderMode();
        }
        if (clip is not null)
        {
            _batch.PopScissor();
        }
    }

    public void EndFrame()
    {
        _batch.PopScissor();
        if (_drawingIntoKept)
        {
            _batch.PopScissor();
        }
        _batch.End();
        if (_drawingIntoKept)
        {
            Rlgl.DisableFramebuffer();
            Copy(from: _kept.Id, to: 0, new PixelRect(0, 0, _kept.Texture.Width, _kept.Texture.Height));
        }
        else if (_copy is not null)
        {
            KeepWindowFrame();
        }
        _drawingIntoKept = false;
    }

    public void Dispose()
    {
        Raylib.UnloadShader(_grey);
        if (_kept.Id != 0)
        {
            Raylib.UnloadRenderTexture(_kept);
        }
    }

    /// <summary>Copies the whole frame just drawn in the window's back buffer into the kept copy, made anew at a new size.</summary>
    private void KeepWindowFrame()
    {
        int width = Raylib.GetRenderWidth(), height = Raylib.GetRenderHeight();
        if (_kept.Texture.Width != width || _kept.Texture.Height != height)
        {
            if (_kept.Id != 0)
            {
                Raylib.UnloadRenderTexture(_kept);
            }
            _kept = Raylib.LoadRenderTexture(width, height);
        }
        // Window coordinates are framebuffer pixels only where the two sizes agree (no high-DPI scaling).
        _keptIsCurrent = _kept.Id != 0 && width == Raylib.GetScreenWidth() && height == Raylib.GetScreenHeight();
        if (_keptIsCurrent)
        {
            Copy(from: 0, to: _kept.Id, new PixelRect(0, 0, _kept.Texture.Width, _kept.Texture.Height));
        }
    }

    /// <summary>Copies every pixel of one framebuffer (0: the window's) to another of the same size.</summary>
    private void Copy(uint from, uint to, PixelRect window) =>
        _copy!.Copy(from, to, window.X, _kept.Texture.Height - window.Y - window.Height, window.Width, window.Height);

    /// <summary>The whole pixels a rectangle touches, within the kept frame.</summary>
    private PixelRect WholePixels(RectF r)
    {
        int left = Math.Max(0, (int)MathF.Floor(r.x)), top = Math.Max(0, (int)MathF.Floor(r.y));
        int right = Math.Min(_kept.Texture.Width, (int)MathF.Ceiling(r.xMax)), bottom = Math.Min(_kept.Texture.Height, (int)MathF.Ceiling(r.yMax));
        return new PixelRect(left, top, Math.Max(0, right - left), Math.Max(0, bottom - top));
    }

    private static QuadVertex Convert(UIVertex v) =>
        new(new Vector2(v.position.X, v.position.Y), v.uv, new Raylib_cs.Color(v.color.r, v.color.g, v.color.b, v.color.a));
}
