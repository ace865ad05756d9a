using System.Numerics;
using Velquin.Engine.Objects;

namespace Velquin.Engine.UI;

/// <summary>
/// The record of the pointer handed to every handler. Positions are in layout coordinates of the reference
/// screen (origin bottom-left, y up); the world position of the hit is <see cref="worldPosition"/>.
/// </summary>
public sealed class PointerEventData
{
    /// <summary>The pointer's position now.</summary>
    public Vector2 position { get; internal set; }

    /// <summary>Movement since the previous sample.</summary>
    public Vector2 delta { get; internal set; }

    /// <summary>Where the pointer was pressed.</summary>
    public Vector2 pressPosition { get; internal set; }

    /// <summary>Wheel movement of this sample (positive: away from the user).</summary>
    public float scrollDelta { get; internal set; }

    /// <summary>What the pointer is over now.</summary>
    public RaycastResult pointerCurrentRaycast { get; internal set; }

    /// <summary>What the pointer hit when it was pressed.</summary>
    public RaycastResult pointerPressRaycast { get; internal set; }

    /// <summary>The world point of the current hit (the last hit when the pointer is over nothing).</summary>
    public Vector3 worldPosition { get; internal set; }

    /// <summary>The object under the pointer that received enter.</summary>
    public GameObject? pointerEnter { get; internal set; }

    /// <summary>The object that received down (or would receive click) for this press.</summary>
    public GameObject? pointerPress { get; internal set; }

    /// <summary>The object hit when pressed, handler or not.</summary>
    public GameObject? rawPointerPress { get; internal set; }

    /// <summary>The object receiving the drag events of this press.</summary>
    public GameObject? pointerDrag { get; internal set; }

    public bool dragging { get; internal set; }

    public bool eligibleForClick { get; internal set; }

    /// <summary>Set by a handler that wants the event to stop with it.</summary>
    public bool used { get; set; }

    public void Use() => used = true;
}
