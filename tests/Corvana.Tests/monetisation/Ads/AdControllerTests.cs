/*
 * Drives the ad controller against a fake mediation service, with time moved by the testbed's
 * driver. A test creates the fake, prepares consent or readiness, starts the controller, then
 * raises service events and reads the results from the fake's call list, the recorded analytics
 * and the log. Static hooks and flags on AdController are set before StartController, because
 * consent can settle during that call. Loading waits for settled consent, showing needs a ready
 * ad, and the end of a show runs the caller's callback.
 */
using Corvana.Monetisation.Ads;
using Corvana.Monetisation.Consent;
using Corvana.Platform.Ads;
using Halvo;
using Halvo.Wallet;

namespace Corvana.Tests.Monetisation.Ads;

/// <summary>
/// AdController and Event keep static state, and xUnit does not run tests of one collection in
/// parallel.
/// </summary>
[Collection(GlobalState.Name)]
public sealed class AdControllerTests
{
    private static readonly string Inter = AdsTestbed.Units.InterstitialAdUnitAndroid;
    private static readonly string Rewarded = AdsTestbed.Units.RewardedAdUnitAndroid;
    private static readonly string Banner = AdsTestbed.Units.BannerAdUnitAndroid;

    [Theory]
    [InlineData(AdKind.Interstitial, "Inter_Request_Failed")]
    [InlineData(AdKind.Rewarded, "Rewarded_Request_Failed")]
    public void Failed_loads_retry_after_2_to_64_seconds_and_a_success_resets_the_delay(AdKind kind, string failEvent)
    {
        using var bed = new AdsTestbed();
        var ads = bed.CreateFake();
        bed.StartController(ads);
        var unit = kind == AdKind.Interstitial ? Inter : Rewarded;
        var events = ads.EventsOf(kind);

        // The delay doubles with each failure in a row and stops at 64, so the seventh repeats the
        // sixth.
        double[] expected = [2, 4, 8, 16, 32, 64, 64];
        var delays = new List<double>();
        foreach (var _ in expected)
            delays.Add(FailAndTimeTheRetry(bed, ads, kind, unit, events));

        // Rounding removes the frame's share of the delay; the next check bounds that share to at
        // most 1/30 s late.
        Assert.Equal(expected, delays.Select(d => Math.Round(d)));
        Assert.All(delays.Zip(expected), p => Assert.InRange(p.First, p.Second - 0.001, p.Second + 1 / 30.0));
        var failures = bed.Recorded(failEvent).ToList();
        Assert.Equal(7, failures.Count);
        // The no-fill code is recorded as text.
        Assert.All(failures, e => Assert.Equal("204", e.eventDescription2));

        // After seven failures the next delay would be 64 again; the loaded event brings it back
        // to 2.
        events.RaiseLoaded(new AdInfo(unit, "Fake Net"));
        Assert.Equal(2, Math.Round(FailAndTimeTheRetry(bed, ads, kind, unit, events)));
    }

    /// <summary>
    /// Fails one load and returns the seconds until the controller asks for the next. It leaves the
    /// controller with that retry just requested, so calls in a row walk through the growing
    /// delays.
    /// </summary>
    private static double FailAndTimeTheRetry(AdsTestbed bed, FakeAdMediation ads, AdKind kind, string unit, AdEvents events)
    {
        // Counted before the failure is raised, so that only a later load ends the wait.
        var loads = ads.TimesOf("load", kind).Count();
        var failedAt = bed.Clock.Seconds;
        events.RaiseLoadFailed(unit, AdErrorCodes.NoFill);
        // 70 s leaves room for the longest delay of 64.
        bed.Driver.RunUntil(() => ads.TimesOf("load", kind).Count() > loads, maxSeconds: 70);
        return ads.TimesOf("load", kind).Last() - failedAt;
    }

