namespace Velquin.Server.Storage;

/// <summary>Who took an operator action and why; written to the audit log with the action itself.</summary>
public sealed record AuditNote(string OperatorName, string Reason);

/// <summary>The kinds of audit log row.</summary>
public static class AuditActions
{
    public const string SignIn = "sign_in";
    public const string SignInFailed = "sign_in_failed";
    public const string Locked = "locked";
    public const string Approve = "approve";
    public const string Reject = "reject";
    public const string Adjust = "adjust";
    public const string EndTokens = "end_tokens";
    public const string OperatorAdded = "operator_add";
    public const string OperatorDisabled = "operator_disable";
    public const string PasswordChanged = "operator_password";
    public const string PayoutPaid = "payout_paid";
    public const string PayoutFailed = "payout_failed";
    public const string PayoutRetry = "payout_retry";
    public const string PayoutUnanswered = "payout_unanswered";
    public const string Suspend = "suspend";
    public const string FirstApproval = "approve_first";
    public const string AdjustRequested = "adjust_request";
    public const string AdjustRefused = "adjust_refuse";
    public const string LiftSuspension = "lift_suspension";
}

public sealed record AuditRecord(long Id, string OperatorName, string Action, string Target, string Detail, string Reason, long CreatedAtMs);

public sealed record OperatorRecord(long Id, string Name, string PasswordHash, bool Disabled, long CreatedAtMs, string Role);

/// <summary>An adjustment above the second-approval amount, waiting for (or decided by) a second operator.</summary>
public sealed record PendingAdjustment(
    long Id, long AccountId, string Nickname, long Amount, string Reason, string RequestedBy, long RequestedAtMs);

public enum PendingDecision
{
    Done,
    NotFound,
    SameOperator,

    /// <summary>The adjustment itself could not be made (the balance would leave its range); it stays open.</summary>
    Refused,
}

public enum SignInOutcome
{
    SignedIn,
    WrongPassword,

    /// <summary>No such operator, or a disabled one.</summary>
    Unknown,

    /// <summary>The name is locked and this address has failed before; told apart from a wrong password only here.</summary>
    NameLocked,

    /// <summary>The address has failed too often of late; nothing was checked.</summary>
    AddressHeld,
}

/// <summary>How a sign-in went; <paramref name="RetryAtMs"/> when the address is held, the new session's id when signed in.</summary>
public sealed record SignInAttempt(SignInOutcome Outcome, long RetryAtMs = 0, string? SessionId = null);

/// <summary>
/// One checked sign-in to count: <paramref name="Name"/> as typed (empty when it cannot be a name), the client's
/// address as counted, whether the password matched a known operator, and the session to open when it did.
/// </summary>
public sealed record SignInRecord(
    string Name, string Address, bool PasswordMatched, long NowMs, string SessionHash, long SessionExpiresAtMs, SignInLimits Limits);

/// <summary>How long failures count and how many addresses' failures lock a name.</summary>
public sealed record SignInLimits(long WindowMs, int NameLockAddresses);

/// <summary>
/// One page of the withdrawal queue: filters, paging and what the reviewer needs on each row. With a flag, only rows
/// whose signal for it reaches <see cref="FlagAt"/>; withdrawals within <see cref="BurstMs"/> of each other form a burst.
/// </summary>
public sealed record WithdrawalQuery(WithdrawalStatus? Status, long? FromMs, long? UntilMs, int Offset, int Limit)
{
    public RiskFlag? Flag { get; init; }

    /// <summary>Only what waits for an operator: in review, refused payouts and held withdrawals.</summary>
    public bool OpenOnly { get; init; }

    public int FlagAt { get; init; }

    public long BurstMs { get; init; } = 5_000;

    public long NowMs { get; init; }
}

/// <summary>
/// A row of the queue; the payout note is the provider's reason for a refusal, or why no answer came yet; the hold
/// rule names what held it; the first approver is set while a second approval is awaited.
/// </summary>
public sealed record QueueRow(
    WithdrawalRecord Withdrawal, string Nickname, long DecidedAtMs, int VideosToday, int VideosTotal, string? PayoutNote, string? HoldRule,
    string? FirstApprovedBy, RiskSignals Risk);

/// <summary>A page of the queue, with everyone's videos per active hour over the last day to hold each account's against.</summary>
public sealed record QueuePage(IReadOnlyList<QueueRow> Rows, long Total, double EveryonesHourlyVideos = 0);

public sealed record LedgerRow(long Id, string Purse, long Amount, long BalanceAfter, string Reason, string? Reference, long CreatedAtMs);

public sealed record LedgerPage(IReadOnlyList<LedgerRow> Rows, long Total);

public sealed record TokenRow(string HashPrefix, long ExpiresAtMs);

/// <summary>Everything the account page shows except the ledger, which is paged on its own.</summary>
public sealed record AccountDetail(
    AccountSummary Summary, string Uuid, string? OpenId, DailyCounts Today, int VideosTotal, int TurntableTotal,
    IReadOnlyList<TokenRow> LiveTokens, IReadOnlyList<WithdrawalRecord> Withdrawals);

/// <summary>One day of the economy, summed from the ledger, the credits and the withdrawals.</summary>
public sealed record EconomyDay(
    int Day, int VerifiedVideos, IReadOnlyDictionary<string, long> CreditedByKind, long CoinsWithdrawn,
    IReadOnlyDictionary<string, int> PaidByOption, long CashPaidFen, int WithdrawalsWaiting, int ActiveAccounts);
