using System.Text.Json.Nodes;
using Microsoft.Extensions.Options;
using Velquin.Server.Economy;
using Velquin.Server.Monitoring;
using Velquin.Server.Options;
using Velquin.Server.Protocol;
using Velquin.Server.Storage;

namespace Velquin.Server.Endpoints;

/// <summary>Rewarded video exchanges: opening one (plain or as a turntable draw) and completing it.</summary>
public static class AdEndpoints
{
    public static void MapAdEndpoints(this IEndpointRouteBuilder routes)
    {
        routes.MapGameEndpoint("/kymb/ad/startVideo", ciphered: true, async (request, context) =>
        {
            var services = context.RequestServices;
            var ct = context.RequestAborted;
            var accountId = await services.GetRequiredService<PlayerSessions>().RequireAccountAsync(request, ct);
            // Past the daily cap the exchange still opens: withdrawals and pot collections run one first. It completes crediting nothing.
            return await OpenAsync(services, accountId, ExchangeKind.Video, ct);
        });

        routes.MapGameEndpoint("/kymb/ad/luckyDraw", ciphered: true, async (request, context) =>
        {
            var services = context.RequestServices;
            var ct = context.RequestAborted;
            var accountId = await services.GetRequiredService<PlayerSessions>().RequireAccountAsync(request, ct);
            var left = services.GetRequiredService<AnswerFields>().TurntableDrawsLeft(await StateAsync(services, accountId, ct));
            if (left <= 0)
                throw new ProtocolException(ResultCode.Refused, ErrorMessages.NoTurntableDraws);
            var answer = await OpenAsync(services, accountId, ExchangeKind.Turntable, ct);
            // A draw is spent when its exchange is credited; a failed advert costs nothing.
            answer["luckTime"] = left - 1;
            return answer;
        });

        routes.MapGameEndpoint("/kymb/ad/videoComplete", ciphered: true, async (request, context) =>
        {
            var services = context.RequestServices;
            var ct = context.RequestAborted;
            var accountId = await services.GetRequiredService<PlayerSessions>().RequireAccountAsync(request, ct);
            var videoKey = request.RequireString("videoKey");
            request.RequireStringOrNull("videoKey2");
            request.RequireStringOrNull("clientAdId");
            request.RequireStringOrNull("clientTime");

            var result = await services.GetRequiredService<ExchangeCompletion>().ReportAsync(accountId, videoKey, ct);

            var state = result.State ?? throw Refusal(result.Outcome);
            var answer = GameAnswerWriter.Success();
            if (result.Outcome == CompletionOutcome.DailyCapReached)
                answer["errorMsg"] = ErrorMessages.DailyVideoCapNoReward;
            answer["money"] = state.Account.Balance;
            answer["addMoney"] = result.Coins;
            services.GetRequiredService<AnswerFields>().AddSavingPot(answer, state);
            answer["addSavingPotMoney"] = result.PotCoins;
            return answer;
        });
    }

    private static ProtocolException Refusal(CompletionOutcome outcome) => outcome switch
    {
        CompletionOutcome.OtherAccount => new(ResultCode.Refused, ErrorMessages.ExchangeOfOtherAccount),
        CompletionOutcome.AlreadyCredited => new(ResultCode.Refused, ErrorMessages.ExchangeAlreadyCredited),
        CompletionOutcome.TooEarly => new(ResultCode.Refused, ErrorMessages.ExchangeTooEarly),
        CompletionOutcome.NotVerified => new(ResultCode.Refused, ErrorMessages.RewardFollows),
        CompletionOutcome.BalanceFull => new(ResultCode.Refused, ErrorMessages.BalanceFull),
        _ => new(ResultCode.Refused, ErrorMessages.UnknownExchange),
    };

    private static Task<AccountState> StateAsync(IServiceProvider services, long accountId, CancellationToken ct) =>
        services.GetRequiredService<IGameStore>().GetAccountStateAsync(accountId, services.GetRequiredService<GameClock>().Today, ct);

    private static async Task<JsonObject> OpenAsync(IServiceProvider services, long accountId, ExchangeKind kind, CancellationToken ct)
    {
        var reward = services.GetRequiredService<IOptions<RewardOptions>>().Value;
        var clock = services.GetRequiredService<GameClock>();
        var key = Secrets.NewId();
        var now = clock.NowMs;
        await services.GetRequiredService<IGameStore>().OpenExchangeAsync(
            key, accountId, kind, now, now + (long)TimeSpan.FromMinutes(reward.ExchangeLifetimeMinutes).TotalMilliseconds, ct);
        var answer = GameAnswerWriter.Success();
        answer["videoKey"] = key;
        if (reward.RewardAdUnitId.Length > 0)
            answer["videoKey2"] = reward.RewardAdUnitId;
        return answer;
    }
}
