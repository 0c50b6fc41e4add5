namespace Halvo.Wallet;

/// <summary>Asks for the player's wallet.</summary>
public class GetWalletPayload : BaseWalletPayload
{
    public GetWalletPayload() : base("get") { }
}

/// <summary>Asks for a credit; the server decides whether anything is due and how much.</summary>
public class AddToWalletPayload : BaseWalletPayload
{
    public int amountToAdd;

    public AddToWalletPayload() : base("add") { }
}

/// <summary>Withdraws an amount to a gamertag.</summary>
public class WithdrawWalletPayload : BaseWalletPayload
{
    public int amount;
    public string? gamertag;

    public WithdrawWalletPayload() : base("withdraw") { }
}

/// <summary>Reports the revenue of one paid ad impression.</summary>
public class PostEventDataPayload : BaseWalletPayload
{
    public const string RewardedName = "RV_Watched";
    public const string InterstitialName = "Inter_Watched";
    public const string BannerName = "Banner_Shown";

    public EventData? eventData;

    public PostEventDataPayload() : base("changeLimit") { }

    public class EventData
    {
        public string? name;
        public double adRevenue;
    }
}

/// <summary>Asks for the player's last withdrawals.</summary>
public class WithdrawalHistoryPayload : BaseWalletPayload
{
    public WithdrawalHistoryPayload() : base("history") { }
}

/// <summary>Asks for the player's own referral code.</summary>
public class GetReferralCodePayload : BaseWalletPayload
{
    public string referralRequestType = "get";

    public GetReferralCodePayload() : base("referral") { }
}

/// <summary>Uses the referral code the app was opened with.</summary>
public class UseReferralCodePayload : BaseWalletPayload
{
    public string referralRequestType = "use";
    public string? code;

    public UseReferralCodePayload() : base("referral") { }
}
