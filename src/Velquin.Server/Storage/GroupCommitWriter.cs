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

    private readonly Func<CancellationToken, Task<SqliteConnection>> m_Open;
    private readonly int m_MaxWritesPerCommit;
    private readonly Action<SqliteConnection>? m_Committed;
    private readonly Channel<QueuedWrite> m_Queue =
        Channel.CreateUnbounded<QueuedWrite>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Dictionary<string, SqliteCommand> m_Commands = new(StringComparer.Ordinal);
    private readonly Task m_Loop;
    private SqliteConnection? m_Connection;
    private int m_Queued;

    /// <param name="committed">Runs on the writer connection, outside any transaction, after each successful commit.</param>
    public GroupCommitWriter(
        Func<CancellationToken, Task<SqliteConnection>> open, int maxWritesPerCommit, Action<SqliteConnection>? committed = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxWritesPerCommit, 1);
        m_Open = open;
        m_MaxWritesPerCommit = maxWritesPerCommit;
        m_Committed = committed;
        m_Loop = Task.Run(RunAsync);
    }

    /// <summary>Writes waiting for the next commit, not counting the batch being committed.</summary>
    // Counted here: a single-reader channel cannot count its items.
    public int QueuedWrites => Volatile.Read(ref m_Queued);

    public Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct)
    {
        var write = new QueuedWrite<T>(work, ct);
        Interlocked.Increment(ref m_Queued);
        if (!m_Queue.Writer.TryWrite(write))
        {
            Interlocked.Decrement(ref m_Queued);
            throw new ObjectDisposedException(nameof(GroupCommitWriter));
        }
        return write.Answer;
    }

    /// <summary>The prepared command for this text on the writer connection, or null for any other connection.</summary>
    public SqliteCommand? ReusableCommand(DbConnection connection, string sql)
    {
        if (m_Connection is null || !ReferenceEquals(connection, m_Connection))
        {
            return null;
        }
        if (!m_Commands.TryGetValue(sql, out var command))
        {
            command = m_Connection.CreateCommand();
            command.CommandText = sql;
            m_Commands.Add(sql, command);
        }
        return command;
    }

    private async Task RunAsync()
    {
        var batch = new List<QueuedWrite>(m_MaxWritesPerCommit);
        while (await m_Queue.Reader.WaitToReadAsync())
        {
            while (batch.Count < m_MaxWritesPerCommit && m_Queue.Reader.TryRead(out var write))
            {
                Interlocked.Decrement(ref m_Queued);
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
            m_Connection ??= await m_Open(CancellationToken.None);
            await using var transaction = m_Connection.BeginTransaction(deferred: false);
            foreach (var write in batch)
            {
                Execute(transaction, Savepoint);
                if (!await write.RunAsync(m_Connection, transaction))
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
            m_Committed?.Invoke(m_Connection);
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
        m_Queue.Writer.TryComplete();
        await m_Loop;
        foreach (var command in m_Commands.Values)
        {
            await command.DisposeAsync();
        }
        m_Commands.Clear();
        if (m_Connection is not null)
        {
            await m_Connection.DisposeAsync();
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
        private readonly TaskCompletionSource<T> m_Answer = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? m_Result;
        private ExceptionDispatchInfo? m_Failure;

        public Task<T> Answer => m_Answer.Task;

        public override bool IsCancellationRequested => ct.IsCancellationRequested;

        public override void Cancel() => m_Answer.TrySetCanceled(ct);

        public override async Task<bool> RunAsync(DbConnection connection, DbTransaction transaction)
        {
            try
            {
                m_Result = await work(connection, transaction);
                return true;
            }
            catch (Exception failure)
            {
                m_Failure = ExceptionDispatchInfo.Capture(failure);
                return false;
            }
        }

        public override void Publish()
        {
            if (m_Failure is null)
            {
                m_Answer.TrySetResult(m_Result!);
            }
            else
            {
                m_Answer.TrySetException(m_Failure.SourceException);
            }
        }

        // A write that had already failed on its own keeps its own reason; it was rolled back either way.
        public override void Fail(Exception batchFailure) => m_Answer.TrySetException(m_Failure?.SourceException ?? batchFailure);
    }
}
