/*
 * Suspends or bans an account, lifts that again and reads it back. Suspending and lifting each run
 * in one write transaction that changes the account row, moves withdrawals between review and
 * held, and writes the audit entry, so none of these can be stored without the others. The two are
 * tied by the hold_rule value: suspending stamps SuspensionHold on the rows it holds, and lifting
 * releases only rows with that stamp. Expiry is judged on reading, against the caller's clock;
 * nothing here clears the columns or holds of a suspension that ran out.
 */
using System.Data.Common;

namespace Velquin.Server.Storage;

/// <summary>Suspending and banning accounts: logins refused, tokens ended, withdrawals held; lifting it again.</summary>
public abstract partial class SqlGameStore
{
    /// <summary>The hold rule a suspension puts on the account's withdrawals in review.</summary>
    public const string SuspensionHold = "suspended";

    /// <summary>
    /// A null untilMs means a ban without end; a null result means no account has this id.
    /// Suspending an already suspended account overwrites its start, end and reason.
    /// </summary>
    public Task<SuspensionResult?> SuspendAccountAsync(long accountId, long? untilMs, long nowMs, AuditNote audit, CancellationToken ct) =>
        WriteAsync<SuspensionResult?>(async (connection, transaction) =>
        {
            var found = await ScalarAsync(connection, transaction,
                "UPDATE accounts SET suspended_at = @n, suspended_until = @u, suspension_reason = @r WHERE id = @a RETURNING id", ct,
                ("@n", nowMs), ("@u", untilMs), ("@r", audit.Reason), ("@a", accountId));
            if (found is null or DBNull)
            {
                return null;
            }
            var ended = await EndTokensAsync(connection, transaction, accountId, nowMs, ct);
            // Matches only rows in review, so a withdrawal already held by a rule keeps that
            // rule's name and is not released when the suspension is lifted. With one row in
            // review and one held for "shared_device:31", the count is 1.
            var held = await CountChangedAsync(connection, transaction,
                "UPDATE withdrawals SET status = @held, hold_rule = @rule WHERE account_id = @a AND status = @review RETURNING id", ct,
                ("@held", (int)WithdrawalStatus.Held), ("@rule", SuspensionHold), ("@a", accountId), ("@review", (int)WithdrawalStatus.InReview));
            await AuditAsync(connection, transaction, audit, AuditActions.Suspend, "account:" + accountId,
                $"until:{(untilMs is null ? "ban" : untilMs)} tokens:{ended} held:{held}", nowMs, ct);
            return new SuspensionResult(ended, held);
        }, ct);

    /// <summary>
    /// Null means the account is unknown or not suspended; 0 means it was lifted but had no
    /// withdrawals to release. An expired suspension still has suspended_at set, so it can be
    /// lifted too.
    /// </summary>
    public Task<int?> LiftSuspensionAsync(long accountId, long nowMs, AuditNote audit, CancellationToken ct) =>
        WriteAsync<int?>(async (connection, transaction) =>
        {
            var found = await ScalarAsync(connection, transaction,
                "UPDATE accounts SET suspended_at = NULL, suspended_until = NULL, suspension_reason = NULL WHERE id = @a AND suspended_at IS NOT NULL RETURNING id",
                ct, ("@a", accountId));
            if (found is null or DBNull)
            {
                return null;
            }
            // Only the holds the suspension made go back to review; a rule's hold still needs its own decision.
            var released = await CountChangedAsync(connection, transaction,
                "UPDATE withdrawals SET status = @review, hold_rule = NULL WHERE account_id = @a AND status = @held AND hold_rule = @rule RETURNING id", ct,
                ("@review", (int)WithdrawalStatus.InReview), ("@a", accountId), ("@held", (int)WithdrawalStatus.Held), ("@rule", SuspensionHold));
            await AuditAsync(connection, transaction, audit, AuditActions.LiftSuspension, "account:" + accountId, $"released:{released}", nowMs, ct);
            return released;
        }, ct);

    public Task<Suspension?> GetSuspensionAsync(long accountId, long nowMs, CancellationToken ct) =>
        ReadAsync(connection => ReadSuspensionAsync(connection, null, accountId, nowMs, ct), ct);

    /// <summary>The account's suspension while it is in force at <paramref name="nowMs"/>; one that ran out is none.</summary>
    private async Task<Suspension?> ReadSuspensionAsync(
        DbConnection connection, DbTransaction? transaction, long accountId, long nowMs, CancellationToken ct)
    {
        await using var reader = await ReaderAsync(connection, transaction,
            "SELECT suspended_at, suspended_until, suspension_reason FROM accounts WHERE id = @a AND suspended_at IS NOT NULL", ct, ("@a", accountId));
        if (!await reader.ReadAsync(ct))
        {
            return null;
        }
        long? until = reader.IsDBNull("suspended_until") ? null : reader.GetInt64("suspended_until");
        // Comparing a null until gives false, so a ban stays in force at any time. The end itself
        // is already outside: until 1000 is in force at 999 and over at 1000.
        return until <= nowMs ? null : new Suspension(reader.GetInt64("suspended_at"), until, reader.GetStringOrNull("suspension_reason") ?? "");
    }

    /// <summary>
    /// Counts the rows a statement hands back, so the SQL must end in RETURNING; without it the
    /// result is 0 whatever was changed.
    /// </summary>
    private async Task<int> CountChangedAsync(
        DbConnection connection, DbTransaction transaction, string sql, CancellationToken ct, params (string Name, object? Value)[] parameters)
    {
        var changed = 0;
        await using var reader = await ReaderAsync(connection, transaction, sql, ct, parameters);
        while (await reader.ReadAsync(ct))
        {
            changed++;
        }
        return changed;
    }
}
