namespace Velquin.Protocol;

/// <summary>Names in a request: the form field that carries it, and the members of its JSON object.</summary>
public static class RequestMembers
{
    /// <summary>The single form field; its text is the JSON object, enciphered for every endpoint but the system configuration.</summary>
    public const string Param = "param";
    public const string GameKey = "gameKey";
    public const string Uuid = "uuid";
    /// <summary>The WeChat login code, or the placeholder a build without WeChat sends.</summary>
    public const string Code = "code";
    /// <summary>The three device identifiers a WeChat login may carry.</summary>
    public const string Imei = "imei";
    public const string Oaid = "oaid";
    public const string AndroidId = "androidid";
    public const string Token = "token";
    public const string CashConfigId = "cashConfigId";
    public const string VideoKey = "videoKey";
    public const string VideoKey2 = "videoKey2";
    public const string ClientAdId = "clientAdId";
    public const string ClientTime = "clientTime";
}
