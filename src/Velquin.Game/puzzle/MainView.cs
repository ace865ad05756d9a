using System.Globalization;
using Velquin.Engine;
using Velquin.Engine.UI;

namespace Velquin.Game;

/// <summary>
/// The play view. Its start face: the start button, the balance, and the savings pot, turntable and share buttons
/// of the advert edition. The playing area lives under <see cref="m_PlayArea"/>.
/// </summary>
public sealed class MainView : ViewBase
{
    public GameObject? m_StartBtn;
    public Text? m_MoneyText;
    public Text? m_LevelText;
    public GameObject? m_BankBtn;
    public GameObject? m_TurntableBtn;
    public GameObject? m_ShareBtn;
    public GameObject? m_StartFace;
    public GameObject? m_PlayArea;

    public override ViewType viewType => ViewType.MainView;

    /// <summary>Called when the player presses start; the level flow plugs in here.</summary>
    public Action? onStartLevel;

    protected override void Awake()
    {
        MessageManager.instance.RegisterActionByMsgType(MsgType.GlobalMsg.kUpdateMoneyMsg, UpdateMoney);
        if (m_StartBtn is not null)
            UGUIPointClickEventListener.Get(m_StartBtn).onClick = (_, _) => OnClickStartBtn();
    }

    protected override void OnDestroy() =>
        MessageManager.instance.RemoveActionByMsgType(MsgType.GlobalMsg.kUpdateMoneyMsg, UpdateMoney);

    public override void BeginShow(object[] args)
    {
        bool adEdition = UserInfoManager.instance.clientVersion == Config.kAdVerison;
        m_BankBtn?.SetActive(adEdition);
        m_TurntableBtn?.SetActive(adEdition);
        m_ShareBtn?.SetActive(adEdition);
        m_StartFace?.SetActive(true);
        m_PlayArea?.SetActive(false);
        if (m_LevelText is not null)
            m_LevelText.text = string.Format(CultureInfo.InvariantCulture, ConfigUtility.GetTiplangData(kLevelTipId)?.glValue ?? "{0}", Prefs.GetInt(LocalPrefsConfig.kCurLevel, 1));
        UpdateMoney([]);
    }

    public void UpdateMoney(object[] objs)
    {
        if (m_MoneyText is not null)
            m_MoneyText.text = UserInfoManager.instance.money.ToString(CultureInfo.InvariantCulture);
    }

    private const int kLevelTipId = 5;

    private void OnClickStartBtn()
    {
        if (onStartLevel is null)
            return;
        m_StartFace?.SetActive(false);
        m_PlayArea?.SetActive(true);
        onStartLevel();
    }
}
