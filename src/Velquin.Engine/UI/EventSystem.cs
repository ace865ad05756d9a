/*
 * Turns queued pointer samples into calls on UI components. Process takes the samples one by one;
 * each is raycast against the collector's entry list, hover is brought up to date, and then press,
 * move or release is chosen by comparing the sample's button with _isDown. The receivers are
 * picked at press time and kept in the one shared PointerEventData, which drag and release read
 * back and release clears. The entries must have been collected first, since a raycast against an
 * empty list hits nothing.
 */
using System.Numerics;
using Velquin.Engine.Input;
using Velquin.Engine.Objects;

namespace Velquin.Engine.UI;

/// <summary>
/// Delivers the pointer to the UI. Each sample is raycast against the drawn graphics, topmost first; enter
/// and exit follow the hovered object; a press sends down, a move past the drag threshold sends begin drag
/// (and, when the drag went to another object than the pressed one, up to the pressed one at once), then
/// drag; a release sends up, click (only to the pressed object, when it is still under the pointer), drop
/// (to the object under the pointer) and end drag, in that order.
/// </summary>
public sealed class EventSystem
{
    private readonly UiContext _context;
    private readonly PointerEventData _data = new();
    /// <summary>
    /// Button state after the previous sample; against the new sample's state it tells a press from
    /// a hold or a release.
    /// </summary>
    private bool _isDown;
    private bool _hasPosition;

    internal EventSystem(UiContext context) => _context = context;

    /// <summary>The data of the current press (or hover).</summary>
    public PointerEventData pointerData => _data;

    /// <summary>The object under the pointer at the last sample.</summary>
    public GameObject? hovered => _data.pointerEnter;

    /// <summary>Raycasts a point in layout coordinates; the topmost graphic hit, or an invalid result.</summary>
    public RaycastResult Raycast(Vector2 layoutPoint)
    {
        var entries = _context.collector.entries;
        var windowPoint = _context.screen.LayoutToWindow(layoutPoint);
        // Entries are in draw order, so going backwards meets the topmost graphic first and the
        // first hit can be returned.
        for (int i = entries.Count - 1; i >= 0; i--)
        {
            var entry = entries[i];
            var graphic = entry.graphic;
            // The list is a snapshot, so a graphic may have been destroyed or switched off since
            // it was collected.
            if (!entry.blocksRaycasts || !graphic.raycastTarget || graphic.isDestroyed || !graphic.isActiveAndEnabled)
            {
                continue;
            }
            // Clips are held in window pixels, while the hit test below works in the graphic's
            // local space.
            if (entry.clip is { } clip && !clip.Contains(windowPoint))
            {
                continue;
            }
            // A transform scaled to zero has no inverse and so cannot be hit.
            if (!Matrix4x4.Invert(entry.toLayout, out var fromLayout))
            {
                continue;
            }
            var local = Vector2.Transform(layoutPoint, fromLayout);
            if (!graphic.HitTest(local))
            {
                continue;
            }
            var world = Vector3.Transform(new Vector3(layoutPoint, 0), entry.layoutToWorld);
            world.Z = graphic.transform.position.Z;
            return new RaycastResult(graphic.gameObject, graphic, world, layoutPoint);
        }
        return default;
    }

    internal void Process(PointerInput pointer)
    {
        while (pointer.TryTake(out var sample))
        {
            ProcessSample(sample);
        }
    }

    private void ProcessSample(PointerSample sample)
    {
        var data = _data;
        data.delta = _hasPosition ? sample.position - data.position : Vector2.Zero;
        data.position = sample.position;
        _hasPosition = true;
        data.scrollDelta = sample.scroll;
        var hit = Raycast(sample.position);
        data.pointerCurrentRaycast = hit;
        if (hit.isValid)
        {
            data.worldPosition = hit.worldPosition;
        }
        var over = hit.isValid ? hit.gameObject : null;

        UpdateHover(over);
        if (sample.isDown && !_isDown)
        {
            Press(over);
        }
        // Press has just set _isDown, so this also runs for the press sample; with no distance and
        // no delta it starts a drag only when the threshold is zero or less.
        if (sample.isDown && _isDown)
        {
            Move();
        }
        if (!sample.isDown && _isDown)
        {
            ReleasePress(over);
        }
        if (sample.scroll != 0 && over is not null)
        {
            ExecuteEvents.ExecuteHierarchy<IScrollHandler>(over, data, static (h, d) => h.OnScroll(d));
        }
    }

