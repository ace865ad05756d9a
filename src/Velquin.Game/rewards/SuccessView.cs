using System.Text.Json.Nodes;
using Velquin.Protocol;

namespace Velquin.Game;

/// <summary>
/// Closes a solved level: celebrates, tells how many coins are still missing for the next withdrawal, and in the
/// advert edition offers a rewarded video whose coins the server grants.
/// </summary>
public sealed class SuccessView : ViewBase
{
    public GameObject? m_PurePanel;
    public GameObject? m_AdPanel;
    public GameObject? m_ShowAdBtn;
    public GameObject? m_NextBtn;
    public GameObject? m_BackBtn;
    public Text? m_Tip;
    public Text? m_Cheer;
    public Text? m_CapNote;

    /// <summary>The tip rows the success screen's cheer is chosen from, one per level in turn.</summary>
    public static readonly int[] s_cheerRows = [54, 55, 56, 57, 58];

    private RewardVideoExchange? _exchange;

    public override ViewType viewType => ViewType.SuccessView;

    protected override void Awake()
    {
        _exchange = new RewardVideoExchange(RewardVideoExchange.kStartVideoPath, tipTransportError: true, showSavingPotTip: true,
            onStartAnswer: null, onCompleted: OnVideoCompleted);
        ResultScreen.OnClick(m_BackBtn, OnClickBackBtn, nameof(SuccessView));
        ResultScreen.OnClick(m_NextBtn, OnClickNextBtn, nameof(SuccessView));
        ResultScreen.OnClick(m_ShowAdBtn, OnClickShowAdBtn, nameof(SuccessView));
    }

    public override void BeginShow(object[] args)
    {
        ResultScreen.ShowForEdition(m_PurePanel, Config.kPureVerison);
        ResultScreen.ShowForEdition(m_AdPanel, Config.kAdVerison);
        ShowCheer();
        // The balance may have changed on the server (a refund, an operator's grant): the tip is written from its
        // answer, or from what is held when it cannot be had.
        m_Tip?.gameObject.SetActive(false);
        VideoAllowance.ShowOffer(m_ShowAdBtn, m_CapNote);
        WithdrawalLimits.Refresh(ShowFreshNumbers);
        ResultScreen.PlaySound(ResultScreen.kSuccessSoundPath);
    }

    public void OnClickNextBtn()
    {
        HideView();
        MessageManager.Dispatch(MsgType.MainViewMsg.kStartNextLevel, []);
    }

    public void OnClickBackBtn() => HideView();

    /// <summary>Past the daily cap the offer says so instead of playing a video that would earn nothing.</summary>
    public void OnClickShowAdBtn()
    {
        if (VideoAllowance.atCap)
        {
            ScreenManager.instance.ShowTip(VideoAllowance.capText, false, true);
            return;
        }
        RequestPlayAd();
    }

    public void RequestPlayAd() => _exchange!.RequestPlayAd();

    public void RequestPlayAdResultHander(string error, string result, ProtocolBase protocol) =>
        _exchange!.RequestPlayAdResultHander(error, result, protocol);

    public void OnAdShowCallBack(AdCompleteType curType, string message) => _exchange!.OnAdShowCallBack(curType, message);

    public void RequestCloseAd(string clientAdId, string clientTime) => _exchange!.RequestCloseAd(clientAdId, clientTime);

    public void RequestCloseAdResultHander(string error, string result, ProtocolBase protocol) =>
        _exchange!.RequestCloseAdResultHander(error, result, protocol);

    public void ShowSavingPotMoneyTips(int addSavingMoney) => _exchange!.ShowSavingPotMoneyTips(addSavingMoney);

    /// <summary>A different cheer from one level to the next; the layout's own when the row is missing.</summary>
    private void ShowCheer()
    {
        int solved = Math.Max(0, Prefs.GetInt(LocalPrefsConfig.kCurLevel, 1) - 1);
        if (m_Cheer is not null && ResultScreen.FormatTip(s_cheerRows[solved % s_cheerRows.Length]) is { } cheer)
        {
            m_Cheer.text = cheer;
        }
    }

    private void ShowFreshNumbers()
    {
        ShowMissingMoneyTip();
        VideoAllowance.ShowOffer(m_ShowAdBtn, m_CapNote);
    }

    /// <summary>Names the cheapest option the balance does not reach yet and that can still be withdrawn.</summary>
    private void ShowMissingMoneyTip()
    {
        if (m_Tip is null)
        {
            return;
        }
        var user = UserInfoManager.instance;
        var next = WithdrawalLimits.NextWithinReach();
        string? text = next is null ? null : ResultScreen.FormatTip(ResultScreen.kMissingMoneyTipRow, next.needMoney - user.money, next.cashName);
        m_Tip.gameObject.SetActive(text is not null);
        if (text is not null)
        {
            m_Tip.text = text;
        }
    }

    private void OnVideoCompleted(JsonObject answer)
    {
        int addMoney = AnswerReader.Int(answer, AnswerMembers.AddMoney);
        if (addMoney <= 0)
        {
            // Nothing was credited (the server's tip says why): no "+0" popup, the screen stays with its offer greyed.
            ShowFreshNumbers();
            return;
        }
        HideView();
        ViewManager.instance?.ShowView(ViewType.RewardView, [addMoney]);
    }
}
