/*
 * Opens rewarded video exchanges and completes them through three player calls. Both opening
 * routes end in OpenAsync, which stores a fresh key with an expiry and hands it to the client; the
 * turntable route first checks that a draw is left today. The client sends the key back to the
 * completion route, where ExchangeCompletion settles the credit and the answer is built from the
 * account state it returns.
 */
using System.Text.Json.Nodes;
using Velquin.Protocol;
using Velquin.Server.Economy;
using Velquin.Server.Protocol;
using Velquin.Server.Storage;

namespace Velquin.Server.Endpoints;

/// <summary>Rewarded video exchanges: opening one (plain or as a turntable draw) and completing it.</summary>
public static class AdEndpoints
{
    public static void MapAdEndpoints(this IEndpointRouteBuilder routes)
    {
        // Past the daily cap the exchange still opens: withdrawals and pot collections run one first. It completes crediting nothing.
        routes.MapPlayerCall(GamePaths.Route(GamePaths.StartVideo), call => OpenAsync(call, ExchangeKind.Video));

        routes.MapPlayerCall(GamePaths.Route(GamePaths.LuckyDraw), async call =>
        {
            var state = await call.Store.GetAccountStateAsync(call.AccountId, call.Clock.Today, call.Ct);
            var left = call.Services.Fields.TurntableDrawsLeft(state);
            if (left <= 0)
            {
                throw new ProtocolException(ResultCode.Refused, ErrorMessages.NoTurntableDraws);
            }
            // The count sent is the one that holds once this draw is credited: with 5 draws a day
            // and 3 credited, left is 2 and the answer says 1. Opening stores no spent draw, so a
            // second opening before any credit says 1 again.
            var answer = await OpenAsync(call, ExchangeKind.Turntable);
            // A draw is spent when its exchange is credited; a failed advert costs nothing.
            answer[AnswerMembers.LuckTime] = left - 1;
            return answer;
        });

        routes.MapPlayerCall(GamePaths.Route(GamePaths.VideoComplete), async call =>
        {
            var request = call.Request;
            var videoKey = request.RequireString(RequestMembers.VideoKey);
            request.RequireStringOrNull(RequestMembers.VideoKey2);
            request.RequireStringOrNull(RequestMembers.ClientAdId);
            request.RequireStringOrNull(RequestMembers.ClientTime);

            // This can hold the request open: an unverified exchange is tried again on a signal,
            // or after at most a second, until VerificationWaitSeconds has passed.
            var result = await call.Services.Completion.ReportAsync(call.AccountId, videoKey, call.Ct);

            // The presence of State, not the outcome, separates success from refusal, so
            // DailyCapReached can still be answered as a success with a message.
            var state = result.State ?? throw Refusal(result.Outcome);
            var answer = GameAnswerWriter.Success();
            if (result.Outcome == CompletionOutcome.DailyCapReached)
            {
                answer[AnswerMembers.ErrorMsg] = ErrorMessages.DailyVideoCapNoReward;
            }
            answer[AnswerMembers.Money] = state.Account.Balance;
            answer[AnswerMembers.AddMoney] = result.Coins;
            call.Services.Fields.AddSavingPot(answer, state);
            call.Services.Fields.AddVideoCounts(answer, state);
            answer[AnswerMembers.AddSavingPotMoney] = result.PotCoins;
            return answer;
        });
    }

    /// <summary>
    /// AlreadyCredited arrives here when the report's first attempt finds the credit made; a credit
    /// made while the report waited is looked up and answered instead.
    /// </summary>
    private static ProtocolException Refusal(CompletionOutcome outcome) => outcome switch
    {
        CompletionOutcome.OtherAccount => new(ResultCode.Refused, ErrorMessages.ExchangeOfOtherAccount),
        CompletionOutcome.AlreadyCredited => new(ResultCode.Refused, ErrorMessages.ExchangeAlreadyCredited),
        CompletionOutcome.TooEarly => new(ResultCode.Refused, ErrorMessages.ExchangeTooEarly),
        CompletionOutcome.NotVerified => new(ResultCode.Refused, ErrorMessages.RewardFollows),
        CompletionOutcome.BalanceFull => new(ResultCode.Refused, ErrorMessages.BalanceFull),
        _ => new(ResultCode.Refused, ErrorMessages.UnknownExchange),
    };

    private static async Task<JsonObject> OpenAsync(PlayerCall call, ExchangeKind kind)
    {
        var reward = call.Options.Reward;
        var key = Secrets.NewId();
        var now = call.Clock.NowMs;
        // The key is stored before it is sent, so a report or verification naming it cannot arrive
        // ahead of its record. Opening time and expiry come from the same clock reading.
        await call.Store.OpenExchangeAsync(
            key, call.AccountId, kind, now, now + (long)TimeSpan.FromMinutes(reward.ExchangeLifetimeMinutes).TotalMilliseconds, call.Ct);
        var answer = GameAnswerWriter.Success();
        answer[AnswerMembers.VideoKey] = key;
        if (reward.RewardAdUnitId.Length > 0)
        {
            answer[AnswerMembers.VideoKey2] = reward.RewardAdUnitId;
        }
        return answer;
    }
}
