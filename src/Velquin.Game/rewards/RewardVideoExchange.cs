using System.Globalization;
using System.Text.Json.Nodes;
using Velquin.Protocol;

namespace Velquin.Game;

/// <summary>
/// One rewarded video exchange with the server: open it, play the advert, report its end, apply the answer.
/// The server grants every reward; the screen that runs the exchange supplies its own step for the answer.
/// </summary>
public sealed class RewardVideoExchange
{
    public const string kStartVideoPath = GamePaths.StartVideo;
    public const string kLuckyDrawPath = GamePaths.LuckyDraw;
    public const string kVideoCompletePath = GamePaths.VideoComplete;
    public const int kLoadingAdvertTipRow = 60;
    public const string kSavingPotTip = "获得储钱罐金币: ";
    public const int kEarlyCloseTipRow = 61;

    private readonly string _startPath;
    private readonly bool _tipTransportError;
    private readonly bool _showSavingPotTip;
    private readonly Action<JsonObject>? _onStartAnswer;
    private readonly Action<JsonObject> _onCompleted;

    /// <param name="startPath">The endpoint that opens the exchange.</param>
    /// <param name="tipTransportError">Whether a transport error text on the start answer is shown as a tip.</param>
    /// <param name="showSavingPotTip">Whether coins dropped into the savings pot are announced.</param>
    /// <param name="onStartAnswer">The screen's extra reading of the start answer, if any.</param>
    /// <param name="onCompleted">The screen's own step once the balance is updated.</param>
    public RewardVideoExchange(string startPath, bool tipTransportError, bool showSavingPotTip,
        Action<JsonObject>? onStartAnswer, Action<JsonObject> onCompleted)
    {
        _startPath = startPath;
        _tipTransportError = tipTransportError;
        _showSavingPotTip = showSavingPotTip;
        _onStartAnswer = onStartAnswer;
        _onCompleted = onCompleted;
    }

    /// <summary>
    /// Set by a screen that shows the new balance itself once its own show is over (the turntable, when the wheel
    /// stops): the exchange then stores the balance without announcing it.
    /// </summary>
    public bool announcesMoneyItself { get; init; }

    /// <summary>The tip row told when the advert was closed before its end and the server granted nothing.</summary>
    public int earlyCloseTipRow { get; init; } = kEarlyCloseTipRow;

    // A rewarded video's first outcome is its end; a close first means it was closed before the end.
    private bool _closedEarly;

    public void RequestPlayAd()
    {
        var protocol = new ProtocolBase { Url = Config.kGameUrl + _startPath };
        protocol.AddField(RequestMembers.Token, UserInfoManager.instance.token);
        protocol.ResultHander += RequestPlayAdResultHander;
        protocol.Send();
    }

    public void RequestPlayAdResultHander(string error, string result, ProtocolBase protocol)
    {
        if (!string.IsNullOrEmpty(error) && _tipTransportError)
        {
            ScreenManager.instance.ShowTip(error, false, true);
        }
        if (!AnswerReader.TryAccept(error, result, "video start", out var answer))
        {
            return;
        }
        var user = UserInfoManager.instance;
        try
        {
            user.videoKey = AnswerReader.Text(answer, AnswerMembers.VideoKey);
            user.videoMid = AnswerReader.Has(answer, AnswerMembers.VideoKey2)
                ? AnswerReader.Text(answer, AnswerMembers.VideoKey2)
                : PangleAdManager.instance?.rewardCodeId ?? "";
            _onStartAnswer?.Invoke(answer);
        }
        catch (InvalidDataException e)
        {
            Log.Error("video start answer unusable: {0}", e.Message);
            return;
        }
        Log.Info("RequestPlayAdResultHander ---- " + user.videoMid);
        ScreenManager.instance.Lock(true, ConfigUtility.GetTiplangData(kLoadingAdvertTipRow)?.glValue ?? "");
        user.isPlayAd = true;
        var ads = PangleAdManager.instance;
        if (ads is null)
        {
            Log.Error("no advertising manager to play the advert");
            OnAdShowCallBack(AdCompleteType.ACT_FAILED, "");
            return;
        }
        ads.PlayAdByType(PangleAdType.PAT_REWARDAD, OnAdShowCallBack, user.videoMid, null, holdsScreenLock: true);
    }

