using System.Diagnostics.Metrics;
using Velquin.Server.Storage;

namespace Velquin.Server.Monitoring;

/// <summary>The economy's own figures, exported beside the framework's request counts and latencies.</summary>
public sealed class GameMetrics
{
    public const string MeterName = "Velquin.Server";

    private readonly Counter<long> m_Completions;
    private readonly Counter<long> m_CreditedCoins;
    private readonly Counter<long> m_Withdrawals;
    private readonly Counter<long> m_WithdrawnCoins;

    public GameMetrics(IMeterFactory meters, IGameStore store)
    {
        var meter = meters.Create(MeterName);
        m_Completions = meter.CreateCounter<long>("velquin.exchange.completions", "{completion}",
            "Reports of finished rewarded videos, by outcome.");
        m_CreditedCoins = meter.CreateCounter<long>("velquin.credited.coins", "{coin}",
            "Coins credited by completed exchanges, by purse.");
        m_Withdrawals = meter.CreateCounter<long>("velquin.withdrawals", "{withdrawal}",
            "Withdrawal applications, by outcome.");
        m_WithdrawnCoins = meter.CreateCounter<long>("velquin.withdrawn.coins", "{coin}",
            "Coins debited by accepted withdrawal applications.");
        // PostgreSQL has no queue of its own here: its waiting is the connection pool's, exported by Npgsql.
        if (store is SqliteGameStore sqlite)
        {
            meter.CreateObservableGauge("velquin.store.queued_writes", () => sqlite.QueuedWrites, "{write}",
                "Writes waiting for the next group commit.");
        }
    }

    /// <summary>The outcome of one client report of a finished video.</summary>
    public void Reported(CompletionOutcome outcome) =>
        m_Completions.Add(1, new KeyValuePair<string, object?>("outcome", Label(outcome.ToString())));

    /// <summary>The coins of a completion, when it is the one that credited them.</summary>
    public void Credited(CompletionResult result)
    {
        if (result.Outcome != CompletionOutcome.Credited)
        {
            return;
        }
        m_CreditedCoins.Add(result.Coins, new KeyValuePair<string, object?>("purse", LedgerReasons.CoinsPurse));
        if (result.PotCoins != 0)
        {
            m_CreditedCoins.Add(result.PotCoins, new KeyValuePair<string, object?>("purse", LedgerReasons.PotPurse));
        }
    }

    public void Withdrawal(WithdrawalOutcome outcome, long coins)
    {
        m_Withdrawals.Add(1, new KeyValuePair<string, object?>("outcome", Label(outcome.ToString())));
        if (outcome == WithdrawalOutcome.Applied)
        {
            m_WithdrawnCoins.Add(coins);
        }
    }

    // "AlreadyCredited" becomes "already_credited", as Prometheus labels are usually written.
    private static string Label(string name) =>
        string.Concat(name.Select((c, i) => char.IsUpper(c) ? (i > 0 ? "_" : "") + char.ToLowerInvariant(c) : c.ToString()));
}
