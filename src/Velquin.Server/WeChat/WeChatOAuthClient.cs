/*
 * Trades a WeChat login code for an open id with one GET request. The constructor reads the
 * options once and builds the HttpClient that later calls share until Dispose. ExchangeCodeAsync
 * checks the HTTP status, then the error code in the JSON body, then the open id, and logs and
 * returns null at the first check that fails.
 */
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
    private readonly HttpClient _http;
    private readonly string _appId;
    private readonly string _appSecret;
    private readonly ILogger<WeChatOAuthClient> _log;

    public WeChatOAuthClient(IOptions<WeChatOptions> weChat, IOptions<SystemConfigOptions> systemConfig, ILogger<WeChatOAuthClient> log)
    {
        var options = weChat.Value;
        _appId = systemConfig.Value.WeixinId;
        _appSecret = options.AppSecret;
        _log = log;
        // The slash added at the end keeps a path in the base URL: the relative TokenPath replaces
        // whatever follows the last slash, so "/proxy" would be lost while "/proxy/" stays.
        _http = new HttpClient
        {
            BaseAddress = options.OAuthBaseUrl.Length > 0 ? new Uri(options.OAuthBaseUrl.TrimEnd('/') + "/") : null,
            Timeout = TimeSpan.FromSeconds(options.TimeoutSeconds),
        };
    }

    /// <summary>
    /// Null covers a refusal, an unusable answer, a network failure and a timeout; when the
    /// caller's own token is cancelled, the exception goes through instead.
    /// </summary>
    public async Task<string?> ExchangeCodeAsync(string code, CancellationToken ct)
    {
        // Escaping keeps each value inside its parameter: a code of "a&b" is sent as "a%26b" and
        // cannot start another one.
        var query = $"{TokenPath}?appid={Uri.EscapeDataString(_appId)}&secret={Uri.EscapeDataString(_appSecret)}" +
                    $"&code={Uri.EscapeDataString(code)}&grant_type=authorization_code";
        try
        {
            using var response = await _http.GetAsync(query, ct);
            if (!response.IsSuccessStatusCode)
            {
                _log.LogWarning("WeChat code exchange answered HTTP {Status}", (int)response.StatusCode);
                return null;
            }
            using var answer = JsonDocument.Parse(await response.Content.ReadAsStringAsync(ct));
            var root = answer.RootElement;
            // A refusal can arrive with a success status, so the body decides; a missing errcode
            // or 0 goes on to the open id check.
            if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("errcode", out var error) &&
                error.ValueKind == JsonValueKind.Number && error.GetInt32() != 0)
            {
                var message = root.TryGetProperty("errmsg", out var text) && text.ValueKind == JsonValueKind.String ? text.GetString() : "";
                _log.LogInformation("WeChat refused a login code: {ErrorCode} {ErrorMessage}", error.GetInt32(), message);
                return null;
            }
            if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("openid", out var openId) &&
                openId.ValueKind == JsonValueKind.String && openId.GetString() is { Length: > 0 } id)
            {
                return id;
            }
            _log.LogWarning("WeChat code exchange answered without an open id");
            return null;
        }
        catch (Exception failure) when (failure is HttpRequestException or JsonException or TaskCanceledException && !ct.IsCancellationRequested)
        {
            // The message names the host, never the query with the secret.
            _log.LogWarning("WeChat code exchange failed: {Failure}", failure.GetType().Name);
            return null;
        }
    }

    public void Dispose() => _http.Dispose();
}
