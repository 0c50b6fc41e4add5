/*
 * Holds the default JSON data files as constants and maps them by file name. The test server
 * copies the map, applies a test's replacements, and writes each entry with text whose file is not
 * already in the data folder. Some property names recur across the documents, so a rename in one
 * may need the same change in others.
 */
namespace Corvana.Server.Tests.Support;

/// <summary>Small data files written into every test server's data folder unless a test gives its own.</summary>
public static class TestData
{
    public const string GameSettings = """
        {
          "quizMaxTimer": 15,
          "referalSettings": { "iosEnabled": true, "androidEnabled": true },
          "statsSettings": {
            "totalPrefix": "total",
            "sessionPrefix": "session",
            "trackedStats": {
              "Question_Correct": [ { "propertyToIncrement": "CorrectAnswers", "incrementBy": "1" } ],
              "Draw_Entered": [
                { "propertyToIncrement": "DrawsEntered", "incrementBy": "1" },
                { "propertyToIncrement": "TicketsEntered", "incrementBy": "numberInfo" }
              ]
            }
          }
        }
        """;

    /// <summary>
    /// The version entries carry only some of the default's fields: 0.9.0 turns on mustUpdate,
    /// while 2.0.0-beta turns on isInReview and names another awsQualifier.
    /// </summary>
    public const string Config = """
        {
          "default": { "isLive": true, "mustUpdate": false, "isInReview": false, "updateLink": "https://example.org/update",
                       "awsQualifier": "live", "httpQualifier": "live", "showBanners": true,
                       "crossPromoIcon": "", "crossPromoLink": "", "showNotificationsDebugger": false },
          "versions": { "0.9.0": { "mustUpdate": true }, "2.0.0-beta": { "isInReview": true, "awsQualifier": "beta" } }
        }
        """;

    /// <summary>
    /// The list is deliberately not in priority order (2, 1, 3), and each message has a different
    /// click action type. Only m-again has recurring conditions, and their prop is one of the
    /// lifetime stats defaulted below.
    /// </summary>
    public const string Messages = """
        {
          "messages": [
            { "guid": "m-once", "priority": 2, "info": { "clickAction": { "type": "externalLink", "URL": "https://example.org", "rewards": [] }, "imageURL": "" } },
            { "guid": "m-gift", "priority": 1, "info": { "clickAction": { "type": "Reward", "URL": "", "rewards": [ { "prop": "sats", "amount": 100 } ] }, "imageURL": "" } },
            { "guid": "m-again", "priority": 3, "info": { "clickAction": { "type": "rate", "URL": "", "rewards": [] }, "imageURL": "" },
              "recurringConditions": { "seen": 0, "maxTimesToShow": 2, "currentThresholdLevel": 0,
                                       "conditions": [ { "startsOn": 5, "repeatsEvery": 5, "prop": "totalCorrectAnswers" } ] } }
          ]
        }
        """;

    public const string Notifications = """
        { "notifications": [ { "guid": "n-1", "content": { "title": "Spins are back", "body": "Come and play" },
                               "scheduling": { "channelId": "default", "fireTimeType": 0, "fireTimeDelay": 3600, "scheduleType": 0 },
                               "explicitID": -1 } ] }
        """;

    /// <summary>
    /// These names are the "total" prefix from the game settings joined to a tracked property, as
    /// in total + CorrectAnswers = totalCorrectAnswers. Both start at 0.
    /// </summary>
    public const string Stats = """
        { "lifetimeStatDefaults": { "totalCorrectAnswers": 0, "totalDrawsEntered": 0 } }
        """;

    /// <summary>
    /// Keys are plain file names that get joined to the data folder path. This one instance serves
    /// all tests, so overrides belong in a copy.
    /// </summary>
    public static IReadOnlyDictionary<string, string> Files { get; } = new Dictionary<string, string>
    {
        ["gamesettings.json"] = GameSettings,
        ["config.json"] = Config,
        ["messages.json"] = Messages,
        ["notifications.json"] = Notifications,
        ["stats.json"] = Stats,
    };
}
