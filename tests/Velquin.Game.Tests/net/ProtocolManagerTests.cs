/*
 * Drives ProtocolManager against a local FakeGameServer and checks queueing, retries, time-outs,
 * screen locks and result codes. Start wires the server address, the GameWorld, the cipher key and
 * the message recorders together and then restarts the queue; Request builds a tagged request and
 * Ok an enciphered answer. The tag travels to the server and back, so comparing _server.received
 * with _answers shows what was sent and what reached a handler. Sending happens while the world is
 * stepped, so tests queue first and step afterwards.
 */
using System.Text.Json.Nodes;

namespace Velquin.Game.Tests.net;

public class ProtocolManagerTests : IDisposable
{
    private const string kKey = "QkMY3Mwg";
    /// <summary>
    /// Taken before a test overrides the settings, so that Dispose can put the same object back.
    /// </summary>
    private readonly BuildSettings _settings = BuildSettings.Current;
    private readonly List<string> _notices = [];
    private readonly List<string> _answers = [];
    private GameWorld? _world;
    private FakeGameServer? _server;

    public void Dispose()
    {
        _server?.Dispose();
        _world?.Dispose();
        BuildSettings.Override(_settings);
    }

    /// <summary>
    /// The server must exist before the settings can name its address, and the settings must be in
    /// force before a request is addressed. Restart comes last because the queue sends nothing
    /// until it is called.
    /// </summary>
    private GameWorld Start(Func<FakeGameServer.Received, FakeGameServer.Answer> script)
    {
        _server = new FakeGameServer(script);
        BuildSettings.Override(_settings with { ServerBaseUrl = _server.baseUrl });
        _world = new GameWorld();
        UserInfoManager.instance.encryptKey = kKey;
        foreach (var name in new[] { MsgType.NoticeMsg.ShowLockScreen, MsgType.NoticeMsg.HideLockScreen, MsgType.NoticeMsg.ShowWindowDialog,
                     MsgType.NoticeMsg.CleanPool, MsgType.LoadingMsg.StarLoading })
        {
            // Notices are stored by message name, followed by a colon and the text when the first
            // argument is a ConfirmStruct, so tests can look for a particular dialog text.
            MessageManager.instance.RegisterActionByMsgType(name, objs => _notices.Add(name + (objs.Length > 0 && objs[0] is ConfirmStruct c ? ":" + c.content : "")));
        }
        ProtocolManager.instance.Restart();
        return _world;
    }

    private static FakeGameServer.Answer Ok(string json) => new(200, DesProtect.ToDESEncrypt(json, kKey));

    /// <summary>
    /// The recording handler is attached before the optional one, and handlers run in the order
    /// they were added, so a tag is already in _answers when a follow-up is queued.
    /// </summary>
    private ProtocolBase Request(string path, string tag, ProtocolResultHandler? then = null)
    {
        var request = new ProtocolBase { Url = Config.kGameUrl + path };
        request.AddField("tag", tag);
        request.ResultHander += (error, result, _) => _answers.Add(JsonNode.Parse(result)!["tag"]!.GetValue<string>());
        if (then is not null)
        {
            request.ResultHander += then;
        }
        return request;
    }

    /// <summary>
    /// Deciphers the posted param with the shared key, so it works only for requests that were sent
    /// enciphered.
    /// </summary>
    private static string TagOf(FakeGameServer.Received r) =>
        JsonNode.Parse(DesProtect.ToDESDecrypt(r.param, kKey))!["tag"]!.GetValue<string>();

