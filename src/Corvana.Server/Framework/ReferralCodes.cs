using System.Security.Cryptography;
using Corvana.Server.Storage;
using System.Data.Common;

namespace Corvana.Server.Framework;

/// <summary>Each player's own referral code: short, unambiguous to read out, unique.</summary>
public static class ReferralCodes
{
    private const string Alphabet = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789";
    private const int Length = 7;

    /// <summary>Normalises a code as typed or carried by a link; null when it cannot be a code.</summary>
    public static string? Normalise(string? code)
    {
        var text = code?.Trim().ToUpperInvariant();
        if (string.IsNullOrEmpty(text) || text.Length > 32 || !text.All(char.IsAsciiLetterOrDigit))
            return null;
        return text;
    }

    /// <summary>The player's code, created on first request; the player row must exist.</summary>
    public static string Ensure(DbConnection connection, string uid)
    {
        var existing = connection.Scalar<string>("SELECT referral_code FROM players WHERE uid = $uid;", ("$uid", uid));
        if (existing is not null)
            return existing;
        for (var attempt = 0; ; attempt++)
        {
            var code = New();
            var taken = connection.Scalar<long>("SELECT COUNT(*) FROM players WHERE referral_code = $c;", ("$c", code)) > 0;
            if (taken && attempt < 20)
                continue;
            connection.Execute("UPDATE players SET referral_code = $c WHERE uid = $uid;", ("$c", code), ("$uid", uid));
            return code;
        }
    }

    private static string New()
    {
        Span<char> chars = stackalloc char[Length];
        for (var i = 0; i < Length; i++)
            chars[i] = Alphabet[RandomNumberGenerator.GetInt32(Alphabet.Length)];
        return new string(chars);
    }
}
