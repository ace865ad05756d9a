using System.Numerics;
using Raylib_cs;
using Velquin.Engine.Rendering;

namespace Velquin.Engine.Desktop;

/// <summary>
/// Draws the UI's batches through the quad batch: positions arrive in window pixels, so the batch runs with
/// a one-to-one viewport; clip rectangles go through its scissor stack; the grey material through a shader.
/// When it keeps the last frame, every frame is drawn into a render texture of the window's size, which is then
/// drawn into the window's back buffer as one unblended quad: a frame that changed only in part is drawn there within
/// the changed area alone, so a software rasteriser shades the changed pixels and one quad instead of every layer of
/// the window. The quad goes through the same shader as everything else, so no other shader is built for the copy
/// (a framebuffer blit cost a software rasteriser ~30 ms of shader building in each process).
/// It clears what it draws, so the window's back buffer need not be cleared at steps that draw nothing.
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
    private readonly Shader _grey;
    private readonly Color _clear;
    private readonly bool _keepsFrames;
    private QuadVertex[] _quads = new QuadVertex[4 * 256];
    private RenderTexture2D _kept;
    private bool _keptIsCurrent;
    private bool _drawingIntoKept;
    private bool _drawingInPart;

    /// <param name="clear">What a frame starts from: the window outside the UI and under it where nothing is drawn.</param>
    /// <param name="keepLastFrame">Keep a copy of the last frame so that the next may redraw only what changed; the
    /// copy is drawn without multisampling, so a multisampled window leaves this off.</param>
    public RaylibUiRenderer(QuadBatch batch, Color clear, bool keepLastFrame = false)
    {
        _batch = batch;
        _clear = clear;
        _keepsFrames = keepLastFrame;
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
        // Begin flushes what was queued for the window.
        _batch.Begin(LetterboxViewport.Pixels(size));
        _drawingIntoKept = changedArea is not null || PrepareKept();
        _drawingInPart = changedArea is not null;
        if (changedArea is { } area)
        {
            _batch.PushScissor(new RectangleF(area.x, area.y, area.width, area.height));
        }
        // The frame, or the changed area of it, starts from the clear colour, in the kept copy or in the window.
        if (_drawingIntoKept)
        {
            Rlgl.EnableFramebuffer(_kept.Id);
        }
        Raylib.ClearBackground(_clear);
        _batch.PushScissor(new RectangleF(screen.x, screen.y, screen.width, screen.height));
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
        if (_drawingInPart)
        {
            _batch.PopScissor();
        }
        _batch.End();
        if (_drawingIntoKept)
        {
            Rlgl.DisableFramebuffer();
            PutKeptInWindow();
            _keptIsCurrent = true;
        }
        _drawingIntoKept = false;
        _drawingInPart = false;
    }

    public void Dispose()
    {
        Raylib.UnloadShader(_grey);
        if (_kept.Id != 0)
        {
            Raylib.UnloadRenderTexture(_kept);
        }
    }

    /// <summary>
    /// Makes the kept copy ready to take a whole frame, made anew at a new size; false where it cannot stand for the
    /// window's buffer, whose pixels are window coordinates only where the two sizes agree (no high-DPI scaling).
    /// </summary>
    private bool PrepareKept()
    {
        if (!_keepsFrames)
        {
            return false;
        }
        int width = Raylib.GetRenderWidth(), height = Raylib.GetRenderHeight();
        if (_kept.Texture.Width != width || _kept.Texture.Height != height)
        {
            if (_kept.Id != 0)
            {
                Raylib.UnloadRenderTexture(_kept);
            }
            _kept = Raylib.LoadRenderTexture(width, height);
        }
        _keptIsCurrent = false;
        return _kept.Id != 0 && width == Raylib.GetScreenWidth() && height == Raylib.GetScreenHeight();
    }

    /// <summary>
    /// Draws the kept frame over the whole window as it is: unblended, since its alpha is what blending left, and
    /// flipped, since it was drawn with the window's own bottom-up rows.
    /// </summary>
    private void PutKeptInWindow()
    {
        Rlgl.DisableColorBlend();
        Raylib.DrawTextureRec(_kept.Texture, new Rectangle(0, 0, _kept.Texture.Width, -_kept.Texture.Height), Vector2.Zero, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    private static QuadVertex Convert(UIVertex v) =>
        new(new Vector2(v.position.X, v.position.Y), v.uv, new Raylib_cs.Color(v.color.r, v.color.g, v.color.b, v.color.a));
}
