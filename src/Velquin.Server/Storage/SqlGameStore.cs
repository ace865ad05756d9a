using System.Data.Common;

namespace Velquin.Server.Storage;

/// <summary>
/// The store's logic in SQL that SQLite and PostgreSQL both speak; the dialects supply connections,
/// write transactions that serialise on the account, key columns and unique-violation detection.
/// </summary>
public abstract partial class SqlGameStore : IGameStore
{
    /// <summary>The column definition of an auto-numbered primary key.</summary>
    protected abstract string IdColumn { get; }

    /// <summary>Reads an account's balances inside a write transaction and holds it until commit.</summary>
    protected abstract string LockAccountSql { get; }

    /// <summary>Ends a query over "accounts a" so that the account row stays locked until commit.</summary>
    protected abstract string LockAccountRowClause { get; }

    /// <summary>Ends a query of one table so that the rows read stay locked until commit.</summary>
    protected abstract string LockRowsClause { get; }

    /// <summary>Ends a query of "withdrawals w" so that it locks the rows it reads and passes over rows another transaction holds.</summary>
    protected abstract string SkipLockedClause { get; }

    protected abstract Task<DbConnection> OpenAsync(CancellationToken ct);

    /// <summary>Keeps migrations of several starting servers from running at once.</summary>
    protected abstract Task LockSchemaAsync(DbConnection connection, DbTransaction transaction, CancellationToken ct);

    protected abstract bool IsUniqueViolation(DbException failure);

    /// <summary>Statements that (re)create the dialect's stored routines, run at every start after the migrations.</summary>
    protected virtual IReadOnlyList<string> Routines => [];

    public abstract ValueTask DisposeAsync();

    public async Task InitializeAsync(CancellationToken ct)
    {
        await WriteAsync(async (connection, transaction) =>
        {
            await LockSchemaAsync(connection, transaction, ct);
            await ExecuteAsync(connection, transaction,
                "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)", ct);
            var current = await ScalarAsync(connection, transaction, "SELECT MAX(version) FROM schema_version", ct);
            var version = current is null or DBNull ? 0 : Convert.ToInt32(current);
            for (var next = version; next < Schema.Migrations.Count; next++)
            {
                foreach (var statement in Schema.Migrations[next])
                {
                    await ExecuteAsync(connection, transaction, statement.Replace("{id}", IdColumn), ct);
                }
                await ExecuteAsync(connection, transaction, "INSERT INTO schema_version (version) VALUES (@v)", ct, ("@v", next + 1));
            }
            foreach (var statement in Routines)
            {
                await ExecuteAsync(connection, transaction, statement, ct);
            }
            await PrepareEconomyAsync(connection, transaction, ct);
            return 0;
        }, ct);
    }

    public Task PingAsync(CancellationToken ct) => ReadAsync(connection => ScalarAsync(connection, null, "SELECT 1", ct), ct);

    public StoreWriteHealth WriteHealth { get; } = new();

    public Task ProbeWriteAsync(long nowMs, CancellationToken ct) =>
        WriteAsync(async (connection, transaction) =>
        {
            await ExecuteAsync(connection, transaction,
                "INSERT INTO write_probe (id, written_at) VALUES (1, @t) ON CONFLICT (id) DO UPDATE SET written_at = excluded.written_at", ct,
                ("@t", nowMs));
            return 0;
        }, ct);

    /// <summary>The reason, when a write failed because the database could not store it (no disk left, an I/O error).</summary>
    protected abstract string? StorageFailure(Exception failure);

    /// <summary>Keeps <see cref="WriteHealth"/> up to date with how <paramref name="write"/> ended.</summary>
    protected async Task<T> WatchedAsync<T>(Task<T> write)
    {
        T result;
        try
        {
            result = await write;
        }
        catch (Exception failure) when (StorageFailure(failure) is { } reason)
        {
            WriteHealth.NoteFailed(reason);
            throw;
        }
        WriteHealth.NoteSucceeded();
        return result;
    }
}
