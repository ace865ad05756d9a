using System.Text.Json;
using Microsoft.Extensions.Options;
using Velquin.Server.Options;

namespace Velquin.Server.WeChat;

/// <summary>
/// WeChat's "sns/oauth2/access_token" call. Its own HttpClient, without the framework's request logging,
/// because the application secret travels in the query string.
/// </summary>
public sealed class WeChatOAuthClient : IWeChatOAuth, IDisposable
{
    private const string TokenPath = "sns/oauth2/access_token";
    private readonly HttpClient m_Http;
    private readonly string m_AppId;
    private readonly string m_AppSecret;
    private readonly ILogger<WeChatOAuthClient> m_Log;

    public WeChatOAuthClient(IOptions<WeChatOptions> weChat, IOptions<SystemConfigOptions> systemConfig, ILogger<WeChatOAuthClient> log)
    {
        var options = weChat.Value;
        m_AppId = systemConfig.Value.WeixinId;
        m_AppSecret = options.AppSecret;
        m_Log = log;
        m_Http = new HttpClient
        {
            BaseAddress = options.OAuthBaseUrl.Length > 0 ? new Uri(options.OAuthBaseUrl.TrimEnd('/') + "/") : null,
            Timeout = TimeSpan.FromSeconds(options.TimeoutSeconds),
        };
    }

    public async Task<string?> ExchangeCodeAsync(string code, CancellationToken ct)
    {
        var query = $"{TokenPath}?appid={Uri.EscapeDataString(m_AppId)}&secret={Uri.EscapeDataString(m_AppSecret)}" +
                    $"&code={Uri.EscapeDataString(code)}&grant_type=authorization_code";
        try
        {
            using var response = await m_Http.GetAsync(query, ct);
            if (!response.IsSuccessStatusCode)
            {
                m_Log.LogWarning("WeChat code exchange answered HTTP {Status}", (int)response.StatusCode);
                return null;
            }
            using var answer = JsonDocument.Parse(await response.Content.ReadAsStringAsync(ct));
            var root = answer.RootElement;
            if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("errcode", out var error) &&
                error.ValueKind == JsonValueKind.Number && error.GetInt32() != 0)
            {
                var message = root.TryGetProperty("errmsg", out var text) && text.ValueKind == JsonValueKind.String ? text.GetString() : "";
                m_Log.LogInformation("WeChat refused a login code: {ErrorCode} {ErrorMessage}", error.GetInt32(), message);
                return null;
            }
            if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("openid", out var openId) &&
                openId.ValueKind == JsonValueKind.String && openId.GetString() is { Length: > 0 } id)
            {
                return id;
            }
            m_Log.LogWarning("WeChat code exchange answered without an open id");
            return null;
        }
        catch (Exception failure) when (failure is HttpRequestException or JsonException or TaskCanceledException && !ct.IsCancellationRequested)
        {
            // The message names the host, never the query with the secret.
            m_Log.LogWarning("WeChat code exchange failed: {Failure}", failure.GetType().Name);
            return null;
        }
    }

    public void Dispose() => m_Http.Dispose();
}
