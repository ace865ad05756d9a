using System.Data.Common;
using Microsoft.Extensions.Options;
using Velquin.Server.Options;

namespace Velquin.Server.Payouts;

/// <summary>
/// The settlement worker: drains the payout outbox at once when this instance queues a payout, and otherwise
/// every poll interval, which picks up payouts approved on other instances and those due to be asked again.
/// At start-up it asks about every payout left paying.
/// </summary>
public sealed class PayoutSettlement(WithdrawalDecisions decisions, IPayoutService payouts, IOptions<PayoutOptions> options,
    ILogger<PayoutSettlement> log) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        if (!payouts.Configured)
        {
            return;
        }
        var poll = TimeSpan.FromSeconds(options.Value.PollSeconds);
        // At start-up every payout left paying is asked about at once: its answer may have been lost with the last run.
        var first = true;
        while (!stoppingToken.IsCancellationRequested)
        {
            try
            {
                var reports = await decisions.SendDueAsync(null, evenIfNotDue: first, stoppingToken);
                first = false;
                var pending = reports.Count(r => r.Report == DecisionReport.PayoutPending);
                if (pending > 0)
                {
                    log.LogInformation("Sent {Count} payouts; {Pending} still without an answer", reports.Count, pending);
                }
            }
            catch (DbException failure)
            {
                log.LogError("Payouts could not be sent: {Failure}", failure.Message);
            }
            catch (Exception failure) when (failure is not OperationCanceledException)
            {
                // Ending here would stop the host; the next round tries again.
                log.LogError(failure, "Payouts could not be sent");
            }
            await decisions.WaitForWorkAsync(poll, stoppingToken);
        }
    }
}
