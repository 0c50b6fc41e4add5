/*
 * Checks the rules that decide whether a message may show, without a server or static state. With
 * builds a Message from JSON fragments, and the tests pass it to MessageReadiness together with a
 * function that supplies the statistics. The theories cover locations and filters, threshold
 * crossings, and how a recurring rule picks its next threshold from the present value.
 */
using Halvo;
using Halvo.Messaging;

namespace Corvana.Tests.Engagement.Messaging;

public sealed class MessageReadinessTests
{
    /// <summary>
    /// The arguments are raw JSON put in unquoted. A null argument leaves the property out
    /// altogether, which matters because absent locations allow any transition while an empty array
    /// allows none.
    /// </summary>
    private static Message With(string? locations = null, string? filters = null, string? conditions = null, string? recurring = null) =>
        Json.Deserialize<Message>("{\"guid\":\"m\",\"priority\":1" +
            (locations is null ? "" : ",\"locations\":" + locations) +
            (filters is null ? "" : ",\"filters\":" + filters) +
            (conditions is null ? "" : ",\"conditions\":" + conditions) +
            (recurring is null ? "" : ",\"recurringConditions\":" + recurring) + "}")!;

    /// <summary>
    /// The filter rows rest on the figures in Stat: 0 &lt; 1 holds for finished quizzes, 30 &lt; 1
    /// fails for correct answers. In the last row the statistic is 0 as well, so an unknown
    /// operator is not taken for equality.
    /// </summary>
    public static TheoryData<string, string?, string?, string, string, bool> Locations => new()
    {
        // case, locations JSON, filters JSON, to, from, ready
        { "absent: any transition", null, null, "Quiz", "Lobby", true },
        { "empty: never", "[]", null, "Lobby", "Quiz", false },
        { "any -> Lobby from init", """[{"from":"any","to":"Lobby"}]""", null, "Lobby", "init", true },
        { "any -> Lobby from a screen", """[{"from":"any","to":"Lobby"}]""", null, "Lobby", "Settings", true },
        { "any -> Lobby, into another screen", """[{"from":"any","to":"Lobby"}]""", null, "Quiz", "Lobby", false },
        { "named origin after a popup (origin is the message id)", """[{"from":"Quiz","to":"Lobby"}]""", null, "Lobby", "msg-1", false },
        { "second pair matches", """[{"from":"Quiz","to":"Lobby"},{"from":"Settings","to":"any"}]""", null, "Lobby", "Settings", true },
        { "filter < holds", null, """[{"value":1,"op":"<","prop":"totalQuizzesFinished"}]""", "Lobby", "init", true },
        { "filter < fails for a veteran", null, """[{"value":1,"op":"<","prop":"totalCorrectAnswers"}]""", "Lobby", "init", false },
        { "meanSpend is spend per purchase (10/4 = 2.5)", null, """[{"value":2.5,"op":"=","prop":"meanSpend"}]""", "Lobby", "init", true },
        { "unknown operator never holds", null, """[{"value":0,"op":"~","prop":"x"}]""", "Lobby", "init", false },
    };

    /// <summary>
    /// Names not listed give 0, which is how totalQuizzesFinished stands for a new player.
    /// </summary>
    private static float Stat(string name) => name switch
    {
        "totalCorrectAnswers" => 30,
        "totalPurchaseCount" => 4,
        "totalMoneySpent" => 10,
        _ => 0,
    };

    [Theory]
    [MemberData(nameof(Locations))]
    public void Locations_and_filters_decide_readiness(string name, string? locations, string? filters, string to, string from, bool ready)
    {
        // The name just labels the row in the test results.
        _ = name;
        Assert.Equal(ready, MessageReadiness.IsReady(With(locations, filters), to, from, Stat));
    }

    /// <summary>
    /// A crossing needs the old value below the threshold and the new one at or above it. So 9 to
    /// 10 counts, 10 to 11 does not because 10 was already reached, and 8 to 9.5 falls short.
    /// </summary>
    [Theory]
    [InlineData(9f, 10f, true)]
    [InlineData(5f, 12f, true)]
    [InlineData(10f, 11f, false)]
    [InlineData(8f, 9.5f, false)]
    public void Thresholds_are_met_only_by_an_upward_crossing(float previous, float next, bool met) =>
        Assert.Equal(met, MessageReadiness.Crosses(previous, next, 10f));

    /// <summary>
    /// Thresholds start at 10 and step by 5, and the armed one lies strictly above the statistic:
    /// 17 arms 20, while 20 arms 25. The limit of three showings falls between 23.9, which still
    /// arms 25, and 24, which uses the message up. The last column is read just for kept rows.
    /// </summary>
    public static TheoryData<float, int, bool, float> Recurring => new()
    {
        // statistic now, level before, kept, threshold armed (or level when used up)
        { 0f, 0, true, 10f },
        { 17f, 0, true, 20f },
        { 20f, 0, true, 25f },
        { 23.9f, 0, true, 25f },
        { 24f, 0, false, 0f },
        { 100f, 0, false, 0f },
    };

    [Theory]
    [MemberData(nameof(Recurring))]
    public void A_lifetime_rule_arms_its_next_threshold_or_uses_the_message_up(float value, int level, bool kept, float threshold)
    {
        var m = With(recurring: "{\"seen\":0,\"maxTimesToShow\":3,\"currentThresholdLevel\":" + level + ",\"conditions\":[{\"startsOn\":10,\"repeatsEvery\":5,\"prop\":\"totalX\"}]}");
        // The property totalX lacks the session prefix, so the lifetime rule applies, with the
        // row's value given for any statistic asked for.
        var result = MessageReadiness.BuildRecurring(m, _ => value, "session", _ => { });
        Assert.Equal(kept, result);
        if (kept)
        {
            Assert.Equal(threshold, m.currentRecurringConditions![0].value);
            Assert.False(m.currentRecurringConditions[0].ConditionMet);
        }
        else
        {
            // A used-up message is marked by raising seen to maxTimesToShow, here 3.
            Assert.Equal(3, m.recurringConditions!.seen);
        }
    }

    [Fact]
    public void A_session_rule_at_zero_is_met_at_once()
    {
        // The session prefix changes the outcome. A statistic of 50 is far past the thresholds 0
        // and 3, which would use up a lifetime rule, but a session rule starting at 0 is kept and
        // already met.
        var m = With(recurring: """{"seen":0,"maxTimesToShow":2,"currentThresholdLevel":0,"conditions":[{"startsOn":0,"repeatsEvery":3,"prop":"sessionQuiz"}]}""");
        Assert.True(MessageReadiness.BuildRecurring(m, _ => 50, "session", _ => { }));
        Assert.True(m.currentRecurringConditions![0].ConditionMet);
    }
}