    [Fact]
    public void Requests_go_one_at_a_time_in_queue_order_and_answers_reach_their_handlers()
    {
        var world = Start(r => Ok($"{{\"code\":0,\"tag\":\"{TagOf(r)}\"}}"));
        var first = Request("ad/startVideo", "first");
        first.Send();
        // The same object is offered again while it still waits. The lock count of 2 below covers
        // first and second, so the repeat adds neither a queue entry nor a lock.
        ProtocolManager.instance.Send(first);
        Request("ad/luckyDraw", "second").Send();
        Assert.Equal(2, ScreenManager.instance.lockCount);

        world.StepUntil(() => _answers.Count == 2);
        // A few extra frames would let a wrongly repeated request come through before the lists
        // are compared.
        world.Step(3);

        Assert.Equal(["first", "second"], _answers);
        Assert.Equal(["first", "second"], _server!.received.Select(TagOf));
        Assert.Equal(["/kymb/ad/startVideo", "/kymb/ad/luckyDraw"], _server.received.Select(r => r.path));
        Assert.Equal(0, ScreenManager.instance.lockCount);
        Assert.Equal(ProtocolManager.State.Start, ProtocolManager.instance.state);
    }

    /// <summary>
    /// Unlike the test above, this one calls Send on the request itself twice. The param field must
    /// be written once, since a second copy would go out in the same form.
    /// </summary>
    [Fact]
    public void A_request_sent_twice_posts_one_param_field_once()
    {
        var world = Start(r => Ok($"{{\"code\":0,\"tag\":\"{TagOf(r)}\"}}"));
        var request = Request("cash/getUserCashInfo", "again");
        request.Send();
        request.Send();
        Assert.Single(request.wwwForm, field => field.Key == "param");

        world.StepUntil(() => _answers.Count == 1);
        world.Step(3);

        Assert.Equal(["again"], _server!.received.Select(TagOf));
        Assert.Equal(["again"], _answers);
    }

    /// <summary>
    /// The first request is still being finished when its handler runs, so the queue must accept a
    /// new entry at that point and send it afterwards.
    /// </summary>
    [Fact]
    public void A_handler_may_queue_a_follow_up_which_goes_out_next()
    {
        var world = Start(r => Ok($"{{\"code\":0,\"tag\":\"{TagOf(r)}\"}}"));
        Request("login/loginByUuid", "login", (_, _, _) => Request("cash/getUserCashInfo", "cash").Send()).Send();

        world.StepUntil(() => _answers.Count == 2);

        Assert.Equal(["login", "cash"], _answers);
    }

    /// <summary>
    /// A window that sleeps between frames would leave a new request unsent. A wait of 0 means that
    /// the next frame is wanted at once.
    /// </summary>
    [Fact]
    public void A_request_queued_while_nothing_moves_asks_for_the_frame_that_sends_it()
    {
        var world = Start(r => Ok($"{{\"code\":0,\"tag\":\"{TagOf(r)}\"}}"));
        world.Step(3);
        Assert.True(world.secondsUntilNextStep > 0, "nothing moves, so the window may wait");

        Request("login/loginByUuid", "login", (_, _, _) => Request("cash/getUserCashInfo", "cash").Send()).Send();
        Assert.Equal(0, world.secondsUntilNextStep);

        // The frame whose handler queued the follow-up asks for the next one too, which sends it.
        world.StepUntil(() => _answers.Count == 1);
        Assert.Equal(0, world.secondsUntilNextStep);
        world.StepUntil(() => _answers.Count == 2);
        Assert.Equal(["login", "cash"], _answers);
    }

    /// <summary>
    /// Before Restart the queue accepts requests but holds them, so 20 frames send nothing and both
    /// go out in order later.
    /// </summary>
    [Fact]
    public void Requests_queued_before_restart_wait_and_then_go_in_order()
    {
        _server = new FakeGameServer(r => Ok($"{{\"code\":0,\"tag\":\"{TagOf(r)}\"}}"));
        BuildSettings.Override(_settings with { ServerBaseUrl = _server.baseUrl });
        _world = new GameWorld();
        UserInfoManager.instance.encryptKey = kKey;
        Request("a", "1").Send();
        Request("b", "2").Send();
        _world.Step(20);
        Assert.Empty(_server.received);

        ProtocolManager.instance.Restart();
        _world.StepUntil(() => _answers.Count == 2);

        Assert.Equal(["1", "2"], _answers);
    }

