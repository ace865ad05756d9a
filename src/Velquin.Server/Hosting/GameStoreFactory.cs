/*
 * Turns the database settings into a single IGameStore and readies it for use. Create picks the
 * implementation and only constructs it; PrepareAsync must then complete on that same store before
 * requests are served, which server start-up ensures by awaiting it. The class holds no state of
 * its own.
 */
using Microsoft.Extensions.Options;
using Velquin.Server.Options;
using Velquin.Server.Storage;

namespace Velquin.Server.Hosting;

/// <summary>Builds the store named by "Database:Provider".</summary>
public static class GameStoreFactory
{
    public const string SqliteFileName = "velquin.db";

    /// <summary>The store, whose economy roll-ups count days from <paramref name="economyDayOffsetMs"/> past UTC midnight.</summary>
    public static IGameStore Create(IOptions<DatabaseOptions> options, DataDirectory dataDirectory, long economyDayOffsetMs = 0)
    {
        var database = options.Value;
        // Trimmed and lower-cased, so " SQLite " selects the sqlite case; the provider constants
        // must therefore be lower case themselves.
        switch (database.Provider.Trim().ToLowerInvariant())
        {
            case DatabaseOptions.SqliteProvider:
                // The data directory is consulted only when no connection string is configured.
                var connectionString = database.ConnectionString.Length > 0
                    ? database.ConnectionString
                    : SqliteGameStore.ConnectionStringForFile(Path.Combine(dataDirectory.Path, SqliteFileName));
                // The long factors keep the product in 64 bits: 2048 megabytes gives 2,147,483,648
                // bytes, one more than an int holds.
                return new SqliteGameStore(connectionString, database.MaxWritesPerCommit, new WalLimits(
                    database.WalSizeLimitMegabytes * 1024L * 1024L, TimeSpan.FromSeconds(database.WalIdleCheckpointSeconds)))
                {
                    EconomyDayOffsetMs = economyDayOffsetMs,
                };
            case DatabaseOptions.PostgresProvider:
                if (database.ConnectionString.Length == 0)
                {
                    throw new InvalidOperationException("Database:ConnectionString is required when Database:Provider is postgres.");
                }

                return new PostgresGameStore(database.ConnectionString) { EconomyDayOffsetMs = economyDayOffsetMs };
            default:
                throw new InvalidOperationException($"Database:Provider must be sqlite or postgres, not '{database.Provider}'.");
        }
    }

    /// <summary>Creates or migrates the schema before the first request.</summary>
    public static async Task PrepareAsync(IGameStore store, CancellationToken ct)
    {
        // Runs before the schema work, so a failure here leaves InitializeAsync uncalled; other
        // stores skip it.
        if (store is SqliteGameStore sqlite)
        {
            await sqlite.EnableWalAsync(ct);
        }

        await store.InitializeAsync(ct);
    }
}
