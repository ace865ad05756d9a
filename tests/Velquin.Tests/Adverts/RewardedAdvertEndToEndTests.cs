using Microsoft.Data.Sqlite;
using Velquin.Adverts;
using Velquin.Engine;
using Velquin.Engine.UI;
using Velquin.Game;
using Velquin.Testing;
using Velquin.Server.Hosting;
using Velquin.Server.Protocol;

namespace Velquin.Tests.Adverts;

/// <summary>
/// The success screen's rewarded video against the real game server: the stand-in plays the advert and, as the
/// network, verifies the watched view; the server credits it, and the reward screen shows what it credited.
/// </summary>
[Collection(EngineHostCollection.Name)]
public class RewardedAdvertEndToEndTests : IAsyncLifetime
{
    private static readonly AdvertSettings s_settings = new()
    {
        loadDelaySeconds = 0.3f,
        reward = new AdvertTiming { countdownSeconds = 2 },
    };

    private readonly string m_serverData = Directory.CreateTempSubdirectory("velquin-adverts-server").FullName;
    private readonly BuildSettings m_build = BuildSettings.Current;
    private EmbeddedGameServer? m_server;
    private AdvertWorld? m_world;
    private ViewManager? m_views;

    public async Task InitializeAsync()
    {
        m_server = await EmbeddedGameServer.StartAsync(new EmbeddedServerOptions
        {
            DataDirectory = m_serverData,
            Configuration = new Dictionary<string, string?> { ["Reward:MinSecondsToComplete"] = "0", ["Reward:VerificationWaitSeconds"] = "1" },
        });
        BuildSettings.Override(m_build with { ServerBaseUrl = m_server.BaseUrl.AbsoluteUri });
        m_world = new AdvertWorld(s_settings, new RewardVerifier(m_server.BaseUrl, m_server.AdVerificationSecret));
        ProtocolManager.instance.Restart();
        LogIn();
        var canvas = new GameObject("UIRoot", new RectTransform());
        canvas.AddComponent<Canvas>();
        m_views = canvas.AddComponent<ViewManager>();
        m_world.Step();
    }

    public async Task DisposeAsync()
    {
        m_world?.Dispose();
        BuildSettings.Override(m_build);
        if (m_server is not null)
        {
            await m_server.DisposeAsync();
        }
        SqliteConnection.ClearAllPools();
        Directory.Delete(m_serverData, true);
    }

    /// <summary>The cipher key from the system configuration, then a new guest account, as start-up gives them.</summary>
    private void LogIn()
    {
        var user = UserInfoManager.instance;
        bool done = false;
        var config = new ProtocolBase { Url = Config.kGameUrl + "login/getSystemConfigList", encryptDES = false };
        config.AddField("gameKey", Utility.GenerateMD5(Config.kVerison + Config.kGameName));
        config.ResultHander += (error, result, _) =>
        {
            Assert.True(AnswerReader.TryAccept(error, result, "system configuration", out var configuration), error + result);
            InitApp.ApplyEncryptKey(configuration);
            var login = new ProtocolBase { Url = Config.kGameUrl + "login/wxLogin" };
            login.AddField("code", BuildSettings.Current.LoginPlaceholderCode);
            login.AddField("imei", "");
            login.AddField("oaid", "");
            login.AddField("androidid", "");
            login.ResultHander += (e, r, _) =>
            {
                Assert.True(AnswerReader.TryAccept(e, r, "login", out var answer), e + r);
                InitApp.StoreLoginRecord(answer, withUuid: true);
                done = true;
            };
            login.Send();
        };
        config.Send();
        m_world!.StepUntil(() => done);
        user.clientVersion = Config.kAdVerison;
    }

    private (long balance, long credits, long lastCredit) Ledger() => ServerLedger.Read(m_serverData, UserInfoManager.instance.userId);

    private SuccessView OpenSuccessAndAskForTheVideo()
    {
        m_views!.ShowView(ViewType.SuccessView, []);
        m_world!.Step();
        var success = (SuccessView)m_views.GetView(ViewType.SuccessView)!;
        m_world.Click(success.m_ShowAdBtn!);
        m_world.StepUntil(() => m_world.sdk.isPlaying);
        return success;
    }

    [Fact]
    public void A_video_watched_to_the_end_shows_what_the_server_credited_and_one_closed_early_credits_nothing()
    {
        var world = m_world!;
        var user = UserInfoManager.instance;
        var before = Ledger();

        var success = OpenSuccessAndAskForTheVideo();
        world.Wait(2.1f);
        // The reward is reported, and shown, once the advert has left the screen.
        Assert.False(m_views!.GetView(ViewType.RewardView)?.gameObject.activeSelf == true);
        world.Click(world.sdk.screen!.m_CloseBtn!);
        world.StepUntil(() => m_views!.GetView(ViewType.RewardView)?.gameObject.activeSelf == true);
        Assert.False(world.sdk.isPlaying);
        var reward = (RewardView)m_views!.GetView(ViewType.RewardView)!;
        var credited = Ledger();

        Assert.Equal(before.credits + 1, credited.credits);
        Assert.True(credited.lastCredit > 0);
        Assert.Equal(credited.lastCredit.ToString(), reward.m_AddMoneyText!.text);
        Assert.Equal(credited.balance, user.money);
        Assert.StartsWith($"总金币：{credited.balance}（约", reward.m_TotalMoneyText!.text);
        Assert.False(success.gameObject.activeSelf);
        Assert.Equal(0, ScreenManager.instance.lockCount);
        world.Click(reward.m_BackBtn!);

        OpenSuccessAndAskForTheVideo();
        world.Wait(0.5f);
        world.Click(world.sdk.screen!.m_CloseBtn!);
        // The report waits a while for a verification that never comes, then says the reward is not confirmed.
        world.StepUntil(() => world.tips.Contains(ErrorMessages.RewardFollows));
        world.Wait(0.5f);

        Assert.DoesNotContain(PangleAdGlue.kBusyTip, world.tips);
        Assert.Equal(credited, Ledger());
        Assert.Equal(credited.balance, user.money);
        Assert.False(reward.gameObject.activeSelf);
        Assert.True(success.gameObject.activeSelf);
        Assert.Equal(0, ScreenManager.instance.lockCount);
    }
}