    /// <summary>
    /// The popup is expected in one row only: consent applies, nothing is stored and the custom
    /// popup is on. With the popup off, the same state settles as no consent. A stored answer is
    /// kept whatever the service says.
    /// </summary>
    public static TheoryData<AdConsentState, bool?, bool, bool, bool> ConsentCases => new()
    {
        // service says, stored answer (null = never asked), custom popup on, expect popup, consent when settled
        { AdConsentState.Applies, null, true, true, true },
        { AdConsentState.Applies, null, false, false, false },
        { AdConsentState.Applies, true, true, false, true },
        { AdConsentState.Applies, false, true, false, false },
        { AdConsentState.DoesNotApply, null, true, false, false },
        { AdConsentState.DoesNotApply, true, true, false, true },
    };

    [Theory]
    [MemberData(nameof(ConsentCases))]
    public void Consent_is_settled_once_with_the_popup_only_when_it_applies_and_is_unsettled(
        AdConsentState state, bool? stored, bool customPopup, bool expectPopup, bool expectConsent)
    {
        using var bed = new AdsTestbed();
        // Null leaves both flags as the testbed set them up. A stored answer needs the pair: that
        // the question was seen, and what was answered.
        if (stored is bool answer)
        {
            AdController.HasSeenGDPRPopup = true;
            AdController.HasConsentedGDPR = answer;
        }

        var ads = bed.CreateFake();
        ads.ConsentState = state;
        var popups = 0;
        Action? afterAnimation = null;
        // Captures the continuation instead of running it, so the test decides when the animation
        // is over.
        AdController.WaitForNextAnimationSequence = run => afterAnimation = run;
        // Counts requests without opening anything; the test opens the popup itself in Answer.
        AdController.CreateConsentPopup = _ => popups++;
        var controller = bed.StartController(ads, showCustomConsent: customPopup);

        Assert.Equal("local_ad_network_placeholder_service_key_000000000000000000000000000000000000000000000", ads.SdkKey);
        Assert.True(ads.Muted);
        Assert.Equal(Account.UID + "#Corvana", ads.UserId);
        // The controller waits for the animation whenever consent applies and no answer is stored,
        // even with the custom popup off. In that row the continuation runs but asks for no popup.
        Assert.Equal(expectPopup || (state == AdConsentState.Applies && stored is null), afterAnimation is not null);
        afterAnimation?.Invoke();
        Assert.Equal(expectPopup ? 1 : 0, popups);
        if (expectPopup)
        {
            // While the question is open, nothing is settled and no rewarded ad is requested.
            Assert.False(controller.IsConsentSettled);
            Assert.Empty(ads.TimesOf("load", AdKind.Rewarded));
            Assert.True(controller.ShouldServeGDPRCheck);
            Answer(bed, expectConsent);
            // a later answer (the settings screen reopening the popup) settles nothing again
        }

        Assert.True(controller.IsConsentSettled);
        Assert.Equal(1, bed.LobbyReady);
        Assert.Equal(expectConsent, ads.ConsentGiven);
        // Set in all rows, including those where no popup was shown, so the question counts as
        // dealt with.
        Assert.True(AdController.HasSeenGDPRPopup);
        Assert.Equal(expectConsent, AdController.HasConsentedGDPR);
        Assert.NotEmpty(ads.TimesOf("load", AdKind.Rewarded));
        Assert.NotEmpty(ads.TimesOf("load", AdKind.Interstitial));
        Assert.False(controller.ShouldServeGDPRCheck);

        // the settings screen may ask again later: the answer is stored, but nothing is settled or loaded twice
        var loads = ads.Calls.Count;
        // The opposite answer is given, so the stored value has to change to pass.
        Answer(bed, !expectConsent);
        Assert.Equal(!expectConsent, AdController.HasConsentedGDPR);
        Assert.Equal(1, bed.LobbyReady);
        Assert.Equal(loads, ads.Calls.Count);
    }

