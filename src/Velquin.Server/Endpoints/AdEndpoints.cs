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
            var state = await StateAsync(services, accountId, ct);
            if (state.Today.VideoCredits >= services.GetRequiredService<IOptions<RewardOptions>>().Value.DailyVideoCap)
                throw new ProtocolException(ResultCode.Refused, ErrorMessages.DailyVideoCap);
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

            var reward = services.GetRequiredService<IOptions<RewardOptions>>().Value;
            var draws = services.GetRequiredService<RewardDraws>();
            var clock = services.GetRequiredService<GameClock>();
            var now = clock.NowMs;
            var result = await services.GetRequiredService<IGameStore>().CompleteExchangeAsync(new CompletionRequest(
                accountId, videoKey, now, clock.DayOf(now),
                (long)(reward.MinSecondsToComplete * 1000),
                services.GetRequiredService<IOptions<AdVerificationOptions>>().Value.Required,
                reward.DailyVideoCap,
                services.GetRequiredService<IOptions<TurntableOptions>>().Value.DrawsPerDay,
                draws.VideoCoins(), draws.SavingPotDrop(), draws.TurntablePrize()), ct);
            services.GetRequiredService<GameMetrics>().Completed(result);

            var state = result.State ?? throw Refusal(result.Outcome);
            var answer = GameAnswerWriter.Success();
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
        CompletionOutcome.NotVerified => new(ResultCode.Refused, ErrorMessages.ExchangeNotVerified),
        CompletionOutcome.DailyCapReached => new(ResultCode.Refused, ErrorMessages.DailyVideoCap),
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
