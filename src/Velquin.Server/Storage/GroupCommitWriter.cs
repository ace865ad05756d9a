using System.Data.Common;
using System.Runtime.ExceptionServices;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace Velquin.Server.Storage;

/// <summary>
/// The one writer connection of a SQLite store. Write transactions queue here; the writer takes what is waiting
/// and runs it back to back inside one BEGIN IMMEDIATE transaction, each write under its own savepoint, and
/// answers every caller only after the shared commit. A write that fails rolls back its own savepoint and
/// nothing else; a batch whose commit fails reports that failure to every caller in it.
/// </summary>
internal sealed class GroupCommitWriter : IAsyncDisposable
{
    private const string Savepoint = "SAVEPOINT queued_write";
    private const string ReleaseSavepoint = "RELEASE queued_write";
    private const string RollbackSavepoint = "ROLLBACK TO queued_write";

    private readonly Func<CancellationToken, Task<SqliteConnection>> _open;
    private readonly int _maxWritesPerCommit;
    private readonly Action<SqliteConnection>? _committed;
    private readonly Channel<QueuedWrite> _queue =
        Channel.CreateUnbounded<QueuedWrite>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Dictionary<string, SqliteCommand> _commands = new(StringComparer.Ordinal);
    private readonly Task _loop;
    private SqliteConnection? _connection;
    private int _queued;

    /// <param name="committed">Runs on the writer connection, outside any transaction, after each successful commit.</param>
    public GroupCommitWriter(
        Func<CancellationToken, Task<SqliteConnection>> open, int maxWritesPerCommit, Action<SqliteConnection>? committed = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxWritesPerCommit, 1);
        _open = open;
        _maxWritesPerCommit = maxWritesPerCommit;
        _committed = committed;
        _loop = Task.Run(RunAsync);
    }

    /// <summary>Writes waiting for the next commit, not counting the batch being committed.</summary>
    // Counted here: a single-reader channel cannot count its items.
    public int QueuedWrites => Volatile.Read(ref _queued);

    public Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct)
    {
        var write = new QueuedWrite<T>(work, ct);
        Interlocked.Increment(ref _queued);
        if (!_queue.Writer.TryWrite(write))
        {
            Interlocked.Decrement(ref _queued);
            throw new ObjectDisposedException(nameof(GroupCommitWriter));
        }
        return write.Answer;
    }

    /// <summary>The prepared command for this text on the writer connection, or null for any other connection.</summary>
    public SqliteCommand? ReusableCommand(DbConnection connection, string sql)
    {
        if (_connection is null || !ReferenceEquals(connection, _connection))
        {
            return null;
        }
        if (!_commands.TryGetValue(sql, out var command))
        {
            command = _connection.CreateCommand();
            command.CommandText = sql;
            _commands.Add(sql, command);
        }
        return command;
    }

    private async Task RunAsync()
    {
        var batch = new List<QueuedWrite>(_maxWritesPerCommit);
        while (await _queue.Reader.WaitToReadAsync())
        {
            while (batch.Count < _maxWritesPerCommit && _queue.Reader.TryRead(out var write))
            {
                Interlocked.Decrement(ref _queued);
                if (write.IsCancellationRequested)
                {
                    write.Cancel();
                }
                else
                {
                    batch.Add(write);
                }
            }
            if (batch.Count > 0)
            {
                await CommitBatchAsync(batch);
            }
            batch.Clear();
        }
    }

    private async Task CommitBatchAsync(List<QueuedWrite> batch)
    {
        try
        {
            _connection ??= await _open(CancellationToken.None);
            await using var transaction = _connection.BeginTransaction(deferred: false);
            foreach (var write in batch)
            {
                Execute(transaction, Savepoint);
                if (!await write.RunAsync(_connection, transaction))
                {
                    Execute(transaction, RollbackSavepoint);
                }
                Execute(transaction, ReleaseSavepoint);
            }
            await transaction.CommitAsync(CancellationToken.None);
        }
        catch (Exception failure)
        {
            // Nothing of this batch was committed; every caller in it learns so.
            foreach (var write in batch)
            {
                write.Fail(failure);
            }
            return;
        }
        try
        {
            _committed?.Invoke(_connection);
        }
        catch (SqliteException)
        {
            // Upkeep after a commit; the batch itself is safely in.
        }
        foreach (var write in batch)
        {
            write.Publish();
        }
    }

    private void Execute(SqliteTransaction transaction, string sql)
    {
        var command = ReusableCommand(transaction.Connection!, sql)!;
        command.Transaction = transaction;
        command.ExecuteNonQuery();
    }

    public async ValueTask DisposeAsync()
    {
        _queue.Writer.TryComplete();
        await _loop;
        foreach (var command in _commands.Values)
        {
            await command.DisposeAsync();
        }
        _commands.Clear();
        if (_connection is not null)
        {
            await _connection.DisposeAsync();
        }
    }

    private abstract class QueuedWrite
    {
        public abstract bool IsCancellationRequested { get; }

        public abstract void Cancel();

        /// <summary>Runs the write inside the open transaction; false when it threw and its savepoint must be rolled back.</summary>
        public abstract Task<bool> RunAsync(DbConnection connection, DbTransaction transaction);

        /// <summary>Answers the caller once the batch is committed.</summary>
        public abstract void Publish();

        public abstract void Fail(Exception batchFailure);
    }

    private sealed class QueuedWrite<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct) : QueuedWrite
    {
        private readonly TaskCompletionSource<T> _answer = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? _result;
        private ExceptionDispatchInfo? _failure;

        public Task<T> Answer => _answer.Task;

        public override bool IsCancellationRequested => ct.IsCancellationRequested;

        public override void Cancel() => _answer.TrySetCanceled(ct);

        public override async Task<bool> RunAsync(DbConnection connection, DbTransaction transaction)
        {
            try
            {
                _result = await work(connection, transaction);
                return true;
            }
            catch (Exception failure)
            {
                _failure = ExceptionDispatchInfo.Capture(failure);
                return false;
            }
        }

        public override void Publish()
        {
            if (_failure is null)
            {
                _answer.TrySetResult(_result!);
            }
            else
            {
                _answer.TrySetException(_failure.SourceException);
            }
        }

        // A write that had already failed on its own keeps its own reason; it was rolled back either way.
        public override void Fail(Exception batchFailure) => _answer.TrySetException(_failure?.SourceException ?? batchFailure);
    }
}
