using System.Globalization;
using Velquin.Engine;
using Velquin.Engine.UI;

namespace Velquin.Game;

/// <summary>
/// One withdrawal application: when, how much, paid, rejected or in review, and the review time left, counted down
/// each second.
/// </summary>
public sealed class CashRecordItem : Behaviour
{
    public const string kInvokeTime = nameof(InvokeTime);

    public Text? m_Time;
    public Text? m_WithdrawNum;
    public GameObject? m_FinishSign;
    public GameObject? m_IngSign;
    public GameObject? m_CheckTimeSign;
    public Text? m_CheckTimeText;
    public CashRecordData? m_RecordData;
    public GameObject? m_RejectSign;

    public void InitItem(CashRecordData recordData)
    {
        m_RecordData = recordData;
        if (m_Time is not null)
        {
            m_Time.text = recordData.timeStr;
        }
        if (m_WithdrawNum is not null)
        {
            m_WithdrawNum.text = recordData.cashNum;
        }
        if (IsInvoking(kInvokeTime))
        {
            CancelInvoke(kInvokeTime);
        }
        bool paid = recordData.state == CashRecordData.kPaidState;
        bool rejected = recordData.state == CashRecordData.kRejectedState;
        m_FinishSign?.SetActive(paid);
        m_RejectSign?.SetActive(rejected);
        m_IngSign?.SetActive(!paid && !rejected);
        m_CheckTimeSign?.SetActive(!paid && !rejected);
        if (paid || rejected)
        {
            return;
        }
        Log.Info("remainTime: " + recordData.checkCutDown.ToString(CultureInfo.InvariantCulture));
        if (recordData.checkCutDown > 0)
        {
            if (m_CheckTimeText is not null)
            {
                m_CheckTimeText.text = CountdownText(recordData.checkCutDown);
            }
            InvokeRepeating(kInvokeTime, 0, 1);
        }
        else
        {
            m_CheckTimeSign?.SetActive(false);
        }
    }

    /// <summary>Shows the seconds left and takes one away; once none are left the countdown goes.</summary>
    public void InvokeTime()
    {
        if (m_RecordData is null)
        {
            CancelInvoke(kInvokeTime);
            return;
        }
        long left = m_RecordData.checkCutDown;
        m_RecordData.checkCutDown--;
        if (left <= 0)
        {
            m_CheckTimeSign?.SetActive(false);
            CancelInvoke(kInvokeTime);
            return;
        }
        if (m_CheckTimeText is not null)
        {
            m_CheckTimeText.text = CountdownText(left);
        }
    }

    /// <summary>All the hours left, then minutes and seconds, each at least two digits: a 72-hour review starts at 72:00:00.</summary>
    public static string CountdownText(long seconds) =>
        string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}", seconds / 3600, seconds / 60 % 60, seconds % 60);
}
