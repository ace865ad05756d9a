/*
 * Turns stored codes and amounts into the text that console pages and CSV downloads show. Each
 * lookup is a pure function with a fallback, so a code it does not know still appears in some
 * readable form rather than failing the page. A new status, action or ledger reason needs its own
 * arm here to get a proper name.
 */
using System.Globalization;
using Velquin.Server.Storage;

namespace Velquin.Server.OperatorConsole;

/// <summary>The Chinese names operators see for stored states, actions and ledger reasons.</summary>
public static class ConsoleText
{
    /// <summary>
    /// An unlisted value shows its number, so a status stored as 42 would read "状态 42".
    /// </summary>
    public static string Status(WithdrawalStatus status) => status switch
    {
        WithdrawalStatus.InReview => "审核中",
        WithdrawalStatus.Paying => "付款中",
        WithdrawalStatus.Paid => "已支付",
        WithdrawalStatus.Rejected => "已拒绝",
        WithdrawalStatus.Failed => "付款失败，已退回",
        WithdrawalStatus.PayoutFailed => "付款失败",
        WithdrawalStatus.Held => "已挂起",
        _ => "状态 " + ((int)status).ToString(CultureInfo.InvariantCulture),
    };

    /// <summary>
    /// An unlisted action is shown as its stored code.
    /// </summary>
    public static string Action(string action) => action switch
    {
        AuditActions.SignIn => "登录",
        AuditActions.SignInFailed => "登录失败",
        AuditActions.Locked => "登录锁定",
        AuditActions.Approve => "批准提现",
        AuditActions.Reject => "拒绝提现",
        AuditActions.Adjust => "调整余额",
        AuditActions.EndTokens => "结束登录",
        AuditActions.OperatorAdded => "添加运营",
        AuditActions.OperatorDisabled => "停用运营",
        AuditActions.PasswordChanged => "修改密码",
        AuditActions.PayoutPaid => "打款成功",
        AuditActions.PayoutFailed => "打款失败",
        AuditActions.PayoutRetry => "重试打款",
        AuditActions.PayoutUnanswered => "打款未获答复",
        AuditActions.Suspend => "暂停账户",
        AuditActions.LiftSuspension => "解除暂停",
        AuditActions.FirstApproval => "初审批准提现",
        AuditActions.AdjustRequested => "提交调整复核",
        AuditActions.AdjustRefused => "驳回调整",
        _ => action,
    };

    /// <summary>The payout's state in words, with the provider's reason where it gave one.</summary>
    public static string? PayoutNote(WithdrawalStatus status, string? note) => (status, note) switch
    {
        (WithdrawalStatus.PayoutFailed or WithdrawalStatus.Failed, { Length: > 0 }) => "服务商拒绝：" + note,
        (WithdrawalStatus.Paying, { Length: > 0 }) => "等待服务商答复（" + note + "）",
        (WithdrawalStatus.Paying, _) => "打款中",
        _ => null,
    };

    /// <summary>What held a withdrawal.</summary>
    public static string HoldRule(string? rule) => rule switch
    {
        SqlGameStore.SuspensionHold => "账户已暂停",
        null or "" => "规则",
        _ => string.Join("；", rule.Split(' ').Select(HoldRulePart)),
    };

    /// <summary>
    /// One space-separated piece of a stored hold rule, a rule name and a figure joined by a colon.
    /// The shared-device name followed by ":3" reads as three other accounts; a piece with an
    /// unknown name, or without exactly one colon, is shown as stored.
    /// </summary>
    private static string HoldRulePart(string part) => part.Split(':') switch
    {
        [HoldRules.SharedDevice, var n] => $"规则「同设备多账户」：另有 {n} 个账户",
        [HoldRules.VideosPerHour, var n] => $"规则「视频过密」：峰值 {n} 次/小时",
        [HoldRules.AccountAge, var n] => $"规则「新账户」：注册 {n} 小时",
        _ => part,
    };

    /// <summary>
    /// Exact reasons are tried before the admin prefix. What follows the prefix is shown as
    /// written, which lets an operator's own words appear in the ledger.
    /// </summary>
    public static string Kind(string kind) => kind switch
    {
        LedgerReasons.Welcome => "新人红包",
        LedgerReasons.Video => "激励视频",
        LedgerReasons.Turntable => "幸运转盘",
        LedgerReasons.PotDrop => "存入存钱罐",
        LedgerReasons.PotCollect => "领取存钱罐",
        LedgerReasons.Withdrawal => "提现",
        LedgerReasons.WithdrawalRejected => "提现退回",
        LedgerReasons.WithdrawalFailed => "付款失败退回",
        SqlGameStore.AdminKind => "运营调整",
        _ when kind.StartsWith(LedgerReasons.AdminPrefix, StringComparison.Ordinal) => "运营调整：" + kind[LedgerReasons.AdminPrefix.Length..],
        _ => kind,
    };

    /// <summary>
    /// Any purse other than the pot is labelled as coins.
    /// </summary>
    public static string Purse(string purse) => purse == LedgerReasons.PotPurse ? "存钱罐" : "金币";

    /// <summary>
    /// The format has separate parts for positive, negative and zero: 1500 gives "+1,500", -1500
    /// gives "-1,500" and 0 gives "0" with no sign.
    /// </summary>
    public static string Signed(long amount) => amount.ToString("+#,0;-#,0;0", CultureInfo.InvariantCulture);

    public static string Number(long value) => value.ToString("#,0", CultureInfo.InvariantCulture);
}
