/*
 * Plays the start-up sequence against a fake HTTP server and checks the scene it ends in, the
 * values it stores on UserInfoManager and the SDK calls it makes. Tests go through Run, which
 * starts the server, points the build settings at it, creates the world and plays InitApp; the
 * test then steps the world until the answers have been handled. The server gives one text for the
 * configuration request and the login answer for other paths. Build settings and the recording SDK
 * are shared by the whole process, so Dispose puts them back.
 */
using System.Text.Json.Nodes;
using Orlix.SdkBridge;

namespace Velquin.Game.Tests.core;

public class InitAppTests : IDisposable
{
    /// <summary>
    /// Run enciphers the login answer with this key, so it has to equal the key the client takes
    /// from the configuration; the first test asserts that it does.
    /// </summary>
    private const string kKey = SystemConfigAnswers.Key;
    /// <summary>
    /// Read when the test object is created, before Run overrides the settings, so Dispose restores
    /// the values from before the test.
    /// </summary>
    private readonly BuildSettings _settings = BuildSettings.Current;
    private readonly RecordingSdk _sdk = RecordingSdk.Install();
    private GameWorld? _world;
    private FakeGameServer? _server;

    public void Dispose()
    {
        _server?.Dispose();
        _world?.Dispose();
        _sdk.Dispose();
        BuildSettings.Override(_settings);
    }

    /// <summary>
    /// UnusableAnswers makes bad answers by replacing the texts 3500 and "token":"tok-1", in here.
    /// If either is edited, Replace finds nothing, the row sends a good answer and no retry box
    /// appears.
    /// </summary>
    private const string kLoginAnswer = """
        {"code":0,"money":3500,"nickname":"游客","headimgurl":"","token":"tok-1","luckTime":5,"userId":42,
         "todayCollect":0,"usableNum":30,"collectStatus":0,"shareUrl":"https://velquin.example/invite/42"}
        """;

    /// <summary>A login answer sent as it stands, not enciphered.</summary>
    private const string kPlainPrefix = "plain:";

    /// <summary>
    /// A null uuid leaves the device without an account; any other value is stored after the world
    /// exists and before Play, so start-up finds it as if saved earlier. Both answers are fixed for
    /// the whole test.
    /// </summary>
    private void Run(string configAnswer, string? uuid, string loginAnswer = kLoginAnswer)
    {
        // The status is 200 whatever the answer, so a refusal shows in the body's code field. A
        // login answer that begins with the plain prefix is sent without the prefix and
        // unenciphered.
        _server = new FakeGameServer(r => new FakeGameServer.Answer(200,
            r.path.EndsWith("getSystemConfigList") ? configAnswer
            : loginAnswer.StartsWith(kPlainPrefix) ? loginAnswer[kPlainPrefix.Length..] : DesProtect.ToDESEncrypt(loginAnswer, kKey)));
        BuildSettings.Override(_settings with { ServerBaseUrl = _server.baseUrl });
        _world = new GameWorld();
        if (uuid is not null)
        {
            UserInfoManager.instance.uuid = uuid;
        }
        // Starts the sequence; the tests step the world afterwards to let it go on.
        new InitApp().Play();
    }

