/*
 * Flattens the UI trees into one back-to-front list that the batch builder draws forwards and the
 * event system searches backwards. Collect picks the canvases that draw apart, sorts them, and for
 * each sets the matrices of its root and starts Visit, which recurses with alpha, blocking and
 * clip passed down by value. The matrix fields hold only for the canvas being walked, so each
 * entry takes its own copy.
 */
using System.Numerics;
using Velquin.Engine.Frame;
using Velquin.Engine.Objects;
using Velquin.Engine.Rendering;

namespace Velquin.Engine.UI;

/// <summary>
/// Walks the enabled canvases in draw order (sorting order, then hierarchy, later siblings on top) and lists
/// every drawable graphic with its inherited alpha, clip rectangle and raycast blocking.
/// </summary>
internal sealed class GraphicCollector
{
    private readonly List<Canvas> _canvases = new();
    private readonly List<Graphic> _scratchGraphics = new();
    private readonly List<CanvasGroup> _scratchGroups = new();
    private ScreenMapping _mapping;
    private Vector2 _referenceCenter;
    private Matrix4x4 _worldToLayout;
    private Matrix4x4 _layoutToWorld;

    public List<GraphicEntry> entries { get; } = new();

    public void Collect(EngineHost host, ScreenMapping mapping, UiSettings settings)
    {
        entries.Clear();
        _mapping = mapping;
        _referenceCenter = new Vector2(settings.ReferenceWidth / 2, settings.ReferenceHeight / 2);
        _canvases.Clear();
        foreach (var canvas in Canvas.EnabledCanvases(host))
        {
            if (canvas.drawsApart)
            {
                _canvases.Add(canvas);
            }
        }
        // A stable sort: equal orders keep the order the canvases were enabled in.
        var ordered = _canvases.Select((c, i) => (c, i)).OrderBy(p => p.c.sortingOrder).ThenBy(p => p.i).Select(p => p.c).ToList();
        foreach (var canvas in ordered)
        {
            var root = canvas.rootCanvas.transform;
            // Root space has its origin in the centre, layout space at a corner: with a 1920 by
            // 1080 reference, x from -960 to 960 becomes 0 to 1920.
            _worldToLayout = root.worldToLocalMatrix * Matrix4x4.CreateTranslation(_referenceCenter.X, _referenceCenter.Y, 0);
            Matrix4x4.Invert(_worldToLayout, out _layoutToWorld);
            // Starts at the parent because Visit applies the canvas's own groups; counting them
            // here too would turn an alpha of 0.5 into 0.25. The null clip passed below means
            // masks above a nested canvas do not cut it.
            var (alpha, blocks) = InheritedGroupState(canvas.transform.parent);
            Visit(canvas.transform, canvas, alpha, blocks, null);
        }
    }

    /// <summary>The window rectangle of a transform's rect (its bounding box when rotated).</summary>
    public RectF WindowRect(RectTransform rect, Matrix4x4 toLayout)
    {
        var r = rect.rect;
        Span<Vector2> corners = stackalloc Vector2[4];
        corners[0] = ToWindow(new Vector2(r.x, r.y), toLayout);
        corners[1] = ToWindow(new Vector2(r.x, r.yMax), toLayout);
        corners[2] = ToWindow(new Vector2(r.xMax, r.yMax), toLayout);
        corners[3] = ToWindow(new Vector2(r.xMax, r.y), toLayout);
        return RectF.Bounding(corners);
    }

    private Vector2 ToWindow(Vector2 local, Matrix4x4 toLayout)
    {
        var layout = Vector2.Transform(local, toLayout);
        return _mapping.LayoutToWindow(layout);
    }

    private void Visit(Transform t, Canvas canvas, float alpha, bool blocks, RectF? clip)
    {
        var obj = t.gameObject;
        if (!obj.activeInHierarchy)
        {
            return;
        }
        // Such a canvas has its own turn in Collect; visiting it here would list its graphics
        // twice. A disabled one does not stop the walk.
        if (t != canvas.transform && obj.GetComponent<Canvas>() is { isActiveAndEnabled: true } nested && nested.drawsApart)
        {
            return;
        }
        _scratchGroups.Clear();
        obj.GetComponents(_scratchGroups);
        foreach (var group in _scratchGroups)
        {
            if (group.isActiveAndEnabled)
            {
                alpha *= group.alpha;
                blocks &= group.blocksRaycasts;
            }
        }
        Matrix4x4? toLayout = null;
        if (obj.GetComponent<RectMask>() is { isActiveAndEnabled: true } && t is RectTransform maskRect)
        {
            toLayout = t.localToWorldMatrix * _worldToLayout;
            var windowRect = WindowRect(maskRect, toLayout.Value);
            // Masks nest by intersection; the clip is set before this object's own graphics are
            // listed, so they are cut too.
            clip = clip is null ? windowRect : clip.Value.Intersect(windowRect);
        }
        _scratchGraphics.Clear();
        obj.GetComponents(_scratchGraphics);
        if (_scratchGraphics.Count > 0 && t is RectTransform)
        {
            var matrix = toLayout ?? t.localToWorldMatrix * _worldToLayout;
            foreach (var graphic in _scratchGraphics)
            {
                if (graphic.isActiveAndEnabled)
                {
                    // A graphic with alpha zero is still listed: it is not drawn, but a raycast
                    // can hit it.
                    entries.Add(new GraphicEntry(graphic, alpha, clip, blocks, matrix, _layoutToWorld));
                }
            }
        }
        // Children follow their parent's graphics and so draw on top; these calls refill the
        // scratch lists, which must not be read after them.
        for (int i = 0; i < t.childCount; i++)
        {
            Visit(t.GetChild(i), canvas, alpha, blocks, clip);
        }
    }

    private static (float alpha, bool blocks) InheritedGroupState(Transform? from)
    {
        float alpha = 1;
        bool blocks = true;
        // Runs past other canvases up to the top of the hierarchy; with no parent the result is 1
        // and true.
        for (var t = from; t is not null; t = t.parent)
        {
            foreach (var group in t.gameObject.GetComponents<CanvasGroup>())
            {
                if (group.isActiveAndEnabled)
                {
                    alpha *= group.alpha;
                    blocks &= group.blocksRaycasts;
                }
            }
        }
        return (alpha, blocks);
    }
}
