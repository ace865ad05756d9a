using System.Globalization;
using System.Text.Json.Nodes;
using Velquin.Protocol;

namespace Velquin.Game;

/// <summary>
/// Turns coins into a cash red packet: lists the server's withdrawal options with what is left of their limits,
/// and asks the server to pay the selected one, after an advert when the server wants one. The server alone
/// decides whether the balance suffices.
/// </summary>
public sealed class CashView : ViewBase
{
    public const string kCashInfoPath = WithdrawalLimits.kCashInfoPath;
    public const string kApplyCashPath = GamePaths.ApplyCash;
    public const int kNoneLeftTipRow = 3;
    public const int kAppliedTipRow = 4;
    public const int kMoneyTipRow = 7;
    public const int kMissingMoneyTipRow = 22;
    public const int kEarlyCloseTipRow = 62;
    private const float kRowSpacing = 18;

    public GameObject? m_BackBtn;
    public GameObject? m_WithdrawRecordBtn;
    public GameObject? m_ItemParent;
    public GameObject? m_ItemPrefab;
    public GameObject? m_HelpBtn;
    public Text? m_MoneyNum;
    public GameObject? m_WithdrawBtn;
    /// <summary>
    /// Null until a row is clicked, and InitView does not reset it when the rows are redrawn.
    /// </summary>
    public CashItem? m_SelectItem;
    public List<CashItem> m_CashItems = [];

    private RewardVideoExchange? _exchange;
    // Coins the video before the withdrawal earned, shown when the withdrawal's answer is in.
    private int _videoCoins;

    public override ViewType viewType => ViewType.CashView;

    protected override void Awake()
    {
        _exchange = new RewardVideoExchange(RewardVideoExchange.kStartVideoPath, tipTransportError: true, showSavingPotTip: true,
            onStartAnswer: null, onCompleted: OnVideoCompleted)
        {
            earlyCloseTipRow = kEarlyCloseTipRow,
        };
        ResultScreen.OnClick(m_BackBtn, OnClickBackBtn, nameof(CashView));
        ResultScreen.OnClick(m_WithdrawRecordBtn, OnClickWithdrawRecordBtn, nameof(CashView));
        ResultScreen.OnClick(m_HelpBtn, OnClickHelpBtn, nameof(CashView));
        ResultScreen.OnClick(m_WithdrawBtn, OnClickWithdrawBtn, nameof(CashView));
        MessageManager.instance.RegisterActionByMsgType(MsgType.CashViewMsg.ClickCashItem, ClickCashItem);
    }

    /// <summary>
    /// Must name the same handler that Awake registered, or the message manager would keep a
    /// reference to a destroyed view.
    /// </summary>
    protected override void OnDestroy() => MessageManager.instance.RemoveActionByMsgType(MsgType.CashViewMsg.ClickCashItem, ClickCashItem);

    public override void BeginShow(object[] args)
    {
        VideoAllowance.ShowMark(m_WithdrawBtn, FullScreenAdGate.IsTypeListed(FullScreenAdGate.kCashType));
        // The balance held until the server's answer: never the layout's placeholder, even when no answer comes.
        ShowMoney();
        GetWithdrawInfos();
    }

    public override void HideView() => base.HideView();

    public void GetWithdrawInfos()
    {
        var protocol = new ProtocolBase { Url = Config.kGameUrl + kCashInfoPath };
        protocol.AddField(RequestMembers.Token, UserInfoManager.instance.token);
        protocol.ResultHander += GetWithdrawInfosResultHander;
        protocol.Send();
    }

    public void GetWithdrawInfosResultHander(string error, string result, ProtocolBase protocol)
    {
        if (WithdrawalLimits.TryApply(error, result, "cash info"))
        {
            InitView();
        }
    }

    public void RequestWithdraw(int configId)
    {
        var protocol = new ProtocolBase { Url = Config.kGameUrl + kApplyCashPath };
        protocol.AddField(RequestMembers.Token, UserInfoManager.instance.token);
        protocol.AddField(RequestMembers.CashConfigId, configId);
        protocol.ResultHander += RequestWithdrawResultHander;
        protocol.Send();
    }