    /// <summary>
    /// Opens the popup on the testbed's host, presses one of its buttons and lets time run past the
    /// closing time, so the popup is finished before the caller checks anything.
    /// </summary>
    private static void Answer(AdsTestbed bed, bool consent)
    {
        var popup = GDPRv2.Open(bed.Host);
        if (consent)
            popup.Accept();
        else
            popup.Decline();
        bed.Driver.RunFor(GDPRv2.CloseSeconds + 0.1f);
    }

    [Fact]
    public void A_service_initialised_before_the_controller_still_settles_consent()
    {
        using var bed = new AdsTestbed();
        var ads = bed.CreateFake();
        // Initialisation is over before the controller exists, so the controller cannot rely on
        // hearing about it and must look at the current state.
        ads.FinishInitialize();
        bed.StartController(ads);
        Assert.Equal(1, bed.LobbyReady);
        Assert.NotEmpty(ads.TimesOf("load", AdKind.Interstitial));
    }

    [Fact]
    public void Shows_record_their_placement_and_run_the_callbacks_of_the_latest_request()
    {
        using var bed = new AdsTestbed();
        var ads = bed.CreateFake();
        var controller = bed.StartController(ads);
        var calls = new List<string>();

        // With no ad ready, neither callback runs and no start is recorded; the final list of
        // calls has no "not loaded" entry.
        controller.ShowRewardedVideo(() => calls.Add("not loaded"), () => calls.Add("not loaded"), AdPlacements.PlayOn);
        Assert.Empty(ads.TimesOf("show", AdKind.Rewarded));
        Assert.Empty(bed.Recorded("Ad_Started_Rewarded"));

        ads.SetReady(Rewarded, true);
        ads.SetReady(Inter, true);
        // 3600 is the answer while no ad of that kind has been shown.
        Assert.Equal(3600, controller.SecondFromLastRewardedAd());
        Assert.Equal(3600, controller.SecondFromLastInter());

        controller.ShowRewardedVideo(() => calls.Add("first ok"), () => calls.Add("first fail"), AdPlacements.TicketBoost);
        // Asked for before the first show ends, so it takes over the callbacks and the placement.
        // Both starts are recorded, numbered 1 and 2, but only "rv ok" runs and the finish is
        // recorded under PlayOn.
        controller.ShowRewardedVideo(() => calls.Add("rv ok"), () => calls.Add("rv fail"), AdPlacements.PlayOn);
        // True from the request until the ad is on screen.
        Assert.True(AdController.IsGoingToAd);
        ads.Rewarded.RaiseDisplayed(new AdInfo(Rewarded, "Fake Net"));
        Assert.False(AdController.IsGoingToAd);
        // The reward comes before the ad is hidden, and the result is a single success callback.
        ads.Rewarded.RaiseRewardReceived(new AdInfo(Rewarded, "Fake Net"));
        ads.Rewarded.RaiseHidden(new AdInfo(Rewarded, "Fake Net"));
        // The dismissal text is set even though the reward was earned, so it does not by itself
        // mean failure.
        Assert.Equal("Rewarded ad dismissed", controller.rewardedFailError);
        // No time has passed on the testbed's clock since the show, hence exactly 0.
        Assert.Equal(0, controller.SecondFromLastRewardedAd());

        controller.ShowInterstitial(() => calls.Add("inter ok"), () => calls.Add("inter fail"), AdPlacements.AfterCorrect(4));
        // A failed display ends the show: the failure callback runs, and it is recorded under the
        // same event name as a failed load, with the placement added.
        ads.Interstitials.RaiseDisplayFailed(new AdInfo(Inter, "Fake Net"), AdErrorCodes.DisplayFailed);
        Assert.Equal("Interstital failed to display error code: -23", controller.interstitialFailError);
        // A new request after the failure brings its own callbacks and placement, so the finish is
        // recorded as Wrong_Answer.
        controller.ShowInterstitial(() => calls.Add("inter ok"), () => calls.Add("inter fail"), AdPlacements.WrongAnswer);
        ads.Interstitials.RaiseHidden(new AdInfo(Inter, "Fake Net"));

        Assert.Equal(["rv ok", "inter fail", "inter ok"], calls);
        Assert.Equal([AdPlacements.TicketBoost, AdPlacements.PlayOn], bed.Recorded("Ad_Started_Rewarded").Select(e => e.location));
        Assert.Equal([1f, 2f], bed.Recorded("Ad_Started_Rewarded").Select(e => e.numberInfo));
        Assert.Equal(AdPlacements.PlayOn, Assert.Single(bed.Recorded("Ad_Finished_Rewarded")).location);
        Assert.Equal(["After_Correct_4", "Wrong_Answer"], bed.Recorded("Ad_Started_Inter").Select(e => e.location));
        var failed = Assert.Single(bed.Recorded("Inter_Request_Failed"));
        Assert.Equal(("After_Correct_4", "-23"), (failed.location, failed.eventDescription2));
        Assert.Equal("Wrong_Answer", Assert.Single(bed.Recorded("Ad_Finished_Inter")).location);
        // every end of a show asks for a fresh ad
        Assert.Equal(2, ads.Calls.Count(c => c is { Call: "load", Kind: AdKind.Interstitial }) - 2);
    }