    [Fact]
    public void Time_out_fires_only_past_thirty_seconds_and_a_request_queued_then_is_lost()
    {
        // The server is read when the script runs, not when it is written, because Start assigns
        // _server only after receiving this lambda.
        var world = Start(_ => new FakeGameServer.Answer(200, "", _server!.never));
        Request("ad/startVideo", "slow").Send();
        // Stepping with no elapsed time lets the request reach the server without using up any of
        // its thirty seconds.
        world.StepUntil(() => _server!.received.Count == 1, dt: 0f);

        // 60 steps of 0.5 s make exactly 30 s, which is still within the limit; one more step
        // makes 30.5 s and triggers the error.
        world.Step(60, 0.5f);
        Assert.Equal(ProtocolManager.State.Runing, ProtocolManager.instance.state);

        world.Step(1, 0.5f);
        Assert.Equal(ProtocolManager.State.Error, ProtocolManager.instance.state);
        Assert.Equal(0, ScreenManager.instance.lockCount);

        // In the error state a new request is neither queued nor locked for. The count of 1 is the
        // slow request, which stays in place for a retry.
        Request("ad/luckyDraw", "lost").Send();
        Assert.Equal(0, ScreenManager.instance.lockCount);
        Assert.Equal(1, ProtocolManager.instance.queueCount);
    }

    /// <summary>
    /// An empty body with status 200 counts as a failed send, just like status 500.
    /// </summary>
    [Theory]
    [InlineData(500, "oops")]
    [InlineData(200, "")]
    public void Three_failed_sends_in_a_row_stop_in_error_without_a_lock(int status, string body)
    {
        var world = Start(_ => new FakeGameServer.Answer(status, body));
        bool stalled = false;
        ProtocolManager.instance.stalled += () => stalled = true;
        Request("ad/startVideo", "x").Send();

        world.StepUntil(() => stalled);
        // Thirty more frames show that no fourth attempt follows by itself.
        world.Step(30);

        Assert.Equal(3, _server!.received.Count);
        Assert.Equal(ProtocolManager.State.Error, ProtocolManager.instance.state);
        Assert.Equal(0, ScreenManager.instance.lockCount);
        Assert.Empty(_answers);

        // The failed request is still at the head of the queue, so asking again sends that one and
        // brings the total to 4.
        ProtocolManager.instance.SendProtocolAgain();
        world.StepUntil(() => _server.received.Count == 4);
    }

    /// <summary>
    /// A background request takes no screen lock, and after its three attempts it calls onFailed
    /// once and leaves the queue, without the stalled event or a dialog. The ordinary request
    /// behind it then goes out as usual.
    /// </summary>
    [Fact]
    public void A_background_request_that_cannot_be_sent_is_given_up_quietly_and_the_queue_goes_on()
    {
        var world = Start(r => TagOf(r) == "counts" ? new FakeGameServer.Answer(503, "") : Ok($"{{\"code\":0,\"tag\":\"{TagOf(r)}\"}}"));
        bool stalled = false;
        int fellBack = 0;
        ProtocolManager.instance.stalled += () => stalled = true;
        var counts = Request("cash/getUserCashInfo", "counts");
        counts.background = true;
        counts.onFailed = () => fellBack++;
        counts.Send();
        Assert.Equal(0, ScreenManager.instance.lockCount);
        Request("ad/startVideo", "asked").Send();
        Assert.Equal(1, ScreenManager.instance.lockCount);

        world.StepUntil(() => _answers.Count == 1);
        world.Step(3);

        Assert.Equal((1, false), (fellBack, stalled));
        Assert.Equal(["counts", "counts", "counts", "asked"], _server!.received.Select(TagOf));
        Assert.Equal(["asked"], _answers);
        Assert.Equal(0, ScreenManager.instance.lockCount);
        Assert.Equal(ProtocolManager.State.Start, ProtocolManager.instance.state);
        Assert.DoesNotContain(_notices, n => n.StartsWith(MsgType.NoticeMsg.ShowWindowDialog, StringComparison.Ordinal));
    }

