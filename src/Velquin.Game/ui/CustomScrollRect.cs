/*
 * Listeners are plain delegate fields, so assigning with = replaces whatever was attached and +=
 * keeps it; each override calls the base first, since the scrolling itself happens there, and a
 * null field is skipped.
 */
namespace Velquin.Game;

/// <summary>A scroll view that reports its drags after handling them as usual.</summary>
public sealed class CustomScrollRect : ScrollRect
{
    public Action<PointerEventData>? onEndDrag;
    public Action<PointerEventData>? onBeginDrag;
    public Action<PointerEventData>? onDrag;

    public override void OnBeginDrag(PointerEventData eventData)
    {
        base.OnBeginDrag(eventData);
        onBeginDrag?.Invoke(eventData);
    }

    public override void OnDrag(PointerEventData eventData)
    {
        base.OnDrag(eventData);
        onDrag?.Invoke(eventData);
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        base.OnEndDrag(eventData);
        onEndDrag?.Invoke(eventData);
    }
}
