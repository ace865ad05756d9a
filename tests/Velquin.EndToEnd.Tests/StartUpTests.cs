/*
 * Runs the client from launch to its first usable screen against a real game server, covering
 * first login, later starts, refused authorisation, guest accounts, unknown devices and the
 * loading messages. Each test gets a temporary directory holding the server's folder and one
 * folder per client name; starting a second game on the same client folder stands for the same
 * phone being opened again. Tests step frames until a scene or view appears, click by object path,
 * then compare the singletons' state with the labels on screen. Some start a further server with
 * their own settings through StartServer.
 */
using Microsoft.Data.Sqlite;
using Velquin.Engine.Objects;
using Velquin.Engine.UI;
using Velquin.Game;
using Velquin.Platform;

namespace Velquin.EndToEnd.Tests;

public sealed class StartUpTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so neither accounts nor saved
    /// preferences carry over from one case to the next.
    /// </summary>
    private readonly string _dataDirectory = Directory.CreateTempSubdirectory("velquin-e2e-").FullName;
    private GameServerConnection? _server;

    /// <summary>
    /// Valid only after InitializeAsync, which xUnit awaits before it runs the test.
    /// </summary>
    private GameServerConnection server => _server!;

    public async Task InitializeAsync() => _server = await StartServer(new Dictionary<string, string?>());

    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        Directory.Delete(_dataDirectory, recursive: true);
    }

    /// <summary>
    /// Adds the log level to the caller's dictionary itself. The folder is the same for each call,
    /// so a server started inside a test is pointed at the same data directory as the one from
    /// InitializeAsync.
    /// </summary>
    private async Task<GameServerConnection> StartServer(Dictionary<string, string?> configuration)
    {
        configuration["Logging:LogLevel:Default"] = "Warning";
        return await GameServerConnection.StartAsync(null, Path.Combine(_dataDirectory, "server"), configuration);
    }

    private string Client(string name) => Path.Combine(_dataDirectory, name);

    private string? AccountOpenId(int userId)
    {
        // Opened read-only because the server is still using the database, and without pooling so
        // that disposing the connection closes the file and the directory can be deleted
        // afterwards.
        using var connection = new SqliteConnection($"Data Source={Path.Combine(_dataDirectory, "server", "velquin.db")};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT open_id FROM accounts WHERE id = $id";
        command.Parameters.AddWithValue("$id", userId);
        // Gives null both when no account has this id and when its open_id is NULL, as the cast
        // turns DBNull into null.
        return command.ExecuteScalar() as string;
    }

    private static GameObject Required(string root, string path) =>
        HeadlessGame.Find(root, path) ?? throw new InvalidOperationException("no " + root + "/" + path);

    /// <summary>
    /// Waits for the scene and the view together, because the scene can be active before its main
    /// view is shown; the cast below relies on that view being there.
    /// </summary>
    private static MainView ShownMainView(HeadlessGame game)
    {
        game.StepUntil(() => game.activeScene == Config.kGameSceneName && ViewManager.instance?.GetView(ViewType.MainView) is { gameObject.activeInHierarchy: true });
        return (MainView)ViewManager.instance!.GetView(ViewType.MainView)!;
    }

    [Fact]
    public void A_fresh_install_logs_in_through_WeChat_and_a_second_start_goes_straight_to_the_game()
    {
        using (var game = new HeadlessGame(Client("phone"), server))
        {
            game.StepUntil(() => game.activeScene == Config.kLoginSceneName && HeadlessGame.FindComponent<LoginView>() is not null);
            game.Step(70);
            game.Click(Required("LoginCanvas", "Bottom/Agreement/Tick"));
            game.Click(Required("LoginCanvas", "Bottom/WechatLoginBtn"));
            // The simulated WeChat page asks; the player allows.
            game.Click(Required("WechatAuthorise", "Sheet/Allow"));

            var view = ShownMainView(game);
            Assert.False(string.IsNullOrEmpty(UserInfoManager.instance.uuid));
            Assert.False(string.IsNullOrEmpty(UserInfoManager.instance.token));
            // The client holds only the single-use code; the server got the open id from the OAuth stand-in.
            var openId = SdkIdentity.LoadOrCreate(Client("phone")).OpenId;
            Assert.NotEqual(openId, UserInfoManager.instance.wechatOpenId);
            Assert.Equal(openId, AccountOpenId(UserInfoManager.instance.userId));
            Assert.Equal(UserInfoManager.instance.money.ToString(), view.m_MoneyText!.text);
            Assert.Equal(BuildSettings.Current.WeixinAppId, game.sdk.RegisteredWxAppId);
        }

        // The first game is disposed by now, and this one opens the same client folder, so it
        // starts from what the first login saved.
        using (var again = new HeadlessGame(Client("phone"), server))
        {
            var view = ShownMainView(again);
            Assert.DoesNotContain(Config.kLoginSceneName, again.scenesLoaded);
            // The whole list is compared in order, so an extra, repeated or missing scene fails
            // the test too.
            Assert.Equal([Config.kStartSceneName, Config.kBridgeSceneName, Config.kGameSceneName], again.scenesLoaded);
            Assert.Equal(UserInfoManager.instance.money.ToString(), view.m_MoneyText!.text);
        }
    }

    /// <summary>
    /// With a bonus of 1000 the slogan is visible with the text given here, the balance is 1000 and
    /// the red packet reads "+1000". With 0 the line is null, so the slogan must be hidden, the
    /// balance is 0 and the packet's label is inactive and empty.
    /// </summary>
    [Theory]
    [InlineData(1000, "登录即领1000金币新人红包")]
    [InlineData(0, null)]
    public async Task The_login_screen_promises_the_servers_welcome_bonus_only_above_zero_and_the_first_balance_holds_it(int bonus, string? line)
    {
        await using var granting = await StartServer(new Dictionary<string, string?> { ["Accounts:WelcomeBonusCoins"] = bonus.ToString() });
        // Both starts below use this folder, which is what makes the second one a returning
        // player.
        var folder = Client("welcome-" + bonus);
        using (var game = new HeadlessGame(folder, granting))
        {
            game.StepUntil(() => game.activeScene == Config.kLoginSceneName && HeadlessGame.FindComponent<LoginView>() is not null);
            game.Step(70);
            var slogan = Required("LoginCanvas", "Slogan");
            Assert.Equal(line is not null, slogan.activeInHierarchy);
            if (line is not null)
            {
                Assert.Equal(line, slogan.GetComponent<Text>()!.text);
            }

            game.Click(Required("LoginCanvas", "Bottom/Agreement/Tick"));
            game.Click(Required("LoginCanvas", "Bottom/WechatLoginBtn"));
            game.Click(Required("WechatAuthorise", "Sheet/Allow"));
            var view = ShownMainView(game);
            // A new account has earned nothing else yet, so its balance must equal the bonus
            // exactly.
            Assert.Equal(bonus, UserInfoManager.instance.money);
            Assert.Equal(bonus.ToString(), view.m_MoneyText!.text);
            // The red packet the login screen promised opens on the first arrival, with the server's figure.
            Assert.Equal(bonus > 0, view.m_WelcomeBonusText!.gameObject.activeSelf);
            Assert.Equal(bonus > 0 ? "+" + bonus : "", view.m_WelcomeBonusText.text);
        }

        // The returning player goes straight to the game with the same balance: the bonus came once.
        using var again = new HeadlessGame(folder, granting);
        var returning = ShownMainView(again);
        Assert.DoesNotContain(Config.kLoginSceneName, again.scenesLoaded);
        Assert.Equal(bonus, UserInfoManager.instance.money);
        Assert.Equal(bonus.ToString(), returning.m_MoneyText!.text);
        Assert.False(returning.m_WelcomeBonusText!.gameObject.activeSelf);
    }

    [Fact]
    public void Denying_the_WeChat_page_keeps_the_player_on_the_login_screen_with_a_tip()
    {
        using var game = new HeadlessGame(Client("denied"), server);
        game.StepUntil(() => HeadlessGame.FindComponent<LoginView>() is not null);
        game.Step(70);
        game.Click(Required("LoginCanvas", "Bottom/Agreement/Tick"));
        game.Click(Required("LoginCanvas", "Bottom/WechatLoginBtn"));
        game.Click(Required("WechatAuthorise", "Sheet/Deny"));
        game.Step(10);

        Assert.Equal(Config.kLoginSceneName, game.activeScene);
        // An empty uuid shows that no account was taken on, beyond the scene merely not having
        // changed.
        Assert.Equal("", UserInfoManager.instance.uuid);
        var tip = Assert.Single(HeadlessGame.FindComponent<NoticeMessage>()!.showingTips);
        Assert.Equal("Login failed!!", tip.content);
    }

    [Fact]
    public async Task Without_a_WeChat_application_the_login_button_uses_the_placeholder_code_and_gets_a_guest_account()
    {
        await using var plain = await StartServer(new Dictionary<string, string?> { ["SystemConfig:WeixinId"] = "" });
        bool asked = false;
        // The callback only records that it was called; the check near the end requires that this
        // login never calls it.
        using var game = new HeadlessGame(Client("guest"), plain, _ => asked = true);
        game.StepUntil(() => HeadlessGame.FindComponent<LoginView>() is not null);
        game.Step(70);
        // Tapped before the agreements are ticked, so this first tap must leave the player on the
        // login scene. The same button works once the tick is set.
        game.Click(Required("LoginCanvas", "Bottom/WechatLoginBtn"));
        Assert.Equal(Config.kLoginSceneName, game.activeScene);

        game.Click(Required("LoginCanvas", "Bottom/Agreement/Tick"));
        game.Click(Required("LoginCanvas", "Bottom/WechatLoginBtn"));
        ShownMainView(game);
        Assert.False(asked);
        Assert.Equal("", UserInfoManager.instance.wxAppId);
        Assert.False(string.IsNullOrEmpty(UserInfoManager.instance.uuid));
    }

    [Fact]
    public void An_unknown_device_account_is_sent_back_to_the_login_scene()
    {
        var folder = Client("stale");
        Directory.CreateDirectory(folder);
        // Written before the game is created, so the client starts with a saved device id, as a
        // returning player would, but one for which the server has no account.
        File.WriteAllText(Path.Combine(folder, "prefs.json"), """{"int": {}, "float": {}, "string": {"Uuid": "no-such-device"}}""");
        using var game = new HeadlessGame(folder, server);
        game.StepUntil(() => game.activeScene == Config.kLoginSceneName && HeadlessGame.FindComponent<LoginView>() is not null);
        // The loaded scenes are kept as a history, so this also rules out a brief visit to the
        // game scene before the return to login.
        Assert.DoesNotContain(Config.kGameSceneName, game.scenesLoaded);
    }

    [Fact]
    public void The_loading_screen_hears_start_twice_then_the_progress_then_the_end()
    {
        var heard = new List<string>();
        // The handlers are registered after the game is created but before its first step here, so
        // that they are in place when stepping brings the messages.
        using var game = new HeadlessGame(Client("loading"), server);
        foreach (var name in new[] { MsgType.LoadingMsg.StarLoading, MsgType.LoadingMsg.UpdateProcess, MsgType.LoadingMsg.EndLoading })
        {
            // Notes the message name, followed by its first argument if it has one; a progress
            // message carrying 0.2 is noted as the name, a space and 0.2.
            MessageManager.instance.RegisterActionByMsgType(name, objs => heard.Add(objs.Length > 0 ? name + " " + objs[0] : name));
        }
        game.StepUntil(() => heard.Contains(MsgType.LoadingMsg.EndLoading));

        Assert.Equal([MsgType.LoadingMsg.StarLoading, MsgType.LoadingMsg.StarLoading, MsgType.LoadingMsg.UpdateProcess + " 0.2", MsgType.LoadingMsg.EndLoading], heard);
        var loading = HeadlessGame.FindComponent<LoadingUIRoot>()!;
        // The end message can be heard before the panel is hidden, so the slider is checked only
        // once the panel is inactive, when it must be back at its default value.
        game.StepUntil(() => loading.m_InfoObj is { activeSelf: false });
        Assert.Equal(LoadingUIRoot.kDefaultValue, loading.m_LoadingProcesser!.value);
    }
}
