namespace Corvana.Game.Referrals;

/// <summary>Claims the referral code the game was opened with (or that the player typed).</summary>
public class ProcessReferralPayload : Halvo.BasePayload
{
    public string? code;
}

public class ProcessReferralResponse
{
    public string? message;
    public List<ReferralReward>? rewards;
}

public class ReferralReward
{
    public string? rewardType;
    public int rewardAmount;
}

/// <summary>The player's own code, and the bonus spins friends earned them since the last check (and how many friends).</summary>
public class UnclaimedReferralRewardsResponse
{
    public int totalReferralsRemaining;
    public int referralReward;
    public string? code;
}
