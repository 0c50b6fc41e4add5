/*
 * Plays AdController over LocalAdNetwork inside an AdsTestbed, moving time by hand and clicking
 * nodes by path. A test builds a bed, settles the consent question (through the popup or by
 * setting HasSeenGDPRPopup), starts the controller and waits for an ad to load before it shows
 * one. The outcome is then read from the callbacks, the static IsGoingToAd flag and the events the
 * bed recorded. The controller keeps static state, so a bed must be disposed before the next one
 * is built.
 */
using Corvana.App.Layouts;
using Corvana.Monetisation.Ads;
using Corvana.Platform;
using Corvana.Platform.Ads;
using Halvo;

namespace Corvana.Tests.Monetisation.Ads;

/// <summary>The controller over the local network, played through the screens as a player would.</summary>
[Collection(GlobalState.Name)]
public sealed class AdFlowTests
{
    [Fact]
    public void First_run_asks_for_consent_through_the_popup_and_the_second_run_does_not()
    {
        var store = new MemoryPreferenceStore();
        // The block ends the first bed before the second starts, since both use the same statics.
        // The answer reaches the second run through the shared store.
        using (var first = new AdsTestbed(store))
        {
            HalvoCommon.LoadingComplete = true;
            var network = first.InstallLocalNetwork();
            first.StartController(network);
            first.Driver.RunUntil(() => first.Host.FindRoot(ConsentLayout.RootName) is not null, 2, "consent popup");
            first.Driver.RunFor(0.5f);

            first.Driver.Click("ConsentPopup/Content/AgeRow/AgeToggle");
            first.Driver.Click("ConsentPopup/Content/AdsRow/AdsToggle");
            first.Driver.Click("ConsentPopup/Content/Continue");
            first.Driver.RunFor(0.3f);

            Assert.Null(first.Host.FindRoot(ConsentLayout.RootName));
            Assert.Equal(1, first.LobbyReady);
            Assert.True(network.HasUserConsent);
            first.Driver.RunUntil(() => first.Controller!.IsARewardVideoLoaded() && first.Controller.IsAnInterstitialLoaded(), 3, "ads loaded");
        }

        using var second = new AdsTestbed(store);
        HalvoCommon.LoadingComplete = true;
        var again = second.InstallLocalNetwork();
        second.StartController(again);
        second.Driver.RunUntil(() => second.LobbyReady == 1, 2, "lobby ready");
        // Runs on for a second after the lobby is ready, so a popup that came up late would still
        // be caught.
        second.Driver.RunFor(1f);
        Assert.Null(second.Host.FindRoot(ConsentLayout.RootName));
        Assert.True(again.HasUserConsent);
    }

    [Theory]
    [InlineData(2f, false)]
    [InlineData(5.2f, true)]
    public void A_rewarded_video_pays_the_caller_only_when_watched_to_the_end(float watchSeconds, bool granted)
    {
        using var bed = new AdsTestbed();
        AdController.HasSeenGDPRPopup = true;
        var controller = bed.StartController(bed.InstallLocalNetwork());
        bed.Driver.RunUntil(controller.IsARewardVideoLoaded, 3, "rewarded loaded");
        var success = 0;
        var fail = 0;
        var skipped = 0;

        controller.ShowRewardedVideo(() => success++, () => fail++, AdPlacements.PlayOn, () => skipped++);
        Assert.True(AdController.IsGoingToAd);
        bed.Driver.RunFor(watchSeconds);
        // The flag drops while the ad is still open: it covers the way to the ad, not the time
        // spent watching.
        Assert.False(AdController.IsGoingToAd);
        bed.Driver.Click("AdOverlay/Close");

        // Closing after 2 s gives (0, 0, 1) and after 5.2 s gives (1, 0, 0). An early close is a
        // skip and leaves the failure callback alone.
        Assert.Equal((granted ? 1 : 0, 0, granted ? 0 : 1), (success, fail, skipped));
        Assert.Equal(granted, bed.Recorded("Ad_Finished_Rewarded").Any(e => e.location == AdPlacements.PlayOn));
        Assert.Equal(granted ? "" : "Rewarded ad dismissed", granted ? "" : controller.rewardedFailError);
        // Revenue is recorded once in both cases, because it is paid for the display and not for
        // the finished view.
        Assert.Equal("Rewarded", Assert.Single(bed.Recorded("AdRevenue")).eventDescription3);
        // a fresh ad is on its way
        bed.Driver.RunUntil(controller.IsARewardVideoLoaded, 3, "next rewarded");
    }

    [Fact]
    public void An_interstitial_that_fails_to_display_calls_the_failure_callback_and_loads_again()
    {
        using var bed = new AdsTestbed();
        AdController.HasSeenGDPRPopup = true;
        // A rate of 1 makes the display fail while loading still works, so the failure arrives
        // after ShowInterstitial.
        var network = bed.InstallLocalNetwork(new LocalAdNetworkOptions { DisplayFailureRate = 1 });
        var controller = bed.StartController(network);
        bed.Driver.RunUntil(controller.IsAnInterstitialLoaded, 3, "interstitial loaded");
        var calls = new List<string>();

        controller.ShowInterstitial(() => calls.Add("ok"), () => calls.Add("fail"), AdPlacements.WrongAnswer);
        bed.Driver.Step(2);

        Assert.Equal(["fail"], calls);
        Assert.False(AdController.IsGoingToAd);
        var failed = Assert.Single(bed.Recorded("Inter_Request_Failed"));
        Assert.Equal((AdPlacements.WrongAnswer, "-23"), (failed.location, failed.eventDescription2));
        bed.Driver.RunUntil(controller.IsAnInterstitialLoaded, 3, "next interstitial");
    }
}