    [Fact]
    public void A_callback_that_throws_is_logged_and_the_controller_carries_on()
    {
        using var bed = new AdsTestbed();
        var ads = bed.CreateFake();
        var controller = bed.StartController(ads);
        ads.SetReady(Inter, true);
        // The failure callback may be null.
        controller.ShowInterstitial(() => throw new InvalidOperationException("boom"), null, AdPlacements.SpinAgain);
        ads.Interstitials.RaiseHidden(new AdInfo(Inter, "Fake Net"));
        Assert.Contains(bed.Log.Lines, l => l.Text.Contains("boom", StringComparison.Ordinal));
        // The finish is still recorded, so the exception does not cut short the handling of the
        // hidden event.
        Assert.Single(bed.Recorded("Ad_Finished_Inter"));
    }

    [Theory]
    [InlineData(AdKind.Rewarded, "Rewarded")]
    [InlineData(AdKind.Interstitial, "Interstitial")]
    [InlineData(AdKind.Banner, "Banner")]
    public void Revenue_goes_to_the_wallet_hook_and_to_analytics_rounded_to_five_places(AdKind kind, string kindText)
    {
        using var bed = new AdsTestbed();
        var ads = bed.CreateFake();
        bed.StartController(ads);
        var wallet = new List<(string, double)>();
        // All three hooks write to one list, so the single entry checked below also shows that the
        // other two stayed silent.
        Event.OnRVWatched += r => wallet.Add(("rv", r));
        Event.OnInterWatched += r => wallet.Add(("inter", r));
        Event.OnBannerShown += r => wallet.Add(("banner", r));
        var unit = kind switch { AdKind.Rewarded => Rewarded, AdKind.Interstitial => Inter, _ => Banner };

        ads.EventsOf(kind).RaiseRevenuePaid(new AdInfo(unit, "Pico Exchange", 0.0123456789, "estimated"));

        var expectedHook = kind switch { AdKind.Rewarded => "rv", AdKind.Interstitial => "inter", _ => "banner" };
        // The wallet hook gets the full amount; only analytics gets the rounded one, 0.0123456789
        // becoming 0.01235.
        Assert.Equal((expectedHook, 0.0123456789), Assert.Single(wallet));
        var revenue = Assert.Single(bed.Recorded("AdRevenue"));
        Assert.Equal(0.01235f, revenue.numberInfo);
        Assert.Equal(("Pico Exchange", kindText), (revenue.eventDescription2, revenue.eventDescription3));
    }

