/*
 * Moves withdrawals through the payout states, using the withdrawals row as the queue entry and
 * payout_attempts as the history of each key. QueuePayoutAsync puts a withdrawal in paying under a
 * new key, ClaimPayoutsAsync leases due rows to a caller, and RecordPayoutAsync stores the answer,
 * which settles the row or schedules another ask. RetryPayoutAsync restarts a failed payout under
 * a new key or brings an unanswered one forward under its old key. The updates that claim or
 * record a payout test both status and payout_key, so an answer to a replaced key changes nothing.
 */
using System.Data.Common;

namespace Velquin.Server.Storage;

/// <summary>
/// The payout outbox: approved withdrawals wait in paying until an instance claims them, sends them and records
/// the payout service's answer. A claim holds the row past the send's time-out, so no two instances send it at once.
/// </summary>
public abstract partial class SqlGameStore
{
    /// <summary>Who the audit log names for what the payout worker records.</summary>
    public const string PayoutWorker = "system:payouts";

    /// <summary>
    /// Leases up to limit payouts until nowMs + leaseMs and returns the ones this call won. With
    /// nowMs 1,000,000 and leaseMs 60,000 a row is held until 1,060,000; a claim at 1,059,999
    /// passes over it, one at 1,060,000 may take it. evenIfNotDue drops only the due-time test, so
    /// it does not break a lease that is still running. A withdrawalId narrows the claim to that
    /// one row.
    /// </summary>
    public Task<IReadOnlyList<PayoutOrder>> ClaimPayoutsAsync(
        long? withdrawalId, long nowMs, long leaseMs, int limit, bool evenIfNotDue, CancellationToken ct) =>
        WriteAsync<IReadOnlyList<PayoutOrder>>(async (connection, transaction) =>
        {
            // Candidates are read into a list first, because the updates below use the same
            // connection and some providers refuse a second command while a reader is open.
            var due = new List<PayoutOrder>();
            await using (var reader = await ReaderAsync(connection, transaction,
                             $"""
                              SELECT w.id, w.account_id, a.open_id, w.amount_fen, w.cash_name, w.payout_key
                              FROM withdrawals w JOIN accounts a ON a.id = w.account_id
                              WHERE w.status = @paying AND w.payout_claimed_until <= @n {(evenIfNotDue ? "" : "AND w.payout_due_at <= @n")}
                                    {(withdrawalId is null ? "" : "AND w.id = @w")}
                              ORDER BY w.payout_due_at, w.id LIMIT @limit {SkipLockedClause}
                              """, ct, ("@paying", (int)WithdrawalStatus.Paying), ("@n", nowMs), ("@w", withdrawalId ?? 0), ("@limit", limit)))
            {
                while (await reader.ReadAsync(ct))
                {
                    due.Add(new PayoutOrder(reader.GetInt64("id"), reader.GetInt64("account_id"), reader.GetStringOrNull("open_id"),
                        reader.GetInt64("amount_fen"), reader.GetString("cash_name"), reader.GetString("payout_key")));
                }
            }
            // May end up shorter than the candidate list, or empty, when other instances win rows.
            // Only orders in this list may be sent.
            var claimed = new List<PayoutOrder>();
            foreach (var order in due)
            {
                // Conditional, so an instance that read the same row a moment earlier claims it and this one does not.
                var won = await ScalarAsync(connection, transaction,
                    "UPDATE withdrawals SET payout_claimed_until = @until WHERE id = @w AND status = @paying AND payout_claimed_until <= @n AND payout_key = @k RETURNING id", ct,
                    ("@until", nowMs + leaseMs), ("@w", order.WithdrawalId), ("@paying", (int)WithdrawalStatus.Paying), ("@n", nowMs),
                    ("@k", order.IdempotencyKey));
                if (won is not null and not DBNull)
                {
                    // Counted at the claim, before anything is sent, so sends includes a claim
                    // whose instance stopped before recording an answer. RecordPayoutAsync relies
                    // on the count being 1 during the first claim of a key.
                    await ExecuteAsync(connection, transaction, "UPDATE payout_attempts SET sends = sends + 1 WHERE payout_key = @k", ct,
                        ("@k", order.IdempotencyKey));
                    claimed.Add(order);
                }
            }
            return claimed;
        }, ct);

