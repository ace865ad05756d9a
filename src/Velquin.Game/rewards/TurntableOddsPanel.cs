namespace Velquin.Game;

/// <summary>
/// The turntable's "概率说明": a button that opens a sheet listing each prize's share of the draws, taken from the
/// server's prize table. Without odds from the server there is nothing true to publish, and the button is hidden.
/// </summary>
public sealed class TurntableOddsPanel : Behaviour
{
    public GameObject? m_OpenBtn;
    public GameObject? m_Sheet;
    public Text? m_Lines;

    protected override void Awake()
    {
        ResultScreen.OnClick(m_OpenBtn, Open, nameof(TurntableOddsPanel));
        ResultScreen.OnClick(m_Sheet, Close, nameof(TurntableOddsPanel));
    }

    protected override void OnEnable()
    {
        m_Sheet?.SetActive(false);
        m_OpenBtn?.SetActive(TurntableOdds.Lines(UserInfoManager.instance.turntableOdds).Count > 0);
    }

    public void Open()
    {
        if (m_Lines is not null)
        {
            m_Lines.text = string.Join("\n", TurntableOdds.Lines(UserInfoManager.instance.turntableOdds));
        }
        m_Sheet?.SetActive(true);
    }

    public void Close() => m_Sheet?.SetActive(false);
}
