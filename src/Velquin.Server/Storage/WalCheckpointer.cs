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
    private readonly Func<CancellationToken, Task<SqliteConnection>> _open;
    private readonly WalLimits _limits;
    private readonly SemaphoreSlim _due = new(0, 1);
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;
    private int _pending;
    private int _overLimit;

    public WalCheckpointer(Func<CancellationToken, Task<SqliteConnection>> open, WalLimits limits)
    {
        _open = open;
        _limits = limits;
        _loop = Task.Run(RunAsync);
    }

    /// <summary>True once after a checkpoint found the WAL larger than its limit.</summary>
    public bool TakeOverLimit() => Volatile.Read(ref _overLimit) == 1 && Interlocked.Exchange(ref _overLimit, 0) == 1;

    public void Nudge()
    {
        if (Interlocked.Exchange(ref _pending, 1) == 0)
        {
            _due.Release();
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
                    nudged = await _due.WaitAsync(_limits.IdleDelay, _stop.Token);
                }
                else
                {
                    await _due.WaitAsync(_stop.Token);
                }
                if (nudged)
                {
                    Volatile.Write(ref _pending, 0);
                }
                try
                {
                    connection ??= await _open(_stop.Token);
                    var complete = await CheckpointAsync(connection, nudged ? "PASSIVE" : "TRUNCATE");
                    untruncated = nudged || !complete;
                    if (nudged && WalBytes() > _limits.MaxBytes)
                    {
                        Volatile.Write(ref _overLimit, 1);
                    }
                }
                catch (SqliteException)
                {
                    // Nothing is lost while pages wait in the WAL; the next commit or pause asks again.
                    untruncated = true;
                }
            }
        }
        catch (OperationCanceledException) when (_stop.IsCancellationRequested)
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
        await using var reader = await command.ExecuteReaderAsync(_stop.Token);
        return await reader.ReadAsync(_stop.Token) && reader.GetInt64(0) == 0;
    }

    private long WalBytes()
    {
        var wal = new FileInfo(_limits.WalPath);
        return wal.Exists ? wal.Length : 0;
    }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        await _loop;
        _stop.Dispose();
        _due.Dispose();
    }
}
