/*
 * Supplies the table that JackpotReveals writes and reads, once per SQL dialect; both lists must
 * describe the same columns. The primary key lets that class's ON CONFLICT DO NOTHING insert keep
 * the first reveal when a claim is retried.
 */
using Corvana.Server.Storage;

namespace Corvana.Server.Wallet.Jackpot;

/// <summary>The reveals of past jackpot claims (times in Unix milliseconds).</summary>
internal sealed class JackpotRevealMigrations : IMigrations
{
    public string Module => "jackpot-reveals";

    public IReadOnlyList<string> Scripts { get; } =
    [
        """
        CREATE TABLE jackpot_reveals (
            player_uid      TEXT NOT NULL,
            idempotency_key TEXT NOT NULL,
            amount          INTEGER NOT NULL,
            nonce           BLOB NOT NULL,
            claimed_at      INTEGER NOT NULL,
            PRIMARY KEY (player_uid, idempotency_key)
        );
        """,
    ];

    /// <summary>
    /// PostgreSQL's INTEGER has 32 bits, so BIGINT is needed: Unix milliseconds such as
    /// 1,700,000,000,000 exceed its 2,147,483,647 limit.
    /// </summary>
    public IReadOnlyList<string> PostgresScripts { get; } =
    [
        """
        CREATE TABLE jackpot_reveals (
            player_uid      TEXT NOT NULL,
            idempotency_key TEXT NOT NULL,
            amount          BIGINT NOT NULL,
            nonce           BYTEA NOT NULL,
            claimed_at      BIGINT NOT NULL,
            PRIMARY KEY (player_uid, idempotency_key)
        );
        """,
    ];
}
