using System.Runtime.InteropServices;
using Velquin.Engine.Rendering;

namespace Velquin.Engine.UI;

/// <summary>One run of quads drawn with the same texture, material and clip: vertices start to start + count.</summary>
internal readonly record struct Batch(ITexture? texture, UiMaterial material, RectF? clip, int start, int count)
{
    public bool SameState(Batch other) => texture == other.texture && material == other.material && clip == other.clip;
}

/// <summary>One frame's quads (six vertices each, in window pixels, in draw order) and the batches over them.</summary>
internal sealed class FrameBatches
{
    private UIVertex[] _vertices = new UIVertex[6 * 1024];
    private int[] _batchOfQuad = new int[1024];

    public ScreenMapping mapping { get; private set; }

    public List<Batch> batches { get; } = new();

    /// <summary>Vertices held.</summary>
    public int count { get; private set; }

    public void Clear(ScreenMapping frameMapping)
    {
        mapping = frameMapping;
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

    /// <summary>Makes the vertices from <paramref name="start"/> on one batch; a batch clipped to nothing is dropped.</summary>
    public void CloseBatch(ITexture? texture, UiMaterial material, RectF? clip, int start)
    {
        if (count == start)
        {
            return;
        }
        if (clip is { width: <= 0 } or { height: <= 0 })
        {
            count = start;
            return;
        }
        if (_batchOfQuad.Length < count / 6)
        {
            Array.Resize(ref _batchOfQuad, Math.Max(count / 6, _batchOfQuad.Length * 2));
        }
        _batchOfQuad.AsSpan(start / 6, (count - start) / 6).Fill(batches.Count);
        batches.Add(new Batch(texture, material, clip, start, count - start));
    }

    public ReadOnlySpan<UIVertex> Vertices(Batch batch) => _vertices.AsSpan(batch.start, batch.count);

    public bool SameAs(FrameBatches other)
    {
        if (count != other.count || batches.Count != other.batches.Count || !SameMapping(mapping, other.mapping))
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

    /// <summary>
    /// The part of the window, in whole pixels, outside which this frame draws the same as <paramref name="shown"/>;
    /// null when it can differ anywhere (another window size). The quads the two frames begin and end with alike
    /// are drawn by both in the same order, so a pixel none of the others reaches comes out the same in both: the
    /// area is the bounds of those others, old and new. A texture's pixels are taken to stay as they were once drawn:
    /// textures are made whole, and glyph pages only gain glyphs in space nothing used yet.
    /// </summary>
    public RectF? ChangedArea(FrameBatches shown)
    {
        if (!SameMapping(mapping, shown.mapping))
        {
            return null;
        }
        int quads = count / 6, shownQuads = shown.count / 6;
        int head = 0;
        while (head < quads && head < shownQuads && SameQuad(head, shown, head))
        {
            head++;
        }
        int tail = 0;
        while (tail < quads - head && tail < shownQuads - head && SameQuad(quads - 1 - tail, shown, shownQuads - 1 - tail))
        {
            tail++;
        }
        var area = new PixelBounds();
        for (int q = head; q < quads - tail; q++)
        {
            area.Add(QuadBounds(q));
        }
        for (int q = head; q < shownQuads - tail; q++)
        {
            area.Add(shown.QuadBounds(q));
        }
        return area.ToRect().Intersect(WholePixels(mapping.ScreenRect));
    }

    /// <summary>Where a quad can draw: its corners' bounds within its clip; null when the clip leaves it nothing.</summary>
    public RectF? QuadBounds(int quad)
    {
        int v = quad * 6;
        // Corners 0, 1, 2 and 4 of the quad's two triangles (0 1 2, 2 3 0) are its four corners.
        ReadOnlySpan<System.Numerics.Vector2> corners =
        [
            Flat(_vertices[v]), Flat(_vertices[v + 1]), Flat(_vertices[v + 2]), Flat(_vertices[v + 4]),
        ];
        var bounds = RectF.Bounding(corners);
        if (batches[_batchOfQuad[quad]].clip is { } clip)
        {
            bounds = bounds.Intersect(clip);
            if (bounds.width <= 0 || bounds.height <= 0)
            {
                return null;
            }
        }
        return bounds;
    }

    private bool SameQuad(int quad, FrameBatches other, int otherQuad) =>
        batches[_batchOfQuad[quad]].SameState(other.batches[other._batchOfQuad[otherQuad]])
        && MemoryMarshal.AsBytes(_vertices.AsSpan(quad * 6, 6)).SequenceEqual(MemoryMarshal.AsBytes(other._vertices.AsSpan(otherQuad * 6, 6)));

    private static System.Numerics.Vector2 Flat(UIVertex v) => new(v.position.X, v.position.Y);

    private static RectF WholePixels(RectF r)
    {
        float left = MathF.Floor(r.x), top = MathF.Floor(r.y);
        return new RectF(left, top, MathF.Ceiling(r.xMax) - left, MathF.Ceiling(r.yMax) - top);
    }

    private static bool SameMapping(ScreenMapping a, ScreenMapping b) =>
        a.WindowWidth == b.WindowWidth && a.WindowHeight == b.WindowHeight && a.Scale == b.Scale && a.Offset == b.Offset;

    /// <summary>A union of rectangles grown to whole pixels, with a pixel to spare for filtering at their edges.</summary>
    private struct PixelBounds
    {
        private float _left, _top, _right, _bottom;
        private bool _any;

        public void Add(RectF? rect)
        {
            if (rect is not { } r)
            {
                return;
            }
            (_left, _top) = _any ? (MathF.Min(_left, r.x), MathF.Min(_top, r.y)) : (r.x, r.y);
            (_right, _bottom) = _any ? (MathF.Max(_right, r.xMax), MathF.Max(_bottom, r.yMax)) : (r.xMax, r.yMax);
            _any = true;
        }

        public readonly RectF ToRect()
        {
            if (!_any)
            {
                return default;
            }
            float left = MathF.Floor(_left) - 1, top = MathF.Floor(_top) - 1;
            return new RectF(left, top, MathF.Ceiling(_right) + 1 - left, MathF.Ceiling(_bottom) + 1 - top);
        }
    }
}
