namespace Velquin.Server.Hosting;

/// <summary>How an in-process server is started.</summary>
public sealed class EmbeddedServerOptions
{
    /// <summary>Folder of the SQLite database and the generated ad verification secret.</summary>
    public required string DataDirectory { get; init; }

    /// <summary>Configuration keys that override the defaults, such as "Reward:MinSecondsToComplete".</summary>
    public IReadOnlyDictionary<string, string?> Configuration { get; init; } = new Dictionary<string, string?>();

    /// <summary>
    /// More overrides, above <see cref="Configuration"/>, that the embedding program is still working out (its
    /// settings file, its other services' addresses): the server's host is made meanwhile and waits for them only
    /// before its settings are read.
    /// </summary>
    public Task<IReadOnlyDictionary<string, string?>>? LateConfiguration { get; init; }
}
