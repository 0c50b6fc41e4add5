namespace Halvo;

/// <summary>
/// The request envelope every request record carries, filled when the record is created. Request
/// records derive from it; their own fields travel next to these in the same flat JSON object.
/// </summary>
public class BasePayload
{
    /// <summary>The phone build's value, sent from the desktop too: the servers expect it.</summary>
    public const string WirePlatform = "Android";

    public string? gameName;
    public string? UID;
    public string? FBid;
    public bool guest;
    public string? loginType;
    public string? version;
    public string? geo;
    public string? platform;
    public string? IDFA;

    public BasePayload()
    {
        gameName = HalvoCommon.GameName;
        UID = Account.UID;
        FBid = Account.UID;
        guest = !Account.LoggedInAsFacebook;
        loginType = Account.LoginTypeString;
        version = HalvoCommon.AppVersion;
        geo = Account.Country;
        platform = WirePlatform;
        IDFA = Account.IDFA;
    }
}

/// <summary>The envelope plus the prize a game request concerns; the base of the quiz's requests.</summary>
public class BasicPayload : BasePayload
{
    public string? prize;
}
