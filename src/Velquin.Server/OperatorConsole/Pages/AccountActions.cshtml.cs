/*
 * Handles the forms that change an account. Each handler checks its input, passes the work to
 * OperatorActions under the signed-in operator's name, and on success redirects to the account
 * page, so reloading does not repeat the post. A bad input goes through RefuseAsync, which shows
 * the account again with the error and status 400.
 */
using System.Globalization;
using Microsoft.AspNetCore.Authorization;
using Microsoft.AspNetCore.Mvc;
using Microsoft.Extensions.Options;
using Velquin.Server.Admin;
using Velquin.Server.Options;
using Velquin.Server.Storage;

namespace Velquin.Server.OperatorConsole.Pages;

/// <summary>The account actions only an admin takes: adjusting the balance, ending logins, suspending and lifting.</summary>
[Authorize(Policy = ConsoleRoles.AdminPolicy)]
public sealed class AccountActionsModel(IGameStore store, OperatorActions actions, ConsoleClock clock, IOptions<ConsoleOptions> options)
    : AccountPageModel(store, clock, options)
{
    /// <summary>
    /// This address only takes posts, so opening it directly leads to the account page.
    /// </summary>
    public IActionResult OnGet() => RedirectToPage("/Account", new { Id });

    public async Task<IActionResult> OnPostAdjustAsync(string? amount, string? reason)
    {
        // Kept on the model, trimmed, so that a refused form can be shown again with what was
        // typed.
        AmountText = amount?.Trim() ?? "";
        ReasonText = reason?.Trim() ?? "";
        // Only digits and a leading sign parse: "+500" and "-500" pass, while "1,000" and "5.0"
        // are refused. Zero parses but changes nothing, so it is refused too.
        if (!long.TryParse(AmountText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var change) || change == 0)
        {
            return await RefuseAsync("请输入不为零的整数金币数（负数为扣减）。");
        }
        if (!OperatorActions.IsUsableReason(ReasonText))
        {
            return await RefuseAsync($"调整余额必须填写原因（1 到 {OperatorActions.MaxReasonLength} 个字）。");
        }
        var result = await actions.RequestAdjustmentAsync(User.Identity!.Name!, ConsoleRoles.RoleOf(User), Id, change, ReasonText, HttpContext.RequestAborted);
        // Figure means something different in each outcome: the new balance when done, the role's
        // cap when over it, and the account's present balance when a limit stopped the change.
        return result.Outcome switch
        {
            ConsoleAdjustmentOutcome.Done => RedirectToPage("/Account", new { Id, done = "adjust", balance = result.Figure }),
            ConsoleAdjustmentOutcome.AwaitingSecondApproval => RedirectToPage("/Account", new { Id, done = "pending", pending = result.PendingId }),
            ConsoleAdjustmentOutcome.NotFound => NotFound(),
            ConsoleAdjustmentOutcome.OverCap => await RefuseAsync($"你的角色一次最多调整 {ConsoleText.Number(result.Figure)} 金币。"),
            ConsoleAdjustmentOutcome.WouldExceedLimit =>
                await RefuseAsync($"该账户已有 {ConsoleText.Number(result.Figure)} 金币，余额不能超过 {ConsoleText.Number(BalanceLimit.Max)}。"),
            _ => await RefuseAsync($"该账户只有 {ConsoleText.Number(result.Figure)} 金币，余额不能低于零。"),
        };
    }

    public async Task<IActionResult> OnPostEndTokensAsync(string? reason, bool confirmed)
    {
        if (!confirmed)
        {
            return await RefuseAsync("请勾选确认后再结束登录。");
        }
        // The reason is optional here, so only its length is checked; adjusting and suspending
        // require one.
        if ((reason ?? "").Trim().Length > OperatorActions.MaxReasonLength)
        {
            return await RefuseAsync($"原因最多 {OperatorActions.MaxReasonLength} 个字。");
        }
        var ended = await actions.EndTokensAsync(User.Identity!.Name!, Id, reason ?? "", HttpContext.RequestAborted);
        return ended is null ? NotFound() : RedirectToPage("/Account", new { Id, done = "tokens", ended });
    }

    /// <summary>Empty days is a ban, until lifted.</summary>
    public async Task<IActionResult> OnPostSuspendAsync(string? days, string? reason, bool confirmed)
    {
        var daysText = days?.Trim() ?? "";
        // Stays null when the days field is blank, which SuspendAsync receives as a ban without an
        // end.
        double? length = null;
        if (daysText.Length > 0)
        {
            // Fractions are allowed, so "1.5" is a day and a half. A sign or a thousands separator
            // does not parse.
            if (!double.TryParse(daysText, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var parsed) ||
                parsed is <= 0 or > OperatorActions.MaxSuspensionDays)
            {
                return await RefuseAsync($"暂停天数须大于 0、不超过 {OperatorActions.MaxSuspensionDays} 天；留空为封禁。");
            }
            length = parsed;
        }
        if (!OperatorActions.IsUsableReason(reason ?? ""))
        {
            return await RefuseAsync($"暂停或封禁必须填写原因（1 到 {OperatorActions.MaxReasonLength} 个字）。");
        }
        if (!confirmed)
        {
            return await RefuseAsync("请勾选确认后再暂停该账户。");
        }
        var result = await actions.SuspendAsync(User.Identity!.Name!, Id, length, reason!, HttpContext.RequestAborted);
        return result is null ? NotFound() : RedirectToPage("/Account", new { Id, done = "suspend", ended = result.TokensEnded, held = result.WithdrawalsHeld });
    }

    public async Task<IActionResult> OnPostLiftAsync(string? reason)
    {
        if ((reason ?? "").Trim().Length > OperatorActions.MaxReasonLength)
        {
            return await RefuseAsync($"原因最多 {OperatorActions.MaxReasonLength} 个字。");
        }
        var released = await actions.LiftSuspensionAsync(User.Identity!.Name!, Id, reason ?? "", HttpContext.RequestAborted);
        // A null result means there was no suspension to lift. If the account itself is missing,
        // RefuseAsync finds that out while loading and answers 404.
        return released is null ? await RefuseAsync("该账户没有被暂停。") : RedirectToPage("/Account", new { Id, done = "lift", released });
    }
}
