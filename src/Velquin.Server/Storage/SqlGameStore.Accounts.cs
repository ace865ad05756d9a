/*
 * Makes and finds accounts, issues and ends their login tokens, and moves coins between balance
 * and pot with a ledger row for each move. Public methods run their work through WriteAsync,
 * ReadAsync or ListAsync; the private helpers take the caller's connection and transaction, so
 * their rows belong to the caller's unit of work. A change to an existing balance keeps one order:
 * lock the account row, test the limits on what was read under that lock, call
 * ChangeBalancesAsync, then write the ledger from the balances it returned. Token changes take the
 * same account lock and leave a row in token_revocations for other instances to read.
 */
using System.Data.Common;

namespace Velquin.Server.Storage;

/// <summary>Accounts, their login tokens, balances, the savings pot and the ledger.</summary>
public abstract partial class SqlGameStore
{
    /// <summary>
    /// The welcome coins go in with the insert and their ledger row follows in the same
    /// transaction, so balance and ledger agree from the start. No open_id is stored, and a uuid
    /// already in use fails on the table's UNIQUE rule.
    /// </summary>
    public Task<AccountRecord> CreateAccountAsync(
        string uuid, string nickname, string headImageUrl, long welcomeCoins, long nowMs, CancellationToken ct) =>
        WriteAsync(async (connection, transaction) =>
        {
            var id = Convert.ToInt64(await ScalarAsync(connection, transaction,
                "INSERT INTO accounts (uuid, nickname, head_image_url, balance, created_at) VALUES (@u, @n, @h, @c, @t) RETURNING id", ct,
                ("@u", uuid), ("@n", nickname), ("@h", headImageUrl), ("@c", welcomeCoins), ("@t", nowMs)));
            await WelcomeLedgerAsync(connection, transaction, id, welcomeCoins, nowMs, ct);
            // Built from the arguments without a read; the pot is 0 because the insert leaves it
            // to the column default.
            return new AccountRecord(id, uuid, nickname, headImageUrl, welcomeCoins, 0) { WelcomeCredited = welcomeCoins };
        }, ct);

