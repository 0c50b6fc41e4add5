/*
 * Defines the tables that the wallet's storage classes address by raw SQL, so each name, key and
 * default here is a contract with their statements. A credit or debit adds a wallet_ledger row and
 * then moves the matching wallet_players row, while a withdrawal also keeps its own row, whose
 * status changes as the payout settles. The same player and idempotency key tie a withdrawal to
 * its ledger debit.
 */
using Corvana.Server.Storage;

namespace Corvana.Server.Wallet.Storage;

/// <summary>
/// The ledger (one row per credit or debit, with the balance it leaves), each player's win and jackpot
/// clocks with today's counters, the withdrawals and the simulated provider's payments. Times are Unix
/// milliseconds. Every write touches as few index pages as it can: each one is written to the WAL again.
/// </summary>
internal sealed class WalletMigrations : IMigrations
{
    public string Module => "wallet";

    /// <summary>
    /// The ledger's UNIQUE pair lets a key count once per player, while two players may use the
    /// same key; the ON CONFLICT clause in WalletLedger.Append names that pair and needs the
    /// constraint. The CHECK on balance_after backs up the test in code: a balance of 50 with a
    /// delta of -80 would leave -30, and the insert fails. Clocks default to 0, so a player whose
    /// row was created by a balance-only write can win at once.
    /// </summary>
    public IReadOnlyList<string> Scripts { get; } =
    [
        """
        CREATE TABLE wallet_ledger (
            id              INTEGER PRIMARY KEY,
            player_uid      TEXT NOT NULL,
            delta           INTEGER NOT NULL,
            reason          TEXT NOT NULL,
            idempotency_key TEXT NOT NULL,
            balance_after   INTEGER NOT NULL CHECK (balance_after >= 0),
            created_at      INTEGER NOT NULL,
            UNIQUE (player_uid, idempotency_key)
        );
        CREATE INDEX wallet_ledger_player ON wallet_ledger(player_uid, id);
        CREATE TABLE wallet_players (
            player_uid         TEXT PRIMARY KEY,
            next_win_time      INTEGER NOT NULL DEFAULT 0,
            next_jackpot_time  INTEGER NOT NULL DEFAULT 0,
            ad_remainder_msats INTEGER NOT NULL DEFAULT 0,
            counted_day        INTEGER NOT NULL DEFAULT 0,
            wins_today         INTEGER NOT NULL DEFAULT 0,
            ads_today          INTEGER NOT NULL DEFAULT 0
        ) WITHOUT ROWID;
        CREATE TABLE wallet_withdrawals (
            id              TEXT PRIMARY KEY,
            player_uid      TEXT NOT NULL,
            idempotency_key TEXT NOT NULL,
            requested       INTEGER NOT NULL,
            amount          INTEGER NOT NULL CHECK (amount > 0),
            recipient       TEXT NOT NULL,
            recipient_kind  TEXT NOT NULL,
            provider        TEXT NOT NULL,
            status          TEXT NOT NULL,
            reference       TEXT,
            fee_msats       INTEGER,
            error           TEXT,
            created_at      INTEGER NOT NULL,
            settled_at      INTEGER,
            UNIQUE (player_uid, idempotency_key)
        ) WITHOUT ROWID;
        CREATE INDEX wallet_withdrawals_player ON wallet_withdrawals(player_uid, created_at);
        CREATE INDEX wallet_withdrawals_status ON wallet_withdrawals(status, created_at);
        CREATE TABLE wallet_jackpot_wins (
            id         INTEGER PRIMARY KEY,
            player_uid TEXT NOT NULL,
            jackpot    TEXT NOT NULL,
            amount     INTEGER NOT NULL,
            won_at     INTEGER NOT NULL
        );
        CREATE TABLE simulated_payouts (
            payout_id TEXT PRIMARY KEY,
            recipient TEXT NOT NULL,
            sats      INTEGER NOT NULL,
            paid_at   INTEGER NOT NULL
        );
        """,
    ];
}
