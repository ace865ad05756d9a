/*
 * Carries withdrawals from application to decision. Applying checks the option's limits, takes the
 * coins and inserts a row that is either in review or held; deciding either queues a payout or
 * ends the row and refunds the coins. Each path runs in one write transaction, and the coins taken
 * or returned get a ledger line tagged with the withdrawal's id, so balance, row and ledger agree.
 * Rejected and failed rows stop counting towards the limits. The reasons shown for refusals are
 * not stored on the row but read back from the audit log, found by the target text the decision
 * wrote there.
 */
using System.Data.Common;

namespace Velquin.Server.Storage;

/// <summary>Withdrawals: applying, counting, listing and the decision on them.</summary>
public abstract partial class SqlGameStore
{
    // How the decisions below name a withdrawal in the audit log.
    private const string RejectionTargetPrefix = "withdrawal:";

    /// <summary>
    /// Every refusal returns before the first change is stored, so it costs the player nothing.
    /// Hold rules never refuse: a held withdrawal has its coins taken just like one in review.
    /// </summary>
    public Task<WithdrawalResult> ApplyWithdrawalAsync(WithdrawalRequest request, CancellationToken ct) =>
        WriteAsync(async (connection, transaction) =>
        {
            // The account is locked before anything is counted, so two applications for one
            // account run one after the other and the second sees the first's row. Counting first
            // would let both pass the same limit.
            var (balance, _) = await LockAccountAsync(connection, transaction, request.AccountId, ct);
            long made, madeToday;
            await using (var reader = await ReaderAsync(connection, transaction,
                             """
                             SELECT COUNT(*) AS made, COALESCE(SUM(CASE WHEN day = @d THEN 1 ELSE 0 END), 0) AS made_today
                             FROM withdrawals WHERE account_id = @a AND option_id = @o AND status NOT IN (@rejected, @failed)
                             """, ct, ("@a", request.AccountId), ("@o", request.OptionId), ("@d", request.Day), ("@rejected", (int)WithdrawalStatus.Rejected),
                             ("@failed", (int)WithdrawalStatus.Failed)))
            {
                // An aggregate without GROUP BY yields exactly one row, so the result needs no
                // check. Over no rows SUM is NULL, which is why the query wraps it in COALESCE.
                await reader.ReadAsync(ct);
                made = reader.GetInt64("made");
                madeToday = reader.GetInt64("made_today");
            }
            // The count leaves out the withdrawal being applied for, hence >=: with AllCount 3,
            // two earlier ones let a third through and three refuse the next. A limit of 0 refuses
            // all.
            if (made >= request.AllCount)
            {
                return new WithdrawalResult(WithdrawalOutcome.TotalLimit, balance);
            }
            if (madeToday >= request.DailyCount)
            {
                return new WithdrawalResult(WithdrawalOutcome.DailyLimit, balance);
            }
            // Test and debit are one statement, so the balance cannot go below zero here. No
            // returned row means too few coins, and the balance read under the lock is still the
            // right one to report.
            var after = await ScalarAsync(connection, transaction,
                "UPDATE accounts SET balance = balance - @c WHERE id = @a AND balance >= @c RETURNING balance", ct,
                ("@a", request.AccountId), ("@c", request.Coins));
            if (after is null or DBNull)
            {
                return new WithdrawalResult(WithdrawalOutcome.NotEnoughMoney, balance);
            }
            var hold = await HoldRuleAsync(connection, transaction, request, ct);
            var id = await ScalarAsync(connection, transaction,
                """
                INSERT INTO withdrawals (account_id, option_id, cash_name, coins, amount_fen, day, status, created_at, review_until, hold_rule)
                VALUES (@a, @o, @n, @c, @f, @d, @s, @t, @r, @h) RETURNING id
                """, ct,
                ("@a", request.AccountId), ("@o", request.OptionId), ("@n", request.CashName), ("@c", request.Coins), ("@f", request.AmountFen), ("@d", request.Day),
                ("@s", (int)(hold is null ? WithdrawalStatus.InReview : WithdrawalStatus.Held)), ("@t", request.NowMs), ("@r", request.ReviewUntilMs),
                ("@h", hold));
            var newBalance = Convert.ToInt64(after);
            // Written after the insert because the ledger reference needs the new id. Taking 300
            // coins from 500 logs -300 with a balance of 200.
            await LedgerAsync(connection, transaction, request.AccountId, "withdrawal:" + Convert.ToInt64(id), request.NowMs, ct,
                new LedgerLine(LedgerReasons.CoinsPurse, -request.Coins, newBalance, LedgerReasons.Withdrawal));
            return new WithdrawalResult(WithdrawalOutcome.Applied, newBalance);
        }, ct);

