namespace Halvo.Wallet;

public class GetWalletResponse : BaseResponse
{
}

/// <summary>The answer to a withdrawal: who was paid and how much.</summary>
public class WithdrawResponse : BaseResponse
{
    public string? gamertag;
    public int withdrawalAmount;
}

/// <summary>The player's past withdrawals, newest first.</summary>
public class WithdrawalHistoryResponse : BaseResponse
{
    public WithdrawalRecord[]? withdrawals;
}

/// <summary>One withdrawal as the server keeps it.</summary>
public class WithdrawalRecord
{
    public const string Pending = "pending";
    public const string Paid = "paid";
    public const string Failed = "failed";

    /// <summary>Unix epoch milliseconds.</summary>
    public long time;
    public int amount;
    public string? gamertag;
    public string? status;

    [System.Text.Json.Serialization.JsonIgnore]
    public DateTime Time => BaseResponse.FromEpochMilliseconds(time);
}

/// <summary>A referral answer: the player's code, the reward unit's word and what this answer credited.</summary>
public class ReferralBaseResponse : BaseResponse
{
    public string? code;
    public string? context;
    public int referralReward;
    public int newReferralCount;
}

public class GetReferralCodeResponse : ReferralBaseResponse
{
}

public class UseReferralCodeResponse : ReferralBaseResponse
{
}
