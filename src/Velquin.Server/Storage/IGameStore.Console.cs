namespace Velquin.Server.Storage;

/// <summary>Operators, their audit log, and the reads the operator console pages make.</summary>
public partial interface IGameStore
{
    /// <summary>False when an operator of that name already exists.</summary>
    Task<bool> AddOperatorAsync(string name, string passwordHash, string role, long nowMs, AuditNote audit, CancellationToken ct);

    /// <summary>Records an adjustment that waits for a second operator; answers its number, or null for no such account.</summary>
    Task<long?> RequestAdjustmentAsync(long accountId, long amount, long nowMs, AuditNote audit, CancellationToken ct);

    /// <summary>Open adjustments, oldest first.</summary>
    Task<IReadOnlyList<PendingAdjustment>> ListPendingAdjustmentsAsync(CancellationToken ct);

    /// <summary>
    /// A second operator's decision on an open adjustment: approval makes it through the ledger, in the same
    /// transaction; the requester can decide neither way.
    /// </summary>
    Task<(PendingDecision Decision, AdjustmentResult? Result)> DecidePendingAdjustmentAsync(
        long pendingId, bool approve, long nowMs, AuditNote audit, CancellationToken ct);

    Task<IReadOnlyList<OperatorRecord>> ListOperatorsAsync(CancellationToken ct);

    Task<OperatorRecord?> FindOperatorAsync(string name, CancellationToken ct);

    /// <summary>False when no operator has that name.</summary>
    Task<bool> DisableOperatorAsync(string name, long nowMs, AuditNote audit, CancellationToken ct);

    /// <summary>Sets a new password hash and ends the operator's console sessions; false when no operator has that name.</summary>
    Task<bool> SetOperatorPasswordAsync(string name, string passwordHash, long nowMs, AuditNote audit, CancellationToken ct);

    /// <summary>When the address's failures since <paramref name="sinceMs"/> happened, newest first, at most <paramref name="limit"/>.</summary>
    Task<IReadOnlyList<long>> GetSignInFailuresAsync(string address, long sinceMs, int limit, CancellationToken ct);

    /// <summary>
    /// Counts a sign-in whose password was already checked. A match of an active operator opens the session
    /// unless the name is locked and the address has failed before; anything else is remembered as a failure of
    /// the name from the address, and the failure that brings a name's failing addresses to the limit locks it.
    /// </summary>
    Task<SignInAttempt> RecordSignInAsync(SignInRecord attempt, CancellationToken ct);

    /// <summary>The operator a live console session belongs to; null when it ended, ran out or its operator was disabled.</summary>
    Task<string?> FindConsoleSessionAsync(string sessionHash, long nowMs, CancellationToken ct);

    Task RenewConsoleSessionAsync(string sessionHash, long expiresAtMs, CancellationToken ct);

    Task EndConsoleSessionAsync(string sessionHash, CancellationToken ct);

    /// <summary>
    /// Ends every login token of the account; answers how many were still live, or null for no such account.
    /// Every instance drops its cached grants within seconds.
    /// </summary>
    Task<int?> RevokeAccountTokensAsync(long accountId, long nowMs, AuditNote audit, CancellationToken ct);

    /// <summary>
    /// Suspends the account until <paramref name="untilMs"/> (null: banned until lifted) for the audit note's reason:
    /// its tokens end on every instance and its withdrawals in review are held. Null for no such account.
    /// </summary>
    Task<SuspensionResult?> SuspendAccountAsync(long accountId, long? untilMs, long nowMs, AuditNote audit, CancellationToken ct);

    /// <summary>Lifts a suspension and returns the withdrawals it held to review, answering how many; null when none was in place.</summary>
    Task<int?> LiftSuspensionAsync(long accountId, long nowMs, AuditNote audit, CancellationToken ct);

    /// <summary>The account's suspension in force at <paramref name="nowMs"/>, or null.</summary>
    Task<Suspension?> GetSuspensionAsync(long accountId, long nowMs, CancellationToken ct);

    /// <summary>The console's data protection keys, as the XML the key ring wrote, oldest first.</summary>
    Task<IReadOnlyList<string>> ReadConsoleKeysAsync(CancellationToken ct);

    Task AddConsoleKeyAsync(string name, string xml, CancellationToken ct);

    /// <summary>Newest first.</summary>
    Task<(IReadOnlyList<AuditRecord> Rows, long Total)> GetAuditPageAsync(int offset, int limit, CancellationToken ct);

    /// <summary>In review first, then by state; oldest first within a state.</summary>
    Task<QueuePage> QueryWithdrawalsAsync(WithdrawalQuery query, int today, CancellationToken ct);

    /// <summary>The queue rows of the given withdrawals, for a confirmation step.</summary>
    Task<IReadOnlyList<QueueRow>> GetQueueRowsAsync(IReadOnlyList<long> withdrawalIds, int today, long burstMs, CancellationToken ct);

    /// <summary>By user id, open id or device id exactly, or by a part of the nickname.</summary>
    Task<IReadOnlyList<AccountSummary>> SearchAccountsAsync(string text, int limit, CancellationToken ct);

    Task<AccountDetail?> GetAccountDetailAsync(long accountId, int today, long nowMs, CancellationToken ct);

    /// <summary>The account's risk signals, those of any withdrawal of it but the burst.</summary>
    Task<RiskSignals> GetAccountRiskAsync(long accountId, CancellationToken ct);

    /// <summary>Both purses, newest first.</summary>
    Task<LedgerPage> GetLedgerPageAsync(long accountId, int offset, int limit, CancellationToken ct);

    /// <summary>Days <paramref name="firstDay"/> to <paramref name="lastDay"/>, in the store's economy day offset, from the daily roll-ups.</summary>
    Task<IReadOnlyList<EconomyDay>> GetEconomyAsync(int firstDay, int lastDay, CancellationToken ct);
}
