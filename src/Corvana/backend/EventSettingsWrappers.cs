namespace Halvo.AWS;

/// <summary>The member of the game settings that the event batcher reads.</summary>
public class ConfigWrapper_EventSettings
{
    public AWSEventSettings? awsEventSettings;
}

/// <summary>The member of the game config that the event batcher reads.</summary>
public class ConfigWrapper_QualifierSettings
{
    public string? awsQualifier;
}
