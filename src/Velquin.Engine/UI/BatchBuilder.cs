using System.Numerics;
using Velquin.Engine.Rendering;

namespace Velquin.Engine.UI;

/// <summary>
/// Turns the listed graphics into triangle batches in window pixels, one batch per run of quads with the
/// same texture, material and clip, and hands them to the renderer.
/// </summary>
internal sealed class BatchBuilder
{
    private UIVertex[] _buffer = new UIVertex[6 * 1024];
    private int _count;
    private ITexture? _texture;
    private UiMaterial _material;
    private RectF? _clip;

    public void Draw(IUiRenderer renderer, List<GraphicEntry> entries, ScreenMapping mapping)
    {
        renderer.BeginFrame(mapping.windowWidth, mapping.windowHeight, mapping.screenRect);
        _count = 0;
        var toWindow = mapping.layoutToWindowMatrix;
        foreach (var entry in entries)
        {
            if (entry.alpha <= 0)
            {
                continue;
            }
            var graphic = entry.graphic;
            var mesh = graphic.GetMesh();
            var matrix = entry.toLayout * toWindow;
            var vertices = mesh.vertices;
            for (int q = 0; q + 3 < vertices.Count; q += 4)
            {
                var v0 = vertices[q];
                var v2 = vertices[q + 2];
                if (v0.position.X == v2.position.X || v0.position.Y == v2.position.Y)
                {
                    continue;
                }
                var texture = mesh.GetTexture(q / 4);
                if (_count > 0 && (texture != _texture || graphic.material != _material || entry.clip != _clip))
                {
                    Flush(renderer);
                }
                _texture = texture;
                _material = graphic.material;
                _clip = entry.clip;
                Reserve(6);
                var a = Project(v0, matrix, entry.alpha);
                var b = Project(vertices[q + 1], matrix, entry.alpha);
                var c = Project(v2, matrix, entry.alpha);
                var d = Project(vertices[q + 3], matrix, entry.alpha);
                _buffer[_count++] = a;
                _buffer[_count++] = b;
                _buffer[_count++] = c;
                _buffer[_count++] = c;
                _buffer[_count++] = d;
                _buffer[_count++] = a;
            }
        }
        Flush(renderer);
        renderer.EndFrame();
    }

    private static UIVertex Project(UIVertex v, in Matrix4x4 matrix, float alpha)
    {
        v.position = Vector3.Transform(v.position, matrix);
        if (alpha < 1)
        {
            v.color = v.color.WithAlphaFactor(alpha);
        }
        return v;
    }

    private void Reserve(int more)
    {
        if (_count + more > _buffer.Length)
        {
            Array.Resize(ref _buffer, _buffer.Length * 2);
        }
    }

    private void Flush(IUiRenderer renderer)
    {
        if (_count == 0)
        {
            return;
        }
        if (_clip is not { width: <= 0 } && _clip is not { height: <= 0 })
        {
            renderer.DrawTriangles(_texture, _material, _buffer.AsSpan(0, _count), _clip);
        }
        _count = 0;
    }
}