    public void RequestWithdrawResultHander(string error, string result, ProtocolBase protocol)
    {
        bool applied = WithdrawalLimits.TryApply(error, result, "withdrawal");
        // Shown once the withdrawal's answer is in, so that the popup's total is the balance after it.
        ShowVideoCredit();
        if (!applied)
        {
            return;
        }
        InitView();
        ShowTipRow(kAppliedTipRow);
    }

    /// <summary>Shows the balance in cash and one row per option, reusing the rows already made.</summary>
    public void InitView()
    {
        ShowMoney();
        if (m_ItemParent is null || m_ItemPrefab is null)
        {
            Log.Error("CashView has no option rows in its layout");
            return;
        }
        var options = UserInfoManager.instance.redPacketSysList;
        m_CashItems = Utility.DrawItemPage<CashItem>(options.Count, m_ItemParent, m_ItemPrefab);
        for (int i = 0; i < options.Count; i++)
        {
            m_CashItems[i].gameObject.SetActive(true);
            m_CashItems[i].InitItem(options[i]);
        }
        CashRowLayout.Stack(m_CashItems, m_ItemParent, kRowSpacing);
        // An option used up since it was ticked cannot stay ticked: the withdraw button would promise a withdrawal.
        if (m_SelectItem is { leftResult: <= 0 })
        {
            m_SelectItem.ShowSelectFrame(false);
            m_SelectItem = null;
        }
        ShowWithdrawBtnState();
    }

    public void ClickCashItem(object[] obj)
    {
        if (obj.Length == 0 || obj[0] is not CashItem item)
        {
            return;
        }
        if (item.leftResult <= 0)
        {
            ShowTipRow(kNoneLeftTipRow);
            return;
        }
        m_SelectItem = item;
        foreach (var row in m_CashItems)
        {
            row.ShowSelectFrame(false);
        }
        m_SelectItem.ShowSelectFrame(true);
        ShowWithdrawBtnState();
    }

    public void OnClickBackBtn() => HideView();

    public void OnClickWithdrawRecordBtn() => ViewManager.instance?.ShowView(ViewType.CashRecordView, []);

    public void OnClickHelpBtn() => ViewManager.instance?.ShowView(ViewType.HelpView, [HelpView.kWithdrawalRules]);

    /// <summary>Withdraws the selected option, after a full-screen advert or a rewarded video when the server asks for one.</summary>
    public void OnClickWithdrawBtn()
    {
        // Covers both no selection yet and a selected row that carries no option.
        if (m_SelectItem?.sysData is null)
        {
            return;
        }
        if (m_SelectItem.leftResult <= 0)
        {
            ShowTipRow(kNoneLeftTipRow);
            return;
        }
        // Said before any advert, so that nobody watches one for a withdrawal the balance does not cover.
        var option = m_SelectItem.sysData;
        // With a price of 3000 and a balance of 2500 this is 500, and the tip names that
        // shortfall; an exact balance gives 0 and passes.
        int missing = option.needMoney - UserInfoManager.instance.money;
        if (missing > 0)
        {
            ShowTipRow(kMissingMoneyTipRow, missing, option.cashName);
            return;
        }
        // An open gate implies a listed type, so the second branch means listed but not open now.
        // With an interval of 60 and a counter of 45, a listed type leads to the rewarded video;
        // an unlisted type sends the request at once.
        if (FullScreenAdGate.IsOpen(FullScreenAdGate.kCashIndex, FullScreenAdGate.kCashType))
        {
            FullScreenAdGate.Play(outcome => OnFullScreenCallBack(outcome, ""));
        }
        else if (FullScreenAdGate.IsTypeListed(FullScreenAdGate.kCashType))
        {
            RequestPlayAd();
        }
        else
        {
            RequestWithdraw(m_SelectItem.sysData.id);
        }
    }

    /// <summary>Whatever the advert's outcome, the withdrawal goes ahead, once the advert has left the screen.</summary>
    public void OnFullScreenCallBack(AdCompleteType curType, string message)
    {
        UserInfoManager.instance.isPlayAd = false;
        // The selection is read when this runs, not when the button was clicked.
        AfterAdvert.Run(WithdrawSelected);
    }

