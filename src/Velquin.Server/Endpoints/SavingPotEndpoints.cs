using Microsoft.Extensions.Options;
using Velquin.Server.Economy;
using Velquin.Server.Options;
using Velquin.Server.Protocol;
using Velquin.Server.Storage;

namespace Velquin.Server.Endpoints;

/// <summary>Collecting the savings pot into the balance.</summary>
public static class SavingPotEndpoints
{
    public static void MapSavingPotEndpoints(this IEndpointRouteBuilder routes)
    {
        routes.MapGameEndpoint("/kymb/savingPot/receiveSavingPot", ciphered: true, async (request, context) =>
        {
            var services = context.RequestServices;
            var ct = context.RequestAborted;
            var accountId = await services.GetRequiredService<PlayerSessions>().RequireAccountAsync(request, ct);
            var clock = services.GetRequiredService<GameClock>();
            var now = clock.NowMs;
            var result = await services.GetRequiredService<IGameStore>().CollectSavingPotAsync(
                accountId, clock.DayOf(now), services.GetRequiredService<IOptions<SavingPotOptions>>().Value.CollectionsPerDay, now, ct);
            switch (result.Outcome)
            {
                case PotCollectionOutcome.Empty:
                    throw new ProtocolException(ResultCode.Refused, ErrorMessages.SavingPotEmpty);
                case PotCollectionOutcome.AlreadyCollected:
                    throw new ProtocolException(ResultCode.Refused, ErrorMessages.SavingPotCollected);
                case PotCollectionOutcome.BalanceFull:
                    throw new ProtocolException(ResultCode.Refused, ErrorMessages.BalanceFull);
            }
            var answer = GameAnswerWriter.Success();
            answer["money"] = result.State.Account.Balance;
            answer["addNum"] = result.Collected;
            services.GetRequiredService<AnswerFields>().AddSavingPot(answer, result.State);
            return answer;
        });
    }
}
