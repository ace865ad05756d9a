using Microsoft.Extensions.Options;
using Velquin.Server.Economy;
using Velquin.Server.Options;
using Velquin.Server.Storage;

namespace Velquin.Server.Payouts;

/// <summary>
/// Deciding withdrawals and sending their payouts, for every face an operator uses. A decision only records
/// itself and queues the payout; sending is the settlement worker's (or the command line's) separate step, so no
/// operator's request waits on the payout service.
/// </summary>
public sealed class WithdrawalDecisions(
    IGameStore store, IPayoutService payouts, GameClock clock, IOptions<PayoutOptions> options, ILogger<WithdrawalDecisions> log)
{
    private readonly SemaphoreSlim _wake = new(0, 1);

    /// <summary>
    /// The store writes <paramref name="audit"/> in the decision's own transaction; above
    /// <paramref name="secondApprovalAboveCoins"/> an approval needs a second, different operator.
    /// </summary>
    public async Task<DecisionReport> DecideAsync(long withdrawalId, bool approve, long secondApprovalAboveCoins, AuditNote audit, CancellationToken ct)
    {
        switch (await store.DecideWithdrawalAsync(withdrawalId, approve, secondApprovalAboveCoins, clock.NowMs, audit, ct))
        {
            case DecisionOutcome.FirstApproval:
                return DecisionReport.AwaitingSecondApproval;
            case DecisionOutcome.SameOperator:
                return DecisionReport.SameOperator;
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
        Wake();
        return DecisionReport.Queued;
    }

    public async Task<RetryOutcome> RetryAsync(long withdrawalId, AuditNote audit, CancellationToken ct)
    {
        var outcome = await store.RetryPayoutAsync(withdrawalId, clock.NowMs, audit, ct);
        if (outcome is RetryOutcome.NewAttempt or RetryOutcome.AskedAgain)
        {
            log.LogInformation("Payout of withdrawal {WithdrawalId} retried ({Outcome})", withdrawalId, outcome);
            Wake();
        }
        return outcome;
    }

    /// <summary>
    /// Sends every payout that is due, or every one still paying with <paramref name="evenIfNotDue"/> (only
    /// <paramref name="withdrawalId"/> when given), and records the answers; payouts another caller is sending right
    /// now are left to it.
    /// </summary>
    public async Task<IReadOnlyList<(PayoutOrder Order, DecisionReport Report)>> SendDueAsync(
        long? withdrawalId, bool evenIfNotDue, CancellationToken ct)
    {
        var reports = new List<(PayoutOrder, DecisionReport)>();
        if (!payouts.Configured)
        {
            return reports;
        }
        var settings = options.Value;
        // Held past the send's own time-out, so a claim outlives every send it covers.
        var leaseMs = (long)TimeSpan.FromSeconds(settings.TimeoutSeconds * 2 + settings.PollSeconds).TotalMilliseconds;
        // An unanswered send gives its claim back, and when due dates are ignored it could be claimed again at once:
        // each payout is sent once per pass, so a silent provider cannot keep the pass going.
        var sent = new HashSet<long>();
        while (true)
        {
            var claimed = await store.ClaimPayoutsAsync(withdrawalId, clock.NowMs, leaseMs, settings.BatchSize, evenIfNotDue, ct);
            bool again = false;
            foreach (var order in claimed)
            {
                if (sent.Add(order.WithdrawalId))
                {
                    reports.Add((order, await SendAsync(order, ct)));
                }
                else
                {
                    again = true;
                }
            }
            if (again || claimed.Count < settings.BatchSize)
            {
                return reports;
            }
        }
    }

    /// <summary>Wakes the settlement worker of this instance, so a payout queued here is sent at once.</summary>
    public void Wake()
    {
        if (_wake.CurrentCount == 0)
        {
            try
            {
                _wake.Release();
            }
            catch (SemaphoreFullException)
            {
                // Another thread woke it first.
            }
        }
    }

    /// <summary>Waits until <see cref="Wake"/> or the time runs out.</summary>
    public Task WaitForWorkAsync(TimeSpan timeout, CancellationToken ct) => _wake.WaitAsync(timeout, ct);

    private async Task<DecisionReport> SendAsync(PayoutOrder order, CancellationToken ct)
    {
        var result = await payouts.PayAsync(order, ct);
        var now = clock.NowMs;
        var askAgainAt = now + (long)TimeSpan.FromSeconds(options.Value.RetryIntervalSeconds).TotalMilliseconds;
        if (await store.RecordPayoutAsync(order, result, now, askAgainAt, ct) == DecisionOutcome.NotInReview)
        {
            // An operator moved it on meanwhile (a retry under a new key); the newer key's answer is the one that counts.
            return DecisionReport.NotInReview;
        }
        switch (result.Verdict)
        {
            case PayoutVerdict.Paid:
                log.LogInformation("Withdrawal {WithdrawalId} paid", order.WithdrawalId);
                return DecisionReport.Paid;
            case PayoutVerdict.Failed:
                log.LogWarning("Withdrawal {WithdrawalId} payout refused; its coins stay held for a retry or a rejection", order.WithdrawalId);
                return DecisionReport.PayoutFailed;
            default:
                return DecisionReport.PayoutPending;
        }
    }
}
