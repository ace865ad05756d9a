using System.Data.Common;
using Microsoft.Extensions.Options;
using Velquin.Server.Options;

namespace Velquin.Server.Payouts;

/// <summary>
/// At start-up, and then at every retry interval, asks the payout service again about payouts that were left
/// paying, and records its answers.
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
        var interval = TimeSpan.FromSeconds(options.Value.RetryIntervalSeconds);
        while (!stoppingToken.IsCancellationRequested)
        {
            try
            {
                var reports = await decisions.SettlePayingAsync(stoppingToken);
                var pending = reports.Count(r => r.Report == DecisionReport.PayoutPending);
                if (reports.Count > 0)
                {
                    log.LogInformation("Asked again about {Count} payouts; {Pending} still without an answer", reports.Count, pending);
                }
            }
            catch (DbException failure)
            {
                log.LogError("Payouts could not be settled: {Failure}", failure.Message);
            }
            catch (Exception failure) when (failure is not OperationCanceledException)
            {
                // Ending here would stop the host; the next round tries again.
                log.LogError(failure, "Payouts could not be settled");
            }
            await Task.Delay(interval, stoppingToken);
        }
    }
}
