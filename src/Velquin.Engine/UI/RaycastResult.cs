using System.Numerics;
using Velquin.Engine.Objects;

namespace Velquin.Engine.UI;

/// <summary>What the pointer hit: the graphic's object, the hit point in world space and in layout coordinates.</summary>
public readonly record struct RaycastResult(GameObject gameObject, Graphic graphic, Vector3 worldPosition, Vector2 screenPosition)
{
    public bool isValid => gameObject is not null;
}
