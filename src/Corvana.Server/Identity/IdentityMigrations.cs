/*
 * Holds the table definitions for guest identities, their issued credentials and server
 * heartbeats, once for SQLite and once for PostgreSQL. IdentityStore reads and writes the first
 * two tables, and InstanceRegistry the last. The two lists describe the same schema step by step,
 * so a change to one needs its counterpart in the other.
 */
using Corvana.Server.Storage;

namespace Corvana.Server.Identity;

internal sealed class IdentityMigrations : IMigrations
{
    public string Module => "identity";

    /// <summary>
    /// player_uid may be NULL in many rows, but a set value is unique, which backs the
    /// one-identity-per-player rule in BindAsync.
    /// </summary>
    public IReadOnlyList<string> Scripts { get; } =
    [
        """
        CREATE TABLE identities (
            identity_id TEXT PRIMARY KEY,
            pool_id     TEXT NOT NULL,
            created_at  INTEGER NOT NULL,
            player_uid  TEXT UNIQUE
        );
        -- secrets and session tokens are derived from the identity key file, never stored
        CREATE TABLE credentials (
            access_key_id TEXT PRIMARY KEY,
            identity_id   TEXT NOT NULL REFERENCES identities(identity_id),
            issued_at     INTEGER NOT NULL,
            expires_at    INTEGER NOT NULL
        );
        CREATE INDEX credentials_by_identity ON credentials(identity_id);
        """,
        // heartbeats of the instances sharing the database (the rate limit's share)
        "CREATE TABLE server_instances (instance_id TEXT PRIMARY KEY, seen_at INTEGER NOT NULL);",
    ];

    /// <summary>
    /// BIGINT matters here: seen_at holds milliseconds, around 1.7 trillion, while a PostgreSQL
    /// INTEGER ends near 2.1 billion.
    /// </summary>
    public IReadOnlyList<string> PostgresScripts { get; } =
    [
        """
        CREATE TABLE identities (
            identity_id TEXT PRIMARY KEY,
            pool_id     TEXT NOT NULL,
            created_at  BIGINT NOT NULL,
            player_uid  TEXT UNIQUE
        );
        CREATE TABLE credentials (
            access_key_id TEXT PRIMARY KEY,
            identity_id   TEXT NOT NULL REFERENCES identities(identity_id),
            issued_at     BIGINT NOT NULL,
            expires_at    BIGINT NOT NULL
        );
        CREATE INDEX credentials_by_identity ON credentials(identity_id);
        """,
        "CREATE TABLE server_instances (instance_id TEXT PRIMARY KEY, seen_at BIGINT NOT NULL);",
    ];
}
