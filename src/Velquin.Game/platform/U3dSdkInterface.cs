/*
 * Turns C# calls into calls on a native SDK object, with a second object for the advertising SDK.
 * Public methods pass a name constant and arguments to the SafeCall helpers, which fetch the SDK
 * object through GetSdkObject and differ only in the return type they ask for. Dictionaries and
 * string arrays are first rebuilt as native objects by JavaMapFromCS and JavaArrayFromCS. The two
 * cached objects are the only state, filled on demand, so no explicit set-up call is needed here.
 * Failures reach the caller except in the few methods that catch them.
 */
using System.Globalization;
using Velquin.Game;

namespace Orlix.SdkBridge;

/// <summary>
/// Calls of the maker's native SDK by method name: WeChat login and sharing, identifiers, tracking, payment. The
/// SDK object is obtained on first use and kept for the process.
/// </summary>
public static class U3dSdkInterface
{
    public const int kOS = 0;
    public const string SDK_MANAGER_CLASS_NAME = "com.orlix.comsdk.SdkManager";
    public const string AD_UNION_APPLICATION_CLASS_NAME = "com.orlix.adunion.AdUnionApplication";

    /// <summary>
    /// These names are sent to the native object as they stand, so a misspelt one compiles and
    /// shows up only when called. The constant's own name can differ from its value:
    /// sdkMethod_GetToken sends "getSessionID".
    /// </summary>
    public const string sdkMethod_HasAccSdk = "hasAccountSystem";
    public const string sdkMethod_HasPaySdk = "Sdk_HasPaySdk";
    public const string sdkMethod_InitSdk = "Sdk_InitSdk";
    public const string sdkMethod_LoginSdk = "login";
    public const string sdkMethod_LogoutSdk = "logout";
    public const string sdkMethod_GetLogicChannelID = "getLogicID";
    public const string sdkMethod_GetSdk_GetSrcID = "getGameID";
    public const string sdkMethod_GetSdk_GetGameCode = "getGameCode";
    public const string sdkMethod_GetChannelID = "getChannelID";
    public const string sdkMethod_GetCurrencyCode = "getCurrencyCode";
    public const string sdkMethod_GetToken = "getSessionID";
    public const string sdkMethod_GetUserID = "getUserID";
    public const string sdkMethod_IsSdkLogined = "Sdk_IsLogined";
    public const string sdkMethod_AsynBuy = "pay";
    public const string sdkMethod_QuitGame = "quitGame";
    public const string sdkMethod_GetIp = "Sdk_GetIp";
    public const string sdkMethod_SetUserInfo = "setUserInfo";
    public const string sdkMethod_SendMsg = "sendMsg";
    public const string sdkMethod_Track = "track";
    public const string sdkMethod_SetLanguage = "setLanguage";
    public const string sdkMethod_GetStrFromMetaData = "getStrFromMetaData";
    public const string sdkMethod_ShowMenu = "showMenu";
    public const string sdkMethod_SwitchUser = "switchUser";
    public const string sdkMethod_ContactCustomService = "contactCustomService";
    public const string sdkMethod_GetLoginType = "getLoginType";
    public const string sdkMethod_GetDisplayFrameRate = "getDisplayFrameRate";
    public const string sdkMethod_RegisterWxData = "registerWxData";

    /// <summary>
    /// Null until a fetch succeeds; ResetNativeObjects sets both fields back to null.
    /// </summary>
    private static NativeObject? jo;
    private static NativeObject? s_AdUnionApplication;

    /// <summary>
    /// Each read of these properties makes a native call; nothing is cached, so keep the value when
    /// it is needed repeatedly.
    /// </summary>
    public static int logicChannelId => GetLogicChannelID();
    public static int channelId => GetChannelID();
    public static string gameId => GetGameId();
    public static string gameCode => GetGameCode();

    /// <summary>Forgets the native objects, so the next call obtains them again (a new native platform in tests).</summary>
    public static void ResetNativeObjects()
    {
        jo = null;
        s_AdUnionApplication = null;
    }

    public static bool HasAccountSystem()
    {
        // Any exception, including a failure to obtain the SDK object, is logged and counts as
        // having no account system, so callers can ask without a guard of their own.
        try
        {
            return SafeCallBool(sdkMethod_HasAccSdk);
        }
        catch (Exception e)
        {
            Log.Error("{0}", e.Message);
            return false;
        }
    }

