/*
 * Moves a signed-in player's savings pot into the balance, leaving the decision to one store call
 * and translating its outcome into a refusal or a success answer.
 */
using Velquin.Protocol;
using Velquin.Server.Protocol;
using Velquin.Server.Storage;

namespace Velquin.Server.Endpoints;

/// <summary>Collecting the savings pot into the balance.</summary>
public static class SavingPotEndpoints
{
    public static void MapSavingPotEndpoints(this IEndpointRouteBuilder routes)
    {
        routes.MapPlayerCall(GamePaths.Route(GamePaths.ReceiveSavingPot), async call =>
        {
            var now = call.Clock.NowMs;
            // The day and the timestamp both come from one clock reading, so a request around
            // midnight cannot count against one day and be stamped with another.
            var result = await call.Store.CollectSavingPotAsync(
                call.AccountId, call.Clock.DayOf(now), call.Options.SavingPot.CollectionsPerDay, now, call.Ct);
            // Each listed outcome throws its own message; any other falls through to the success
            // answer below.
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
            // Balance and pot are both taken from the state returned with the collection, so no
            // second read can show a different moment.
            answer[AnswerMembers.Money] = result.State.Account.Balance;
            answer[AnswerMembers.AddNum] = result.Collected;
            call.Services.Fields.AddSavingPot(answer, result.State);
            return answer;
        });
    }
}
