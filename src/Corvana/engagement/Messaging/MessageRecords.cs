/*
 * Holds the message data exchanged with the server, and the payloads that fetch a message, report
 * on it or claim its reward. MessageReadiness reads a message's conditions, locations and filters,
 * and keeps the recurring counters up to date. The members are public fields, which
 * System.Text.Json handles only when fields are switched on.
 */
using System.Text.Json.Serialization;
using Corvana.Engine.Resources;

namespace Halvo.Messaging;

/// <summary>The answer of every "Framework-Messages-2" call.</summary>
public class UserMessage
{
    public List<Message>? messages;
}

public class Message
{
    public string? guid;
    public int priority;
    public MessageInfo? info;

    /// <summary>Absent: any transition. Present but empty: never.</summary>
    public List<MessageShowLocation>? locations;

    /// <summary>
    /// All must be met; a missing list or a null entry counts as met.
    /// </summary>
    public List<MessageShowCondition>? conditions;

    /// <summary>Built by the client from <see cref="recurringConditions"/>.</summary>
    public List<MessageShowCondition>? currentRecurringConditions;

    /// <summary>
    /// All must hold against the player's statistics; a missing list passes.
    /// </summary>
    public List<MessageFilters>? filters;
    public RecurringMessageCondition? recurringConditions;
}

public class MessageInfo
{
    public MessageAction? clickAction;
    public string? imageURL;

    /// <summary>The downloaded picture; filled by the popups, never read from JSON.</summary>
    [JsonIgnore]
    public Picture? Image;
}

public class MessageAction
{
    /// <summary>
    /// Chooses the popup and is matched case-sensitively, for example "externalLink" or "rate".
    /// </summary>
    public string? type;
    public string? URL;
    public List<MessageLocalReward>? rewards;
}

public class MessageLocalReward
{
    public string? prop;
    public int amount;
}

public class MessageShowLocation
{
    public string? from;
    public string? to;
}

public class MessageShowCondition
{
    public bool ConditionMet;
    public string? prop;
    public float value;
}

public class RecurringMessageCondition
{
    /// <summary>
    /// The message is used up once this reaches maxTimesToShow.
    /// </summary>
    public int seen;
    public int maxTimesToShow;
    /// <summary>
    /// Steps the threshold, which is startsOn + repeatsEvery * level: 10, 5 and level 2 give 20.
    /// </summary>
    public int currentThresholdLevel;
    public List<RecurringMessageConditionRule>? conditions;
}

public class RecurringMessageConditionRule
{
    public float startsOn;
    /// <summary>
    /// At zero or below, the threshold never moves up.
    /// </summary>
    public float repeatsEvery;
    public string? prop;
}

public class MessageFilters
{
    public float value;
    public string? op;
    public string? prop;
}

public class ConfigWrapper_Messaging
{
    public List<string>? forbiddenMessageLocations;
}

public class GetMessageByGUIDPayload : BasePayload
{
    public string? guid;
    public string op = "get";
}

public class MessageSeenPayload : BasePayload
{
    public string? guid;
    public string op = "markSeen";
}

public class MessageClickedPayload : BasePayload
{
    public string? guid;
    public string op = "clicked";
}

public class InstantRewardPayload : BasePayload
{
    public string? messageGuid;
}
