using System.Globalization;
using Velquin.Engine;
using Velquin.Engine.UI;

namespace Velquin.Game;

/// <summary>One withdrawal option on the cash-out screen: its name, how many withdrawals are left, the selection mark.</summary>
public sealed class CashItem : Behaviour
{
    public const int kLeftNumTipRow = 2;

    public Text? m_CashName;
    public Text? m_LeftNum;
    public GameObject? m_SelectFrame;
    public int m_LeftResult;
    public RedPacketSys? m_SysData;

    public RedPacketSys? sysData => m_SysData;

    public int leftResult => m_LeftResult;

    protected override void Awake() => UGUIPointClickEventListener.Get(gameObject).onClick = (go, data) => OnClickItem();

    /// <summary>Shows the option with what is left of the smaller of its daily and total limits; the mark is left alone.</summary>
    public void InitItem(RedPacketSys sysData)
    {
        m_SysData = sysData;
        if (m_CashName is not null)
            m_CashName.text = sysData.cashName;
        var user = UserInfoManager.instance;
        int daily = user.redPacketDailyNums.Find(n => n.id == sysData.id)?.num ?? 0;
        int total = user.redPacketTotalNums.Find(n => n.id == sysData.id)?.num ?? 0;
        m_LeftResult = Math.Min(sysData.allCount - total, sysData.dailyCount - daily);
        if (m_LeftNum is not null)
            m_LeftNum.text = ResultScreen.FormatTip(kLeftNumTipRow, m_LeftResult) ?? m_LeftResult.ToString(CultureInfo.InvariantCulture);
    }

    public void OnClickItem()
    {
        MessageManager.Dispatch(MsgType.CashViewMsg.ClickCashItem, [this]);
        ShowSelectFrame(true);
    }

    public void ShowSelectFrame(bool isShow) => m_SelectFrame?.SetActive(isShow);
}
