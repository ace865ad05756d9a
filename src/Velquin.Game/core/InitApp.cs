/*
 * Takes the client from launch to the login scene or the game scene through a chain of server
 * requests. Play restarts the request queue and asks for the system configuration, whose answer
 * brings the cipher key and the settings that go into UserInfoManager. With a stored uuid the
 * device login follows and then EnterGame; without one EnterLogin loads the login scene. Results
 * arrive in callbacks, and an answer that is rejected or unusable ends in OfferRetry, whose box
 * runs Play again from the first request.
 */
using System.Text;
using System.Text.Json.Nodes;
using Orlix.SdkBridge;
using Velquin.Protocol;

namespace Velquin.Game;

/// <summary>
/// The start-up sequence: system configuration from the server, then the device-id login or the WeChat login
/// scene, then the game scene.
/// </summary>
public sealed class InitApp
{
    public const int kStartFailedTipId = 12;

    private ProtocolBase? _uuidLoginRequest;

    public InitApp() => ProtocolManager.instance.answerDropped += OnAnswerDropped;

    /// <summary>
    /// Also the action of the retry box, so what it leads to must bear running more than once:
    /// fields are overwritten and the withdrawal list is cleared before it is refilled.
    /// </summary>
    public void Play()
    {
        ProtocolManager.instance.Restart();
        GetSystemConfigList();
    }

    public void GetSystemConfigList()
    {
        // Sent without encryption because the key arrives only in this request's answer. The game
        // key is the MD5 of the version followed directly by the game name.
        var protocol = new ProtocolBase { Url = Config.kGameUrl + GamePaths.SystemConfig, encryptDES = false };
        protocol.AddField(RequestMembers.GameKey, Utility.GenerateMD5(Config.kVerison + Config.kGameName));
        protocol.ResultHander += GetSystemConfigListResultHander;
        protocol.Send();
    }

    public void GetSystemConfigListResultHander(string error, string result, ProtocolBase protocol)
    {
        if (!AnswerReader.TryAccept(error, result, "system configuration", out var answer))
        {
            OfferRetry();
            return;
        }
        // The filter takes a wrong structure, a failed decryption and malformed JSON; other
        // exception types pass through. Settings written before the exception stay set until the
        // next run.
        try
        {
            ApplySystemConfig(answer);
        }
        catch (Exception e) when (e is InvalidDataException or FormatException or System.Security.Cryptography.CryptographicException or System.Text.Json.JsonException)
        {
            Log.Error("system configuration answer unusable: {0}", e.Message);
            OfferRetry();
            return;
        }
        var uuid = UserInfoManager.instance.uuid;
        if (string.IsNullOrEmpty(uuid))
        {
            EnterLogin();
        }
        else
        {
            UuidLogin(uuid);
        }
    }

    public void UuidLogin(string uuid)
    {
        var protocol = new ProtocolBase { Url = Config.kGameUrl + GamePaths.LoginByUuid };
        protocol.AddField(RequestMembers.Uuid, uuid);
        protocol.ResultHander += UuidLoginResultHander;
        _uuidLoginRequest = protocol;
        protocol.Send();
    }

    public void UuidLoginResultHander(string error, string result, ProtocolBase protocol)
    {
        if (!AnswerReader.TryAccept(error, result, "device login", out var answer))
        {
            OfferRetry();
            return;
        }
        try
        {
            StoreLoginRecord(answer, withUuid: false);
        }
        catch (InvalidDataException e)
        {
            Log.Error("device login answer unusable: {0}", e.Message);
            OfferRetry();
            return;
        }
        EnterGame();
    }

    private void OnAnswerDropped(ProtocolBase protocol)
    {
        // Compared by reference, so drops of other requests, or of an earlier device login, are
        // ignored here.
        if (ReferenceEquals(protocol, _uuidLoginRequest))
        {
            OfferRetry();
        }
    }

    /// <summary>
    /// A start-up answer that cannot be used would leave the loading screen up for good: tell the player and let
    /// them run the start-up again. A return to login already under way (the queue is paused) needs no offer.
    /// </summary>
    private void OfferRetry()
    {
        if (ProtocolManager.instance.state == ProtocolManager.State.Pause)
        {
            return;
        }
        // Its one button starts again, so it says so, as the request queue's retry box does.
        var text = ConfigUtility.GetTiplangData(kStartFailedTipId)?.glValue ?? "";
        // Play is handed over as the box's action. A missing tip gives an empty text, and the box
        // is still shown.
        ScreenManager.instance.ShowConfirm(ProtocolRetryDialog.RetryBox(text), Play, true);
    }

