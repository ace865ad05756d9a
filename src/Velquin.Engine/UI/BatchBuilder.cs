using System.Numerics;
using Velquin.Engine.Rendering;

namespace Velquin.Engine.UI;

/// <summary>
/// Turns the listed graphics into triangle batches in window pixels, one batch per run of quads with the
/// same texture, material and clip, and hands them to the renderer. A frame that comes out exactly as the last
/// one drawn is not handed over again, so a backend can keep what it shows instead of redrawing it; a backend that
/// keeps its last frame is handed only the changed part of the next.
/// </summary>
internal sealed class BatchBuilder
{
    private FrameBatches _frame = new();
    private FrameBatches _shown = new();
    private UIVertex[] _inArea = new UIVertex[6 * 64];
    private ITexture? _texture;
    private UiMaterial _material;
    private RectF? _clip;
    private int _batchStart;

    /// <summary>Builds the frame and draws it when it differs from the last one drawn, or always (and whole) when <paramref name="force"/>.</summary>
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
        var area = force || !renderer.KeepsLastFrame ? null : _frame.ChangedArea(_shown);
        renderer.BeginFrame(mapping.WindowWidth, mapping.WindowHeight, mapping.ScreenRect, area);
        foreach (var batch in _frame.batches)
        {
            var vertices = area is { } changedArea ? InArea(batch, changedArea) : _frame.Vertices(batch);
            if (!vertices.IsEmpty)
            {
                renderer.DrawTriangles(batch.texture, batch.material, vertices, batch.clip);
            }
        }
        renderer.EndFrame();
        (_shown, _frame) = (_frame, _shown);
        return changed;
    }

    /// <summary>The batch's quads that reach into the area; the rest would draw only where nothing changed.</summary>
    private ReadOnlySpan<UIVertex> InArea(Batch batch, RectF area)
    {
        if (_inArea.Length < batch.count)
        {
            _inArea = new UIVertex[batch.count * 2];
        }
        int kept = 0;
        for (int v = batch.start; v < batch.start + batch.count; v += 6)
        {
            if (_frame.QuadBounds(v / 6) is { } bounds && Overlaps(bounds, area))
            {
                _frame.Vertices(batch).Slice(v - batch.start, 6).CopyTo(_inArea.AsSpan(kept));
                kept += 6;
            }
        }
        return _inArea.AsSpan(0, kept);
    }

    private static bool Overlaps(RectF a, RectF b) => a.x < b.xMax && b.x < a.xMax && a.y < b.yMax && b.y < a.yMax;

    /// <summary>
    /// The vertex arrives as a copy, so moving and fading it leaves the graphic's cached mesh
    /// untouched.
    /// </summary>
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
        _frame.CloseBatch(_texture, _material, _clip, _batchStart);
        _batchStart = _frame.count;
    }
}
