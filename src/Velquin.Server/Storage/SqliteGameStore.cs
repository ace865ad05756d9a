using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Velquin.Server.Storage;

/// <summary>
/// The embedded store: one SQLite file in WAL mode. Writers start with BEGIN IMMEDIATE, so a balance is read
/// only under the database's write lock; inside this process they also queue on a gate instead of spinning
/// on the busy handler, and share one writer connection that stays open.
/// </summary>
public sealed class SqliteGameStore : SqlGameStore
{
    private const string ConnectionPragmas = "PRAGMA synchronous = NORMAL; PRAGMA busy_timeout = 5000; PRAGMA foreign_keys = ON;";
    private SqliteConnection? m_Writer;

    private readonly string m_ConnectionString;
    private readonly SemaphoreSlim m_WriteGate = new(1, 1);

    public SqliteGameStore(string connectionString)
    {
        var builder = new SqliteConnectionStringBuilder(connectionString) { Pooling = true };
        m_ConnectionString = builder.ToString();
    }

    public static string ConnectionStringForFile(string path) =>
        new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = true }.ToString();

    protected override string IdColumn => "INTEGER PRIMARY KEY AUTOINCREMENT";

    protected override string LockAccountSql => "SELECT balance, pot_balance FROM accounts WHERE id = @a";

    protected override async Task<DbConnection> OpenAsync(CancellationToken ct)
    {
        var connection = new SqliteConnection(m_ConnectionString);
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

    protected override Task<DbTransaction> BeginWriteAsync(DbConnection connection, CancellationToken ct) =>
        Task.FromResult<DbTransaction>(((SqliteConnection)connection).BeginTransaction(deferred: false));

    protected override async Task LockSchemaAsync(DbConnection connection, DbTransaction transaction, CancellationToken ct)
    {
        // WAL outlives the connection; setting it here, under the write lock, makes it the file's mode.
        await using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA journal_mode";
        var mode = await command.ExecuteScalarAsync(ct) as string;
        if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
            throw new InvalidOperationException("The SQLite database must be in WAL mode; open it once with EnableWalAsync first.");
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

    protected override async Task<WriteLease> AcquireWriterAsync(CancellationToken ct)
    {
        await m_WriteGate.WaitAsync(ct);
        try
        {
            m_Writer ??= (SqliteConnection)await OpenAsync(ct);
            return new WriteLease(m_Writer, new GateRelease(m_WriteGate));
        }
        catch
        {
            m_WriteGate.Release();
            throw;
        }
    }

    public override async ValueTask DisposeAsync()
    {
        if (m_Writer is not null)
            await m_Writer.DisposeAsync();
        SqliteConnection.ClearAllPools();
        m_WriteGate.Dispose();
    }

    private sealed class GateRelease(SemaphoreSlim gate) : IAsyncDisposable
    {
        public ValueTask DisposeAsync()
        {
            gate.Release();
            return ValueTask.CompletedTask;
        }
    }
}
