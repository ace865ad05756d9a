/*
 * Wires its buttons once in Start, while the owner supplies the actions and close handler and
 * ShowBoxContent sets the message.
 */
namespace Velquin.Game;

/// <summary>A dialog box with confirm and cancel buttons over a dimmed background.</summary>
public sealed class WindowBoxs : Behaviour
{
    public Text? m_Tips;
    public GameObject? m_SureBtn;
    public GameObject? m_CancelBtn;
    public Text? m_SureText;
    public Text? m_CancelText;
    public GameObject? m_mask;
    public Action? sureAction;
    public Action? cancelAction;
    public Action<WindowBoxs>? onBoxClose;
    public bool m_canClickMask;

    public string content => m_Tips?.text ?? "";

    protected override void Start()
    {
        if (m_SureBtn is not null)
        {
            // The fields are read at click time, so actions assigned after Start still take
            // effect. The action runs before the close handler, and an exception in it would leave
            // the box unclosed.
            UGUIPointClickEventListener.Get(m_SureBtn).onClick = (_, _) => { sureAction?.Invoke(); onBoxClose?.Invoke(this); };
        }
        if (m_CancelBtn is not null)
        {
            UGUIPointClickEventListener.Get(m_CancelBtn).onClick = (_, _) => { cancelAction?.Invoke(); onBoxClose?.Invoke(this); };
        }
        if (m_mask is not null)
        {
            UGUIPointClickEventListener.Get(m_mask).onClick = (_, _) =>
            {
                // A touch on the mask closes the box without running either action, so it does not
                // count as a cancel.
                if (m_canClickMask)
                {
                    onBoxClose?.Invoke(this);
                }
            };
        }
    }

    public void ShowBoxContent(ConfirmStruct s)
    {
        if (m_Tips is not null)
        {
            m_Tips.text = s.content;
        }
        m_canClickMask = s.canClickMask;
    }
}
