using System.Collections.Concurrent;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Velquin.StandIns;

/// <summary>
/// WeChat's OAuth service on loopback: the authorisation step issues a code for a user, and
/// "GET /sns/oauth2/access_token?appid=…&amp;secret=…&amp;code=…&amp;grant_type=authorization_code" exchanges it for
/// that user's open id once, within the code's lifetime, answering WeChat's error objects otherwise.
/// </summary>
public sealed class WeChatOAuthStandIn : LoopbackService
{
    public const string TokenPath = "sns/oauth2/access_token";
    public const int InvalidAppId = 40013;
    public const int InvalidCode = 40029;
    public const int InvalidSecret = 40125;
    public const int CodeUsed = 40163;
    public const int CodeExpired = 42003;
    private const int AccessTokenSeconds = 7200;

    private readonly ConcurrentDictionary<string, IssuedCode> _codes = new();
    private readonly TimeProvider _time;

    private WeChatOAuthStandIn(string appId, string appSecret, TimeSpan codeLifetime, TimeProvider time)
    {
        AppId = appId;
        AppSecret = appSecret;
        CodeLifetime = codeLifetime;
        _time = time;
    }

    public string AppId { get; }

    /// <summary>The application secret the game server must present; made at random when none is given.</summary>
    public string AppSecret { get; }

    /// <summary>How long a code issued from now on can be exchanged.</summary>
    public TimeSpan CodeLifetime { get; set; }

    /// <summary>The service for one application, its port taken but not yet serving. WeChat's codes live five minutes.</summary>
    public static WeChatOAuthStandIn Create(string appId, string? appSecret = null, TimeSpan? codeLifetime = null, TimeProvider? time = null) =>
        new(appId, appSecret ?? RandomNumberGenerator.GetHexString(32, lowercase: true), codeLifetime ?? TimeSpan.FromMinutes(5),
            time ?? TimeProvider.System);

    /// <summary>Makes the service (see <see cref="Create"/>) and starts it.</summary>
    public static Task<WeChatOAuthStandIn> StartAsync(
        string appId, string? appSecret = null, TimeSpan? codeLifetime = null, TimeProvider? time = null, CancellationToken ct = default) =>
        StartedAsync(Create(appId, appSecret, codeLifetime, time), ct);

    /// <summary>What WeChat hands the app when the user allows the login: a fresh single-use code for that user.</summary>
    public string IssueCode(string openId)
    {
        ArgumentException.ThrowIfNullOrEmpty(openId);
        var code = RandomNumberGenerator.GetHexString(32, lowercase: true);
        _codes[code] = new IssuedCode(openId, _time.GetUtcNow() + CodeLifetime);
        return code;
    }

    protected override void Map(WebApplication app)
    {
        app.MapGet("/" + TokenPath, (HttpRequest request) =>
        {
            var query = request.Query;
            if (query["appid"] != AppId)
            {
                return Error(InvalidAppId, "invalid appid");
            }
            if (query["secret"] != AppSecret)
            {
                return Error(InvalidSecret, "invalid appsecret");
            }
            if (query["grant_type"] != "authorization_code")
            {
                return Error(40002, "invalid grant_type");
            }
            var code = query["code"].ToString();
            if (code.Length == 0 || !_codes.TryGetValue(code, out var issued))
            {
                return Error(InvalidCode, "invalid code");
            }
            if (!issued.TryUse())
            {
                return Error(CodeUsed, "code been used");
            }
            if (_time.GetUtcNow() > issued.ExpiresAt)
            {
                return Error(CodeExpired, "code expired");
            }
            return Results.Json(new Dictionary<string, object>
            {
                ["access_token"] = RandomNumberGenerator.GetHexString(32, lowercase: true),
                ["expires_in"] = AccessTokenSeconds,
                ["refresh_token"] = RandomNumberGenerator.GetHexString(32, lowercase: true),
                ["openid"] = issued.OpenId,
                ["scope"] = "snsapi_userinfo",
            });
        });
    }

    private static IResult Error(int code, string message) =>
        Results.Json(new Dictionary<string, object> { ["errcode"] = code, ["errmsg"] = message });

    private sealed class IssuedCode(string openId, DateTimeOffset expiresAt)
    {
        private int _used;

        public string OpenId { get; } = openId;

        public DateTimeOffset ExpiresAt { get; } = expiresAt;

        /// <summary>True for the first use only, even when two exchanges race.</summary>
        public bool TryUse() => Interlocked.Exchange(ref _used, 1) == 0;
    }
}
