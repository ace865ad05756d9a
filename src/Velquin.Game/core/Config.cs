using Velquin.Protocol;

namespace Velquin.Game;

/// <summary>Application constants. The server address and WeChat application id come from the build settings.</summary>
public static class Config
{
    public const string kGameName = GamePaths.Root;
    public const string kVerison = "10000";
    public const char kComma = ',';
    public const char kColon = ':';
    public const char kSlash = '|';
    public const char kConnect = '&';
    public const char kTipSlash = '/';
    public const char kTransverse = '-';
    public const char kPercent = '%';
    public const string kAppSecret = "";
    public const string kStartSceneName = "Start";
    public const string kBridgeSceneName = "Bridge";
    public const string kLoginSceneName = "Login";
    public const string kGameSceneName = "Game";
    public const float kFrameDetTime = 1f / 30f;
    public const int kPureVerison = 0;
    public const int kAdVerison = 1;
    public const string kGameAppName = "Velquin";

    /// <summary>The game server's base URL followed by "/kymb/".</summary>
    public static string kGameUrl => BuildSettings.Current.ServerBaseUrl.TrimEnd('/') + "/" + kGameName + "/";

    /// <summary>The WeChat application id of the build.</summary>
    public static string kAppId => BuildSettings.Current.WeixinAppId;
}