    [Fact]
    public void Configuration_sets_the_key_lists_and_options_then_a_new_device_goes_to_login()
    {
        Run(SystemConfigAnswers.Build(), uuid: null);
        _world!.StepUntil(() => SceneManager.activeSceneName == Config.kLoginSceneName);

        var user = UserInfoManager.instance;
        Assert.Equal(kKey, user.encryptKey);
        Assert.Equal([60, 90, 120], user.fullVideoIntervals);
        Assert.Equal([1, 2, 3], user.fullAdTypes);
        Assert.Equal([300, 1000, 5000], user.redPacketSysList.Select(o => o.needMoney));
        Assert.Equal((1, "945202101", "https://velquin.example/privacy"), (user.clientVersion, user.fullvideoId, user.privacyAgreementUrl));
        // Build leaves WeChat out unless weixin is true, so the app id stays empty and its
        // registration must not reach the SDK.
        Assert.Equal("", user.wxAppId);
        Assert.DoesNotContain("registerWxData", _sdk.methods);
        Assert.Contains(("initSDKConfig", "5120001"), _sdk.calls.Select(c => (c.method, c.args.FirstOrDefault() as string)));
        // Single also proves that a device without an id sends no login request. The parameter
        // parses as JSON without deciphering, because the key arrives in the answer to this very
        // request.
        var sent = JsonNode.Parse(_server!.received.Single().param)!;
        Assert.Equal(Utility.GenerateMD5("10000kymb"), sent["gameKey"]!.GetValue<string>());
    }

    [Theory]
    [InlineData(null, 0)]
    [InlineData(0, 0)]
    [InlineData(1500, 1500)]
    public void The_welcome_bonus_is_what_the_configuration_says_and_none_from_a_server_that_does_not_say(int? sent, int stored)
    {
        Run(SystemConfigAnswers.Build(welcomeBonus: sent), uuid: null);
        // No row expects -1, so a stored 0 proves that start-up wrote it and did not just leave
        // the old value.
        UserInfoManager.instance.welcomeBonusCoins = -1;
        _world!.StepUntil(() => SceneManager.activeSceneName == Config.kLoginSceneName);

        Assert.Equal(stored, UserInfoManager.instance.welcomeBonusCoins);
    }

    [Fact]
    public void A_stored_device_id_logs_in_and_goes_straight_to_the_game_scene()
    {
        Run(SystemConfigAnswers.Build(weixin: true), uuid: "dev-7");
        _world!.StepUntil(() => SceneManager.activeSceneName == Config.kGameSceneName);

        var user = UserInfoManager.instance;
        Assert.Equal((3500, "tok-1", 42, 5, 30), (user.money, user.token, user.userId, user.turntableNum, user.usableNum));
        Assert.Equal("wx5c3f8e21a9b04d67", user.wxAppId);
        Assert.Contains("registerWxData", _sdk.methods);
        // Index 0 is the configuration request and index 1 the login, whose parameter is
        // enciphered with the key from that configuration.
        var login = _server!.received.ToArray()[1];
        Assert.Equal("/kymb/login/loginByUuid", login.path);
        Assert.Equal("dev-7", JsonNode.Parse(DesProtect.ToDESDecrypt(login.param, kKey))!["uuid"]!.GetValue<string>());
    }