    /// <summary>
    /// A time-out is final for a background request: it leaves the queue after one wait and the
    /// manager returns to Start, whereas an ordinary request stays queued in Error.
    /// </summary>
    [Fact]
    public void A_background_request_gives_up_at_its_first_time_out_and_one_refused_in_error_falls_back_at_once()
    {
        var world = Start(_ => new FakeGameServer.Answer(200, "", _server!.never));
        int fellBack = 0;
        var slow = Request("cash/getUserCashInfo", "slow");
        slow.background = true;
        slow.onFailed = () => fellBack++;
        slow.Send();
        world.StepUntil(() => _server!.received.Count == 1, dt: 0f);

        // 61 steps of 0.5 s are 30.5 s, the first step past the limit.
        world.Step(61, 0.5f);

        Assert.Equal((1, 0), (fellBack, ProtocolManager.instance.queueCount));
        Assert.Equal(ProtocolManager.State.Start, ProtocolManager.instance.state);

        // Called directly with an empty queue, this puts the manager in a state that refuses
        // requests, so late falls back inside Send, with no frame stepped.
        ProtocolManager.instance.OnTimeOut();
        var late = Request("cash/getUserCashInfo", "late");
        late.background = true;
        late.onFailed = () => fellBack++;
        late.Send();
        Assert.Equal(2, fellBack);
    }

    [Fact]
    public void When_the_queue_gives_up_the_retry_box_resends_the_waiting_request()
    {
        int answers = 0;
        // The first three sends fail, which uses up the attempts, and the fourth succeeds, so an
        // answer can arrive only if the box really sends again.
        var world = Start(_ => ++answers <= 3 ? new FakeGameServer.Answer(503, "") : Ok("{\"code\":0,\"tag\":\"late\"}"));
        _world!.client!.gameObject.AddComponent<ProtocolRetryDialog>();
        var boxes = new List<object[]>();
        MessageManager.instance.RegisterActionByMsgType(MsgType.NoticeMsg.ShowWindowDialog, boxes.Add);
        // One frame lets the added dialog component start before the queue can stall.
        world.Step();
        Request("ad/startVideo", "late").Send();

        world.StepUntil(() => boxes.Count == 1);
        // The message arguments go by position: text, kind of box, the action for its button, and
        // a flag. The test runs the action itself in place of a button press.
        var box = boxes[0];
        Assert.Equal(WindowDialog.WindowOnlySureBox, box[1]);
        Assert.Equal(ConfigUtility.GetTiplangData(ProtocolRetryDialog.kRetryTipId)!.glValue, ((ConfirmStruct)box[0]).content);
        Assert.True((bool)box[3]);

        ((Action)box[2])();
        world.StepUntil(() => _answers.Count == 1);
        Assert.Equal(["late"], _answers);
    }

    /// <summary>
    /// Both codes end the session: the request waiting behind is thrown away unsent, which is why
    /// the server sees one request, and the login scene is loaded.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(-6)]
    public void Login_codes_show_the_text_empty_the_queue_and_return_to_login(int code)
    {
        var world = Start(_ => Ok($"{{\"code\":{code},\"errorMsg\":\"登录已过期\"}}"));
        bool handled = false;
        var request = new ProtocolBase { Url = Config.kGameUrl + "cash/getUserCashInfo" };
        request.AddField("token", "t");
        request.ResultHander += (_, result, _) =>
        {
            // The result code is not processed by the queue itself; the handler has to pass the
            // answer on, and false tells it not to use the data.
            handled = true;
            Assert.False(ProtocolManager.instance.ProcessResultCode(JsonNode.Parse(result)!.AsObject(), true));
        };
        request.Send();
        Request("ad/luckyDraw", "queued").Send();

        world.StepUntil(() => handled);
        // Stepping stopped in the frame of the handler, so Pause is still visible here; the queue
        // returns to Start only along with the login scene.
        Assert.Equal(ProtocolManager.State.Pause, ProtocolManager.instance.state);
        Assert.Equal(0, ProtocolManager.instance.queueCount);
        world.StepUntil(() => SceneManager.activeSceneName == Config.kLoginSceneName && ProtocolManager.instance.state == ProtocolManager.State.Start);

        Assert.Contains(MsgType.NoticeMsg.ShowWindowDialog + ":登录已过期", _notices);
        Assert.Contains(MsgType.NoticeMsg.CleanPool, _notices);
        Assert.Contains(MsgType.LoadingMsg.StarLoading, _notices);
        Assert.Single(_server!.received);
    }