    public void OnAdShowCallBack(AdCompleteType curType, string message)
    {
        ScreenManager.instance.UnLock();
        UserInfoManager.instance.isPlayAd = false;
        if (curType == AdCompleteType.ACT_FAILED)
        {
            return;
        }
        _closedEarly = curType == AdCompleteType.ACT_CLOSE;
        // Reported once the advert has gone, so that the answer (the reward or a refusal) is seen.
        AfterAdvert.Run(() => RequestCloseAd(message, ""));
    }

    public void RequestCloseAd(string clientAdId, string clientTime)
    {
        var user = UserInfoManager.instance;
        var protocol = new ProtocolBase { Url = Config.kGameUrl + kVideoCompletePath };
        protocol.AddField(RequestMembers.Token, user.token);
        protocol.AddField(RequestMembers.VideoKey, user.videoKey);
        protocol.AddField(RequestMembers.VideoKey2, user.videoMid);
        protocol.AddField(RequestMembers.ClientAdId, clientAdId);
        protocol.AddField(RequestMembers.ClientTime, clientTime);
        protocol.ResultHander += RequestCloseAdResultHander;
        protocol.Send();
    }

    public void RequestCloseAdResultHander(string error, string result, ProtocolBase protocol)
    {
        if (_closedEarly && string.IsNullOrEmpty(error) && RefusedEarlyClose(result))
        {
            return;
        }
        if (!AnswerReader.TryAccept(error, result, "video completion", out var answer))
        {
            return;
        }
        var user = UserInfoManager.instance;
        try
        {
            VideoAllowance.Read(answer);
            user.money = AnswerReader.Int(answer, AnswerMembers.Money);
            if (!announcesMoneyItself)
            {
                MessageManager.Dispatch(MsgType.GlobalMsg.kUpdateMoneyMsg, []);
            }
            _onCompleted(answer);
            if (AnswerReader.Has(answer, AnswerMembers.TodayCollect))
            {
                user.todayCollect = AnswerReader.Int(answer, AnswerMembers.TodayCollect);
            }
            if (AnswerReader.Has(answer, AnswerMembers.UsableNum))
            {
                user.usableNum = AnswerReader.Int(answer, AnswerMembers.UsableNum);
            }
            if (AnswerReader.Has(answer, AnswerMembers.CollectStatus))
            {
                user.collectStatus = AnswerReader.Int(answer, AnswerMembers.CollectStatus);
            }
            if (_showSavingPotTip && AnswerReader.Has(answer, AnswerMembers.AddSavingPotMoney))
            {
                ShowSavingPotMoneyTips(AnswerReader.Int(answer, AnswerMembers.AddSavingPotMoney));
            }
        }
        catch (InvalidDataException e)
        {
            Log.Error("video completion answer unusable: {0}", e.Message);
        }
    }

    /// <summary>
    /// The server's refusal of a video closed before its end says "try later"; the player closed it, so the tip says
    /// what earns the reward instead. Login codes still take the player back to login.
    /// </summary>
    private bool RefusedEarlyClose(string result)
    {
        JsonObject? answer;
        try
        {
            answer = JsonNode.Parse(result) as JsonObject;
        }
        catch (System.Text.Json.JsonException)
        {
            return false;
        }
        if (answer?[AnswerMembers.Code] is not JsonValue code || !code.TryGetValue(out int value) || value == 0)
        {
            return false;
        }
        ProtocolManager.instance.ProcessResultCode(answer, false);
        if (ResultScreen.FormatTip(earlyCloseTipRow) is { } tip)
        {
            ScreenManager.instance.ShowTip(tip, false, true);
        }
        return true;
    }

    public void ShowSavingPotMoneyTips(int addSavingMoney)
    {
        if (addSavingMoney <= 0)
        {
            return;
        }
        ScreenManager.instance.ShowTip(kSavingPotTip + addSavingMoney.ToString(CultureInfo.InvariantCulture), false, true);
    }
}
