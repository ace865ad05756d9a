namespace Velquin.Server.Options;

/// <summary>What the configuration answer hands the client at every start, bound from "SystemConfig".</summary>
public sealed class SystemConfigOptions
{
    public const string Section = "SystemConfig";

    /// <summary>Characters 2 to 9 of this text are the DES key of every later request.</summary>
    public string LocalMsgSecret { get; set; } = "";
    public int ClientVersion { get; set; } = 1;
    public string PrivateUrl { get; set; } = "";
    public string UserServiceUrl { get; set; } = "";
    public string AutoFullVideoTime { get; set; } = "120,60,60";
    public string FullVideoId { get; set; } = "";
    public string FullVideoType { get; set; } = "1,2,3";
    public string AppId { get; set; } = "";

    /// <summary>WeChat application id; empty means no WeChat application, so the client logs in with its placeholder code.</summary>
    public string WeixinId { get; set; } = "";

    public string DesKey => LocalMsgSecret.Substring(1, 8);
}