    /// <summary>
    /// The last argument decides whether the player sees the text. The error is logged either way,
    /// and code 0 gives true with neither a tip nor a log line.
    /// </summary>
    [Fact]
    public void Other_codes_only_show_the_tip()
    {
        using var log = LogRecorder.Start();
        _world = new GameWorld();
        _notices.Clear();
        MessageManager.instance.RegisterActionByMsgType(MsgType.NoticeMsg.ShowWindowDialog, objs => _notices.Add(((ConfirmStruct)objs[0]).content));

        Assert.True(ProtocolManager.instance.ProcessResultCode(JsonNode.Parse("{\"code\":0}")!.AsObject(), true));
        Assert.False(ProtocolManager.instance.ProcessResultCode(JsonNode.Parse("{\"code\":3,\"errorMsg\":\"金币不足\"}")!.AsObject(), true));
        Assert.False(ProtocolManager.instance.ProcessResultCode(JsonNode.Parse("{\"code\":7,\"errorMsg\":\"x\"}")!.AsObject(), false));

        Assert.Equal(["金币不足"], _notices);
        Assert.Equal(["error: Server ErrorCode : 3", "error: Server ErrorCode : 7"], log.Lines);
    }

    /// <summary>
    /// The undecipherable answer never reaches its handler, yet its lock is released and the next
    /// request is sent, so it is not retried as an empty answer would be.
    /// </summary>
    [Fact]
    public void An_answer_that_does_not_decipher_is_dropped_and_the_queue_goes_on()
    {
        var world = Start(r => TagOf(r) == "bad" ? new FakeGameServer.Answer(200, "not-cipher") : Ok("{\"code\":0,\"tag\":\"good\"}"));
        Request("a", "bad").Send();
        Request("b", "good").Send();

        world.StepUntil(() => _answers.Count == 1);

        Assert.Equal(["good"], _answers);
        Assert.Equal(0, ScreenManager.instance.lockCount);
    }

    [Fact]
    public void Plain_requests_post_their_json_without_a_key()
    {
        var world = Start(_ => new FakeGameServer.Answer(200, "{\"code\":0,\"tag\":\"cfg\"}"));
        // DES needs a key of eight bytes, so this one would fail if a plain request were
        // enciphered after all.
        UserInfoManager.instance.encryptKey = "short";
        var config = new ProtocolBase { Url = Config.kGameUrl + "login/getSystemConfigList", encryptDES = false };
        // The value holds characters that form encoding and JSON escaping tend to change, a plus
        // sign read as a space for example, so it must come through both unaltered.
        config.AddField("gameKey", "k+/=");
        config.ResultHander += (_, result, _) => _answers.Add(result);
        config.Send();

        world.StepUntil(() => _answers.Count == 1);

        var sent = Assert.Single(_server!.received);
        Assert.Equal("k+/=", JsonNode.Parse(sent.param)!["gameKey"]!.GetValue<string>());
        // The exact text is compared, indentation included, and line endings are evened out
        // because they differ between platforms.
        Assert.Equal("{\n  \"gameKey\": \"k+/=\"\n}", sent.param.Replace("\r\n", "\n"));
        Assert.Throws<ArgumentException>(() => config.AddField("gameKey", "again"));
    }

    /// <summary>
    /// A null request leaves one log line, while a request sent during Pause is dropped silently,
    /// without a queue entry or a lock.
    /// </summary>
    [Fact]
    public void Null_request_is_logged_and_pause_ignores_new_requests()
    {
        using var log = LogRecorder.Start();
        _world = new GameWorld();
        ProtocolManager.instance.Send(null);
        ProtocolManager.instance.Pause();
        new ProtocolBase { Url = "http://127.0.0.1:9/", encryptDES = false }.Send();

        Assert.Equal(0, ProtocolManager.instance.queueCount);
        Assert.Equal(0, ScreenManager.instance.lockCount);
        Assert.Equal(["error: rotocol can not be null"], log.Lines);
    }
}
