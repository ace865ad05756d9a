using System.Data.Common;

namespace Velquin.Server.Storage;

/// <summary>Withdrawals: applying, counting, listing, the decision on them and the payout's answer.</summary>
public abstract partial class SqlGameStore
{
    // How the decisions below name a withdrawal in the audit log.
    private const string RejectionTargetPrefix = "withdrawal:";

    public Task<WithdrawalResult> ApplyWithdrawalAsync(WithdrawalRequest request, CancellationToken ct) =>
        WriteAsync(async (connection, transaction) =>
        {
            var (balance, _) = await LockAccountAsync(connection, transaction, request.AccountId, ct);
            long made, madeToday;
            await using (var reader = await ReaderAsync(connection, transaction,
                             """
                             SELECT COUNT(*) AS made, COALESCE(SUM(CASE WHEN day = @d THEN 1 ELSE 0 END), 0) AS made_today
                             FROM withdrawals WHERE account_id = @a AND option_id = @o AND status NOT IN (@rejected, @failed)
                             """, ct, ("@a", request.AccountId), ("@o", request.OptionId), ("@d", request.Day), ("@rejected", (int)WithdrawalStatus.Rejected),
                             ("@failed", (int)WithdrawalStatus.Failed)))
            {
                await reader.ReadAsync(ct);
                made = reader.GetInt64("made");
                madeToday = reader.GetInt64("made_today");
            }
            if (made >= request.AllCount)
            {
                return new WithdrawalResult(WithdrawalOutcome.TotalLimit, balance);
            }
            if (madeToday >= request.DailyCount)
            {
                return new WithdrawalResult(WithdrawalOutcome.DailyLimit, balance);
            }
            var after = await ScalarAsync(connection, transaction,
                "UPDATE accounts SET balance = balance - @c WHERE id = @a AND balance >= @c RETURNING balance", ct,
                ("@a", request.AccountId), ("@c", request.Coins));
            if (after is null or DBNull)
            {
                return new WithdrawalResult(WithdrawalOutcome.NotEnoughMoney, balance);
            }
            var id = await ScalarAsync(connection, transaction,
                """
                INSERT INTO withdrawals (account_id, option_id, cash_name, coins, amount_fen, day, status, created_at, review_until)
                VALUES (@a, @o, @n, @c, @f, @d, @s, @t, @r) RETURNING id
                """, ct,
                ("@a", request.AccountId), ("@o", request.OptionId), ("@n", request.CashName), ("@c", request.Coins), ("@f", request.AmountFen), ("@d", request.Day),
                ("@s", (int)WithdrawalStatus.InReview), ("@t", request.NowMs), ("@r", request.ReviewUntilMs));
            var newBalance = Convert.ToInt64(after);
            await LedgerAsync(connection, transaction, request.AccountId, "withdrawal:" + Convert.ToInt64(id), request.NowMs, ct,
                new LedgerLine(LedgerReasons.CoinsPurse, -request.Coins, newBalance, LedgerReasons.Withdrawal));
            return new WithdrawalResult(WithdrawalOutcome.Applied, newBalance);
        }, ct);

    public Task<WithdrawalCounts> GetWithdrawalCountsAsync(long accountId, int day, CancellationToken ct) =>
        ReadAsync(async connection =>
        {
            var daily = new Dictionary<int, int>();
            var total = new Dictionary<int, int>();
            await using var reader = await ReaderAsync(connection, null,
                """
                SELECT option_id, COUNT(*) AS made, COALESCE(SUM(CASE WHEN day = @d THEN 1 ELSE 0 END), 0) AS made_today
                FROM withdrawals WHERE account_id = @a AND status NOT IN (@rejected, @failed) GROUP BY option_id
                """, ct, ("@a", accountId), ("@d", day), ("@rejected", (int)WithdrawalStatus.Rejected), ("@failed", (int)WithdrawalStatus.Failed));
            while (await reader.ReadAsync(ct))
            {
                var option = reader.GetInt32("option_id");
                total[option] = reader.GetInt32("made");
                daily[option] = reader.GetInt32("made_today");
            }
            return new WithdrawalCounts(daily, total);
        }, ct);

