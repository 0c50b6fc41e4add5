using System.Security.Cryptography;
using Corvana.Server.Storage;
using System.Data.Common;

namespace Corvana.Server.Framework;

/// <summary>The framework's row per player: database id, referral code, first and last sight.</summary>
public static class PlayerStore
{
    /// <summary>Creates the player on first sight; returns the database id and whether it was new.</summary>
    public static (string Dbid, bool Created) Ensure(DbConnection connection, string uid, long now)
    {
        var existing = connection.Scalar<string>("SELECT dbid FROM players WHERE uid = $uid;", ("$uid", uid));
        if (existing is not null)
            return (existing, false);
        var dbid = NewDbid();
        connection.Execute("INSERT INTO players(uid, dbid, created_at, last_seen_at) VALUES ($uid, $dbid, $now, $now);",
            ("$uid", uid), ("$dbid", dbid), ("$now", now));
        return (dbid, true);
    }

    public static string? FindDbid(DbConnection connection, string uid) =>
        connection.Scalar<string>("SELECT dbid FROM players WHERE uid = $uid;", ("$uid", uid));

    private static string NewDbid() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12));
}
