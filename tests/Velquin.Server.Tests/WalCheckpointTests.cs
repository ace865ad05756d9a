/*
 * Fills a SQLite store with 2,000 accounts while write-ahead logging is on, then polls the size of
 * the main database file until it has grown by 256 KiB or ten seconds have passed. Growth seen
 * while the store is still open shows that committed pages left the log.
 */
using Velquin.Server.Storage;

namespace Velquin.Server.Tests;

/// <summary>The writer leaves checkpoints to a connection of their own; committed pages must still reach the database file.</summary>
public sealed class WalCheckpointTests
{
    [Fact]
    public async Task Committed_pages_reach_the_database_file_without_the_writer_checkpointing()
    {
        var folder = Directory.CreateTempSubdirectory("velquin-checkpoint-").FullName;
        var file = Path.Combine(folder, "game.db");
        try
        {
            await using (var store = new SqliteGameStore(SqliteGameStore.ConnectionStringForFile(file), maxWritesPerCommit: 64,
                       new WalLimits(64L << 20, TimeSpan.FromSeconds(1))))
            {
                await store.EnableWalAsync(CancellationToken.None);
                await store.InitializeAsync(CancellationToken.None);
                var emptySize = new FileInfo(file).Length;
                // Each account carries 192 characters of filler, so 2,000 of them bring 384,000,
                // well above the 262,144 bytes of growth awaited below.
                await Task.WhenAll(Enumerable.Range(0, 2000).Select(i =>
                    store.CreateAccountAsync($"device-{i}", new string('n', 64), new string('h', 128), 0, 0, CancellationToken.None)));

                // The size must be read before the store is disposed: SQLite checkpoints when the
                // last connection closes, which would hide a missing checkpoint.
                var deadline = DateTime.UtcNow.AddSeconds(10);
                while (new FileInfo(file).Length < emptySize + 256 * 1024 && DateTime.UtcNow < deadline)
                {
                    await Task.Delay(20);
                }
                Assert.True(new FileInfo(file).Length >= emptySize + 256 * 1024,
                    $"database file stayed at {new FileInfo(file).Length} bytes; WAL is {new FileInfo(file + "-wal").Length} bytes");
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
