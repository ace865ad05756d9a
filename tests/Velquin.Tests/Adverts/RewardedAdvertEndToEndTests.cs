/*
 * Plays a rewarded video from the success screen against an embedded server and compares the
 * reward screen and the player's money with the server's own ledger. InitializeAsync starts the
 * server, points the build settings at it, creates the world, logs in and adds the view manager,
 * in that order; DisposeAsync takes this down after the test. The requests, the advert and the
 * views move on as the test steps the world.
 */
using Microsoft.Data.Sqlite;
using Velquin.Adverts;
using Velquin.Engine.Objects;
using Velquin.Engine.UI;
using Velquin.Game;
using Velquin.Server.Hosting;
using Velquin.Server.Protocol;
using Velquin.Testing;

namespace Velquin.Tests.Adverts;

/// <summary>
/// The success screen's rewarded video against the real game server: the stand-in plays the advert and, as the
/// network, verifies the watched view; the server credits it, and the reward screen shows what it credited.
/// </summary>
[Collection(EngineHostCollection.Name)]
public class RewardedAdvertEndToEndTests : IAsyncLifetime
{
    /// <summary>
    /// The test's waits depend on this 2 second countdown: 2.1 seconds outlasts it, 1 second does
    /// not.
    /// </summary>
    private static readonly AdvertSettings s_settings = new()
    {
        LoadDelaySeconds = 0.3f,
        Reward = new AdvertTiming { CountdownSeconds = 2 },
    };

    private readonly string _serverData = Directory.CreateTempSubdirectory("velquin-adverts-server").FullName;
    /// <summary>
    /// Kept from before the override so that DisposeAsync can put the process-wide settings back.
    /// </summary>
    private readonly BuildSettings _build = BuildSettings.Current;
    private EmbeddedGameServer? _server;
    private AdvertWorld? _world;
    private ViewManager? _views;

    public async Task InitializeAsync()
    {
        _server = await EmbeddedGameServer.StartAsync(new EmbeddedServerOptions
        {
            DataDirectory = _serverData,
            Configuration = new Dictionary<string, string?> { ["Reward:MinSecondsToComplete"] = "0", ["Reward:VerificationWaitSeconds"] = "1" },
        });
        // The address is known only once the server has started; every other build setting keeps
        // its value.
        BuildSettings.Override(_build with { ServerBaseUrl = _server.BaseUrl.AbsoluteUri });
        _world = new AdvertWorld(s_settings, new RewardVerifier(_server.BaseUrl, _server.AdVerificationSecret));
        ProtocolManager.instance.Restart();
        LogIn();
        var canvas = new GameObject("UIRoot", new RectTransform());
        canvas.AddComponent<Canvas>();
        _views = canvas.AddComponent<ViewManager>();
        _world.Step();
    }

    public async Task DisposeAsync()
    {
        _world?.Dispose();
        BuildSettings.Override(_build);
        if (_server is not null)
        {
            await _server.DisposeAsync();
        }
        // Pooled SQLite connections can keep the database file open, which may stop the folder
        // from being deleted.
        SqliteConnection.ClearAllPools();
        Directory.Delete(_serverData, true);
    }

    /// <summary>The cipher key from the system configuration, then a new guest account, as start-up gives them.</summary>
    private void LogIn()
    {
        var user = UserInfoManager.instance;
        bool done = false;
        // This request goes out with encryptDES off because the key arrives in its answer. The
        // login is built inside the handler, after ApplyEncryptKey, and leaves the flag at its
        // default.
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
        // Both requests are answered while the world steps; done turns true only after the login
        // answer has been accepted and stored.
        _world!.StepUntil(() => done);
        user.clientVersion = Config.kAdVerison;
    }

    /// <summary>
    /// Reads the server's data folder rather than the client's state, so the two can be checked
    /// against each other.
    /// </summary>
    private (long balance, long credits, long lastCredit) Ledger() => ServerLedger.Read(_serverData, UserInfoManager.instance.userId);

    /// <summary>
    /// Returns once the advert is playing, so a caller's wait counts from the start of playback and
    /// not from the click.
    /// </summary>
    private SuccessView OpenSuccessAndAskForTheVideo()
    {
        _views!.ShowView(ViewType.SuccessView, []);
        _world!.Step();
        var success = (SuccessView)_views.GetView(ViewType.SuccessView)!;
        _world.Click(success.m_ShowAdBtn!);
        _world.StepUntil(() => _world.sdk.IsPlaying);
        return success;
    }

    /// <summary>
    /// Both rounds use one world and one account. The first must add exactly one credit, and the
    /// ledger read after it is the baseline that the second must leave unchanged.
    /// </summary>
    [Fact]
    public void A_video_watched_to_the_end_shows_what_the_server_credited_and_one_closed_early_credits_nothing()
    {
        var world = _world!;
        var user = UserInfoManager.instance;
        var before = Ledger();

        var success = OpenSuccessAndAskForTheVideo();
        world.Wait(2.1f);
        // The reward is reported, and shown, once the advert has left the screen.
        Assert.False(_views!.GetView(ViewType.RewardView)?.gameObject.activeSelf == true);
        world.Click(world.sdk.Screen!.CloseBtn!);
        // The view may not exist yet, and comparing with true counts a missing view as not shown.
        world.StepUntil(() => _views!.GetView(ViewType.RewardView)?.gameObject.activeSelf == true);
        Assert.False(world.sdk.IsPlaying);
        var reward = (RewardView)_views!.GetView(ViewType.RewardView)!;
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
        // Half of the 2 second countdown, so the advert is closed before the reward is earned.
        world.Wait(1f);
        world.Click(world.sdk.Screen!.CloseBtn!);
        // The server refuses a video it never verified; the player closed it, so the tip says what earns the reward.
        world.StepUntil(() => world.tips.Contains("看完视频才能领取奖励"));
        // Gives a late tip or credit time to turn up before the checks that none did.
        world.Wait(0.5f);

        Assert.DoesNotContain(ErrorMessages.RewardFollows, world.tips);
        Assert.DoesNotContain(PangleAdGlue.kBusyTip, world.tips);
        // Compares the whole tuple, so the balance, the number of credits and the last credit must
        // all be unchanged.
        Assert.Equal(credited, Ledger());
        Assert.Equal(credited.balance, user.money);
        Assert.False(reward.gameObject.activeSelf);
        // The success screen is still open after an unrewarded video, whereas the rewarded round
        // left it hidden.
        Assert.True(success.gameObject.activeSelf);
        Assert.Equal(0, ScreenManager.instance.lockCount);
    }
}
