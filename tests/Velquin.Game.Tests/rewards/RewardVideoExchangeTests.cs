/*
 * Tests the rewarded video exchange from end to end, and the gate that decides on full-screen
 * adverts. An exchange asks the server to start a video, plays the advert, reports it and passes
 * the granted answer to a callback. Start builds the server, world and SDK and returns an exchange
 * that has not begun, so a test can add listeners before calling RequestPlayAd. The gate tests
 * need only a world and the user singleton.
 */
using Orlix;
using System.Text.Json.Nodes;

namespace Velquin.Game.Tests.rewards;

public class RewardVideoExchangeTests : IDisposable
{
    /// <summary>
    /// Answers are enciphered and requests deciphered with this key, so it must match the one Start
    /// gives to the user singleton.
    /// </summary>
    private const string kKey = "QkMY3Mwg";

    /// <summary>An SDK that plays every advert at once with a chosen ending.</summary>
    private sealed class InstantSdk(AdvertEvent ending) : IAdvertisingSdk
    {
        public readonly List<string> units = [];
        private Action<AdvertKind, AdvertEvent, string>? _listener;

        public void Load(AdvertRequest request, Action<AdvertKind, AdvertEvent, string> listener)
        {
            units.Add(request.codeId);
            _listener = listener;
            // Cached is reported from inside Load, so the listener has to be stored before this
            // call.
            listener(request.kind, AdvertEvent.Cached, "");
        }

        /// <summary>
        /// The whole advert runs inside this one call. With Closed as the chosen ending the
        /// listener hears Closed twice, and the exchange must still report only once.
        /// </summary>
        public void Show(AdvertKind kind, int sceneType)
        {
            _listener!(kind, AdvertEvent.Shown, "");
            _listener(kind, ending, "");
            _listener(kind, AdvertEvent.Closed, "");
        }
    }

    private readonly BuildSettings _settings = BuildSettings.Current;
    private readonly List<string> _tips = [];
    private readonly List<JsonObject> _completions = [];
    /// <summary>
    /// These three stay null in tests that do not call Start, or that build only a world, which is
    /// why Dispose checks them.
    /// </summary>
    private GameWorld? _world;
    private FakeGameServer? _server;
    private InstantSdk? _sdk;

    public void Dispose()
    {
        PangleAdGlue.sdk = null;
        PangleAdGlue.Reset();
        // One case reads the loose assets; the tests after it must read the bundles again.
        UResources.looseAssetsFolder = null;
        _server?.Dispose();
        _world?.Dispose();
        // The settings are shared by all tests in the process, so the server address of this test
        // must not outlive it.
        BuildSettings.Override(_settings);
    }

    /// <summary>
    /// Prepares everything an exchange needs, in order: the server comes first because its address
    /// goes into the settings, and the protocol manager is restarted once address, key and token
    /// are set.
    /// </summary>
    private RewardVideoExchange Start(AdvertEvent ending, string startAnswer, string completeAnswer)
    {
        // Only paths ending in startVideo get the first answer; any other request gets the second.
        _server = new FakeGameServer(r => new FakeGameServer.Answer(200,
            DesProtect.ToDESEncrypt(r.path.EndsWith("startVideo") ? startAnswer : completeAnswer, kKey)));
        BuildSettings.Override(_settings with { ServerBaseUrl = _server.baseUrl });
        _world = new GameWorld();
        // The rotation carries over between tests, so without this reset the first unit played
        // would depend on what ran before.
        PangleAdManager.ResetRotation();
        _world.client!.CreateLink<PangleAdManager>();
        _sdk = new InstantSdk(ending);
        PangleAdGlue.Reset();
        PangleAdGlue.sdk = _sdk;
        var user = UserInfoManager.instance;
        user.encryptKey = kKey;
        user.token = "tok";
        // A starting value that lets a test tell a field left alone from one overwritten by the
        // answer.
        user.todayCollect = 5;
        MessageManager.instance.RegisterActionByMsgType(MsgType.NoticeMsg.ShowWindowDialog, objs => _tips.Add(((ConfirmStruct)objs[0]).content));
        ProtocolManager.instance.Restart();
        _world.Step();
        return new RewardVideoExchange(RewardVideoExchange.kStartVideoPath, true, true, null, _completions.Add);
    }

