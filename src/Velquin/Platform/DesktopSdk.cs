/*
 * Serves the game's native bridge calls inside the process, once an instance is set as the
 * bridge's platform. A static call hands out either this object or its advertising object, and
 * calls on those are dispatched by method name in their Invoke methods. Plain queries return their
 * value directly, while login, logout, purchase and message sending return null and report their
 * outcome as a message to the callback object. Login spans two steps: Invoke asks the player, and
 * OnAuthorised finishes once the answer arrives.
 */
using System.Text.Json;
using Orlix.SdkBridge;
using Velquin.Engine.Diagnostics;
using Velquin.Engine.Frame;
using Velquin.Engine.Native;
using Velquin.Game;

namespace Velquin.Platform;

/// <summary>
/// The maker's native SDK on the desktop: the class "com.orlix.comsdk.SdkManager" and the advertising application
/// object, answering the bridge's method names. WeChat login asks the player in a simulated authorisation window
/// (or an injected chooser) and, once allowed, calls back on the SdkCallback object with a login code from the WeChat
/// OAuth stand-in, like the native layer does with WeChat's.
/// </summary>
public sealed class DesktopSdk : NativeObject, INativePlatform
{
    public const string CallbackObjectName = "SdkCallback";
    public const string LinkCopiedTip = "链接已复制，快去分享给好友吧";

    private readonly SdkIdentity _identity;
    private readonly AdApplication _adApplication;
    /// <summary>
    /// A null code counts as a failed login even when the player allowed it.
    /// </summary>
    private readonly Func<string, string?> _issueCode;
    /// <summary>
    /// False until a login yields a code; held in memory only, so each run starts logged out.
    /// </summary>
    private bool _loggedIn;

    /// <param name="issueCode">Issues a WeChat login code for an open id; null when none can be had.</param>
    public DesktopSdk(SdkIdentity identity, Action<string> copyToClipboard, Func<Action<bool>, object?> askAuthorisation,
        Func<string, string?> issueCode)
    {
        _identity = identity;
        _issueCode = issueCode;
        _adApplication = new AdApplication(identity);
        this.CopyToClipboard = copyToClipboard;
        this.AskAuthorisation = askAuthorisation;
    }

    public override string className => U3dSdkInterface.SDK_MANAGER_CLASS_NAME;

    /// <summary>Shows the authorisation question; the answer comes later through the callback.</summary>
    public Func<Action<bool>, object?> AskAuthorisation { get; set; }

    public Action<string> CopyToClipboard { get; }

    /// <summary>The WeChat application id the game registered.</summary>
    public string? RegisteredWxAppId { get; private set; }

    /// <summary>
    /// Class and method must both match exactly, and the arguments are ignored. The same two
    /// objects are returned on every call, so state such as the login flag carries over between
    /// calls.
    /// </summary>
    public object? CallStatic(string className, string method, object?[] args) => (className, method) switch
    {
        (U3dSdkInterface.SDK_MANAGER_CLASS_NAME, "instance") => this,
        (U3dSdkInterface.AD_UNION_APPLICATION_CLASS_NAME, "getAdApplication") => _adApplication,
        _ => throw new NativeBridgeException("The desktop has no static " + className + "." + method),
    };

    public NativeObject NewObject(string className, object?[] args) =>
        throw new NativeBridgeException("The desktop cannot make a " + className);

