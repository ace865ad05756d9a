using Velquin.Server.Economy;
using Velquin.Server.Storage;

namespace Velquin.Server.Payouts;

/// <summary>
/// Approving and rejecting withdrawals, for every face an operator uses: approval moves a withdrawal to paying and
/// sends its payout; the payout service's answer makes it paid, or failed with the coins returned.
/// </summary>
public sealed class WithdrawalDecisions(IGameStore store, IPayoutService payouts, GameClock clock, ILogger<WithdrawalDecisions> log)
{
    /// <summary>The store writes <paramref name="audit"/> in the decision's own transaction.</summary>
    public async Task<DecisionReport> DecideAsync(long withdrawalId, bool approve, AuditNote audit, CancellationToken ct)
    {
        switch (await store.DecideWithdrawalAsync(withdrawalId, approve, clock.NowMs, audit, ct))
        {
            case DecisionOutcome.NotFound:
                return DecisionReport.NotFound;
            case DecisionOutcome.NotInReview:
                return DecisionReport.NotInReview;
            case DecisionOutcome.BalanceFull:
                return DecisionReport.BalanceFull;
        }
        log.LogInformation(approve ? "Withdrawal {WithdrawalId} approved" : "Withdrawal {WithdrawalId} rejected", withdrawalId);
        if (!approve)
        {
            return DecisionReport.Rejected;
        }
        if (!payouts.Configured)
        {
            return DecisionReport.NoPayoutService;
        }
        var order = (await store.ListPayingWithdrawalsAsync(withdrawalId, ct)).SingleOrDefault();
        // Another instance's retry may have settled it in between.
        return order is null ? await SettledAsync(withdrawalId, ct) : await SendAsync(order, ct);
    }

    /// <summary>Asks again about every payout left paying, by a crash or a lost answer, and records the answers.</summary>
    public async Task<IReadOnlyList<(PayoutOrder Order, DecisionReport Report)>> SettlePayingAsync(CancellationToken ct)
    {
        var reports = new List<(PayoutOrder, DecisionReport)>();
        if (!payouts.Configured)
        {
            return reports;
        }
        foreach (var order in await store.ListPayingWithdrawalsAsync(null, ct))
        {
            reports.Add((order, await SendAsync(order, ct)));
        }
        return reports;
    }

    private async Task<DecisionReport> SendAsync(PayoutOrder order, CancellationToken ct)
    {
        var answer = await payouts.PayAsync(order, ct);
        if (answer == PayoutAnswer.Unknown)
        {
            return DecisionReport.PayoutPending;
        }
        var paid = answer == PayoutAnswer.Paid;
        switch (await store.SettlePayoutAsync(order.WithdrawalId, paid, clock.NowMs, ct))
        {
            case DecisionOutcome.Done:
                log.LogInformation(paid ? "Withdrawal {WithdrawalId} paid" : "Withdrawal {WithdrawalId} payout failed; coins returned", order.WithdrawalId);
                break;
            case DecisionOutcome.BalanceFull:
                // It stays paying and is asked about again, until the balance has room for the coins.
                log.LogWarning("Withdrawal {WithdrawalId} payout failed; its coins would lift the balance above the limit", order.WithdrawalId);
                return DecisionReport.PayoutPending;
        }
        return paid ? DecisionReport.Paid : DecisionReport.PayoutFailed;
    }

    private async Task<DecisionReport> SettledAsync(long withdrawalId, CancellationToken ct)
    {
        var status = (await store.GetQueueRowsAsync([withdrawalId], clock.Today, ct)).SingleOrDefault()?.Withdrawal.Status;
        return status == WithdrawalStatus.Failed ? DecisionReport.PayoutFailed : DecisionReport.Paid;
    }
}
