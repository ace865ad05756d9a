using System.Data.Common;

namespace Velquin.Server.Storage;

/// <summary>
/// The store's logic in SQL that SQLite and PostgreSQL both speak; the dialects supply connections,
/// write transactions that serialise on the account, key columns and unique-violation detection.
/// </summary>
public abstract partial class SqlGameStore : IGameStore
{
    /// <summary>The column definition of an auto-numbered primary key.</summary>
    protected abstract string IdColumn { get; }

    /// <summary>Reads an account's balances inside a write transaction and holds it until commit.</summary>
    protected abstract string LockAccountSql { get; }

    /// <summary>Ends a query over "accounts a" so that the account row stays locked until commit.</summary>
    protected abstract string LockAccountRowClause { get; }

    /// <summary>Ends a query of one table so that the rows read stay locked until commit.</summary>
    protected abstract string LockRowsClause { get; }

    protected abstract Task<DbConnection> OpenAsync(CancellationToken ct);

    /// <summary>Keeps migrations of several starting servers from running at once.</summary>
    protected abstract Task LockSchemaAsync(DbConnection connection, DbTransaction transaction, CancellationToken ct);

    protected abstract bool IsUniqueViolation(DbException failure);

    /// <summary>Statements that (re)create the dialect's stored routines, run at every start after the migrations.</summary>
    protected virtual IReadOnlyList<string> Routines => [];

    public abstract ValueTask DisposeAsync();

    public async Task InitializeAsync(CancellationToken ct)
    {
        await WriteAsync(async (connection, transaction) =>
        {
            await LockSchemaAsync(connection, transaction, ct);
            await ExecuteAsync(connection, transaction,
                "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)", ct);
            var current = await ScalarAsync(connection, transaction, "SELECT MAX(version) FROM schema_version", ct);
            var version = current is null or DBNull ? 0 : Convert.ToInt32(current);
            for (var next = version; next < Schema.Migrations.Count; next++)
            {
                foreach (var statement in Schema.Migrations[next])
                    await ExecuteAsync(connection, transaction, statement.Replace("{id}", IdColumn), ct);
                await ExecuteAsync(connection, transaction, "INSERT INTO schema_version (version) VALUES (@v)", ct, ("@v", next + 1));
            }
            foreach (var statement in Routines)
                await ExecuteAsync(connection, transaction, statement, ct);
            return 0;
        }, ct);
    }

    public Task PingAsync(CancellationToken ct) => ReadAsync(connection => ScalarAsync(connection, null, "SELECT 1", ct), ct);

    public Task<AccountRecord> CreateAccountAsync(
        string uuid, string nickname, string headImageUrl, long welcomeCoins, long nowMs, CancellationToken ct) =>
        WriteAsync(async (connection, transaction) =>
        {
            var id = Convert.ToInt64(await ScalarAsync(connection, transaction,
                "INSERT INTO accounts (uuid, nickname, head_image_url, balance, created_at) VALUES (@u, @n, @h, @c, @t) RETURNING id", ct,
                ("@u", uuid), ("@n", nickname), ("@h", headImageUrl), ("@c", welcomeCoins), ("@t", nowMs)));
            await WelcomeLedgerAsync(connection, transaction, id, welcomeCoins, nowMs, ct);
            return new AccountRecord(id, uuid, nickname, headImageUrl, welcomeCoins, 0);
        }, ct);

    public Task<AccountRecord> FindOrCreateWeChatAccountAsync(
        string openId, string uuid, string nickname, string headImageUrl, long welcomeCoins, long nowMs, CancellationToken ct) =>
        WriteAsync(async (connection, transaction) =>
        {
            // Only the insert that makes the account answers a row, so a replayed or concurrent first login credits nothing.
            var created = await ScalarAsync(connection, transaction,
                """
                INSERT INTO accounts (uuid, open_id, nickname, head_image_url, balance, created_at) VALUES (@u, @o, @n, @h, @c, @t)
                ON CONFLICT (open_id) DO NOTHING RETURNING id
                """, ct, ("@u", uuid), ("@o", openId), ("@n", nickname), ("@h", headImageUrl), ("@c", welcomeCoins), ("@t", nowMs));
            if (created is not null and not DBNull)
                await WelcomeLedgerAsync(connection, transaction, Convert.ToInt64(created), welcomeCoins, nowMs, ct);
            return await FindAccountAsync(connection, transaction, "open_id", openId, ct)
                ?? throw new InvalidOperationException("The WeChat account vanished while it was logging in.");
        }, ct);

    private async Task WelcomeLedgerAsync(
        DbConnection connection, DbTransaction transaction, long accountId, long welcomeCoins, long nowMs, CancellationToken ct)
    {
        // No coins moved, so no row.
        if (welcomeCoins > 0)
            await LedgerAsync(connection, transaction, accountId, LedgerReasons.CoinsPurse, welcomeCoins, welcomeCoins,
                LedgerReasons.Welcome, null, nowMs, ct);
    }