    protected override object? Invoke(string method, object?[] args)
    {
        // Cases with a "when" pattern also check the number and types of the arguments. A known
        // name with other arguments falls through to the default and throws, just as an unknown
        // name does.
        switch (method)
        {
            case U3dSdkInterface.sdkMethod_LoginSdk:
                // Nothing is known yet when this returns: the login flag keeps its old value until
                // OnAuthorised runs.
                AskAuthorisation(OnAuthorised);
                return null;
            case U3dSdkInterface.sdkMethod_LogoutSdk:
                // Cleared before the callback, so a handler that asks for the login state already
                // sees false.
                _loggedIn = false;
                Callback("OnLogoutSdkCallBack", SdkCallback.MSG_SUCCESS);
                return null;
            case U3dSdkInterface.sdkMethod_IsSdkLogined:
                return _loggedIn;
            case U3dSdkInterface.sdkMethod_GetSdk_GetSrcID:
                return _identity.GameId;
            case U3dSdkInterface.sdkMethod_SendMsg when args is [int type, string argv]:
                SendMsg(type, argv);
                return null;
            // Only the first argument has to be a string; further ones are accepted and dropped,
            // and just the event name is logged.
            case U3dSdkInterface.sdkMethod_Track when args is [string eventName, ..]:
                Log.Info("SDK track: " + eventName);
                return null;
            case U3dSdkInterface.sdkMethod_RegisterWxData when args is [string appId]:
                RegisteredWxAppId = appId;
                return null;
            case U3dSdkInterface.sdkMethod_AsynBuy:
                // No payments on the desktop.
                Callback("OnPayResultCallBack", SdkCallback.MSG_FAILED);
                return null;
            case U3dSdkInterface.sdkMethod_QuitGame:
                EngineHost.Current?.RequestQuit();
                return null;
            case U3dSdkInterface.sdkMethod_HasAccSdk or U3dSdkInterface.sdkMethod_HasPaySdk:
                return false;
            case U3dSdkInterface.sdkMethod_GetLogicChannelID or U3dSdkInterface.sdkMethod_GetChannelID or U3dSdkInterface.sdkMethod_GetCurrencyCode:
                return 0;
            case U3dSdkInterface.sdkMethod_GetSdk_GetGameCode or U3dSdkInterface.sdkMethod_GetToken or U3dSdkInterface.sdkMethod_GetUserID
                or U3dSdkInterface.sdkMethod_GetStrFromMetaData:
                return "";
            case U3dSdkInterface.sdkMethod_GetLoginType:
                return "wechat";
            case U3dSdkInterface.sdkMethod_GetDisplayFrameRate:
                // A string, unlike the numeric zeros above.
                return "60";
            case U3dSdkInterface.sdkMethod_SetUserInfo or U3dSdkInterface.sdkMethod_SetLanguage or U3dSdkInterface.sdkMethod_ShowMenu
                or U3dSdkInterface.sdkMethod_SwitchUser or U3dSdkInterface.sdkMethod_ContactCustomService:
                return null;
            default:
                throw NoSuchMethod(method, args);
        }
    }

    /// <summary>
    /// Ends the login. No code is requested after a refusal, and a refused or codeless attempt also
    /// clears an earlier login. With code "abc" the message is MSG_SUCCESS followed by "|abc"; on
    /// failure the separator stays with nothing after it.
    /// </summary>
    private void OnAuthorised(bool allowed)
    {
        var code = allowed ? _issueCode(_identity.OpenId) : null;
        _loggedIn = code is not null;
        Callback("OnSdkLoginCallBack", code is not null ? SdkCallback.MSG_SUCCESS + "|" + code : SdkCallback.MSG_FAILED + "|");
    }

    private void SendMsg(int type, string argv)
    {
        if (type == Orlix.SdkBridge.MsgType.SendUrlWxMsg)
        {
            // Takes the text after the last '|': "a|b|link" gives "link". Without a separator
            // LastIndexOf returns -1, so the slice starts at 0 and the whole text is used.
            var link = argv[(argv.LastIndexOf('|') + 1)..].Trim();
            CopyToClipboard(link);
            ScreenManager.instance.ShowTip(LinkCopiedTip, false, true);
        }
        // Sent for every message type, including those that do nothing here. The property names
        // become the JSON keys, so renaming one changes the message.
        Callback("OnSdkSendMsgCallBack", JsonSerializer.Serialize(new { id = type, ret = SdkCallback.MSG_SUCCESS, adId = "" }));
    }

    private static void Callback(string method, string argument) => NativeBridge.SendMessage(CallbackObjectName, method, argument);

    /// <summary>The advertising SDK's application object: takes its configuration and answers the device queries.</summary>
    private sealed class AdApplication(SdkIdentity identity) : NativeObject
    {
        public override string className => U3dSdkInterface.AD_UNION_APPLICATION_CLASS_NAME;

        protected override object? Invoke(string method, object?[] args)
        {
            switch (method)
            {
                // The configuration is only logged; nothing is stored.
                case "initSDKConfig" when args is [string appId, string appName]:
                    Log.Info("Advertising SDK configured for " + appName + " (" + appId + ")");
                    return null;
                case "getImei":
                    return identity.Imei;
                case "getOaid":
                    return identity.Oaid;
                default:
                    throw NoSuchMethod(method, args);
            }
        }
    }
}
