/*
 * Tests how PangleAdManager and the static PangleAdGlue turn the events of an advertising SDK into
 * one outcome per request. ScriptedSdk stands in for the SDK: it records loads and shows, and
 * Raise plays events back through the listener from the latest load. Outcomes arrive through the
 * callback given to PlayAdByType and tips through the dialog message. The glue and the rotation
 * are shared state, so the constructor resets them and Dispose clears the glue again.
 */
namespace Velquin.Game.Tests.platform;

public class PangleAdManagerTests : IDisposable
{
    private sealed class ScriptedSdk : IAdvertisingSdk
    {
        public readonly List<AdvertRequest> loads = [];
        public readonly List<AdvertKind> shows = [];
        private Action<AdvertKind, AdvertEvent, string>? _listener;

        public void Load(AdvertRequest request, Action<AdvertKind, AdvertEvent, string> listener)
        {
            loads.Add(request);
            // Only the listener of the latest load is kept, so a test has to start a request
            // before it calls Raise.
            _listener = listener;
        }

        public void Show(AdvertKind kind, int sceneType) => shows.Add(kind);

        public void Raise(AdvertKind kind, params AdvertEvent[] events)
        {
            foreach (var e in events)
            {
                _listener!(kind, e, "");
            }
        }
    }

    private readonly GameWorld _world = new();
    private readonly ScriptedSdk _sdk = new();
    private readonly PangleAdManager _ads;
    private readonly List<AdCompleteType> _outcomes = [];
    private readonly List<string> _tips = [];

    /// <summary>
    /// The SDK is installed after Reset and before anything can ask for an advert. The frame
    /// stepped after CreateLink lets the manager start before messages are dispatched to it.
    /// </summary>
    public PangleAdManagerTests()
    {
        PangleAdGlue.Reset();
        PangleAdGlue.sdk = _sdk;
        PangleAdManager.ResetRotation();
        _ads = _world.client!.CreateLink<PangleAdManager>();
        _world.Step();
        MessageManager.instance.RegisterActionByMsgType(MsgType.NoticeMsg.ShowWindowDialog, objs => _tips.Add(((ConfirmStruct)objs[0]).content));
    }

    public void Dispose()
    {
        PangleAdGlue.sdk = null;
        PangleAdGlue.Reset();
        _world.Dispose();
    }

    private void Play(PangleAdType type) => _ads.PlayAdByType(type, (outcome, _) => _outcomes.Add(outcome), "945201101", null);