    public Task<AccountRecord?> FindAccountByUuidAsync(string uuid, CancellationToken ct) =>
        ReadAsync(connection => FindAccountAsync(connection, null, "uuid", uuid, ct), ct);

    public Task IssueTokenAsync(string tokenHash, long accountId, long expiresAtMs, long nowMs, CancellationToken ct) =>
        WriteAsync(async (connection, transaction) =>
        {
            await EndTokensAsync(connection, transaction, accountId, nowMs, ct);
            await ExecuteAsync(connection, transaction,
                "INSERT INTO tokens (token_hash, account_id, expires_at) VALUES (@h, @a, @e)", ct,
                ("@h", tokenHash), ("@a", accountId), ("@e", expiresAtMs));
            return 0;
        }, ct);

    public Task<long> LatestRevocationAsync(CancellationToken ct) =>
        ReadAsync(async connection =>
        {
            var latest = await ScalarAsync(connection, null, "SELECT MAX(id) FROM token_revocations", ct);
            return latest is null or DBNull ? 0 : Convert.ToInt64(latest);
        }, ct);

    public Task<IReadOnlyList<TokenRevocation>> RevocationsSinceAsync(long afterId, CancellationToken ct) =>
        ReadAsync<IReadOnlyList<TokenRevocation>>(async connection =>
        {
            var list = new List<TokenRevocation>();
            await using var reader = await ReaderAsync(connection, null,
                "SELECT id, account_id FROM token_revocations WHERE id > @i ORDER BY id", ct, ("@i", afterId));
            while (await reader.ReadAsync(ct))
                list.Add(new TokenRevocation(reader.GetInt64(0), reader.GetInt64(1)));
            return list;
        }, ct);

    /// <summary>How long a revocation is kept for instances to read; every instance polls far more often.</summary>
    private static readonly long s_RevocationRetentionMs = (long)TimeSpan.FromHours(1).TotalMilliseconds;

    private async Task<int> EndTokensAsync(DbConnection connection, DbTransaction transaction, long accountId, long nowMs, CancellationToken ct)
    {
        // Under the account's lock, so two logins at once cannot both keep their token.
        await using (var locked = await ReaderAsync(connection, transaction, LockAccountSql, ct, ("@a", accountId)))
        {
            if (!await locked.ReadAsync(ct))
                return 0;
        }
        var ended = Convert.ToInt32(await ScalarAsync(connection, transaction,
            "SELECT COUNT(*) FROM tokens WHERE account_id = @a AND expires_at > @n", ct, ("@a", accountId), ("@n", nowMs)));
        var any = await ScalarAsync(connection, transaction, "SELECT 1 FROM tokens WHERE account_id = @a LIMIT 1", ct, ("@a", accountId));
        if (any is null or DBNull)
            return 0;
        await ExecuteAsync(connection, transaction, "DELETE FROM tokens WHERE account_id = @a", ct, ("@a", accountId));
        await ExecuteAsync(connection, transaction, "DELETE FROM token_revocations WHERE revoked_at < @old", ct,
            ("@old", nowMs - s_RevocationRetentionMs));
        await ExecuteAsync(connection, transaction, "INSERT INTO token_revocations (account_id, revoked_at) VALUES (@a, @n)", ct,
            ("@a", accountId), ("@n", nowMs));
        return ended;
    }

    public Task<TokenGrant?> FindTokenAsync(string tokenHash, long nowMs, CancellationToken ct) =>
        ReadAsync(async connection =>
        {
            await using var reader = await ReaderAsync(connection, null,
                "SELECT account_id, expires_at FROM tokens WHERE token_hash = @h AND expires_at > @n", ct, ("@h", tokenHash), ("@n", nowMs));
            return await reader.ReadAsync(ct) ? new TokenGrant(reader.GetInt64(0), reader.GetInt64(1)) : null;
        }, ct);

    public Task<AccountState> GetAccountStateAsync(long accountId, int day, CancellationToken ct) =>
        ReadAsync(connection => ReadStateAsync(connection, null, accountId, day, ct), ct);

    public Task OpenExchangeAsync(string exchangeKey, long accountId, ExchangeKind kind, long openedAtMs, long expiresAtMs, CancellationToken ct) =>
        WriteAsync(async (connection, transaction) =>
        {
            await ExecuteAsync(connection, transaction,
                "INSERT INTO exchanges (exchange_key, account_id, kind, opened_at, expires_at) VALUES (@k, @a, @kind, @o, @e)", ct,
                ("@k", exchangeKey), ("@a", accountId), ("@kind", (int)kind), ("@o", openedAtMs), ("@e", expiresAtMs));
            return 0;
        }, ct);

    public virtual async Task<CompletionResult> CompleteExchangeAsync(CompletionRequest request, CancellationToken ct)
    {
        try
        {
            return await WriteAsync((connection, transaction) => CompleteAsync(connection, transaction, request, ct), ct);
        }
        catch (DbException failure) when (IsUniqueViolation(failure))
        {
            return new CompletionResult(CompletionOutcome.AlreadyCredited, 0, 0, null);
        }
    }