    /// <summary>
    /// For a known open_id the stored account is returned, and the uuid, nickname and picture
    /// passed in are dropped. The conflict clause covers open_id alone, so a clash on uuid still
    /// fails the insert.
    /// </summary>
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
            // DO NOTHING returns no row, so an empty answer means the account was there before
            // this call.
            bool made = created is not null and not DBNull;
            if (made)
            {
                await WelcomeLedgerAsync(connection, transaction, Convert.ToInt64(created), welcomeCoins, nowMs, ct);
            }
            // Needed in both cases, since a skipped insert says nothing about the row it ran into.
            var account = await FindAccountAsync(connection, transaction, "open_id", openId, ct)
                ?? throw new InvalidOperationException("The WeChat account vanished while it was logging in.");
            return made ? account with { WelcomeCredited = welcomeCoins } : account;
        }, ct);

    /// <summary>
    /// Writes the ledger side only; both callers have already put the coins in the balance column.
    /// A new account starts from nothing, so amount and balance after are the same number: 100
    /// coins give a row of 100 leading to 100.
    /// </summary>
    private async Task WelcomeLedgerAsync(
        DbConnection connection, DbTransaction transaction, long accountId, long welcomeCoins, long nowMs, CancellationToken ct)
    {
        // No coins moved, so no row.
        if (welcomeCoins > 0)
        {
            await LedgerAsync(connection, transaction, accountId, null, nowMs, ct,
                new LedgerLine(LedgerReasons.CoinsPurse, welcomeCoins, welcomeCoins, LedgerReasons.Welcome));
        }
    }

    public Task<AccountRecord?> FindAccountByUuidAsync(string uuid, CancellationToken ct) =>
        ReadAsync(connection => FindAccountAsync(connection, null, "uuid", uuid, ct), ct);

    /// <summary>
    /// Answers null when the token was stored, or the suspension that stopped it. Earlier tokens of
    /// the account are ended first, so a new login replaces the previous one.
    /// </summary>
    public Task<Suspension?> IssueTokenAsync(string tokenHash, long accountId, long expiresAtMs, long nowMs, CancellationToken ct) =>
        WriteAsync(async (connection, transaction) =>
        {
            // Read under the write lock the token is added in, so a suspension made at the same moment is never missed.
            if (await ReadSuspensionAsync(connection, transaction, accountId, nowMs, ct) is { } suspension)
            {
                return suspension;
            }
            // Has to come before the insert, because it deletes all tokens of the account and
            // would take the new one with them.
            await EndTokensAsync(connection, transaction, accountId, nowMs, ct);
            await ExecuteAsync(connection, transaction,
                "INSERT INTO tokens (token_hash, account_id, expires_at) VALUES (@h, @a, @e)", ct,
                ("@h", tokenHash), ("@a", accountId), ("@e", expiresAtMs));
            return (Suspension?)null;
        }, ct);

    public Task<long> LatestRevocationAsync(CancellationToken ct) =>
        ReadAsync(async connection =>
        {
            var latest = await ScalarAsync(connection, null, "SELECT MAX(id) FROM token_revocations", ct);
            // MAX over an empty table is NULL, which becomes 0.
            return latest is null or DBNull ? 0 : Convert.ToInt64(latest);
        }, ct);

    /// <summary>
    /// The time test also brings back rows at or below afterId, so one that became visible late is
    /// not lost. With afterId 40 and sinceMs 5000, row 39 revoked at 5200 is returned and row 38
    /// revoked at 4900 is not. A caller can therefore meet the same row twice.
    /// </summary>
    public Task<IReadOnlyList<TokenRevocation>> RevocationsSinceAsync(long afterId, long sinceMs, CancellationToken ct) =>
        ListAsync("SELECT id, account_id, revoked_at FROM token_revocations WHERE id > @i OR revoked_at >= @t ORDER BY id",
            reader => new TokenRevocation(reader.GetInt64("id"), reader.GetInt64("account_id"), reader.GetInt64("revoked_at")), ct,
            ("@i", afterId), ("@t", sinceMs));

    /// <summary>How long a revocation is kept for instances to read; every instance polls far more often.</summary>
    private static readonly long s_revocationRetentionMs = (long)TimeSpan.FromHours(1).TotalMilliseconds;

    /// <summary>
    /// Deletes live and expired tokens alike but returns the count of live ones. With one of each,
    /// both go and the answer is 1; with only an expired one the answer is 0, yet a revocation is
    /// still written.
    /// </summary>
    private async Task<int> EndTokensAsync(DbConnection connection, DbTransaction transaction, long accountId, long nowMs, CancellationToken ct)
    {
        // Under the account's lock, so two logins at once cannot both keep their token.
        await using (var locked = await ReaderAsync(connection, transaction, LockAccountSql, ct, ("@a", accountId)))
        {
            // An unknown account has no tokens to end. The block closes this reader before the
            // next command, since some ADO.NET providers refuse a second command on a connection
            // with an open reader.
            if (!await locked.ReadAsync(ct))
            {
                return 0;
            }
        }
        // Must be counted before the delete, with the same expiry test as FindTokenAsync.
        var ended = Convert.ToInt32(await ScalarAsync(connection, transaction,
            "SELECT COUNT(*) FROM tokens WHERE account_id = @a AND expires_at > @n", ct, ("@a", accountId), ("@n", nowMs)));
        // Looks for expired tokens too. When there are none at all, as at a first login, no
        // revocation is recorded.
        var any = await ScalarAsync(connection, transaction, "SELECT 1 FROM tokens WHERE account_id = @a LIMIT 1", ct, ("@a", accountId));
        if (any is null or DBNull)
        {
            return 0;
        }
        await ExecuteAsync(connection, transaction, "DELETE FROM tokens WHERE account_id = @a", ct, ("@a", accountId));
        // Old revocations are cleared here, when a new one is about to be added, so the table
        // stays short without a separate job. At nowMs 10,000,000 the rows from before 6,400,000
        // go.
        await ExecuteAsync(connection, transaction, "DELETE FROM token_revocations WHERE revoked_at < @old", ct,
            ("@old", nowMs - s_revocationRetentionMs));
        // In the same transaction as the delete, so a reader of revocations cannot see this row
        // while the tokens are still there.
        await ExecuteAsync(connection, transaction, "INSERT INTO token_revocations (account_id, revoked_at) VALUES (@a, @n)", ct,
            ("@a", accountId), ("@n", nowMs));
        return ended;
    }

    /// <summary>
    /// Null means unknown or expired. A token whose expires_at equals nowMs has already expired.
    /// </summary>
    public Task<TokenGrant?> FindTokenAsync(string tokenHash, long nowMs, CancellationToken ct) =>
        ReadAsync(async connection =>
        {
            await using var reader = await ReaderAsync(connection, null,
                "SELECT account_id, expires_at FROM tokens WHERE token_hash = @h AND expires_at > @n", ct, ("@h", tokenHash), ("@n", nowMs));
            return await reader.ReadAsync(ct) ? new TokenGrant(reader.GetInt64("account_id"), reader.GetInt64("expires_at")) : null;
        }, ct);

    public Task<AccountState> GetAccountStateAsync(long accountId, int day, CancellationToken ct) =>
        ReadAsync(connection => ReadStateAsync(connection, null, accountId, day, ct), ct);

    /// <summary>
    /// Moves the whole pot into the balance or nothing. A refusal changes no row and returns 0
    /// coins with the current state; the daily limit is tested first, so an empty pot on a used-up
    /// day answers AlreadyCollected.
    /// </summary>
    public Task<PotCollectionResult> CollectSavingPotAsync(long accountId, int day, int collectionsPerDay, long nowMs, CancellationToken ct) =>
        WriteAsync(async (connection, transaction) =>
        {
            // The lock comes before the day's collections are counted; otherwise two requests at
            // once could both read the old count and both pass.
            var (_, pot) = await LockAccountAsync(connection, transaction, accountId, ct);
            var state = await ReadStateAsync(connection, transaction, accountId, day, ct);
            if (state.Today.PotCollections >= collectionsPerDay)
            {
                return new PotCollectionResult(PotCollectionOutcome.AlreadyCollected, 0, state);
            }
            if (pot <= 0)
            {
                return new PotCollectionResult(PotCollectionOutcome.Empty, 0, state);
            }
            // Tested before any write, so a pot that does not fit stays whole for a later try.
            if (!BalanceLimit.Fits(state.Account.Balance, pot))
            {
                return new PotCollectionResult(PotCollectionOutcome.BalanceFull, 0, state);
            }
            // This row is what the daily limit counts next time, and its id makes the reference
            // that ties the two ledger rows together.
            var id = await ScalarAsync(connection, transaction,
                "INSERT INTO pot_collections (account_id, day, coins, collected_at) VALUES (@a, @d, @c, @t) RETURNING id", ct,
                ("@a", accountId), ("@d", day), ("@c", pot), ("@t", nowMs));
            var reference = "pot:" + Convert.ToInt64(id);
            // With a balance of 500 and a pot of 120 this returns 620 and 0; the ledger then gets
            // -120 leading to 0 for the pot and +120 leading to 620 for the coins.
            var (balance, potBalance) = await ChangeBalancesAsync(connection, transaction, accountId, pot, -pot, ct);
            await LedgerAsync(connection, transaction, accountId, reference, nowMs, ct,
                new LedgerLine(LedgerReasons.PotPurse, -pot, potBalance, LedgerReasons.PotCollect));
            await LedgerAsync(connection, transaction, accountId, reference, nowMs, ct,
                new LedgerLine(LedgerReasons.CoinsPurse, pot, balance, LedgerReasons.PotCollect));
            // Read again because the earlier state holds the old balances and the old count.
            return new PotCollectionResult(PotCollectionOutcome.Collected, pot,
                await ReadStateAsync(connection, transaction, accountId, day, ct));
        }, ct);

    public Task<IReadOnlyList<AccountSummary>> ListAccountsAsync(CancellationToken ct) =>
        ListAsync($"SELECT {SummaryColumns} FROM accounts ORDER BY id", ReadSummary, ct);

    /// <summary>
    /// Gives AdjustInAsync a transaction of its own; DecidePendingAdjustmentAsync calls the same
    /// helper inside the one it already has.
    /// </summary>
    public Task<AdjustmentResult> AdjustBalanceAsync(long accountId, long amount, long nowMs, AuditNote audit, CancellationToken ct) =>
        WriteAsync((connection, transaction) => AdjustInAsync(connection, transaction, accountId, amount, nowMs, audit, ct), ct);

    /// <summary>An adjustment inside the caller's write transaction, with its ledger and audit rows.</summary>
    private async Task<AdjustmentResult> AdjustInAsync(
        DbConnection connection, DbTransaction transaction, long accountId, long amount, long nowMs, AuditNote audit, CancellationToken ct)
    {
        // Asked first because LockAccountAsync throws for a missing account, while here that is an
        // ordinary outcome.
        var exists = await ScalarAsync(connection, transaction, "SELECT id FROM accounts WHERE id = @a", ct, ("@a", accountId));
        if (exists is null or DBNull)
        {
            return new AdjustmentResult(AdjustmentOutcome.NotFound, 0);
        }
        var (balance, _) = await LockAccountAsync(connection, transaction, accountId, ct);
        // Written as a subtraction because balance + amount could overflow a long for a huge
        // amount. If the limit were 1000 and the balance 900, 100 would pass and 101 would not.
        if (amount > BalanceLimit.Max - balance)
        {
            return new AdjustmentResult(AdjustmentOutcome.WouldExceedLimit, balance);
        }
        // An account may be emptied but not overdrawn: from 50, -50 passes and leaves 0, -51 is
        // refused.
        if (amount < -balance)
        {
            return new AdjustmentResult(AdjustmentOutcome.WouldGoNegative, balance);
        }
        var (after, _) = await ChangeBalancesAsync(connection, transaction, accountId, amount, 0, ct);
        await LedgerAsync(connection, transaction, accountId, null, nowMs, ct,
            new LedgerLine(LedgerReasons.CoinsPurse, amount, after, LedgerReasons.AdminPrefix + audit.Reason));
        // The format always shows the direction: 250 is written as +250, -250 as -250, and zero as
        // 0.
        await AuditAsync(connection, transaction, audit, AuditActions.Adjust, "account:" + accountId,
            $"amount:{amount:+#;-#;0} balance:{after}", nowMs, ct);
        return new AdjustmentResult(AdjustmentOutcome.Done, after);
    }

    /// <summary>
    /// Reads both balances through LockAccountSql, so limits tested on them still hold when the
    /// update runs later in the transaction. It throws when the account is missing.
    /// </summary>
    private async Task<(long Balance, long PotBalance)> LockAccountAsync(
        DbConnection connection, DbTransaction transaction, long accountId, CancellationToken ct)
    {
        await using var reader = await ReaderAsync(connection, transaction, LockAccountSql, ct, ("@a", accountId));
        if (!await reader.ReadAsync(ct))
        {
            throw new InvalidOperationException($"Account {accountId} does not exist.");
        }
        return (reader.GetInt64("balance"), reader.GetInt64("pot_balance"));
    }

    /// <summary>
    /// Takes differences, not new totals, and returns the resulting balances for the ledger's
    /// balance_after. The table's CHECK rules fail the update if either purse would drop below
    /// zero.
    /// </summary>
    private async Task<(long Balance, long PotBalance)> ChangeBalancesAsync(
        DbConnection connection, DbTransaction transaction, long accountId, long coins, long potCoins, CancellationToken ct)
    {
        await using var reader = await ReaderAsync(connection, transaction,
            "UPDATE accounts SET balance = balance + @c, pot_balance = pot_balance + @p WHERE id = @a RETURNING balance, pot_balance", ct,
            ("@a", accountId), ("@c", coins), ("@p", potCoins));
        // The row is expected to exist: callers lock the account first, which has already shown
        // that it does.
        await reader.ReadAsync(ct);
        return (reader.GetInt64("balance"), reader.GetInt64("pot_balance"));
    }

    /// <summary>One ledger row: which purse moved, by how much, to what balance, and why.</summary>
    private readonly record struct LedgerLine(string Purse, long Amount, long BalanceAfter, string Reason);

    /// <summary>
    /// Ready-made statements for one and two lines, found by line count minus one. A change with
    /// three lines needs another entry here and another row in s_ledgerNames.
    /// </summary>
    private static readonly string[] s_ledgerInserts = [LedgerInsert(1), LedgerInsert(2)];

    private static string LedgerInsert(int rows) =>
        "INSERT INTO ledger (account_id, purse, amount, balance_after, reason, reference, created_at) VALUES " +
        string.Join(", ", Enumerable.Range(0, rows).Select(row => $"(@a, @p{row}, @m{row}, @b{row}, @r{row}, @x, @t)"));

    /// <summary>Writes the ledger rows of one balance change, in one statement, all under the same reference.</summary>
    private Task LedgerAsync(
        DbConnection connection, DbTransaction transaction, long accountId, string? reference, long nowMs, CancellationToken ct,
        params LedgerLine[] lines)
    {
        // Three shared parameters and four for each line: 7 for one line, 11 for two.
        var parameters = new (string Name, object? Value)[3 + 4 * lines.Length];
        parameters[0] = ("@a", accountId);
        parameters[1] = ("@x", reference);
        parameters[2] = ("@t", nowMs);
        for (var row = 0; row < lines.Length; row++)
        {
            var line = lines[row];
            parameters[3 + 4 * row] = (s_ledgerNames[row][0], line.Purse);
            parameters[4 + 4 * row] = (s_ledgerNames[row][1], line.Amount);
            parameters[5 + 4 * row] = (s_ledgerNames[row][2], line.BalanceAfter);
            parameters[6 + 4 * row] = (s_ledgerNames[row][3], line.Reason);
        }
        // Works for one or two lines; any other count runs off the prepared arrays and throws.
        return ExecuteAsync(connection, transaction, s_ledgerInserts[lines.Length - 1], ct, parameters);
    }

    /// <summary>
    /// These names must match the ones LedgerInsert writes into the SQL. They are built once so
    /// that a ledger write formats no strings.
    /// </summary>
    private static readonly string[][] s_ledgerNames =
        [.. Enumerable.Range(0, 2).Select(row => new[] { $"@p{row}", $"@m{row}", $"@b{row}", $"@r{row}" })];

    /// <summary>The columns <see cref="ReadAccount"/> reads, of an account row named "a".</summary>
    private const string AccountColumns = "a.id, a.uuid, a.nickname, a.head_image_url, a.balance, a.pot_balance";

    /// <summary>The columns <see cref="ReadDailyCounts"/> reads: the counters of account "a" on day @d.</summary>
    private const string DailyCountColumns =
        """
        (SELECT COUNT(*) FROM credits c WHERE c.account_id = a.id AND c.day = @d AND c.kind = @video) AS video_credits,
        (SELECT COUNT(*) FROM credits c WHERE c.account_id = a.id AND c.day = @d AND c.kind = @turntable) AS turntable_credits,
        (SELECT COUNT(*) FROM pot_collections p WHERE p.account_id = a.id AND p.day = @d) AS pot_collections,
        (SELECT COALESCE(SUM(p.coins), 0) FROM pot_collections p WHERE p.account_id = a.id AND p.day = @d) AS pot_collected
        """;

    /// <summary>The columns <see cref="ReadSummary"/> reads, of the accounts table.</summary>
    private const string SummaryColumns = "id, nickname, open_id IS NOT NULL AS wechat, balance, pot_balance, created_at";

    /// <summary>
    /// Columns are read by name, so the wechat alias in SummaryColumns must stay; it tells whether
    /// an open_id is set without handing out its value.
    /// </summary>
    private static AccountSummary ReadSummary(OwnedReader reader) =>
        new(reader.GetInt64("id"), reader.GetString("nickname"), reader.GetBoolean("wechat"),
            reader.GetInt64("balance"), reader.GetInt64("pot_balance"), reader.GetInt64("created_at"));

    private static AccountRecord ReadAccount(OwnedReader reader) =>
        new(reader.GetInt64("id"), reader.GetString("uuid"), reader.GetString("nickname"), reader.GetString("head_image_url"),
            reader.GetInt64("balance"), reader.GetInt64("pot_balance"));

    /// <summary>
    /// A day without collections still gives a number for pot_collected, because the query turns
    /// the NULL of an empty SUM into 0.
    /// </summary>
    private static DailyCounts ReadDailyCounts(OwnedReader reader) =>
        new(reader.GetInt32("video_credits"), reader.GetInt32("turntable_credits"), reader.GetInt32("pot_collections"),
            reader.GetInt64("pot_collected"));

    /// <summary>
    /// The column name goes into the SQL text, so it must be a constant from the code, as "uuid"
    /// and "open_id" are; the value is a parameter. Both columns are UNIQUE, so at most one row
    /// matches.
    /// </summary>
    private async Task<AccountRecord?> FindAccountAsync(
        DbConnection connection, DbTransaction? transaction, string column, string value, CancellationToken ct)
    {
        await using var reader = await ReaderAsync(connection, transaction,
            $"SELECT {AccountColumns} FROM accounts a WHERE a.{column} = @v", ct, ("@v", value));
        return await reader.ReadAsync(ct) ? ReadAccount(reader) : null;
    }

    /// <summary>
    /// Account and counters come from one statement, so they show the same moment. The day affects
    /// the counters alone: a day without activity gives zeros, while a missing account throws.
    /// </summary>
    private async Task<AccountState> ReadStateAsync(
        DbConnection connection, DbTransaction? transaction, long accountId, int day, CancellationToken ct)
    {
        await using var reader = await ReaderAsync(connection, transaction,
            $"SELECT {AccountColumns}, {DailyCountColumns} FROM accounts a WHERE a.id = @a", ct,
            ("@a", accountId), ("@d", day), ("@video", (int)ExchangeKind.Video), ("@turntable", (int)ExchangeKind.Turntable));
        if (!await reader.ReadAsync(ct))
        {
            throw new InvalidOperationException($"Account {accountId} does not exist.");
        }
        return new AccountState(ReadAccount(reader), ReadDailyCounts(reader));
    }
}
