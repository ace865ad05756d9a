using Microsoft.Data.Sqlite;

namespace Velquin.Server.Storage;

/// <summary>
/// Copies committed WAL pages back into the database file on a connection of its own, so the writer never
/// stops for a checkpoint and its fsync. Each nudge after a commit asks for one passive checkpoint; nudges
/// that arrive while one runs fold into the next.
/// </summary>
internal sealed class WalCheckpointer : IAsyncDisposable
{
    private readonly Func<CancellationToken, Task<SqliteConnection>> m_Open;
    private readonly SemaphoreSlim m_Due = new(0, 1);
    private readonly CancellationTokenSource m_Stop = new();
    private readonly Task m_Loop;
    private int m_Pending;

    public WalCheckpointer(Func<CancellationToken, Task<SqliteConnection>> open)
    {
        m_Open = open;
        m_Loop = Task.Run(RunAsync);
    }

    public void Nudge()
    {
        if (Interlocked.Exchange(ref m_Pending, 1) == 0)
            m_Due.Release();
    }

    private async Task RunAsync()
    {
        SqliteConnection? connection = null;
        try
        {
            while (true)
            {
                await m_Due.WaitAsync(m_Stop.Token);
                Volatile.Write(ref m_Pending, 0);
                try
                {
                    connection ??= await m_Open(m_Stop.Token);
                    await using var command = connection.CreateCommand();
                    command.CommandText = "PRAGMA wal_checkpoint(PASSIVE)";
                    await command.ExecuteNonQueryAsync(m_Stop.Token);
                }
                catch (SqliteException)
                {
                    // Nothing is lost while pages wait in the WAL; the next commit asks again.
                }
            }
        }
        catch (OperationCanceledException) when (m_Stop.IsCancellationRequested)
        {
        }
        finally
        {
            if (connection is not null)
                await connection.DisposeAsync();
        }
    }

    public async ValueTask DisposeAsync()
    {
        await m_Stop.CancelAsync();
        await m_Loop;
        m_Stop.Dispose();
        m_Due.Dispose();
    }
}