    private async Task<CompletionResult> CompleteAsync(
        DbConnection connection, DbTransaction transaction, CompletionRequest request, CancellationToken ct)
    {
        // One read under the write lock gives the account, today's counters and the exchange; the state after
        // the credit follows from it, so nothing is read back.
        AccountState before;
        long owner, openedAt, expiresAt;
        ExchangeKind kind;
        bool credited, verified;
        await using (var reader = await ReaderAsync(connection, transaction,
                         CompletionReadSql, ct,
                         ("@a", request.AccountId), ("@k", request.ExchangeKey), ("@d", request.Day),
                         ("@video", (int)ExchangeKind.Video), ("@turntable", (int)ExchangeKind.Turntable)))
        {
            if (!await reader.ReadAsync(ct))
                throw new InvalidOperationException($"Account {request.AccountId} does not exist.");
            before = new AccountState(
                new AccountRecord(request.AccountId, reader.GetString(0), reader.GetString(1), reader.GetString(2),
                    reader.GetInt64(3), reader.GetInt64(4)),
                new DailyCounts(Convert.ToInt32(reader.GetValue(5)), Convert.ToInt32(reader.GetValue(6)),
                    Convert.ToInt32(reader.GetValue(7)), reader.GetInt64(8)));
            if (reader.IsDBNull(9))
                return new CompletionResult(CompletionOutcome.UnknownExchange, 0, 0, null);
            owner = reader.GetInt64(9);
            kind = (ExchangeKind)Convert.ToInt32(reader.GetValue(10));
            openedAt = reader.GetInt64(11);
            expiresAt = reader.GetInt64(12);
            credited = ReadBool(reader, 13);
            verified = ReadBool(reader, 14);
        }

        var refusal =
            owner != request.AccountId ? CompletionOutcome.OtherAccount :
            credited ? CompletionOutcome.AlreadyCredited :
            request.NowMs > expiresAt ? CompletionOutcome.UnknownExchange :
            request.NowMs - openedAt < request.MinAgeMs ? CompletionOutcome.TooEarly :
            request.VerificationRequired && !verified ? CompletionOutcome.NotVerified :
            (CompletionOutcome?)null;
        if (refusal is { } outcome)
        {
            // The verification that arrives later finds the report and credits the exchange.
            if (outcome == CompletionOutcome.NotVerified)
                await ExecuteAsync(connection, transaction,
                    "UPDATE exchanges SET reported_at = COALESCE(reported_at, @n) WHERE exchange_key = @k", ct,
                    ("@k", request.ExchangeKey), ("@n", request.NowMs));
            return new CompletionResult(outcome, 0, 0, null);
        }

        var isVideo = kind == ExchangeKind.Video;
        var creditedToday = isVideo ? before.Today.VideoCredits : before.Today.TurntableCredits;
        var cap = isVideo ? request.DailyVideoCap : request.DailyTurntableDraws;
        // Past the cap the exchange still completes, so the flow that needed it goes on; it earns nothing.
        var capped = creditedToday >= cap;
        long coins = capped ? 0 : isVideo ? request.VideoCoins : request.TurntablePrize;
        long potCoins = capped || !isVideo ? 0 : request.SavingPotDrop;
        if (!BalanceLimit.Fits(before.Account.Balance, coins) || !BalanceLimit.Fits(before.Account.PotBalance, potCoins))
            return new CompletionResult(CompletionOutcome.BalanceFull, 0, 0, null);
        await ExecuteAsync(connection, transaction,
            """
            INSERT INTO credits (exchange_key, account_id, kind, day, coins, pot_coins, credited_at)
            VALUES (@k, @a, @kind, @d, @c, @p, @t)
            """, ct,
            ("@k", request.ExchangeKey), ("@a", request.AccountId), ("@kind", (int)kind), ("@d", request.Day),
            ("@c", coins), ("@p", potCoins), ("@t", request.NowMs));
        var balance = before.Account.Balance + coins;
        var potBalance = before.Account.PotBalance + potCoins;
        var reason = isVideo ? LedgerReasons.Video : LedgerReasons.Turntable;
        // Past the cap nothing moves, so there is no ledger row either.
        if (!capped)
        {
            await ExecuteAsync(connection, transaction,
                "UPDATE accounts SET balance = balance + @c, pot_balance = pot_balance + @p WHERE id = @a", ct,
                ("@a", request.AccountId), ("@c", coins), ("@p", potCoins));
            if (potCoins != 0)
                await ExecuteAsync(connection, transaction,
                    """
                    INSERT INTO ledger (account_id, purse, amount, balance_after, reason, reference, created_at)
                    VALUES (@a, @p, @m, @b, @r, @x, @t), (@a, @p2, @m2, @b2, @r2, @x, @t)
                    """, ct,
                    ("@a", request.AccountId), ("@p", LedgerReasons.CoinsPurse), ("@m", coins), ("@b", balance), ("@r", reason),
                    ("@p2", LedgerReasons.PotPurse), ("@m2", potCoins), ("@b2", potBalance), ("@r2", LedgerReasons.PotDrop),
                    ("@x", request.ExchangeKey), ("@t", request.NowMs));
            else
                await LedgerAsync(connection, transaction, request.AccountId, LedgerReasons.CoinsPurse, coins, balance, reason,
                    request.ExchangeKey, request.NowMs, ct);
        }
        var after = new AccountState(
            before.Account with { Balance = balance, PotBalance = potBalance },
            before.Today with
            {
                VideoCredits = before.Today.VideoCredits + (isVideo ? 1 : 0),
                TurntableCredits = before.Today.TurntableCredits + (isVideo ? 0 : 1),
            });
        return new CompletionResult(capped ? CompletionOutcome.DailyCapReached : CompletionOutcome.Credited, coins, potCoins, after);
    }

