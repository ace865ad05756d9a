using System.Net.Sockets;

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

    /// <summary>
    /// A socket bound to 127.0.0.1 and listening (or being made so), to serve on instead of a free port taken at
    /// start: its address can be handed out before the server has started, and connections made meanwhile wait in
    /// its backlog. The server needs it only when it starts listening, and owns it from then on.
    /// </summary>
    public Task<Socket>? ListenSocket { get; init; }
}
