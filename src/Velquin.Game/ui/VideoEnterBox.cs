/*
 * Keeps the default id and callback from InitData until a click on the start button closes the box
 * and hands over the chosen id.
 */
namespace Velquin.Game;

/// <summary>An input box for a video id; an empty field means the default id.</summary>
public sealed class VideoEnterBox : Behaviour
{
    public InputField? videoIdField;
    public GameObject? startVideoBtn;
    private string m_defaultId = "";
    private Action<string>? m_callBack;
    public Action<VideoEnterBox>? onBoxClose;

    protected override void Awake()
    {
        if (startVideoBtn is not null)
        {
            UGUIPointClickEventListener.Get(startVideoBtn).onClick = (_, _) => OnClickStart();
        }
    }

    public void InitData(string defaultId, Action<string>? callBack)
    {
        m_defaultId = defaultId;
        m_callBack = callBack;
    }

    private void OnClickStart()
    {
        var typed = videoIdField?.text ?? "";
        // Spaces count as typed text and are passed on unchanged.
        var chosen = string.IsNullOrEmpty(typed) ? m_defaultId : typed;
        // The id is already chosen, so a close handler that clears the field cannot alter it.
        onBoxClose?.Invoke(this);
        m_callBack?.Invoke(chosen);
    }
}
