/*
 * Checks the list of withdrawal records: the mark, note and countdown of each row, and how the
 * open list follows the server. Tests build the JSON answer with List and Record, show the view
 * through CashWorld, collect the visible rows with Rows and let time pass with Second. A countdown
 * comes from the server as seconds left and ticks in the row itself, while the status changes only
 * with a new answer. An answer therefore has to be set before the view is shown or refreshes.
 */
namespace Velquin.Game.Tests.rewards;

public class CashRecordViewTests : IDisposable
{
    private const string kList = "cash/getUserApplyCashList";

    private readonly CashWorld _w = new();

    public void Dispose() => _w.Dispose();

    private static string List(string records) => "{\"code\":0,\"list\":[" + records + "]}";

    /// <summary>
    /// Without cutDown the field is left out, which is not the same as 0: a record in review with 0
    /// seconds left is overdue at once, one without the field gets no note.
    /// </summary>
    private static string Record(string time, string amount, int status, long? cutDown = null) =>
        $"{{\"createTime\":\"{time}\",\"amount\":\"{amount}\",\"cashStatus\":{status}" + (cutDown is null ? "}" : $",\"checkCutDown\":{cutDown}}}");

    /// <summary>
    /// Inactive children are fetched and then filtered by their own active flag, so the rows are
    /// found even if a parent is hidden, and rows switched off are not counted.
    /// </summary>
    private static List<CashRecordItem> Rows(CashRecordView view) =>
        view.m_ItemParent!.GetComponentsInChildren<CashRecordItem>(true).Where(r => r.gameObject.activeSelf).ToList();

    private static (bool paid, bool inReview, bool countdown) Marks(CashRecordItem row) =>
        (row.m_FinishSign!.activeSelf, row.m_IngSign!.activeSelf, row.m_CheckTimeSign!.activeSelf);

    /// <summary>Steps one second of game time in frames.</summary>
    private void Second() => _w.game.world.Step(60);

    [Fact]
    public void Paid_records_show_only_the_paid_mark_and_a_review_countdown_runs_down_and_goes()
    {
        // The first record is paid but still carries 99 seconds, which must not show; the last has
        // 3 seconds and is the one expected to count down.
        _w.answers[kList] = List(string.Join(',',
            Record("2026-12-23 10:00:00", "0.3元", 2, 99),
            Record("2026-12-23 11:00:00", "1元", 1, 0),
            Record("2026-12-23 12:00:00", "5元", 1),
            Record("2026-12-23 13:00:00", "10元", 0, 3)));

        var view = _w.Show<CashRecordView>(ViewType.CashRecordView, 1);

        var rows = Rows(view);
        Assert.Equal(["2026-12-23 10:00:00", "2026-12-23 11:00:00", "2026-12-23 12:00:00", "2026-12-23 13:00:00"], rows.Select(r => r.m_Time!.text));
        Assert.Equal(["0.3元", "1元", "5元", "10元"], rows.Select(r => r.m_WithdrawNum!.text));
        Assert.Equal([(true, false, false), (false, true, false), (false, true, false), (false, true, true)], rows.Select(Marks));
        var countdown = rows[3];
        Assert.Equal("00:00:03", countdown.m_CheckTimeText!.text);
        Second();
        Assert.Equal("00:00:02", countdown.m_CheckTimeText.text);
        Second();
        Assert.Equal("00:00:01", countdown.m_CheckTimeText.text);
        Second();
        Assert.False(countdown.m_CheckTimeSign!.activeSelf);
        // Hiding the sign is not enough: the repeating call must be cancelled too.
        Assert.False(countdown.IsInvoking(CashRecordItem.kInvokeTime));
    }

    [Fact]
    public void Showing_again_restarts_the_countdown_once_keeps_the_list_on_a_refusal_and_an_empty_list_shows_no_row()
    {
        _w.answers[kList] = List(Record("t", "1元", 0, 10));
        var view = _w.Show<CashRecordView>(ViewType.CashRecordView, 1);
        Second();
        Second();

        // The answer again says 10 seconds, and two more seconds must give 8. A value of 6 would
        // mean that the countdown was not restarted or that two timers were ticking on the row.
        view = _w.Show<CashRecordView>(ViewType.CashRecordView, 2);
        var row = Assert.Single(Rows(view));
        Second();
        Second();
        Assert.Equal("00:00:08", row.m_CheckTimeText!.text);

        _w.answers[kList] = "{\"code\":1,\"errorMsg\":\"系统繁忙\"}";
        view = _w.Show<CashRecordView>(ViewType.CashRecordView, 3);
        Assert.Equal(["系统繁忙"], _w.game.tips);
        // The same row object is still there after the refusal, so the old list was neither
        // cleared nor rebuilt.
        Assert.Same(row, Assert.Single(Rows(view)));

        _w.answers[kList] = List("");
        view = _w.Show<CashRecordView>(ViewType.CashRecordView, 4);
        Assert.Empty(Rows(view));
        Assert.Empty(view.m_RecordDatas);
    }

    /// <summary>
    /// Each row gives status, seconds left and the expected paid, rejected, in-review and countdown
    /// marks. Status 2 and 3 show no countdown even with seconds left, and status 4 is displayed
    /// like 0.
    /// </summary>
    public static TheoryData<int, long, (bool, bool, bool, bool)> States => new()
    {
        { 2, 99, (true, false, false, false) },
        { 3, 0, (false, true, false, false) },
        { 3, 120, (false, true, false, false) },
        { 0, 5, (false, false, true, true) },
        { 1, 0, (false, false, true, false) },
        { 4, 5, (false, false, true, true) },
    };

