using System.Globalization;

namespace Velquin.Game;

/// <summary>
/// One withdrawal application: when, how much, paid, rejected or in review, and the review time left, counted down
/// each second.
/// </summary>
public sealed class CashRecordItem : Behaviour
{
    public const string kInvokeTime = nameof(InvokeTime);
    public const int kPayingTipRow = 63;
    public const int kRejectReasonTipRow = 64;
    public const int kReviewOverdueTipRow = 65;

    public Text? m_Time;
    public Text? m_WithdrawNum;
    public GameObject? m_FinishSign;
    public GameObject? m_IngSign;
    public GameObject? m_CheckTimeSign;
    public Text? m_CheckTimeText;
    public CashRecordData? m_RecordData;
    public GameObject? m_RejectSign;
    public Text? m_IngText;
    public Text? m_NoteText;

    // The in-progress mark's own word ("审核中"), kept for rows that go back to review from paying.
    private string? _reviewWord;

    protected override void Awake() => _reviewWord = m_IngText?.text;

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
        bool paying = recordData.state == CashRecordData.kPayingState;
        if (m_IngText is not null)
        {
            m_IngText.text = paying ? ResultScreen.FormatTip(kPayingTipRow) ?? "" : _reviewWord ?? m_IngText.text;
        }
        ShowNote(rejected && recordData.reason.Length > 0 ? ResultScreen.FormatTip(kRejectReasonTipRow, recordData.reason) : null);
        if (paid || rejected)
        {
            return;
        }
        Log.Info("remainTime: " + recordData.checkCutDown.ToString(CultureInfo.InvariantCulture));
        if (paying)
        {
            m_CheckTimeSign?.SetActive(false);
        }
        else if (recordData.checkCutDown > 0)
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
            ShowOverdue();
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
            ShowOverdue();
            return;
        }
        if (m_CheckTimeText is not null)
        {
            m_CheckTimeText.text = CountdownText(left);
        }
    }

    // Past the review time with no decision yet: a countdown stuck at zero would say nothing.
    private void ShowOverdue()
    {
        if (m_RecordData is { hasCheckCutDown: true })
        {
            ShowNote(ResultScreen.FormatTip(kReviewOverdueTipRow));
        }
    }

    private void ShowNote(string? text)
    {
        if (m_NoteText is null)
        {
            return;
        }
        m_NoteText.gameObject.SetActive(text is not null);
        m_NoteText.text = text ?? "";
    }

    /// <summary>All the hours left, then minutes and seconds, each at least two digits: a 72-hour review starts at 72:00:00.</summary>
    public static string CountdownText(long seconds) =>
        string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}", seconds / 3600, seconds / 60 % 60, seconds % 60);
}
