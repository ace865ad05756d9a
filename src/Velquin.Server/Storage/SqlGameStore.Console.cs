/*
 * Answers the operator console's questions with plain reads, outside any transaction. The
 * withdrawal queue has two entrances, a filtered page and a list of ids; both put their own FROM
 * and WHERE behind QueueColumns and hand the text to ReadQueueRowsAsync, which binds the shared
 * parameters and builds the rows. Account search and the ledger page are single lookups with a
 * limit, and the account detail is put together from several reads. Values supplied by the caller
 * travel as parameters, and search text is escaped before it becomes a LIKE pattern.
 */
using System.Data.Common;
using System.Globalization;
using System.Text;

namespace Velquin.Server.Storage;

/// <summary>The reads behind the operator console: the withdrawal queue, account search and pages.</summary>
public abstract partial class SqlGameStore
{
    // A property, not a field: the risk columns it holds are initialised in another part of this class.
    private static string QueueColumns =>
        $"""
         SELECT w.id, w.account_id, w.option_id, w.cash_name, w.coins, w.status, w.created_at, w.review_until,
                COALESCE(w.decided_at, 0) AS decided_at, w.payout_note, w.hold_rule, w.first_approved_by, a.nickname,
                (SELECT COUNT(*) FROM credits c WHERE c.account_id = w.account_id AND c.kind = @video AND c.day = @today) AS videos_today,
                (SELECT COUNT(*) FROM credits c WHERE c.account_id = w.account_id AND c.kind = @video) AS videos,
                {s_riskColumns}
         """;

    public Task<QueuePage> QueryWithdrawalsAsync(WithdrawalQuery query, int today, CancellationToken ct) =>
        ReadAsync(async connection =>
        {
            // The conditions name columns without a table prefix. That works because the filter is
            // placed where withdrawals is the sole table; in the outer join created_at would be
            // ambiguous, as accounts has one too.
            var conditions = new List<string>();
            if (query.Status is not null)
            {
                conditions.Add("status = @s");
            }
            if (query.OpenOnly)
            {
                conditions.Add($"status IN ({(int)WithdrawalStatus.InReview}, {(int)WithdrawalStatus.PayoutFailed}, {(int)WithdrawalStatus.Held})");
            }
            if (query.FromMs is not null)
            {
                conditions.Add("created_at >= @from");
            }
            // The end is exclusive, so adjoining ranges share no row: from 1000 until 2000 takes
            // 1000 and 1999 but leaves 2000 to the next range.
            if (query.UntilMs is not null)
            {
                conditions.Add("created_at < @until");
            }
            if (query.Flag is { } flag)
            {
                conditions.Add(FlagCondition(flag));
            }
            var filter = conditions.Count == 0 ? "" : "WHERE " + string.Join(" AND ", conditions);
            (string, object?)[] filterParameters =
            [
                ("@s", (int?)query.Status), ("@from", query.FromMs), ("@until", query.UntilMs), ("@flagAt", query.FlagAt), ("@burst", query.BurstMs),
                ("@video", (int)ExchangeKind.Video),
            ];
            // Counts the whole filtered queue, not the page, so the caller can work out how many
            // pages there are. The conversion is there because the scalar arrives as an untyped
            // object.
            var total = Convert.ToInt64(await ScalarAsync(connection, null, $"SELECT COUNT(*) FROM withdrawals w {filter}", ct, filterParameters));
            // The page's ids come from the index alone; the per-row counts are then made for those rows only.
            var rows = await ReadQueueRowsAsync(connection,
                $"""
                 {QueueColumns}
                 FROM (SELECT w.id FROM withdrawals w {filter} ORDER BY w.status, w.created_at, w.id LIMIT @limit OFFSET @offset) p
                 JOIN withdrawals w ON w.id = p.id JOIN accounts a ON a.id = w.account_id
                 ORDER BY w.status, w.created_at, w.id
                 """, today, ct, [.. filterParameters, ("@limit", query.Limit), ("@offset", query.Offset)]);
            return new QueuePage(rows, total, await EveryonesHourlyVideosAsync(connection, query.NowMs, ct));
        }, ct);