    public Task<CompletionResult> FindCreditAsync(long accountId, string exchangeKey, int day, CancellationToken ct) =>
        ReadAsync(async connection =>
        {
            long coins, potCoins;
            await using (var reader = await ReaderAsync(connection, null,
                             "SELECT coins, pot_coins FROM credits WHERE exchange_key = @k AND account_id = @a", ct,
                             ("@k", exchangeKey), ("@a", accountId)))
            {
                if (!await reader.ReadAsync(ct))
                    return new CompletionResult(CompletionOutcome.UnknownExchange, 0, 0, null);
                coins = reader.GetInt64(0);
                potCoins = reader.GetInt64(1);
            }
            return new CompletionResult(CompletionOutcome.Credited, coins, potCoins, await ReadStateAsync(connection, null, accountId, day, ct));
        }, ct);

    private string CompletionReadSql => field ??=
        $"""
         SELECT a.uuid, a.nickname, a.head_image_url, a.balance, a.pot_balance,
                (SELECT COUNT(*) FROM credits c WHERE c.account_id = a.id AND c.day = @d AND c.kind = @video),
                (SELECT COUNT(*) FROM credits c WHERE c.account_id = a.id AND c.day = @d AND c.kind = @turntable),
                (SELECT COUNT(*) FROM pot_collections p WHERE p.account_id = a.id AND p.day = @d),
                (SELECT COALESCE(SUM(p.coins), 0) FROM pot_collections p WHERE p.account_id = a.id AND p.day = @d),
                e.account_id, e.kind, e.opened_at, e.expires_at,
                EXISTS (SELECT 1 FROM credits c WHERE c.exchange_key = e.exchange_key),
                EXISTS (SELECT 1 FROM verifications v WHERE v.exchange_key = e.exchange_key)
         FROM accounts a LEFT JOIN exchanges e ON e.exchange_key = @k
         WHERE a.id = @a {LockAccountRowClause}
         """;

    public async Task<VerificationResult> VerifyExchangeAsync(
        string transactionId, string exchangeKey, long accountId, long nowMs, CancellationToken ct)
    {
        try
        {
            return await WriteAsync(async (connection, transaction) =>
            {
                var earlier = await ScalarAsync(connection, transaction,
                    "SELECT exchange_key FROM verifications WHERE transaction_id = @x", ct, ("@x", transactionId));
                if (earlier is string earlierKey && earlierKey != exchangeKey)
                    return new VerificationResult(VerificationOutcome.Conflict, false);
                // The exchange row is locked, so a completion report and this verification never both miss each other.
                long owner, expiresAt;
                bool reported, credited;
                await using (var reader = await ReaderAsync(connection, transaction,
                                 $"""
                                  SELECT account_id, expires_at, reported_at, EXISTS (SELECT 1 FROM credits c WHERE c.exchange_key = @k)
                                  FROM exchanges WHERE exchange_key = @k {LockRowsClause}
                                  """, ct, ("@k", exchangeKey)))
                {
                    if (!await reader.ReadAsync(ct))
                        return new VerificationResult(VerificationOutcome.UnknownExchange, false);
                    owner = reader.GetInt64(0);
                    expiresAt = reader.GetInt64(1);
                    reported = !reader.IsDBNull(2);
                    credited = ReadBool(reader, 3);
                }
                var live = nowMs <= expiresAt;
                var creditDue = live && reported && !credited;
                if (earlier is not null)
                    return new VerificationResult(VerificationOutcome.AlreadyVerified, creditDue);
                if (!live)
                    return new VerificationResult(VerificationOutcome.UnknownExchange, false);
                if (owner != accountId)
                    return new VerificationResult(VerificationOutcome.OtherAccount, false);
                await ExecuteAsync(connection, transaction,
                    "INSERT INTO verifications (transaction_id, exchange_key, verified_at) VALUES (@x, @k, @n)", ct,
                    ("@x", transactionId), ("@k", exchangeKey), ("@n", nowMs));
                return new VerificationResult(VerificationOutcome.Verified, creditDue);
            }, ct);
        }
        catch (DbException failure) when (IsUniqueViolation(failure))
        {
            // Either this transaction raced its own replay, or the exchange was verified under another transaction.
            var earlier = await ReadAsync(connection => ScalarAsync(connection, null,
                "SELECT exchange_key FROM verifications WHERE transaction_id = @x", ct, ("@x", transactionId)), ct);
            return earlier is string earlierKey && earlierKey == exchangeKey
                ? new VerificationResult(VerificationOutcome.AlreadyVerified, false)
                : new VerificationResult(VerificationOutcome.Conflict, false);
        }
    }

