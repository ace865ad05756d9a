namespace Velquin.Game.Tests.rewards;

public class CashRecordViewTests : IDisposable
{
    private const string kList = "cash/getUserApplyCashList";

    private readonly CashWorld m_w = new();

    public void Dispose() => m_w.Dispose();

    private static string List(string records) => "{\"code\":0,\"list\":[" + records + "]}";

    private static string Record(string time, string amount, int status, long? cutDown = null) =>
        $"{{\"createTime\":\"{time}\",\"amount\":\"{amount}\",\"cashStatus\":{status}" + (cutDown is null ? "}" : $",\"checkCutDown\":{cutDown}}}");

    private static List<CashRecordItem> Rows(CashRecordView view) =>
        view.m_ItemParent!.GetComponentsInChildren<CashRecordItem>(true).Where(r => r.gameObject.activeSelf).ToList();

    private static (bool paid, bool inReview, bool countdown) Marks(CashRecordItem row) =>
        (row.m_FinishSign!.activeSelf, row.m_IngSign!.activeSelf, row.m_CheckTimeSign!.activeSelf);

    /// <summary>Steps one second of game time in frames.</summary>
    private void Second() => m_w.fx.world.Step(60);

    [Fact]
    public void Paid_records_show_only_the_paid_mark_and_a_review_countdown_runs_down_and_goes()
    {
        m_w.answers[kList] = List(string.Join(',',
            Record("2026-12-23 10:00:00", "0.3元", 2, 99),
            Record("2026-12-23 11:00:00", "1元", 1, 0),
            Record("2026-12-23 12:00:00", "5元", 1),
            Record("2026-12-23 13:00:00", "10元", 0, 3)));

        var view = m_w.Show<CashRecordView>(ViewType.CashRecordView, 1);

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
        Assert.False(countdown.IsInvoking(CashRecordItem.kInvokeTime));
    }

    [Fact]
    public void Showing_again_restarts_the_countdown_once_keeps_the_list_on_a_refusal_and_an_empty_list_shows_no_row()
    {
        m_w.answers[kList] = List(Record("t", "1元", 1, 10));
        var view = m_w.Show<CashRecordView>(ViewType.CashRecordView, 1);
        Second();
        Second();

        view = m_w.Show<CashRecordView>(ViewType.CashRecordView, 2);
        var row = Assert.Single(Rows(view));
        Second();
        Second();
        Assert.Equal("00:00:08", row.m_CheckTimeText!.text);

        m_w.answers[kList] = "{\"code\":1,\"errorMsg\":\"系统繁忙\"}";
        view = m_w.Show<CashRecordView>(ViewType.CashRecordView, 3);
        Assert.Equal(["系统繁忙"], m_w.fx.tips);
        Assert.Same(row, Assert.Single(Rows(view)));

        m_w.answers[kList] = List("");
        view = m_w.Show<CashRecordView>(ViewType.CashRecordView, 4);
        Assert.Empty(Rows(view));
        Assert.Empty(view.m_RecordDatas);
    }

    [Theory]
    [InlineData(3, "00:00:03")]
    [InlineData(3725, "01:02:05")]
    [InlineData(90000, "01:00:00")]
    public void Countdown_text_shows_the_time_of_day_left(long seconds, string text) =>
        Assert.Equal(text, CashRecordItem.CountdownText(seconds));
}
