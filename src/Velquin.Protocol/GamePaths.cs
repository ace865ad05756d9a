namespace Velquin.Protocol;

/// <summary>The game's endpoints, relative to the server's base URL followed by "/kymb/".</summary>
public static class GamePaths
{
    /// <summary>The first path segment of every game endpoint, also the game's name in its key.</summary>
    public const string Root = "kymb";

    public const string SystemConfig = "login/getSystemConfigList";
    public const string LoginByUuid = "login/loginByUuid";
    public const string WeChatLogin = "login/wxLogin";
    public const string StartVideo = "ad/startVideo";
    public const string LuckyDraw = "ad/luckyDraw";
    public const string VideoComplete = "ad/videoComplete";
    public const string CashInfo = "cash/getUserCashInfo";
    public const string ApplyCash = "cash/applyCash";
    public const string ApplyCashList = "cash/getUserApplyCashList";
    public const string ReceiveSavingPot = "savingPot/receiveSavingPot";

    /// <summary>The route a server maps for an endpoint: "/kymb/" followed by its path.</summary>
    public static string Route(string path) => "/" + Root + "/" + path;
}
