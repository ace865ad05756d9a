using Velquin.Engine;
using Velquin.Game;
using Velquin.Server.Hosting;
using Velquin.StandIns;

namespace Velquin;

/// <summary>
/// Where the game's server is: the one named by --server, or a game server started in this process on 127.0.0.1
/// with its database in the data folder, together with loopback stand-ins of the outside services it calls (WeChat's
/// OAuth service and the payout provider). Either way the game's build settings are pointed at it.
/// </summary>
public sealed class GameServerConnection : IAsyncDisposable
{
    private readonly EmbeddedGameServer? _embedded;
    // The stand-ins beside the embedded server; null with a server of its own.
    private readonly WeChatOAuthStandIn? _weChat;
    private readonly PayoutStandIn? _payouts;
    private bool _disposed;

    /// <summary>What the embedded server is started with: its settings over the defaults, and how the payout stand-in answers.</summary>
    public sealed record EmbeddedSettings(IReadOnlyDictionary<string, string?> Configuration, PayoutMode PayoutMode);

    private GameServerConnection(string baseUrl, EmbeddedGameServer? embedded, WeChatOAuthStandIn? weChat, PayoutStandIn? payouts,
        IReadOnlyDictionary<string, string?> serverSettings)
    {
        this.BaseUrl = baseUrl;
        _embedded = embedded;
        _weChat = weChat;
        _payouts = payouts;
        this.ServerSettings = serverSettings;
    }

    public string BaseUrl { get; }

    /// <summary>The embedded server, or null when the game talks to a server of its own.</summary>
    public EmbeddedGameServer? Embedded => _embedded;

    /// <summary>The settings the embedded server runs with, for tools that open its database (empty with a server of its own).</summary>
    public IReadOnlyDictionary<string, string?> ServerSettings { get; }

    /// <param name="serverUrl">A server of the game's own, as checked by <see cref="CommandLine"/>; null starts the embedded one.</param>
    /// <param name="configuration">Settings of the embedded server on top of its defaults.</param>
    /// <param name="payoutMode">How the payout stand-in answers the embedded server.</param>
    public static Task<GameServerConnection> StartAsync(string? serverUrl, string dataDirectory, IReadOnlyDictionary<string, string?> configuration,
        PayoutMode payoutMode = PayoutMode.Succeed) =>
        StartAsync(serverUrl, dataDirectory, Task.FromResult(new EmbeddedSettings(configuration, payoutMode)));

    /// <param name="settings">The embedded server's settings, which may still be being read: the stand-ins start meanwhile.</param>
    public static async Task<GameServerConnection> StartAsync(string? serverUrl, string dataDirectory, Task<EmbeddedSettings> settings)
    {
        if (serverUrl is not null)
        {
            return new GameServerConnection(serverUrl, null, null, null, new Dictionary<string, string?>());
        }
        // Starting the stand-ins and building the server is mostly synchronous work: keep it off the caller's thread,
        // which opens the window meanwhile.
        return await Task.Run(() => StartEmbeddedAsync(dataDirectory, settings));
    }

    private static async Task<GameServerConnection> StartEmbeddedAsync(string dataDirectory, Task<EmbeddedSettings> settingsRead)
    {
        // The server's host is made while the stand-ins are made (their secrets are the process's first use of the
        // system's crypto library) and the settings are read; it waits for them only before it reads its settings.
        var standIns = Task.Run(() => (weChat: WeChatOAuthStandIn.Create(BuildSettings.Current.WeixinAppId), payouts: PayoutStandIn.Create()));
        var listening = StartListeningAsync(standIns);
        var settings = ServerSettingsAsync(standIns, settingsRead);
        var serverStart = Task.Run(() => EmbeddedGameServer.StartAsync(new EmbeddedServerOptions
        {
            DataDirectory = dataDirectory,
            LateConfiguration = settings,
        }));
        try
        {
            await Task.WhenAll(listening, serverStart);
        }
        catch
        {
            // Each part is stopped once its start has ended, whether or not it failed.
            await Task.WhenAny(Task.WhenAll(listening, serverStart, settings));
            if (serverStart.IsCompletedSuccessfully)
            {
                await serverStart.Result.DisposeAsync();
            }
            if (standIns.IsCompletedSuccessfully)
            {
                await standIns.Result.weChat.DisposeAsync();
                await standIns.Result.payouts.DisposeAsync();
            }
            throw;
        }
        var server = serverStart.Result;
        var (weChat, payouts) = standIns.Result;
        return new GameServerConnection(server.BaseUrl.ToString(), server, weChat, payouts, settings.Result);
    }

    private static async Task StartListeningAsync(Task<(WeChatOAuthStandIn weChat, PayoutStandIn payouts)> made)
    {
        var (weChat, payouts) = await made;
        await Task.WhenAll(Task.Run(() => weChat.StartListeningAsync()), Task.Run(() => payouts.StartListeningAsync()));
    }

    /// <summary>
    /// The embedded server's settings: the stand-ins' addresses and secrets (the desktop game logs in through the
    /// simulated WeChat window, so the server names the build's application and exchanges its codes with the
    /// stand-in; both stand-ins get fresh secrets for this run), under the program's own.
    /// </summary>
    private static async Task<IReadOnlyDictionary<string, string?>> ServerSettingsAsync(Task<(WeChatOAuthStandIn weChat, PayoutStandIn payouts)> made,
        Task<EmbeddedSettings> settingsRead)
    {
        var (weChat, payouts) = await made;
        var (configuration, payoutMode) = await settingsRead;
        payouts.Mode = payoutMode;
        var settings = new Dictionary<string, string?>
        {
            ["SystemConfig:WeixinId"] = weChat.AppId,
            ["WeChat:OAuthBaseUrl"] = weChat.BaseUrl.ToString(),
            ["WeChat:AppSecret"] = weChat.AppSecret,
            ["Payouts:BaseUrl"] = payouts.BaseUrl.ToString(),
            ["Payouts:ApiKey"] = payouts.ApiKey,
        };
        foreach (var (key, value) in configuration)
        {
            settings[key] = value;
        }
        return settings;
    }

    /// <summary>
    /// What WeChat gives the app when the player allows the login: a single-use code for that player, issued by the
    /// stand-in. Null when there is none (a server of its own must use a WeChat application of its own).
    /// </summary>
    public string? IssueWeChatCode(string openId)
    {
        if (_weChat is null)
        {
            Log.Warning("no WeChat OAuth stand-in runs beside --server: the simulated WeChat login cannot issue a code");
            return null;
        }
        return _weChat.IssueCode(openId);
    }

    /// <summary>Points the game's requests at this server.</summary>
    public void Apply() => BuildSettings.Override(BuildSettings.Current with { ServerBaseUrl = BaseUrl });

    /// <summary>Stops the servers; a second call (a test that stopped the server mid-game) does nothing.</summary>
    public async ValueTask DisposeAsync()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        if (_embedded is not null)
        {
            await _embedded.DisposeAsync();
        }
        if (_weChat is not null)
        {
            await _weChat.DisposeAsync();
        }
        if (_payouts is not null)
        {
            await _payouts.DisposeAsync();
        }
    }
}
