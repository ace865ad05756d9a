using Microsoft.Data.Sqlite;

namespace Velquin.Server.Storage;

/// <summary>
/// Copies committed WAL pages back into the database file on a connection of its own, so the writer never
/// stops for a checkpoint and its fsync. Each nudge after a commit asks for one passive checkpoint; nudges
/// that arrive while one runs fold into the next. Passive checkpoints never shrink the file: once writes
/// pause a truncating checkpoint empties it, and a WAL grown past its limit is reported for the writer to empty.
/// </summary>
internal sealed class WalCheckpointer : IAsyncDisposable
{
    private readonly Func<CancellationToken, Task<SqliteConnection>> m_Open;
    private readonly WalLimits m_Limits;
    private readonly SemaphoreSlim m_Due = new(0, 1);
    private readonly CancellationTokenSource m_Stop = new();
    private readonly Task m_Loop;
    private int m_Pending;
    private int m_OverLimit;

    public WalCheckpointer(Func<CancellationToken, Task<SqliteConnection>> open, WalLimits limits)
    {
        m_Open = open;
        m_Limits = limits;
        m_Loop = Task.Run(RunAsync);
    }

    /// <summary>True once after a checkpoint found the WAL larger than its limit.</summary>
    public bool TakeOverLimit() => Volatile.Read(ref m_OverLimit) == 1 && Interlocked.Exchange(ref m_OverLimit, 0) == 1;

    public void Nudge()
    {
        if (Interlocked.Exchange(ref m_Pending, 1) == 0)
        {
            m_Due.Release();
        }
    }

    private async Task RunAsync()
    {
        SqliteConnection? connection = null;
        var untruncated = false;
        try
        {
            while (true)
            {
                var nudged = true;
                if (untruncated)
                {
                    nudged = await m_Due.WaitAsync(m_Limits.IdleDelay, m_Stop.Token);
                }
                else
                {
                    await m_Due.WaitAsync(m_Stop.Token);
                }
                if (nudged)
                {
                    Volatile.Write(ref m_Pending, 0);
                }
                try
                {
                    connection ??= await m_Open(m_Stop.Token);
                    var complete = await CheckpointAsync(connection, nudged ? "PASSIVE" : "TRUNCATE");
                    untruncated = nudged || !complete;
                    if (nudged && WalBytes() > m_Limits.MaxBytes)
                    {
                        Volatile.Write(ref m_OverLimit, 1);
                    }
                }
                catch (SqliteException)
                {
                    // Nothing is lost while pages wait in the WAL; the next commit or pause asks again.
                    untruncated = true;
                }
            }
        }
        catch (OperationCanceledException) when (m_Stop.IsCancellationRequested)
        {
        }
        finally
        {
            if (connection is not null)
            {
                await connection.DisposeAsync();
            }
        }
    }

    /// <summary>True when every frame was copied back (for TRUNCATE: the WAL is now empty).</summary>
    private async Task<bool> CheckpointAsync(SqliteConnection connection, string mode)
    {
        await using var command = connection.CreateCommand();
        command.CommandText = $"PRAGMA wal_checkpoint({mode})";
        await using var reader = await command.ExecuteReaderAsync(m_Stop.Token);
        return await reader.ReadAsync(m_Stop.Token) && reader.GetInt64(0) == 0;
    }

    private long WalBytes()
    {
        var wal = new FileInfo(m_Limits.WalPath);
        return wal.Exists ? wal.Length : 0;
    }

    public async ValueTask DisposeAsync()
    {
        await m_Stop.CancelAsync();
        await m_Loop;
        m_Stop.Dispose();
        m_Due.Dispose();
    }
}
