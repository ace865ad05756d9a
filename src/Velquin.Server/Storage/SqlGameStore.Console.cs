using System.Data.Common;
using System.Globalization;
using System.Text;

namespace Velquin.Server.Storage;

/// <summary>The reads behind the operator console: the withdrawal queue, account search and pages, the economy.</summary>
public abstract partial class SqlGameStore
{
    /// <summary>Ledger kinds the economy sums; every operator adjustment counts as one kind.</summary>
    public const string AdminKind = "admin";

    private const long DayMs = 86_400_000;

    private const string QueueColumns =
        """
        SELECT w.id, w.account_id, w.option_id, w.cash_name, w.coins, w.status, w.created_at, w.review_until,
               COALESCE(w.decided_at, 0), a.nickname,
               (SELECT COUNT(*) FROM credits c WHERE c.account_id = w.account_id AND c.kind = @video AND c.day = @today),
               (SELECT COUNT(*) FROM credits c WHERE c.account_id = w.account_id AND c.kind = @video)
        """;

    public Task<QueuePage> QueryWithdrawalsAsync(WithdrawalQuery query, int today, CancellationToken ct) =>
        ReadAsync(async connection =>
        {
            var conditions = new List<string>();
            if (query.Status is not null)
                conditions.Add("status = @s");
            if (query.FromMs is not null)
                conditions.Add("created_at >= @from");
            if (query.UntilMs is not null)
                conditions.Add("created_at < @until");
            var filter = conditions.Count == 0 ? "" : "WHERE " + string.Join(" AND ", conditions);
            (string, object?)[] filterParameters =
                [("@s", (int?)query.Status), ("@from", query.FromMs), ("@until", query.UntilMs)];
            var total = Convert.ToInt64(await ScalarAsync(connection, null, $"SELECT COUNT(*) FROM withdrawals {filter}", ct, filterParameters));
            // The page's ids come from the index alone; the per-row counts are then made for those rows only.
            var rows = await ReadQueueRowsAsync(connection,
                $"""
                 {QueueColumns}
                 FROM (SELECT id FROM withdrawals {filter} ORDER BY status, created_at, id LIMIT @limit OFFSET @offset) p
                 JOIN withdrawals w ON w.id = p.id JOIN accounts a ON a.id = w.account_id
                 ORDER BY w.status, w.created_at, w.id
                 """, today, ct, [.. filterParameters, ("@limit", query.Limit), ("@offset", query.Offset)]);
            return new QueuePage(rows, total);
        }, ct);

    public Task<IReadOnlyList<QueueRow>> GetQueueRowsAsync(IReadOnlyList<long> withdrawalIds, int today, CancellationToken ct)
    {
        if (withdrawalIds.Count == 0)
            return Task.FromResult<IReadOnlyList<QueueRow>>([]);
        var names = withdrawalIds.Select((_, i) => "@w" + i.ToString(CultureInfo.InvariantCulture)).ToArray();
        var parameters = withdrawalIds.Select((id, i) => (names[i], (object?)id)).ToArray();
        return ReadAsync(connection => ReadQueueRowsAsync(connection,
            $"""
             {QueueColumns}
             FROM withdrawals w JOIN accounts a ON a.id = w.account_id
             WHERE w.id IN ({string.Join(", ", names)}) ORDER BY w.status, w.created_at, w.id
             """, today, ct, parameters), ct);
    }

    private async Task<IReadOnlyList<QueueRow>> ReadQueueRowsAsync(
        DbConnection connection, string sql, int today, CancellationToken ct, (string, object?)[] parameters)
    {
        var rows = new List<QueueRow>();
        await using var reader = await ReaderAsync(connection, null, sql, ct,
            [.. parameters, ("@video", (int)ExchangeKind.Video), ("@today", today)]);
        while (await reader.ReadAsync(ct))
            rows.Add(new QueueRow(ReadWithdrawal(reader), reader.GetString(9), reader.GetInt64(8),
                Convert.ToInt32(reader.GetValue(10)), Convert.ToInt32(reader.GetValue(11))));
        return rows;
    }

