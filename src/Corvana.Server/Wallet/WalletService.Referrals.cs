using Corvana.Server.Framework;
using Corvana.Server.Storage;
using Corvana.Server.Wallet.Storage;
using Corvana.Server.Wallet.Wire;
using System.Data.Common;

namespace Corvana.Server.Wallet;

/// <summary>
/// Referrals paid in sats. The player's code is the one "Framework-GetCodes" hands out. Each reward is
/// appended to the ledger in the same write that records (or reports) the referral, under a key of its
/// own, so it is credited exactly once.
/// </summary>
public sealed partial class WalletService
{
    /// <summary>The player's own code, and the sats earned by friends who used it since the last call.</summary>
    public Task<WalletReply> ReferralGetAsync(string player, CancellationToken ct)
    {
        var settings = RequireActive();
        return database.WriteAsync(c =>
        {
            var now = NowMs();
            var code = OwnCode(c, player, now);
            var unpaid = c.Query("SELECT referred_uid, referrer_sats FROM wallet_referrals WHERE referrer_uid = $p AND paid_to_referrer = 0;",
                r => (Friend: r.GetString(0), Sats: r.GetInt64(1)), ("$p", player));
            var view = WalletView.Read(c, player, null, now);
            long paid = 0;
            foreach (var (friend, sats) in unpaid)
            {
                view = view with { Balance = view.Append(c, player, sats, WalletLedger.Referral, "referrer:" + friend, now) };
                paid += sats;
            }
            if (unpaid.Count > 0)
                c.Execute("UPDATE wallet_referrals SET paid_to_referrer = 1 WHERE referrer_uid = $p AND paid_to_referrer = 0;", ("$p", player));
            return Reply(c, player, view, settings, now) with
            {
                code = code, context = settings.ReferralContext, referralReward = paid, newReferralCount = unpaid.Count,
            };
        }, ct);
    }

    /// <summary>Uses a friend's code: once per player, never one's own, and only the friend who referred them.</summary>
    public Task<WalletReply> ReferralUseAsync(string player, string? typed, CancellationToken ct)
    {
        var settings = RequireActive();
        var code = ReferralCodes.Normalise(typed) ?? throw new WalletException(400, CodesFunction.UnknownCode);
        return database.WriteAsync(c =>
        {
            var now = NowMs();
            var own = OwnCode(c, player, now);
            var owner = c.Scalar<string>("SELECT uid FROM players WHERE referral_code = $c;", ("$c", code))
                ?? throw new WalletException(400, CodesFunction.UnknownCode);
            if (owner == player)
                throw new WalletException(400, CodesFunction.OwnCode);
            // a player has one referrer: the same friend for spins and for sats
            var earlier = c.Scalar<string>(
                "SELECT referrer_uid FROM wallet_referrals WHERE referred_uid = $p UNION ALL SELECT referrer_uid FROM referrals WHERE referred_uid = $p LIMIT 1;",
                ("$p", player));
            var usedHere = c.Scalar<long>("SELECT COUNT(*) FROM wallet_referrals WHERE referred_uid = $p;", ("$p", player)) > 0;
            if (usedHere || (earlier is not null && earlier != owner))
                throw new WalletException(400, CodesFunction.AlreadyReferred);
            c.Execute(
                "INSERT INTO wallet_referrals(referred_uid, referrer_uid, code, claimed_at, referrer_sats, referred_sats) VALUES ($p, $o, $c, $t, $rs, $ds);",
                ("$p", player), ("$o", owner), ("$c", code), ("$t", now), ("$rs", settings.ReferrerSats), ("$ds", settings.ReferredSats));
            var view = WalletView.Read(c, player, null, now);
            view = view with { Balance = view.Append(c, player, settings.ReferredSats, WalletLedger.Referral, "referred:" + player, now) };
            return Reply(c, player, view, settings, now) with
            {
                code = own, context = settings.ReferralContext, referralReward = settings.ReferredSats, newReferralCount = 1,
            };
        }, ct);
    }

    private static string OwnCode(DbConnection c, string player, long nowMs)
    {
        PlayerStore.Ensure(c, player, nowMs / 1000);
        return ReferralCodes.Ensure(c, player);
    }
}
