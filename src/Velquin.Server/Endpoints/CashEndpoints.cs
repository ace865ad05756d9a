using System.Text.Json.Nodes;
using Microsoft.Extensions.Options;
using Velquin.Server.Economy;
using Velquin.Server.Monitoring;
using Velquin.Server.Options;
using Velquin.Server.Protocol;
using Velquin.Server.Storage;

namespace Velquin.Server.Endpoints;

/// <summary>Withdrawals: the counts per option, applying for one, and the records.</summary>
public static class CashEndpoints
{
    private const int MaxRecords = 100;
    private const string RejectedSuffix = "（已驳回，金币已退回）";
    private const string FailedSuffix = "（打款失败，金币已退回）";
    private const int WireInProgress = 1;

    public static void MapCashEndpoints(this IEndpointRouteBuilder routes)
    {
        routes.MapGameEndpoint("/kymb/cash/getUserCashInfo", ciphered: true, async (request, context) =>
        {
            var services = context.RequestServices;
            var accountId = await services.GetRequiredService<PlayerSessions>().RequireAccountAsync(request, context.RequestAborted);
            var clock = services.GetRequiredService<GameClock>();
            var state = await services.GetRequiredService<IGameStore>().GetAccountStateAsync(accountId, clock.Today, context.RequestAborted);
            return await CashInfoAsync(services, accountId, state.Account.Balance, context.RequestAborted);
        });

        routes.MapGameEndpoint("/kymb/cash/applyCash", ciphered: true, async (request, context) =>
        {
            var services = context.RequestServices;
            var ct = context.RequestAborted;
            var accountId = await services.GetRequiredService<PlayerSessions>().RequireAccountAsync(request, ct);
            var cash = services.GetRequiredService<IOptions<CashOptions>>().Value;
            var option = cash.Find(request.RequireInt("cashConfigId"))
                ?? throw new ProtocolException(ResultCode.Refused, ErrorMessages.UnknownCashOption);
            var clock = services.GetRequiredService<GameClock>();
            var now = clock.NowMs;
            var reviewUntil = now + (long)TimeSpan.FromHours(cash.ReviewHours).TotalMilliseconds;
            var result = await services.GetRequiredService<IGameStore>().ApplyWithdrawalAsync(
                accountId, option.Id, option.CashName, option.NeedMoney, option.AmountFen, option.DailyCount, option.AllCount, clock.DayOf(now), now, reviewUntil, ct);
            services.GetRequiredService<GameMetrics>().Withdrawal(result.Outcome, option.NeedMoney);
            switch (result.Outcome)
            {
                case WithdrawalOutcome.NotEnoughMoney:
                    throw new ProtocolException(ResultCode.Refused, ErrorMessages.NotEnoughMoney);
                case WithdrawalOutcome.DailyLimit:
                    throw new ProtocolException(ResultCode.Refused, ErrorMessages.DailyCashLimit);
                case WithdrawalOutcome.TotalLimit:
                    throw new ProtocolException(ResultCode.Refused, ErrorMessages.TotalCashLimit);
            }
            services.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(CashEndpoints))
                .LogInformation("Account {UserId} applied for withdrawal option {OptionId} ({Coins} coins)", accountId, option.Id, option.NeedMoney);
            return await CashInfoAsync(services, accountId, result.Balance, ct);
        });

        routes.MapGameEndpoint("/kymb/cash/getUserApplyCashList", ciphered: true, async (request, context) =>
        {
            var services = context.RequestServices;
            var ct = context.RequestAborted;
            var accountId = await services.GetRequiredService<PlayerSessions>().RequireAccountAsync(request, ct);
            var clock = services.GetRequiredService<GameClock>();
            var now = clock.NowMs;
            var list = new JsonArray();
            foreach (var record in await services.GetRequiredService<IGameStore>().ListWithdrawalsAsync(accountId, MaxRecords, ct))
            {
                var row = new JsonObject
                {
                    ["createTime"] = clock.FormatLocal(record.CreatedAtMs),
                    // The client knows "paid", "rejected" and "in progress"; a refusal or a failed payout says why in the amount.
                    ["amount"] = record.Status switch
                    {
                        WithdrawalStatus.Rejected => record.CashName + RejectedSuffix,
                        WithdrawalStatus.Failed => record.CashName + FailedSuffix,
                        _ => record.CashName,
                    },
                    ["cashStatus"] = WireStatus(record.Status),
                };
                if (record.Status == WithdrawalStatus.InReview)
                    row["checkCutDown"] = Math.Max(0, (record.ReviewUntilMs - now) / 1000);
                list.Add(row);
            }
            var answer = GameAnswerWriter.Success();
            answer["list"] = list;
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

    private static async Task<JsonObject> CashInfoAsync(IServiceProvider services, long accountId, long balance, CancellationToken ct)
    {
        var clock = services.GetRequiredService<GameClock>();
        var counts = await services.GetRequiredService<IGameStore>().GetWithdrawalCountsAsync(accountId, clock.Today, ct);
        var daily = new JsonObject();
        var total = new JsonObject();
        foreach (var option in services.GetRequiredService<IOptions<CashOptions>>().Value.Options)
        {
            var key = option.Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
            daily[key] = counts.Daily.GetValueOrDefault(option.Id);
            total[key] = counts.Total.GetValueOrDefault(option.Id);
        }
        var answer = GameAnswerWriter.Success();
        answer["money"] = balance;
        answer["receiveMoneyDaily"] = daily;
        answer["receiveMoneyAll"] = total;
        return answer;
    }
}
