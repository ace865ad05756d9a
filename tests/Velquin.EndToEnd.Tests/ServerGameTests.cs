using Microsoft.Data.Sqlite;
using Velquin.Engine.UI;
using Velquin.Game;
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

    protected ServerGameTests(string name) =>
        m_dataDirectory = Directory.CreateTempSubdirectory($"velquin-e2e-{name}-").FullName;

    protected string serverFolder => Path.Combine(m_dataDirectory, "server");

    public async Task InitializeAsync() =>
        m_server = await GameServerConnection.StartAsync(null, serverFolder, new Dictionary<string, string?>
        {
            ["Logging:LogLevel:Default"] = "Warning",
            // Headless frames run faster than the wall clock the server measures an advert by.
            ["Reward:MinSecondsToComplete"] = "0",
        });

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

    /// <summary>The signed-in account's balance, how many coin credits it has and the latest of them.</summary>
    protected (long balance, long credits, long lastCredit) Ledger() => ServerLedger.Read(serverFolder, UserInfoManager.instance.userId);
}
