using System.Data.Common;
using System.Security.Cryptography;
using System.Text;

namespace Velquin.Server.Storage;

/// <summary>
/// The economy page's figures, read from daily roll-ups that triggers keep as the ledger, the credits and the
/// withdrawals are written, so a page costs the same at two million ledger rows as at two thousand. The triggers
/// carry the economy's day offset; a start with another offset makes the roll-ups again from the tables.
/// </summary>
public abstract partial class SqlGameStore
{
    /// <summary>Ledger kinds the economy sums; every operator adjustment counts as one kind.</summary>
    public const string AdminKind = "admin";

    private const long DayMs = 86_400_000;
    private const int Shards = 16;

    /// <summary>Where the economy's day starts, as milliseconds added to UTC (8 h for China Standard Time).</summary>
    public long EconomyDayOffsetMs { get; init; }

    /// <summary>The dialect's statements that (re)create the roll-up triggers for the current day offset.</summary>
    protected abstract IReadOnlyList<string> EconomyTriggers { get; }

    /// <summary>The day of a time column, in the economy's offset.</summary>
    protected string DayOf(string column) => $"(({column} + {EconomyDayOffsetMs}) / {DayMs})";

    /// <summary>Adds <paramref name="amount"/> to one shard of a daily sum.</summary>
    protected static string AddToDaily(string day, string metric, string key, string account, string amount) =>
        $"""
         INSERT INTO economy_daily (day, metric, key, shard, total) VALUES ({day}, '{metric}', {key}, {account} % {Shards}, {amount})
         ON CONFLICT (day, metric, key, shard) DO UPDATE SET total = economy_daily.total + excluded.total
         """;

    /// <summary>The ledger row's kind as the economy sums it: every operator adjustment is one kind.</summary>
    protected static string LedgerKey(string row) =>
        $"{row}.purse || ':' || CASE WHEN {row}.reason LIKE '{LedgerReasons.AdminPrefix}%' THEN '{AdminKind}' ELSE {row}.reason END";

    protected const string VideosMetric = "videos";
    protected const string LedgerMetric = "ledger";
    protected const string CreatedMetric = "created";
    protected const string DecidedMetric = "decided";
    protected const string PaidMetric = "paid";
    protected const string PaidFenMetric = "paid_fen";