    public Task<IReadOnlyList<AccountSummary>> SearchAccountsAsync(string text, int limit, CancellationToken ct) =>
        ReadAsync<IReadOnlyList<AccountSummary>>(async connection =>
        {
            var id = long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var number) ? number : -1;
            var list = new List<AccountSummary>();
            await using var reader = await ReaderAsync(connection, null,
                """
                SELECT id, nickname, open_id IS NOT NULL, balance, pot_balance, created_at FROM accounts
                WHERE id = @id OR open_id = @t OR uuid = @t OR nickname LIKE @p ESCAPE '\'
                ORDER BY id LIMIT @limit
                """, ct, ("@id", id), ("@t", text), ("@p", "%" + EscapeLike(text) + "%"), ("@limit", limit));
            while (await reader.ReadAsync(ct))
                list.Add(new AccountSummary(reader.GetInt64(0), reader.GetString(1), ReadBool(reader, 2),
                    reader.GetInt64(3), reader.GetInt64(4), reader.GetInt64(5)));
            return list;
        }, ct);

    public async Task<AccountDetail?> GetAccountDetailAsync(long accountId, int today, long nowMs, CancellationToken ct)
    {
        var detail = await ReadAsync<AccountDetail?>(async connection =>
        {
            AccountSummary summary;
            string uuid;
            string? openId;
            int videos, turntables;
            await using (var reader = await ReaderAsync(connection, null,
                             """
                             SELECT a.id, a.nickname, a.open_id, a.uuid, a.balance, a.pot_balance, a.created_at,
                                    (SELECT COUNT(*) FROM credits c WHERE c.account_id = a.id AND c.kind = @video),
                                    (SELECT COUNT(*) FROM credits c WHERE c.account_id = a.id AND c.kind = @turntable)
                             FROM accounts a WHERE a.id = @a
                             """, ct, ("@a", accountId), ("@video", (int)ExchangeKind.Video), ("@turntable", (int)ExchangeKind.Turntable)))
            {
                if (!await reader.ReadAsync(ct))
                    return null;
                openId = reader.IsDBNull(2) ? null : reader.GetString(2);
                uuid = reader.GetString(3);
                summary = new AccountSummary(reader.GetInt64(0), reader.GetString(1), openId is not null,
                    reader.GetInt64(4), reader.GetInt64(5), reader.GetInt64(6));
                videos = Convert.ToInt32(reader.GetValue(7));
                turntables = Convert.ToInt32(reader.GetValue(8));
            }
            var state = await ReadStateAsync(connection, null, accountId, today, ct);
            var tokens = new List<TokenRow>();
            await using (var reader = await ReaderAsync(connection, null,
                             "SELECT token_hash, expires_at FROM tokens WHERE account_id = @a AND expires_at > @n ORDER BY expires_at DESC", ct,
                             ("@a", accountId), ("@n", nowMs)))
            {
                while (await reader.ReadAsync(ct))
                    tokens.Add(new TokenRow(reader.GetString(0)[..8], reader.GetInt64(1)));
            }
            return new AccountDetail(summary, uuid, openId, state.Today, videos, turntables, tokens, []);
        }, ct);
        if (detail is null)
            return null;
        return detail with { Withdrawals = await ListWithdrawalsAsync(accountId, int.MaxValue, ct) };
    }

    public Task<LedgerPage> GetLedgerPageAsync(long accountId, int offset, int limit, CancellationToken ct) =>
        ReadAsync(async connection =>
        {
            var total = Convert.ToInt64(await ScalarAsync(connection, null,
                "SELECT COUNT(*) FROM ledger WHERE account_id = @a", ct, ("@a", accountId)));
            var rows = new List<LedgerRow>();
            await using var reader = await ReaderAsync(connection, null,
                """
                SELECT id, purse, amount, balance_after, reason, reference, created_at FROM ledger
                WHERE account_id = @a ORDER BY id DESC LIMIT @limit OFFSET @offset
                """, ct, ("@a", accountId), ("@limit", limit), ("@offset", offset));
            while (await reader.ReadAsync(ct))
                rows.Add(new LedgerRow(reader.GetInt64(0), reader.GetString(1), reader.GetInt64(2), reader.GetInt64(3),
                    reader.GetString(4), reader.IsDBNull(5) ? null : reader.GetString(5), reader.GetInt64(6)));
            return new LedgerPage(rows, total);
        }, ct);

    public Task<IReadOnlyList<EconomyDay>> GetEconomyAsync(int firstDay, int lastDay, long dayOffsetMs, CancellationToken ct) =>
        ReadAsync<IReadOnlyList<EconomyDay>>(async connection =>
        {
            var count = lastDay - firstDay + 1;
            var start = firstDay * DayMs - dayOffsetMs;
            var end = start + count * DayMs;
            var credited = Enumerable.Range(0, count).Select(_ => new Dictionary<string, long>()).ToArray();
            var withdrawn = new long[count];
            var videos = new int[count];
            var active = new int[count];
            var waiting = new int[count];
            var paid = Enumerable.Range(0, count).Select(_ => new Dictionary<string, int>()).ToArray();
            var paidFen = new long[count];
            var window = new (string, object?)[] { ("@start", start), ("@end", end), ("@dayMs", DayMs) };

            await using (var reader = await ReaderAsync(connection, null,
                             $"""
                              SELECT (created_at - @start) / @dayMs, purse,
                                     CASE WHEN reason LIKE 'admin: %' THEN '{AdminKind}' ELSE reason END, SUM(amount)
                              FROM ledger WHERE created_at >= @start AND created_at < @end GROUP BY 1, 2, 3
                              """, ct, window))
            {
                while (await reader.ReadAsync(ct))
                {
                    var day = Convert.ToInt32(reader.GetValue(0));
                    var (purse, kind, sum) = (reader.GetString(1), reader.GetString(2), reader.GetInt64(3));
                    if (purse == LedgerReasons.CoinsPurse && kind == LedgerReasons.Withdrawal)
                        withdrawn[day] -= sum;
                    else if (purse == LedgerReasons.CoinsPurse || kind == LedgerReasons.PotDrop)
                        credited[day][kind] = credited[day].GetValueOrDefault(kind) + sum;
                }
            }
            await using (var reader = await ReaderAsync(connection, null,
                             """
                             SELECT (created_at - @start) / @dayMs, COUNT(DISTINCT account_id)
                             FROM ledger WHERE created_at >= @start AND created_at < @end GROUP BY 1
                             """, ct, window))
            {
                while (await reader.ReadAsync(ct))
                    active[Convert.ToInt32(reader.GetValue(0))] = Convert.ToInt32(reader.GetValue(1));
            }
            await using (var reader = await ReaderAsync(connection, null,
                             "SELECT day, COUNT(*) FROM credits WHERE day >= @f AND day <= @l AND kind = @video GROUP BY day", ct,
                             ("@f", firstDay), ("@l", lastDay), ("@video", (int)ExchangeKind.Video)))
            {
                while (await reader.ReadAsync(ct))
                    videos[Convert.ToInt32(reader.GetValue(0)) - firstDay] = Convert.ToInt32(reader.GetValue(1));
            }
            await using (var reader = await ReaderAsync(connection, null,
                             """
                             SELECT (decided_at - @start) / @dayMs, cash_name, COUNT(*), SUM(amount_fen) FROM withdrawals
                             WHERE status = @paid AND decided_at >= @start AND decided_at < @end GROUP BY 1, 2
                             """, ct, [.. window, ("@paid", (int)WithdrawalStatus.Paid)]))
            {
                while (await reader.ReadAsync(ct))
                {
                    var day = Convert.ToInt32(reader.GetValue(0));
                    paid[day][reader.GetString(1)] = Convert.ToInt32(reader.GetValue(2));
                    paidFen[day] += Convert.ToInt64(reader.GetValue(3));
                }
            }
            // Waiting at the end of each day: made before it ends and not decided by then.
            await using (var reader = await ReaderAsync(connection, null,
                             """
                             SELECT created_at, decided_at FROM withdrawals
                             WHERE created_at < @end AND (decided_at IS NULL OR decided_at >= @firstEnd)
                             """, ct, ("@end", end), ("@firstEnd", start + DayMs)))
            {
                while (await reader.ReadAsync(ct))
                {
                    var created = reader.GetInt64(0);
                    var decided = reader.IsDBNull(1) ? long.MaxValue : reader.GetInt64(1);
                    for (var i = 0; i < count; i++)
                    {
                        var dayEnd = start + (i + 1) * DayMs;
                        if (created < dayEnd && decided >= dayEnd)
                            waiting[i]++;
                    }
                }
            }
            return Enumerable.Range(0, count)
                .Select(i => new EconomyDay(firstDay + i, videos[i], credited[i], withdrawn[i], paid[i], paidFen[i], waiting[i], active[i]))
                .ToList();
        }, ct);

    private static WithdrawalRecord ReadWithdrawal(OwnedReader reader) =>
        new(reader.GetInt64(0), reader.GetInt64(1), Convert.ToInt32(reader.GetValue(2)), reader.GetString(3), reader.GetInt64(4),
            (WithdrawalStatus)Convert.ToInt32(reader.GetValue(5)), reader.GetInt64(6), reader.GetInt64(7));

    private static string EscapeLike(string text)
    {
        var escaped = new StringBuilder(text.Length);
        foreach (var c in text)
        {
            if (c is '\\' or '%' or '_')
                escaped.Append('\\');
            escaped.Append(c);
        }
        return escaped.ToString();
    }
}
