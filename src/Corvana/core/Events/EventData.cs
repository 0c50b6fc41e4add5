namespace Halvo;

/// <summary>One analytics event as sent: who, which device, where and what.</summary>
public class EventData
{
    public string UID = "";
    public string DBID = "";
    public string? gameName;
    public string sessionID = "0";
    public string? version;
    public string IDFA = "";
    public string deviceModel = "";
    public string os = "";
    public string country = "";
    public string? location;
    public float numberInfo;
    public float numberInfo2;
    public string? eventDescription;
    public string? eventDescription2;
    public string? eventDescription3;
}

/// <summary>The form in which a batch of events is sent.</summary>
public class EventDataBatch
{
    public List<EventData> events = [];
}

/// <summary>The content of one event on its way into <see cref="EventData"/>; the identity fields stay empty.</summary>
public class EventInfo
{
    public string? location;
    public string? eventDescription;
    public string? eventDescription2;
    public string? eventDescription3;
    public float? numberInfo;
    public float? numberInfo2;

    public string? UID;
    public string? gameName;
    public string? sessionID;
    public string? IDFA;
    public string? deviceModel;
    public string? os;
    public string? version;
    public string? DBID;
    public string? country;
}