    /// <summary>
    /// Uses the same status filter as ApplyWithdrawalAsync, and the two must stay alike or the
    /// counts shown will not match the limits enforced. An option without counted withdrawals is
    /// missing from both dictionaries; one used only on other days has a daily count of 0.
    /// </summary>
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

    /// <summary>
    /// Covers refused reviews and refused payouts alike, as both are audited under the Reject
    /// action. Ids without a non-empty reason are left out of the result.
    /// </summary>
    public async Task<IReadOnlyDictionary<long, string>> ListRejectionReasonsAsync(IReadOnlyCollection<long> withdrawalIds, CancellationToken ct)
    {
        var reasons = new Dictionary<long, string>();
        // Without ids the query would contain "IN ()", which PostgreSQL does not accept.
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
            // Rows arrive in ascending audit id, so if a withdrawal has several entries the latest
            // reason overwrites the earlier ones.
            reasons[long.Parse(target.AsSpan(RejectionTargetPrefix.Length), System.Globalization.CultureInfo.InvariantCulture)] = reason;
        }
        return reasons;
    }

    /// <summary>
    /// Approval accepts rows in review or held; refusal also accepts a failed payout. Outcomes
    /// other than Done and FirstApproval leave the withdrawal as it was.
    /// </summary>
    public Task<DecisionOutcome> DecideWithdrawalAsync(
        long withdrawalId, bool approve, long secondApprovalAboveCoins, long nowMs, AuditNote audit, CancellationToken ct) =>
        WriteAsync(async (connection, transaction) =>
        {
            long accountId, coins;
            WithdrawalStatus status;
            string? firstApprover;
            // The row is read under a lock where the dialect needs one, so two operators deciding
            // at once are handled in turn. SQLite's clause is empty because its write transaction
            // already excludes other writers.
            await using (var reader = await ReaderAsync(connection, transaction,
                             $"SELECT account_id, coins, status, first_approved_by FROM withdrawals WHERE id = @w {LockRowsClause}", ct, ("@w", withdrawalId)))
            {
                if (!await reader.ReadAsync(ct))
                {
                    return DecisionOutcome.NotFound;
                }
                (accountId, coins, status) = (reader.GetInt64("account_id"), reader.GetInt64("coins"), (WithdrawalStatus)reader.GetInt32("status"));
                firstApprover = reader.GetStringOrNull("first_approved_by");
            }
            if (approve)
            {
                if (status is not (WithdrawalStatus.InReview or WithdrawalStatus.Held))
                {
                    return DecisionOutcome.NotInReview;
                }
                // Strictly above: with a threshold of 1000, 1000 coins need one approval and 1001
                // need two. The first approval only records the operator and leaves the status
                // alone; a call by a different operator then falls through to the payout.
                if (coins > secondApprovalAboveCoins)
                {
                    if (firstApprover == audit.OperatorName)
                    {
                        return DecisionOutcome.SameOperator;
                    }
                    if (firstApprover is null)
                    {
                        await ExecuteAsync(connection, transaction, "UPDATE withdrawals SET first_approved_by = @o WHERE id = @w", ct,
                            ("@o", audit.OperatorName), ("@w", withdrawalId));
                        await AuditAsync(connection, transaction, audit, AuditActions.FirstApproval, RejectionTargetPrefix + withdrawalId,
                            $"account:{accountId} coins:{coins}", nowMs, ct);
                        return DecisionOutcome.FirstApproval;
                    }
                }
                // The key is made once, here, so every later send of this payout names the same one.
                var key = await QueuePayoutAsync(connection, transaction, withdrawalId, status, nowMs, ct);
                if (key is null)
                {
                    return DecisionOutcome.NotInReview;
                }
                await AuditAsync(connection, transaction, audit, AuditActions.Approve, "withdrawal:" + withdrawalId,
                    $"account:{accountId} coins:{coins}" + (firstApprover is null ? "" : " first:" + firstApprover), nowMs, ct);
                return DecisionOutcome.Done;
            }
            // A refused payout is ended as failed, so the player reads why the coins came back.
            var (ended, reason) = status switch
            {
                WithdrawalStatus.InReview or WithdrawalStatus.Held => (WithdrawalStatus.Rejected, LedgerReasons.WithdrawalRejected),
                WithdrawalStatus.PayoutFailed => (WithdrawalStatus.Failed, LedgerReasons.WithdrawalFailed),
                _ => (status, ""),
            };
            // The fallback arm hands the status back unchanged, which marks it as one that cannot
            // be refused; the other two arms both change it.
            if (ended == status)
            {
                return DecisionOutcome.NotInReview;
            }
            var (balanceBefore, _) = await LockAccountAsync(connection, transaction, accountId, ct);
            // Checked under the account lock and before any write, so the balance cannot move
            // between check and refund. On BalanceFull the withdrawal stays undecided and can be
            // refused later, once there is room.
            if (!BalanceLimit.Fits(balanceBefore, coins))
            {
                return DecisionOutcome.BalanceFull;
            }
            // Moves the row only from the status read above, and comes before the refund, so coins
            // are returned only by the call that actually ended the withdrawal.
            var changed = await ScalarAsync(connection, transaction,
                "UPDATE withdrawals SET status = @s, decided_at = @t WHERE id = @w AND status = @was RETURNING id", ct,
                ("@s", (int)ended), ("@t", nowMs), ("@w", withdrawalId), ("@was", (int)status));
            if (changed is null or DBNull)
            {
                return DecisionOutcome.NotInReview;
            }
            await RefundAsync(connection, transaction, accountId, withdrawalId, coins, reason, nowMs, ct);
            // The target text must stay equal to RejectionTargetPrefix plus the id, or
            // ListRejectionReasonsAsync no longer finds the reason.
            await AuditAsync(connection, transaction, audit, AuditActions.Reject, "withdrawal:" + withdrawalId, $"account:{accountId} coins:{coins}", nowMs, ct);
            return DecisionOutcome.Done;
        }, ct);

    /// <summary>The rules the new withdrawal breaks, each with its figure ("shared_device:31"), or null when none holds it.</summary>
    private async Task<string?> HoldRuleAsync(DbConnection connection, DbTransaction transaction, WithdrawalRequest request, CancellationToken ct)
    {
        var rules = request.Holds;
        var broken = new List<string>();
        // The risk signals are written over "withdrawals w"; a one-row stand-in names the account.
        (string, object?)[] account = [("@a", request.AccountId), ("@video", (int)ExchangeKind.Video)];
        // A threshold of 0 or less switches its rule off and saves the query. The comparison is
        // strict: with 30, a figure of 30 passes and 31 is held.
        if (rules.SharedDeviceAbove > 0)
        {
            var shared = Convert.ToInt64(await ScalarAsync(connection, transaction, $"SELECT {s_sharedDevice} FROM (SELECT @a AS account_id) w", ct, account));
            if (shared > rules.SharedDeviceAbove)
            {
                broken.Add($"{HoldRules.SharedDevice}:{shared}");
            }
        }
        if (rules.VideosPerHourAbove > 0)
        {
            var peak = Convert.ToInt64(await ScalarAsync(connection, transaction, $"SELECT {s_peakHour} FROM (SELECT @a AS account_id) w", ct, account));
            if (peak > rules.VideosPerHourAbove)
            {
                broken.Add($"{HoldRules.VideosPerHour}:{peak}");
            }
        }
        if (rules.MinAccountAgeMs > 0)
        {
            var created = Convert.ToInt64(await ScalarAsync(connection, transaction, "SELECT created_at FROM accounts WHERE id = @a", ct, account));
            if (request.NowMs - created < rules.MinAccountAgeMs)
            {
                // The age is given in whole multiples of HourMs with the remainder dropped, so an
                // account younger than one HourMs shows 0.
                broken.Add($"{HoldRules.AccountAge}:{(request.NowMs - created) / HourMs}");
            }
        }
        // All rules are tried, so the text can name several, separated by spaces. Each entry
        // contains a colon and so differs from SuspensionHold, which keeps these holds in place
        // when a suspension is lifted.
        return broken.Count == 0 ? null : string.Join(' ', broken);
    }

    /// <summary>A withdrawal row: id, account_id, option_id, cash_name, coins, status, created_at, review_until.</summary>
    private static WithdrawalRecord ReadWithdrawal(OwnedReader reader) =>
        new(reader.GetInt64("id"), reader.GetInt64("account_id"), reader.GetInt32("option_id"), reader.GetString("cash_name"),
            reader.GetInt64("coins"), (WithdrawalStatus)reader.GetInt32("status"), reader.GetInt64("created_at"), reader.GetInt64("review_until"));

    /// <summary>
    /// Runs inside the caller's transaction, after the status change. The ledger line carries the
    /// same reference as the debit made on applying, with the opposite sign, so the two cancel out;
    /// the reason tells a refused review from a failed payout.
    /// </summary>
    private async Task RefundAsync(
        DbConnection connection, DbTransaction transaction, long accountId, long withdrawalId, long coins, string reason, long nowMs,
        CancellationToken ct)
    {
        var (balance, _) = await ChangeBalancesAsync(connection, transaction, accountId, coins, 0, ct);
        await LedgerAsync(connection, transaction, accountId, "withdrawal:" + withdrawalId, nowMs, ct,
            new LedgerLine(LedgerReasons.CoinsPurse, coins, balance, reason));
    }
}
