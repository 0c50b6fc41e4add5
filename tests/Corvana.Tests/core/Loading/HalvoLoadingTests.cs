/*
 * Runs HalvoLoading from start to completion or stop, with scripted servers and controllers. A
 * test builds a StartupFixture, adds FakeControllers and answers, calls Start and then steps the
 * loop by frames or seconds. What it checks is mostly static: the step text, the step count, the
 * lock and the completion flag. Config, settings and country make three steps and each listed
 * controller owes one more, which explains most expected counts. A stop locks the progress until
 * Retry begins a new run.
 */
using Halvo;

namespace Corvana.Tests.Loading;

[Collection(GlobalState.Name)]
public sealed class HalvoLoadingTests
{
    [Fact]
    public void Groups_run_in_ascending_time_and_loading_completes_with_country_and_database_id()
    {
        var f = new StartupFixture();
        var late = f.Controller("Late", InitializationTime.OnLoadComplete);
        var during = f.Controller("During", InitializationTime.DuringLoad, FakeSetup.Later);
        var manual = f.Controller("Manual", InitializationTime.ManualInitialization);
        var setup = f.Controller("Setup", InitializationTime.OnSetup);
        // The controllers are listed out of time order, so the start log shows that the groups are
        // sorted by time and not by position in the list.
        f.Start(late, during, manual, setup);

        // Three base steps plus four controllers. The manual one is counted although loading does
        // not start it, so this run completes at 6 of 7.
        Assert.Equal(7, HalvoLoading.LoadingSteps);
        f.Stepper.RunUntil(() => f.Started.Count == 2);
        Assert.Equal(["Setup", "During"], f.Started);
        // The second of three groups is running; manual controllers form no group of their own.
        Assert.Equal("Setting up controls [2/3]", HalvoLoading.CurrentStep);

        // the group waits for the late report
        f.Stepper.Step(10);
        Assert.False(HalvoCommon.LoadingComplete);
        during.Finish();
        f.RunUntilComplete();

        Assert.Equal(["Setup", "During", "Late"], f.Started);
        Assert.Equal(ControllerStatus.Pending, manual.Status);
        Assert.Equal(6, HalvoLoading.StepsCompleted);
        Assert.Equal(6f / 7f, HalvoLoading.CurrentProgress, 5);
        Assert.Contains("Loading:Loading_Completed", f.Events);

        // controllers leave the start-up screen and outlive it
        Assert.All([late, during, setup], c => Assert.True(c.Node.Parent is null && c.Node.Persistent));
        Assert.NotNull(manual.Node.Parent);

        // The database id is the last milestone, after loading has completed, so a few more frames
        // are needed before it can be read. It is not one of the counted steps.
        f.Stepper.Step(2);
        Assert.Equal("GB", Prefs.GetString("Country", ""));
        Assert.Equal("db-7", Prefs.GetString("DBID", ""));
        Assert.Equal(("GB", "db-7"), (HalvoEvents.AccountInfo!.Country, HalvoEvents.AccountInfo!.DBID));
        Assert.Equal(["config", "settings", "country", "group-1-OnSetup", "group-2-DuringLoad", "group-3-OnLoadComplete", "loading-complete", "database-id"],
            f.Milestones);
        Assert.Equal("Corvana", HalvoCommon.GameName);
    }

    /// <summary>
    /// The country step is counted even when its value comes from preferences, so the total is
    /// still 3 without a single request.
    /// </summary>
    [Fact]
    public void Country_and_database_id_held_in_preferences_are_not_asked_again()
    {
        var f = new StartupFixture();
        Prefs.SetString("Country", "FR");
        Prefs.SetString("DBID", "db-1");
        f.Start();
        f.RunUntilComplete();
        f.Stepper.Step(2);

        Assert.Equal(0, f.Http.CallsTo(StartupFixture.GeoKey));
        Assert.Empty(f.Aws.Calls);
        Assert.Equal(3, HalvoLoading.StepsCompleted);
        Assert.Equal("FR", HalvoEvents.AccountInfo!.Country);
    }

    /// <summary>
    /// Both requests fail, yet the country step counts and loading completes. Nothing is stored for
    /// either value, and an empty preference is what makes the next start ask again.
    /// </summary>
    [Fact]
    public void A_failed_country_or_database_id_request_goes_on_and_asks_again_next_time()
    {
        var f = new StartupFixture();
        f.Http.Answers[StartupFixture.GeoKey] = ("offline", "");
        f.Aws.Answers[StartupFixture.DbidKey] = ("Unhandled", "");
        f.Start();
        f.RunUntilComplete();
        f.Stepper.Step(2);

        Assert.Equal(3, HalvoLoading.StepsCompleted);
        Assert.Equal("", Prefs.GetString("Country", ""));
        Assert.Equal("", Prefs.GetString("DBID", ""));
        Assert.DoesNotContain("database-id", f.Milestones);
    }

