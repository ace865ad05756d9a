/*
 * Checks that a request due to be enciphered never reaches the server while the key is unusable,
 * and that it can be sent once the key is good. Each test runs a fake server and a game world,
 * with the build settings pointed at that server and the protocol queue restarted. The failure
 * takes the same path as a lost send: the queue tries, gives up, raises stalled and stops in the
 * Error state. To recover, a test sets the key, calls Restart and sends the same request again.
 */
namespace Velquin.Game.Tests.net;

/// <summary>A request meant to be enciphered, when the key from the configuration cannot encipher it.</summary>
public class EnvelopeKeyTests : IDisposable
{
    private readonly BuildSettings _settings = BuildSettings.Current;
    private readonly FakeGameServer _server;
    private readonly GameWorld _world;

    public EnvelopeKeyTests()
    {
        // The reply is plain text, which is enough here because the tests look at what the server
        // receives and not at the answer.
        _server = new FakeGameServer(_ => new FakeGameServer.Answer(200, "{\"code\":0}"));
        // The server picks its address when it is built, so it comes first; the settings must
        // carry that address before the world and the queue start to use it.
        BuildSettings.Override(_settings with { ServerBaseUrl = _server.baseUrl });
        _world = new GameWorld();
        ProtocolManager.instance.Restart();
    }

    public void Dispose()
    {
        _server.Dispose();
        _world.Dispose();
        // The override is shared beyond this object, so the settings saved at construction go back
        // for the tests that follow.
        BuildSettings.Override(_settings);
    }

    /// <summary>
    /// The first four keys don't come to eight bytes. The last one does, but it is among the keys
    /// that .NET's DES refuses, so a length check alone would let it through.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("1234567")]
    [InlineData("123456789")]
    [InlineData("密钥密钥")]
    [InlineData("\u0001\u0001\u0001\u0001\u0001\u0001\u0001\u0001")]
    public void Nothing_goes_out_in_the_clear_and_the_request_fails_as_a_lost_send(string key)
    {
        using var log = LogRecorder.Start();
        UserInfoManager.instance.encryptKey = key;
        bool stalled = false, handled = false;
        ProtocolManager.instance.stalled += () => stalled = true;
        var request = new ProtocolBase { Url = Config.kGameUrl + "cash/getUserCashInfo" };
        request.AddField("token", "secret-token");
        request.ResultHander += (_, _, _) => handled = true;

        request.Send();
        _world.StepUntil(() => stalled);
        // Ten more frames give a late send the chance to show up before the server's list is
        // checked.
        _world.Step(10);

        Assert.Empty(_server.received);
        // The form is checked as well as the server, since a plain token left there could go out
        // with a later send.
        Assert.DoesNotContain(request.wwwForm, field => field.Value.Contains("secret-token"));
        Assert.False(handled);
        Assert.Equal(ProtocolManager.State.Error, ProtocolManager.instance.state);
        Assert.Equal(0, ScreenManager.instance.lockCount);
        Assert.Equal(["error: request to " + request.Url + " not sent: the envelope key is unusable"], log.Lines.Where(l => l.StartsWith("error:")));
        // Each of the three attempts logs its own info line, while the error line above appears
        // once for the whole request.
        Assert.Equal(3, log.Lines.Count(l => l == "info: protocol:" + request.Url + " error:no usable envelope key code:0"));
    }

    [Fact]
    public void A_request_sent_again_once_the_key_is_usable_goes_out_enciphered()
    {
        UserInfoManager.instance.encryptKey = "";
        bool stalled = false;
        ProtocolManager.instance.stalled += () => stalled = true;
        var request = new ProtocolBase { Url = Config.kGameUrl + "cash/getUserCashInfo" };
        request.AddField("token", "secret-token");
        request.Send();
        _world.StepUntil(() => stalled);

        UserInfoManager.instance.encryptKey = "QkMY3Mwg";
        // The queue stopped in Error when it stalled, so it has to be restarted before the second
        // Send.
        ProtocolManager.instance.Restart();
        request.Send();
        _world.StepUntil(() => _server.received.Count == 1);

        var sent = Assert.Single(_server.received);
        Assert.NotEqual("", sent.param);
        Assert.DoesNotContain("secret-token", sent.param);
    }
}
