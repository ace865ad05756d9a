using Velquin.Protocol;

namespace Velquin.Server.Storage;

/// <summary>One account as the answers need it.</summary>
public sealed record AccountRecord(long Id, string Uuid, string Nickname, string HeadImageUrl, long Balance, long PotBalance)
{
    /// <summary>The welcome bonus credited by the call that made this account; 0 for an account that already existed.</summary>
    public long WelcomeCredited { get; init; }
}

/// <summary>The account a login token belongs to, and when the token stops being accepted.</summary>
public sealed record TokenGrant(long AccountId, long ExpiresAtMs);

/// <summary>The tokens of an account were ended; numbered so that each instance reads each one once.</summary>
public sealed record TokenRevocation(long Id, long AccountId, long RevokedAtMs);

/// <summary>Today's counters of one account.</summary>
public sealed record DailyCounts(int VideoCredits, int TurntableCredits, int PotCollections, long PotCollectedToday);

/// <summary>An account with today's counters, read in one go after a change.</summary>
public sealed record AccountState(AccountRecord Account, DailyCounts Today);

/// <summary>Kinds of rewarded video exchange.</summary>
public enum ExchangeKind
{
    Video = 1,
    Turntable = 2,
}

/// <summary>Everything a completion needs decided up front, so the store only checks and writes.</summary>
public sealed record CompletionRequest
{
    public required long AccountId { get; init; }
    public required string ExchangeKey { get; init; }
    public required long NowMs { get; init; }
    public required int Day { get; init; }
    public required long MinAgeMs { get; init; }
    public required bool VerificationRequired { get; init; }
    public required int DailyVideoCap { get; init; }
    public required int DailyTurntableDraws { get; init; }
    public required int VideoCoins { get; init; }
    public required int SavingPotDrop { get; init; }
    public required int TurntablePrize { get; init; }
}

public enum CompletionOutcome
{
    Credited,
    UnknownExchange,
    OtherAccount,
    AlreadyCredited,
    TooEarly,
    NotVerified,

    /// <summary>Completed past the day's cap: the exchange is closed and credited nothing.</summary>
    DailyCapReached,
    BalanceFull,
}

public sealed record CompletionResult(CompletionOutcome Outcome, long Coins, long PotCoins, AccountState? State);

public enum VerificationOutcome
{
    Verified,
    AlreadyVerified,
    UnknownExchange,
    OtherAccount,
    Conflict,
}

/// <summary>What a verification did, and whether the client already reported the exchange, so it is now due its credit.</summary>
public sealed record VerificationResult(VerificationOutcome Outcome, bool CreditDue);

public enum WithdrawalOutcome
{
    Applied,
    NotEnoughMoney,
    DailyLimit,
    TotalLimit,
}

/// <summary>Withdrawals made per option id, today and in total (rejected ones do not count).</summary>
public sealed record WithdrawalCounts(IReadOnlyDictionary<int, int> Daily, IReadOnlyDictionary<int, int> Total);

/// <summary>A withdrawal application with the option's amounts and limits, checked and written as one.</summary>
public sealed record WithdrawalRequest
{
    public required long AccountId { get; init; }
    public required int OptionId { get; init; }
    public required string CashName { get; init; }
    public required long Coins { get; init; }
    public required long AmountFen { get; init; }
    public required int DailyCount { get; init; }
    public required int AllCount { get; init; }
    public required int Day { get; init; }
    public required long NowMs { get; init; }
    public required long ReviewUntilMs { get; init; }

    /// <summary>The rules that put the new withdrawal on hold instead of in review.</summary>
    public HoldRules Holds { get; init; } = HoldRules.None;
}

/// <summary>
/// When a new withdrawal is held: more than <see cref="SharedDeviceAbove"/> other accounts on one of its device
/// identifiers, more than <see cref="VideosPerHourAbove"/> videos in its busiest hour, an account younger than
/// <see cref="MinAccountAgeMs"/>. Zero turns a rule off.
/// </summary>
public sealed record HoldRules(int SharedDeviceAbove, int VideosPerHourAbove, long MinAccountAgeMs)
{
    public const string SharedDevice = "shared_device";
    public const string VideosPerHour = "videos_per_hour";
    public const string AccountAge = "account_age_hours";

    public static readonly HoldRules None = new(0, 0, 0);
}

public sealed record WithdrawalResult(WithdrawalOutcome Outcome, long Balance);

public enum WithdrawalStatus
{
    InReview = 0,

    /// <summary>Approved and handed to the payout service, whose answer is not recorded yet.</summary>
    Paying = 1,
    Paid = 2,
    Rejected = 3,

