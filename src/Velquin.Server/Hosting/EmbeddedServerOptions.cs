namespace Velquin.Server.Hosting;

/// <summary>How an in-process server is started.</summary>
public sealed class EmbeddedServerOptions
{
    /// <summary>Folder of the SQLite database and the generated ad verification secret.</summary>
    public required string DataDirectory { get; init; }

    /// <summary>Configuration keys that override the defaults, such as "Reward:MinSecondsToComplete".</summary>
    public IReadOnlyDictionary<string, string?> Configuration { get; init; } = new Dictionary<string, string?>();
}
