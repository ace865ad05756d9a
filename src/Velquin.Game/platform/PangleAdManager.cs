namespace Velquin.Game;

/// <summary>
/// The game's one entry point for adverts: a caller asks for an advert of a type with an ad unit and a callback,
/// and later receives exactly one outcome — the first the glue layer reports.
/// </summary>
public sealed class PangleAdManager : MonoSingleton<PangleAdManager>
{
    public const int SPLASH_TIME_OUT = 3000;

    private static int s_rewardIndex;
    private static int s_fullIndex;

    private PangleVideoCallBack? m_playCallBack;
    private bool _playHoldsLock;
    private string m_curShowAdCode = "";

    public PangleVideoCallBack? curCallBack => m_playCallBack;

    public string lastRewardId => m_curShowAdCode;

    /// <summary>Whether an advert is on screen, its outcome reported or not.</summary>
    public bool isAdOnScreen => PangleAdGlue.isAdOnScreen;

    /// <summary>Whether the running manager has an advert on screen; false before there is a manager.</summary>
    public static bool anyAdOnScreen => instance?.isAdOnScreen == true;

    /// <summary>The next rewarded ad unit of the build's rotation.</summary>
    public string rewardCodeId => Next(BuildSettings.Current.RewardAdUnits, ref s_rewardIndex);

    /// <summary>The next full-screen ad unit of the build's rotation.</summary>
    public string fullCodeId => Next(BuildSettings.Current.FullScreenAdUnits, ref s_fullIndex);

    /// <param name="holdsScreenLock">
    /// The caller took a screen-lock hold that its callback releases; if a later request replaces the callback before
    /// its outcome, the manager releases that hold instead, so the lock screen cannot stay up for good.
    /// </param>
    public void PlayAdByType(PangleAdType pangleAdType, PangleVideoCallBack? callBack, string codeId, object[]? objs, bool holdsScreenLock = false)
    {
        if (m_playCallBack is not null && _playHoldsLock)
        {
            Log.Warning("an advert request replaced one still waiting for its outcome: its screen lock is released");
            ScreenManager.instance.UnLock();
        }
        m_playCallBack = callBack;
        _playHoldsLock = callBack is not null && holdsScreenLock;
        m_curShowAdCode = codeId;
        string? requestCode = pangleAdType switch
        {
            PangleAdType.PAT_REWARDAD => PangleAdGlue.kRewardRequest,
            PangleAdType.PAT_FULLSCREEN => PangleAdGlue.kFullScreenRequest,
            PangleAdType.PAT_INTERSITIAL => PangleAdGlue.kInterstitialRequest,
            _ => null,
        };
        if (requestCode is not null)
        {
            PangleAdGlue.Dispatch(requestCode, codeId);
        }
    }

    public static void callbackmethod(bool success, string message) =>
        Log.Info("`````````````````初始化``````" + success + "-----" + message);

    public int getScreenOrientationConfig() => 0;

    /// <summary>Puts both rotations back at their first entry (a fresh start in tests).</summary>
    public static void ResetRotation()
    {
        s_rewardIndex = 0;
        s_fullIndex = 0;
    }

    protected override void OnStart()
    {
        MessageManager.instance.RegisterActionByMsgType(MsgType.PangleAdMsg.kPangleAdShowEndMsg, OnRewardAdShowEnd);
        MessageManager.instance.RegisterActionByMsgType(MsgType.PangleAdMsg.kPangleFullAdShowEndMsg, OnFullAdShowEnd);
    }

    protected override void OnOnDestroy()
    {
        MessageManager.instance.RemoveActionByMsgType(MsgType.PangleAdMsg.kPangleAdShowEndMsg, OnRewardAdShowEnd);
        MessageManager.instance.RemoveActionByMsgType(MsgType.PangleAdMsg.kPangleFullAdShowEndMsg, OnFullAdShowEnd);
    }

    private void OnRewardAdShowEnd(object[] objs)
    {
        if (objs is null || objs.Length == 0)
        {
            return;
        }
        var outcome = (AdCompleteType)objs[0];
        string message = objs.Length > 1 && objs[1] is string text ? text : "";
        Report(outcome, message);
    }

    private void OnFullAdShowEnd(object[] objs)
    {
        if (objs is null || objs.Length == 0)
        {
            return;
        }
        Report((AdCompleteType)objs[0], "");
    }

    private void Report(AdCompleteType outcome, string message)
    {
        var callBack = m_playCallBack;
        if (callBack is null)
        {
            return;
        }
        m_playCallBack = null;
        _playHoldsLock = false;
        callBack(outcome, message);
    }

    private static string Next(IReadOnlyList<string> units, ref int index)
    {
        if (units.Count == 0)
        {
            return "";
        }
        string unit = units[index % units.Count];
        index++;
        if (index >= units.Count)
        {
            index = 0;
        }
        return unit;
    }
}