    [Theory]
    [MemberData(nameof(States))]
    public void Paid_rejected_and_reviewed_records_each_show_their_own_mark(int status, long cutDown, (bool paid, bool rejected, bool inReview, bool countdown) expected)
    {
        _w.answers[kList] = List(Record("2026-12-23 10:00:00", "1元（已驳回，金币已退回）", status, cutDown));

        var row = Assert.Single(Rows(_w.Show<CashRecordView>(ViewType.CashRecordView, 1)));
        Second();

        Assert.Equal(expected, (row.m_FinishSign!.activeSelf, row.m_RejectSign!.activeSelf, row.m_IngSign!.activeSelf, row.m_CheckTimeSign!.activeSelf));
        Assert.Equal(expected.countdown, row.IsInvoking(CashRecordItem.kInvokeTime));
    }

    /// <summary>
    /// 72 hours are 259200 seconds. The hours must not wrap into days, which would leave 00:00:00,
    /// and after 5 seconds the text is 71:59:55.
    /// </summary>
    [Fact]
    public void A_three_day_review_counts_down_its_true_hours()
    {
        _w.answers[kList] = List(Record("t", "10元", 0, 72 * 3600));
        var row = Assert.Single(Rows(_w.Show<CashRecordView>(ViewType.CashRecordView, 1)));
        Assert.Equal("72:00:00", row.m_CheckTimeText!.text);

        for (int i = 0; i < 5; i++)
        {
            Second();
        }

        Assert.Equal("71:59:55", row.m_CheckTimeText.text);
    }

    [Fact]
    public void Paying_says_so_a_rejection_gives_the_operator_s_reason_and_a_review_past_its_time_says_it_is_overdue()
    {
        // Row b is written out by hand because Record has no reason field; row c is the same
        // rejection without a reason and must get no note. Row d starts overdue, e becomes overdue
        // after 2 seconds, and f has no time limit to pass.
        _w.answers[kList] = List(string.Join(',',
            Record("a", "1元", 1),
            "{\"createTime\":\"b\",\"amount\":\"1元（已驳回，金币已退回）\",\"cashStatus\":3,\"reason\":\"账号异常\"}",
            Record("c", "1元（已驳回，金币已退回）", 3),
            Record("d", "1元", 0, 0),
            Record("e", "1元", 0, 2),
            Record("f", "1元", 0)));

        var rows = Rows(_w.Show<CashRecordView>(ViewType.CashRecordView, 1));

        Assert.Equal(["打款中", "审核中", "审核中", "审核中", "审核中", "审核中"], rows.Select(r => r.m_IngText!.text));
        // Reads the rows afresh at each call, with a dash for a hidden note, so it can be compared
        // before and after the countdown.
        string[] Notes() => [.. rows.Select(r => r.m_NoteText!.gameObject.activeSelf ? r.m_NoteText.text : "-")];
        Assert.Equal(["-", "已驳回：账号异常", "-", "审核超时，请联系客服", "-", "-"], Notes());
        Second();
        Second();
        Second();
        // The countdown ran out: the row says the review is overdue instead of standing at zero.
        Assert.False(rows[4].m_CheckTimeSign!.activeSelf);
        Assert.Equal(["-", "已驳回：账号异常", "-", "审核超时，请联系客服", "审核超时，请联系客服", "-"], Notes());
    }

    /// <summary>
    /// Opening the list makes the first request and the refresh after kRefreshSeconds the second,
    /// which finds the record paid. Two further intervals pass without a third, so the count stays
    /// at 2. The row taken before the refresh is checked after it, so the refresh has to reuse row
    /// objects.
    /// </summary>
    [Fact]
    public void An_open_list_with_a_withdrawal_still_moving_follows_the_server_and_stops_asking_once_all_are_settled()
    {
        _w.answers[kList] = List(Record("t", "1元", 0, 600));
        var view = _w.Show<CashRecordView>(ViewType.CashRecordView, 1);
        var row = Assert.Single(Rows(view));

        _w.answers[kList] = List(Record("t", "1元", 2));
        for (int i = 0; i < CashRecordView.kRefreshSeconds; i++)
        {
            Second();
        }
        _w.Settle(2);

        Assert.True(row.m_FinishSign!.activeSelf);
        Assert.Equal(0, ScreenManager.instance.lockCount);
        for (int i = 0; i < 2 * CashRecordView.kRefreshSeconds; i++)
        {
            Second();
        }
        Assert.Equal(2, _w.paths.Count);
    }

    /// <summary>
    /// Hours have at least two digits and no upper limit: 3725 seconds are 1 hour, 2 minutes and 5
    /// seconds, and 360000 need a third digit. 3,000,000,000 is beyond the range of int, so the
    /// seconds must stay long throughout.
    /// </summary>
    [Theory]
    [InlineData(3, "00:00:03")]
    [InlineData(3725, "01:02:05")]
    [InlineData(90000, "25:00:00")]
    [InlineData(259190, "71:59:50")]
    [InlineData(359999, "99:59:59")]
    [InlineData(360000, "100:00:00")]
    [InlineData(3_000_000_000, "833333:20:00")]
    public void Countdown_text_shows_every_hour_left(long seconds, string text) =>
        Assert.Equal(text, CashRecordItem.CountdownText(seconds));
}
