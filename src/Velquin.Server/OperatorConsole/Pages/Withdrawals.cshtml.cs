/*
 * Shows the withdrawal queue with its filters and lets operators approve, reject or retry payouts.
 * Approving and rejecting take two posts: OnPostConfirmAsync shows the picked rows, then
 * OnPostDecideAsync decides them one by one through OperatorActions and counts the outcomes. The
 * counts travel in a redirect to OnGetAsync, which turns them into a notice. The page view, the
 * refusals and the CSV all read the queue through LoadAsync, which also cleans up the filter
 * values.
 */
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Mvc.RazorPages;
using Microsoft.Extensions.Options;
using Velquin.Server.Admin;
using Velquin.Server.Options;
using Velquin.Server.Payouts;
using Velquin.Server.Storage;

namespace Velquin.Server.OperatorConsole.Pages;

public sealed class WithdrawalsModel(
    IGameStore store, OperatorActions actions, ConsoleClock clock, IOptions<ConsoleOptions> options, IOptions<RiskOptions> risk) : PageModel
{
    public const string ApproveDecision = "approve";
    public const string RejectDecision = "reject";
    public const string RetryDecision = "retry";

    /// <summary>
    /// The values must match the switch in LoadAsync, which treats one it does not know as "all".
    /// Two labels are easily confused: "failed" is a payout the provider refused, "returned" one
    /// whose coins went back.
    /// </summary>
    public static readonly IReadOnlyList<(string Value, string Label)> States =
    [
        ("all", "全部（审核中在前）"),
        ("open", "待处理（审核中、付款失败、挂起）"),
        ("review", ConsoleText.Status(WithdrawalStatus.InReview)),
        ("paying", ConsoleText.Status(WithdrawalStatus.Paying)),
        ("paid", ConsoleText.Status(WithdrawalStatus.Paid)),
        ("rejected", ConsoleText.Status(WithdrawalStatus.Rejected)),
        ("failed", ConsoleText.Status(WithdrawalStatus.PayoutFailed)),
        ("returned", ConsoleText.Status(WithdrawalStatus.Failed)),
        ("held", ConsoleText.Status(WithdrawalStatus.Held)),
    ];

    [BindProperty(SupportsGet = true)]
    public string State { get; set; } = "all";

    [BindProperty(SupportsGet = true)]
    public string? From { get; set; }

    [BindProperty(SupportsGet = true)]
    public string? To { get; set; }

    [BindProperty(SupportsGet = true, Name = "p")]
    public int PageNumber { get; set; } = 1;

    /// <summary>Only rows raising this risk flag.</summary>
    [BindProperty(SupportsGet = true)]
    public string? Flag { get; set; }

    /// <summary>
    /// Holds the thresholds from the risk options. Each queue query takes its burst length from
    /// here, so the rows on the confirmation step are measured like those in the list.
    /// </summary>
    public RiskView Risk { get; } = new(risk.Value);

    /// <summary>Every row that can be ticked starts ticked ("select=all"): a page is decided in one go.</summary>
    [BindProperty(SupportsGet = true, Name = "select")]
    public string? Select { get; set; }

    public bool SelectAll => Select == "all";

    public ConsoleClock Clock => clock;

    public QueuePage Queue { get; private set; } = new([], 0);

    public int PageCount { get; private set; }

    public string? Error { get; private set; }

    /// <summary>Set on the confirmation step: the rows about to be decided and how.</summary>
    public IReadOnlyList<QueueRow>? Confirming { get; private set; }

    public string Decision { get; private set; } = "";

    public string? Notice { get; private set; }

    public async Task OnGetAsync(string? done, int? count, int? skipped, int? full, int? first, int? same, int? held)
    {
        // The notice needs both a known decision and a count. A count missing from the query
        // compares as false, so its part of the sentence is left out.
        if (done is ApproveDecision or RejectDecision or RetryDecision && count is >= 0)
        {
            // Approval only queues the payout: the page says so, and each row then shows what the provider answered.
            Notice = done switch
            {
                ApproveDecision => $"已批准 {count} 笔，打款中",
                RejectDecision => $"已拒绝 {count} 笔，金币已退回",
                _ => $"已重新发起 {count} 笔打款，打款中",
            }
                     + (skipped > 0 ? $"；{skipped} 笔状态已变化，未作改动" : "")
                     + (full > 0 ? $"；{full} 笔退回后余额将超过 {ConsoleText.Number(BalanceLimit.Max)} 金币，未作改动" : "")
                     + (first > 0 ? $"；{first} 笔超过 {ConsoleText.Number(options.Value.SecondApprovalCoins)} 金币，已记录你的初审，需另一位运营再批准" : "")
                     + (same > 0 ? $"；{same} 笔由你初审过，需另一位运营批准" : "")
                     + (held > 0 ? $"；{held} 笔已挂起，需逐笔批准" : "")
                     + "。";
        }
        await LoadAsync();
    }

    /// <summary>Sends refused or unanswered payouts again; what the provider answers shows on each row.</summary>
    public async Task<IActionResult> OnPostRetryAsync(long[] ids, string? single)
    {
        // A row's own button sends its id as "single", which replaces whatever was ticked. If it
        // is not a number, the ticked ids stand.
        if (single is not null && long.TryParse(single, out var one))
        {
            ids = [one];
        }
        // Counted before duplicates are removed, so repeated ids use up the limit as well.
        if (ids.Length == 0 || ids.Length > options.Value.PageSize)
        {
            return await RefuseAsync(ids.Length == 0 ? "请先勾选要重试的提现。" : $"一次最多处理 {options.Value.PageSize} 笔。");
        }
        int done = 0, skipped = 0;
        // Each payout is retried on its own, so one that cannot be is counted as skipped and does
        // not stop the rest.
        foreach (var id in ids.Distinct())
        {
            if (await actions.RetryPayoutAsync(User.Identity!.Name!, id, "", HttpContext.RequestAborted) is RetryOutcome.NewAttempt or RetryOutcome.AskedAgain)
            {
                done++;
            }
            else
            {
                skipped++;
            }
        }
        // The filters and page go along, so the operator returns to the same view.
        return RedirectToPage(new { State, From, To, Flag, p = PageNumber, done = RetryDecision, count = done, skipped });
    }

    /// <summary>The first step: show what was picked and ask again.</summary>
    public async Task<IActionResult> OnPostConfirmAsync(long[] ids, string? decision, string? single)
    {
        // A row's own button sends decision and id together: "reject:42" becomes the single id 42
        // with the decision "reject", in place of the ticked rows. Text in any other shape is
        // ignored and the ticked rows are used.
        if (single is not null && single.Split(':') is [var how, var idText] && long.TryParse(idText, out var id))
        {
            (ids, decision) = ([id], how);
        }
        if (decision is not (ApproveDecision or RejectDecision))
        {
            return await RefuseAsync("请选择批准或拒绝。");
        }
        if (ids.Length == 0)
        {
            return await RefuseAsync("请先勾选要处理的提现。");
        }
        if (ids.Length > options.Value.PageSize)
        {
            return await RefuseAsync($"一次最多处理 {options.Value.PageSize} 笔。");
        }
        Decision = decision;
        // Read by id, outside the current filters and page, so the operator confirms against each
        // row's present state. Nothing is changed in this step.
        Confirming = await store.GetQueueRowsAsync(ids.Distinct().ToArray(), clock.Today, Risk.BurstMs, HttpContext.RequestAborted);
        await LoadAsync();
        return Page();
    }

    /// <summary>The second step: decide each one through the same action the command line takes.</summary>
    public async Task<IActionResult> OnPostDecideAsync(long[] ids, string? decision, string? reason)
    {
        // Checked again because this post carries its own ids and decision and does not depend on
        // the first step having run.
        if (decision is not (ApproveDecision or RejectDecision) || ids.Length == 0 || ids.Length > options.Value.PageSize)
        {
            return await RefuseAsync("确认的内容无效，请重新选择。");
        }
        if ((reason ?? "").Trim().Length > OperatorActions.MaxReasonLength)
        {
            return await RefuseAsync($"原因最多 {OperatorActions.MaxReasonLength} 个字。");
        }
        int done = 0, skipped = 0, full = 0, first = 0, same = 0, held = 0;
        // Duplicates go first, so the same id sent twice counts as one choice below.
        var chosen = ids.Distinct().ToList();
        if (decision == ApproveDecision && chosen.Count > 1)
        {
            // A held withdrawal is approved only on its own, never as one of many.
            var heldIds = (await store.GetQueueRowsAsync(chosen, clock.Today, Risk.BurstMs, HttpContext.RequestAborted))
                .Where(r => r.Withdrawal.Status == WithdrawalStatus.Held).Select(r => r.Withdrawal.Id).ToHashSet();
            // Approving 7, 8 and 9 with 8 held leaves 7 and 9 to decide and sets held to 1.
            // Rejections skip this test, so held rows can be rejected together.
            held = chosen.RemoveAll(heldIds.Contains);
        }
        foreach (var id in chosen)
        {
            switch (await actions.DecideWithdrawalAsync(User.Identity!.Name!, id, decision == ApproveDecision, reason ?? "", HttpContext.RequestAborted,
                        fromConsole: true))
            {
                // Someone else may have decided the row since it was shown; it is left alone and
                // reported as skipped.
                case DecisionReport.NotFound or DecisionReport.NotInReview:
                    skipped++;
                    break;
                case DecisionReport.BalanceFull:
                    full++;
                    break;
                case DecisionReport.AwaitingSecondApproval:
                    first++;
                    break;
                case DecisionReport.SameOperator:
                    same++;
                    break;
                // Whatever is not listed above counts as done, so a new DecisionReport value that
                // means a refusal needs its own case.
                default:
                    done++;
                    break;
            }
        }
        return RedirectToPage(new { State, From, To, Flag, p = PageNumber, done = decision, count = done, skipped, full, first, same, held });
    }

    /// <summary>The filtered queue, every page of it, as CSV.</summary>
    public IActionResult OnGetCsv() => new CsvDownload($"withdrawals-{ConsoleClock.FormatDay(clock.Today)}.csv",
        ["编号", "用户", "昵称", "选项", "金币", "状态", "申请时间", "承诺审核至", "超时", "今日视频", "累计视频", "风险", "挂起规则", "打款说明"],
        async write =>
        {
            const int batch = 500;
            for (var offset = 0; ; offset += batch)
            {
                // Replaces Queue with the next batch. The rows below are built only while write
                // runs through them, and they read Queue for the risk flags, so write must finish
                // before the next load.
                await LoadAsync(offset, batch);
                await write(Queue.Rows.Select(row =>
                {
                    var w = row.Withdrawal;
                    // Only a withdrawal still waiting for a decision can be overdue; a decided one
                    // leaves that column blank.
                    var open = w.Status is WithdrawalStatus.InReview or WithdrawalStatus.Held;
                    return (IReadOnlyList<object>)
                    [
                        w.Id, w.AccountId, row.Nickname, w.CashName, w.Coins, ConsoleText.Status(w.Status), clock.Format(w.CreatedAtMs),
                        clock.Format(w.ReviewUntilMs), open && w.ReviewUntilMs < clock.NowMs ? "是" : "", row.VideosToday, row.VideosTotal,
                        string.Join("；", Risk.Flags(row, Queue.EveryonesHourlyVideos).Select(f => f.Text)),
                        w.Status == WithdrawalStatus.Held ? ConsoleText.HoldRule(row.HoldRule) : "", ConsoleText.PayoutNote(w.Status, row.PayoutNote) ?? "",
                    ];
                }));
                // Fewer rows than asked for means the end. A total of exactly 1000 takes a third,
                // empty read to find that out.
                if (Queue.Rows.Count < batch)
                {
                    return;
                }
            }
        });

    private async Task<IActionResult> RefuseAsync(string error)
    {
        Error = error;
        Response.StatusCode = StatusCodes.Status400BadRequest;
        // The list is loaded again so the error appears above a full page and the operator can
        // pick anew.
        await LoadAsync();
        return Page();
    }

    private Task LoadAsync()
    {
        var size = options.Value.PageSize;
        PageNumber = Math.Max(1, PageNumber);
        // Worked out as long and capped, since a very large page number would overflow an int.
        // Page 2 at 50 rows starts at offset 50.
        return LoadAsync((int)Math.Min(int.MaxValue, (long)(PageNumber - 1) * size), size);
    }

    private async Task LoadAsync(int offset, int size)
    {
        // The cast on the "held" arm makes the whole result nullable. Null means no single status,
        // which covers both "all" and "open".
        var status = State switch
        {
            "review" => WithdrawalStatus.InReview,
            "paying" => WithdrawalStatus.Paying,
            "paid" => WithdrawalStatus.Paid,
            "rejected" => WithdrawalStatus.Rejected,
            "failed" => WithdrawalStatus.PayoutFailed,
            "returned" => WithdrawalStatus.Failed,
            "held" => (WithdrawalStatus?)WithdrawalStatus.Held,
            _ => null,
        };
        // "open" has no single status but is a real choice, carried by OpenOnly in the query.
        // Anything else without a status becomes "all", so the page shows the filter really
        // applied.
        if (status is null && State != "open")
        {
            State = "all";
        }
        var from = ConsoleClock.ParseDay(From);
        var to = ConsoleClock.ParseDay(To);
        // A date that does not parse is cleared as well as ignored, so it does not stay in the
        // filter boxes as if it were in force.
        From = from is null ? null : From;
        To = to is null ? null : To;
        var flag = RiskView.Parse(Flag);
        Flag = flag is { } known ? RiskView.ValueOf(known) : null;
        // The upper bound is the start of the day after To, so To itself is included. With From
        // and To on the same day, the range covers that one day.
        var query = new WithdrawalQuery(status, from is { } f ? clock.DayStartMs(f) : null, to is { } t ? clock.DayStartMs(t + 1) : null,
            offset, size)
        {
            // An unknown flag has parsed to null by now, which leaves the rows unfiltered and the
            // threshold at 0.
            Flag = flag,
            OpenOnly = State == "open",
            FlagAt = flag is { } on ? Risk.Threshold(on) : 0,
            BurstMs = Risk.BurstMs,
            NowMs = clock.NowMs,
        };
        Queue = await store.QueryWithdrawalsAsync(query, clock.Today, HttpContext.RequestAborted);
        // Rounds up and never falls below 1: 51 rows at 50 a page give 2, and an empty queue still
        // has one page. During a CSV download the size is the batch, so this figure only suits the
        // page view.
        PageCount = (int)Math.Max(1, (Queue.Total + size - 1) / size);
    }
}
