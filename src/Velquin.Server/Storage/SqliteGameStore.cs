using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Velquin.Server.Storage;

/// <summary>
/// The embedded store: one SQLite file in WAL mode. Writers start with BEGIN IMMEDIATE, so a balance is read
/// only under the database's write lock; inside this process they queue for one writer connection that
/// stays open, keeps its statements prepared and commits the writes waiting at the time together.
/// </summary>
public sealed class SqliteGameStore : SqlGameStore
{
    private const string ConnectionPragmas = "PRAGMA synchronous = NORMAL; PRAGMA busy_timeout = 5000; PRAGMA foreign_keys = ON;";
    private readonly string _connectionString;
    private readonly GroupCommitWriter _writer;
    private readonly WalCheckpointer _checkpointer;

    private readonly WalLimits _walLimits;

    public SqliteGameStore(string connectionString, int maxWritesPerCommit, WalLimits walLimits)
    {
        var builder = new SqliteConnectionStringBuilder(connectionString) { Pooling = true };
        _connectionString = builder.ToString();
        _walLimits = walLimits with { WalPath = Path.GetFullPath(builder.DataSource) + "-wal" };
        _checkpointer = new WalCheckpointer(async ct => (SqliteConnection)await OpenAsync(ct), _walLimits);
        _writer = new GroupCommitWriter(OpenWriterAsync, maxWritesPerCommit, AfterCommit);
    }

    /// <summary>
    /// Loads SQLite's native library and starts its engine, which the first connection otherwise waits for: a start
    /// can have it done on a worker while it does other things.
    /// </summary>
    public static void LoadEngine()
    {
        // The connection type's first use sets up SQLite's provider; the call then loads the library itself.
        new SqliteConnection().Dispose();
        SQLitePCL.raw.sqlite3_libversion_number();
    }