    /// <summary>Stores the account record of a login answer; the WeChat login also carries "uuid".</summary>
    public static void StoreLoginRecord(JsonObject answer, bool withUuid)
    {
        // Fields are written one by one, so an exception part way leaves the earlier ones
        // replaced; the device login handler then offers the retry instead of entering the game.
        var user = UserInfoManager.instance;
        user.money = AnswerReader.Int(answer, AnswerMembers.Money);
        user.nickName = AnswerReader.Text(answer, AnswerMembers.Nickname);
        user.wechatAvatar = AnswerReader.Text(answer, AnswerMembers.HeadImgUrl);
        user.token = AnswerReader.Text(answer, AnswerMembers.Token);
        // The device login passes false, which leaves the uuid it has just logged in with
        // untouched.
        if (withUuid)
        {
            user.uuid = AnswerReader.Text(answer, AnswerMembers.Uuid);
        }
        user.turntableNum = AnswerReader.Int(answer, AnswerMembers.LuckTime);
        user.userId = AnswerReader.Int(answer, AnswerMembers.UserId);
        user.todayCollect = AnswerReader.Int(answer, AnswerMembers.TodayCollect);
        user.usableNum = AnswerReader.Int(answer, AnswerMembers.UsableNum);
        user.collectStatus = AnswerReader.Int(answer, AnswerMembers.CollectStatus);
        user.shareUrl = AnswerReader.Text(answer, AnswerMembers.ShareUrl);
        user.welcomePacketCoins = AnswerReader.OptionalInt(answer, AnswerMembers.WelcomeCoins) ?? 0;
    }

    /// <summary>
    /// Load sends the same message, but only when it starts: while another load runs it just queues
    /// this one, and the dispatch here resets the loading panel without waiting for that turn.
    /// </summary>
    public void EnterLogin()
    {
        MessageManager.Dispatch(MsgType.LoadingMsg.StarLoading, []);
        GotoLoginScene();
    }

    public void GotoLoginScene() => SceneLoadManager.instance.Load(Config.kLoginSceneName, LoadLoginSceneCallBack);

    public void EnterGame()
    {
        MessageManager.Dispatch(MsgType.LoadingMsg.StarLoading, []);
        GotoGameScene();
    }

    public void GotoGameScene()
    {
        SceneLoadManager.instance.Load(Config.kGameSceneName, LoadGameSceneCallBack);
        // The scene change waits a moment first: the images of the view the game scene opens with are read meanwhile.
        ViewManager.PrepareView(ViewType.MainView);
    }

    /// <summary>
    /// SceneLoadManager has added 0.2 by the time it calls this, so adding 1 gives 1.2, which is
    /// capped at 1 and sends EndLoading. Without this call the progress would stay at 0.2 and the
    /// panel would not close.
    /// </summary>
    public void LoadLoginSceneCallBack() => SceneLoadManager.instance.AddLoadProcess(1);

    public void LoadGameSceneCallBack() => SceneLoadManager.instance.AddLoadProcess(1);

    /// <summary>Sets the request cipher key from a system configuration answer: characters 2 to 9 of "localMsgSecret".</summary>
    public static void ApplyEncryptKey(JsonObject answer)
    {
        var secret = AnswerReader.Text(answer, AnswerMembers.LocalMsgSecret);
        if (secret.Length < 9)
        {
            throw new InvalidDataException("\"localMsgSecret\" is shorter than 9 characters");
        }
        // Takes 8 characters from index 1: "abcdefghij" gives "bcdefghi". The last index read is
        // 8, hence the minimum length of 9.
        var key = secret.Substring(1, 8);
        // The envelope's cipher takes 8 bytes; characters outside ASCII would make every request fail later.
        if (Encoding.UTF8.GetByteCount(key) != 8)
        {
            throw new InvalidDataException("characters 2 to 9 of \"localMsgSecret\" are not 8 bytes");
        }
        // Stored only after both checks, so a bad secret leaves the previous key in place.
        UserInfoManager.instance.encryptKey = key;
    }

