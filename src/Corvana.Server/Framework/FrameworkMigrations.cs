/*
 * Defines the tables behind the framework functions: players, their events and statistics, message
 * counts, reward claims and referrals. The functions lean on the keys declared here, since their
 * upserts and one-time claims work through ON CONFLICT on a primary key. Changing a key therefore
 * changes what those statements do.
 */
using Corvana.Server.Storage;

namespace Corvana.Server.Framework;

internal sealed class FrameworkMigrations : IMigrations
{
    public string Module => "framework";

    /// <summary>
    /// Time units differ by table: events.received_at is written in Unix milliseconds, while
    /// players, message_views and referrals get seconds. events.player_uid may be null, for events
    /// sent without a player, and referral_code stays null until a code is given, which UNIQUE
    /// permits for many rows at once. The index on referrals matches the lookup of unreported
    /// rewards by referrer in GetCodesFunction.
    /// </summary>
    public IReadOnlyList<string> Scripts { get; } =
    [
        """
        CREATE TABLE players (
            uid           TEXT PRIMARY KEY,
            dbid          TEXT NOT NULL UNIQUE,
            referral_code TEXT UNIQUE,
            created_at    INTEGER NOT NULL,
            last_seen_at  INTEGER NOT NULL,
            init_count    INTEGER NOT NULL DEFAULT 0,
            country       TEXT
        );
        -- the event as sent stays in body; other fields are read with json_extract when needed
        CREATE TABLE events (
            id          INTEGER PRIMARY KEY,
            player_uid  TEXT,
            received_at INTEGER NOT NULL,
            description TEXT,
            body        TEXT NOT NULL
        );
        CREATE TABLE player_stats (
            player_uid TEXT NOT NULL,
            name       TEXT NOT NULL,
            value      REAL NOT NULL,
            PRIMARY KEY (player_uid, name)
        );
        CREATE TABLE message_views (
            player_uid      TEXT NOT NULL,
            guid            TEXT NOT NULL,
            seen            INTEGER NOT NULL DEFAULT 0,
            clicked         INTEGER NOT NULL DEFAULT 0,
            last_seen_at    INTEGER,
            last_clicked_at INTEGER,
            PRIMARY KEY (player_uid, guid)
        );
        CREATE TABLE reward_claims (
            player_uid   TEXT NOT NULL,
            message_guid TEXT NOT NULL,
            claimed_at   INTEGER NOT NULL,
            amount       INTEGER NOT NULL,
            PRIMARY KEY (player_uid, message_guid)
        );
        CREATE TABLE referrals (
            referred_uid   TEXT PRIMARY KEY REFERENCES players(uid),
            referrer_uid   TEXT NOT NULL REFERENCES players(uid),
            code           TEXT NOT NULL,
            claimed_at     INTEGER NOT NULL,
            referrer_spins INTEGER NOT NULL,
            referred_spins INTEGER NOT NULL,
            reported       INTEGER NOT NULL DEFAULT 0
        );
        CREATE INDEX referrals_unreported ON referrals(referrer_uid, reported);
        """,
    ];
}
