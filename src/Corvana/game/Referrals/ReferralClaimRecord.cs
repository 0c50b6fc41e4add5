using Halvo;

namespace Corvana.Game.Referrals;

/// <summary>
/// What became of the codes a referral controller claimed, kept in the preferences so a link is claimed
/// once and not again at every start: after a code was used no other is sent (a player has one
/// referrer), and a code the server refused is not sent again.
/// </summary>
public sealed class ReferralClaimRecord(string key)
{
    private const string UsedPrefix = "used:";
    private const string RefusedPrefix = "refused:";

    public string Key { get; } = key;

    public string? UsedCode => Prefs.GetString(Key, "") is var v && v.StartsWith(UsedPrefix, StringComparison.Ordinal) ? v[UsedPrefix.Length..] : null;

    public bool ShouldClaim(string code) => UsedCode is null && Prefs.GetString(Key, "") != RefusedPrefix + code;

    public void Used(string code) => Prefs.SetString(Key, UsedPrefix + code);

    /// <summary>Remembers a refusal; an error that is not the server's answer about the code (no connection) is tried again next time.</summary>
    public void Answered(string code, string error)
    {
        if (IsRefusal(error) && UsedCode is null)
            Prefs.SetString(Key, RefusedPrefix + code);
    }

    /// <summary>The server's refusals all speak of the referral code ("Unknown referral code", one's own, one already used).</summary>
    public static bool IsRefusal(string? error) => error?.Contains("referral code", StringComparison.OrdinalIgnoreCase) == true;
}
