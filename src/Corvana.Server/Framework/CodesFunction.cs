/*
 * Records that one player used another's referral code and fixes the bonus spins both sides get.
 * The code is normalised first, then looking up its owner, the checks and the insert all run in a
 * single database write. That write hands back null for success or the error text to return, so
 * each refusal is just a string. GetCodesFunction later reads the stored rows to report the
 * owner's share.
 */
using Corvana.Server.Hosting;
using Corvana.Server.Lambda;
using Corvana.Server.Storage;

namespace Corvana.Server.Framework;

/// <summary>
/// "Framework-Codes": claims another player's referral code. A player claims one code, once, and never
/// their own; both sides get bonus spins (the code's owner hears of them through "Framework-GetCodes").
/// </summary>
internal sealed class CodesFunction(Database database, ServerSettings settings, TimeProvider clock) : ILambdaFunction
{
    public const string RewardType = "bonusSpins";
    public const string UnknownCode = "Unknown referral code";
    public const string OwnCode = "You cannot use your own referral code";
    public const string AlreadyReferred = "A referral code has already been used on this account";

    public string Name => "Framework-Codes";

    public async ValueTask<FunctionResult> InvokeAsync(FunctionCall call, CancellationToken ct)
    {
        if (!Player.TryGet(call, out var uid, out var error))
            return error;
        var code = ReferralCodes.Normalise(call.GetString("code"));
        if (code is null)
            return FunctionResult.Error(UnknownCode);

        var spins = settings.ReferralSpins;
        var now = clock.GetUtcNow().ToUnixTimeSeconds();
        var outcome = await database.WriteAsync(c =>
        {
            // The caller's row must exist before the insert below, because referrals.referred_uid
            // references players(uid).
            PlayerStore.Ensure(c, uid, now);
            var owner = c.Scalar<string>("SELECT uid FROM players WHERE referral_code = $c;", ("$c", code));
            if (owner is null)
                return UnknownCode;
            if (owner == uid)
                return OwnCode;
            // a player has one referrer: the same friend for spins and for sats
            var viaWallet = c.Scalar<string>("SELECT referrer_uid FROM wallet_referrals WHERE referred_uid = $me;", ("$me", uid));
            // No wallet referrer, or one equal to the code's owner, passes. If the wallet names A,
            // a code of B is refused and a code of A goes on.
            if (viaWallet is not null && viaWallet != owner)
                return AlreadyReferred;
            // The primary key on referred_uid enforces one claim per player: a second claim
            // inserts 0 rows and becomes AlreadyReferred. Spins are stored per row, so a later
            // change of the setting leaves past claims as they were.
            var inserted = c.Execute(
                "INSERT INTO referrals(referred_uid, referrer_uid, code, claimed_at, referrer_spins, referred_spins) " +
                "VALUES ($me, $owner, $c, $now, $s, $s) ON CONFLICT(referred_uid) DO NOTHING;",
                ("$me", uid), ("$owner", owner), ("$c", code), ("$now", now), ("$s", spins));
            return inserted == 0 ? AlreadyReferred : null;
        }, ct).ConfigureAwait(false);

        return outcome is null
            ? FunctionResult.Ok(new ProcessReferralResponse("Referral code accepted", [new ReferralReward(RewardType, spins)]))
            : FunctionResult.Error(outcome);
    }
}
