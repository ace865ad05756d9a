using System.Numerics;
using Velquin.Engine.Diagnostics;

namespace Velquin.Engine.Objects;

/// <summary>
/// Position, scale and rotation of an object relative to its parent, and the ordered list of its children.
/// Rotation is one angle in degrees about the z axis (the UI is 2D). World values are computed through the
/// parents on demand. Subclasses (rect transforms) may change the local matrix and react to hierarchy changes.
/// </summary>
public class Transform : Component
{
    private readonly List<Transform> _children = new();
    private Transform? _parent;
    private Vector3 _localPosition;
    private Vector3 _localScale = Vector3.One;
    private float _localRotation;

    public virtual Vector3 localPosition
    {
        get => _localPosition;
        set => _localPosition = value;
    }

    public virtual Vector3 localScale
    {
        get => _localScale;
        set => _localScale = value;
    }

    /// <summary>Rotation about z in degrees, relative to the parent. Not wrapped: 720 stays 720.</summary>
    public virtual float localRotation
    {
        get => _localRotation;
        set => _localRotation = value;
    }

    /// <summary>World position, through every parent.</summary>
    public virtual Vector3 position
    {
        get => localToWorldMatrix.Translation;
        set => localPosition = _parent is null ? value : Vector3.Transform(value, _parent.worldToLocalMatrix);
    }

    /// <summary>World rotation about z in degrees: the sum of the local rotations up the hierarchy.</summary>
    public float rotation
    {
        get
        {
            float sum = 0;
            for (var t = this; t is not null; t = t._parent)
            {
                sum += t.localRotation;
            }
            return sum;
        }
        set => localRotation = value - (_parent?.rotation ?? 0);
    }

    /// <summary>World scale as the product of the local scales (exact without skew).</summary>
    public Vector3 lossyScale
    {
        get
        {
            var scale = Vector3.One;
            for (var t = this; t is not null; t = t._parent)
            {
                scale *= t.localScale;
            }
            return scale;
        }
    }

    public Matrix4x4 localToWorldMatrix => _parent is null ? GetLocalMatrix() : GetLocalMatrix() * _parent.localToWorldMatrix;

    public Matrix4x4 worldToLocalMatrix => Matrix4x4.Invert(localToWorldMatrix, out var inverse) ? inverse : Matrix4x4.Identity;

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    /// <summary>The topmost parent (this transform when it has none).</summary>
    public Transform root
    {
        get
        {
            var t = this;
            while (t._parent is not null)
            {
                t = t._parent;
            }
            return t;
        }
    }

    public int childCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    /// <summary>
    /// Moves this transform under <paramref name="newParent"/> (null: to the root of its scene), as the last
    /// child. With <paramref name="worldPositionStays"/> the world position, rotation and scale are kept.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == _parent)
        {
            return;
        }
        if (newParent is not null && (newParent == this || newParent.IsChildOf(this)))
        {
            Log.Error("\"{0}\" cannot become a child of its own descendant \"{1}\"", name, newParent.name);
            return;
        }
        Vector3 worldPosition = default, worldScale = default;
        float worldRotation = 0;
        if (worldPositionStays)
        {
            worldPosition = position;
            worldRotation = rotation;
            worldScale = lossyScale;
        }
        var oldScene = gameObject.scene;
        if (_parent is null)
        {
            oldScene.RemoveRoot(gameObject);
        }
        else
        {
            _parent._children.Remove(this);
            _parent.OnChildrenChanged();
        }
        _parent = newParent;
        if (newParent is null)
        {
            oldScene.AddRoot(gameObject);
        }
        else
        {
            newParent._children.Add(this);
            newParent.OnChildrenChanged();
        }
        if (worldPositionStays)
        {
            var parentScale = newParent?.lossyScale ?? Vector3.One;
            localScale = new Vector3(Divide(worldScale.X, parentScale.X), Divide(worldScale.Y, parentScale.Y), Divide(worldScale.Z, parentScale.Z));
            rotation = worldRotation;
            position = worldPosition;
        }
        OnParentChanged();
        gameObject.RefreshActiveInHierarchy();
    }

    /// <summary>Index among the siblings (among the scene's roots for a root object).</summary>
    public int GetSiblingIndex() => _parent is null ? gameObject.scene.IndexOfRoot(gameObject) : _parent._children.IndexOf(this);

    /// <summary>Moves this transform to <paramref name="index"/> among its siblings (clamped to the valid range).</summary>
    public void SetSiblingIndex(int index)
    {
        if (_parent is null)
        {
            gameObject.scene.MoveRoot(gameObject, index);
            return;
        }
        var siblings = _parent._children;
        int current = siblings.IndexOf(this);
        int target = Math.Clamp(index, 0, siblings.Count - 1);
        if (current == target)
        {
            return;
        }
        siblings.RemoveAt(current);
        siblings.Insert(target, this);
        _parent.OnChildrenChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Finds a descendant by name path ("child" or "child/grandchild"), inactive ones included.</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var child in current._children)
            {
                if (child.name == part)
                {
                    next = child;
                    break;
                }
            }
            if (next is null)
            {
                return null;
            }
            current = next;
        }
        return current;
    }

    /// <summary>True when <paramref name="ancestor"/> is this transform or one of its parents.</summary>
    public bool IsChildOf(Transform ancestor)
    {
        for (var t = this; t is not null; t = t._parent)
        {
            if (t == ancestor)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The matrix from this transform's space to its parent's: scale, then rotate about z, then move.</summary>
    protected virtual Matrix4x4 GetLocalMatrix() =>
        Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateRotationZ(localRotation * (MathF.PI / 180f)) * Matrix4x4.CreateTranslation(localPosition);

    /// <summary>Called after this transform got a new parent.</summary>
    protected virtual void OnParentChanged()
    {
    }

    /// <summary>Called after a child was added, removed or reordered.</summary>
    protected virtual void OnChildrenChanged()
    {
    }

    internal void DetachForDestroy()
    {
        if (_parent is null)
        {
            gameObject.rootScene?.RemoveRoot(gameObject);
            return;
        }
        gameObject.rootScene = gameObject.scene;
        _parent._children.Remove(this);
        _parent.OnChildrenChanged();
        _parent = null;
    }

    private static float Divide(float value, float by) => by == 0 ? value : value / by;
}
