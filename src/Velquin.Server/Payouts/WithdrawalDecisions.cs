using Velquin.Server.Economy;
using Velquin.Server.Storage;

namespace Velquin.Server.Payouts;

/// <summary>
/// Approving and rejecting withdrawals, for every face an operator uses: approval moves a withdrawal to paying and
/// sends its payout; the payout service's answer makes it paid, or failed with the coins returned.
/// </summary>
public sealed class WithdrawalDecisions(IGameStore store, IPayoutService payouts, GameClock clock, ILogger<WithdrawalDecisions> log)
{
    public async Task<DecisionReport> DecideAsync(long withdrawalId, bool approve, CancellationToken ct)
    {
        switch (await store.DecideWithdrawalAsync(withdrawalId, approve, clock.NowMs, ct))
        {
            case DecisionOutcome.NotFound:
                return DecisionReport.NotFound;
            case DecisionOutcome.NotInReview:
                return DecisionReport.NotInReview;
        }
        log.LogInformation(approve ? "Withdrawal {WithdrawalId} approved" : "Withdrawal {WithdrawalId} rejected", withdrawalId);
        if (!approve)
            return DecisionReport.Rejected;
        if (!payouts.Configured)
            return DecisionReport.NoPayoutService;
        var order = (await store.ListPayingWithdrawalsAsync(withdrawalId, ct)).SingleOrDefault();
        // Another instance's retry may have settled it in between.
        return order is null ? await SettledAsync(withdrawalId, ct) : await SendAsync(order, ct);
    }

    /// <summary>Asks again about every payout left paying, by a crash or a lost answer, and records the answers.</summary>
    public async Task<IReadOnlyList<(PayoutOrder Order, DecisionReport Report)>> SettlePayingAsync(CancellationToken ct)
    {
        var reports = new List<(PayoutOrder, DecisionReport)>();
        if (!payouts.Configured)
            return reports;
        foreach (var order in await store.ListPayingWithdrawalsAsync(null, ct))
            reports.Add((order, await SendAsync(order, ct)));
        return reports;
    }

    private async Task<DecisionReport> SendAsync(PayoutOrder order, CancellationToken ct)
    {
        var answer = await payouts.PayAsync(order, ct);
        if (answer == PayoutAnswer.Unknown)
            return DecisionReport.PayoutPending;
        var paid = answer == PayoutAnswer.Paid;
        if (await store.SettlePayoutAsync(order.WithdrawalId, paid, clock.NowMs, ct))
            log.LogInformation(paid ? "Withdrawal {WithdrawalId} paid" : "Withdrawal {WithdrawalId} payout failed; coins returned", order.WithdrawalId);
        return paid ? DecisionReport.Paid : DecisionReport.PayoutFailed;
    }

    private async Task<DecisionReport> SettledAsync(long withdrawalId, CancellationToken ct)
    {
        var status = (await store.ListWithdrawalsAsync(null, int.MaxValue, ct)).FirstOrDefault(w => w.Id == withdrawalId)?.Status;
        return status == WithdrawalStatus.Failed ? DecisionReport.PayoutFailed : DecisionReport.Paid;
    }
}
