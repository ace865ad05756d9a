/*
 * Stores console operators and the XML of console keys, ends account tokens and pages through the
 * audit log. Adding or disabling an operator, changing a password and ending tokens each run as
 * one WriteAsync delegate, which passes its connection and transaction to every step and finishes
 * with AuditAsync, so the change and its audit row belong to the same transaction. Disabling and
 * password changes also delete the operator's console sessions through EndSessionsOfAsync. Reads
 * go through ListAsync or ReadAsync, and ReadOperator turns a row into a record.
 */
using System.Data.Common;

namespace Velquin.Server.Storage;

/// <summary>Operators, their session keys, token revocation and the audit log that records each of their actions.</summary>
public abstract partial class SqlGameStore
{
    /// <summary>
    /// ReadOperator looks up each of these columns by name, so a column dropped here breaks every
    /// query that feeds it, including the locked read in RecordSignInAsync.
    /// </summary>
    private const string OperatorColumns = "id, name, password_hash, disabled, created_at, role";

    /// <summary>
    /// Returns false when the name is already taken. The unique constraint decides that, not a
    /// query beforehand, so two simultaneous adds of one name cannot both succeed. The catch sits
    /// outside WriteAsync, so the exception has left the transaction delegate before it becomes a
    /// result; any other database failure reaches the caller.
    /// </summary>
    public async Task<bool> AddOperatorAsync(string name, string passwordHash, string role, long nowMs, AuditNote audit, CancellationToken ct)
    {
        try
        {
            return await WriteAsync(async (connection, transaction) =>
            {
                await ExecuteAsync(connection, transaction,
                    "INSERT INTO operators (name, password_hash, role, created_at) VALUES (@n, @h, @r, @t)", ct,
                    ("@n", name), ("@h", passwordHash), ("@r", role), ("@t", nowMs));
                await AuditAsync(connection, transaction, audit, AuditActions.OperatorAdded, "operator:" + name, "role:" + role, nowMs, ct);
                return true;
            }, ct);
        }
        catch (DbException failure) when (IsUniqueViolation(failure))
        {
            return false;
        }
    }

    public Task<IReadOnlyList<OperatorRecord>> ListOperatorsAsync(CancellationToken ct) =>
        ListAsync($"SELECT {OperatorColumns} FROM operators ORDER BY name", ReadOperator, ct);

    /// <summary>
    /// Gives null when no operator has the name; a disabled operator is still returned, so callers
    /// must look at the flag themselves.
    /// </summary>
    public Task<OperatorRecord?> FindOperatorAsync(string name, CancellationToken ct) =>
        ReadAsync(async connection =>
        {
            await using var reader = await ReaderAsync(connection, null, $"SELECT {OperatorColumns} FROM operators WHERE name = @n", ct, ("@n", name));
            return await reader.ReadAsync(ct) ? ReadOperator(reader) : null;
        }, ct);

    public Task<bool> DisableOperatorAsync(string name, long nowMs, AuditNote audit, CancellationToken ct) =>
        WriteAsync(async (connection, transaction) =>
        {
            // RETURNING yields the id from the update itself, and no id means no such name. An
            // operator who is already disabled still matches, so a repeated call returns true and
            // adds another audit row.
            var id = await ScalarAsync(connection, transaction,
                "UPDATE operators SET disabled = 1 WHERE name = @n RETURNING id", ct, ("@n", name));
            if (id is null or DBNull)
            {
                return false;
            }
            // Sessions refer to the operator by id, not by name, hence the id fetched above.
            // Ending them here means a cookie from before the change finds no row.
            await EndSessionsOfAsync(connection, transaction, id, ct);
            await AuditAsync(connection, transaction, audit, AuditActions.OperatorDisabled, "operator:" + name, "", nowMs, ct);
            return true;
        }, ct);

    /// <summary>
    /// Replaces the stored hash and signs the operator out everywhere, including the session that
    /// asked for the change if it was their own. The disabled flag is left alone, so a new password
    /// does not bring a disabled operator back. False means the name was not found, and nothing is
    /// audited then.
    /// </summary>
    public Task<bool> SetOperatorPasswordAsync(string name, string passwordHash, long nowMs, AuditNote audit, CancellationToken ct) =>
        WriteAsync(async (connection, transaction) =>
        {
            var id = await ScalarAsync(connection, transaction,
                "UPDATE operators SET password_hash = @h WHERE name = @n RETURNING id", ct, ("@h", passwordHash), ("@n", name));
            if (id is null or DBNull)
            {
                return false;
            }
            await EndSessionsOfAsync(connection, transaction, id, ct);
            await AuditAsync(connection, transaction, audit, AuditActions.PasswordChanged, "operator:" + name, "", nowMs, ct);
            return true;
        }, ct);

