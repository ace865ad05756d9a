using System.Globalization;

namespace Velquin.Game;

/// <summary>One withdrawal option on the cash-out screen: its name and price, how many withdrawals are left, the selection mark.</summary>
public sealed class CashItem : Behaviour
{
    public const int kLeftNumTipRow = 2;
    public const int kPriceTipRow = 21;

    public Text? m_CashName;
    public Text? m_LeftNum;
    public GameObject? m_SelectFrame;
    public int m_LeftResult;
    public RedPacketSys? m_SysData;
    public Text? m_NeedMoney;

    public RedPacketSys? sysData => m_SysData;

    public int leftResult => m_LeftResult;

    protected override void Awake() => UGUIPointClickEventListener.Get(gameObject).onClick = (go, data) => OnClickItem();

    /// <summary>
    /// Shows the option with its price and what is left of the smaller of its daily and total limits; an option
    /// with nothing left is greyed. The mark is left alone.
    /// </summary>
    public void InitItem(RedPacketSys sysData)
    {
        m_SysData = sysData;
        if (m_CashName is not null)
        {
            m_CashName.text = sysData.cashName;
        }
        if (m_NeedMoney is not null)
        {
            m_NeedMoney.text = ResultScreen.FormatTip(kPriceTipRow, sysData.needMoney) ?? sysData.needMoney.ToString(CultureInfo.InvariantCulture);
        }
        m_LeftResult = WithdrawalLimits.LeftOf(sysData);
        if (m_LeftNum is not null)
        {
            m_LeftNum.text = ResultScreen.FormatTip(kLeftNumTipRow, m_LeftResult) ?? m_LeftResult.ToString(CultureInfo.InvariantCulture);
        }
        if (m_LeftResult > 0)
        {
            Utility.ResetGrayChilds(gameObject);
        }
        else
        {
            Utility.SetGrayChilds(gameObject, null);
        }
    }

    public void OnClickItem()
    {
        MessageManager.Dispatch(MsgType.CashViewMsg.ClickCashItem, [this]);
        // A used-up option is told, not ticked.
        ShowSelectFrame(m_LeftResult > 0);
    }

    public void ShowSelectFrame(bool isShow) => m_SelectFrame?.SetActive(isShow);
}
