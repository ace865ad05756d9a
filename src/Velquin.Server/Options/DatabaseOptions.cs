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
}
