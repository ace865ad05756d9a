/*
 * Fetches the player's withdrawal records and draws one row for each. BeginShow sends a request at
 * once and starts a repeating check, which sends further background requests while a listed record
 * is pending. Each answer reaches GetCashRecordInfosResultHander, which parses it into a temporary
 * list, refills m_RecordDatas and has InitView redraw the rows. HideView stops the repeating
 * check.
 */
using Velquin.Protocol;

namespace Velquin.Game;

/// <summary>The player's withdrawal applications as the server lists them, fetched again at every showing.</summary>
public sealed class CashRecordView : ViewBase
{
    public const string kApplyCashListPath = GamePaths.ApplyCashList;
    public const string kRefreshRecords = nameof(RefreshRecords);
    // How often an open list with a withdrawal in review or being paid is asked for again.
    public const float kRefreshSeconds = 10;
    private const float kRowSpacing = 12;

    public GameObject? m_BackBtn;
    public GameObject? m_ItemParent;
    public GameObject? m_ItemPrefab;
    public List<CashRecordData> m_RecordDatas = [];
    public GameObject? m_EmptyTip;

    public override ViewType viewType => ViewType.CashRecordView;

    protected override void Awake() => ResultScreen.OnClick(m_BackBtn, OnClickBackBtn, nameof(CashRecordView));

    public override void BeginShow(object[] args)
    {
        GetCashRecordInfos();
        // Showing the view again while it is open keeps the running timer instead of starting
        // another. The first tick waits a full interval because a request has just gone out.
        if (!IsInvoking(kRefreshRecords))
        {
            InvokeRepeating(kRefreshRecords, kRefreshSeconds, kRefreshSeconds);
        }
    }

    public override void HideView()
    {
        CancelInvoke(kRefreshRecords);
        base.HideView();
    }

    /// <summary>While a withdrawal is still moving, the open list follows the operator's decision without a press.</summary>
    public void RefreshRecords()
    {
        // The list holds the last accepted answer, so while it is empty the timer sends nothing.
        if (!gameObject.activeInHierarchy || !m_RecordDatas.Exists(r => r.pending))
        {
            return;
        }
        RequestRecords(background: true);
    }

    public void OnClickBackBtn() => HideView();

    public void GetCashRecordInfos() => RequestRecords(background: false);

    private void RequestRecords(bool background)
    {
        var protocol = new ProtocolBase { Url = Config.kGameUrl + kApplyCashListPath, background = background };
        protocol.AddField(RequestMembers.Token, UserInfoManager.instance.token);
        protocol.ResultHander += GetCashRecordInfosResultHander;
        protocol.Send();
    }

    /// <summary>Reads every record before replacing the list, so an unusable answer leaves the old one on screen.</summary>
    public void GetCashRecordInfosResultHander(string error, string result, ProtocolBase protocol)
    {
        if (!AnswerReader.TryAccept(error, result, "withdrawal records", out var answer))
        {
            return;
        }
        var records = new List<CashRecordData>();
        try
        {
            // One element that is not an object discards the whole answer: if the third of five is
            // bad, the two already read are dropped too.
            foreach (var element in AnswerReader.Array(answer, AnswerMembers.List))
            {
                var row = element as System.Text.Json.Nodes.JsonObject ?? throw new InvalidDataException("a record is not an object");
                // A missing countdown is stored as 0 with hasCheckCutDown false, which lets the
                // row tell it from a real 0: only the latter gets the overdue note. A missing
                // reason becomes empty, and the row then shows no rejection note.
                records.Add(new CashRecordData
                {
                    timeStr = AnswerReader.Text(row, AnswerMembers.CreateTime),
                    cashNum = AnswerReader.Text(row, AnswerMembers.Amount),
                    state = AnswerReader.Int(row, AnswerMembers.CashStatus),
                    checkCutDown = AnswerReader.Has(row, AnswerMembers.CheckCutDown) ? AnswerReader.Long(row, AnswerMembers.CheckCutDown) : 0,
                    hasCheckCutDown = AnswerReader.Has(row, AnswerMembers.CheckCutDown),
                    reason = AnswerReader.Has(row, AnswerMembers.Reason) ? AnswerReader.Text(row, AnswerMembers.Reason) : "",
                });
            }
        }
        catch (InvalidDataException e)
        {
            Log.Error("withdrawal records answer unusable: {0}", e.Message);
            return;
        }
        // Rows count down inside their own record object, so putting in new records restarts each
        // countdown from the server's figure.
        m_RecordDatas.Clear();
        m_RecordDatas.AddRange(records);
        InitView();
    }

    public void InitView()
    {
        if (m_ItemParent is null || m_ItemPrefab is null)
        {
            Log.Error("CashRecordView has no record rows in its layout");
            return;
        }
        var rows = Utility.DrawItemPage<CashRecordItem>(m_RecordDatas.Count, m_ItemParent, m_ItemPrefab);
        for (int i = 0; i < m_RecordDatas.Count; i++)
        {
            rows[i].gameObject.SetActive(true);
            rows[i].InitItem(m_RecordDatas[i]);
        }
        // Two rows 100 high land at 0 and -112, and the parent becomes 212 high; with no rows its
        // height is 0.
        CashRowLayout.Stack(rows, m_ItemParent, kRowSpacing);
        // Said only once the server has answered: before that nothing is known about the records.
        m_EmptyTip?.SetActive(m_RecordDatas.Count == 0);
    }
}
