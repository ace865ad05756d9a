using System.Numerics;
using Velquin.Engine.Objects;
using Velquin.Engine.Rendering;

namespace Velquin.Engine.UI;

/// <summary>
/// A transform laid out in its parent's rectangle. The anchors (fractions of the parent's rectangle) give an
/// anchor box; the size is the anchor box's size plus <see cref="sizeDelta"/>; the pivot (a fraction of the
/// own rectangle) sits at the point of the anchor box given by the pivot, moved by <see cref="anchoredPosition"/>.
/// Units are layout units; y grows upwards.
/// </summary>
public class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100, 100);
    private float _z;

    public Vector2 anchorMin
    {
        get => _anchorMin;
        set => _anchorMin = value;
    }

    public Vector2 anchorMax
    {
        get => _anchorMax;
        set => _anchorMax = value;
    }

    public Vector2 pivot
    {
        get => _pivot;
        set => _pivot = value;
    }

    /// <summary>Offset of the pivot from its reference point in the anchor box.</summary>
    public Vector2 anchoredPosition
    {
        get => _anchoredPosition;
        set => _anchoredPosition = value;
    }

    /// <summary>The size less the anchor box's size (equal to the size when both anchors are one point).</summary>
    public Vector2 sizeDelta
    {
        get => _sizeDelta;
        set => _sizeDelta = value;
    }

    /// <summary>The own rectangle in local space: its minimum corner is −pivot × size.</summary>
    public RectF rect
    {
        get
        {
            var size = AnchorBoxSize() + _sizeDelta;
            return new RectF(-_pivot * size, size);
        }
    }

    public override Vector3 localPosition
    {
        get
        {
            var p = PivotReference() + _anchoredPosition;
            return new Vector3(p, _z);
        }
        set
        {
            _anchoredPosition = new Vector2(value.X, value.Y) - PivotReference();
            _z = value.Z;
        }
    }

    /// <summary>Sets the size along one axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var box = AnchorBoxSize();
        if (axis == 0)
        {
            _sizeDelta.X = size - box.X;
        }
        else
        {
            _sizeDelta.Y = size - box.Y;
        }
    }

    /// <summary>
    /// The four corners of the rectangle in world space: bottom-left, top-left, top-right, bottom-right.
    /// </summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4)
        {
            throw new ArgumentException("Four corners are needed", nameof(corners));
        }
        var r = rect;
        var m = localToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.x, r.y, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.x, r.yMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.xMax, r.y, 0), m);
    }

    /// <summary>Fills the parent: anchors at its corners, no offset, no extra size.</summary>
    public void Stretch()
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _anchoredPosition = Vector2.Zero;
        _sizeDelta = Vector2.Zero;
    }

    private RectF ParentRect() => parent is RectTransform p ? p.rect : default;

    private Vector2 AnchorBoxSize() => ParentRect().size * (_anchorMax - _anchorMin);

    private Vector2 PivotReference()
    {
        var pr = ParentRect();
        var boxMin = pr.min + _anchorMin * pr.size;
        var boxMax = pr.min + _anchorMax * pr.size;
        return boxMin + (boxMax - boxMin) * _pivot;
    }
}
