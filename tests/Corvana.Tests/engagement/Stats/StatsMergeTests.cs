/*
 * Checks how lifetime stat totals are merged from the stored preferences and the server's answer,
 * and how events then raise them. EngagementState.Reset gives each test fresh shared state and a
 * fake for the server functions, which is told its answer or told to hold it. Tracking is started
 * with Init, and assigning HalvoCommon.GameSettings supplies the stat rules; events recorded
 * between the two are queued. Results are read from the table, the preferences and the static
 * events.
 */
using Halvo;
using Halvo.Stats;

namespace Corvana.Tests.Engagement.Stats;

[Collection(GlobalState.Name)]
public sealed class StatsMergeTests
{
    private const string Lambda = HalvoStatsTracking.GetLifetimeStatsLambda;

    /// <summary>
    /// In the two-way case totalA goes from 2 to the server's 5, totalC keeps its stored 9 over 3,
    /// and totalB comes from the server alone. 1e39 is in the non-finite case because it is beyond
    /// the largest float, about 3.4e38. An empty expected string means an empty table.
    /// </summary>
    public static TheoryData<string, string?, string?, string?, string, bool> Cases => new()
    {
        // name, stored, server dictionary, error, expected table, GotStats
        { "new device takes the server's totals", null, """{"totalA":5}""", null, "totalA=5", true },
        { "larger per name wins, both ways", """{"totalA":2,"totalC":9}""", """{"totalA":5,"totalB":1,"totalC":3}""", null, "totalA=5;totalB=1;totalC=9", true },
        { "server has none: stored values stand", """{"totalA":2}""", "", null, "totalA=2", true },
        { "nothing anywhere", null, null, null, "", true },
        { "call failed: stored values stand", """{"totalA":2}""", null, "timeout", "totalA=2", true },
        { "call failed on a new device: still settled", null, null, "timeout", "", true },
        { "unreadable stored text counts as none", "not json", """{"totalA":4}""", null, "totalA=4", true },
        { "non-finite server values are skipped", null, """{"totalA":"NaN","totalB":1e39,"totalC":2}""", null, "totalC=2", true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_table_settles_once_from_stored_and_server_values(string name, string? stored, string? server, string? error, string expected, bool gotStats)
    {
        _ = name;
        var (_, functions) = EngagementState.Reset();
        if (stored is not null)
            Prefs.SetString(HalvoStatsTracking.PrefsKey, stored);
        // An error comes with an empty body; otherwise the server's dictionary travels as a JSON
        // string inside the JSON reply, and is null when the case has none.
        functions.Answers[Lambda] = _ => (error, error is null ? Json.Serialize(new LifetimeStatsReturnObj { dictionary = server }) : "");
        var raised = 0;
        HalvoCommon.OnStatsSet += () => raised++;

        // The answer and the listener must be in place first: the asserts follow the settings
        // assignment without a wait, so the table has to be settled by then.
        HalvoStatsTracking.Init();
        HalvoCommon.GameSettings = EngagementState.StatsSettingsJson;

        // Sorting by name and formatting with the invariant culture keep the text the same
        // whatever the table's order or the machine's locale.
        Assert.Equal(expected, string.Join(";", HalvoStatsTracking.Table.OrderBy(kv => kv.Key).Select(kv => kv.Key + "=" + kv.Value.ToString(System.Globalization.CultureInfo.InvariantCulture))));
        Assert.Equal(gotStats, HalvoCommon.GotStats);
        // Listeners are told once in each case, failed calls included, so nothing waiting for the
        // stats is left hanging by a timeout.
        Assert.Equal(1, raised);
        Assert.Equal(1, functions.CallsTo(Lambda));
    }

    [Fact]
    public void A_total_counted_before_the_answer_is_not_wiped_by_a_larger_server_total_nor_wipes_it()
    {
        var (_, functions) = EngagementState.Reset();
        // Holding the answer opens a gap between the settings and the server's reply, in which the
        // event below is counted.
        functions.Hold.Add(Lambda);
        HalvoStatsTracking.Init();
        HalvoCommon.GameSettings = EngagementState.StatsSettingsJson;
        HalvoEvents.RecordEvent("Quiz", "Question_Correct");

        functions.Release(Lambda, null, Json.Serialize(new LifetimeStatsReturnObj { dictionary = """{"totalCorrectAnswers":40}""" }));

        // The local count of 1 meets the server's 40 and the larger stands; the two are not added
        // to 41.
        Assert.Equal(40, HalvoCommon.GetCurrentStatValue("totalCorrectAnswers"));
        // the merged totals are stored at once, so a restart before the next increment keeps them
        Assert.Contains("40", Prefs.GetString(HalvoStatsTracking.PrefsKey, ""));
    }

    [Fact]
    public void Increments_follow_the_rules_and_tell_listeners_of_every_rise()
    {
        var (_, functions) = EngagementState.Reset();
        functions.Answer(Lambda, null, "{}");
        var rises = new List<string>();
        HalvoCommon.OnStatValueIncreased += (n, a, b) => rises.Add($"{n}:{a}->{b}");
        // recorded before the settings: queued and counted once they come
        HalvoStatsTracking.Init();
        HalvoEvents.RecordEvent("Quiz", "Question_Correct");
        Assert.Equal(1, HalvoStatsTracking.QueuedEvents);
        HalvoCommon.GameSettings = EngagementState.StatsSettingsJson;

        HalvoEvents.RecordEvent("Draw", "Draw_Entered", 2.5f);
        // The rise expected below is 3, the last argument, and not the 7: which argument counts
        // depends on the stat's rule.
        HalvoEvents.RecordEvent("Wallet", "Sat_Collected", 7f, null, 3f);
        // NaN and infinity must raise nothing, as adding either would spoil the total for good;
        // totalTicketsEntered stays at 2.5.
        HalvoEvents.RecordEvent("Draw", "Draw_Entered", float.NaN);
        HalvoEvents.RecordEvent("Draw", "Draw_Entered", float.PositiveInfinity);
        HalvoEvents.RecordEvent("Lobby", "Untracked", 5f);

        // the session value counted before the answer went with the table's replacement; the stored total stayed
        Assert.Equal(["sessionCorrectAnswers:0->1", "totalCorrectAnswers:0->1", "sessionTicketsEntered:0->2.5", "totalTicketsEntered:0->2.5", "sessionSats:0->3", "totalSats:0->3"], rises);
        Assert.Equal(2.5f, HalvoCommon.GetCurrentStatValue("totalTicketsEntered"));
        // Session values live in the table but are left out of what is stored, so a restart begins
        // them anew while the totals carry on.
        var stored = StatTable.Parse(Prefs.GetString(HalvoStatsTracking.PrefsKey, ""))!;
        Assert.DoesNotContain(stored.Keys, k => k.StartsWith("session", StringComparison.Ordinal));
        Assert.Equal(3f, stored["totalSats"]);
    }

    [Fact]
    public void Settings_without_stats_drop_the_queue_and_stop_listening()
    {
        var (log, _) = EngagementState.Reset();
        // An unknown stat reads as 0 even before Init, so callers need no check.
        Assert.Equal(0, HalvoCommon.GetCurrentStatValue("anything"));
        HalvoStatsTracking.Init();
        HalvoEvents.RecordEvent("Quiz", "Question_Correct");
        // Settings with no stats section empty the queue of its one event. The five events after
        // that must not fill it again, which shows that tracking no longer listens.
        HalvoCommon.GameSettings = "{}";
        for (var i = 0; i < 5; i++)
            HalvoEvents.RecordEvent("Quiz", "Question_Correct");

        Assert.Equal(0, HalvoStatsTracking.QueuedEvents);
        Assert.False(HalvoStatsTracking.Initialised);
        Assert.Contains(log.Lines, l => l.Text == "H:Stats - No config found");
    }
}
