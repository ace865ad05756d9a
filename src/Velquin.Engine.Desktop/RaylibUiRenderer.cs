using System.Numerics;
using Raylib_cs;
using Velquin.Engine.Rendering;

namespace Velquin.Engine.Desktop;

/// <summary>
/// Draws the UI's batches through the quad batch: positions arrive in window pixels, so the batch runs with
/// a one-to-one viewport; clip rectangles go through its scissor stack; the grey material through a shader.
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
    private QuadVertex[] _quads = new QuadVertex[4 * 256];

    public RaylibUiRenderer(QuadBatch batch)
    {
        _batch = batch;
        _grey = Raylib.LoadShaderFromMemory(null, GreyFragmentShader);
    }

    public void BeginFrame(int width, int height, RectF screen)
    {
        var size = new Vector2(width, height);
        _batch.Begin(LetterboxViewport.Pixels(size));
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
        _batch.End();
    }

    public void Dispose() => Raylib.UnloadShader(_grey);

    private static QuadVertex Convert(UIVertex v) =>
        new(new Vector2(v.position.X, v.position.Y), v.uv, new Raylib_cs.Color(v.color.r, v.color.g, v.color.b, v.color.a));
}
