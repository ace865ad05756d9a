using Microsoft.Data.Sqlite;
using Velquin.Adverts;
using Velquin.Engine.UI;
using Velquin.Game;
using Velquin.Server.Admin;
using Velquin.Testing;

namespace Velquin.EndToEnd.Tests;

/// <summary>
/// Tests that play the game against a real embedded game server of their own, as a freshly installed phone that
/// logs in through WeChat, and read the server's ledger to check what was credited.
/// </summary>
public abstract class ServerGameTests : IAsyncLifetime
{
    protected readonly string m_dataDirectory;
    protected GameServerConnection? m_server;

    private readonly IReadOnlyDictionary<string, string?> _serverSettings;

    /// <param name="serverSettings">Settings of this class's server on top of the tests' own.</param>
    protected ServerGameTests(string name, IReadOnlyDictionary<string, string?>? serverSettings = null)
    {
        m_dataDirectory = Directory.CreateTempSubdirectory($"velquin-e2e-{name}-").FullName;
        _serverSettings = serverSettings ?? new Dictionary<string, string?>();
    }

    protected string serverFolder => Path.Combine(m_dataDirectory, "server");

    public async Task InitializeAsync()
    {
        var settings = new Dictionary<string, string?>
        {
            ["Logging:LogLevel:Default"] = "Warning",
            // Headless frames run faster than the wall clock the server measures an advert by.
            ["Reward:MinSecondsToComplete"] = "0",
        };
        foreach (var (key, value) in _serverSettings)
        {
            settings[key] = value;
        }
        m_server = await GameServerConnection.StartAsync(null, serverFolder, settings);
    }

    public async Task DisposeAsync()
    {
        await m_server!.DisposeAsync();
        SqliteConnection.ClearAllPools();
        Directory.Delete(m_dataDirectory, recursive: true);
    }

    protected static ViewBase? View(ViewType type) => ViewManager.instance?.GetView(type);

    /// <summary>A fresh install logged in through WeChat, on its start screen.</summary>
    protected HeadlessGame StartLoggedInGame()
    {
        var folder = Path.Combine(m_dataDirectory, "phone");
        Directory.CreateDirectory(folder);
        var game = new HeadlessGame(folder, m_server!);
        try
        {
            game.StepUntilSettled(() => HeadlessGame.FindComponent<LoginView>() is not null);
            game.Click(HeadlessGame.Find("LoginCanvas", "Bottom/Agreement/Tick")!);
            game.Click(HeadlessGame.Find("LoginCanvas", "Bottom/WechatLoginBtn")!);
            game.Click(HeadlessGame.Find("WechatAuthorise", "Sheet/Allow")!);
            game.StepUntilSettled(() => game.activeScene == Config.kGameSceneName && View(ViewType.MainView) is { gameObject.activeInHierarchy: true });
            return game;
        }
        catch
        {
            game.Dispose();
            throw;
        }
    }

    /// <summary>Runs the server's admin command line on this test's server and returns what it printed.</summary>
    protected async Task<string> Admin(params string[] words)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        int code = await AdminCommandLine.RunAsync([.. words, "--data-dir", serverFolder], output, error, m_server!.ServerSettings);
        Assert.True(code == 0, error.ToString());
        return output.ToString();
    }

    /// <summary>Lets the rewarded advert on screen play to its end and closes it with the pointer.</summary>
    protected static void WatchAdvertToTheEnd(HeadlessGame game)
    {
        var adverts = HeadlessGame.FindComponent<DesktopAdvertisingSdk>()!;
        game.StepUntil(() => adverts.IsPlaying);
        var status = adverts.Screen!.Status!;
        game.StepUntil(() => status.gameObject.activeInHierarchy && status.text == "视频已看完，可关闭", timeoutSeconds: 60);
        game.Step(30);
        game.Click(adverts.Screen.CloseBtn!);
    }

    /// <summary>The reward popup is up: closes it with its back button and returns what it said was credited.</summary>
    protected static string CloseRewardPopup(HeadlessGame game)
    {
        var reward = Assert.IsType<RewardView>(View(ViewType.RewardView));
        Assert.True(reward.gameObject.activeSelf, "the reward popup is shown");
        var credited = reward.m_AddMoneyText!.text;
        game.Click(reward.m_BackBtn!);
        return credited;
    }

    /// <summary>The signed-in account's balance, how many coin credits it has and the latest of them.</summary>
    protected (long balance, long credits, long lastCredit) Ledger() => ServerLedger.Read(serverFolder, UserInfoManager.instance.userId);
}
