/*
 * Answers the three requests a client can make before it holds a token. The configuration route is
 * unciphered and only checks the game key; both login routes are ciphered and differ in how they
 * find the account. Each login ends in LogInAsync, which records sightings, issues the token and
 * builds the answer from the account's state. Refusals are thrown as ProtocolException, so a
 * handler that returns has succeeded.
 */
using System.Text.Json.Nodes;
using Velquin.Protocol;
using Velquin.Server.Economy;
using Velquin.Server.Protocol;
using Velquin.Server.Storage;

namespace Velquin.Server.Endpoints;

/// <summary>The start-up exchanges: system configuration, device-id login and WeChat login.</summary>
public static class LoginEndpoints
{
    private const int MaxOpenIdLength = 128;
    private const int MaxCodeLength = 256;
    private const int MaxUuidLength = 128;
    private const int MaxDeviceIdLength = 128;

    public static void MapLoginEndpoints(this IEndpointRouteBuilder routes)
    {
        routes.MapGameCall(GamePaths.Route(GamePaths.SystemConfig), ciphered: false, call =>
        {
            var gameKey = call.Request.RequireString(RequestMembers.GameKey);
            var expected = call.Options.Protocol.GameKey;
            // An empty configured key turns the check off; otherwise the keys must match, ignoring
            // case.
            if (expected.Length > 0 && !string.Equals(gameKey, expected, StringComparison.OrdinalIgnoreCase))
            {
                throw new ProtocolException(ResultCode.Refused, ErrorMessages.WrongGameKey);
            }
            return Task.FromResult(call.Services.SystemConfig.Build());
        });

        routes.MapGameCall(GamePaths.Route(GamePaths.LoginByUuid), ciphered: true, async call =>
        {
            var uuid = call.Request.RequireString(RequestMembers.Uuid);
            // An empty or overlong id gets the same answer as an unknown one and costs no store
            // lookup.
            if (uuid.Length is 0 or > MaxUuidLength)
            {
                throw new ProtocolException(ResultCode.TokenInvalid, ErrorMessages.UnknownDevice);
            }
            var account = await call.Store.FindAccountByUuidAsync(uuid, call.Ct)
                ?? throw new ProtocolException(ResultCode.TokenInvalid, ErrorMessages.UnknownDevice);
            // This route reads no device ids, so the client's address is the only sighting it can
            // add.
            return await LogInAsync(call, account.Id, []);
        });

        routes.MapGameCall(GamePaths.Route(GamePaths.WeChatLogin), ciphered: true, async call =>
        {
            var request = call.Request;
            var code = request.RequireString(RequestMembers.Code);
            // Device ids are optional: a missing, empty or overlong one is dropped and the login
            // goes on. With a limit of 128, an id of 129 characters leaves no sighting. The filter
            // also rules out null, which the later null-forgiving operator relies on.
            var devices = Sighting.DeviceKinds.Select(kind => (kind, request.RequireStringOrNull(kind)))
                .Where(d => d.Item2 is { Length: > 0 and <= MaxDeviceIdLength })
                .Select(d => new Sighting(d.kind, d.Item2!)).ToList();
            var accounts = call.Options.Accounts;
            // SystemConfigAnswer sends WeixinId to the client under the same condition, so what
            // the client is told and the branch taken here agree.
            var weChatConfigured = call.Options.SystemConfig.WeixinId.Length > 0;
            var store = call.Store;
            var clock = call.Clock;
            var ct = call.Ct;

            AccountRecord account;
            if (!weChatConfigured)
            {
                // Without a WeChat application the client can only send its placeholder, and each use is a new guest.
                if (code != accounts.PlaceholderCode)
                {
                    throw new ProtocolException(ResultCode.Refused, ErrorMessages.WeChatLoginFailed);
                }
                account = await store.CreateAccountAsync(
                    Secrets.NewId(), accounts.GuestNickname, accounts.HeadImageUrl, accounts.WelcomeBonusCoins, clock.NowMs, ct);
            }
            else
            {
                // Only WeChat turns a code into an open id; the code itself proves nothing.
                if (code.Length is 0 or > MaxCodeLength)
                {
                    throw new ProtocolException(ResultCode.Refused, ErrorMessages.WeChatLoginFailed);
                }
                // Null means the exchange gave no open id. That and an overlong id are refused
                // before the store is asked, so a failed exchange creates no account.
                var openId = await call.Services.WeChat.ExchangeCodeAsync(code, ct);
                if (openId is null || openId.Length > MaxOpenIdLength)
                {
                    throw new ProtocolException(ResultCode.Refused, ErrorMessages.WeChatLoginFailed);
                }
                // Keyed by open id, so a returning player gets the existing account, unlike the
                // guest branch, which creates one per call.
                account = await store.FindOrCreateWeChatAccountAsync(
                    openId, Secrets.NewId(), accounts.WeChatNickname, accounts.HeadImageUrl, accounts.WelcomeBonusCoins, clock.NowMs, ct);
            }
            // A suspended account makes this throw, so the uuid and welcome coins below are never
            // sent to it.
            var answer = await LogInAsync(call, account.Id, devices);
            // The client can send this uuid to the LoginByUuid route later to reach the same
            // account.
            answer[AnswerMembers.Uuid] = account.Uuid;
            // The client opens its welcome red packet only on the login that actually credited it.
            if (account.WelcomeCredited > 0)
            {
                answer[AnswerMembers.WelcomeCoins] = account.WelcomeCredited;
            }
            return answer;
        });
    }

    /// <summary>Notes what the login showed for risk, then issues the token (which a suspension refuses).</summary>
    private static async Task<JsonObject> LogInAsync(GameCall call, long accountId, IReadOnlyList<Sighting> devices)
    {
        var services = call.Services;
        // An empty address means the connection had no remote IP, and is left out rather than
        // stored as a blank sighting.
        IReadOnlyList<Sighting> seen = call.ClientAddress.Length > 0 ? [.. devices, new Sighting(Sighting.Address, call.ClientAddress)] : devices;
        // Must come before the token is issued: a suspended account throws there, and its
        // sightings are then already recorded.
        await call.Store.RecordSightingsAsync(accountId, seen, call.Clock.NowMs, call.Ct);
        var token = await services.Sessions.IssueTokenAsync(accountId, call.Ct);
        var state = await call.Store.GetAccountStateAsync(accountId, call.Clock.Today, call.Ct);
        services.Logs.CreateLogger(typeof(LoginEndpoints)).LogInformation("Account {UserId} logged in", accountId);
        return services.Fields.LoginRecord(state, token);
    }
}