    public Task<WithdrawalResult> ApplyWithdrawalAsync(
        long accountId, int optionId, string cashName, long coins, long amountFen, int dailyCount, int allCount, int day, long nowMs,
        long reviewUntilMs, CancellationToken ct) =>
        WriteAsync(async (connection, transaction) =>
        {
            var (balance, _) = await LockAccountAsync(connection, transaction, accountId, ct);
            long made, madeToday;
            await using (var reader = await ReaderAsync(connection, transaction,
                             """
                             SELECT COUNT(*), COALESCE(SUM(CASE WHEN day = @d THEN 1 ELSE 0 END), 0)
                             FROM withdrawals WHERE account_id = @a AND option_id = @o AND status NOT IN (@rejected, @failed)
                             """, ct, ("@a", accountId), ("@o", optionId), ("@d", day), ("@rejected", (int)WithdrawalStatus.Rejected),
                             ("@failed", (int)WithdrawalStatus.Failed)))
            {
                await reader.ReadAsync(ct);
                made = Convert.ToInt64(reader.GetValue(0));
                madeToday = Convert.ToInt64(reader.GetValue(1));
            }
            if (made >= allCount)
                return new WithdrawalResult(WithdrawalOutcome.TotalLimit, balance);
            if (madeToday >= dailyCount)
                return new WithdrawalResult(WithdrawalOutcome.DailyLimit, balance);
            var after = await ScalarAsync(connection, transaction,
                "UPDATE accounts SET balance = balance - @c WHERE id = @a AND balance >= @c RETURNING balance", ct,
                ("@a", accountId), ("@c", coins));
            if (after is null or DBNull)
                return new WithdrawalResult(WithdrawalOutcome.NotEnoughMoney, balance);
            var id = await ScalarAsync(connection, transaction,
                """
                INSERT INTO withdrawals (account_id, option_id, cash_name, coins, amount_fen, day, status, created_at, review_until)
                VALUES (@a, @o, @n, @c, @f, @d, @s, @t, @r) RETURNING id
                """, ct,
                ("@a", accountId), ("@o", optionId), ("@n", cashName), ("@c", coins), ("@f", amountFen), ("@d", day),
                ("@s", (int)WithdrawalStatus.InReview), ("@t", nowMs), ("@r", reviewUntilMs));
            var newBalance = Convert.ToInt64(after);
            await LedgerAsync(connection, transaction, accountId, LedgerReasons.CoinsPurse, -coins, newBalance,
                LedgerReasons.Withdrawal, "withdrawal:" + Convert.ToInt64(id), nowMs, ct);
            return new WithdrawalResult(WithdrawalOutcome.Applied, newBalance);
        }, ct);

    public Task<WithdrawalCounts> GetWithdrawalCountsAsync(long accountId, int day, CancellationToken ct) =>
        ReadAsync(async connection =>
        {
            var daily = new Dictionary<int, int>();
            var total = new Dictionary<int, int>();
            await using var reader = await ReaderAsync(connection, null,
                """
                SELECT option_id, COUNT(*), COALESCE(SUM(CASE WHEN day = @d THEN 1 ELSE 0 END), 0)
                FROM withdrawals WHERE account_id = @a AND status NOT IN (@rejected, @failed) GROUP BY option_id
                """, ct, ("@a", accountId), ("@d", day), ("@rejected", (int)WithdrawalStatus.Rejected), ("@failed", (int)WithdrawalStatus.Failed));
            while (await reader.ReadAsync(ct))
            {
                var option = Convert.ToInt32(reader.GetValue(0));
                total[option] = Convert.ToInt32(reader.GetValue(1));
                daily[option] = Convert.ToInt32(reader.GetValue(2));
            }
            return new WithdrawalCounts(daily, total);
        }, ct);

    public Task<IReadOnlyList<WithdrawalRecord>> ListWithdrawalsAsync(long? accountId, int limit, CancellationToken ct) =>
        ReadAsync<IReadOnlyList<WithdrawalRecord>>(async connection =>
        {
            var list = new List<WithdrawalRecord>();
            var filter = accountId is null ? "" : "WHERE account_id = @a";
            await using var reader = await ReaderAsync(connection, null,
                $"""
                 SELECT id, account_id, option_id, cash_name, coins, status, created_at, review_until
                 FROM withdrawals {filter} ORDER BY id DESC LIMIT @limit
                 """, ct, ("@a", accountId ?? 0), ("@limit", limit));
            while (await reader.ReadAsync(ct))
                list.Add(new WithdrawalRecord(reader.GetInt64(0), reader.GetInt64(1), Convert.ToInt32(reader.GetValue(2)),
                    reader.GetString(3), reader.GetInt64(4), (WithdrawalStatus)Convert.ToInt32(reader.GetValue(5)),
                    reader.GetInt64(6), reader.GetInt64(7)));
            return list;
        }, ct);

