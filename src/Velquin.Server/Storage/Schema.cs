namespace Velquin.Server.Storage;

/// <summary>The schema, as numbered migrations. "{id}" stands for the dialect's auto-numbered key column.</summary>
internal static class Schema
{
    public static readonly IReadOnlyList<string[]> Migrations =
    [
        [
            """
            CREATE TABLE accounts (
                id {id},
                uuid TEXT NOT NULL UNIQUE,
                open_id TEXT UNIQUE,
                nickname TEXT NOT NULL,
                head_image_url TEXT NOT NULL,
                balance BIGINT NOT NULL DEFAULT 0 CHECK (balance >= 0),
                pot_balance BIGINT NOT NULL DEFAULT 0 CHECK (pot_balance >= 0),
                created_at BIGINT NOT NULL)
            """,
            """
            CREATE TABLE tokens (
                token_hash TEXT PRIMARY KEY,
                account_id BIGINT NOT NULL REFERENCES accounts (id),
                expires_at BIGINT NOT NULL)
            """,
            "CREATE INDEX tokens_account ON tokens (account_id)",
            """
            CREATE TABLE exchanges (
                exchange_key TEXT PRIMARY KEY,
                account_id BIGINT NOT NULL REFERENCES accounts (id),
                kind INTEGER NOT NULL,
                opened_at BIGINT NOT NULL,
                expires_at BIGINT NOT NULL)
            """,
            """
            CREATE TABLE verifications (
                transaction_id TEXT PRIMARY KEY,
                exchange_key TEXT NOT NULL UNIQUE REFERENCES exchanges (exchange_key),
                verified_at BIGINT NOT NULL)
            """,
            """
            CREATE TABLE credits (
                exchange_key TEXT PRIMARY KEY REFERENCES exchanges (exchange_key),
                account_id BIGINT NOT NULL REFERENCES accounts (id),
                kind INTEGER NOT NULL,
                day INTEGER NOT NULL,
                coins BIGINT NOT NULL,
                pot_coins BIGINT NOT NULL,
                credited_at BIGINT NOT NULL)
            """,
            "CREATE INDEX credits_account_day ON credits (account_id, day, kind)",
            """
            CREATE TABLE withdrawals (
                id {id},
                account_id BIGINT NOT NULL REFERENCES accounts (id),
                option_id INTEGER NOT NULL,
                cash_name TEXT NOT NULL,
                coins BIGINT NOT NULL,
                day INTEGER NOT NULL,
                status INTEGER NOT NULL,
                created_at BIGINT NOT NULL,
                review_until BIGINT NOT NULL,
                decided_at BIGINT)
            """,
            "CREATE INDEX withdrawals_account ON withdrawals (account_id, option_id, day)",
            """
            CREATE TABLE pot_collections (
                id {id},
                account_id BIGINT NOT NULL REFERENCES accounts (id),
                day INTEGER NOT NULL,
                coins BIGINT NOT NULL,
                collected_at BIGINT NOT NULL)
            """,
            "CREATE INDEX pot_collections_account_day ON pot_collections (account_id, day)",
            """
            CREATE TABLE ledger (
                id {id},
                account_id BIGINT NOT NULL REFERENCES accounts (id),
                purse TEXT NOT NULL,
                amount BIGINT NOT NULL,
                balance_after BIGINT NOT NULL,
                reason TEXT NOT NULL,
                reference TEXT,
                created_at BIGINT NOT NULL)
            """,
            "CREATE INDEX ledger_account ON ledger (account_id)",
        ],
        [
            // When the client reported an exchange that was not verified yet, so the verification credits it.
            "ALTER TABLE exchanges ADD COLUMN reported_at BIGINT",
            "ALTER TABLE withdrawals ADD COLUMN amount_fen BIGINT NOT NULL DEFAULT 0",
            "ALTER TABLE withdrawals ADD COLUMN payout_key TEXT",
            "CREATE UNIQUE INDEX withdrawals_payout_key ON withdrawals (payout_key)",
            "CREATE INDEX withdrawals_status ON withdrawals (status)",
            """
            CREATE TABLE operators (
                id {id},
                name TEXT NOT NULL UNIQUE,
                password_hash TEXT NOT NULL,
                disabled INTEGER NOT NULL DEFAULT 0,
                failed_sign_ins INTEGER NOT NULL DEFAULT 0,
                locked_until BIGINT NOT NULL DEFAULT 0,
                created_at BIGINT NOT NULL)
            """,
            """
            CREATE TABLE audit_log (
                id {id},
                operator_name TEXT NOT NULL,
                action TEXT NOT NULL,
                target TEXT NOT NULL,
                detail TEXT NOT NULL,
                reason TEXT NOT NULL,
                created_at BIGINT NOT NULL)
            """,
            // The console's cookie and form keys, shared by every server instance on the database.
            """
            CREATE TABLE console_keys (
                id {id},
                name TEXT NOT NULL,
                xml TEXT NOT NULL)
            """,
            // The console's queue, its date filter, the economy's daily sums and the account search.
            "CREATE INDEX withdrawals_queue ON withdrawals (status, created_at)",
            "CREATE INDEX withdrawals_created ON withdrawals (created_at)",
            "CREATE INDEX withdrawals_decided ON withdrawals (decided_at)",
            "CREATE INDEX ledger_created ON ledger (created_at)",
            "CREATE INDEX ledger_account_newest ON ledger (account_id, id)",
            "CREATE INDEX credits_day ON credits (day, kind)",
            "CREATE INDEX credits_account_kind ON credits (account_id, kind, day)",
            // Every instance polls this to drop the grants it remembers for accounts whose tokens were ended.
            """
            CREATE TABLE token_revocations (
                id {id},
                account_id BIGINT NOT NULL,
                revoked_at BIGINT NOT NULL)
            """,
        ],
        [
            // Each signed-in console session, checked on every request, so signing out ends it on the server too.
            """
            CREATE TABLE console_sessions (
                session_hash TEXT PRIMARY KEY,
                operator_id BIGINT NOT NULL REFERENCES operators (id),
                created_at BIGINT NOT NULL,
                expires_at BIGINT NOT NULL)
            """,
            "CREATE INDEX console_sessions_operator ON console_sessions (operator_id)",
            // Failed sign-ins by name and address; they replace the count on the operator that anyone could run up.
            """
            CREATE TABLE sign_in_failures (
                id {id},
                name TEXT NOT NULL,
                address TEXT NOT NULL,
                failed_at BIGINT NOT NULL)
            """,
            "CREATE INDEX sign_in_failures_address ON sign_in_failures (address, failed_at)",
            "CREATE INDEX sign_in_failures_name ON sign_in_failures (name, address)",
            "CREATE INDEX sign_in_failures_time ON sign_in_failures (failed_at)",
            "ALTER TABLE operators DROP COLUMN failed_sign_ins",
            "ALTER TABLE operators DROP COLUMN locked_until",
            // One row that readiness rewrites while the store's writes fail, to learn when the disk takes them again.
            "CREATE TABLE write_probe (id INTEGER PRIMARY KEY, written_at BIGINT NOT NULL)",
        ],
        [
            // Approval queues the payout, due at once; an unanswered send makes it due again later.
            "ALTER TABLE withdrawals ADD COLUMN payout_due_at BIGINT NOT NULL DEFAULT 0",
            // Whichever instance claims a row sends it; no other touches it until the claim runs out.
            "ALTER TABLE withdrawals ADD COLUMN payout_claimed_until BIGINT NOT NULL DEFAULT 0",
            // The provider's reason for a refusal, or why no answer came.
            "ALTER TABLE withdrawals ADD COLUMN payout_note TEXT",
            "CREATE INDEX withdrawals_payout_due ON withdrawals (status, payout_due_at)",
            // One row per idempotency key: asking again keeps the key, a retry after a refusal makes a new one.
            """
            CREATE TABLE payout_attempts (
                id {id},
                withdrawal_id BIGINT NOT NULL REFERENCES withdrawals (id),
                payout_key TEXT NOT NULL UNIQUE,
                started_at BIGINT NOT NULL,
                sends INTEGER NOT NULL DEFAULT 0,
                outcome TEXT,
                reason TEXT,
                answered_at BIGINT)
            """,
            "CREATE INDEX payout_attempts_withdrawal ON payout_attempts (withdrawal_id, id)",
            // Payouts that were paying before attempts were recorded keep their key as their first attempt.
            """
            INSERT INTO payout_attempts (withdrawal_id, payout_key, started_at)
            SELECT id, payout_key, COALESCE(decided_at, created_at) FROM withdrawals WHERE payout_key IS NOT NULL
            """,
        ],
        [
            // A suspension refuses logins until it is lifted or runs out; without an end it is a ban.
            "ALTER TABLE accounts ADD COLUMN suspended_at BIGINT",
            "ALTER TABLE accounts ADD COLUMN suspended_until BIGINT",
            "ALTER TABLE accounts ADD COLUMN suspension_reason TEXT",
            // The rule (or the suspension) that held a withdrawal out of the plain review.
            "ALTER TABLE withdrawals ADD COLUMN hold_rule TEXT",
        ],
        [
            // Operators made before roles existed could do everything, and keep that.
            "ALTER TABLE operators ADD COLUMN role TEXT NOT NULL DEFAULT 'admin'",
            // A withdrawal above the second-approval amount records its first approver until a different one approves.
            "ALTER TABLE withdrawals ADD COLUMN first_approved_by TEXT",
            // Adjustments above that amount wait here for a second operator.
            """
            CREATE TABLE pending_adjustments (
                id {id},
                account_id BIGINT NOT NULL REFERENCES accounts (id),
                amount BIGINT NOT NULL,
                reason TEXT NOT NULL,
                requested_by TEXT NOT NULL,
                requested_at BIGINT NOT NULL,
                decided_by TEXT,
                decided_at BIGINT,
                outcome TEXT)
            """,
            "CREATE INDEX pending_adjustments_open ON pending_adjustments (decided_at, id)",
        ],
        [
            // What a login showed: the device identifiers as sent and the client address, kept for risk for a set time.
            """
            CREATE TABLE login_sightings (
                id {id},
                account_id BIGINT NOT NULL REFERENCES accounts (id),
                kind TEXT NOT NULL,
                value TEXT NOT NULL,
                first_seen BIGINT NOT NULL,
                last_seen BIGINT NOT NULL,
                UNIQUE (account_id, kind, value))
            """,
            "CREATE INDEX login_sightings_value ON login_sightings (kind, value, account_id)",
            "CREATE INDEX login_sightings_last_seen ON login_sightings (last_seen)",
            // The risk signals read videos by time and the client's unverified reports by account.
            "CREATE INDEX credits_account_time ON credits (account_id, kind, credited_at)",
            "CREATE INDEX exchanges_account_reported ON exchanges (account_id, reported_at)",
            "CREATE INDEX withdrawals_option_created ON withdrawals (option_id, created_at)",
            "CREATE INDEX credits_kind_time ON credits (kind, credited_at)",
        ],
        [
            // The economy's daily sums, kept by triggers as the ledger, the credits and the withdrawals are written.
            // A sum is split over shards by account, so concurrent writers seldom wait on one row.
            """
            CREATE TABLE economy_daily (
                day INTEGER NOT NULL,
                metric TEXT NOT NULL,
                key TEXT NOT NULL,
                shard INTEGER NOT NULL,
                total BIGINT NOT NULL,
                PRIMARY KEY (day, metric, key, shard))
            """,
            """
            CREATE TABLE economy_active (
                day INTEGER NOT NULL,
                account_id BIGINT NOT NULL,
                PRIMARY KEY (day, account_id))
            """,
            // The day offset the sums were made with (another one makes them again), and which triggers are in place.
            "CREATE TABLE economy_rollup (offset_ms BIGINT NOT NULL, triggers_hash TEXT NOT NULL DEFAULT '')",
        ],
    ];
}