    /// <summary>
    /// Puts this build's triggers in place when others are, and makes the roll-ups again when they were made with
    /// another offset or never. Replacing a trigger locks its table against every write, which deadlocks with the
    /// writes of an instance already serving, so a start that finds the same triggers leaves them alone.
    /// </summary>
    private async Task PrepareEconomyAsync(DbConnection connection, DbTransaction transaction, CancellationToken ct)
    {
        var triggersHash = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(string.Join('\n', EconomyTriggers))));
        long? madeOffset = null;
        var madeHash = "";
        await using (var reader = await ReaderAsync(connection, transaction, "SELECT offset_ms, triggers_hash FROM economy_rollup", ct))
        {
            if (await reader.ReadAsync(ct))
            {
                (madeOffset, madeHash) = (reader.GetInt64("offset_ms"), reader.GetString("triggers_hash"));
            }
        }
        if (madeHash != triggersHash)
        {
            foreach (var statement in EconomyTriggers)
            {
                await ExecuteAsync(connection, transaction, statement, ct);
            }
        }
        if (madeOffset == EconomyDayOffsetMs)
        {
            if (madeHash != triggersHash)
            {
                await ExecuteAsync(connection, transaction, "UPDATE economy_rollup SET triggers_hash = @h", ct, ("@h", triggersHash));
            }
            return;
        }
        string[] rebuild =
        [
            "DELETE FROM economy_daily",
            "DELETE FROM economy_active",
            "DELETE FROM economy_rollup",
            $"""
             INSERT INTO economy_daily (day, metric, key, shard, total)
             SELECT {DayOf("l.created_at")}, '{LedgerMetric}', {LedgerKey("l")}, 0, SUM(l.amount) FROM ledger l GROUP BY 1, 3
             """,
            $"INSERT INTO economy_active (day, account_id) SELECT DISTINCT {DayOf("created_at")}, account_id FROM ledger",
            $"""
             INSERT INTO economy_daily (day, metric, key, shard, total)
             SELECT day, '{VideosMetric}', '', 0, COUNT(*) FROM credits WHERE kind = {(int)ExchangeKind.Video} GROUP BY day
             """,
            $"""
             INSERT INTO economy_daily (day, metric, key, shard, total)
             SELECT {DayOf("created_at")}, '{CreatedMetric}', '', 0, COUNT(*) FROM withdrawals GROUP BY 1
             """,
            $"""
             INSERT INTO economy_daily (day, metric, key, shard, total)
             SELECT {DayOf("decided_at")}, '{DecidedMetric}', '', 0, COUNT(*) FROM withdrawals WHERE decided_at IS NOT NULL GROUP BY 1
             """,
            $"""
             INSERT INTO economy_daily (day, metric, key, shard, total)
             SELECT {DayOf("decided_at")}, '{PaidMetric}', cash_name, 0, COUNT(*) FROM withdrawals WHERE status = {(int)WithdrawalStatus.Paid} GROUP BY 1, 3
             """,
            $"""
             INSERT INTO economy_daily (day, metric, key, shard, total)
             SELECT {DayOf("decided_at")}, '{PaidFenMetric}', '', 0, SUM(amount_fen) FROM withdrawals WHERE status = {(int)WithdrawalStatus.Paid} GROUP BY 1
             """,
        ];
        foreach (var statement in rebuild)
        {
            await ExecuteAsync(connection, transaction, statement, ct);
        }
        await ExecuteAsync(connection, transaction, "INSERT INTO economy_rollup (offset_ms, triggers_hash) VALUES (@o, @h)", ct,
            ("@o", EconomyDayOffsetMs), ("@h", triggersHash));
    }

    public Task<IReadOnlyList<EconomyDay>> GetEconomyAsync(int firstDay, int lastDay, CancellationToken ct) =>
        ReadAsync<IReadOnlyList<EconomyDay>>(async connection =>
        {
            var count = lastDay - firstDay + 1;
            var credited = Enumerable.Range(0, count).Select(_ => new Dictionary<string, long>()).ToArray();
            var withdrawn = new long[count];
            var videos = new int[count];
            var active = new int[count];
            var paid = Enumerable.Range(0, count).Select(_ => new Dictionary<string, int>()).ToArray();
            var paidFen = new long[count];
            var created = new long[count];
            var decided = new long[count];
            (string, object?)[] window = [("@f", firstDay), ("@l", lastDay)];
            await using (var reader = await ReaderAsync(connection, null,
                             "SELECT day, metric, key, SUM(total) AS total FROM economy_daily WHERE day >= @f AND day <= @l GROUP BY day, metric, key", ct, window))
            {
                while (await reader.ReadAsync(ct))
                {
                    var i = reader.GetInt32("day") - firstDay;
                    var (key, total) = (reader.GetString("key"), reader.GetInt64("total"));
                    switch (reader.GetString("metric"))
                    {
                        case LedgerMetric when key.Split(':', 2) is [var purse, var kind]:
                            if (purse == LedgerReasons.CoinsPurse && kind == LedgerReasons.Withdrawal)
                            {
                                withdrawn[i] -= total;
                            }
                            else if (purse == LedgerReasons.CoinsPurse || kind == LedgerReasons.PotDrop)
                            {
                                credited[i][kind] = credited[i].GetValueOrDefault(kind) + total;
                            }
                            break;
                        case VideosMetric:
                            videos[i] = (int)total;
                            break;
                        case PaidMetric:
                            paid[i][key] = (int)total;
                            break;
                        case PaidFenMetric:
                            paidFen[i] = total;
                            break;
                        case CreatedMetric:
                            created[i] = total;
                            break;
                        case DecidedMetric:
                            decided[i] = total;
                            break;
                    }
                }
            }
            await using (var reader = await ReaderAsync(connection, null,
                             "SELECT day, COUNT(*) AS accounts FROM economy_active WHERE day >= @f AND day <= @l GROUP BY day", ct, window))
            {
                while (await reader.ReadAsync(ct))
                {
                    active[reader.GetInt32("day") - firstDay] = reader.GetInt32("accounts");
                }
            }
            // Waiting at the end of a day: made by then and not decided by then, counted on from everything before the window.
            long waiting = 0;
            await using (var reader = await ReaderAsync(connection, null,
                             $"SELECT metric, SUM(total) AS total FROM economy_daily WHERE day < @f AND metric IN ('{CreatedMetric}', '{DecidedMetric}') GROUP BY metric",
                             ct, window))
            {
                while (await reader.ReadAsync(ct))
                {
                    waiting += reader.GetString("metric") == CreatedMetric ? reader.GetInt64("total") : -reader.GetInt64("total");
                }
            }
            var waitingAtEnd = new int[count];
            for (var i = 0; i < count; i++)
            {
                waiting += created[i] - decided[i];
                waitingAtEnd[i] = (int)waiting;
            }
            return Enumerable.Range(0, count)
                .Select(i => new EconomyDay(firstDay + i, videos[i], credited[i], withdrawn[i], paid[i], paidFen[i], waitingAtEnd[i], active[i]))
                .ToList();
        }, ct);
}