    /// <summary>
    /// Requests are numbered in order of arrival: 0 is the start request, 1 the completion report.
    /// </summary>
    private JsonObject Sent(int index) =>
        JsonNode.Parse(DesProtect.ToDESDecrypt(_server!.received.ToArray()[index].param, kKey))!.AsObject();

    [Theory]
    [InlineData(AdvertEvent.VideoComplete)]
    [InlineData(AdvertEvent.Skipped)]
    [InlineData(AdvertEvent.Closed)]
    public void Any_ending_but_failure_is_reported_with_the_played_unit(AdvertEvent ending)
    {
        // The start answer names no unit, so the first one of the configured rotation is played.
        var exchange = Start(ending, "{\"code\":0,\"videoKey\":\"vk-1\"}", "{\"code\":0,\"money\":3620,\"addMoney\":120}");
        int moneyUpdates = 0;
        MessageManager.instance.RegisterActionByMsgType(MsgType.GlobalMsg.kUpdateMoneyMsg, _ => moneyUpdates++);

        exchange.RequestPlayAd();
        _world!.StepUntil(() => _completions.Count == 1);

        var first = BuildSettings.Current.RewardAdUnits[0];
        Assert.Equal([first], _sdk!.units);
        var report = Sent(1);
        Assert.Equal(["token", "videoKey", "videoKey2", "clientAdId", "clientTime"], report.Select(p => p.Key));
        Assert.Equal(("vk-1", first, "", ""), (report["videoKey"]!.GetValue<string>(), report["videoKey2"]!.GetValue<string>(),
            report["clientAdId"]!.GetValue<string>(), report["clientTime"]!.GetValue<string>()));
        // The answer's money is the new balance and replaces the old one; addMoney is not added on
        // top.
        Assert.Equal(3620, UserInfoManager.instance.money);
        // The answer has no todayCollect, so the 5 set by Start must survive.
        Assert.Equal(5, UserInfoManager.instance.todayCollect);
        Assert.Equal(1, moneyUpdates);
        Assert.False(UserInfoManager.instance.isPlayAd);
        Assert.Equal(0, ScreenManager.instance.lockCount);
    }

    [Fact]
    public void The_unit_named_by_the_server_is_played_and_reported()
    {
        var exchange = Start(AdvertEvent.VideoComplete, "{\"code\":0,\"videoKey\":\"vk-2\",\"videoKey2\":\"945209999\"}",
            "{\"code\":0,\"money\":300,\"addMoney\":100}");

        exchange.RequestPlayAd();
        _world!.StepUntil(() => _completions.Count == 1);

        // A unit named in videoKey2 takes the place of the rotation, and the same unit goes back
        // in the report.
        Assert.Equal(["945209999"], _sdk!.units);
        Assert.Equal("945209999", Sent(1)["videoKey2"]!.GetValue<string>());
    }

    [Fact]
    public void A_failed_advert_ends_the_exchange_without_a_report()
    {
        var exchange = Start(AdvertEvent.ShowFailed, "{\"code\":0,\"videoKey\":\"vk-1\",\"videoKey2\":\"945209999\"}", "{}");

        exchange.RequestPlayAd();
        // A failed advert never reaches the completion callback, so the wait is for the tip; the
        // ten frames after it would reveal a late report.
        _world!.StepUntil(() => _tips.Count == 1);
        _world.Step(10);

        Assert.Equal(["945209999"], _sdk!.units);
        // The single request is the one that started the video.
        Assert.Single(_server!.received);
        Assert.Empty(_completions);
        Assert.Equal([PangleAdGlue.kBusyTip], _tips);
        Assert.Equal(0, ScreenManager.instance.lockCount);
    }

