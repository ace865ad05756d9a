namespace Velquin.Server.Storage;

/// <summary>
/// Functions that keep a frequent write to one round trip. They are replaced at every start, under the schema
/// lock, so their text always matches this build.
/// </summary>
internal static class PostgresRoutines
{
    /// <summary>
    /// Completes a rewarded exchange: locks the account row, checks the exchange and that it was not credited
    /// before, then writes the credit, the balances and the ledger rows (past the daily cap the credit is of
    /// nothing). A report that finds no verification yet is recorded on the exchange row, which waits for a
    /// verification holding that row, and then looks again; a verification that comes later finds the report.
    /// Being one statement, it is one transaction; the unique key of credits still refuses a second credit of the
    /// same exchange. The same rule in C#, for SQLite, is <see cref="SqlGameStore.CompleteExchangeAsync"/>: change both.
    /// </summary>
    public static readonly string CompleteExchange =
        $"""
        CREATE OR REPLACE FUNCTION complete_exchange(
            p_account BIGINT, p_key TEXT, p_now BIGINT, p_day INTEGER, p_min_age BIGINT, p_verification_required BOOLEAN,
            p_video_cap INTEGER, p_turntable_cap INTEGER, p_video_coins BIGINT, p_pot_drop BIGINT, p_turntable_prize BIGINT,
            p_video_kind INTEGER, p_turntable_kind INTEGER, p_coins_purse TEXT, p_pot_purse TEXT,
            p_video_reason TEXT, p_turntable_reason TEXT, p_pot_reason TEXT)
        RETURNS TABLE (
            r_outcome TEXT, r_coins BIGINT, r_pot_coins BIGINT, r_uuid TEXT, r_nickname TEXT, r_head_image_url TEXT,
            r_balance BIGINT, r_pot_balance BIGINT, r_video_credits INTEGER, r_turntable_credits INTEGER,
            r_pot_collections INTEGER, r_pot_collected BIGINT)
        LANGUAGE plpgsql AS $$
        DECLARE
            v_account accounts%ROWTYPE;
            v_exchange exchanges%ROWTYPE;
            v_is_video BOOLEAN;
        BEGIN
            SELECT * INTO v_account FROM accounts a WHERE a.id = p_account FOR UPDATE;
            IF NOT FOUND THEN
                RAISE EXCEPTION 'Account % does not exist.', p_account;
            END IF;
            SELECT * INTO v_exchange FROM exchanges e WHERE e.exchange_key = p_key;
            r_outcome := CASE
                WHEN NOT FOUND THEN 'UnknownExchange'
                WHEN v_exchange.account_id <> p_account THEN 'OtherAccount'
                WHEN EXISTS (SELECT 1 FROM credits c WHERE c.exchange_key = p_key) THEN 'AlreadyCredited'
                WHEN p_now > v_exchange.expires_at THEN 'UnknownExchange'
                WHEN p_now - v_exchange.opened_at < p_min_age THEN 'TooEarly'
                WHEN p_verification_required AND NOT EXISTS (SELECT 1 FROM verifications v WHERE v.exchange_key = p_key)
                    THEN 'NotVerified'
            END;
            IF r_outcome = 'NotVerified' THEN
                UPDATE exchanges e SET reported_at = COALESCE(e.reported_at, p_now) WHERE e.exchange_key = p_key;
                IF EXISTS (SELECT 1 FROM verifications v WHERE v.exchange_key = p_key) THEN
                    r_outcome := NULL;
                END IF;
            END IF;
            IF r_outcome IS NOT NULL THEN
                RETURN NEXT;
                RETURN;
            END IF;

            v_is_video := v_exchange.kind = p_video_kind;
            SELECT COUNT(*) FILTER (WHERE c.kind = p_video_kind), COUNT(*) FILTER (WHERE c.kind = p_turntable_kind)
                INTO r_video_credits, r_turntable_credits
                FROM credits c WHERE c.account_id = p_account AND c.day = p_day;
            IF (v_is_video AND r_video_credits >= p_video_cap) OR (NOT v_is_video AND r_turntable_credits >= p_turntable_cap) THEN
                r_outcome := 'DailyCapReached';
                r_coins := 0;
                r_pot_coins := 0;
            ELSE
                r_outcome := 'Credited';
                r_coins := CASE WHEN v_is_video THEN p_video_coins ELSE p_turntable_prize END;
                r_pot_coins := CASE WHEN v_is_video THEN p_pot_drop ELSE 0 END;
            END IF;
            IF v_account.balance + r_coins > {BalanceLimit.Max} OR v_account.pot_balance + r_pot_coins > {BalanceLimit.Max} THEN
                r_outcome := 'BalanceFull';
                r_coins := 0;
                r_pot_coins := 0;
                RETURN NEXT;
                RETURN;
            END IF;
            INSERT INTO credits (exchange_key, account_id, kind, day, coins, pot_coins, credited_at)
                VALUES (p_key, p_account, v_exchange.kind, p_day, r_coins, r_pot_coins, p_now);
            r_balance := v_account.balance + r_coins;
            r_pot_balance := v_account.pot_balance + r_pot_coins;
            IF r_outcome = 'Credited' THEN
                UPDATE accounts a SET balance = r_balance, pot_balance = r_pot_balance WHERE a.id = p_account;
                INSERT INTO ledger (account_id, purse, amount, balance_after, reason, reference, created_at)
                    VALUES (p_account, p_coins_purse, r_coins, r_balance,
                            CASE WHEN v_is_video THEN p_video_reason ELSE p_turntable_reason END, p_key, p_now);
            END IF;
            IF r_pot_coins <> 0 THEN
                INSERT INTO ledger (account_id, purse, amount, balance_after, reason, reference, created_at)
                    VALUES (p_account, p_pot_purse, r_pot_coins, r_pot_balance, p_pot_reason, p_key, p_now);
            END IF;

            SELECT COUNT(*), COALESCE(SUM(p.coins), 0) INTO r_pot_collections, r_pot_collected
                FROM pot_collections p WHERE p.account_id = p_account AND p.day = p_day;
            r_uuid := v_account.uuid;
            r_nickname := v_account.nickname;
            r_head_image_url := v_account.head_image_url;
            r_video_credits := r_video_credits + CASE WHEN v_is_video THEN 1 ELSE 0 END;
            r_turntable_credits := r_turntable_credits + CASE WHEN v_is_video THEN 0 ELSE 1 END;
            RETURN NEXT;
        END;
        $$
        """;

    public static readonly IReadOnlyList<string> All = [CompleteExchange];
}