    /// <summary>
    /// Null means there is no such account, while a number, zero included, is what EndTokensAsync
    /// reported for an existing one. A result of 0 is still audited, as "tokens:0".
    /// </summary>
    public Task<int?> RevokeAccountTokensAsync(long accountId, long nowMs, AuditNote audit, CancellationToken ct) =>
        WriteAsync<int?>(async (connection, transaction) =>
        {
            var exists = await ScalarAsync(connection, transaction, "SELECT id FROM accounts WHERE id = @a", ct, ("@a", accountId));
            if (exists is null or DBNull)
            {
                return null;
            }
            var live = await EndTokensAsync(connection, transaction, accountId, nowMs, ct);
            await AuditAsync(connection, transaction, audit, AuditActions.EndTokens, "account:" + accountId, $"tokens:{live}", nowMs, ct);
            return live;
        }, ct);

    public Task<IReadOnlyList<string>> ReadConsoleKeysAsync(CancellationToken ct) =>
        ListAsync("SELECT xml FROM console_keys ORDER BY id", reader => reader.GetString("xml"), ct);

    public Task AddConsoleKeyAsync(string name, string xml, CancellationToken ct) =>
        WriteAsync(async (connection, transaction) =>
        {
            // No audit row is written for a key, and a failed insert is not translated into a
            // result as it is for operators. The 0 returned afterwards only satisfies WriteAsync,
            // which expects a value.
            await ExecuteAsync(connection, transaction, "INSERT INTO console_keys (name, xml) VALUES (@n, @x)", ct, ("@n", name), ("@x", xml));
            return 0;
        }, ct);

    /// <summary>
    /// Pages run from the newest row backwards: offset 50 with limit 25 skips the 50 highest ids
    /// and returns up to 25 after them. Total counts the whole log, so an offset past the end gives
    /// no rows but still the full count.
    /// </summary>
    public Task<(IReadOnlyList<AuditRecord> Rows, long Total)> GetAuditPageAsync(int offset, int limit, CancellationToken ct) =>
        ReadAsync<(IReadOnlyList<AuditRecord>, long)>(async connection =>
        {
            var total = Convert.ToInt64(await ScalarAsync(connection, null, "SELECT COUNT(*) FROM audit_log", ct));
            var rows = new List<AuditRecord>();
            await using var reader = await ReaderAsync(connection, null,
                """
                SELECT id, operator_name, action, target, detail, reason, created_at
                FROM audit_log ORDER BY id DESC LIMIT @limit OFFSET @offset
                """, ct, ("@limit", limit), ("@offset", offset));
            while (await reader.ReadAsync(ct))
            {
                rows.Add(new AuditRecord(reader.GetInt64("id"), reader.GetString("operator_name"), reader.GetString("action"),
                    reader.GetString("target"), reader.GetString("detail"), reader.GetString("reason"), reader.GetInt64("created_at")));
            }
            return (rows, total);
        }, ct);

    /// <summary>Writes the audit row of an action inside the action's own transaction.</summary>
    private Task AuditAsync(
        DbConnection connection, DbTransaction transaction, AuditNote note, string action, string target, string detail, long nowMs,
        CancellationToken ct) =>
        ExecuteAsync(connection, transaction,
            """
            INSERT INTO audit_log (operator_name, action, target, detail, reason, created_at)
            VALUES (@o, @a, @g, @d, @r, @t)
            """, ct,
            ("@o", note.OperatorName), ("@a", action), ("@g", target), ("@d", detail), ("@r", note.Reason), ("@t", nowMs));

    private static OperatorRecord ReadOperator(OwnedReader reader) =>
        new(reader.GetInt64("id"), reader.GetString("name"), reader.GetString("password_hash"), reader.GetBoolean("disabled"),
            reader.GetInt64("created_at"), reader.GetString("role"));
}
