namespace Halvo;

/// <summary>Prefixes that modules put in front of their log lines so the log reads by module.</summary>
public static class ModuleTags
{
    public const string Common = "H:Common - ";
    public const string Event = "H:Event - ";
    public const string Transition = "H:Transition - ";
    public const string AwsClient = "H:AWS_Client - ";
    public const string Aws = "H:AWS-";
    public const string Stats = "H:Stats - ";
    public const string Messaging = "H:Messaging - ";
}