    /// <summary>
    /// The last two columns are the expected numbers of requests. A text that is already held still
    /// counts as its step, so each row ends at 3.
    /// </summary>
    [Theory]
    [InlineData(true, false, 0, 1)]
    [InlineData(false, true, 1, 0)]
    [InlineData(true, true, 0, 0)]
    public void Texts_already_held_are_not_fetched(bool settingsHeld, bool configHeld, int settingsFetches, int configFetches)
    {
        var f = new StartupFixture();
        if (settingsHeld)
            HalvoCommon.GameSettings = """{"held":true}""";
        if (configHeld)
            HalvoCommon.GameConfig = """{"isLive":true}""";
        f.Start();
        f.RunUntilComplete();

        Assert.Equal(settingsFetches, f.Http.CallsTo(StartupFixture.SettingsKey));
        Assert.Equal(configFetches, f.Http.CallsTo(StartupFixture.ConfigKey));
        Assert.Equal(3, HalvoLoading.StepsCompleted);
    }

    [Fact]
    public void Config_first_moves_the_step_text_on_and_the_settings_leave_it()
    {
        var f = new StartupFixture();
        // Holding the settings request back forces the config to arrive first.
        f.Http.Held.Add(StartupFixture.SettingsKey);
        f.Start();
        Assert.Equal(HalvoLoading.SettingsStep0, HalvoLoading.CurrentStep);

        f.Stepper.Step(2);
        Assert.Equal(HalvoLoading.SettingsStep1, HalvoLoading.CurrentStep);
        Assert.Equal(1, HalvoLoading.StepsCompleted);

        // Assigning the text directly plays the part of the server's answer, because the loading
        // code listens to the property and not to the request.
        HalvoCommon.GameSettings = "{}";
        Assert.Equal(HalvoLoading.SettingsStep1, HalvoLoading.CurrentStep);
        f.RunUntilComplete();
    }

    /// <summary>
    /// Completion does not detach the receivers, so each later assignment of the settings raises
    /// the count by one, even past the end of loading.
    /// </summary>
    [Fact]
    public void The_receivers_stay_registered_and_count_later_settings_texts()
    {
        var f = new StartupFixture();
        f.Start();
        f.RunUntilComplete();
        var before = HalvoLoading.StepsCompleted;
        HalvoCommon.GameSettings = """{"refreshed":true}""";
        Assert.Equal(before + 1, HalvoLoading.StepsCompleted);
    }

    /// <summary>
    /// A config without isLive counts as offline, as the empty object shows. When an update is
    /// required, only the update popup opens, whether the game is live or not.
    /// </summary>
    [Theory]
    [InlineData("""{"isLive":false,"mustUpdate":true,"updateLink":"https://example.org/get"}""", true, false)]
    [InlineData("""{"isLive":true,"mustUpdate":true,"updateLink":"https://example.org/get"}""", true, false)]
    [InlineData("""{"isLive":false}""", false, true)]
    [InlineData("""{}""", false, true)]
    public void Must_update_wins_over_offline_and_both_stop_for_good(string config, bool mustUpdate, bool offline)
    {
        var f = new StartupFixture();
        f.Http.Answers[StartupFixture.ConfigKey] = (null, config);
        var updatePopup = f.Screen.AddChild("MustUpdate");
        var offlinePopup = f.Screen.AddChild("Offline");
        updatePopup.SetActive(false);
        offlinePopup.SetActive(false);
        var button = updatePopup.AddChild("Update").AddComponent<Corvana.Engine.UI.Button>();
        // This handler is on the button before loading starts. It must be gone once the update
        // link is attached, so a click leaves the counter at 0.
        var stale = 0;
        button.AddClick(() => stale++);
        var opened = new List<string>();
        HalvoLoading.OpenExternalLink = opened.Add;
        var controller = f.Controller("Any", InitializationTime.OnSetup);
        f.Start(l =>
        {
            l._controllers = [controller];
            l._mustUpdatePopup = updatePopup;
            l._forceUpdateButton = button;
            l._gameOfflinePopup = offlinePopup;
        });
        // Sixty frames give a run that wrongly went on the time to start its controller or ask for
        // the country, both of which are ruled out below.
        f.Stepper.Step(60);

        Assert.Equal((mustUpdate, offline), (updatePopup.ActiveSelf, offlinePopup.ActiveSelf));
        Assert.True(f.Loading.Finished);
        Assert.False(HalvoCommon.LoadingComplete);
        Assert.Empty(f.Started);
        Assert.Equal(0, f.Http.CallsTo(StartupFixture.GeoKey));
        Assert.DoesNotContain(f.Events, e => e.EndsWith("Loading_Completed", StringComparison.Ordinal));
        if (mustUpdate)
        {
            button.Click();
            Assert.Equal(0, stale);
            Assert.Equal(["https://example.org/get"], opened);
        }
    }