    /// <summary>
    /// Stores the answer to a claimed order. Unknown leaves the withdrawal in paying and sets the
    /// next time to ask; Paid and refusals take it out of paying. The lease time is not tested, so
    /// an answer that arrives after the lease ran out still counts while status and key match.
    /// Otherwise the result is NotInReview and neither the attempt nor the audit log is touched.
    /// </summary>
    public Task<DecisionOutcome> RecordPayoutAsync(PayoutOrder order, PayoutResult result, long nowMs, long askAgainAtMs, CancellationToken ct) =>
        WriteAsync(async (connection, transaction) =>
        {
            // The parameters below are shared by all the updates in this method; each update
            // appends its own extras and may leave some of the shared ones unused.
            var key = order.IdempotencyKey;
            (string, object?)[] row = [("@w", order.WithdrawalId), ("@paying", (int)WithdrawalStatus.Paying), ("@k", key), ("@note", result.Reason), ("@t", nowMs)];
            if (result.Verdict == PayoutVerdict.Unknown)
            {
                // Setting payout_claimed_until to 0 releases the lease early, so from here
                // payout_due_at alone decides when the row can be claimed again. The key stays the
                // same, which lets the next send repeat the same request.
                var waiting = await ScalarAsync(connection, transaction,
                    """
                    UPDATE withdrawals SET payout_due_at = @due, payout_claimed_until = 0, payout_note = @note
                    WHERE id = @w AND status = @paying AND payout_key = @k RETURNING id
                    """, ct,
                    [.. row, ("@due", askAgainAtMs)]);
                if (waiting is null or DBNull)
                {
                    return DecisionOutcome.NotInReview;
                }
                // Only the reason is written; outcome and answered_at stay untouched because the
                // attempt is still open.
                var sends = await ScalarAsync(connection, transaction, "UPDATE payout_attempts SET reason = @note WHERE payout_key = @k RETURNING sends", ct, row);
                // The first silence of a key is a step worth its audit row; the asking again every retry interval is not.
                if (sends is not null and not DBNull && Convert.ToInt32(sends) == 1)
                {
                    await AuditAsync(connection, transaction, new AuditNote(PayoutWorker, result.Reason), AuditActions.PayoutUnanswered,
                        "withdrawal:" + order.WithdrawalId, $"account:{order.AccountId} fen:{order.AmountFen} key:{key}", nowMs, ct);
                }
                return DecisionOutcome.Done;
            }
            // Every verdict other than Paid that gets this far is treated as a refusal and ends in
            // PayoutFailed.
            var paid = result.Verdict == PayoutVerdict.Paid;
            // Paid ends it; a refusal keeps the coins held until an operator retries the payout or rejects it.
            var changed = await ScalarAsync(connection, transaction,
                $"UPDATE withdrawals SET status = @s, payout_claimed_until = 0, payout_note = @note{(paid ? ", decided_at = @t" : "")} WHERE id = @w AND status = @paying AND payout_key = @k RETURNING id",
                ct, [.. row, ("@s", (int)(paid ? WithdrawalStatus.Paid : WithdrawalStatus.PayoutFailed))]);
            // The row has left paying or carries another key, for example because this answer was
            // already recorded by an earlier call.
            if (changed is null or DBNull)
            {
                return DecisionOutcome.NotInReview;
            }
            // Closes the attempt. On the withdrawal, decided_at moves only for a paid result, so
            // after a refusal it keeps the time QueuePayoutAsync set.
            await ExecuteAsync(connection, transaction,
                "UPDATE payout_attempts SET outcome = @o, reason = @note, answered_at = @t WHERE payout_key = @k", ct,
                [.. row, ("@o", paid ? "paid" : "failed")]);
            await AuditAsync(connection, transaction, new AuditNote(PayoutWorker, result.Reason), paid ? AuditActions.PayoutPaid : AuditActions.PayoutFailed,
                "withdrawal:" + order.WithdrawalId, $"account:{order.AccountId} fen:{order.AmountFen} key:{key}", nowMs, ct);
            return DecisionOutcome.Done;
        }, ct);