    private void Press(GameObject? over)
    {
        var data = _data;
        _isDown = true;
        data.used = false;
        data.eligibleForClick = true;
        data.dragging = false;
        data.delta = Vector2.Zero;
        data.pressPosition = data.position;
        data.pointerPressRaycast = data.pointerCurrentRaycast;
        data.rawPointerPress = over;
        // Comes before the down event, so that focus taken by a down handler is not cleared by the
        // same press.
        _context.ClearFocusUnlessUnder(over);
        var pressed = ExecuteEvents.ExecuteHierarchy<IPointerDownHandler>(over, data, static (h, d) => h.OnPointerDown(d));
        // With no down receiver the nearest click receiver counts as pressed, so a click-only
        // widget still gets its click.
        data.pointerPress = pressed ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        data.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
    }

    private void Move()
    {
        var data = _data;
        if (data.pointerDrag is null)
        {
            return;
        }
        if (!data.dragging)
        {
            // Positions are in layout units and the threshold in pixels: at Scale 2, a move of 3
            // units counts as 6 pixels.
            float moved = (data.position - data.pressPosition).Length() * _context.screen.Scale;
            if (moved < _context.settings.DragThresholdPixels)
            {
                return;
            }
            ExecuteEvents.Execute<IBeginDragHandler>(data.pointerDrag, data, static (h, d) => h.OnBeginDrag(d));
            data.dragging = true;
            // Dragging a list by a button inside it releases the button here and cancels its
            // click; when both are one object the press stays and a click can still follow.
            if (data.pointerPress != data.pointerDrag)
            {
                ExecuteEvents.Execute<IPointerUpHandler>(data.pointerPress, data, static (h, d) => h.OnPointerUp(d));
                data.eligibleForClick = false;
                data.pointerPress = null;
                data.rawPointerPress = null;
            }
        }
        if (data.delta != Vector2.Zero)
        {
            ExecuteEvents.Execute<IDragHandler>(data.pointerDrag, data, static (h, d) => h.OnDrag(d));
        }
    }

    private void ReleasePress(GameObject? over)
    {
        var data = _data;
        _isDown = false;
        ExecuteEvents.Execute<IPointerUpHandler>(data.pointerPress, data, static (h, d) => h.OnPointerUp(d));
        // Looked up after the up event; a click needs the nearest click receiver under the pointer
        // to be the pressed object itself.
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        if (data.pointerPress is not null && data.pointerPress == clickHandler && data.eligibleForClick)
        {
            ExecuteEvents.Execute<IPointerClickHandler>(data.pointerPress, data, static (h, d) => h.OnPointerClick(d));
        }
        // Drop goes out before end drag and before the reset, so a drop handler can still read
        // pointerDrag.
        if (data.dragging && over is not null)
        {
            ExecuteEvents.ExecuteHierarchy<IDropHandler>(over, data, static (h, d) => h.OnDrop(d));
        }
        if (data.dragging && data.pointerDrag is not null)
        {
            ExecuteEvents.Execute<IEndDragHandler>(data.pointerDrag, data, static (h, d) => h.OnEndDrag(d));
        }
        data.dragging = false;
        data.eligibleForClick = false;
        data.pointerPress = null;
        data.rawPointerPress = null;
        data.pointerDrag = null;
    }

    private void UpdateHover(GameObject? over)
    {
        var data = _data;
        var previous = data.pointerEnter;
        if (previous == over)
        {
            return;
        }
        // Objects above both get neither event: going from A/B/C to A/D exits C, then B, and
        // enters D, while A is left alone.
        var common = CommonAncestor(previous, over);
        for (var t = previous?.transform; t is not null && t != common; t = t.parent)
        {
            ExecuteEvents.Execute<IPointerExitHandler>(t.gameObject, data, static (h, d) => h.OnPointerExit(d));
        }
        data.pointerEnter = over;
        var entering = new List<GameObject>();
        for (var t = over?.transform; t is not null && t != common; t = t.parent)
        {
            entering.Add(t.gameObject);
        }
        for (int i = entering.Count - 1; i >= 0; i--)
        {
            ExecuteEvents.Execute<IPointerEnterHandler>(entering[i], data, static (h, d) => h.OnPointerEnter(d));
        }
    }

    private static Transform? CommonAncestor(GameObject? a, GameObject? b)
    {
        // Null makes the caller's loops run all the way up to the root.
        if (a is null || b is null || a.isDestroyed)
        {
            return null;
        }
        for (var t = a.transform; t is not null; t = t.parent)
        {
            if (b.transform.IsChildOf(t))
            {
                return t;
            }
        }
        return null;
    }
}