    /// <summary>
    /// Only starts the exchange. The withdrawal follows in OnVideoCompleted, so unlike the
    /// full-screen route, a failed advert or a refused completion answer sends no withdrawal.
    /// </summary>
    public void RequestPlayAd()
    {
        _exchange!.RequestPlayAd();
        Log.Error("RequestPlayAd ---- ");
    }

    /// <summary>
    /// This and the forwards below only expose the exchange's steps on the view. The exchange hooks
    /// its own methods to its requests and advert, so its normal flow does not pass through them.
    /// </summary>
    public void RequestPlayAdResultHander(string error, string result, ProtocolBase protocol) =>
        _exchange!.RequestPlayAdResultHander(error, result, protocol);

    public void OnAdShowCallBack(AdCompleteType curType, string message) => _exchange!.OnAdShowCallBack(curType, message);

    public void RequestCloseAd(string clientAdId, string clientTime) => _exchange!.RequestCloseAd(clientAdId, clientTime);

    public void RequestCloseAdResultHander(string error, string result, ProtocolBase protocol) =>
        _exchange!.RequestCloseAdResultHander(error, result, protocol);

    public void ShowSavingPotMoneyTips(int addSavingMoney) => _exchange!.ShowSavingPotMoneyTips(addSavingMoney);

    /// <summary>The balance in cash: coins divided by the exchange ratio, or the coins alone when there is no usable ratio.</summary>
    public static string MoneyText(int money)
    {
        var ratioText = ConfigUtility.GetGameargData(GameArg.exchangeRatio)?.arg;
        // Parsed with the invariant culture, so "0.5" reads the same on a device that uses a
        // decimal comma.
        if (!float.TryParse(ratioText, NumberStyles.Float, CultureInfo.InvariantCulture, out float ratio) || ratio <= 0)
        {
            Log.Error("game argument exchangeRatio is missing or not positive: {0}", ratioText ?? "");
            return money.ToString(CultureInfo.InvariantCulture);
        }
        // The float ratio keeps the fraction: 5000 coins at a ratio of 10000 give 0.5. If the tip
        // row is missing, the plain coin count is returned.
        return ResultScreen.FormatTip(kMoneyTipRow, money / ratio) ?? money.ToString(CultureInfo.InvariantCulture);
    }

    private void OnVideoCompleted(JsonObject answer)
    {
        ShowMoney();
        // The video's coins are the player's whatever the withdrawal's answer: shown, not left for the balance to hint at.
        _videoCoins = AnswerReader.OptionalInt(answer, AnswerMembers.AddMoney) ?? 0;
        WithdrawSelected();
    }

    private void ShowVideoCredit()
    {
        if (_videoCoins > 0 && ResultScreen.FormatTip(RewardView.kVideoCreditTipRow, _videoCoins) is { } credit)
        {
            ViewManager.instance?.ShowView(ViewType.RewardView, [_videoCoins, new[] { credit }]);
        }
        _videoCoins = 0;
    }

    /// <summary>
    /// Shared end of both advert routes. It does not repeat the limit and balance checks, and sends
    /// nothing if no option is selected.
    /// </summary>
    private void WithdrawSelected()
    {
        if (m_SelectItem?.sysData is { } option)
        {
            RequestWithdraw(option.id);
        }
    }

    // Grey until an option that can still be withdrawn is ticked.
    private void ShowWithdrawBtnState()
    {
        if (m_WithdrawBtn is null)
        {
            return;
        }
        if (m_SelectItem is null)
        {
            Utility.SetGrayChilds(m_WithdrawBtn, null);
        }
        else
        {
            Utility.ResetGrayChilds(m_WithdrawBtn);
        }
    }

    private void ShowMoney()
    {
        if (m_MoneyNum is not null)
        {
            m_MoneyNum.text = MoneyText(UserInfoManager.instance.money);
        }
    }

    /// <summary>
    /// A missing row yields null from FormatTip, and then no tip is shown.
    /// </summary>
    private static void ShowTipRow(int row, params object[] args)
    {
        if (ResultScreen.FormatTip(row, args) is { } text)
        {
            ScreenManager.instance.ShowTip(text, false, true);
        }
    }
}
