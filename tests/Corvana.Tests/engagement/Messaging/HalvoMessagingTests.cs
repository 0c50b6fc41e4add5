/*
 * Drives the messaging facade through recorded events and screen transitions, with fake server
 * functions in place of the backend. Start registers the answers, hooks ShowMessage so that shown
 * guids land in a list, and assigns the game settings last. The tests then record transitions and
 * compare that list with what should have appeared. The facades are static, so each test resets
 * them before calling Start.
 */
using Halvo;
using Halvo.Messaging;
using Halvo.Stats;

namespace Corvana.Tests.Engagement.Messaging;

/// <summary>
/// The shared collection keeps these tests from running in parallel with others that touch the same
/// static state.
/// </summary>
[Collection(GlobalState.Name)]
public sealed class HalvoMessagingTests
{
    /// <summary>
    /// Quiz is a forbidden location. One Quiz_Finished event adds 1 to QuizzesFinished under both
    /// prefixes, which is where totalQuizzesFinished and sessionQuizzesFinished in the messages
    /// come from.
    /// </summary>
    private const string Settings = """{"forbiddenMessageLocations":["Quiz"],"statsSettings":{"totalPrefix":"total","sessionPrefix":"session","trackedStats":{"Quiz_Finished":[{"propertyToIncrement":"QuizzesFinished","incrementBy":"1"}],"Question_Correct":[{"propertyToIncrement":"CorrectAnswers","incrementBy":"1"}]}}}""";

    /// <summary>
    /// All three messages want a move into Lobby, so their rules tell them apart: welcome needs
    /// totalQuizzesFinished below 1, link needs two quizzes in this session, and rate starts at 20
    /// correct answers and repeats every 50.
    /// </summary>
    private static readonly string Messages =
        """
        {"messages":[
          {"guid":"welcome","priority":1,"info":{"clickAction":{"type":"Local"}},"locations":[{"from":"any","to":"Lobby"}],
           "filters":[{"value":1,"op":"<","prop":"totalQuizzesFinished"}]},
          {"guid":"rate","priority":3,"info":{"clickAction":{"type":"rate"}},"locations":[{"from":"any","to":"Lobby"}],
           "recurringConditions":{"seen":0,"maxTimesToShow":3,"currentThresholdLevel":0,"conditions":[{"startsOn":20,"repeatsEvery":50,"prop":"totalCorrectAnswers"}]}},
          {"guid":"link","priority":2,"info":{"clickAction":{"type":"externalLink"}},"locations":[{"from":"any","to":"Lobby"}],
           "conditions":[{"ConditionMet":false,"prop":"sessionQuizzesFinished","value":2}]}
        ]}
        """;

    /// <summary>
    /// When holdStats is set, serverStats is not used and the stats call stays open until the test
    /// releases it. Otherwise both answers are ready, and set-up is complete by the time this
    /// returns.
    /// </summary>
    private static List<string> Start(FakeFunctions functions, string serverStats, bool holdStats = false)
    {
        functions.Answer(HalvoMessaging.MessagesLambda, null, Messages);
        if (holdStats)
            functions.Hold.Add(HalvoStatsTracking.GetLifetimeStatsLambda);
        else
            functions.Answer(HalvoStatsTracking.GetLifetimeStatsLambda, null, Json.Serialize(new LifetimeStatsReturnObj { dictionary = serverStats }));
        var shown = new List<string>();
        HalvoMessaging.ShowMessage = m => shown.Add(m.guid!);
        HalvoStatsTracking.Init();
        HalvoMessaging.Init(60);
        HalvoEvents.RecordTransition("Loading");
        HalvoCommon.GameSettings = Settings;
        return shown;
    }

    [Fact]
    public void A_veterans_device_never_gets_the_welcome_gift_even_when_the_stats_come_late()
    {
        var (_, functions) = EngagementState.Reset();
        var shown = Start(functions, """{"totalQuizzesFinished":12,"totalCorrectAnswers":30}""", holdStats: true);

        // transitions before the stats are settled evaluate nothing
        HalvoEvents.RecordTransition("Lobby");
        HalvoEvents.RecordTransition("Settings");
        HalvoEvents.RecordBackTransition();
        Assert.Empty(shown);

        // With 12 finished quizzes the welcome filter 12 < 1 fails. Rate stays silent too: 30
        // correct answers are past 20, so its next threshold is 70. Link has no finished quiz in
        // this session.
        functions.Release(HalvoStatsTracking.GetLifetimeStatsLambda, null, Json.Serialize(new LifetimeStatsReturnObj { dictionary = """{"totalQuizzesFinished":12,"totalCorrectAnswers":30}""" }));
        HalvoEvents.RecordTransition("Settings");
        HalvoEvents.RecordTransition("Lobby");
        Assert.Empty(shown);
    }