    private static void ApplySystemConfig(JsonObject answer)
    {
        var user = UserInfoManager.instance;
        // Read ahead of the first write, so an exception here leaves the user data as it was.
        var cashConfigList = AnswerReader.Array(answer, AnswerMembers.CashConfigList);
        ApplyEncryptKey(answer);
        // Needs the key that ApplyEncryptKey has just stored. Text that deciphers to another kind
        // of JSON, such as an array, becomes an InvalidDataException, which the caller's filter
        // catches.
        var clientParam = JsonNode.Parse(DesProtect.ToDESDecrypt(AnswerReader.Text(answer, AnswerMembers.ClientParam), user.encryptKey)) as JsonObject
                          ?? throw new InvalidDataException("\"clientParam\" is not a JSON object");
        user.clientVersion = AnswerReader.Int(clientParam, AnswerMembers.ClientVersion);
        user.privacyAgreementUrl = AnswerReader.Text(clientParam, AnswerMembers.PrivateUrl);
        user.userAgreementUrl = AnswerReader.Text(clientParam, AnswerMembers.UserServiceUrl);
        user.fullVideoIntervals = FullScreenAdGate.ReadIntervals(AnswerReader.Text(clientParam, AnswerMembers.AutoFullVideoTime));
        user.isPlayAd = false;
        user.fullvideoId = AnswerReader.Text(clientParam, AnswerMembers.FullVideoId);
        user.fullAdTypes = FullScreenAdGate.ReadPlaceTypes(AnswerReader.Text(clientParam, AnswerMembers.FullVideoType));
        var appId = AnswerReader.Text(clientParam, AnswerMembers.AppId);
        Log.Info("AppId: " + appId);
        U3dSdkInterface.InitPangleSDKData(appId, Config.kGameAppName + "_android");
        // Emptied before the loop below refills it; without this a second start-up would list the
        // options twice.
        user.redPacketSysList.Clear();
        // Passed on without a fallback, so a null stays distinct from 0, while the welcome bonus
        // just below turns null into 0.
        user.cashReviewHours = AnswerReader.OptionalInt(answer, AnswerMembers.CashReviewHours);
        user.welcomeBonusCoins = AnswerReader.OptionalInt(answer, AnswerMembers.WelcomeBonusCoins) ?? 0;
        // No list means no prizes, but one bad element fails the whole configuration: [5, "x"]
        // throws and nothing is assigned here.
        user.turntablePrizes = AnswerReader.Has(answer, AnswerMembers.TurntablePrizes)
            ? [.. AnswerReader.Array(answer, AnswerMembers.TurntablePrizes).Select(p => p is JsonValue v && v.TryGetValue(out int coins)
                ? coins
                : throw new InvalidDataException("a turntable prize is not an integer"))]
            : [];
        user.turntableOdds = TurntableOdds.Read(answer);
        user.videoDailyCap = AnswerReader.OptionalInt(answer, AnswerMembers.VideoDailyCap);
        // Replaces the WeChat id only if the server sends one; otherwise the value already held
        // stays.
        if (AnswerReader.Has(clientParam, AnswerMembers.WeixinId))
        {
            user.wxAppId = AnswerReader.Text(clientParam, AnswerMembers.WeixinId);
        }
        foreach (var element in cashConfigList)
        {
            var option = element as JsonObject ?? throw new InvalidDataException("a withdrawal option is not an object");
            user.redPacketSysList.Add(new RedPacketSys
            {
                id = AnswerReader.Int(option, AnswerMembers.Id),
                cashName = AnswerReader.Text(option, AnswerMembers.CashName),
                allCount = AnswerReader.Int(option, AnswerMembers.AllCount),
                dailyCount = AnswerReader.Int(option, AnswerMembers.DailyCount),
                needMoney = AnswerReader.Int(option, AnswerMembers.NeedMoney),
                isCheck = AnswerReader.Bool(option, AnswerMembers.IsCheck),
            });
            user.redPacketSysList.Sort(RedPacketSysSort);
        }
    }

    /// <summary>
    /// Orders options from the smallest needMoney up. List.Sort is not stable, so options with
    /// equal amounts may come in either order.
    /// </summary>
    private static int RedPacketSysSort(RedPacketSys a, RedPacketSys b) => a.needMoney.CompareTo(b.needMoney);
}
