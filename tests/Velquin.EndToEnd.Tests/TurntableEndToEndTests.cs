using Microsoft.Data.Sqlite;
using Velquin.Adverts;
using Velquin.Engine.UI;
using Velquin.Game;

namespace Velquin.EndToEnd.Tests;

/// <summary>A lucky turntable draw as a player makes it, against the real game server and the advert stand-in.</summary>
public sealed class TurntableEndToEndTests : IAsyncLifetime
{
    private readonly string m_dataDirectory = Directory.CreateTempSubdirectory("velquin-e2e-turntable-").FullName;
    private GameServerConnection? m_server;

    private string serverFolder => Path.Combine(m_dataDirectory, "server");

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

    private static ViewBase? View(ViewType type) => ViewManager.instance?.GetView(type);

    /// <summary>The account's balance, its latest coin credit and how many credits it has.</summary>
    private (long balance, long lastCredit, long credits) Ledger()
    {
        using var connection = new SqliteConnection($"Data Source={Path.Combine(serverFolder, "velquin.db")};Mode=ReadOnly");
        connection.Open();
        long Scalar(string sql)
        {
            using var command = connection.CreateCommand();
            command.CommandText = sql;
            command.Parameters.AddWithValue("$id", UserInfoManager.instance.userId);
            return Convert.ToInt64(command.ExecuteScalar() ?? 0L);
        }
        return (Scalar("SELECT balance FROM accounts WHERE id = $id"),
            Scalar("SELECT COALESCE((SELECT amount FROM ledger WHERE account_id = $id AND purse = 'coins' ORDER BY id DESC LIMIT 1), 0)"),
            Scalar("SELECT COUNT(*) FROM ledger WHERE account_id = $id AND purse = 'coins'"));
    }

    [Fact]
    public void A_draw_watched_to_the_end_spins_to_the_server_s_prize_and_spends_one_draw()
    {
        var folder = Path.Combine(m_dataDirectory, "phone");
        Directory.CreateDirectory(folder);
        using var game = new HeadlessGame(folder, m_server!);
        game.StepUntil(() => HeadlessGame.FindComponent<LoginView>() is not null);
        game.Step(70);
        game.Click(HeadlessGame.Find("LoginCanvas", "Bottom/Agreement/Tick")!);
        game.Click(HeadlessGame.Find("LoginCanvas", "Bottom/WechatLoginBtn")!);
        game.Click(HeadlessGame.Find("WechatAuthorise", "Sheet/Allow")!);
        game.StepUntil(() => game.activeScene == Config.kGameSceneName && View(ViewType.MainView) is { gameObject.activeInHierarchy: true });
        var main = (MainView)View(ViewType.MainView)!;
        var adverts = HeadlessGame.FindComponent<DesktopAdvertisingSdk>()!;
        var before = Ledger();

        game.Click(main.m_TurntableBtn!);
        var wheel = (TurntableView)View(ViewType.TurntableView)!;
        int draws = UserInfoManager.instance.turntableNum;
        Assert.True(draws > 0);
        Assert.Equal(draws.ToString(), wheel.m_TurntableNumText!.text);
        game.Click(wheel.m_RewardBtn!);
        game.StepUntil(() => adverts.isPlaying);
        Assert.Equal((draws - 1).ToString(), wheel.m_TurntableNumText.text);
        game.StepUntil(() => wheel.m_Turntabling, timeoutSeconds: 60);
        game.Click(adverts.screen!.m_CloseBtn!);
        game.StepUntil(() => View(ViewType.RewardView) is { gameObject.activeSelf: true });

        var credited = Ledger();
        Assert.Equal(before.credits + 1, credited.credits);
        var (from, to) = TurntableView.StopAngleRange((int)credited.lastCredit);
        Assert.InRange(wheel.m_PointerTran!.localRotation - TurntableView.kRound * 360f, from, to);
        Assert.False(wheel.gameObject.activeSelf);
        var reward = (RewardView)View(ViewType.RewardView)!;
        Assert.Equal(credited.lastCredit.ToString(), reward.m_AddMoneyText!.text);
        Assert.Equal(credited.balance.ToString(), main.m_MoneyText!.text);

        game.Click(reward.m_BackBtn!);
        game.Click(main.m_TurntableBtn!);
        Assert.Equal((draws - 1).ToString(), wheel.m_TurntableNumText.text);
        Assert.Equal(0f, wheel.m_PointerTran.localRotation);
    }
}
