/*
 * Lists the balance adjustments waiting for a second admin and takes the decision on each. The
 * post handler leaves the rule about who may decide to DecidePendingAdjustmentAsync and translates
 * its outcome: a completed decision redirects, so reloading does not post again, and anything else
 * shows the list with an error and status 400.
 */
using Microsoft.AspNetCore.Authorization;
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Mvc.RazorPages;
using Velquin.Server.Admin;
using Velquin.Server.Storage;

namespace Velquin.Server.OperatorConsole.Pages;

/// <summary>Adjustments above the second-approval amount, each made or refused by an admin other than the one who asked.</summary>
[Authorize(Policy = ConsoleRoles.AdminPolicy)]
public sealed class ApprovalsModel(IGameStore store, OperatorActions actions, ConsoleClock clock) : PageModel
{
    public ConsoleClock Clock => clock;

    public IReadOnlyList<PendingAdjustment> Pending { get; private set; } = [];

    public string? Notice { get; private set; }

    public string? Error { get; private set; }

    public async Task OnGetAsync(string? done, long? balance)
    {
        // An approval is only announced together with the resulting balance.
        Notice = done switch
        {
            "approved" when balance is not null => $"调整已批准入账，该账户当前余额 {ConsoleText.Number(balance.Value)}。",
            "refused" => "调整已驳回，余额未变。",
            _ => null,
        };
        Pending = await store.ListPendingAdjustmentsAsync(HttpContext.RequestAborted);
    }

    public async Task<IActionResult> OnPostAsync(long id, string? decision)
    {
        // Only the exact word "approve" approves; any other value, a missing one included, is
        // passed on as a refusal of the adjustment.
        var approve = decision == "approve";
        var (outcome, result) = await actions.DecidePendingAdjustmentAsync(User.Identity!.Name!, id, approve, HttpContext.RequestAborted);
        switch (outcome)
        {
            case PendingDecision.Done:
                return RedirectToPage(new { done = approve ? "approved" : "refused", balance = result?.Balance });
            case PendingDecision.SameOperator:
                Error = "这笔调整是你提交的，需由另一位管理员复核。";
                break;
            case PendingDecision.NotFound:
                Error = "这笔调整已被处理或不存在。";
                break;
            default:
                // Reached when the decision could not be carried out because of the balance. The
                // result tells which bound was hit, and its balance is the account's present one.
                Error = result?.Outcome == AdjustmentOutcome.WouldExceedLimit
                    ? $"该账户已有 {ConsoleText.Number(result.Balance)} 金币，余额不能超过 {ConsoleText.Number(BalanceLimit.Max)}，调整未入账。"
                    : $"该账户只有 {ConsoleText.Number(result?.Balance ?? 0)} 金币，余额不能低于零，调整未入账。";
                break;
        }
        Response.StatusCode = StatusCodes.Status400BadRequest;
        // Read again after the attempt, so an adjustment that someone else has just decided drops
        // off the list.
        Pending = await store.ListPendingAdjustmentsAsync(HttpContext.RequestAborted);
        return Page();
    }
}
