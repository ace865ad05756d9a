using System.Numerics;
using System.Runtime.InteropServices;
using Velquin.Engine.Rendering;

namespace Velquin.Engine.UI;

/// <summary>
/// Turns the listed graphics into triangle batches in window pixels, one batch per run of quads with the
/// same texture, material and clip, and hands them to the renderer. A frame that comes out exactly as the last
/// one drawn is not handed over again, so a backend can keep what it shows instead of redrawing it.
/// </summary>
internal sealed class BatchBuilder
{
    private FrameBatches _frame = new();
    private FrameBatches _shown = new();
    private ITexture? _texture;
    private UiMaterial _material;
    private RectF? _clip;
    private int _batchStart;

    /// <summary>Builds the frame and draws it when it differs from the last one drawn, or always when <paramref name="force"/>.</summary>
    /// <returns>Whether the frame differs from the last one drawn.</returns>
    public bool Draw(IUiRenderer renderer, List<GraphicEntry> entries, ScreenMapping mapping, bool force, out bool drawn)
    {
        _frame.Clear(mapping);
        _batchStart = 0;
        var toWindow = mapping.LayoutToWindowMatrix;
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
                if (_frame.count > _batchStart && (texture != _texture || graphic.material != _material || entry.clip != _clip))
                {
                    EndBatch();
                }
                _texture = texture;
                _material = graphic.material;
                _clip = entry.clip;
                var a = Project(v0, matrix, entry.alpha);
                var b = Project(vertices[q + 1], matrix, entry.alpha);
                var c = Project(v2, matrix, entry.alpha);
                var d = Project(vertices[q + 3], matrix, entry.alpha);
                _frame.Add(a, b, c, c, d, a);
            }
        }
        EndBatch();
        bool changed = !_frame.SameAs(_shown);
        drawn = changed || force;
        if (!drawn)
        {
            return false;
        }
        renderer.BeginFrame(mapping.WindowWidth, mapping.WindowHeight, mapping.ScreenRect);
        foreach (var batch in _frame.batches)
        {
            renderer.DrawTriangles(batch.texture, batch.material, _frame.Vertices(batch), batch.clip);
        }
        renderer.EndFrame();
        (_shown, _frame) = (_frame, _shown);
        return changed;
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

    private void EndBatch()
    {
        int count = _frame.count - _batchStart;
        if (count > 0 && _clip is not { width: <= 0 } && _clip is not { height: <= 0 })
        {
            _frame.batches.Add(new Batch(_texture, _material, _clip, _batchStart, count));
        }
        else
        {
            _frame.count = _batchStart;
        }
        _batchStart = _frame.count;
    }

    private readonly record struct Batch(ITexture? texture, UiMaterial material, RectF? clip, int start, int count);

    /// <summary>One frame's triangles and the batches over them.</summary>
    private sealed class FrameBatches
    {
        private UIVertex[] _vertices = new UIVertex[6 * 1024];
        private ScreenMapping _mapping;

        public List<Batch> batches { get; } = new();

        public int count;

        public void Clear(ScreenMapping mapping)
        {
            _mapping = mapping;
            batches.Clear();
            count = 0;
        }

        public void Add(UIVertex a, UIVertex b, UIVertex c, UIVertex d, UIVertex e, UIVertex f)
        {
            if (count + 6 > _vertices.Length)
            {
                Array.Resize(ref _vertices, _vertices.Length * 2);
            }
            _vertices[count++] = a;
            _vertices[count++] = b;
            _vertices[count++] = c;
            _vertices[count++] = d;
            _vertices[count++] = e;
            _vertices[count++] = f;
        }

        public ReadOnlySpan<UIVertex> Vertices(Batch batch) => _vertices.AsSpan(batch.start, batch.count);

        public bool SameAs(FrameBatches other)
        {
            if (count != other.count || batches.Count != other.batches.Count || !SameMapping(_mapping, other._mapping))
            {
                return false;
            }
            for (int i = 0; i < batches.Count; i++)
            {
                if (batches[i] != other.batches[i])
                {
                    return false;
                }
            }
            return MemoryMarshal.AsBytes(_vertices.AsSpan(0, count)).SequenceEqual(MemoryMarshal.AsBytes(other._vertices.AsSpan(0, count)));
        }

        private static bool SameMapping(ScreenMapping a, ScreenMapping b) =>
            a.WindowWidth == b.WindowWidth && a.WindowHeight == b.WindowHeight && a.Scale == b.Scale && a.Offset == b.Offset;
    }
}