    [Fact]
    public void A_new_player_gets_one_message_per_transition_by_priority_and_recurring_ones_come_back_at_their_thresholds()
    {
        var (_, functions) = EngagementState.Reset();
        var shown = Start(functions, "{}");

        HalvoEvents.RecordTransition("Lobby");
        HalvoEvents.RecordTransition("Settings");
        HalvoEvents.RecordTransition("Lobby");
        // The second move into Lobby adds nothing: welcome has had its showing, and neither link
        // nor rate has met its condition yet.
        Assert.Equal(["welcome"], shown);

        // the session condition: two finished quizzes crossed in this run
        for (var i = 0; i < 2; i++)
            HalvoEvents.RecordEvent("Quiz", "Quiz_Finished");
        // Link is ready by now, but Quiz is forbidden and not its location, so it appears on the
        // following move into Lobby.
        HalvoEvents.RecordTransition("Quiz");
        HalvoEvents.RecordTransition("Lobby");
        Assert.Equal(["welcome", "link"], shown);

        // the rating rule: 20 correct answers, then 70; once per crossing, never at every transition
        for (var i = 0; i < 20; i++)
            HalvoEvents.RecordEvent("Quiz", "Question_Correct");
        // Lobby2 checks that location names are compared whole: rate has crossed 20 here, yet it
        // waits for Lobby itself.
        HalvoEvents.RecordTransition("Lobby2");
        HalvoEvents.RecordTransition("Lobby");
        HalvoEvents.RecordTransition("Settings");
        HalvoEvents.RecordTransition("Lobby");
        Assert.Equal(["welcome", "link", "rate"], shown);
        // Showing the message armed the next threshold, 20 + 50 = 70, so the later visit to Lobby
        // at 20 answers does not show it again.
        Assert.Equal(70f, HalvoMessaging.Pending.Single(m => m.guid == "rate").currentRecurringConditions![0].value);
    }

    [Fact]
    public void Nothing_shows_into_a_forbidden_location_or_while_messages_are_switched_off()
    {
        var (_, functions) = EngagementState.Reset();
        var shown = Start(functions, "{}");
        Assert.True(HalvoMessaging.IsSetUp);
        shown.Clear();
        // A message without locations is ready on any transition, so the forbidden list alone can
        // hold it back on the way into Quiz.
        HalvoMessaging.Pending.Single(m => m.guid == "welcome").locations = null;
        HalvoEvents.RecordTransition("Quiz");
        HalvoCommon.CanShowMessages = false;
        HalvoEvents.RecordTransition("Lobby");
        Assert.Empty(shown);
        HalvoCommon.CanShowMessages = true;
        // The two blocked transitions did not use the message up; it appears on the first
        // transition that is allowed.
        HalvoEvents.RecordTransition("Settings");
        Assert.Equal(["welcome"], shown);
    }

    [Fact]
    public void A_message_id_from_a_notification_is_fetched_and_shown_whatever_its_conditions()
    {
        var (_, functions) = EngagementState.Reset();
        var shown = Start(functions, """{"totalQuizzesFinished":12}""");
        // Replaces the list answer set in Start. The message comes back just for a get of this
        // guid, and its empty locations, like the 12 finished quizzes, would rule it out on a
        // normal transition.
        functions.Answers[HalvoMessaging.MessagesLambda] = p => p is GetMessageByGUIDPayload { guid: "welcome", op: "get" }
            ? (null, """{"messages":[{"guid":"welcome","info":{"clickAction":{"type":"Local"}},"locations":[]}]}""")
            : (null, "{}");
        HalvoCommon.OnMessageData?.Invoke("welcome");
        Assert.Equal(["welcome"], shown);
    }
}
