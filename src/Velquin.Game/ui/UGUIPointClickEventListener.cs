namespace Velquin.Game;

/// <summary>
/// A light listener for buttons: owners set one callback per pointer event (enter, exit, down, up, click);
/// a click also reaches <see cref="onClickExt"/> with the data attached by <see cref="SetMsgData"/>.
/// </summary>
public sealed class UGUIPointClickEventListener : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerClickHandler,
    IPointerDownHandler, IPointerUpHandler
{
    public delegate void VoidDelegate(GameObject go, PointerEventData data);

    public delegate void VoidExDelegate(GameObject go, PointerEventData data, object? msg);

    public VoidDelegate? onClick;
    public VoidExDelegate? onClickExt;
    public VoidDelegate? onEnter;
    public VoidDelegate? onDown;
    public VoidDelegate? onUp;
    public VoidDelegate? onExit;

    private object? m_Data;

    /// <summary>The data attached by <see cref="SetMsgData"/>.</summary>
    public object? curData => m_Data;

    /// <summary>The listener on <paramref name="go"/>: the one it has, or a new one.</summary>
    public static UGUIPointClickEventListener Get(GameObject go) =>
        go.GetComponent<UGUIPointClickEventListener>() ?? go.AddComponent<UGUIPointClickEventListener>();

    public void SetMsgData(object? data) => m_Data = data;

    public void OnPointerClick(PointerEventData eventData)
    {
        onClick?.Invoke(gameObject, eventData);
        onClickExt?.Invoke(gameObject, eventData, m_Data);
    }

    public void OnPointerDown(PointerEventData eventData) => onDown?.Invoke(gameObject, eventData);

    public void OnPointerEnter(PointerEventData eventData) => onEnter?.Invoke(gameObject, eventData);

    public void OnPointerExit(PointerEventData eventData) => onExit?.Invoke(gameObject, eventData);

    public void OnPointerUp(PointerEventData eventData) => onUp?.Invoke(gameObject, eventData);
}
