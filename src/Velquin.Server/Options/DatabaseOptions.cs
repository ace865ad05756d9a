namespace Velquin.Server.Options;

/// <summary>Which database holds the game's state, bound from "Database".</summary>
public sealed class DatabaseOptions
{
    public const string Section = "Database";
    public const string SqliteProvider = "sqlite";
    public const string PostgresProvider = "postgres";

    public string Provider { get; set; } = SqliteProvider;

    /// <summary>Empty means a SQLite file in the data directory; required for PostgreSQL.</summary>
    public string ConnectionString { get; set; } = "";

    /// <summary>SQLite: at most this many queued writes share one commit, each under its own savepoint.</summary>
    public int MaxWritesPerCommit { get; set; } = 64;

    /// <summary>SQLite: a WAL larger than this is emptied at once, even while writes go on.</summary>
    public int WalSizeLimitMegabytes { get; set; } = 64;

    /// <summary>SQLite: once no write has come for this long, the WAL is emptied.</summary>
    public double WalIdleCheckpointSeconds { get; set; } = 1;
}
