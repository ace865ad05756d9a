using System.Numerics;
using Velquin.Engine.Objects;

namespace Velquin.Engine.UI;

/// <summary>Conversions between layout coordinates and the spaces of UI objects.</summary>
public static class UiGeometry
{
    /// <summary>The world point of a layout point on the canvas that holds <paramref name="t"/>.</summary>
    public static Vector3 LayoutToWorld(Transform t, Vector2 layoutPoint)
    {
        var canvas = t.gameObject.GetComponentInParent<Canvas>()?.rootCanvas;
        var settings = UiSystem.current?.settings ?? new UiSettings();
        var centred = new Vector3(layoutPoint.X - settings.ReferenceWidth / 2, layoutPoint.Y - settings.ReferenceHeight / 2, 0);
        return canvas is null ? centred : Vector3.Transform(centred, canvas.transform.localToWorldMatrix);
    }

    /// <summary>A layout point in the local space of <paramref name="t"/>.</summary>
    public static Vector2 LayoutToLocal(Transform t, Vector2 layoutPoint)
    {
        var world = LayoutToWorld(t, layoutPoint);
        var local = Vector3.Transform(world, t.worldToLocalMatrix);
        return new Vector2(local.X, local.Y);
    }

    /// <summary>False when a canvas group on the object or above it is not interactable.</summary>
    public static bool IsInteractable(GameObject obj)
    {
        for (var t = obj.transform; t is not null; t = t.parent)
        {
            foreach (var group in t.gameObject.GetComponents<CanvasGroup>())
            {
                if (group.isActiveAndEnabled && !group.interactable)
                {
                    return false;
                }
            }
        }
        return true;
    }
}
