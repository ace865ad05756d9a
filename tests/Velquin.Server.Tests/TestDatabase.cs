/*
 * Gives a test a database that nothing else uses, and removes it afterwards. A factory method
 * returns the SQLite or the PostgreSQL variant, and TestServer hands its DataDirectory and
 * Settings to the server under test. No tables are made here, so the queries work only once the
 * server has created them. Tests look into the same database through OpenAsync and the scalar
 * helpers. Dispose it after the server, because disposal deletes the folder and, for PostgreSQL,
 * drops the database.
 */
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Velquin.Server.Tests;

/// <summary>A database of its own for one test: a SQLite file in a fresh folder, or a fresh PostgreSQL database.</summary>
internal abstract class TestDatabase : IAsyncDisposable
{
    /// <summary>
    /// Names the variable that holds a connection string, whose user must be allowed to create and
    /// drop databases.
    /// </summary>
    public const string PostgresVariable = "VELQUIN_TEST_POSTGRES";

    /// <summary>
    /// Made when the object is constructed, so the PostgreSQL variant has a folder too, for the
    /// server's data directory.
    /// </summary>
    public string DataDirectory { get; } = Directory.CreateTempSubdirectory("velquin-server-test-").FullName;

    public abstract IReadOnlyDictionary<string, string?> Settings { get; }

    /// <summary>
    /// The caller owns the returned open connection and must dispose it.
    /// </summary>
    public abstract Task<DbConnection> OpenAsync();

    public static TestDatabase Sqlite() => new SqliteTestDatabase();

    /// <summary>Skips the calling test when no PostgreSQL can be reached.</summary>
    public static async Task<TestDatabase> PostgresAsync()
    {
        var admin = Environment.GetEnvironmentVariable(PostgresVariable);
        Skip.If(string.IsNullOrEmpty(admin), $"PostgreSQL tests need {PostgresVariable} (set by .ci/run); it is not set.");
        // The N format gives 32 hex digits without dashes, so the 45-character name can stand
        // unquoted in the SQL, where a parameter cannot name a database.
        var name = "velquin_test_" + Guid.NewGuid().ToString("N");
        try
        {
            await using var connection = new NpgsqlConnection(admin);
            await connection.OpenAsync();
            await using var command = new NpgsqlCommand($"CREATE DATABASE {name}", connection);
            await command.ExecuteNonQueryAsync();
        }
        catch (NpgsqlException failure)
        {
            // Server errors such as a refused CREATE DATABASE derive from NpgsqlException as well,
            // so they also skip the test.
            Skip.If(true, $"PostgreSQL at {PostgresVariable} cannot be reached: {failure.Message}");
        }
        return new PostgresTestDatabase(admin!, name);
    }

    public async Task<long> ScalarAsync(string sql)
    {
        await using var connection = await OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        // Providers return different number types (a PostgreSQL SUM of bigint arrives as a
        // decimal), hence the conversion. SQL NULL would throw, so sums in the queries below are
        // wrapped in COALESCE.
        return Convert.ToInt64(await command.ExecuteScalarAsync());
    }

    public async Task<string?> ScalarTextAsync(string sql)
    {
        await using var connection = await OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        // Gives null for no row, for SQL NULL and for a value that is not text.
        return await command.ExecuteScalarAsync() as string;
    }

    /// <summary>Accounts whose balance or pot differs from the sum of their ledger rows.</summary>
    public Task<long> LedgerMismatchesAsync() => ScalarAsync(
        """
        SELECT COUNT(*) FROM accounts a WHERE
            a.balance <> COALESCE((SELECT SUM(l.amount) FROM ledger l WHERE l.account_id = a.id AND l.purse = 'coins'), 0)
         OR a.pot_balance <> COALESCE((SELECT SUM(l.amount) FROM ledger l WHERE l.account_id = a.id AND l.purse = 'pot'), 0)
        """);

    /// <summary>Rows in every table, to show that a refused request changed nothing.</summary>
    public Task<long> RowCountAsync() => ScalarAsync(
        """
        SELECT (SELECT COUNT(*) FROM accounts) + (SELECT COUNT(*) FROM tokens) + (SELECT COUNT(*) FROM exchanges)
             + (SELECT COUNT(*) FROM verifications) + (SELECT COUNT(*) FROM credits) + (SELECT COUNT(*) FROM withdrawals)
             + (SELECT COUNT(*) FROM pot_collections) + (SELECT COUNT(*) FROM ledger)
             + (SELECT COALESCE(SUM(balance + pot_balance), 0) FROM accounts)
        """);

    public virtual ValueTask DisposeAsync()
    {
        try
        {
            Directory.Delete(DataDirectory, recursive: true);
        }
        catch (IOException)
        {
            // A file still held open is left to the system's temporary folder.
        }
        return ValueTask.CompletedTask;
    }

    private sealed class SqliteTestDatabase : TestDatabase
    {
        public override IReadOnlyDictionary<string, string?> Settings { get; } = new Dictionary<string, string?>();

        public override async Task<DbConnection> OpenAsync()
        {
            // The file name must match the one the server uses in its data directory, or SQLite
            // would open a new, empty file.
            var connection = new SqliteConnection($"Data Source={Path.Combine(DataDirectory, "velquin.db")};Pooling=False");
            await connection.OpenAsync();
            return connection;
        }

        public override ValueTask DisposeAsync()
        {
            // Pooled connections in this process can keep the file open and block its deletion.
            SqliteConnection.ClearAllPools();
            return base.DisposeAsync();
        }
    }

    private sealed class PostgresTestDatabase(string admin, string name) : TestDatabase
    {
        private readonly string _connectionString = new NpgsqlConnectionStringBuilder(admin) { Database = name }.ConnectionString;

        public override IReadOnlyDictionary<string, string?> Settings => new Dictionary<string, string?>
        {
            ["Database:Provider"] = "postgres",
            ["Database:ConnectionString"] = _connectionString,
        };

        public override async Task<DbConnection> OpenAsync()
        {
            var connection = new NpgsqlConnection(_connectionString + ";Pooling=false");
            await connection.OpenAsync();
            return connection;
        }

        public override async ValueTask DisposeAsync()
        {
            // Goes through the admin connection because PostgreSQL cannot drop the database a
            // session is connected to; FORCE ends sessions still open on it.
            await using (var connection = new NpgsqlConnection(admin))
            {
                await connection.OpenAsync();
                await using var command = new NpgsqlCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE)", connection);
                await command.ExecuteNonQueryAsync();
            }
            await base.DisposeAsync();
        }
    }
}
