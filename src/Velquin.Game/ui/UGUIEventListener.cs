/*
 * Forwards pointer events from its object to whichever callbacks an owner has set. An owner
 * obtains the component through Get and then fills the slots it needs. The overrides do not call
 * their base versions, so the callback is all that runs here.
 */
namespace Velquin.Game;

/// <summary>The full listener: one callback for each of the ten pointer events, drags and drops included.</summary>
public sealed class UGUIEventListener : EventTrigger
{
    /// <summary>
    /// The first argument is the object carrying the listener, so one handler can serve several
    /// objects and tell them apart.
    /// </summary>
    public delegate void VoidDelegate(GameObject go, PointerEventData data);

    /// <summary>
    /// A null slot ignores its event. Get returns the same listener for the same object, so owners
    /// share these slots: assigning with = drops an earlier handler, while += keeps it.
    /// </summary>
    public VoidDelegate? onClick;
    public VoidDelegate? onEnter;
    public VoidDelegate? onDown;
    public VoidDelegate? onUp;
    public VoidDelegate? onExit;
    public VoidDelegate? onBeginDrag;
    public VoidDelegate? onDrag;
    public VoidDelegate? onEndDrag;
    public VoidDelegate? onDrop;
    public VoidDelegate? onScroll;

    /// <summary>The listener on <paramref name="go"/>: the one it has, or a new one.</summary>
    public static UGUIEventListener Get(GameObject go) =>
        go.GetComponent<UGUIEventListener>() ?? go.AddComponent<UGUIEventListener>();

    public override void OnPointerClick(PointerEventData eventData) => onClick?.Invoke(gameObject, eventData);

    public override void OnPointerEnter(PointerEventData eventData) => onEnter?.Invoke(gameObject, eventData);

    public override void OnPointerDown(PointerEventData eventData) => onDown?.Invoke(gameObject, eventData);

    public override void OnPointerUp(PointerEventData eventData) => onUp?.Invoke(gameObject, eventData);

    public override void OnPointerExit(PointerEventData eventData) => onExit?.Invoke(gameObject, eventData);

    public override void OnBeginDrag(PointerEventData eventData) => onBeginDrag?.Invoke(gameObject, eventData);

    public override void OnDrag(PointerEventData eventData) => onDrag?.Invoke(gameObject, eventData);

    public override void OnEndDrag(PointerEventData eventData) => onEndDrag?.Invoke(gameObject, eventData);

    public override void OnDrop(PointerEventData eventData) => onDrop?.Invoke(gameObject, eventData);

    public override void OnScroll(PointerEventData eventData) => onScroll?.Invoke(gameObject, eventData);
}