    /// <summary>
    /// A refusal after an early close is replaced by the hint that the video must be watched to its
    /// end; after a complete video the server's own words are shown. An answer with code 0 may
    /// carry a message too, which is shown while the callback still runs.
    /// </summary>
    [Theory]
    [InlineData(AdvertEvent.Closed, "{\"code\":3,\"errorMsg\":\"广告尚未播放完成，请稍后再试\"}", "看完视频才能领取奖励", 0)]
    [InlineData(AdvertEvent.VideoComplete, "{\"code\":3,\"errorMsg\":\"广告尚未播放完成，请稍后再试\"}", "广告尚未播放完成，请稍后再试", 0)]
    [InlineData(AdvertEvent.VideoComplete, "{\"code\":0,\"money\":10,\"addMoney\":0,\"errorMsg\":\"今日视频奖励次数已用完\"}", "今日视频奖励次数已用完", 1)]
    public void A_video_closed_before_its_end_says_what_earns_the_reward_and_a_granted_answer_s_word_is_shown(
        AdvertEvent ending, string completeAnswer, string tip, int completions)
    {
        var exchange = Start(ending, "{\"code\":0,\"videoKey\":\"vk\"}", completeAnswer);
        // The hint text comes from the language rows, so the assets folder must be set before the
        // language is initialised.
        UResources.looseAssetsFolder = UResources.FindLooseAssetsFolder();
        ConfigManager.instance.Clear();
        LanguageManager.InitDefaultLanguage();

        exchange.RequestPlayAd();
        // Every case shows one tip but not every case completes, so the tip is the thing to wait
        // for. The frames that follow would expose a second one.
        _world!.StepUntil(() => _tips.Count == 1);
        _world.Step(5);

        Assert.Equal([tip], _tips);
        Assert.Equal(completions, _completions.Count);
        Assert.Equal(0, ScreenManager.instance.lockCount);
    }

    /// <summary>
    /// A drop of 0 or -3 passes without a word; 15 is announced with its amount.
    /// </summary>
    [Theory]
    [InlineData(0, null)]
    [InlineData(-3, null)]
    [InlineData(15, "获得储钱罐金币: 15")]
    public void Savings_pot_drop_is_announced_only_when_positive(int drop, string? tip)
    {
        var exchange = Start(AdvertEvent.VideoComplete, "{\"code\":0,\"videoKey\":\"vk\"}",
            $"{{\"code\":0,\"money\":10,\"addMoney\":1,\"todayCollect\":9,\"usableNum\":2,\"collectStatus\":1,\"addSavingPotMoney\":{drop}}}");

        exchange.RequestPlayAd();
        _world!.StepUntil(() => _completions.Count == 1);

        Assert.Equal(tip is null ? [] : [tip], _tips);
        // Here the answer does carry the pot fields, so todayCollect goes from 5 to 9.
        Assert.Equal((9, 2, 1), (UserInfoManager.instance.todayCollect, UserInfoManager.instance.usableNum, UserInfoManager.instance.collectStatus));
    }

    /// <summary>
    /// The cash entry is the third interval, 30: a counter of 29 is too low and 30 is enough. With
    /// type 3 missing from the list the gate stays shut even at 500.
    /// </summary>
    [Theory]
    [InlineData(29, true, false)]
    [InlineData(30, true, true)]
    [InlineData(500, false, false)]
    public void Gate_opens_at_the_interval_when_the_type_is_listed(int counter, bool listed, bool open)
    {
        _world = new GameWorld();
        var user = UserInfoManager.instance;
        user.fullVideoIntervals = [120, 60, 30];
        user.fullAdTypes = listed ? [1, 2, 3] : [1, 2];
        user.fullVideoCounter = counter;

        Assert.Equal(open, FullScreenAdGate.IsOpen(FullScreenAdGate.kCashIndex, FullScreenAdGate.kCashType));
        Assert.Equal(listed, FullScreenAdGate.IsTypeListed(FullScreenAdGate.kCashType));
    }

    [Fact]
    public void Gate_play_resets_the_counter_and_carries_on_whatever_the_outcome()
    {
        _world = new GameWorld();
        _world.Step();
        var user = UserInfoManager.instance;
        // The list holds one interval, but the cash gate looks at the third. That must give a
        // closed gate and not an exception, although the counter of 130 is past the only entry.
        user.fullVideoIntervals = [120];
        user.fullVideoCounter = 130;
        user.fullvideoId = "945202101";
        Assert.False(FullScreenAdGate.IsOpen(FullScreenAdGate.kCashIndex, FullScreenAdGate.kCashType));
        var outcomes = new List<AdCompleteType>();

        // Play does not ask the gate itself, so it runs although IsOpen has just said no.
        FullScreenAdGate.Play(outcomes.Add);

        // No SDK is set up in this test, so the advert fails. The outcome is there without
        // stepping a frame, because the callback runs before Play returns.
        Assert.Equal([AdCompleteType.ACT_FAILED], outcomes);
        Assert.Equal(0, user.fullVideoCounter);
        Assert.False(user.isPlayAd);
    }
}