    /// <summary>
    /// With a limit of 3 seconds, the group is still waiting at 2.5 and locked at 3.5. The second
    /// group must not start after the lock, so the log holds only the silent controller.
    /// </summary>
    [Fact]
    public void A_controller_that_never_reports_holds_its_group_and_the_time_out_stops_with_a_word()
    {
        var f = new StartupFixture();
        var silent = f.Controller("Silent", InitializationTime.DuringLoad, FakeSetup.Later);
        var after = f.Controller("After", InitializationTime.OnLoadComplete);
        f.Start(l =>
        {
            l._controllers = [silent, after];
            l._groupTimeout = 3f;
        });
        f.Stepper.RunFor(2.5f);
        Assert.Equal("Setting up controls [1/2]", HalvoLoading.CurrentStep);
        Assert.False(HalvoLoading.Locked);

        f.Stepper.RunFor(1f);
        Assert.True(HalvoLoading.Locked);
        Assert.Equal(f.Loading._groupTimeoutText, HalvoLoading.CurrentStep);
        Assert.Equal(["Silent"], f.Started);
    }

    [Fact]
    public void Listed_twice_or_already_started_adds_no_step_and_the_group_waits_for_others()
    {
        var f = new StartupFixture();
        var twice = f.Controller("Twice", InitializationTime.OnSetup);
        var early = f.Controller("Early", InitializationTime.OnSetup);
        var other = f.Controller("Other", InitializationTime.OnSetup, FakeSetup.Later);
        // Marks the controller as started by someone else before loading reaches it, so loading
        // must not start it again.
        early.Status = ControllerStatus.Initializing;
        f.Start(twice, twice, early, other);
        f.Stepper.RunFor(1f);

        // one real step of four owed: the group waits
        Assert.Equal(1, twice.Inits);
        Assert.False(HalvoCommon.LoadingComplete);
        other.Finish();
        f.Stepper.RunFor(0.5f);
        Assert.False(HalvoCommon.LoadingComplete);

        // The list has four entries, and by now Twice and Other have given one step each. The
        // repeated entry and the early controller give none, so two steps added by hand release
        // the group.
        HalvoLoading.CompleteStep();
        HalvoLoading.CompleteStep();
        f.RunUntilComplete();
    }

    /// <summary>
    /// Manual controllers are part of the total but hold nothing up: loading completes at 3 of 5.
    /// </summary>
    [Fact]
    public void An_empty_list_or_only_manual_controllers_complete_right_after_the_country()
    {
        var f = new StartupFixture();
        var a = f.Controller("ManualA", InitializationTime.ManualInitialization);
        var b = f.Controller("ManualB", InitializationTime.ManualInitialization);
        f.Start(a, b);
        f.RunUntilComplete();
        Assert.Equal((3, 5), (HalvoLoading.StepsCompleted, HalvoLoading.LoadingSteps));
        Assert.Empty(f.Started);

        // the owner may set one up later; its step still counts
        a.InitializeController();
        Assert.Equal(4, HalvoLoading.StepsCompleted);
    }

    /// <summary>
    /// The exception is caught for that controller alone, so Fine is still started. The lock then
    /// keeps loading from completing and the text names the controller that failed.
    /// </summary>
    [Fact]
    public void A_throwing_controller_locks_loading_and_the_rest_of_its_group_is_still_set_up()
    {
        var f = new StartupFixture();
        var broken = f.Controller("Broken", InitializationTime.OnSetup, FakeSetup.Throws);
        var fine = f.Controller("Fine", InitializationTime.OnSetup);
        f.Start(broken, fine);
        f.Stepper.RunFor(1f);

        Assert.Equal(["Broken", "Fine"], f.Started);
        Assert.True(HalvoLoading.Locked);
        Assert.Equal("Failed to initialize: Broken", HalvoLoading.CurrentStep);
        Assert.False(HalvoCommon.LoadingComplete);

        // the lock ignores later texts, errors and completions
        HalvoLoading.PushLoadingStep("later");
        HalvoLoading.PushLoadingError("another");
        var count = HalvoLoading.StepsCompleted;
        HalvoLoading.CompleteStep();
        Assert.Equal(("Failed to initialize: Broken", count), (HalvoLoading.CurrentStep, HalvoLoading.StepsCompleted));
    }

