/*
 * Decides console sign-ins and keeps the sessions they open. RecordSignInAsync does the deciding
 * in one transaction: it drops old failures, locks the operator row, counts failures, then either
 * opens a session or records another failure, with audit rows for known operators.
 * FindConsoleSessionAsync later resolves a session hash to a name, and the renew and end methods
 * change or delete that row. EndSessionsOfAsync is what disabling an operator or changing a
 * password uses to sign them out.
 */
using System.Data.Common;

namespace Velquin.Server.Storage;

/// <summary>Console sign-ins: failures remembered per name and address, and the sessions a sign-in opens.</summary>
public abstract partial class SqlGameStore
{
    /// <summary>
    /// Returns failure times of one address across all names, newest first and at most limit of
    /// them; a failure exactly at sinceMs is left out.
    /// </summary>
    public Task<IReadOnlyList<long>> GetSignInFailuresAsync(string address, long sinceMs, int limit, CancellationToken ct) =>
        ListAsync("SELECT failed_at FROM sign_in_failures WHERE address = @a AND failed_at > @s ORDER BY failed_at DESC LIMIT @l",
            reader => reader.GetInt64("failed_at"), ct, ("@a", address), ("@s", sinceMs), ("@l", limit));

    /// <summary>
    /// The caller has already checked the password and prepared the session hash; this method
    /// decides whether they count. The order matters: old failures go before any counting, and the
    /// lock state is taken before this attempt adds its own failure.
    /// </summary>
    public Task<SignInAttempt> RecordSignInAsync(SignInRecord attempt, CancellationToken ct) =>
        WriteAsync(async (connection, transaction) =>
        {
            var (name, address, now) = (attempt.Name, attempt.Address, attempt.NowMs);
            // Removes expired failures of all names, which is why the counts below need no time
            // condition. With now 1,000,000 and a window of 900,000, failures at 100,000 or
            // earlier go.
            await ExecuteAsync(connection, transaction, "DELETE FROM sign_in_failures WHERE failed_at <= @s", ct,
                ("@s", now - attempt.Limits.WindowMs));
            OperatorRecord? known = null;
            // Locked, so that parallel failures of one name are counted one after another.
            await using (var reader = await ReaderAsync(connection, transaction,
                             $"SELECT {OperatorColumns} FROM operators WHERE name = @n {LockRowsClause}", ct, ("@n", name)))
            {
                if (await reader.ReadAsync(ct))
                {
                    known = ReadOperator(reader);
                }
            }
            // Looks at the address alone, so a failure under another name counts too.
            var failedBefore = await CountAsync(connection, transaction,
                "SELECT COUNT(*) FROM sign_in_failures WHERE address = @a", ct, ("@a", address)) > 0;
            // Distinct addresses are counted, not attempts: ten failures from one address count as
            // one towards the lock.
            var locked = await FailingAddressesAsync(connection, transaction, name, ct) >= attempt.Limits.NameLockAddresses;
            var note = new AuditNote(name, "");
            var target = "operator:" + name;
            // The lock turns away only addresses that have a failure in the window; an address
            // without one can still sign in to a locked name.
            if (locked && failedBefore)
            {
                // Counted whether or not the password matched, so that the wait that follows tells nothing either.
                await AddFailureAsync(connection, transaction, name, address, now, ct);
                if (known is not null)
                {
                    await AuditAsync(connection, transaction, note, AuditActions.SignInFailed, target, "locked, from:" + address, now, ct);
                }
                return new SignInAttempt(SignInOutcome.NameLocked);
            }
            // The operator row was read inside this transaction, so an operator disabled since the
            // caller checked the password is refused here.
            if (attempt.PasswordMatched && known is { Disabled: false })
            {
                // Clears only this pair of name and address. Failures from other addresses stay
                // and keep counting towards the name's lock.
                await ExecuteAsync(connection, transaction, "DELETE FROM sign_in_failures WHERE name = @n AND address = @a", ct,
                    ("@n", name), ("@a", address));
                await ExecuteAsync(connection, transaction, "DELETE FROM console_sessions WHERE expires_at <= @t", ct, ("@t", now));
                await ExecuteAsync(connection, transaction,
                    "INSERT INTO console_sessions (session_hash, operator_id, created_at, expires_at) VALUES (@h, @o, @t, @e)", ct,
                    ("@h", attempt.SessionHash), ("@o", known.Id), ("@t", now), ("@e", attempt.SessionExpiresAtMs));
                await AuditAsync(connection, transaction, note, AuditActions.SignIn, target, "from:" + address, now, ct);
                return new SignInAttempt(SignInOutcome.SignedIn);
            }
            // Reached on a wrong password, an unknown name or a disabled operator; all three leave
            // a failure. An unknown name gets no audit row.
            await AddFailureAsync(connection, transaction, name, address, now, ct);
            if (known is null)
            {
                return new SignInAttempt(SignInOutcome.Unknown);
            }
            await AuditAsync(connection, transaction, note, AuditActions.SignInFailed, target, "from:" + address, now, ct);
            // Counted again now that this failure is stored, so the Locked row is written only by
            // the attempt that reaches the limit. With a limit of 3 and two failing addresses, a
            // failure from a third writes it; later failures find locked already true.
            var addresses = await FailingAddressesAsync(connection, transaction, name, ct);
            if (!locked && addresses >= attempt.Limits.NameLockAddresses)
            {
                await AuditAsync(connection, transaction, note, AuditActions.Locked, target, $"addresses:{addresses}", now, ct);
            }
            // A disabled operator gets the same outcome as an unknown name, though the audit log
            // did record the failure.
            return new SignInAttempt(known.Disabled ? SignInOutcome.Unknown : SignInOutcome.WrongPassword);
        }, ct);

