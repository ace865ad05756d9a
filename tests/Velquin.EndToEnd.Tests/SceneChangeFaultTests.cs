/*
 * Plays the client's launch and login against game servers that each test starts itself, so a test
 * decides when a server exists and how requests overlap. FreePort supplies the address, and
 * StartServerAt and StartGame put a server and a headless client on it, in either order.
 * TickAndLogIn and ReachGame then drive the client from the login screen to the main view by
 * stepping frames until the wanted state appears. Client state is read through singletons such as
 * UserInfoManager.instance, and DisposeAsync stops the servers before it deletes the directory
 * they share with the clients.
 */
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.Data.Sqlite;
using Velquin.Engine.Objects;
using Velquin.Engine.UI;
using Velquin.Game;
using Velquin.Server.Hosting;

namespace Velquin.EndToEnd.Tests;

/// <summary>Start-up and scene changes when the server is down, when the player taps twice, and when a load overlaps another.</summary>
public sealed class SceneChangeFaultTests : IAsyncLifetime
{
    private readonly string _dataDirectory = Directory.CreateTempSubdirectory("velquin-scene-faults-").FullName;
    /// <summary>
    /// StartServerAt adds to this list and DisposeAsync empties the servers out of use, so a test
    /// need not stop its own.
    /// </summary>
    private readonly List<WebApplication> _servers = [];

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        foreach (var server in _servers)
        {
            await server.DisposeAsync();
        }
        // Pooled SQLite connections keep the database file open after use, and on Windows an open
        // file would make the delete below fail.
        SqliteConnection.ClearAllPools();
        Directory.Delete(_dataDirectory, recursive: true);
    }

    private static NoticeMessage notices => HeadlessGame.FindComponent<NoticeMessage>()!;

    private static GameObject Required(string root, string path) =>
        HeadlessGame.Find(root, path) ?? throw new InvalidOperationException("no " + root + "/" + path);

    private static int FreePort()
    {
        // Port 0 lets the system pick an unused port; the probe is stopped before the number is
        // returned so that a server can bind to it later.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    /// <summary>A game server on that address; no WeChat application, so the login button makes a guest account.</summary>
    private async Task<WebApplication> StartServerAt(string url)
    {
        var app = await GameServerApp.CreateAsync([], new Dictionary<string, string?>
        {
            [DataDirectory.ConfigurationKey] = Path.Combine(_dataDirectory, "server"),
            ["urls"] = url.TrimEnd('/'),
            ["SystemConfig:WeixinId"] = "",
            ["Logging:LogLevel:Default"] = "Warning",
        });
        // Recorded before the start, so a server whose start throws is still disposed.
        _servers.Add(app);
        await app.StartAsync();
        return app;
    }

    private async Task<HeadlessGame> StartGame(string name, string serverUrl)
    {
        var connection = await GameServerConnection.StartAsync(serverUrl, Path.Combine(_dataDirectory, name), new Dictionary<string, string?>());
        return new HeadlessGame(Path.Combine(_dataDirectory, name), connection);
    }

    /// <summary>Ticks the agreements unless the tick was kept from an earlier login screen, and logs in.</summary>
    private static void TickAndLogIn(HeadlessGame game)
    {
        game.StepUntilSettled(() => HeadlessGame.FindComponent<LoginView>() is not null);
        // A forced return to login keeps the tick, so the box is clicked only when its mark is not
        // showing.
        if (!AgreementTicked())
        {
            game.Click(Required("LoginCanvas", "Bottom/Agreement/Tick"));
        }
        game.Click(Required("LoginCanvas", "Bottom/WechatLoginBtn"));
    }

    /// <summary>
    /// Also false when there is no login view or no check icon, because the pattern matches only an
    /// existing, active object.
    /// </summary>
    private static bool AgreementTicked() => HeadlessGame.FindComponent<LoginView>()?.m_CheckIcon is { activeSelf: true };

    private static void ReachGame(HeadlessGame game) =>
        game.StepUntilSettled(() => game.activeScene == Config.kGameSceneName
                                    && ViewManager.instance?.GetView(ViewType.MainView) is { gameObject.activeInHierarchy: true });

    [Fact]
    public async Task With_the_server_down_at_launch_the_retry_box_shows_over_the_loading_screen_and_retry_reaches_the_game_once_it_is_up()
    {
        var url = $"http://127.0.0.1:{FreePort()}/";
        using var game = await StartGame("down", url);
        game.StepUntil(() => notices.showingSureBoxes.Count == 1);
        var box = notices.showingSureBoxes[0];
        var loading = HeadlessGame.FindComponent<LoadingUIRoot>()!;
        Assert.True(HeadlessGame.loadingPanelShown);
        // The canvas with the higher sorting order is drawn on top, so a lower one would leave the
        // retry box behind the loading screen.
        Assert.True(box.GetComponentInParent<Canvas>()!.rootCanvas.sortingOrder > loading.GetComponentInParent<Canvas>()!.rootCanvas.sortingOrder);

        // The server has to be listening before the click, since the click is what sends the
        // client to it again.
        await StartServerAt(url);
        game.Click(box.m_SureBtn!);
        TickAndLogIn(game);
        ReachGame(game);
        Assert.False(string.IsNullOrEmpty(UserInfoManager.instance.token));
    }

    [Fact]
    public async Task A_second_tap_on_the_login_button_while_the_game_scene_is_coming_sends_nothing()
    {
        var url = $"http://127.0.0.1:{FreePort()}/";
        await StartServerAt(url);
        using var game = await StartGame("twice", url);
        TickAndLogIn(game);
        // A filled uuid shows that the login was answered, and the loading panel that the scene
        // change has begun; the second tap must fall in that window.
        game.StepUntil(() => UserInfoManager.instance.uuid.Length > 0 && HeadlessGame.loadingPanelShown);
        string uuid = UserInfoManager.instance.uuid;

        game.Click(Required("LoginCanvas", "Bottom/WechatLoginBtn"));
        ReachGame(game);
        game.Step(60);

        // A second login could show up as a changed uuid, or as a request still running or queued,
        // so all three are checked after 60 more frames.
        Assert.Equal(uuid, UserInfoManager.instance.uuid);
        Assert.Equal(ProtocolManager.State.Start, ProtocolManager.instance.state);
        Assert.Equal(0, ProtocolManager.instance.queueCount);
    }

    [Fact]
    public async Task A_return_to_login_while_the_game_scene_loads_reaches_the_login_screen_and_the_next_login_goes_out()
    {
        var url = $"http://127.0.0.1:{FreePort()}/";
        await StartServerAt(url);
        using var game = await StartGame("overlap", url);
        TickAndLogIn(game);
        game.StepUntil(() => UserInfoManager.instance.uuid.Length > 0 && HeadlessGame.loadingPanelShown);

        // A request that waited in the queue behind the login, with a session the server no longer knows.
        var stale = new ProtocolBase { Url = Config.kGameUrl + "cash/getUserCashInfo" };
        stale.AddField("token", "expired-session");
        stale.ResultHander += (error, result, protocol) => AnswerReader.TryAccept(error, result, "cash information", out _);
        stale.Send();

        // The login scene may still be active when the request is sent, so its name alone proves
        // nothing. Finding the game scene among the loaded ones as well shows that its load
        // finished and the return came after it.
        game.StepUntil(() => game.scenesLoaded.Contains(Config.kGameSceneName) && game.activeScene == Config.kLoginSceneName
                             && ProtocolManager.instance.state == ProtocolManager.State.Start);
        // The forced return keeps the player's tick.
        game.StepUntilSettled(() => HeadlessGame.FindComponent<LoginView>() is not null);
        Assert.True(AgreementTicked());
        TickAndLogIn(game);
        ReachGame(game);
    }
}