    public Task<IReadOnlyList<WithdrawalRecord>> ListWithdrawalsAsync(long? accountId, int limit, CancellationToken ct) =>
        ListAsync($"""
                   SELECT id, account_id, option_id, cash_name, coins, status, created_at, review_until
                   FROM withdrawals {(accountId is null ? "" : "WHERE account_id = @a")} ORDER BY id DESC LIMIT @limit
                   """, ReadWithdrawal, ct, ("@a", accountId ?? 0), ("@limit", limit));

    public async Task<IReadOnlyDictionary<long, string>> ListRejectionReasonsAsync(IReadOnlyCollection<long> withdrawalIds, CancellationToken ct)
    {
        var reasons = new Dictionary<long, string>();
        if (withdrawalIds.Count == 0)
        {
            return reasons;
        }
        var parameters = withdrawalIds.Select((id, i) => ("@t" + i, (object?)(RejectionTargetPrefix + id))).Append(("@reject", AuditActions.Reject)).ToArray();
        var names = string.Join(", ", parameters.SkipLast(1).Select(p => p.Item1));
        var rows = await ListAsync($"""
                                   SELECT target, reason FROM audit_log
                                   WHERE action = @reject AND reason <> '' AND target IN ({names}) ORDER BY id
                                   """, r => (target: r.GetString("target"), reason: r.GetString("reason")), ct, parameters);
        foreach (var (target, reason) in rows)
        {
            reasons[long.Parse(target.AsSpan(RejectionTargetPrefix.Length), System.Globalization.CultureInfo.InvariantCulture)] = reason;
        }
        return reasons;
    }

    public Task<DecisionOutcome> DecideWithdrawalAsync(long withdrawalId, bool approve, long nowMs, AuditNote audit, CancellationToken ct) =>
        WriteAsync(async (connection, transaction) =>
        {
            if (approve)
            {
                // The key is made once, here, so every later attempt at this payout names the same one.
                long approvedAccount, approvedCoins;
                await using (var reader = await ReaderAsync(connection, transaction,
                                 "UPDATE withdrawals SET status = @s, decided_at = @t, payout_key = @k WHERE id = @w AND status = @review RETURNING account_id, coins", ct,
                                 ("@s", (int)WithdrawalStatus.Paying), ("@t", nowMs), ("@k", "withdrawal-" + withdrawalId + "-" + Economy.Secrets.NewId()),
                                 ("@w", withdrawalId), ("@review", (int)WithdrawalStatus.InReview)))
                {
                    approvedAccount = await reader.ReadAsync(ct) ? reader.GetInt64("account_id") : 0;
                    approvedCoins = approvedAccount == 0 ? 0 : reader.GetInt64("coins");
                }
                if (approvedAccount != 0)
                {
                    await AuditAsync(connection, transaction, audit, AuditActions.Approve,
                        "withdrawal:" + withdrawalId, $"account:{approvedAccount} coins:{approvedCoins}", nowMs, ct);
                    return DecisionOutcome.Done;
                }
                var exists = await ScalarAsync(connection, transaction, "SELECT id FROM withdrawals WHERE id = @w", ct, ("@w", withdrawalId));
                return exists is null or DBNull ? DecisionOutcome.NotFound : DecisionOutcome.NotInReview;
            }
            var owner = await ScalarAsync(connection, transaction,
                "SELECT account_id FROM withdrawals WHERE id = @w", ct, ("@w", withdrawalId));
            if (owner is null or DBNull)
            {
                return DecisionOutcome.NotFound;
            }
            var accountId = Convert.ToInt64(owner);
            var (balanceBefore, _) = await LockAccountAsync(connection, transaction, accountId, ct);
            var held = await ScalarAsync(connection, transaction, "SELECT coins FROM withdrawals WHERE id = @w", ct, ("@w", withdrawalId));
            if (!BalanceLimit.Fits(balanceBefore, Convert.ToInt64(held)))
            {
                return DecisionOutcome.BalanceFull;
            }
            var coins = await ScalarAsync(connection, transaction,
                "UPDATE withdrawals SET status = @s, decided_at = @t WHERE id = @w AND status = @review RETURNING coins", ct,
                ("@s", (int)WithdrawalStatus.Rejected), ("@t", nowMs), ("@w", withdrawalId), ("@review", (int)WithdrawalStatus.InReview));
            if (coins is null or DBNull)
            {
                return DecisionOutcome.NotInReview;
            }
            await RefundAsync(connection, transaction, accountId, withdrawalId, Convert.ToInt64(coins), LedgerReasons.WithdrawalRejected, nowMs, ct);
            await AuditAsync(connection, transaction, audit, AuditActions.Reject,
                "withdrawal:" + withdrawalId, $"account:{accountId} coins:{Convert.ToInt64(coins)}", nowMs, ct);
            return DecisionOutcome.Done;
        }, ct);

