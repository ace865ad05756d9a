namespace Velquin.Game;

/// <summary>A box with one button; unless forced, a touch on its dark background closes it too.</summary>
public sealed class WindowOnlySureBoxs : Behaviour
{
    public Text? m_Tips;
    public GameObject? m_SureBtn;
    public GameObject? m_BlackBgBtn;
    public Text? m_SureText;
    public Action? sureAction;
    public Action<WindowOnlySureBoxs>? onBoxClose;
    /// <summary>
    /// Starts as true, so background touches are ignored until ShowBoxContent says otherwise.
    /// </summary>
    public bool m_Force = true;

    // The layout's own button word, put back when a pooled box is shown without one of its own.
    private string? _defaultSureText;

    public string content => m_Tips?.text ?? "";

    protected override void Awake() => _defaultSureText = m_SureText?.text;

    protected override void Start()
    {
        if (m_SureBtn is not null)
        {
            UGUIPointClickEventListener.Get(m_SureBtn).onClick = (_, _) => { sureAction?.Invoke(); onBoxClose?.Invoke(this); };
        }
        if (m_BlackBgBtn is not null)
        {
            UGUIPointClickEventListener.Get(m_BlackBgBtn).onClick = (_, _) =>
            {
                if (!m_Force)
                {
                    onBoxClose?.Invoke(this);
                }
            };
        }
    }

    public void ShowBoxContent(string s, bool isForce, string? sureText = null)
    {
        if (m_Tips is not null)
        {
            m_Tips.text = s;
        }
        if (m_SureText is not null)
        {
            m_SureText.text = sureText ?? _defaultSureText ?? m_SureText.text;
        }
        m_Force = isForce;
    }
}