    /// <summary>
    /// The name is checked before the first request, so the fake server sees no call at all.
    /// </summary>
    [Fact]
    public void A_missing_game_name_stops_before_anything_is_fetched()
    {
        var f = new StartupFixture();
        f.Start(l => l._gameName = "");
        f.Stepper.Step(5);
        Assert.Equal(HalvoLoading.GameNameMissing, HalvoLoading.CurrentStep);
        Assert.Empty(f.Http.Calls);
    }

    /// <summary>
    /// The first run stops at the settings, before a controller has started. The second run counts
    /// from zero again: config, settings, country and two controllers make 5, although the config
    /// is taken from memory.
    /// </summary>
    [Fact]
    public void Retry_after_a_failed_fetch_starts_afresh_and_completes_once_the_server_answers()
    {
        var f = new StartupFixture();
        var stopped = new List<string>();
        HalvoLoading.OnLoadingStopped += stopped.Add;
        f.Http.Answers[StartupFixture.SettingsKey] = ("Connection refused", "");
        var slow = f.Controller("Slow", InitializationTime.OnSetup, FakeSetup.Later);
        var done = f.Controller("Done", InitializationTime.OnSetup);
        f.Start(slow, done);
        f.Stepper.Step(3);
        Assert.Equal(["Connection refused"], stopped);
        Assert.Equal("Connection refused", HalvoLoading.CurrentStep);

        // The answer is changed before Retry, since the new run requests the settings again.
        f.Http.Answers[StartupFixture.SettingsKey] = (null, "{}");
        f.Loading.Retry();
        Assert.False(HalvoLoading.Locked);
        f.Stepper.RunUntil(() => f.Started.Count == 2);
        slow.Finish();
        f.RunUntilComplete();

        // the config held from the first run is not fetched again
        Assert.Equal((2, 1), (f.Http.CallsTo(StartupFixture.SettingsKey), f.Http.CallsTo(StartupFixture.ConfigKey)));
        Assert.Equal(5, HalvoLoading.StepsCompleted);
    }

    [Fact]
    public void A_failure_of_the_stopped_run_that_answers_after_a_retry_does_not_stop_the_new_run()
    {
        var f = new StartupFixture();
        f.Http.Answers[StartupFixture.SettingsKey] = ("refused", "");
        f.Http.Held.Add(StartupFixture.ConfigKey);
        f.Start();
        f.Stepper.Step(2);
        Assert.True(HalvoLoading.Locked);

        f.Http.Answers[StartupFixture.SettingsKey] = (null, "{}");
        f.Loading.Retry();
        // The oldest held request belongs to the stopped run. Its error must be matched to that
        // run and dropped, or it would lock the new one.
        f.Http.ReleaseOldest(StartupFixture.ConfigKey, "refused late");
        Assert.False(HalvoLoading.Locked);

        f.Http.Held.Clear();
        // The config requests were held back, so the text is set directly to let the new run go
        // on.
        HalvoCommon.GameConfig = """{"isLive":true}""";
        f.RunUntilComplete();
    }

    /// <summary>
    /// Done has finished and keeps its single Init, but its step is counted again in the new run.
    /// Stuck was only half way, so it is reset and started a second time. That gives three base
    /// steps plus two, which is 5.
    /// </summary>
    [Fact]
    public void Retry_resets_a_controller_that_stopped_half_way_and_counts_those_that_finished()
    {
        var f = new StartupFixture();
        var done = f.Controller("Done", InitializationTime.OnSetup);
        var stuck = f.Controller("Stuck", InitializationTime.OnSetup, FakeSetup.Later);
        f.Start(l =>
        {
            l._controllers = [done, stuck];
            l._groupTimeout = 1f;
        });
        f.Stepper.RunFor(2f);
        Assert.True(HalvoLoading.Locked);

        f.Loading.Retry();
        f.Stepper.Step(5);
        Assert.Equal((1, 2), (done.Inits, stuck.Inits));
        stuck.Finish();
        f.RunUntilComplete();
        Assert.Equal(5, HalvoLoading.StepsCompleted);
    }

    /// <summary>
    /// Start is not called here; the screen is only added to the host. Assigning the flag is what
    /// triggers these controllers, so even false starts the waiting one, while the manual one stays
    /// pending.
    /// </summary>
    [Fact]
    public void Controllers_timed_for_load_complete_start_on_any_setting_of_the_flag()
    {
        var f = new StartupFixture();
        var waiting = f.Controller("Waiting", InitializationTime.OnLoadComplete);
        var manual = f.Controller("Manual", InitializationTime.ManualInitialization);
        f.Host.AddRoot(f.Screen);
        HalvoCommon.LoadingComplete = false;
        Assert.Equal(ControllerStatus.Initialized, waiting.Status);
        Assert.Equal(ControllerStatus.Pending, manual.Status);
    }
}
