/*
 * Takes a rewarded exchange from opening to credit. After OpenExchangeAsync stores it, a
 * completion report and a verification may arrive in either order. CompleteExchangeAsync checks
 * the report and writes the credit, balances and ledger in one transaction; if a required
 * verification is missing it records the report instead. VerifyExchangeAsync stores the
 * verification and tells its caller whether a credit is now due, but does not credit anything
 * itself. FindCreditAsync looks up a credit already made.
 */
using System.Data.Common;

namespace Velquin.Server.Storage;

/// <summary>Rewarded exchanges: opening, completing with their credit, and verification by the advertising network.</summary>
public abstract partial class SqlGameStore
{
    public Task OpenExchangeAsync(string exchangeKey, long accountId, ExchangeKind kind, long openedAtMs, long expiresAtMs, CancellationToken ct) =>
        WriteAsync(async (connection, transaction) =>
        {
            await ExecuteAsync(connection, transaction,
                "INSERT INTO exchanges (exchange_key, account_id, kind, opened_at, expires_at) VALUES (@k, @a, @kind, @o, @e)", ct,
                ("@k", exchangeKey), ("@a", accountId), ("@kind", (int)kind), ("@o", openedAtMs), ("@e", expiresAtMs));
            // WriteAsync needs a result, and there is none to give here, so the zero is ignored.
            return 0;
        }, ct);

    /// <summary>
    /// The credit rule as SQLite runs it. PostgreSQL runs the same rule as one stored function,
    /// <c>complete_exchange</c> in <see cref="PostgresRoutines"/>, for its single round trip: a change here is a change
    /// there, and the store suites run against both databases hold them together.
    /// </summary>
    public virtual async Task<CompletionResult> CompleteExchangeAsync(CompletionRequest request, CancellationToken ct)
    {
        try
        {
            return await WriteAsync((connection, transaction) => CompleteAsync(connection, transaction, request, ct), ct);
        }
        catch (DbException failure) when (IsUniqueViolation(failure))
        {
            // A competing completion stored its credit first and this transaction failed as a
            // whole, so nothing is paid twice. The amounts are zero and the state is null;
            // FindCreditAsync can read what was really credited.
            return new CompletionResult(CompletionOutcome.AlreadyCredited, 0, 0, null);
        }
    }