    public Task<PotCollectionResult> CollectSavingPotAsync(long accountId, int day, int collectionsPerDay, long nowMs, CancellationToken ct) =>
        WriteAsync(async (connection, transaction) =>
        {
            var (_, pot) = await LockAccountAsync(connection, transaction, accountId, ct);
            var state = await ReadStateAsync(connection, transaction, accountId, day, ct);
            if (state.Today.PotCollections >= collectionsPerDay)
                return new PotCollectionResult(PotCollectionOutcome.AlreadyCollected, 0, state);
            if (pot <= 0)
                return new PotCollectionResult(PotCollectionOutcome.Empty, 0, state);
            if (!BalanceLimit.Fits(state.Account.Balance, pot))
                return new PotCollectionResult(PotCollectionOutcome.BalanceFull, 0, state);
            var id = await ScalarAsync(connection, transaction,
                "INSERT INTO pot_collections (account_id, day, coins, collected_at) VALUES (@a, @d, @c, @t) RETURNING id", ct,
                ("@a", accountId), ("@d", day), ("@c", pot), ("@t", nowMs));
            var reference = "pot:" + Convert.ToInt64(id);
            var (balance, potBalance) = await ChangeBalancesAsync(connection, transaction, accountId, pot, -pot, ct);
            await LedgerAsync(connection, transaction, accountId, LedgerReasons.PotPurse, -pot, potBalance,
                LedgerReasons.PotCollect, reference, nowMs, ct);
            await LedgerAsync(connection, transaction, accountId, LedgerReasons.CoinsPurse, pot, balance,
                LedgerReasons.PotCollect, reference, nowMs, ct);
            return new PotCollectionResult(PotCollectionOutcome.Collected, pot,
                await ReadStateAsync(connection, transaction, accountId, day, ct));
        }, ct);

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
                    approvedAccount = await reader.ReadAsync(ct) ? reader.GetInt64(0) : 0;
                    approvedCoins = approvedAccount == 0 ? 0 : reader.GetInt64(1);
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
                return DecisionOutcome.NotFound;
            var accountId = Convert.ToInt64(owner);
            var (balanceBefore, _) = await LockAccountAsync(connection, transaction, accountId, ct);
            var held = await ScalarAsync(connection, transaction, "SELECT coins FROM withdrawals WHERE id = @w", ct, ("@w", withdrawalId));
            if (!BalanceLimit.Fits(balanceBefore, Convert.ToInt64(held)))
                return DecisionOutcome.BalanceFull;
            var coins = await ScalarAsync(connection, transaction,
                "UPDATE withdrawals SET status = @s, decided_at = @t WHERE id = @w AND status = @review RETURNING coins", ct,
                ("@s", (int)WithdrawalStatus.Rejected), ("@t", nowMs), ("@w", withdrawalId), ("@review", (int)WithdrawalStatus.InReview));
            if (coins is null or DBNull)
                return DecisionOutcome.NotInReview;
            await RefundAsync(connection, transaction, accountId, withdrawalId, Convert.ToInt64(coins), LedgerReasons.WithdrawalRejected, nowMs, ct);
            await AuditAsync(connection, transaction, audit, AuditActions.Reject,
                "withdrawal:" + withdrawalId, $"account:{accountId} coins:{Convert.ToInt64(coins)}", nowMs, ct);
            return DecisionOutcome.Done;
        }, ct);

    public Task<IReadOnlyList<PayoutOrder>> ListPayingWithdrawalsAsync(long? withdrawalId, CancellationToken ct) =>
        ReadAsync<IReadOnlyList<PayoutOrder>>(async connection =>
        {
            var list = new List<PayoutOrder>();
            var filter = withdrawalId is null ? "" : "AND w.id = @w";
            await using var reader = await ReaderAsync(connection, null,
                $"""
                 SELECT w.id, w.account_id, a.open_id, w.amount_fen, w.cash_name, w.payout_key
                 FROM withdrawals w JOIN accounts a ON a.id = w.account_id WHERE w.status = @paying {filter} ORDER BY w.id
                 """, ct, ("@paying", (int)WithdrawalStatus.Paying), ("@w", withdrawalId ?? 0));
            while (await reader.ReadAsync(ct))
                list.Add(new PayoutOrder(reader.GetInt64(0), reader.GetInt64(1), reader.IsDBNull(2) ? null : reader.GetString(2),
                    reader.GetInt64(3), reader.GetString(4), reader.GetString(5)));
            return list;
        }, ct);

    public Task<DecisionOutcome> SettlePayoutAsync(long withdrawalId, bool paid, long nowMs, CancellationToken ct) =>
        WriteAsync(async (connection, transaction) =>
        {
            var owner = await ScalarAsync(connection, transaction,
                "SELECT account_id FROM withdrawals WHERE id = @w AND status = @paying", ct,
                ("@w", withdrawalId), ("@paying", (int)WithdrawalStatus.Paying));
            if (owner is null or DBNull)
                return DecisionOutcome.NotInReview;
            var accountId = Convert.ToInt64(owner);
            var (balanceBefore, _) = await LockAccountAsync(connection, transaction, accountId, ct);
            if (!paid)
            {
                var held = await ScalarAsync(connection, transaction, "SELECT coins FROM withdrawals WHERE id = @w", ct, ("@w", withdrawalId));
                if (!BalanceLimit.Fits(balanceBefore, Convert.ToInt64(held)))
                    return DecisionOutcome.BalanceFull;
            }
            var coins = await ScalarAsync(connection, transaction,
                "UPDATE withdrawals SET status = @s, decided_at = @t WHERE id = @w AND status = @paying RETURNING coins", ct,
                ("@s", (int)(paid ? WithdrawalStatus.Paid : WithdrawalStatus.Failed)), ("@t", nowMs),
                ("@w", withdrawalId), ("@paying", (int)WithdrawalStatus.Paying));
            if (coins is null or DBNull)
                return DecisionOutcome.NotInReview;
            if (!paid)
                await RefundAsync(connection, transaction, accountId, withdrawalId, Convert.ToInt64(coins), LedgerReasons.WithdrawalFailed, nowMs, ct);
            return DecisionOutcome.Done;
        }, ct);

    private async Task RefundAsync(
        DbConnection connection, DbTransaction transaction, long accountId, long withdrawalId, long coins, string reason, long nowMs,
        CancellationToken ct)
    {
        var (balance, _) = await ChangeBalancesAsync(connection, transaction, accountId, coins, 0, ct);
        await LedgerAsync(connection, transaction, accountId, LedgerReasons.CoinsPurse, coins, balance, reason, "withdrawal:" + withdrawalId, nowMs, ct);
    }

    public Task<IReadOnlyList<AccountSummary>> ListAccountsAsync(CancellationToken ct) =>
        ReadAsync<IReadOnlyList<AccountSummary>>(async connection =>
        {
            var list = new List<AccountSummary>();
            await using var reader = await ReaderAsync(connection, null,
                "SELECT id, nickname, open_id IS NOT NULL, balance, pot_balance, created_at FROM accounts ORDER BY id", ct);
            while (await reader.ReadAsync(ct))
                list.Add(new AccountSummary(reader.GetInt64(0), reader.GetString(1), ReadBool(reader, 2),
                    reader.GetInt64(3), reader.GetInt64(4), reader.GetInt64(5)));
            return list;
        }, ct);

    public Task<AdjustmentResult> AdjustBalanceAsync(long accountId, long amount, long nowMs, AuditNote audit, CancellationToken ct) =>
        WriteAsync(async (connection, transaction) =>
        {
            var exists = await ScalarAsync(connection, transaction, "SELECT id FROM accounts WHERE id = @a", ct, ("@a", accountId));
            if (exists is null or DBNull)
                return new AdjustmentResult(AdjustmentOutcome.NotFound, 0);
            var (balance, _) = await LockAccountAsync(connection, transaction, accountId, ct);
            if (amount > BalanceLimit.Max - balance)
                return new AdjustmentResult(AdjustmentOutcome.WouldExceedLimit, balance);
            if (amount < -balance)
                return new AdjustmentResult(AdjustmentOutcome.WouldGoNegative, balance);
            var (after, _) = await ChangeBalancesAsync(connection, transaction, accountId, amount, 0, ct);
            await LedgerAsync(connection, transaction, accountId, LedgerReasons.CoinsPurse, amount, after,
                LedgerReasons.AdminPrefix + audit.Reason, null, nowMs, ct);
            await AuditAsync(connection, transaction, audit, AuditActions.Adjust, "account:" + accountId,
                $"amount:{amount:+#;-#;0} balance:{after}", nowMs, ct);
            return new AdjustmentResult(AdjustmentOutcome.Done, after);
        }, ct);

    private async Task<(long Balance, long PotBalance)> LockAccountAsync(
        DbConnection connection, DbTransaction transaction, long accountId, CancellationToken ct)
    {
        await using var reader = await ReaderAsync(connection, transaction, LockAccountSql, ct, ("@a", accountId));
        if (!await reader.ReadAsync(ct))
            throw new InvalidOperationException($"Account {accountId} does not exist.");
        return (reader.GetInt64(0), reader.GetInt64(1));
    }

    private async Task<(long Balance, long PotBalance)> ChangeBalancesAsync(
        DbConnection connection, DbTransaction transaction, long accountId, long coins, long potCoins, CancellationToken ct)
    {
        await using var reader = await ReaderAsync(connection, transaction,
            "UPDATE accounts SET balance = balance + @c, pot_balance = pot_balance + @p WHERE id = @a RETURNING balance, pot_balance", ct,
            ("@a", accountId), ("@c", coins), ("@p", potCoins));
        await reader.ReadAsync(ct);
        return (reader.GetInt64(0), reader.GetInt64(1));
    }

    private Task LedgerAsync(
        DbConnection connection, DbTransaction transaction, long accountId, string purse, long amount, long balanceAfter,
        string reason, string? reference, long nowMs, CancellationToken ct) =>
        ExecuteAsync(connection, transaction,
            """
            INSERT INTO ledger (account_id, purse, amount, balance_after, reason, reference, created_at)
            VALUES (@a, @p, @m, @b, @r, @x, @t)
            """, ct,
            ("@a", accountId), ("@p", purse), ("@m", amount), ("@b", balanceAfter), ("@r", reason), ("@x", reference), ("@t", nowMs));

    private async Task<AccountRecord?> FindAccountAsync(
        DbConnection connection, DbTransaction? transaction, string column, string value, CancellationToken ct)
    {
        await using var reader = await ReaderAsync(connection, transaction,
            $"SELECT id, uuid, nickname, head_image_url, balance, pot_balance FROM accounts WHERE {column} = @v", ct, ("@v", value));
        if (!await reader.ReadAsync(ct))
            return null;
        return new AccountRecord(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetString(3),
            reader.GetInt64(4), reader.GetInt64(5));
    }

    private async Task<AccountState> ReadStateAsync(
        DbConnection connection, DbTransaction? transaction, long accountId, int day, CancellationToken ct)
    {
        await using var reader = await ReaderAsync(connection, transaction,
            """
            SELECT a.id, a.uuid, a.nickname, a.head_image_url, a.balance, a.pot_balance,
                   (SELECT COUNT(*) FROM credits c WHERE c.account_id = a.id AND c.day = @d AND c.kind = @video),
                   (SELECT COUNT(*) FROM credits c WHERE c.account_id = a.id AND c.day = @d AND c.kind = @turntable),
                   (SELECT COUNT(*) FROM pot_collections p WHERE p.account_id = a.id AND p.day = @d),
                   (SELECT COALESCE(SUM(p.coins), 0) FROM pot_collections p WHERE p.account_id = a.id AND p.day = @d)
            FROM accounts a WHERE a.id = @a
            """, ct,
            ("@a", accountId), ("@d", day), ("@video", (int)ExchangeKind.Video), ("@turntable", (int)ExchangeKind.Turntable));
        if (!await reader.ReadAsync(ct))
            throw new InvalidOperationException($"Account {accountId} does not exist.");
        var account = new AccountRecord(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetString(3),
            reader.GetInt64(4), reader.GetInt64(5));
        var today = new DailyCounts(Convert.ToInt32(reader.GetValue(6)), Convert.ToInt32(reader.GetValue(7)),
            Convert.ToInt32(reader.GetValue(8)), Convert.ToInt64(reader.GetValue(9)));
        return new AccountState(account, today);
    }

    /// <summary>
    /// Runs <paramref name="work"/> in a write transaction and answers once it is committed; the transaction
    /// holds the right to write before <paramref name="work"/> reads anything it will change.
    /// </summary>
    protected abstract Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct);

    protected async Task<T> ReadAsync<T>(Func<DbConnection, Task<T>> work, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        return await work(connection);
    }

    /// <summary>A prepared command this connection keeps for reuse, or null when each use builds its own.</summary>
    protected virtual DbCommand? ReusableCommand(DbConnection connection, string sql) => null;

    protected async Task ExecuteAsync(
        DbConnection connection, DbTransaction? transaction, string sql, CancellationToken ct, params (string Name, object? Value)[] parameters)
    {
        var (command, owned) = Command(connection, transaction, sql, parameters);
        try
        {
            await command.ExecuteNonQueryAsync(ct);
        }
        finally
        {
            if (owned)
                await command.DisposeAsync();
        }
    }

    private async Task<object?> ScalarAsync(
        DbConnection connection, DbTransaction? transaction, string sql, CancellationToken ct, params (string Name, object? Value)[] parameters)
    {
        var (command, owned) = Command(connection, transaction, sql, parameters);
        try
        {
            return await command.ExecuteScalarAsync(ct);
        }
        finally
        {
            if (owned)
                await command.DisposeAsync();
        }
    }

    private async Task<OwnedReader> ReaderAsync(
        DbConnection connection, DbTransaction? transaction, string sql, CancellationToken ct, params (string Name, object? Value)[] parameters)
    {
        var (command, owned) = Command(connection, transaction, sql, parameters);
        try
        {
            return new OwnedReader(owned ? command : null, await command.ExecuteReaderAsync(ct));
        }
        catch
        {
            if (owned)
                await command.DisposeAsync();
            throw;
        }
    }

    private (DbCommand Command, bool Owned) Command(
        DbConnection connection, DbTransaction? transaction, string sql, (string Name, object? Value)[] parameters)
    {
        var command = ReusableCommand(connection, sql);
        var owned = command is null;
        if (command is null)
        {
            command = connection.CreateCommand();
            command.CommandText = sql;
        }
        else
        {
            command.Parameters.Clear();
        }
        command.Transaction = transaction;
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            parameter.Value = value ?? DBNull.Value;
            command.Parameters.Add(parameter);
        }
        return (command, owned);
    }

    private static bool ReadBool(OwnedReader reader, int ordinal) => reader.GetValue(ordinal) switch
    {
        bool flag => flag,
        var number => Convert.ToInt64(number) != 0,
    };
}
