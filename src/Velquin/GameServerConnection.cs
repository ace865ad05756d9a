using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Velquin.Engine.Diagnostics;
using Velquin.Engine.Net;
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
    private static readonly IReadOnlyDictionary<string, string?> s_noSettings = new Dictionary<string, string?>();

    // The address is known before the embedded server has started: its socket is bound first.
    private readonly Task<string> _baseUrl;
    // The embedded server and its stand-ins once started; null with a server of its own.
    private readonly Task<EmbeddedParts>? _embedded;
    private bool _disposed;

    /// <summary>What the embedded server is started with: its settings over the defaults, and how the payout stand-in answers.</summary>
    public sealed record EmbeddedSettings(IReadOnlyDictionary<string, string?> Configuration, PayoutMode PayoutMode);

    private sealed record EmbeddedParts(EmbeddedGameServer Server, WeChatOAuthStandIn WeChat, PayoutStandIn Payouts, IReadOnlyDictionary<string, string?> Settings);

    private GameServerConnection(Task<string> baseUrl, Task<EmbeddedParts>? embedded)
    {
        _baseUrl = baseUrl;
        _embedded = embedded;
    }

    public string BaseUrl => _baseUrl.GetAwaiter().GetResult();

    /// <summary>True when the game talks to a server started in this process.</summary>
    public bool IsEmbedded => _embedded is not null;

    /// <summary>Done when the server can answer: at once for a server of its own, else when the embedded one has started (or failed to).</summary>
    public Task Started => _embedded ?? Task.CompletedTask;

    /// <summary>The embedded server (waiting for its start), or null when the game talks to a server of its own.</summary>
    public EmbeddedGameServer? Embedded => _embedded?.GetAwaiter().GetResult().Server;

    /// <summary>The settings the embedded server runs with, for tools that open its database (empty with a server of its own).</summary>
    public IReadOnlyDictionary<string, string?> ServerSettings => _embedded?.GetAwaiter().GetResult().Settings ?? s_noSettings;

    /// <param name="serverUrl">A server of the game's own, as checked by <see cref="CommandLine"/>; null starts the embedded one.</param>
    /// <param name="configuration">Settings of the embedded server on top of its defaults.</param>
    /// <param name="payoutMode">How the payout stand-in answers the embedded server.</param>
    public static Task<GameServerConnection> StartAsync(string? serverUrl, string dataDirectory, IReadOnlyDictionary<string, string?> configuration,
        PayoutMode payoutMode = PayoutMode.Succeed) =>
        StartAsync(serverUrl, dataDirectory, Task.FromResult(new EmbeddedSettings(configuration, payoutMode)));

    /// <summary>As <see cref="Begin"/>, done when the server has started.</summary>
    public static async Task<GameServerConnection> StartAsync(string? serverUrl, string dataDirectory, Task<EmbeddedSettings> settings)
    {
        var connection = Begin(serverUrl, dataDirectory, settings);
        await connection.Started;
        return connection;
    }

    /// <summary>
    /// The connection, with its address known at once. The embedded server starts on the thread pool (see
    /// <see cref="Started"/>) on a port taken now, so requests sent meanwhile wait in the port's backlog.
    /// </summary>
    /// <param name="settings">The embedded server's settings, which may still be being read: the server starts meanwhile.</param>
    public static GameServerConnection Begin(string? serverUrl, string dataDirectory, Task<EmbeddedSettings> settings)
    {
        if (serverUrl is not null)
        {
            return new GameServerConnection(Task.FromResult(serverUrl), null);
        }
        // Even the first socket of the process takes a while: all of it is kept off the caller's thread, which is
        // opening the window meanwhile.
        var socket = Task.Run(LoopbackSocket.Listen);
        var connection = new GameServerConnection(AddressOf(socket), Task.Run(() => StartEmbeddedAsync(dataDirectory, settings, socket)));
        _ = ConnectAheadAsync(connection._baseUrl);
        return connection;
    }

    /// <summary>
    /// The game's connection is made, and its client's code run, while the server starts: the port already takes
    /// connections, and the health check sent on it is the first request Kestrel answers. The game's first request
    /// then goes out on that connection when it is free by then.
    /// </summary>
    private static async Task ConnectAheadAsync(Task<string> baseUrl)
    {
        await Task.WhenAny(baseUrl);
        if (baseUrl.IsCompletedSuccessfully)
        {
            await HttpFormPost.ConnectAheadAsync(new Uri(new Uri(baseUrl.Result), GameServerApp.HealthPath.TrimStart('/')));
        }
    }

    private static async Task<string> AddressOf(Task<Socket> socket) =>
        "http://127.0.0.1:" + ((IPEndPoint)(await socket).LocalEndPoint!).Port.ToString(CultureInfo.InvariantCulture) + "/";

    private static async Task<EmbeddedParts> StartEmbeddedAsync(string dataDirectory, Task<EmbeddedSettings> settingsRead, Task<Socket> socket)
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
            ListenSocket = socket,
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
        var (weChat, payouts) = standIns.Result;
        return new EmbeddedParts(serverStart.Result, weChat, payouts, settings.Result);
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
        if (_embedded is null)
        {
            Log.Warning("no WeChat OAuth stand-in runs beside --server: the simulated WeChat login cannot issue a code");
            return null;
        }
        return _embedded.GetAwaiter().GetResult().WeChat.IssueCode(openId);
    }

    /// <summary>Points the game's requests at this server.</summary>
    public void Apply() => BuildSettings.Override(BuildSettings.Current with { ServerBaseUrl = BaseUrl });

    /// <summary>Stops the servers; a second call (a test that stopped the server mid-game) does nothing.</summary>
    public async ValueTask DisposeAsync()
    {
        if (_disposed || _embedded is null)
        {
            return;
        }
        _disposed = true;
        // A start that failed has stopped what it had started.
        await Task.WhenAny(_embedded);
        if (!_embedded.IsCompletedSuccessfully)
        {
            return;
        }
        var parts = _embedded.Result;
        await parts.Server.DisposeAsync();
        await parts.WeChat.DisposeAsync();
        await parts.Payouts.DisposeAsync();
    }
}