    /// <summary>
    /// The same event can mean different things: skipping a full-screen video reports ACT_SKIP, but
    /// skipping a reward video reports ACT_CLOSE, as if it had simply been closed. The rows end
    /// with Closed, which must not add a second outcome after a completed or skipped video.
    /// </summary>
    public static TheoryData<PangleAdType, AdvertKind, AdvertEvent[], AdCompleteType> Sequences => new()
    {
        { PangleAdType.PAT_REWARDAD, AdvertKind.RewardVideo, [AdvertEvent.Cached, AdvertEvent.Shown, AdvertEvent.VideoComplete, AdvertEvent.Closed], AdCompleteType.ACT_COMPLETE },
        { PangleAdType.PAT_REWARDAD, AdvertKind.RewardVideo, [AdvertEvent.Cached, AdvertEvent.Shown, AdvertEvent.Skipped, AdvertEvent.Closed], AdCompleteType.ACT_CLOSE },
        { PangleAdType.PAT_FULLSCREEN, AdvertKind.FullScreenVideo, [AdvertEvent.Cached, AdvertEvent.Shown, AdvertEvent.Skipped, AdvertEvent.Closed], AdCompleteType.ACT_SKIP },
        { PangleAdType.PAT_FULLSCREEN, AdvertKind.FullScreenVideo, [AdvertEvent.Cached, AdvertEvent.Shown, AdvertEvent.VideoComplete, AdvertEvent.Closed], AdCompleteType.ACT_COMPLETE },
        { PangleAdType.PAT_REWARDAD, AdvertKind.RewardVideo, [AdvertEvent.Cached, AdvertEvent.Shown, AdvertEvent.Closed], AdCompleteType.ACT_CLOSE },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Each_request_reports_exactly_the_first_outcome(PangleAdType type, AdvertKind kind, AdvertEvent[] events, AdCompleteType expected)
    {
        Play(type);
        _sdk.Raise(kind, events);

        Assert.Equal([expected], _outcomes);
        // The test never asks for the advert to be shown; the Cached event does that, exactly
        // once.
        Assert.Equal([kind], _sdk.shows);
        // Showing uses the advert up, so the next one has to be loaded first.
        Assert.False(PangleAdGlue.IsReady(kind));
        Assert.Empty(_tips);
    }

    [Theory]
    [InlineData(AdvertKind.RewardVideo, AdvertEvent.LoadFailed)]
    [InlineData(AdvertKind.RewardVideo, AdvertEvent.RenderFailed)]
    [InlineData(AdvertKind.RewardVideo, AdvertEvent.NoFill)]
    [InlineData(AdvertKind.FullScreenVideo, AdvertEvent.ShowFailed)]
    [InlineData(AdvertKind.FullScreenVideo, AdvertEvent.VideoError)]
    public void Failures_show_the_busy_tip_and_report_failed_once(AdvertKind kind, AdvertEvent failure)
    {
        Play(kind == AdvertKind.RewardVideo ? PangleAdType.PAT_REWARDAD : PangleAdType.PAT_FULLSCREEN);
        // Closed follows the failure to show that a request already reported as failed is not
        // reported again, and that the tip appears once.
        _sdk.Raise(kind, failure, AdvertEvent.Closed);

        Assert.Equal([AdCompleteType.ACT_FAILED], _outcomes);
        Assert.Equal([PangleAdGlue.kBusyTip], _tips);
    }

    /// <summary>
    /// The failure is reported inside the call itself, with no event and no frame needed.
    /// </summary>
    [Fact]
    public void Without_an_sdk_a_request_fails_with_the_tip()
    {
        PangleAdGlue.sdk = null;
        Play(PangleAdType.PAT_REWARDAD);
        Assert.Equal([AdCompleteType.ACT_FAILED], _outcomes);
        Assert.Equal([PangleAdGlue.kBusyTip], _tips);
    }

    /// <summary>
    /// A banner keeps its callback but loads nothing, so nothing calls it. The next request
    /// replaces it with null, which is why the end message that follows reaches no callback.
    /// </summary>
    [Fact]
    public void A_banner_requests_nothing_and_an_outcome_without_a_callback_changes_nothing()
    {
        Play(PangleAdType.PAT_BANNER);
        Assert.Empty(_sdk.loads);
        Assert.NotNull(_ads.curCallBack);

        _ads.PlayAdByType(PangleAdType.PAT_REWARDAD, null, "x", null);
        MessageManager.Dispatch(MsgType.PangleAdMsg.kPangleAdShowEndMsg, [AdCompleteType.ACT_COMPLETE, ""]);
        // An end message without arguments must be ignored too, not read by position.
        MessageManager.Dispatch(MsgType.PangleAdMsg.kPangleAdShowEndMsg, []);
        Assert.Empty(_outcomes);
        Assert.Equal("x", _ads.lastRewardId);
    }

    /// <summary>
    /// The numeric user id is sent as text and the video key travels as mediaExtra. The request is
    /// compared as a whole, so a changed default has to be changed here as well.
    /// </summary>
    [Fact]
    public void The_request_carries_the_account_and_the_exchange_key()
    {
        UserInfoManager.instance.userId = 42;
        UserInfoManager.instance.videoKey = "k-77";
        Play(PangleAdType.PAT_REWARDAD);
        Play(PangleAdType.PAT_FULLSCREEN);

        var expected = new AdvertRequest
        {
            kind = AdvertKind.RewardVideo,
            codeId = "945201101",
            imageWidth = 1080,
            imageHeight = 1920,
            rewardName = "金币",
            rewardAmount = 3,
            userId = "42",
            mediaExtra = "k-77",
            expressRendering = true,
            muted = true,
        };
        Assert.Equal(expected, _sdk.loads[0]);
        // Full-screen requests ask for a 600 by 600 image instead of the 1080 by 1920 of a reward
        // video.
        Assert.Equal((600, 600), (_sdk.loads[1].imageWidth, _sdk.loads[1].imageHeight));
    }

    /// <summary>
    /// Nothing has been loaded, so the call ends in a tip and does not reach the SDK.
    /// </summary>
    [Fact]
    public void Showing_before_an_advert_is_cached_asks_the_player_to_wait()
    {
        PangleAdGlue.ShowAd(AdvertKind.RewardVideo);
        Assert.Equal([PangleAdGlue.kNotReadyTip], _tips);
        Assert.Empty(_sdk.shows);
    }

    /// <summary>
    /// Reading rewardCodeId or fullCodeId moves its rotation on, so each read counts as a draw.
    /// With 9 reward units the tenth read gives the first again.
    /// </summary>
    [Fact]
    public void Rotations_wrap_after_their_last_entry()
    {
        var rewards = BuildSettings.Current.RewardAdUnits;
        Assert.Equal(9, rewards.Count);
        var drawn = Enumerable.Range(0, 10).Select(_ => _ads.rewardCodeId).ToList();
        Assert.Equal(rewards, drawn.Take(9));
        Assert.Equal(rewards[0], drawn[9]);

        var full = BuildSettings.Current.FullScreenAdUnits;
        // Starts at the first entry although ten reward ids were already drawn, so the two
        // rotations keep separate positions.
        Assert.Equal(full, Enumerable.Range(0, 10).Select(_ => _ads.fullCodeId));
        Assert.Equal(full[0], _ads.fullCodeId);
        // Ids repeat within a list, 6 different ones among 9 for example, so the rotation must go
        // by position and not by looking up the last id.
        Assert.Equal(6, rewards.Distinct().Count());
        Assert.Equal(7, full.Distinct().Count());
    }
}