    public Task<IReadOnlyList<PayoutOrder>> ListPayingWithdrawalsAsync(long? withdrawalId, CancellationToken ct) =>
        ListAsync($"""
                   SELECT w.id, w.account_id, a.open_id, w.amount_fen, w.cash_name, w.payout_key
                   FROM withdrawals w JOIN accounts a ON a.id = w.account_id
                   WHERE w.status = @paying {(withdrawalId is null ? "" : "AND w.id = @w")} ORDER BY w.id
                   """,
            reader => new PayoutOrder(reader.GetInt64("id"), reader.GetInt64("account_id"), reader.GetStringOrNull("open_id"),
                reader.GetInt64("amount_fen"), reader.GetString("cash_name"), reader.GetString("payout_key")),
            ct, ("@paying", (int)WithdrawalStatus.Paying), ("@w", withdrawalId ?? 0));

    public Task<DecisionOutcome> SettlePayoutAsync(long withdrawalId, bool paid, long nowMs, CancellationToken ct) =>
        WriteAsync(async (connection, transaction) =>
        {
            var owner = await ScalarAsync(connection, transaction,
                "SELECT account_id FROM withdrawals WHERE id = @w AND status = @paying", ct,
                ("@w", withdrawalId), ("@paying", (int)WithdrawalStatus.Paying));
            if (owner is null or DBNull)
            {
                return DecisionOutcome.NotInReview;
            }
            var accountId = Convert.ToInt64(owner);
            var (balanceBefore, _) = await LockAccountAsync(connection, transaction, accountId, ct);
            if (!paid)
            {
                var held = await ScalarAsync(connection, transaction, "SELECT coins FROM withdrawals WHERE id = @w", ct, ("@w", withdrawalId));
                if (!BalanceLimit.Fits(balanceBefore, Convert.ToInt64(held)))
                {
                    return DecisionOutcome.BalanceFull;
                }
            }
            var coins = await ScalarAsync(connection, transaction,
                "UPDATE withdrawals SET status = @s, decided_at = @t WHERE id = @w AND status = @paying RETURNING coins", ct,
                ("@s", (int)(paid ? WithdrawalStatus.Paid : WithdrawalStatus.Failed)), ("@t", nowMs),
                ("@w", withdrawalId), ("@paying", (int)WithdrawalStatus.Paying));
            if (coins is null or DBNull)
            {
                return DecisionOutcome.NotInReview;
            }
            if (!paid)
            {
                await RefundAsync(connection, transaction, accountId, withdrawalId, Convert.ToInt64(coins), LedgerReasons.WithdrawalFailed, nowMs, ct);
            }
            return DecisionOutcome.Done;
        }, ct);

    /// <summary>A withdrawal row: id, account_id, option_id, cash_name, coins, status, created_at, review_until.</summary>
    private static WithdrawalRecord ReadWithdrawal(OwnedReader reader) =>
        new(reader.GetInt64("id"), reader.GetInt64("account_id"), reader.GetInt32("option_id"), reader.GetString("cash_name"),
            reader.GetInt64("coins"), (WithdrawalStatus)reader.GetInt32("status"), reader.GetInt64("created_at"), reader.GetInt64("review_until"));

    private async Task RefundAsync(
        DbConnection connection, DbTransaction transaction, long accountId, long withdrawalId, long coins, string reason, long nowMs,
        CancellationToken ct)
    {
        var (balance, _) = await ChangeBalancesAsync(connection, transaction, accountId, coins, 0, ct);
        await LedgerAsync(connection, transaction, accountId, "withdrawal:" + withdrawalId, nowMs, ct,
            new LedgerLine(LedgerReasons.CoinsPurse, coins, balance, reason));
    }
}