    /// <summary>
    /// Null when the hash is unknown, the session has reached its expiry or the operator is
    /// disabled. The flag is checked on each lookup, in addition to the deletion done when an
    /// operator is disabled.
    /// </summary>
    public Task<string?> FindConsoleSessionAsync(string sessionHash, long nowMs, CancellationToken ct) =>
        ReadAsync(async connection => await ScalarAsync(connection, null,
            """
            SELECT o.name FROM console_sessions s JOIN operators o ON o.id = s.operator_id
            WHERE s.session_hash = @h AND s.expires_at > @t AND o.disabled = 0
            """, ct, ("@h", sessionHash), ("@t", nowMs)) as string, ct);

    /// <summary>
    /// Sets the expiry as given without checking the old one; a hash that has no row changes
    /// nothing.
    /// </summary>
    public Task RenewConsoleSessionAsync(string sessionHash, long expiresAtMs, CancellationToken ct) =>
        WriteAsync(async (connection, transaction) =>
        {
            await ExecuteAsync(connection, transaction, "UPDATE console_sessions SET expires_at = @e WHERE session_hash = @h", ct,
                ("@e", expiresAtMs), ("@h", sessionHash));
            return 0;
        }, ct);

    public Task EndConsoleSessionAsync(string sessionHash, CancellationToken ct) =>
        WriteAsync(async (connection, transaction) =>
        {
            await ExecuteAsync(connection, transaction, "DELETE FROM console_sessions WHERE session_hash = @h", ct, ("@h", sessionHash));
            return 0;
        }, ct);

    private Task EndSessionsOfAsync(DbConnection connection, DbTransaction transaction, object operatorId, CancellationToken ct) =>
        ExecuteAsync(connection, transaction, "DELETE FROM console_sessions WHERE operator_id = @o", ct, ("@o", operatorId));

    private Task AddFailureAsync(DbConnection connection, DbTransaction transaction, string name, string address, long nowMs, CancellationToken ct) =>
        ExecuteAsync(connection, transaction, "INSERT INTO sign_in_failures (name, address, failed_at) VALUES (@n, @a, @t)", ct,
            ("@n", name), ("@a", address), ("@t", nowMs));

    /// <summary>
    /// Has no time condition of its own, so it must run after RecordSignInAsync has removed the
    /// failures outside the window.
    /// </summary>
    private Task<long> FailingAddressesAsync(DbConnection connection, DbTransaction transaction, string name, CancellationToken ct) =>
        CountAsync(connection, transaction, "SELECT COUNT(DISTINCT address) FROM sign_in_failures WHERE name = @n", ct, ("@n", name));

    private async Task<long> CountAsync(
        DbConnection connection, DbTransaction transaction, string sql, CancellationToken ct, params (string Name, object? Value)[] parameters) =>
        Convert.ToInt64(await ScalarAsync(connection, transaction, sql, ct, parameters));
}
