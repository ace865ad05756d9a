using Velquin.Game.Tests.rewards;

namespace Velquin.Game.Tests.core;

/// <summary>
/// Work that a later update finishes while nothing on screen moves: each asks the engine for that frame, so a window
/// that sleeps while nothing changes wakes when the work is due, not at its next idle step.
/// </summary>
public class IdleWakeTests : IDisposable
{
    private readonly BuildSettings _settings = BuildSettings.Current;
    private readonly ResultScreenWorld.ScriptedSdk _sdk = new();
    private FakeGameServer? _server;
    private GameWorld? _world;

    public void Dispose()
    {
        PangleAdGlue.sdk = null;
        PangleAdGlue.Reset();
        _server?.Dispose();
        _world?.Dispose();
        BuildSettings.Override(_settings);
    }

    [Theory]
    [InlineData("request time-out")]
    [InlineData("loading progress")]
    [InlineData("advert closed")]
    public void Work_left_for_a_later_update_tells_an_idle_window_when_it_is_due(string work)
    {
        var (world, due, done) = work switch
        {
            "request time-out" => RequestInFlightForTenSeconds(),
            "loading progress" => ProgressArrivesOutsideAnUpdate(),
            _ => AdvertClosesWhileAStepWaitsForIt(),
        };

        Assert.Equal(due, world.secondsUntilNextStep, 3);
        // The window wakes at the due time, so its step lands just past it, in one frame however long it slept.
        world.Step(1, (float)due + GameWorld.kFrame);
        Assert.True(done(), work + " did not happen in the step that was due");
    }

    private GameWorld NewWorld(string? serverUrl = null)
    {
        if (serverUrl is not null)
        {
            BuildSettings.Override(_settings with { ServerBaseUrl = serverUrl });
        }
        return _world = new GameWorld();
    }

    // An answer that never comes: 20 s of the 30 s clock are left, and the time-out fires once.
    private (GameWorld, double, Func<bool>) RequestInFlightForTenSeconds()
    {
        _server = new FakeGameServer(_ => new FakeGameServer.Answer(200, "", _server!.never));
        var world = NewWorld(_server.baseUrl);
        int stalls = 0;
        ProtocolManager.instance.stalled += () => stalls++;
        ProtocolManager.instance.Restart();
        new ProtocolBase { Url = Config.kGameUrl + "ad/startVideo", encryptDES = false }.Send();
        world.StepUntil(() => _server.received.Count == 1, dt: 0f);
        world.Step(1, 10f);
        return (world, 20, () => ProtocolManager.instance.state == ProtocolManager.State.Error && stalls == 1);
    }

    // A request's handler (a coroutine's step) moves the loading bar on; its glide starts in an update.
    private (GameWorld, double, Func<bool>) ProgressArrivesOutsideAnUpdate()
    {
        var world = NewWorld();
        var root = new GameObject("LoadingUIRoot");
        var info = new GameObject("Info");
        info.transform.SetParent(root.transform, false);
        var bar = info.AddComponent<Slider>();
        var loading = root.AddComponent<LoadingUIRoot>();
        loading.m_InfoObj = info;
        loading.m_LoadingProcesser = bar;
        MessageManager.Dispatch(MsgType.LoadingMsg.StarLoading, []);
        world.Step(3);
        MessageManager.Dispatch(MsgType.LoadingMsg.UpdateProcess, [0.5f]);
        return (world, 0, () => bar.value > LoadingUIRoot.kDefaultValue);
    }

    // A reward shown once the advert has left: the advert's own update closes it, after the game's update ran.
    private (GameWorld, double, Func<bool>) AdvertClosesWhileAStepWaitsForIt()
    {
        var world = NewWorld();
        PangleAdGlue.Reset();
        PangleAdGlue.sdk = _sdk;
        PangleAdManager.ResetRotation();
        var ads = world.client!.CreateLink<PangleAdManager>();
        world.Step();
        ads.PlayAdByType(PangleAdType.PAT_REWARDAD, (_, _) => { }, "945201101", null);
        bool ran = false;
        AfterAdvert.Run(() => ran = true);
        world.Step(3);
        Assert.False(ran);
        _sdk.End(AdvertEvent.VideoComplete, AdvertEvent.Closed);
        return (world, 0, () => ran);
    }
}
