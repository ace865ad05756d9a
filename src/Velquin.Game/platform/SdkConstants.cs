/*
 * Holds the codes and strings that game code and the native SDK exchange, so a changed value must
 * be matched on the native side. MsgType shares its simple name with Velquin.Game.MsgType, which
 * code in this namespace therefore has to write in full, as SdkCallback does.
 */
namespace Orlix.SdkBridge;

/// <summary>Message codes of the native SDK's "sendMsg".</summary>
public static class MsgType
{
    public const int SetUid = 1;
    public const int ShowAd = 2;
    public const int SendNormalTextWxMsg = 101;
    public const int SendImgWxMsg = 102;
    public const int SendUrlWxMsg = 103;
    public const int SendNormalWxLineMsg = 104;
}

/// <summary>Results of the native SDK's "getCurrencyCode".</summary>
public static class CurrencyCode
{
    public const int CN = 0;
    public const int USA = 1;
    public const int JP = 2;
}

/// <summary>Values for <see cref="U3dSdkInterface.SetUserInfo"/>.</summary>
public static class UploadUserInfoType
{
    public const string SelectServer = "SelectServer";
    public const string CreateRole = "CreateRole";
    public const string EnterServer = "EnterServer";
    public const string LevelUp = "LevelUp";
    public const string ChangeName = "ChangeName";
    public const string ExitGame = "ExitGame";
}
