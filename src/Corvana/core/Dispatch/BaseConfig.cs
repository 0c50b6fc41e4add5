namespace Halvo;

/// <summary>The game configuration's switches; a missing key reads as false or empty.</summary>
public class BaseConfig
{
    public bool isLive;
    public bool mustUpdate;
    public bool isInReview;
    public string? updateLink = "";
    public string? awsQualifier = "";
    public string? httpQualifier = "";
}