    /// <summary>Ended after the payout service refused it: the coins went back to the account.</summary>
    Failed = 4,

    /// <summary>The payout service refused it; the coins stay held until an operator retries the payout or rejects it.</summary>
    PayoutFailed = 5,

    /// <summary>Held by a rule or by the account's suspension: it waits for an operator's explicit decision.</summary>
    Held = 6,
}

/// <summary>What a suspension did: login tokens ended and withdrawals held.</summary>
public sealed record SuspensionResult(int TokensEnded, int WithdrawalsHeld);

/// <summary>Why an account may not log in: until when (null for a ban) and the operator's reason.</summary>
public sealed record Suspension(long SinceMs, long? UntilMs, string Reason);

public sealed record WithdrawalRecord(
    long Id, long AccountId, int OptionId, string CashName, long Coins, WithdrawalStatus Status, long CreatedAtMs, long ReviewUntilMs);

/// <summary>A payout as the payout service is asked for it; the key makes a repeated request pay once.</summary>
public sealed record PayoutOrder(long WithdrawalId, long AccountId, string? OpenId, long AmountFen, string CashName, string IdempotencyKey);

/// <summary>What the payout service said about one send of a payout; the reason is the provider's own words, or why none came.</summary>
public sealed record PayoutResult(PayoutVerdict Verdict, string Reason);

public enum PayoutVerdict
{
    Paid,
    Failed,

    /// <summary>No decision came back (time-out, outage, an answer not understood): ask again with the same key.</summary>
    Unknown,
}

public enum PotCollectionOutcome
{
    Collected,
    Empty,
    AlreadyCollected,
    BalanceFull,
}

public sealed record PotCollectionResult(PotCollectionOutcome Outcome, long Collected, AccountState State);

public enum RetryOutcome
{
    /// <summary>A refused payout, queued again under a new key.</summary>
    NewAttempt,

    /// <summary>A payout the provider never answered, asked again now under its key.</summary>
    AskedAgain,
    NotFound,
    NotRetriable,
}

/// <summary>One idempotency key of a withdrawal's payout: how often it was sent and what the provider last said.</summary>
public sealed record PayoutAttemptRecord(string Key, long StartedAtMs, int Sends, string? Outcome, string? Reason, long? AnsweredAtMs);

public enum DecisionOutcome
{
    Done,
    NotFound,
    NotInReview,
    BalanceFull,

    /// <summary>Above the second-approval amount: recorded as the first approval; a different operator must approve too.</summary>
    FirstApproval,

    /// <summary>The operator who gave the first approval cannot give the second.</summary>
    SameOperator,
}

public enum AdjustmentOutcome
{
    Done,
    NotFound,
    WouldGoNegative,
    WouldExceedLimit,
}

public sealed record AdjustmentResult(AdjustmentOutcome Outcome, long Balance);

public enum ConsoleAdjustmentOutcome
{
    Done,
    AwaitingSecondApproval,
    OverCap,
    NotFound,
    WouldGoNegative,
    WouldExceedLimit,
}

/// <summary>
/// A console adjustment's outcome; <see cref="Figure"/> is the balance after (or before, when refused by it), or the
/// role's cap when over it; <see cref="PendingId"/> numbers one that waits for a second operator.
/// </summary>
public sealed record ConsoleAdjustment(ConsoleAdjustmentOutcome Outcome, long Figure, long? PendingId);

public sealed record AccountSummary(long Id, string Nickname, bool WeChat, long Balance, long PotBalance, long CreatedAtMs);

/// <summary>One thing a login showed: a device identifier by its kind ("imei", "oaid", "androidid") or the client "address".</summary>
public sealed record Sighting(string Kind, string Value)
{
    public const string Address = "address";

    public static readonly IReadOnlyList<string> DeviceKinds = [RequestMembers.Imei, RequestMembers.Oaid, RequestMembers.AndroidId];
}

/// <summary>One of an account's sightings, when it was seen, and the other accounts seen with the same value.</summary>
public sealed record SightingLinks(Sighting Sighting, long FirstSeenMs, long LastSeenMs, int OtherAccounts, IReadOnlyList<long> SomeOtherAccountIds);

/// <summary>
/// What the store measures about a withdrawal's account for risk: other accounts on its devices and addresses, its
/// busiest hour of videos and its hours with any, withdrawals of the same option at the same moment, and videos it
/// reported that the network never verified.
/// </summary>
public sealed record RiskSignals(int SharedDevice, int SharedAddress, int PeakVideosPerHour, int VideoHours, int Burst, int UnverifiedReports);

public enum RiskFlag
{
    SharedDevice,
    SharedAddress,
    VideoBurst,
    WithdrawalBurst,
    UnverifiedReports,
}