    [Fact]
    public void Banner_waits_for_consent_and_the_draw_popup_and_stays_hidden_once_hidden()
    {
        using var bed = new AdsTestbed();
        var winPopupDone = false;
        // Reads the local variable at each call, so setting it to true later is enough to end the
        // wait.
        AdController.IsWinPopupProcessed = () => winPopupDone;
        var ads = bed.CreateFake();
        // Holds initialisation back until FinishInitialize, so the banner can be requested before
        // consent is settled.
        ads.InitializeAtOnce = false;
        var controller = bed.StartController(ads);

        controller.DisplayBanner();
        Assert.Empty(ads.TimesOf("load", AdKind.Banner));
        // The earlier request is remembered: the load follows without another DisplayBanner call.
        ads.FinishInitialize();
        Assert.Single(ads.TimesOf("load", AdKind.Banner));

        ads.Banners.RaiseLoaded(new AdInfo(Banner, "Fake Net"));
        // Loaded and recorded as started, but not shown, because the win popup is still pending.
        Assert.Empty(ads.TimesOf("banner-show", AdKind.Banner));
        Assert.Equal(1f, Assert.Single(bed.Recorded("Ad_Started_Banner")).numberInfo);

        winPopupDone = true;
        // The end of the popup is not pushed to the controller here; asking again shows the banner
        // already loaded.
        controller.DisplayBanner();
        Assert.Single(ads.TimesOf("banner-show", AdKind.Banner));

        controller.HideBanner();
        // A banner that loads after HideBanner must stay off screen, so the count of shows remains
        // 1.
        ads.Banners.RaiseLoaded(new AdInfo(Banner, "Fake Net"));
        Assert.Single(ads.TimesOf("banner-show", AdKind.Banner));

        ads.Banners.RaiseLoadFailed(Banner, AdErrorCodes.NetworkError);
        var fail = Assert.Single(bed.Recorded("Banner_Request_Fail"));
        Assert.Equal((2f, "-1000"), (fail.numberInfo, fail.eventDescription2));
        Assert.True(bed.Log.Has(LogChannel.Error, "Banner ad failed to load. Error code: -1000"));
    }

    [Fact]
    public void Banners_switched_off_in_the_config_never_load()
    {
        using var bed = new AdsTestbed();
        var ads = bed.CreateFake();
        var controller = bed.StartController(ads, showBanners: false);
        // Even a direct request loads nothing when the configuration turns banners off.
        controller.DisplayBanner();
        Assert.Empty(ads.TimesOf("load", AdKind.Banner));
    }

    /// <summary>
    /// Due at the start count, then whenever the distance from it is a multiple of the interval:
    /// with 3 and 2, 7 is due because 7 - 3 = 4, and 8 is not. An interval of 0 leaves only the
    /// start count, and -1 makes each count from the start onwards due.
    /// </summary>
    [Theory]
    [InlineData(3, 2, new[] { 3, 5, 7, 9 }, new[] { 1, 2, 4, 6, 8 })]
    [InlineData(3, 0, new[] { 3 }, new[] { 2, 4, 5, 6, 9 })]
    [InlineData(3, -1, new[] { 3, 4, 5, 6 }, new[] { 0, 1, 2 })]
    [InlineData(4, 6, new[] { 4, 10, 16 }, new[] { 5, 9, 11 })]
    public void The_correct_answer_interstitial_is_due_at_the_start_count_then_by_the_interval(int start, int interval, int[] due, int[] notDue)
    {
        Assert.All(due, n => Assert.True(InterstitialRules.IsAfterCorrectAnswerDue(n, start, interval), $"due at {n}"));
        Assert.All(notDue, n => Assert.False(InterstitialRules.IsAfterCorrectAnswerDue(n, start, interval), $"not due at {n}"));
        // Checked at the start count, which is due in all the rows, so only the switch can make it
        // false.
        var off = new AdSettings { interAfterCorrectAnswer = false, interAfterCorrectAnswerStart = start, interAfterCorrectAnswerInterval = interval };
        Assert.False(InterstitialRules.IsAfterCorrectAnswerDue(off, start));
    }
}