    public static string ConnectionStringForFile(string path) =>
        new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = true }.ToString();

    /// <summary>Writes queued for the writer connection.</summary>
    public int QueuedWrites => _writer.QueuedWrites;

    protected override string IdColumn => "INTEGER PRIMARY KEY AUTOINCREMENT";

    protected override string LockAccountSql => "SELECT balance, pot_balance FROM accounts WHERE id = @a";

    // BEGIN IMMEDIATE already holds the database's write lock.
    protected override string LockAccountRowClause => "";

    protected override string LockRowsClause => "";

    protected override string SkipLockedClause => "";

    protected override IReadOnlyList<string> EconomyTriggers =>
    [
        .. new[] { "economy_ledger", "economy_credit", "economy_withdrawal_made", "economy_withdrawal_undecided", "economy_withdrawal_decided",
            "economy_withdrawal_paid" }.Select(name => "DROP TRIGGER IF EXISTS " + name),
        $"""
         CREATE TRIGGER economy_ledger AFTER INSERT ON ledger BEGIN
             {AddToDaily(DayOf("NEW.created_at"), LedgerMetric, LedgerKey("NEW"), "NEW.account_id", "NEW.amount")};
             INSERT INTO economy_active (day, account_id) VALUES ({DayOf("NEW.created_at")}, NEW.account_id) ON CONFLICT DO NOTHING;
         END
         """,
        $"""
         CREATE TRIGGER economy_credit AFTER INSERT ON credits WHEN NEW.kind = {(int)ExchangeKind.Video} BEGIN
             {AddToDaily("NEW.day", VideosMetric, "''", "NEW.account_id", "1")};
         END
         """,
        $"""
         CREATE TRIGGER economy_withdrawal_made AFTER INSERT ON withdrawals BEGIN
             {AddToDaily(DayOf("NEW.created_at"), CreatedMetric, "''", "NEW.account_id", "1")};
         END
         """,
        $"""
         CREATE TRIGGER economy_withdrawal_undecided AFTER UPDATE OF decided_at ON withdrawals
         WHEN OLD.decided_at IS NOT NULL AND OLD.decided_at IS NOT NEW.decided_at BEGIN
             {AddToDaily(DayOf("OLD.decided_at"), DecidedMetric, "''", "OLD.account_id", "-1")};
         END
         """,
        $"""
         CREATE TRIGGER economy_withdrawal_decided AFTER UPDATE OF decided_at ON withdrawals
         WHEN NEW.decided_at IS NOT NULL AND OLD.decided_at IS NOT NEW.decided_at BEGIN
             {AddToDaily(DayOf("NEW.decided_at"), DecidedMetric, "''", "NEW.account_id", "1")};
         END
         """,
        $"""
         CREATE TRIGGER economy_withdrawal_paid AFTER UPDATE OF status ON withdrawals
         WHEN NEW.status = {(int)WithdrawalStatus.Paid} AND OLD.status <> {(int)WithdrawalStatus.Paid} BEGIN
             {AddToDaily(DayOf("NEW.decided_at"), PaidMetric, "NEW.cash_name", "NEW.account_id", "1")};
             {AddToDaily(DayOf("NEW.decided_at"), PaidFenMetric, "''", "NEW.account_id", "NEW.amount_fen")};
         END
         """,
    ];

    protected override async Task<DbConnection> OpenAsync(CancellationToken ct)
    {
        var connection = new SqliteConnection(_connectionString);
        try
        {
            await connection.OpenAsync(ct);
            await using var command = connection.CreateCommand();
            command.CommandText = ConnectionPragmas;
            await command.ExecuteNonQueryAsync(ct);
            return connection;
        }
        catch
        {
            await connection.DisposeAsync();
            throw;
        }
    }

    private void AfterCommit(SqliteConnection writer)
    {
        // Back-to-back commits leave another connection no gap to take the write lock for a truncating
        // checkpoint, so once the WAL is over its limit the writer empties it itself, between two batches.
        if (_checkpointer.TakeOverLimit())
        {
            using var command = writer.CreateCommand();
            command.CommandText = "PRAGMA wal_checkpoint(TRUNCATE)";
            command.ExecuteNonQuery();
        }
        _checkpointer.Nudge();
    }

    private async Task<SqliteConnection> OpenWriterAsync(CancellationToken ct)
    {
        var connection = (SqliteConnection)await OpenAsync(ct);
        try
        {
            // The checkpointer does this off the write path.
            await using var command = connection.CreateCommand();
            // The checkpointer's truncation leaves the file empty; this caps what a reset WAL keeps on disk.
            command.CommandText = $"PRAGMA wal_autocheckpoint = 0; PRAGMA journal_size_limit = {_walLimits.MaxBytes};";
            await command.ExecuteNonQueryAsync(ct);
            return connection;
        }
        catch
        {
            await connection.DisposeAsync();
            throw;
        }
    }

    protected override async Task LockSchemaAsync(DbConnection connection, DbTransaction transaction, CancellationToken ct)
    {
        // WAL outlives the connection; setting it here, under the write lock, makes it the file's mode.
        await using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA journal_mode";
        var mode = await command.ExecuteScalarAsync(ct) as string;
        if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
        {
            throw new InvalidOperationException("The SQLite database must be in WAL mode; open it once with EnableWalAsync first.");
        }
    }

    /// <summary>Switches the file to WAL; must run outside any transaction.</summary>
    public async Task EnableWalAsync(CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        await using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA journal_mode = WAL";
        await command.ExecuteNonQueryAsync(ct);
    }

    protected override bool IsUniqueViolation(DbException failure) =>
        failure is SqliteException { SqliteErrorCode: 19 };

    // SQLITE_IOERR and SQLITE_FULL; the extended codes keep the primary one in their low byte.
    protected override string? StorageFailure(Exception failure) =>
        failure is SqliteException { SqliteErrorCode: var code } && (code & 0xFF) is 10 or 13 ? failure.Message : null;

    protected override async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct)
    {
        // A failed SQLite commit is rolled back, so only success needs noting.
        var result = await WatchedAsync(_writer.WriteAsync(work, ct));
        WriteJournal.NoteCommitted();
        return result;
    }

    protected override DbCommand? ReusableCommand(DbConnection connection, string sql) => _writer.ReusableCommand(connection, sql);

    public override async ValueTask DisposeAsync()
    {
        await _writer.DisposeAsync();
        await _checkpointer.DisposeAsync();
        SqliteConnection.ClearAllPools();
    }
}