    public static bool HasPaySdk()
    {
        try
        {
            return SafeCallBool(sdkMethod_HasPaySdk);
        }
        catch (Exception e)
        {
            Log.Error("{0}", e.Message);
            return false;
        }
    }

    public static void SwitchUser()
    {
        // Without an account system, or when the question itself fails, this does nothing. Once
        // the answer is true, a failure of the switch call does reach the caller.
        if (HasAccountSystem())
        {
            SafeCall(sdkMethod_SwitchUser);
        }
    }

    public static void ShowMenu(bool show) => SafeCall(sdkMethod_ShowMenu, show);

    public static void ContactCustomService() => SafeCall(sdkMethod_ContactCustomService);

    /// <summary>
    /// The same lookup as GetMetaStrByKey, with the key fixed.
    /// </summary>
    public static string GetPublicKey() => SafeCallString(sdkMethod_GetStrFromMetaData, "public_key");

    public static string GetMetaStrByKey(string key) => SafeCallString(sdkMethod_GetStrFromMetaData, key);

    /// <summary>
    /// Goes through UrlOpener and not the SDK object, so it works without the native SDK.
    /// </summary>
    public static void OpenAppStore(string appID) => UrlOpener.Open("market://details?id=" + appID);

    public static int GetLogicChannelID() => SafeCallInt(sdkMethod_GetLogicChannelID);

    public static int GetChannelID() => SafeCallInt(sdkMethod_GetChannelID);

    public static string GetGameId() => SafeCallString(sdkMethod_GetSdk_GetSrcID);

    public static string GetGameCode() => SafeCallString(sdkMethod_GetSdk_GetGameCode);

    public static int GetCurrencyCode() => SafeCallInt(sdkMethod_GetCurrencyCode);

    public static string GetSessionID() => SafeCallString(sdkMethod_GetToken);

    public static string GetUserID() => SafeCallString(sdkMethod_GetUserID);

    public static bool IsSdkLogined() => SafeCallBool(sdkMethod_IsSdkLogined);

    /// <summary>
    /// Returns no outcome. SdkCallback.OnSdkLoginCallBack receives the login result and passes it
    /// on only while the login scene is active.
    /// </summary>
    public static void ShowSdkLoginView() => SafeCall(sdkMethod_LoginSdk);

    public static void LogoutSdk() => SafeCall(sdkMethod_LogoutSdk);

    public static void QuitGame() => SafeCall(sdkMethod_QuitGame);

    public static void SendMsg(int msgType, string argv) => SafeCall(sdkMethod_SendMsg, msgType, argv);

    public static void SetUserInfo(string userInfoType)
    {
        // Entries are told apart by position alone, so keep the order and the length of twelve;
        // userInfoType sits at index 6.
        string?[] info = ["", "Name", "UserName", "Id", "1", "0", userInfoType, "1", "0", "22323", "", ""];
        // The converted array travels as one argument. A plain string[] would be spread over the
        // params list and arrive as twelve.
        SafeCall(sdkMethod_SetUserInfo, JavaArrayFromCS(info));
    }

    public static void AsynBuy(string productId, string name, string ext)
    {
        // With the recharge switch closed the purchase ends here silently; the caller gets no sign
        // that nothing was sent.
        if (!FeatureSetting.IsSwitchOpen(FeatureSetting.kRechargeHandle))
        {
            return;
        }
        // Throws before any payment call when productId is not an integer that fits an int: "12a"
        // gives a FormatException. The native side still receives the original text.
        int.Parse(productId, NumberStyles.Integer, CultureInfo.InvariantCulture);
        SafeCall(sdkMethod_AsynBuy, productId, name, "", ext);
    }

    public static void Track(string eventName, IDictionary<string, string> parameters)
    {
        SafeCall(sdkMethod_Track, eventName, JavaMapFromCS(parameters));
        // Reached only when the native call did not throw, so a logged event was handed over.
        Log.Info("Track: " + eventName);
    }

    public static void SetLanguage(int lan) => SafeCall(sdkMethod_SetLanguage, lan);

    public static string GetLoginType() => SafeCallString(sdkMethod_GetLoginType);

