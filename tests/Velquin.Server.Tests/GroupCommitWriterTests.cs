/*
 * Exercises GroupCommitWriter against a real SQLite file. A test parks the writer inside one held
 * write, queues more writes behind it, then releases it so that the queued ones share the next
 * commit. It then awaits each write's task and reads the table over a separate connection,
 * comparing what was reported with what was committed. xUnit creates a new instance for each test,
 * so folder, schema and writer are not shared between tests.
 */
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Velquin.Server.Storage;

namespace Velquin.Server.Tests;

/// <summary>Writes that share one SQLite commit: each keeps its own outcome, and none is answered before the commit.</summary>
public sealed class GroupCommitWriterTests : IAsyncLifetime
{
    private readonly string _folder = Directory.CreateTempSubdirectory("velquin-group-commit-").FullName;
    private GroupCommitWriter _writer = null!;

    /// <summary>
    /// Without pooling, closing a connection really closes the file, which lets the folder be
    /// deleted at the end.
    /// </summary>
    private string ConnectionString => $"Data Source={Path.Combine(_folder, "writes.db")};Pooling=False";

    public async Task InitializeAsync()
    {
        await using (var connection = await OpenAsync())
        {
            await using var command = connection.CreateCommand();
            // Parent 1 is the only parent, so a row naming another one breaks the reference, but
            // only at COMMIT because the check is deferred.
            command.CommandText =
                """
                PRAGMA journal_mode = WAL;
                CREATE TABLE parents (id INTEGER PRIMARY KEY);
                INSERT INTO parents (id) VALUES (1);
                CREATE TABLE rows (id INTEGER PRIMARY KEY,
                    parent INTEGER NOT NULL REFERENCES parents (id) DEFERRABLE INITIALLY DEFERRED);
                """;
            await command.ExecuteNonQueryAsync();
        }
        // The writer gets its connection from OpenAsync, so foreign keys are enforced on it. A
        // limit of 64 is far above the four writes a test queues at most, so the limit does not
        // split them.
        _writer = new GroupCommitWriter(_ => OpenAsync(), maxWritesPerCommit: 64);
    }

    public async Task DisposeAsync()
    {
        // The writer goes first, because its connection may still hold the database file that the
        // next line deletes.
        await _writer.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public async Task A_failing_write_rolls_back_only_itself_and_the_others_in_its_commit_stand()
    {
        var (held, release) = await HoldWriterAsync();
        var first = InsertAsync(10);
        // Row 11 is inserted before the exception, so its absence from the final list shows that a
        // completed statement was undone.
        var throwsAfterWriting = _writer.WriteAsync<int>(async (connection, transaction) =>
        {
            await InsertAsync(connection, transaction, 11);
            throw new InvalidOperationException("refused after writing");
        }, CancellationToken.None);
        var duplicate = InsertAsync(10);
        var last = InsertAsync(12);
        release.SetResult();
        await held;

        Assert.Equal(10, await first);
        Assert.Equal("refused after writing", (await Assert.ThrowsAsync<InvalidOperationException>(() => throwsAfterWriting)).Message);
        // 19 is SQLite's constraint error; here the primary key refuses the second row 10 at the
        // INSERT itself.
        Assert.Equal(19, (await Assert.ThrowsAsync<SqliteException>(() => duplicate)).SqliteErrorCode);
        Assert.Equal(12, await last);
        // Row 1 comes from the held write, 10 and 12 from the shared batch.
        Assert.Equal(new[] { 1, 10, 12 }, await RowIdsAsync());
    }

    [Fact]
    public async Task A_batch_whose_commit_fails_reports_the_failure_to_every_write_in_it()
    {
        var (held, release) = await HoldWriterAsync();
        // Valid on its own, since parent 1 exists; it fails only because it shares a commit with
        // the orphan.
        var sound = InsertAsync(20);
        // The deferred reference is only checked at COMMIT, so this write succeeds and the shared commit fails.
        var orphan = InsertAsync(21, parent: 99);
        release.SetResult();
        await held;

        Assert.Equal(19, (await Assert.ThrowsAsync<SqliteException>(() => sound)).SqliteErrorCode);
        Assert.Equal(19, (await Assert.ThrowsAsync<SqliteException>(() => orphan)).SqliteErrorCode);
        Assert.Equal(new[] { 1 }, await RowIdsAsync());
        // The writer must still work after a failed commit, with nothing of the old batch left in
        // its transaction.
        Assert.Equal(22, await InsertAsync(22));
        Assert.Equal(new[] { 1, 22 }, await RowIdsAsync());
    }

    /// <summary>Keeps the writer busy in a first batch so that the writes queued next share the second one.</summary>
    [Fact]
    public async Task The_queue_depth_counts_writes_waiting_behind_the_commit_in_progress()
    {
        var (held, release) = await HoldWriterAsync();
        var waiting = new[] { InsertAsync(20), InsertAsync(21), InsertAsync(22) };
        // The held write has already left the queue and is not counted: 20, 21 and 22 make three.
        Assert.Equal(3, _writer.QueuedWrites);

        release.SetResult();
        await held;
        await Task.WhenAll(waiting);
        Assert.Equal(0, _writer.QueuedWrites);
    }

    /// <summary>
    /// Returns once the writer is inside the held callback, so later writes must queue. The held
    /// task is handed back unawaited, as it cannot finish until the caller completes Release; it
    /// then inserts row 1.
    /// </summary>
    private async Task<(Task<int> Held, TaskCompletionSource Release)> HoldWriterAsync()
    {
        var started = new TaskCompletionSource();
        var release = new TaskCompletionSource();
        var held = _writer.WriteAsync(async (connection, transaction) =>
        {
            started.SetResult();
            await release.Task;
            return await InsertAsync(connection, transaction, 1);
        }, CancellationToken.None);
        await started.Task;
        return (held, release);
    }

    private Task<int> InsertAsync(int id, int parent = 1) =>
        _writer.WriteAsync((connection, transaction) => InsertAsync(connection, transaction, id, parent: parent), CancellationToken.None);

    private static async Task<int> InsertAsync(DbConnection connection, DbTransaction transaction, int id, int parent = 1)
    {
        await using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = $"INSERT INTO rows (id, parent) VALUES ({id}, {parent})";
        await command.ExecuteNonQueryAsync();
        return id;
    }

    /// <summary>
    /// Reads over its own connection, so it sees committed rows only.
    /// </summary>
    private async Task<int[]> RowIdsAsync()
    {
        await using var connection = await OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT id FROM rows ORDER BY id";
        var ids = new List<int>();
        await using var reader = await command.ExecuteReaderAsync();
        while (await reader.ReadAsync())
        {
            ids.Add(reader.GetInt32(0));
        }
        return [.. ids];
    }

    private async Task<SqliteConnection> OpenAsync()
    {
        var connection = new SqliteConnection(ConnectionString);
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        // SQLite keeps this setting per connection, so it is applied at each open; without
        // enforcement the orphan's commit would succeed.
        command.CommandText = "PRAGMA foreign_keys = ON";
        await command.ExecuteNonQueryAsync();
        return connection;
    }
}