    /// <summary>
    /// Expects to run inside the caller's write transaction. Refusals are returned and not thrown,
    /// because a returned result is committed, and the report time saved for an unverified exchange
    /// must be kept.
    /// </summary>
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
            // The query starts from the account and joins the exchange to it. No row therefore
            // means that the account is missing, which is an error, while a row with a null owner
            // means that the exchange is unknown, which is an ordinary refusal.
            if (!await reader.ReadAsync(ct))
            {
                throw new InvalidOperationException($"Account {request.AccountId} does not exist.");
            }
            before = new AccountState(ReadAccount(reader), ReadDailyCounts(reader));
            if (reader.IsDBNull("owner"))
            {
                return new CompletionResult(CompletionOutcome.UnknownExchange, 0, 0, null);
            }
            owner = reader.GetInt64("owner");
            kind = (ExchangeKind)reader.GetInt32("kind");
            openedAt = reader.GetInt64("opened_at");
            expiresAt = reader.GetInt64("expires_at");
            credited = reader.GetBoolean("credited");
            verified = reader.GetBoolean("verified");
        }

        // The first match wins, so the order matters. Ownership comes first, so another account
        // learns nothing about the exchange's progress, and a repeated report after expiry still
        // hears AlreadyCredited. A report at exactly the expiry time is accepted. Opened at 10000
        // with a minimum age of 5000, a report at 14999 is too early and one at 15000 passes.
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
            {
                // Repeated reports keep the first time: after reports at 100 and 200 the column
                // still says 100.
                await ExecuteAsync(connection, transaction,
                    "UPDATE exchanges SET reported_at = COALESCE(reported_at, @n) WHERE exchange_key = @k", ct,
                    ("@k", request.ExchangeKey), ("@n", request.NowMs));
            }
            return new CompletionResult(outcome, 0, 0, null);
        }

        var isVideo = kind == ExchangeKind.Video;
        // Videos and turntable draws have separate counters and caps. With a cap of 10, a counter
        // of 9 lets the tenth earn, and a counter of 10 makes the next one capped.
        var creditedToday = isVideo ? before.Today.VideoCredits : before.Today.TurntableCredits;
        var cap = isVideo ? request.DailyVideoCap : request.DailyTurntableDraws;
        // Past the cap the exchange still completes, so the flow that needed it goes on; it earns nothing.
        var capped = creditedToday >= cap;
        long coins = capped ? 0 : isVideo ? request.VideoCoins : request.TurntablePrize;
        // The saving pot grows from videos alone; a turntable draw pays its prize into the coin
        // balance.
        long potCoins = capped || !isVideo ? 0 : request.SavingPotDrop;
        // Tested before the first write, so a full purse leaves no credit row and the exchange can
        // still be completed later, until it expires. If either purse has no room, neither is
        // paid.
        if (!BalanceLimit.Fits(before.Account.Balance, coins) || !BalanceLimit.Fits(before.Account.PotBalance, potCoins))
        {
            return new CompletionResult(CompletionOutcome.BalanceFull, 0, 0, null);
        }
        // Written for a capped exchange too, with zero amounts. This row is what marks the
        // exchange as credited, so a capped one cannot be reported again on another day for coins.
        await ExecuteAsync(connection, transaction,
            """
            INSERT INTO credits (exchange_key, account_id, kind, day, coins, pot_coins, credited_at)
            VALUES (@k, @a, @kind, @d, @c, @p, @t)
            """, ct,
            ("@k", request.ExchangeKey), ("@a", request.AccountId), ("@kind", (int)kind), ("@d", request.Day),
            ("@c", coins), ("@p", potCoins), ("@t", request.NowMs));
        // These totals match what the relative UPDATE stores because the account was read under
        // the write lock. From 500, a credit of 20 gives 520 both in the account and in the ledger
        // line.
        var balance = before.Account.Balance + coins;
        var potBalance = before.Account.PotBalance + potCoins;
        var reason = isVideo ? LedgerReasons.Video : LedgerReasons.Turntable;
        // Past the cap nothing moves, so there is no ledger row either.
        if (!capped)
        {
            await ExecuteAsync(connection, transaction,
                "UPDATE accounts SET balance = balance + @c, pot_balance = pot_balance + @p WHERE id = @a", ct,
                ("@a", request.AccountId), ("@c", coins), ("@p", potCoins));
            var coinsLine = new LedgerLine(LedgerReasons.CoinsPurse, coins, balance, reason);
            // A pot line is added when the pot really moves. Both lines are filed under the same
            // exchange key and time, which ties them to one credit.
            if (potCoins != 0)
            {
                await LedgerAsync(connection, transaction, request.AccountId, request.ExchangeKey, request.NowMs, ct,
                    coinsLine, new LedgerLine(LedgerReasons.PotPurse, potCoins, potBalance, LedgerReasons.PotDrop));
            }
            else
            {
                await LedgerAsync(connection, transaction, request.AccountId, request.ExchangeKey, request.NowMs, ct, coinsLine);
            }
        }
        // The state is derived from the values read at the start. The day's counter rises even
        // past the cap, since a credit row was written there as well.
        var after = new AccountState(
            before.Account with { Balance = balance, PotBalance = potBalance },
            before.Today with
            {
                VideoCredits = before.Today.VideoCredits + (isVideo ? 1 : 0),
                TurntableCredits = before.Today.TurntableCredits + (isVideo ? 0 : 1),
            });
        return new CompletionResult(capped ? CompletionOutcome.DailyCapReached : CompletionOutcome.Credited, coins, potCoins, after);
    }

    /// <summary>
    /// A credit belonging to another account is answered as UnknownExchange. A capped one is
    /// answered as Credited with zero coins, and the state is the account's present one, not that
    /// of the moment of the credit.
    /// </summary>
    public Task<CompletionResult> FindCreditAsync(long accountId, string exchangeKey, int day, CancellationToken ct) =>
        ReadAsync(async connection =>
        {
            long coins, potCoins;
            await using (var reader = await ReaderAsync(connection, null,
                             "SELECT coins, pot_coins FROM credits WHERE exchange_key = @k AND account_id = @a", ct,
                             ("@k", exchangeKey), ("@a", accountId)))
            {
                if (!await reader.ReadAsync(ct))
                {
                    return new CompletionResult(CompletionOutcome.UnknownExchange, 0, 0, null);
                }
                coins = reader.GetInt64("coins");
                potCoins = reader.GetInt64("pot_coins");
            }
            return new CompletionResult(CompletionOutcome.Credited, coins, potCoins, await ReadStateAsync(connection, null, accountId, day, ct));
        }, ct);

    /// <summary>
    /// Built at first use and then kept, since its parts do not depend on the request. The same
    /// text on each call also lets ReusableCommand recognise the statement.
    /// </summary>
    private string CompletionReadSql => field ??=
        $"""
         SELECT {AccountColumns}, {DailyCountColumns},
                e.account_id AS owner, e.kind, e.opened_at, e.expires_at,
                EXISTS (SELECT 1 FROM credits c WHERE c.exchange_key = e.exchange_key) AS credited,
                EXISTS (SELECT 1 FROM verifications v WHERE v.exchange_key = e.exchange_key) AS verified
         FROM accounts a LEFT JOIN exchanges e ON e.exchange_key = @k
         WHERE a.id = @a {LockAccountRowClause}
         """;

    /// <summary>
    /// The second value of the result tells the caller that a report is already waiting and the
    /// credit should now be completed.
    /// </summary>
    public async Task<VerificationResult> VerifyExchangeAsync(
        string transactionId, string exchangeKey, long accountId, long nowMs, CancellationToken ct)
    {
        try
        {
            return await WriteAsync(async (connection, transaction) =>
            {
                var earlier = await ScalarAsync(connection, transaction,
                    "SELECT exchange_key FROM verifications WHERE transaction_id = @x", ct, ("@x", transactionId));
                // One transaction id can vouch for one exchange. The same id with the same key is
                // a repeat and goes on, so that the exchange's current state can be read.
                if (earlier is string earlierKey && earlierKey != exchangeKey)
                {
                    return new VerificationResult(VerificationOutcome.Conflict, false);
                }
                // The exchange row is locked, so a completion report and this verification never both miss each other.
                long owner, expiresAt;
                bool reported, credited;
                await using (var reader = await ReaderAsync(connection, transaction,
                                 $"""
                                  SELECT account_id, expires_at, reported_at, EXISTS (SELECT 1 FROM credits c WHERE c.exchange_key = @k) AS credited
                                  FROM exchanges WHERE exchange_key = @k {LockRowsClause}
                                  """, ct, ("@k", exchangeKey)))
                {
                    if (!await reader.ReadAsync(ct))
                    {
                        return new VerificationResult(VerificationOutcome.UnknownExchange, false);
                    }
                    owner = reader.GetInt64("account_id");
                    expiresAt = reader.GetInt64("expires_at");
                    reported = !reader.IsDBNull("reported_at");
                    credited = reader.GetBoolean("credited");
                }
                var live = nowMs <= expiresAt;
                // True when a report was stored earlier and has not been paid: reported at 100,
                // verified at 150 and expiring at 200 gives true. Without a report it is false,
                // and the later completion finds the verification by itself.
                var creditDue = live && reported && !credited;
                // Answered before the expiry and owner checks, so a late repeat still hears
                // AlreadyVerified. It carries creditDue again, which gives a credit that did not
                // go through after the first verification another chance.
                if (earlier is not null)
                {
                    return new VerificationResult(VerificationOutcome.AlreadyVerified, creditDue);
                }
                if (!live)
                {
                    return new VerificationResult(VerificationOutcome.UnknownExchange, false);
                }
                if (owner != accountId)
                {
                    return new VerificationResult(VerificationOutcome.OtherAccount, false);
                }
                // Reached for a new transaction id on a live exchange of the right account, so
                // refused verifications leave no row behind.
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
            // If T1 arrives twice at once for the same exchange, the loser finds its own key and
            // answers AlreadyVerified. If T2 arrives for an exchange that T1 has verified, no row
            // exists for T2 and the answer is Conflict.
            return earlier is string earlierKey && earlierKey == exchangeKey
                ? new VerificationResult(VerificationOutcome.AlreadyVerified, false)
                : new VerificationResult(VerificationOutcome.Conflict, false);
        }
    }
}