    /// <summary>
    /// Rows come back in queue order, not in the order of the ids given, and an id without a
    /// withdrawal is simply absent, so callers should match rows by id and not by position.
    /// </summary>
    public Task<IReadOnlyList<QueueRow>> GetQueueRowsAsync(IReadOnlyList<long> withdrawalIds, int today, long burstMs, CancellationToken ct)
    {
        // Without ids the query would contain "IN ()", which PostgreSQL rejects, so the empty
        // answer is given without opening a connection.
        if (withdrawalIds.Count == 0)
        {
            return Task.FromResult<IReadOnlyList<QueueRow>>([]);
        }
        var names = withdrawalIds.Select((_, i) => "@w" + i.ToString(CultureInfo.InvariantCulture)).ToArray();
        (string, object?)[] parameters = [.. withdrawalIds.Select((id, i) => (names[i], (object?)id)), ("@burst", burstMs)];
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
            [.. parameters.Where(p => p.Item1 != "@video"), ("@video", (int)ExchangeKind.Video), ("@today", today)]);
        while (await reader.ReadAsync(ct))
        {
            // An undecided withdrawal shows 0 as its decision time, because the query turns NULL
            // into 0 and the column can then be read as a plain number.
            rows.Add(new QueueRow(ReadWithdrawal(reader), reader.GetString("nickname"), reader.GetInt64("decided_at"),
                reader.GetInt32("videos_today"), reader.GetInt32("videos"), reader.GetStringOrNull("payout_note"), reader.GetStringOrNull("hold_rule"),
                reader.GetStringOrNull("first_approved_by"), ReadRisk(reader)));
        }
        return rows;
    }

    public Task<IReadOnlyList<AccountSummary>> SearchAccountsAsync(string text, int limit, CancellationToken ct)
    {
        // Accepts digits alone, so "42" is tried as an id, while "-5", " 42" or a number too large
        // for a long becomes -1. The text itself is still compared with the open id, the uuid and
        // the nickname.
        var id = long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var number) ? number : -1;
        // Any one match is enough: "42" finds account 42 and also a nickname such as "sky42". The
        // limit applies after ordering by id, so the lowest ids are kept.
        return ListAsync($"""
                          SELECT {SummaryColumns} FROM accounts
                          WHERE id = @id OR open_id = @t OR uuid = @t OR nickname LIKE @p ESCAPE '\'
                          ORDER BY id LIMIT @limit
                          """, ReadSummary, ct, ("@id", id), ("@t", text), ("@p", "%" + EscapeLike(text) + "%"), ("@limit", limit));
    }

    /// <summary>
    /// Returns null for an unknown account. The withdrawals are added after the other reads have
    /// finished with their connection.
    /// </summary>
    public async Task<AccountDetail?> GetAccountDetailAsync(long accountId, int today, long nowMs, CancellationToken ct)
    {
        var detail = await ReadAsync<AccountDetail?>(async connection =>
        {
            AccountSummary summary;
            string uuid;
            string? openId;
            int videos, turntables;
            // The reader is closed at the end of this block, before the next query uses the same
            // connection; PostgreSQL's driver does not allow a second command while a reader is
            // open.
            await using (var reader = await ReaderAsync(connection, null,
                             """
                             SELECT a.id, a.nickname, a.open_id, a.uuid, a.balance, a.pot_balance, a.created_at,
                                    (SELECT COUNT(*) FROM credits c WHERE c.account_id = a.id AND c.kind = @video) AS videos,
                                    (SELECT COUNT(*) FROM credits c WHERE c.account_id = a.id AND c.kind = @turntable) AS turntables
                             FROM accounts a WHERE a.id = @a
                             """, ct, ("@a", accountId), ("@video", (int)ExchangeKind.Video), ("@turntable", (int)ExchangeKind.Turntable)))
            {
                if (!await reader.ReadAsync(ct))
                {
                    return null;
                }
                openId = reader.GetStringOrNull("open_id");
                uuid = reader.GetString("uuid");
                // The summary says merely whether an open id exists; the id itself goes into the
                // detail.
                summary = new AccountSummary(reader.GetInt64("id"), reader.GetString("nickname"), openId is not null,
                    reader.GetInt64("balance"), reader.GetInt64("pot_balance"), reader.GetInt64("created_at"));
                videos = reader.GetInt32("videos");
                turntables = reader.GetInt32("turntables");
            }
            var state = await ReadStateAsync(connection, null, accountId, today, ct);
            var tokens = new List<TokenRow>();
            await using (var reader = await ReaderAsync(connection, null,
                             "SELECT token_hash, expires_at FROM tokens WHERE account_id = @a AND expires_at > @n ORDER BY expires_at DESC", ct,
                             ("@a", accountId), ("@n", nowMs)))
            {
                while (await reader.ReadAsync(ct))
                {
                    // The console receives the first eight characters of the hash, enough to tell
                    // tokens apart without showing the full value. A hash shorter than eight would
                    // throw here.
                    tokens.Add(new TokenRow(reader.GetString("token_hash")[..8], reader.GetInt64("expires_at")));
                }
            }
            return new AccountDetail(summary, uuid, openId, state.Today, videos, turntables, tokens, []);
        }, ct);
        if (detail is null)
        {
            return null;
        }
        // The detail was built with an empty withdrawal list, and this copy replaces it with the
        // account's own.
        return detail with { Withdrawals = await ListWithdrawalsAsync(accountId, int.MaxValue, ct) };
    }

    /// <summary>
    /// Pages run from the newest row back: offset 40 with limit 20 gives the 41st to 60th newest.
    /// An offset past the end gives no rows but still the full total.
    /// </summary>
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
            {
                rows.Add(new LedgerRow(reader.GetInt64("id"), reader.GetString("purse"), reader.GetInt64("amount"),
                    reader.GetInt64("balance_after"), reader.GetString("reason"), reader.GetStringOrNull("reference"), reader.GetInt64("created_at")));
            }
            return new LedgerPage(rows, total);
        }, ct);

    /// <summary>
    /// Puts a backslash before each LIKE wildcard, so "50%_a" becomes "50\%\_a" and matches those
    /// characters literally. The backslash is escaped as well, since the query declares it as the
    /// escape character.
    /// </summary>
    private static string EscapeLike(string text)
    {
        var escaped = new StringBuilder(text.Length);
        foreach (var c in text)
        {
            if (c is '\\' or '%' or '_')
            {
                escaped.Append('\\');
            }
            escaped.Append(c);
        }
        return escaped.ToString();
    }
}