    [Theory]
    [InlineData(U3dSdkInterface.AD_UNION_APPLICATION_CLASS_NAME)]
    [InlineData(U3dSdkInterface.SDK_MANAGER_CLASS_NAME)]
    public void A_missing_native_class_still_applies_the_whole_configuration(string missing)
    {
        // Set before Run, so the class is already missing when start-up first calls the SDK.
        _sdk.missingClasses.Add(missing);
        using var log = LogRecorder.Start();
        Run(SystemConfigAnswers.Build(weixin: true), uuid: "dev-7");
        _world!.StepUntil(() => SceneManager.activeSceneName == Config.kGameSceneName);

        var user = UserInfoManager.instance;
        Assert.Equal([300, 1000, 5000], user.redPacketSysList.Select(o => o.needMoney));
        Assert.Equal("wx5c3f8e21a9b04d67", user.wxAppId);
        // A missing class gives a warning that names it and no error, and start-up still reaches
        // the game scene with the red packet list and the WeChat id applied.
        Assert.Contains(log.Lines, l => l.StartsWith("warning: ") && l.Contains("no class " + missing));
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("error: "));
    }

    /// <summary>
    /// The first four rows fail at the configuration, the last three at the login after a good
    /// configuration. 2147483648 is one more than an int can hold.
    /// </summary>
    public static TheoryData<string, string, string> UnusableAnswers => new()
    {
        { "configuration not JSON", "<html>busy</html>", kLoginAnswer },
        { "configuration refused", """{"code":5,"errorMsg":"服务器繁忙"}""", kLoginAnswer },
        { "configuration secret short", SystemConfigAnswers.Build(secret: "4QkMY3Mw"), kLoginAnswer },
        { "configuration key not 8 bytes", SystemConfigAnswers.Build(secret: "4金币金币金币金币QN4"), kLoginAnswer },
        { "balance past 32 bits", SystemConfigAnswers.Build(), kLoginAnswer.Replace("3500", "2147483648") },
        { "token missing", SystemConfigAnswers.Build(), kLoginAnswer.Replace("\"token\":\"tok-1\",", "") },
        { "login not enciphered", SystemConfigAnswers.Build(), kPlainPrefix + kLoginAnswer },
    };

    [Theory]
    [MemberData(nameof(UnusableAnswers))]
    public void An_unusable_start_up_answer_offers_a_retry_that_runs_the_start_up_again(string what, string configAnswer, string loginAnswer)
    {
        Run(configAnswer, uuid: "dev-7", loginAnswer);
        // Records the arguments of each dialog message: 0 is the content, 1 the kind of window, 2
        // the action behind the button and 3 a flag.
        var boxes = new List<object[]>();
        MessageManager.instance.RegisterActionByMsgType(MsgType.NoticeMsg.ShowWindowDialog, boxes.Add);
        _world!.StepUntil(() => boxes.Any(b => (WindowDialog)b[1] == WindowDialog.WindowOnlySureBox), timeoutSeconds: 10);

        // Single fails if one failure opens two retry boxes.
        var box = boxes.Single(b => (WindowDialog)b[1] == WindowDialog.WindowOnlySureBox);
        Assert.True((bool)box[3], what);
        Assert.Equal(("未能进入游戏，请重试", "重试"), (((ConfirmStruct)box[0]).content, ((ConfirmStruct)box[0]).yesText));
        Assert.Equal(Config.kStartSceneName, SceneManager.activeSceneName);
        // One or two requests have arrived by now, depending on the stage that failed, so the
        // count serves as the index of the first request made by the retry.
        int sent = _server!.received.Count;
        ((Action)box[2])();
        _world.StepUntil(() => _server.received.Count > sent);
        Assert.Equal("/kymb/login/getSystemConfigList", _server.received.ToArray()[sent].path);
    }

    /// <summary>
    /// Code 2 in the login answer leads to the login scene with a tips window alone, unlike the
    /// unusable answers, which stay on the start scene and offer a retry.
    /// </summary>
    [Fact]
    public void A_device_login_sent_back_to_login_offers_no_retry()
    {
        Run(SystemConfigAnswers.Build(), uuid: "dev-7", """{"code":2,"errorMsg":"登录已过期，请重新登录"}""");
        var boxes = new List<object[]>();
        MessageManager.instance.RegisterActionByMsgType(MsgType.NoticeMsg.ShowWindowDialog, boxes.Add);
        _world!.StepUntil(() => SceneManager.activeSceneName == Config.kLoginSceneName);

        Assert.Equal([WindowDialog.WindowTips], boxes.Select(b => (WindowDialog)b[1]));
    }

    [Theory]
    [InlineData("4QkMY3Mw")]
    [InlineData("")]
    public void A_short_secret_makes_the_configuration_unusable(string secret)
    {
        using var log = LogRecorder.Start();
        Run(SystemConfigAnswers.Build(secret: secret), uuid: "dev-7");
        _world!.StepUntil(() => log.Lines.Any(l => l.Contains("unusable")));
        // Thirty more steps give a wrongly sent login the time to arrive before the request count
        // is checked.
        _world.Step(30);

        Assert.Single(_server!.received);
        Assert.Equal(Config.kStartSceneName, SceneManager.activeSceneName);
    }
}
