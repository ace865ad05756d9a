/*
 * Shows a player's withdrawal counts, takes applications and lists past withdrawals. An
 * application names only an option; the store decides on balance and limits in one call, and its
 * outcome becomes either a refusal or a fresh set of counts. CashInfoAsync builds that answer for
 * the info and the apply route alike. The list route narrows the stored statuses to those the
 * client knows through WireStatus and puts the finer difference into the amount text.
 */
using System.Text.Json.Nodes;
using Velquin.Protocol;
using Velquin.Server.Protocol;
using Velquin.Server.Storage;

namespace Velquin.Server.Endpoints;

/// <summary>Withdrawals: the counts per option, applying for one, and the records.</summary>
public static class CashEndpoints
{
    private const int MaxRecords = 100;
    /// <summary>
    /// Rejected and failed withdrawals go out under the same wire status, so these suffixes are
    /// what tells them apart for the player.
    /// </summary>
    private const string RejectedSuffix = "（已驳回，金币已退回）";
    private const string FailedSuffix = "（打款失败，金币已退回）";
    /// <summary>
    /// Sent for Paying; the other wire values are taken from WithdrawalStatus members, so
    /// renumbering that enum would change what the client receives.
    /// </summary>
    private const int WireInProgress = 1;

    public static void MapCashEndpoints(this IEndpointRouteBuilder routes)
    {
        routes.MapPlayerCall(GamePaths.Route(GamePaths.CashInfo), async call =>
        {
            var state = await call.Store.GetAccountStateAsync(call.AccountId, call.Clock.Today, call.Ct);
            var answer = await CashInfoAsync(call, state.Account.Balance);
            call.Services.Fields.AddVideoCounts(answer, state);
            return answer;
        });

        routes.MapPlayerCall(GamePaths.Route(GamePaths.ApplyCash), async call =>
        {
            var cash = call.Options.Cash;
            // The client sends only the option's id. Price, amount and limits come from the
            // configuration, so a request cannot set its own terms.
            var option = cash.Find(call.Request.RequireInt(RequestMembers.CashConfigId))
                ?? throw new ProtocolException(ResultCode.Refused, ErrorMessages.UnknownCashOption);
            // One clock reading serves the day, the application time and the end of review, so an
            // application at midnight cannot be counted in one day and stamped in the next. With
            // 24 review hours, review ends at now + 86,400,000 ms.
            var now = call.Clock.NowMs;
            var result = await call.Store.ApplyWithdrawalAsync(new WithdrawalRequest
            {
                AccountId = call.AccountId,
                OptionId = option.Id,
                CashName = option.CashName,
                Coins = option.NeedMoney,
                AmountFen = option.AmountFen,
                DailyCount = option.DailyCount,
                AllCount = option.AllCount,
                Day = call.Clock.DayOf(now),
                NowMs = now,
                ReviewUntilMs = now + (long)TimeSpan.FromHours(cash.ReviewHours).TotalMilliseconds,
                Holds = call.Services.HoldRules,
            }, call.Ct);
            // Recorded ahead of the switch, because the refusals below throw and would otherwise
            // go uncounted.
            call.Services.Metrics.Withdrawal(result.Outcome, option.NeedMoney);
            // Any outcome without a case here falls through and is logged and answered as a
            // success, so a new kind of refusal needs its own case.
            switch (result.Outcome)
            {
                case WithdrawalOutcome.NotEnoughMoney:
                    throw new ProtocolException(ResultCode.Refused, ErrorMessages.NotEnoughMoney);
                case WithdrawalOutcome.DailyLimit:
                    throw new ProtocolException(ResultCode.Refused, ErrorMessages.DailyCashLimit);
                case WithdrawalOutcome.TotalLimit:
                    throw new ProtocolException(ResultCode.Refused, ErrorMessages.TotalCashLimit);
            }
            call.Services.Logs.CreateLogger(typeof(CashEndpoints))
                .LogInformation("Account {UserId} applied for withdrawal option {OptionId} ({Coins} coins)", call.AccountId, option.Id, option.NeedMoney);
            // Uses the balance the store returned with the application, which spares a second read
            // of the account.
            return await CashInfoAsync(call, result.Balance);
        });

        routes.MapPlayerCall(GamePaths.Route(GamePaths.ApplyCashList), async call =>
        {
            var clock = call.Clock;
            var now = clock.NowMs;
            var list = new JsonArray();
            var records = await call.Store.ListWithdrawalsAsync(call.AccountId, MaxRecords, call.Ct);
            // Reasons are fetched in one call for the rejected records alone; a failed payout
            // explains itself only by its suffix.
            var reasons = await call.Store.ListRejectionReasonsAsync(
                [.. records.Where(r => r.Status == WithdrawalStatus.Rejected).Select(r => r.Id)], call.Ct);
            foreach (var record in records)
            {
                var row = new JsonObject
                {
                    [AnswerMembers.CreateTime] = clock.FormatLocal(record.CreatedAtMs),
                    // The client knows "paid", "rejected" and "in progress"; a refusal or a failed payout says why in the amount.
                    [AnswerMembers.Amount] = record.Status switch
                    {
                        WithdrawalStatus.Rejected => record.CashName + RejectedSuffix,
                        WithdrawalStatus.Failed => record.CashName + FailedSuffix,
                        _ => record.CashName,
                    },
                    [AnswerMembers.CashStatus] = WireStatus(record.Status),
                };
                // Optional: the operator's own words on a rejection, when any were given.
                if (reasons.TryGetValue(record.Id, out var reason))
                {
                    row[AnswerMembers.Reason] = reason;
                }
                if (record.Status == WithdrawalStatus.InReview)
                {
                    // Whole seconds left, rounded down: 90,500 ms gives 90. A record still in
                    // review after its time has run out shows 0, not a negative number.
                    row[AnswerMembers.CheckCutDown] = Math.Max(0, (record.ReviewUntilMs - now) / 1000);
                }
                list.Add(row);
            }
            var answer = GameAnswerWriter.Success();
            answer[AnswerMembers.List] = list;
            return answer;
        });
    }

    /// <summary>Paid is 2 only once the payout service said so; a failed payout returned its coins like a rejection.</summary>
    private static int WireStatus(WithdrawalStatus status) => status switch
    {
        WithdrawalStatus.Paid => (int)WithdrawalStatus.Paid,
        WithdrawalStatus.Rejected or WithdrawalStatus.Failed => (int)WithdrawalStatus.Rejected,
        WithdrawalStatus.Paying => WireInProgress,
        _ => (int)WithdrawalStatus.InReview,
    };

    private static async Task<JsonObject> CashInfoAsync(PlayerCall call, long balance)
    {
        var counts = await call.Store.GetWithdrawalCountsAsync(call.AccountId, call.Clock.Today, call.Ct);
        var daily = new JsonObject();
        var total = new JsonObject();
        // Walks the configured options rather than the counts, so an option never used is sent as
        // 0 and counts for an option no longer configured are left out. An option 3 taken once
        // today and four times in all gives "3": 1 in daily and "3": 4 in total.
        foreach (var option in call.Options.Cash.Options)
        {
            var key = option.Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
            daily[key] = counts.Daily.GetValueOrDefault(option.Id);
            total[key] = counts.Total.GetValueOrDefault(option.Id);
        }
        var answer = GameAnswerWriter.Success();
        answer[AnswerMembers.Money] = balance;
        answer[AnswerMembers.ReceiveMoneyDaily] = daily;
        answer[AnswerMembers.ReceiveMoneyAll] = total;
        return answer;
    }
}
