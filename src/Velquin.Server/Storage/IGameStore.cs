namespace Velquin.Server.Storage;

/// <summary>
/// Every read and change of the game's state. Each balance change is one transaction together with its
/// ledger rows; the checks that guard it run inside the same transaction.
/// </summary>
public partial interface IGameStore : IAsyncDisposable
{
    /// <summary>Creates the schema or brings it up to date.</summary>
    Task InitializeAsync(CancellationToken ct);

    /// <summary>Returns once the database has answered a trivial query; throws when it cannot.</summary>
    Task PingAsync(CancellationToken ct);

    /// <summary>Whether writes are failing for want of storage, as the last write found.</summary>
    StoreWriteHealth WriteHealth { get; }

    /// <summary>Rewrites one small row, so that <see cref="WriteHealth"/> learns whether writes get through again.</summary>
    Task ProbeWriteAsync(long nowMs, CancellationToken ct);

    /// <summary>A new account holding <paramref name="welcomeCoins"/>, credited through the ledger in the same transaction.</summary>
    Task<AccountRecord> CreateAccountAsync(string uuid, string nickname, string headImageUrl, long welcomeCoins, long nowMs, CancellationToken ct);

    /// <summary>
    /// The account of a WeChat open id, created with the given values on its first login; only the login that
    /// creates it is credited <paramref name="welcomeCoins"/>.
    /// </summary>
    Task<AccountRecord> FindOrCreateWeChatAccountAsync(
        string openId, string uuid, string nickname, string headImageUrl, long welcomeCoins, long nowMs, CancellationToken ct);

    Task<AccountRecord?> FindAccountByUuidAsync(string uuid, CancellationToken ct);

    /// <summary>
    /// Adds a token and ends every earlier token of the account, in one transaction; a suspended account gets none
    /// and its suspension is answered instead.
    /// </summary>
    Task<Suspension?> IssueTokenAsync(string tokenHash, long accountId, long expiresAtMs, long nowMs, CancellationToken ct);

    /// <summary>The number of the newest revocation, 0 when there is none.</summary>
    Task<long> LatestRevocationAsync(CancellationToken ct);

    /// <summary>Revocations numbered above <paramref name="afterId"/> or made at <paramref name="sinceMs"/> or later, in number order.</summary>
    Task<IReadOnlyList<TokenRevocation>> RevocationsSinceAsync(long afterId, long sinceMs, CancellationToken ct);

    /// <summary>The grant of a token that has not expired at <paramref name="nowMs"/>, or null.</summary>
    Task<TokenGrant?> FindTokenAsync(string tokenHash, long nowMs, CancellationToken ct);

    Task<AccountState> GetAccountStateAsync(long accountId, int day, CancellationToken ct);

    Task OpenExchangeAsync(string exchangeKey, long accountId, ExchangeKind kind, long openedAtMs, long expiresAtMs, CancellationToken ct);

    Task<CompletionResult> CompleteExchangeAsync(CompletionRequest request, CancellationToken ct);

    /// <summary>A completion that was credited before, as it was credited, with the account's state now.</summary>
    Task<CompletionResult> FindCreditAsync(long accountId, string exchangeKey, int day, CancellationToken ct);

    Task<VerificationResult> VerifyExchangeAsync(string transactionId, string exchangeKey, long accountId, long nowMs, CancellationToken ct);

    Task<WithdrawalResult> ApplyWithdrawalAsync(WithdrawalRequest request, CancellationToken ct);

    Task<WithdrawalCounts> GetWithdrawalCountsAsync(long accountId, int day, CancellationToken ct);

    /// <summary>Newest first; all accounts when <paramref name="accountId"/> is null.</summary>
    Task<IReadOnlyList<WithdrawalRecord>> ListWithdrawalsAsync(long? accountId, int limit, CancellationToken ct);

    /// <summary>The reasons operators gave when rejecting these withdrawals, by withdrawal id; those given none are absent.</summary>
    Task<IReadOnlyDictionary<long, string>> ListRejectionReasonsAsync(IReadOnlyCollection<long> withdrawalIds, CancellationToken ct);

    Task<PotCollectionResult> CollectSavingPotAsync(long accountId, int day, int collectionsPerDay, long nowMs, CancellationToken ct);

    /// <summary>
    /// Decides a withdrawal: approval of one in review queues its payout under a new payout key (sent later by
    /// <see cref="ClaimPayoutsAsync"/>'s caller); rejection of one in review or of a refused payout returns its coins
    /// through the ledger. Either way the audit row is written in the same transaction. Above
    /// <paramref name="secondApprovalAboveCoins"/> an approval needs two different operators: the first is only recorded.
    /// </summary>
    Task<DecisionOutcome> DecideWithdrawalAsync(
        long withdrawalId, bool approve, long secondApprovalAboveCoins, long nowMs, AuditNote audit, CancellationToken ct);

    /// <summary>
    /// Claims up to <paramref name="limit"/> paying withdrawals that are due, or all that nobody holds with
    /// <paramref name="evenIfNotDue"/> (only <paramref name="withdrawalId"/> when given), for <paramref name="leaseMs"/>:
    /// no other caller gets them until then or until their answer is recorded.
    /// </summary>
    Task<IReadOnlyList<PayoutOrder>> ClaimPayoutsAsync(long? withdrawalId, long nowMs, long leaseMs, int limit, bool evenIfNotDue, CancellationToken ct);

    /// <summary>
    /// Records the payout service's answer to a claimed order: paid, refused (the coins stay held), or no answer
    /// (due again at <paramref name="askAgainAtMs"/>). NotInReview when the order's key is no longer the paying one.
    /// </summary>
    Task<DecisionOutcome> RecordPayoutAsync(PayoutOrder order, PayoutResult result, long nowMs, long askAgainAtMs, CancellationToken ct);

    /// <summary>Sends a refused payout again under a new key, or an unanswered one now under its own; audited.</summary>
    Task<RetryOutcome> RetryPayoutAsync(long withdrawalId, long nowMs, AuditNote audit, CancellationToken ct);

    /// <summary>Every payout key of the withdrawal, oldest first.</summary>
    Task<IReadOnlyList<PayoutAttemptRecord>> ListPayoutAttemptsAsync(long withdrawalId, CancellationToken ct);

    Task<IReadOnlyList<AccountSummary>> ListAccountsAsync(CancellationToken ct);

    /// <summary>Notes what a login showed; a value seen before only moves its last-seen time.</summary>
    Task RecordSightingsAsync(long accountId, IReadOnlyList<Sighting> sightings, long nowMs, CancellationToken ct);

    /// <summary>Forgets sightings last seen before <paramref name="seenBeforeMs"/>; answers how many.</summary>
    Task<int> PurgeSightingsAsync(long seenBeforeMs, CancellationToken ct);

    /// <summary>Each of the account's sightings with the other accounts that showed the same value (at most <paramref name="maxLinked"/> named).</summary>
    Task<IReadOnlyList<SightingLinks>> GetSightingLinksAsync(long accountId, int maxLinked, CancellationToken ct);

    /// <summary>Moves the balance by <paramref name="amount"/>; the ledger row carries the audit note's reason.</summary>
    Task<AdjustmentResult> AdjustBalanceAsync(long accountId, long amount, long nowMs, AuditNote audit, CancellationToken ct);
}
