/*
 * Keeps a balance adjustment waiting until a second operator decides on it. A request is stored in
 * pending_adjustments with decided_at empty, which is what marks it as open for the list and for
 * the decision. An approval makes the change through AdjustInAsync in the transaction that closes
 * the row, so balance limits are tested at that point and not when the request is made. Whether an
 * amount needs this path is not tested here; the caller chooses.
 */
namespace Velquin.Server.Storage;

/// <summary>Adjustments above the second-approval amount: asked for by one operator, made or refused by another.</summary>
public abstract partial class SqlGameStore
{
    /// <summary>
    /// Returns the id to decide on later, or null for an unknown account. No coins move yet.
    /// </summary>
    public Task<long?> RequestAdjustmentAsync(long accountId, long amount, long nowMs, AuditNote audit, CancellationToken ct) =>
        WriteAsync<long?>(async (connection, transaction) =>
        {
            var exists = await ScalarAsync(connection, transaction, "SELECT id FROM accounts WHERE id = @a", ct, ("@a", accountId));
            if (exists is null or DBNull)
            {
                return null;
            }
            var id = Convert.ToInt64(await ScalarAsync(connection, transaction,
                "INSERT INTO pending_adjustments (account_id, amount, reason, requested_by, requested_at) VALUES (@a, @m, @r, @o, @t) RETURNING id", ct,
                ("@a", accountId), ("@m", amount), ("@r", audit.Reason), ("@o", audit.OperatorName), ("@t", nowMs)));
            // For 250 coins and request 7 the detail reads "amount:+250 pending:7", which links
            // this entry to the row.
            await AuditAsync(connection, transaction, audit, AuditActions.AdjustRequested, "account:" + accountId, $"amount:{amount:+#;-#;0} pending:{id}", nowMs, ct);
            return id;
        }, ct);

    public Task<IReadOnlyList<PendingAdjustment>> ListPendingAdjustmentsAsync(CancellationToken ct) =>
        ListAsync(
            """
            SELECT p.id, p.account_id, a.nickname, p.amount, p.reason, p.requested_by, p.requested_at
            FROM pending_adjustments p JOIN accounts a ON a.id = p.account_id WHERE p.decided_at IS NULL ORDER BY p.id
            """,
            reader => new PendingAdjustment(reader.GetInt64("id"), reader.GetInt64("account_id"), reader.GetString("nickname"), reader.GetInt64("amount"),
                reader.GetString("reason"), reader.GetString("requested_by"), reader.GetInt64("requested_at")), ct);

    /// <summary>
    /// NotFound covers both an unknown id and a request already decided. The second value is null
    /// unless an approval got as far as trying the adjustment.
    /// </summary>
    public Task<(PendingDecision Decision, AdjustmentResult? Result)> DecidePendingAdjustmentAsync(
        long pendingId, bool approve, long nowMs, AuditNote audit, CancellationToken ct) =>
        WriteAsync<(PendingDecision, AdjustmentResult?)>(async (connection, transaction) =>
        {
            long accountId, amount;
            string reason, requester;
            // The test for an open row and the lock share one statement, so of two decisions made
            // at once the later one no longer finds the row open and cannot apply it again.
            await using (var reader = await ReaderAsync(connection, transaction,
                             $"SELECT account_id, amount, reason, requested_by FROM pending_adjustments WHERE id = @p AND decided_at IS NULL {LockRowsClause}", ct,
                             ("@p", pendingId)))
            {
                if (!await reader.ReadAsync(ct))
                {
                    return (PendingDecision.NotFound, null);
                }
                (accountId, amount, reason, requester) =
                    (reader.GetInt64("account_id"), reader.GetInt64("amount"), reader.GetString("reason"), reader.GetString("requested_by"));
            }
            // Holds for refusals too, so requesters cannot turn down their own request. The names
            // are compared exactly, including case.
            if (requester == audit.OperatorName)
            {
                return (PendingDecision.SameOperator, null);
            }
            AdjustmentResult? result = null;
            if (approve)
            {
                // The ledger keeps the requester's reason; the audit row names both operators.
                result = await AdjustInAsync(connection, transaction, accountId, amount, nowMs,
                    new AuditNote(audit.OperatorName, reason), ct);
                // AdjustInAsync writes nothing unless it is Done, so returning here leaves the
                // request open. A request for -300 made at a balance of 500 is Refused if only 200
                // are left, and can be approved once there are enough coins.
                if (result.Outcome != AdjustmentOutcome.Done)
                {
                    return (PendingDecision.Refused, result);
                }
            }
            else
            {
                // A refusal never reaches AdjustInAsync, which audits approvals, so it writes its
                // own entry.
                await AuditAsync(connection, transaction, audit, AuditActions.AdjustRefused, "account:" + accountId,
                    $"amount:{amount:+#;-#;0} pending:{pendingId} requested:{requester}", nowMs, ct);
            }
            // Closes the request together with the balance change, so neither is stored without
            // the other.
            await ExecuteAsync(connection, transaction,
                "UPDATE pending_adjustments SET decided_by = @o, decided_at = @t, outcome = @d WHERE id = @p", ct,
                ("@o", audit.OperatorName), ("@t", nowMs), ("@d", approve ? "approved" : "refused"), ("@p", pendingId));
            // Done means the decision was recorded, be it approval or refusal; the result is null
            // for a refusal.
            return (PendingDecision.Done, result);
        }, ct);
}
