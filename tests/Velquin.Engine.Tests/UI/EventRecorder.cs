/*
 * Turns pointer events into short strings such as "piece:down", so a test can compare a whole
 * sequence at once. The first recorder takes every kind of event, while the second implements only
 * three handlers, so a drag or drop over it can go to a parent that handles them.
 */
using Velquin.Engine.Objects;
using Velquin.Engine.UI;

namespace Velquin.Engine.Tests.UI;

/// <summary>Receives every pointer event and writes "object:event" into a shared list.</summary>
public sealed class EventRecorder : EventTrigger
{
    /// <summary>
    /// Tests assign one list to several recorders, which puts the events of different objects in a
    /// single order.
    /// </summary>
    public List<string> log { get; set; } = new();

    private void Note(string what) => log.Add(name + ":" + what);

    public override void OnPointerEnter(PointerEventData eventData) => Note("enter");

    public override void OnPointerExit(PointerEventData eventData) => Note("exit");

    public override void OnPointerDown(PointerEventData eventData) => Note("down");

    public override void OnPointerUp(PointerEventData eventData) => Note("up");

    public override void OnPointerClick(PointerEventData eventData) => Note("click");

    public override void OnBeginDrag(PointerEventData eventData) => Note("beginDrag");

    public override void OnDrag(PointerEventData eventData) => Note("drag");

    public override void OnEndDrag(PointerEventData eventData) => Note("endDrag");

    public override void OnDrop(PointerEventData eventData) => Note("drop");

    public override void OnScroll(PointerEventData eventData) => Note("scroll");
}

/// <summary>Receives only down, up and click, as a button does.</summary>
public sealed class ClickRecorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    /// <summary>
    /// Can be the same list as an EventRecorder's, since both write the same "object:event" form.
    /// </summary>
    public List<string> log { get; set; } = new();

    public void OnPointerDown(PointerEventData eventData) => log.Add(name + ":down");

    public void OnPointerUp(PointerEventData eventData) => log.Add(name + ":up");

    public void OnPointerClick(PointerEventData eventData) => log.Add(name + ":click");
}
