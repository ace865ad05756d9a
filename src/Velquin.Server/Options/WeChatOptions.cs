namespace Velquin.Server.Options;

/// <summary>The WeChat OAuth service that turns a login code into an open id, bound from "WeChat".</summary>
public sealed class WeChatOptions
{
    public const string Section = "WeChat";

    /// <summary>Origin of the OAuth API; the application id is "SystemConfig:WeixinId".</summary>
    public string OAuthBaseUrl { get; set; } = "";

    /// <summary>The application secret; never logged.</summary>
    public string AppSecret { get; set; } = "";

    public double TimeoutSeconds { get; set; } = 5;
}
