/*
 * Returns the caller's referral code with the spins it has earned but not yet reported. Reading
 * the unreported rows and marking them happen in one write, so a second call gets 0 unless new
 * claims came in.
 */
using Corvana.Server.Lambda;
using Corvana.Server.Storage;

namespace Corvana.Server.Framework;

/// <summary>
/// "Framework-GetCodes": the player's own referral code and the bonus spins earned by it since the
/// last call; each reward is reported once.
/// </summary>
internal sealed class GetCodesFunction(Database database, TimeProvider clock) : ILambdaFunction
{
    public string Name => "Framework-GetCodes";

    public async ValueTask<FunctionResult> InvokeAsync(FunctionCall call, CancellationToken ct)
    {
        if (!Player.TryGet(call, out var uid, out var error))
            return error;
        var now = clock.GetUtcNow().ToUnixTimeSeconds();
        var reply = await database.WriteAsync(c =>
        {
            PlayerStore.Ensure(c, uid, now);
            var code = ReferralCodes.Ensure(c, uid);
            // An aggregate without GROUP BY yields exactly one row, which Single relies on. SUM
            // over no rows is NULL, hence the COALESCE to 0.
            var (count, spins) = c.Query(
                "SELECT COUNT(*), COALESCE(SUM(referrer_spins), 0) FROM referrals WHERE referrer_uid = $p AND reported = 0;",
                r => (r.GetInt32(0), r.GetInt32(1)), ("$p", uid)).Single();
            // Uses the same filter as the count, so the rows marked are the rows just summed.
            if (count > 0)
                c.Execute("UPDATE referrals SET reported = 1 WHERE referrer_uid = $p AND reported = 0;", ("$p", uid));
            return new UnclaimedReferralRewardsResponse(count, spins, code);
        }, ct).ConfigureAwait(false);
        return FunctionResult.Ok(reply);
    }
}
