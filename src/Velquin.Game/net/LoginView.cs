using Orlix.SdkBridge;
using Velquin.Protocol;

namespace Velquin.Game;

/// <summary>
/// The login scene's screen: the agreement tick, the two agreement links and the WeChat login through the native
/// SDK. The server's answer is the account record plus the device account id to remember; then the game scene loads.
/// </summary>
public sealed class LoginView : Behaviour
{
    private const string kLoginFailedTip = "Login failed!!";
    private const int kAgreementTipId = 1;
    public const int kWelcomeBonusTipId = 40;

    public GameObject? m_WechatLoginBtn;
    public GameObject? m_ReadAgreementBtn;
    public GameObject? m_CheckIcon;
    public GameObject? m_AgreementOneBtn;
    public GameObject? m_AgreementTwoBtn;

    /// <summary>The new-player red packet line, shown only while the server grants one.</summary>
    public Text? m_WelcomeBonusText;

    protected override void Awake()
    {
        MessageManager.instance.RegisterActionByMsgType(MsgType.GlobalMsg.kSdkLoginCallBackMsg, OnSdkCallBackMsg);
        Wire(m_WechatLoginBtn, OnClickWechatLoginBtn);
        Wire(m_ReadAgreementBtn, OnClickReadAgreementBtn);
        Wire(m_AgreementOneBtn, OnClickAgreementOneBtn);
        Wire(m_AgreementTwoBtn, OnClickAgreementTwoBtn);
        m_CheckIcon?.SetActive(Prefs.GetInt(LocalPrefsConfig.kAgreementTicked, 0) != 0);
        ShowWelcomeBonus();
    }

    protected override void OnDestroy() =>
        MessageManager.instance.RemoveActionByMsgType(MsgType.GlobalMsg.kSdkLoginCallBackMsg, OnSdkCallBackMsg);

    public void OnClickReadAgreementBtn()
    {
        if (m_CheckIcon is null)
        {
            return;
        }
        m_CheckIcon.SetActive(!m_CheckIcon.activeSelf);
        Prefs.SetInt(LocalPrefsConfig.kAgreementTicked, m_CheckIcon.activeSelf ? 1 : 0);
    }

    public void OnClickAgreementOneBtn() => UrlOpener.Open(UserInfoManager.instance.privacyAgreementUrl);

    public void OnClickAgreementTwoBtn() => UrlOpener.Open(UserInfoManager.instance.userAgreementUrl);

    public void OnClickWechatLoginBtn()
    {
        // The pattern fails for a missing icon as well as an inactive one, so either way the tip
        // appears and no login starts.
        if (m_CheckIcon is not { activeSelf: true })
        {
            ScreenManager.instance.ShowTip(ConfigUtility.GetTiplangData(kAgreementTipId)?.glValue ?? "", false, true);
            return;
        }
        // With no app id the SDK view is skipped, and the build's placeholder code goes to the
        // server as the login code.
        if (string.IsNullOrEmpty(UserInfoManager.instance.wxAppId))
        {
            WechatOpenIdLogin(BuildSettings.Current.LoginPlaceholderCode);
            return;
        }
        U3dSdkInterface.ShowSdkLoginView();
    }

    public void OnSdkCallBackMsg(object[] objs)
    {
        // The first element is the success flag and the second the id, which is read only on
        // success; any first element but a boxed true counts as failure.
        if (objs[0] is true)
        {
            var openId = (string)objs[1];
            UserInfoManager.instance.wechatOpenId = openId;
            WechatOpenIdLogin(openId);
        }
        else
        {
            ScreenManager.instance.ShowTip(kLoginFailedTip, false, true);
        }
    }

    public void WechatOpenIdLogin(string openId)
    {
        var protocol = new ProtocolBase { Url = Config.kGameUrl + GamePaths.WeChatLogin };
        protocol.AddField(RequestMembers.Code, openId);
        protocol.AddField(RequestMembers.Imei, GetImei());
        protocol.AddField(RequestMembers.Oaid, GetOaid());
        protocol.AddField(RequestMembers.AndroidId, GetAndroidId());
        protocol.ResultHander += WechatOpenIdLoginResultHander;
        protocol.Send();
    }

    public void WechatOpenIdLoginResultHander(string error, string result, ProtocolBase protocol)
    {
        // An unreadable answer keeps the screen, whose login button is the way back; the player still needs a word.
        if (!AnswerReader.TryAccept(error, result, "WeChat login", out var answer, out bool unusable))
        {
            // Only an unreadable answer needs a tip here; for a non-zero code ProcessResultCode
            // has already shown the server's text.
            if (unusable)
            {
                ShowUnusableAnswerTip();
            }
            return;
        }
        // TryAccept has checked only the result code. A record rejected with InvalidDataException
        // must return before EnterGame, leaving the player on this screen.
        try
        {
            InitApp.StoreLoginRecord(answer, withUuid: true);
        }
        catch (InvalidDataException e)
        {
            Log.Error("WeChat login answer unusable: {0}", e.Message);
            ShowUnusableAnswerTip();
            return;
        }
        EnterGame();
    }

    public string? GetImei()
    {
        var imei = AskAdvertisingSdk("getImei");
        Log.Info("GetImei: " + imei);
        return imei;
    }

    public string? GetOaid()
    {
        var oaid = AskAdvertisingSdk("getOaid");
        Log.Info("GetOaid: " + oaid);
        return oaid;
    }

    public string? GetAndroidId() => U3dSdkInterface.gameId;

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

    public void LoadGameSceneCallBack() => SceneLoadManager.instance.AddLoadProcess(1);

    private void ShowWelcomeBonus()
    {
        if (m_WelcomeBonusText is null)
        {
            return;
        }
        // The line promises coins only the server hands out; an old server that does not say promises nothing.
        var coins = UserInfoManager.instance.welcomeBonusCoins;
        // With 0 coins the line is null and its object is hidden; with 50, FormatTip receives tip
        // 40 and 50, and a null from it hides the object too.
        var line = coins > 0 ? ResultScreen.FormatTip(kWelcomeBonusTipId, coins) : null;
        if (line is not null)
        {
            m_WelcomeBonusText.text = line;
        }
        m_WelcomeBonusText.gameObject.SetActive(line is not null);
    }

    private static void ShowUnusableAnswerTip() =>
        ScreenManager.instance.ShowTip(ConfigUtility.GetTiplangData(InitApp.kStartFailedTipId)?.glValue ?? "", false, true);

    private static void Wire(GameObject? button, Action onClick)
    {
        // An unassigned button is skipped, so the remaining ones still get their handlers.
        if (button is not null)
        {
            UGUIPointClickEventListener.Get(button).onClick = (_, _) => onClick();
        }
    }

    /// <summary>A device identifier from the advertising SDK; null when the SDK gives none.</summary>
    private static string? AskAdvertisingSdk(string method)
    {
        // A bridge failure becomes null with a warning, a missing application object null without
        // one; any other exception would leave WechatOpenIdLogin before Send.
        try
        {
            var application = NativeBridge.CallStatic<NativeObject?>(U3dSdkInterface.AD_UNION_APPLICATION_CLASS_NAME, "getAdApplication");
            return application?.Call<string?>(method);
        }
        catch (NativeBridgeException e)
        {
            Log.Warning("{0} is not answered: {1}", method, e.Message);
            return null;
        }
    }
}