    /// <summary>
    /// What happens depends on the status: PayoutFailed gets a new key, Paying keeps its key and
    /// becomes due now, and any other status is NotRetriable. Nothing is sent here; the withdrawal
    /// becomes ready for ClaimPayoutsAsync to pick up.
    /// </summary>
    public Task<RetryOutcome> RetryPayoutAsync(long withdrawalId, long nowMs, AuditNote audit, CancellationToken ct) =>
        WriteAsync(async (connection, transaction) =>
        {
            var found = await ScalarAsync(connection, transaction, "SELECT status FROM withdrawals WHERE id = @w", ct, ("@w", withdrawalId));
            if (found is null or DBNull)
            {
                return RetryOutcome.NotFound;
            }
            var status = (WithdrawalStatus)Convert.ToInt32(found);
            string? key;
            RetryOutcome outcome;
            if (status == WithdrawalStatus.PayoutFailed)
            {
                // The provider decided the old key; only a new one can be paid.
                key = await QueuePayoutAsync(connection, transaction, withdrawalId, status, nowMs, ct);
                // The status just read was passed along as the expected one, so if the row left
                // PayoutFailed in between, the key is null and the call ends as NotRetriable
                // without an audit row.
                outcome = RetryOutcome.NewAttempt;
            }
            else if (status == WithdrawalStatus.Paying)
            {
                // Never answered: ask again now under the same key, so a payout the provider did make is not made twice.
                key = Convert.ToString(await ScalarAsync(connection, transaction,
                    "UPDATE withdrawals SET payout_due_at = @n WHERE id = @w AND status = @paying RETURNING payout_key", ct,
                    ("@n", nowMs), ("@w", withdrawalId), ("@paying", (int)WithdrawalStatus.Paying)));
                // Only the due time was moved. A lease held by another instance stays in force, so
                // the row cannot be claimed again until that lease is released or runs out.
                outcome = RetryOutcome.AskedAgain;
            }
            else
            {
                return RetryOutcome.NotRetriable;
            }
            if (key is null)
            {
                return RetryOutcome.NotRetriable;
            }
            await AuditAsync(connection, transaction, audit, AuditActions.PayoutRetry, "withdrawal:" + withdrawalId,
                (outcome == RetryOutcome.NewAttempt ? "new key:" : "same key:") + key, nowMs, ct);
            return outcome;
        }, ct);

    /// <summary>
    /// Attempts come in the order they were started. A null outcome with a null answered_at marks
    /// one that has no final answer yet, though its reason may already hold the note of an
    /// unanswered send.
    /// </summary>
    public Task<IReadOnlyList<PayoutAttemptRecord>> ListPayoutAttemptsAsync(long withdrawalId, CancellationToken ct) =>
        ListAsync("SELECT payout_key, started_at, sends, outcome, reason, answered_at FROM payout_attempts WHERE withdrawal_id = @w ORDER BY id",
            reader => new PayoutAttemptRecord(reader.GetString("payout_key"), reader.GetInt64("started_at"), reader.GetInt32("sends"),
                reader.GetStringOrNull("outcome"), reader.GetStringOrNull("reason"), reader.IsDBNull("answered_at") ? null : reader.GetInt64("answered_at")),
            ct, ("@w", withdrawalId));

    /// <summary>Moves the withdrawal from <paramref name="from"/> to paying under a new key, due at once; null when it was no longer there.</summary>
    private async Task<string?> QueuePayoutAsync(
        DbConnection connection, DbTransaction transaction, long withdrawalId, WithdrawalStatus from, long nowMs, CancellationToken ct)
    {
        // Withdrawal 17 gets "withdrawal-17-" followed by a new id, so each attempt has its own
        // key while the withdrawal stays readable in it.
        var key = "withdrawal-" + withdrawalId + "-" + Economy.Secrets.NewId();
        // Due time equals nowMs, so the row is claimable at once. payout_claimed_until is not set
        // here; after a failed payout RecordPayoutAsync has already put it back to 0.
        var moved = await ScalarAsync(connection, transaction,
            """
            UPDATE withdrawals SET status = @s, decided_at = @t, payout_key = @k, payout_due_at = @t, payout_note = NULL
            WHERE id = @w AND status = @from RETURNING id
            """, ct, ("@s", (int)WithdrawalStatus.Paying), ("@t", nowMs), ("@k", key), ("@w", withdrawalId), ("@from", (int)from));
        if (moved is null or DBNull)
        {
            return null;
        }
        // Inserted only after the move succeeded, so a lost race leaves no attempt behind. The
        // claim and record updates find this row by its key.
        await ExecuteAsync(connection, transaction,
            "INSERT INTO payout_attempts (withdrawal_id, payout_key, started_at) VALUES (@w, @k, @t)", ct, ("@w", withdrawalId), ("@k", key), ("@t", nowMs));
        return key;
    }
}