    public static string GetDisplayFrameRate() => SafeCallString(sdkMethod_GetDisplayFrameRate);

    /// <summary>Registers the WeChat application; a missing SDK is logged, so the configuration still applies in full.</summary>
    public static void ReigsterWxAppId(string wxAppId)
    {
        try
        {
            // Only NativeBridgeException is swallowed; any other exception still reaches the
            // caller.
            SafeCall(sdkMethod_RegisterWxData, wxAppId);
        }
        catch (NativeBridgeException e)
        {
            Log.Warning("{0} is not answered: {1}", sdkMethod_RegisterWxData, e.Message);
        }
    }

    public static void InitPangleSDKData(string appId, string appName)
    {
        var application = GetAdUnionApplication();
        // A missing advertising SDK skips the call, but an exception from initSDKConfig itself is
        // not caught.
        application?.Call("initSDKConfig", appId, appName);
    }

    public static string DictionarySplitToStr(IDictionary<string, string> dic, char ch)
    {
        // ch stands between a key and its value, and pairs follow each other directly in the
        // dictionary's enumeration order: a to 1 and b to 2 with '=' give "a=1b=2". An empty
        // dictionary gives an empty string.
        var text = new System.Text.StringBuilder();
        foreach (var (key, value) in dic)
        {
            text.AppendFormat(CultureInfo.InvariantCulture, "{0}{1}{2}", key, ch, value);
        }
        return text.ToString();
    }

    public static NativeMap JavaMapFromCS(IDictionary<string, string> map)
    {
        var javaMap = (NativeMap)NativeBridge.NewObject(NativeMap.ClassName, map.Count);
        foreach (var (key, value) in map)
        {
            // Key and value are each wrapped as native strings before being put in the map.
            javaMap.Call("put", NativeBridge.NewObject(NativeBridge.StringClassName, key), NativeBridge.NewObject(NativeBridge.StringClassName, value));
        }
        return javaMap;
    }

    public static NativeStringArray JavaArrayFromCS(string?[] strings)
    {
        var array = NativeBridge.CallStatic<NativeStringArray>(NativeBridge.ArrayClassName, "newInstance",
            new NativeClassRef(NativeBridge.StringClassName), strings.Length);
        for (int i = 0; i < strings.Length; i++)
        {
            // Writes into the caller's own array: null elements are still "" there after the call.
            strings[i] ??= "";
            NativeBridge.CallStatic(NativeBridge.ArrayClassName, "set", array, i, NativeBridge.NewObject(NativeBridge.StringClassName, strings[i]!));
        }
        return array;
    }

    /// <summary>
    /// The field is assigned only after the call returns, so a failed fetch throws, leaves it null
    /// and is tried again on the next use.
    /// </summary>
    private static NativeObject GetSdkObject() =>
        jo ??= NativeBridge.CallStatic<NativeObject>(SDK_MANAGER_CLASS_NAME, "instance");

    /// <summary>The advertising SDK's application object, or null when that SDK is not there.</summary>
    private static NativeObject? GetAdUnionApplication()
    {
        if (s_AdUnionApplication is not null)
        {
            return s_AdUnionApplication;
        }
        try
        {
            // Only a non-null result is kept in effect. After an exception or a null answer the
            // next call asks again, and logs again if it throws.
            s_AdUnionApplication = NativeBridge.CallStatic<NativeObject?>(AD_UNION_APPLICATION_CLASS_NAME, "getAdApplication");
        }
        catch (NativeBridgeException e)
        {
            Log.Warning("{0} is not there: {1}", AD_UNION_APPLICATION_CLASS_NAME, e.Message);
        }
        return s_AdUnionApplication;
    }

    /// <summary>
    /// Nothing is caught in these four helpers, whether obtaining the object or calling it fails; a
    /// caller that must survive a missing SDK needs its own catch, as HasPaySdk has.
    /// </summary>
    private static void SafeCall(string method, params object?[] args) => GetSdkObject().Call(method, args);

    private static bool SafeCallBool(string method, params object?[] args) => GetSdkObject().Call<bool>(method, args);

    private static int SafeCallInt(string method, params object?[] args) => GetSdkObject().Call<int>(method, args);

    private static string SafeCallString(string method, params object?[] args) => GetSdkObject().Call<string>(method, args);
}
