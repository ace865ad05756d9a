using System.Globalization;

namespace Velquin.Game;

/// <summary>
/// The game's glue inside the advertising plug-in: turns a request code and ad unit into an SDK request from the
/// account data, shows the advert as soon as it is cached, and turns the SDK's events into the two outcome
/// messages the advertising manager listens to.
/// </summary>
public static class PangleAdGlue
{
    public const string kRewardRequest = "reward_express_v";
    public const string kFullScreenRequest = "fullscreen_express_v";
    public const string kInterstitialRequest = "interstitial_load";
    public const string kBusyTip = "当前广告繁忙请稍后再试";
    public const string kNotReadyTip = "请先加载广告或等广告加载完成";
    public const int kGameFinishRewardScene = 10;
    private const string kRewardName = "金币";
    private const int kRewardAmount = 3;

    private static readonly HashSet<AdvertKind> s_ready = [];
    private static readonly HashSet<AdvertKind> s_onScreen = [];

    /// <summary>The mediation SDK of this platform; without one every request fails as the SDK's failures do.</summary>
    public static IAdvertisingSdk? sdk { get; set; }

    /// <summary>The plug-in's dispatch entry: a request code and an ad unit id.</summary>
    public static void Dispatch(string requestCode, string codeId)
    {
        var user = UserInfoManager.instance;
        string userId = user.userId.ToString(CultureInfo.InvariantCulture);
        // Both videos carry the reward and the player's video key; the interstitial carries neither and plays sound.
        AdvertRequest Video(AdvertKind kind, int width, int height) => new()
        {
            kind = kind,
            codeId = codeId,
            imageWidth = width,
            imageHeight = height,
            rewardName = kRewardName,
            rewardAmount = kRewardAmount,
            userId = userId,
            mediaExtra = user.videoKey,
            expressRendering = true,
            muted = true,
        };
        AdvertRequest? request = requestCode switch
        {
            kRewardRequest => Video(AdvertKind.RewardVideo, 1080, 1920),
            kFullScreenRequest => Video(AdvertKind.FullScreenVideo, 600, 600),
            kInterstitialRequest => new()
            {
                kind = AdvertKind.Interstitial,
                codeId = codeId,
                imageWidth = 414,
                imageHeight = 300,
                rewardName = "",
                rewardAmount = 0,
                userId = userId,
                mediaExtra = "",
                expressRendering = true,
                muted = false,
            },
            _ => null,
        };
        if (request is null)
        {
            Log.Warning("unknown advert request code {0}", requestCode);
            return;
        }
        if (sdk is null)
        {
            OnAdvertEvent(request.kind, AdvertEvent.LoadFailed, "no advertising SDK on this platform");
            return;
        }
        sdk.Load(request, OnAdvertEvent);
    }

    /// <summary>
    /// Whether an advert is on screen: from "shown" until it is closed or fails, which may be well after its outcome
    /// was reported (a finished video waits for the player to close it).
    /// </summary>
    public static bool isAdOnScreen => s_onScreen.Count > 0;

    /// <summary>Whether an advert of the kind is cached and not yet shown.</summary>
    public static bool IsReady(AdvertKind kind) => s_ready.Contains(kind);

    /// <summary>Shows the cached advert of the kind; without one, tells the player to wait.</summary>
    public static void ShowAd(AdvertKind kind)
    {
        if (!s_ready.Contains(kind) || sdk is null)
        {
            Log.Info("show asked for a {0} advert that is not loaded", kind);
            ScreenManager.instance.ShowTip(kNotReadyTip, false, true);
            return;
        }
        sdk.Show(kind, kGameFinishRewardScene);
    }

    private static void OnAdvertEvent(AdvertKind kind, AdvertEvent advertEvent, string message)
    {
        if (kind == AdvertKind.Interstitial)
        {
            OnInterstitialEvent(advertEvent, message);
            return;
        }
        // Rewarded and full-screen videos differ in two events only: a rendering failure counts for rewarded videos,
        // a skip for full-screen ones.
        bool rewarded = kind == AdvertKind.RewardVideo;
        switch (advertEvent)
        {
            case AdvertEvent.LoadFailed or AdvertEvent.ShowFailed or AdvertEvent.NoFill:
            case AdvertEvent.RenderFailed when rewarded:
                Fail(kind, advertEvent, message);
                break;
            case AdvertEvent.VideoError:
                Log.Error("{0} video error {1}", kind, message);
                Fail(kind, advertEvent, message);
                break;
            case AdvertEvent.Cached:
                s_ready.Add(kind);
                ShowAd(kind);
                break;
            case AdvertEvent.Shown:
                Log.Info("{0} video shown", kind);
                s_ready.Remove(kind);
                s_onScreen.Add(kind);
                break;
            case AdvertEvent.VideoComplete:
                Send(kind, AdCompleteType.ACT_COMPLETE);
                break;
            case AdvertEvent.Skipped when !rewarded:
                Send(kind, AdCompleteType.ACT_SKIP);
                break;
            case AdvertEvent.Closed:
                s_ready.Remove(kind);
                s_onScreen.Remove(kind);
                // What waits for the advert to leave runs from the next update, which a still screen would put off.
                EngineHost.Current?.RequestStepWithin(0);
                Send(kind, AdCompleteType.ACT_CLOSE);
                break;
            default:
                Log.Info("{0} video {1} {2}", kind, advertEvent, message);
                break;
        }
    }

    private static void OnInterstitialEvent(AdvertEvent advertEvent, string message)
    {
        if (advertEvent == AdvertEvent.Cached)
        {
            s_ready.Add(AdvertKind.Interstitial);
        }
        Log.Info("interstitial {0} {1}", advertEvent, message);
    }

    private static void Fail(AdvertKind kind, AdvertEvent advertEvent, string message)
    {
        Log.Info("{0} advert failed: {1} {2}", kind, advertEvent, message);
        s_onScreen.Remove(kind);
        ScreenManager.instance.ShowTip(kBusyTip, false, true);
        Send(kind, AdCompleteType.ACT_FAILED);
    }

    private static void Send(AdvertKind kind, AdCompleteType outcome)
    {
        string name = kind == AdvertKind.RewardVideo
            ? MsgType.PangleAdMsg.kPangleAdShowEndMsg
            : MsgType.PangleAdMsg.kPangleFullAdShowEndMsg;
        MessageManager.Dispatch(name, [outcome, ""]);
    }

    /// <summary>Forgets the ready and on-screen marks (a new SDK in tests).</summary>
    public static void Reset()
    {
        s_ready.Clear();
        s_onScreen.Clear();
    }
}
