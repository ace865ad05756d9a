namespace Velquin.Game;

/// <summary>
/// Closes a level whose time ran out: in the advert edition a full-screen advert revives it or, past the gate,
/// skips it; the plain edition restarts it. Every way out hides the screen with one level message.
/// </summary>
public sealed class FailView : ViewBase
{
    public GameObject? m_ReviveBtn;
    public GameObject? m_SkipBtn;
    public GameObject? m_PureReviveBtn;
    public GameObject? m_PurePanel;
    public GameObject? m_AdPanel;

    public override ViewType viewType => ViewType.FailView;

    protected override void Awake()
    {
        ResultScreen.OnClick(m_ReviveBtn, OnClickReviveBtn, nameof(FailView));
        ResultScreen.OnClick(m_SkipBtn, OnClickSkipBtn, nameof(FailView));
        ResultScreen.OnClick(m_PureReviveBtn, OnClickPureReviveBtn, nameof(FailView));
    }

    public override void BeginShow(object[] args)
    {
        ResultScreen.ShowForEdition(m_AdPanel, Config.kAdVerison);
        ResultScreen.ShowForEdition(m_PurePanel, Config.kPureVerison);
        // Skipping may play a full-screen advert only where the server enabled that place.
        VideoAllowance.ShowMark(m_SkipBtn, FullScreenAdGate.IsTypeListed(FullScreenAdGate.kFailSkipType));
        ResultScreen.PlaySound(ResultScreen.kFailSoundPath);
    }

    /// <summary>
    /// Does not consult the gate, so the advert is requested whatever the counter or the listed
    /// types say.
    /// </summary>
    public void OnClickReviveBtn() => PlayFullScreenAd(OnReviveFullAdCallBack);

    public void OnReviveFullAdCallBack(AdCompleteType curType, string message)
    {
        UserInfoManager.instance.isPlayAd = false;
        // Only a completed advert revives; any other outcome, including a missing advertising
        // manager, restarts the level.
        MessageManager.Dispatch(curType == AdCompleteType.ACT_COMPLETE ? MsgType.MainViewMsg.kReviveLevel : MsgType.MainViewMsg.kRestartLevel, []);
        HideView();
    }

    public void OnClickSkipBtn()
    {
        // With an interval of 120 and a counter of 90 the gate is closed, and the level restarts
        // without an advert.
        if (!FullScreenAdGate.IsOpen(FullScreenAdGate.kFailSkipIndex, FullScreenAdGate.kFailSkipType))
        {
            RestartLevel();
            return;
        }
        PlayFullScreenAd(OnSkipFullAdCallBack);
    }

    public void OnSkipFullAdCallBack(AdCompleteType curType, string message)
    {
        UserInfoManager.instance.isPlayAd = false;
        RestartLevel();
    }

    public void OnClickPureReviveBtn() => RestartLevel();

    private void RestartLevel()
    {
        MessageManager.Dispatch(MsgType.MainViewMsg.kRestartLevel, []);
        HideView();
    }

    private static void PlayFullScreenAd(PangleVideoCallBack callBack)
    {
        var user = UserInfoManager.instance;
        // Raised before the callback can run: without a manager it is called right here and clears
        // the flag, which would otherwise stay set and keep every gate closed.
        user.isPlayAd = true;
        var ads = PangleAdManager.instance;
        if (ads is null)
        {
            Log.Error("no advertising manager to play the advert");
            callBack(AdCompleteType.ACT_FAILED, "");
        }
        else
        {
            ads.PlayAdByType(PangleAdType.PAT_FULLSCREEN, callBack, user.fullvideoId, null);
        }
        // The gates share this counter, so a revive advert, even a failed one, also delays the
        // next gated advert.
        user.fullVideoCounter = 0;
    }
}
