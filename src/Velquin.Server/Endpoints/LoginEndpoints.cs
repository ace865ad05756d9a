using System.Text.Json.Nodes;
using Microsoft.Extensions.Options;
using Velquin.Server.Economy;
using Velquin.Server.Options;
using Velquin.Server.Protocol;
using Velquin.Server.Storage;
using Velquin.Server.WeChat;

namespace Velquin.Server.Endpoints;

/// <summary>The start-up exchanges: system configuration, device-id login and WeChat login.</summary>
public static class LoginEndpoints
{
    private const int MaxOpenIdLength = 128;
    private const int MaxCodeLength = 256;
    private const int MaxUuidLength = 128;

    public static void MapLoginEndpoints(this IEndpointRouteBuilder routes)
    {
        routes.MapGameEndpoint("/kymb/login/getSystemConfigList", ciphered: false, (request, context) =>
        {
            var services = context.RequestServices;
            var gameKey = request.RequireString("gameKey");
            var expected = services.GetRequiredService<IOptions<ProtocolOptions>>().Value.GameKey;
            if (expected.Length > 0 && !string.Equals(gameKey, expected, StringComparison.OrdinalIgnoreCase))
                throw new ProtocolException(ResultCode.Refused, ErrorMessages.WrongGameKey);
            return Task.FromResult(services.GetRequiredService<SystemConfigAnswer>().Build());
        });

        routes.MapGameEndpoint("/kymb/login/loginByUuid", ciphered: true, async (request, context) =>
        {
            var services = context.RequestServices;
            var uuid = request.RequireString("uuid");
            if (uuid.Length is 0 or > MaxUuidLength)
                throw new ProtocolException(ResultCode.TokenInvalid, ErrorMessages.UnknownDevice);
            var store = services.GetRequiredService<IGameStore>();
            var account = await store.FindAccountByUuidAsync(uuid, context.RequestAborted)
                ?? throw new ProtocolException(ResultCode.TokenInvalid, ErrorMessages.UnknownDevice);
            return await LogInAsync(services, account.Id, context.RequestAborted);
        });

        routes.MapGameEndpoint("/kymb/login/wxLogin", ciphered: true, async (request, context) =>
        {
            var services = context.RequestServices;
            var code = request.RequireString("code");
            request.RequireStringOrNull("imei");
            request.RequireStringOrNull("oaid");
            request.RequireStringOrNull("androidid");
            var accounts = services.GetRequiredService<IOptions<AccountOptions>>().Value;
            var weChatConfigured = services.GetRequiredService<IOptions<SystemConfigOptions>>().Value.WeixinId.Length > 0;
            var store = services.GetRequiredService<IGameStore>();
            var clock = services.GetRequiredService<GameClock>();
            var ct = context.RequestAborted;

            AccountRecord account;
            if (!weChatConfigured)
            {
                // Without a WeChat application the client can only send its placeholder, and each use is a new guest.
                if (code != accounts.PlaceholderCode)
                    throw new ProtocolException(ResultCode.Refused, ErrorMessages.WeChatLoginFailed);
                account = await store.CreateAccountAsync(
                    Secrets.NewId(), accounts.GuestNickname, accounts.HeadImageUrl, accounts.WelcomeBonusCoins, clock.NowMs, ct);
            }
            else
            {
                // Only WeChat turns a code into an open id; the code itself proves nothing.
                if (code.Length is 0 or > MaxCodeLength)
                    throw new ProtocolException(ResultCode.Refused, ErrorMessages.WeChatLoginFailed);
                var openId = await services.GetRequiredService<IWeChatOAuth>().ExchangeCodeAsync(code, ct);
                if (openId is null || openId.Length > MaxOpenIdLength)
                    throw new ProtocolException(ResultCode.Refused, ErrorMessages.WeChatLoginFailed);
                account = await store.FindOrCreateWeChatAccountAsync(
                    openId, Secrets.NewId(), accounts.WeChatNickname, accounts.HeadImageUrl, accounts.WelcomeBonusCoins, clock.NowMs, ct);
            }
            var answer = await LogInAsync(services, account.Id, ct);
            answer["uuid"] = account.Uuid;
            return answer;
        });
    }

    private static async Task<JsonObject> LogInAsync(IServiceProvider services, long accountId, CancellationToken ct)
    {
        var token = await services.GetRequiredService<PlayerSessions>().IssueTokenAsync(accountId, ct);
        var clock = services.GetRequiredService<GameClock>();
        var state = await services.GetRequiredService<IGameStore>().GetAccountStateAsync(accountId, clock.Today, ct);
        services.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(LoginEndpoints))
            .LogInformation("Account {UserId} logged in", accountId);
        return services.GetRequiredService<AnswerFields>().LoginRecord(state, token);
    }
}
