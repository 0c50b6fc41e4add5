using Corvana.Server.Storage;

namespace Corvana.Server.Wallet.Jackpot;

/// <summary>
/// Each player's next jackpot amount, drawn ahead of the spin, with a random nonce kept beside it so the
/// amount can later be committed to before the spin. Times are Unix milliseconds.
/// </summary>
internal sealed class JackpotMigrations : IMigrations
{
    public string Module => "jackpot";

    public IReadOnlyList<string> Scripts { get; } =
    [
        """
        CREATE TABLE jackpot_next (
            player_uid TEXT PRIMARY KEY,
            amount     INTEGER NOT NULL CHECK (amount > 0),
            nonce      BLOB NOT NULL,
            drawn_at   INTEGER NOT NULL
        );
        """,
    ];

    public IReadOnlyList<string> PostgresScripts { get; } =
    [
        """
        CREATE TABLE jackpot_next (
            player_uid TEXT PRIMARY KEY,
            amount     BIGINT NOT NULL CHECK (amount > 0),
            nonce      BYTEA NOT NULL,
            drawn_at   BIGINT NOT NULL
        );
        """,
    ];
}
