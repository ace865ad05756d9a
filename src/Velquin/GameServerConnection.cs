using Velquin.Game;
using Velquin.Server.Hosting;

namespace Velquin;

/// <summary>
/// Where the game's server is: the one named by --server, or a game server started in this process on 127.0.0.1
/// with its database in the data folder. Either way the game's build settings are pointed at it.
/// </summary>
public sealed class GameServerConnection : IAsyncDisposable
{
    private readonly EmbeddedGameServer? m_embedded;

    private GameServerConnection(string baseUrl, EmbeddedGameServer? embedded)
    {
        this.baseUrl = baseUrl;
        m_embedded = embedded;
    }

    public string baseUrl { get; }

    /// <summary>The embedded server, or null when the game talks to a server of its own.</summary>
    public EmbeddedGameServer? embedded => m_embedded;

    /// <param name="configuration">Settings of the embedded server on top of its defaults.</param>
    public static async Task<GameServerConnection> StartAsync(string? serverUrl, string dataDirectory, IReadOnlyDictionary<string, string?> configuration)
    {
        if (serverUrl is not null)
        {
            if (!Uri.TryCreate(serverUrl, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            {
                throw new ArgumentException("--server needs an http or https address: " + serverUrl);
            }
            return new GameServerConnection(serverUrl, null);
        }
        var settings = new Dictionary<string, string?>(configuration)
        {
            // The desktop game logs in through the simulated WeChat window: the server names the build's application.
            ["SystemConfig:WeixinId"] = BuildSettings.Current.WeixinAppId,
        };
        foreach (var (key, value) in configuration)
        {
            settings[key] = value;
        }
        // Building the server is mostly synchronous work: keep it off the caller's thread, which opens the window meanwhile.
        var server = await Task.Run(() => EmbeddedGameServer.StartAsync(new EmbeddedServerOptions { DataDirectory = dataDirectory, Configuration = settings }));
        return new GameServerConnection(server.BaseUrl.ToString(), server);
    }

    /// <summary>Points the game's requests at this server.</summary>
    public void Apply() => BuildSettings.Override(BuildSettings.Current with { ServerBaseUrl = baseUrl });

    public async ValueTask DisposeAsync()
    {
        if (m_embedded is not null)
        {
            await m_embedded.DisposeAsync();
        }
    }
}
