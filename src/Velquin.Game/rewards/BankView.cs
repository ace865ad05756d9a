/*
 * A press on the collect button takes one of three routes: a full-screen advert, a reward video
 * run by the RewardVideoExchange, or no advert. All three end in RequestBankMoney, whose answer
 * ReceiveSavingPotResultHandler turns into new balance and pot figures, a redrawn view and one
 * reward popup. The figures live in UserInfoManager, so InitView can redraw from them at any time.
 * The only state kept here between steps is _videoCoins, which carries the video's earnings over
 * to the popup. Awake has to run first, because the video methods forward to the exchange it
 * creates.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Velquin.Protocol;

namespace Velquin.Game;

/// <summary>
/// The savings pot: shows what the server says is in it and collects it into the balance, after an advert when
/// the server asks for one. Every amount and counter is the server's.
/// </summary>
public sealed class BankView : ViewBase
{
    public const string kReceiveSavingPotPath = GamePaths.ReceiveSavingPot;
    public const int kCollectGateIndex = 2;
    public const int kCollectGateType = 3;
    public const int kCollectedStatus = 1;

    public GameObject? m_BackBtn;
    public Text? m_MoneyNumText;
    public GameObject? m_GetBtn;
    public GameObject? m_TipBtn;

    private RewardVideoExchange? _exchange;
    // Coins the video before the collection earned, shown with the pot's in one popup.
    private int _videoCoins;

    public override ViewType viewType => ViewType.BankView;

    protected override void Awake()
    {
        _exchange = new RewardVideoExchange(RewardVideoExchange.kStartVideoPath, tipTransportError: true, showSavingPotTip: false,
            onStartAnswer: null, onCompleted: OnVideoCompleted);
        ResultScreen.OnClick(m_BackBtn, OnClickBackBtn, nameof(BankView));
        ResultScreen.OnClick(m_GetBtn, OnClickGetBtn, nameof(BankView));
        ResultScreen.OnClick(m_TipBtn, OnClickTipBtn, nameof(BankView));
    }

    public override void BeginShow(object[] args)
    {
        InitView();
        VideoAllowance.ShowMark(m_GetBtn, FullScreenAdGate.IsTypeListed(kCollectGateType));
    }

    /// <summary>Shows everything in the pot today with the collectable part in brackets, and the one button that fits.</summary>
    public void InitView()
    {
        var user = UserInfoManager.instance;
        if (m_MoneyNumText is not null)
        {
            // With todayCollect 30 and usableNum 20 the label reads "50(20)".
            m_MoneyNumText.text = (user.todayCollect + user.usableNum).ToString(CultureInfo.InvariantCulture)
                                  + "(" + user.usableNum.ToString(CultureInfo.InvariantCulture) + ")";
        }
        // Coins in the pot are not enough: with usableNum 20 and collectStatus 1 the stand-by
        // button shows instead.
        bool collectable = user.usableNum > 0 && user.collectStatus != kCollectedStatus;
        m_GetBtn?.SetActive(collectable);
        m_TipBtn?.SetActive(!collectable);
    }

    public void OnClickBackBtn() => HideView();

    public void OnClickGetBtn()
    {
        // An answer that is refused or unusable leaves the earlier video's coins in the field, so
        // each press starts from zero or the next popup would count them again.
        _videoCoins = 0;
        // The order of the tests matters: IsTypeListed looks at the type alone, so testing it
        // first could send a press to the video although the full-screen gate is open.
        if (FullScreenAdGate.IsOpen(kCollectGateIndex, kCollectGateType))
        {
            FullScreenAdGate.Play(outcome => OnFullScreenCallBack(outcome, ""));
        }
        else if (FullScreenAdGate.IsTypeListed(kCollectGateType))
        {
            RequestPlayAd();
        }
        else
        {
            RequestBankMoney();
        }
    }

    /// <summary>The stand-by button answers nothing: the pot is empty or already collected today.</summary>
    public void OnClickTipBtn()
    {
    }

    /// <summary>
    /// The outcome is not looked at, so a failed advert still leads to the collection. MainView
    /// holds its level clock and its advert counter while isPlayAd is set, hence the reset.
    /// </summary>
    public void OnFullScreenCallBack(AdCompleteType curType, string message)
    {
        UserInfoManager.instance.isPlayAd = false;
        RequestBankMoney();
    }

    public void RequestBankMoney()
    {
        var protocol = new ProtocolBase { Url = Config.kGameUrl + kReceiveSavingPotPath };
        protocol.AddField(RequestMembers.Token, UserInfoManager.instance.token);
        protocol.ResultHander += ReceiveSavingPotResultHandler;
        protocol.Send();
        Log.Info("RequestBankMoney");
    }

    public void ReceiveSavingPotResultHandler(string error, string result, ProtocolBase protocol)
    {
        if (!AnswerReader.TryAccept(error, result, "savings pot", out var answer))
        {
            return;
        }
        var user = UserInfoManager.instance;
        int addNum;
        try
        {
            // Both required members are read before anything changes, so a broken answer changes nothing.
            int money = AnswerReader.Int(answer, AnswerMembers.Money);
            addNum = AnswerReader.Int(answer, AnswerMembers.AddNum);
            int? todayCollect = AnswerReader.OptionalInt(answer, AnswerMembers.TodayCollect);
            int? usableNum = AnswerReader.OptionalInt(answer, AnswerMembers.UsableNum);
            int? collectStatus = AnswerReader.OptionalInt(answer, AnswerMembers.CollectStatus);
            user.money = money;
            // Listeners such as MainView read the balance from UserInfoManager, not from the
            // message, so money must be assigned before this call.
            MessageManager.Dispatch(MsgType.GlobalMsg.kUpdateMoneyMsg, []);
            // A counter missing from the answer keeps its present value.
            user.todayCollect = todayCollect ?? user.todayCollect;
            user.usableNum = usableNum ?? user.usableNum;
            user.collectStatus = collectStatus ?? user.collectStatus;
        }
        catch (InvalidDataException e)
        {
            Log.Error("savings pot answer unusable: {0}", e.Message);
            return;
        }
        // Redrawn only after the counters are stored, so the label and the choice of button follow
        // the new figures.
        InitView();
        // One popup for the whole collection: the video's coins that came first, then the pot's.
        var credits = new List<string>();
        if (_videoCoins > 0 && ResultScreen.FormatTip(RewardView.kVideoCreditTipRow, _videoCoins) is { } video)
        {
            credits.Add(video);
        }
        if (ResultScreen.FormatTip(RewardView.kPotCreditTipRow, addNum) is { } pot)
        {
            credits.Add(pot);
        }
        // The total does not depend on the tip texts: 5 video coins and 20 from the pot show 25
        // even if a line could not be formatted.
        ViewManager.instance?.ShowView(ViewType.RewardView, [_videoCoins + addNum, credits.ToArray()]);
        _videoCoins = 0;
    }

    private void OnVideoCompleted(JsonObject answer)
    {
        // Stored before the request because the answer's handler reads it. An answer without the
        // member counts as 0 and the pot is still collected.
        _videoCoins = AnswerReader.OptionalInt(answer, AnswerMembers.AddMoney) ?? 0;
        RequestBankMoney();
    }

    public void RequestPlayAd() => _exchange!.RequestPlayAd();

    public void RequestPlayAdResultHander(string error, string result, ProtocolBase protocol) =>
        _exchange!.RequestPlayAdResultHander(error, result, protocol);

    public void OnAdShowCallBack(AdCompleteType curType, string message) => _exchange!.OnAdShowCallBack(curType, message);

    public void RequestCloseAd(string clientAdId, string clientTime) => _exchange!.RequestCloseAd(clientAdId, clientTime);

    public void RequestCloseAdResultHander(string error, string result, ProtocolBase protocol) =>
        _exchange!.RequestCloseAdResultHander(error, result, protocol);
}
