/*
 * Tests LocalAdNetwork by itself, without the ad controller. The nested Bed installs the network
 * on a headless driver, turns its events into short strings in Heard and waits for initialisation.
 * Tests then load a unit, show it, and move time around the limits: closing after three seconds
 * for interstitials, the reward after five. The order of Heard and of the host's roots is part of
 * what is checked, because callers depend on one ending per show and on the ad staying on top.
 */
using Corvana.App.Layouts;
using Corvana.Engine.Core;
using Corvana.Engine.Headless;
using Corvana.Engine.Input;
using Corvana.Engine.UI;
using Corvana.Platform.Ads;

namespace Corvana.Tests.Platform.Ads;

[Collection(GlobalState.Name)]
public sealed class LocalAdNetworkTests
{
    private const string Inter = "inter-unit";
    private const string Rv = "rv-unit";
    private const string Banner = "banner-unit";

    /// <summary>
    /// Holds one initialised network with its event log. Options set the failure rates and timings;
    /// without them the loads in the helpers are expected to succeed within three seconds.
    /// </summary>
    private sealed class Bed
    {
        public Bed(LocalAdNetworkOptions? options = null)
        {
            // A fixed seed, set before the network is installed, keeps random choices repeatable
            // from run to run.
            GameRandom.Shared = new Random(11);
            Network = LocalAdNetwork.Install(Driver.Host, options);
            // Listening starts before Initialize so that no event can be missed.
            Listen("inter", Network.Interstitials);
            Listen("rv", Network.Rewarded);
            Listen("banner", Network.Banners);
            Network.Initialize();
            Driver.RunUntil(() => Network.IsInitialized, 2);
        }

        /// <summary>
        /// Property initialisers run before the constructor body, so the driver already exists when
        /// the network is installed on its host.
        /// </summary>
        public HeadlessDriver Driver { get; } = new();
        public LocalAdNetwork Network { get; }
        public List<string> Heard { get; } = [];
        public List<AdInfo> Revenue { get; } = [];

        /// <summary>
        /// Counts the callbacks that end a show. For "rv" both "rv:hidden" and "rv:failed -23"
        /// count, whereas "rv:load failed ..." does not, since it starts with "rv:load" and belongs
        /// to a load.
        /// </summary>
        public int Ends(string kind) => Heard.Count(h => h == kind + ":hidden" || h.StartsWith(kind + ":failed", StringComparison.Ordinal));

        public void LoadRewarded()
        {
            Network.LoadRewardedAd(Rv);
            Driver.RunUntil(() => Network.IsRewardedAdReady(Rv), 3);
        }

        public void LoadInterstitial()
        {
            Network.LoadInterstitial(Inter);
            Driver.RunUntil(() => Network.IsInterstitialReady(Inter), 3);
        }

        /// <summary>
        /// Writes events as "kind:event" in the order they are raised. The codes use invariant
        /// formatting, so the minus sign in "-23" does not vary with the machine's culture.
        /// </summary>
        private void Listen(string kind, AdEvents events)
        {
            events.Loaded += _ => Heard.Add(kind + ":loaded");
            events.LoadFailed += (_, code) => Heard.Add(FormattableString.Invariant($"{kind}:load failed {code}"));
            events.Displayed += _ => Heard.Add(kind + ":displayed");
            events.DisplayFailed += (_, code) => Heard.Add(FormattableString.Invariant($"{kind}:failed {code}"));
            events.RewardReceived += _ => Heard.Add(kind + ":reward");
            events.Hidden += _ => Heard.Add(kind + ":hidden");
            events.RevenuePaid += ad =>
            {
                Heard.Add(kind + ":revenue");
                Revenue.Add(ad);
            };
        }
    }

    [Theory]
    [InlineData(1f, false)]
    [InlineData(4.8f, false)]
    [InlineData(5.1f, true)]
    public void A_rewarded_ad_grants_only_after_its_countdown_and_closing_early_skips_it(float closeAfter, bool rewarded)
    {
        var bed = new Bed();
        bed.LoadRewarded();
        // Drops the "rv:loaded" entry, so the exact list below starts at the show.
        bed.Heard.Clear();

        bed.Network.ShowRewardedAd(Rv);
        bed.Driver.RunFor(closeAfter);
        // Checked before the close click: the reward comes when the countdown ends, not when the
        // ad closes. The times 4.8 and 5.1 sit on either side of five seconds.
        Assert.Equal(rewarded, bed.Heard.Contains("rv:reward"));
        bed.Driver.Click("AdOverlay/Close");
        bed.Driver.Step(3);

        string[] expected = rewarded
            ? ["rv:displayed", "rv:revenue", "rv:reward", "rv:hidden"]
            : ["rv:displayed", "rv:revenue", "rv:hidden"];
        Assert.Equal(expected, bed.Heard);
        Assert.Null(bed.Driver.Host.FindRoot(AdOverlayLayout.FullScreenRootName));
        // A shown ad is used up even when it was skipped, so another load is needed before the
        // next show.
        Assert.False(bed.Network.IsRewardedAdReady(Rv));
    }

    [Fact]
    public void An_interstitial_closes_by_button_or_back_key_only_after_three_seconds_and_pays_a_plausible_revenue()
    {
        var bed = new Bed();
        bed.LoadInterstitial();
        bed.Network.ShowInterstitial(Inter);
        bed.Driver.RunFor(2.9f);
        var close = bed.Driver.Find<Button>("AdOverlay/Close");
        Assert.False(close.IsInteractable());
        // Before three seconds the ad must resist all three ways out: the disabled button, a
        // direct Close call and the Escape key.
        bed.Network.CurrentAd!.Close();
        bed.Driver.Press(Key.Escape);
        bed.Driver.Step();
        Assert.NotNull(bed.Network.CurrentAd);

        // Brings the total to just over 3.1 seconds, past the limit, so the same key now closes
        // the ad.
        bed.Driver.RunFor(0.2f);
        bed.Driver.Press(Key.Escape);
        bed.Driver.Step();
        Assert.Null(bed.Network.CurrentAd);
        Assert.Equal(1, bed.Heard.Count(h => h == "inter:hidden"));
        var revenue = Assert.Single(bed.Revenue);
        Assert.InRange(revenue.Revenue, 0.002, 0.02);
        Assert.Equal("estimated", revenue.RevenuePrecision);
        Assert.Contains(revenue.NetworkName, bed.Network.Options.NetworkNames);
    }

    /// <summary>
    /// The ways a show can go wrong or be cut short; the test below sets up different conditions
    /// for each.
    /// </summary>
    public enum ShowCase { NothingLoaded, DisplayFails, OverlayDestroyed, SecondShowWhileShowing }

    [Theory]
    [InlineData(ShowCase.NothingLoaded, "rv:failed -24")]
    [InlineData(ShowCase.DisplayFails, "rv:failed -23")]
    [InlineData(ShowCase.OverlayDestroyed, "rv:hidden")]
    [InlineData(ShowCase.SecondShowWhileShowing, "inter:failed -25")]
    public void Every_show_ends_with_exactly_one_callback(ShowCase @case, string end)
    {
        // Only DisplayFails gets a failure rate of 1. The others use 0, so a random display
        // failure cannot blur their result.
        var bed = new Bed(new LocalAdNetworkOptions { DisplayFailureRate = @case == ShowCase.DisplayFails ? 1 : 0 });
        if (@case != ShowCase.NothingLoaded)
            bed.LoadRewarded();
        if (@case == ShowCase.SecondShowWhileShowing)
            bed.LoadInterstitial();
        bed.Heard.Clear();

        bed.Network.ShowRewardedAd(Rv);
        // Two frames let the overlay come up, so there is a root to destroy or an ad to collide
        // with.
        bed.Driver.Step(2);
        if (@case == ShowCase.OverlayDestroyed)
            bed.Driver.Host.FindRoot(AdOverlayLayout.FullScreenRootName)!.Destroy();
        if (@case == ShowCase.SecondShowWhileShowing)
            bed.Network.ShowInterstitial(Inter);
        // Runs on for a second so that a late or repeated ending would show up in the counts.
        bed.Driver.RunFor(1f);

        Assert.Contains(end, bed.Heard);
        if (@case == ShowCase.SecondShowWhileShowing)
        {
            // The refused interstitial gets its ending at once with -25 and stays ready for later,
            // while the rewarded ad underneath carries on without one. Its ending comes from the
            // close click.
            Assert.Equal(1, bed.Ends("inter"));
            Assert.Equal(0, bed.Ends("rv"));
            Assert.True(bed.Network.IsInterstitialReady(Inter));
            bed.Driver.Click("AdOverlay/Close");
        }

        Assert.Equal(1, bed.Ends("rv"));
        Assert.Null(bed.Network.CurrentAd);
    }

    /// <summary>
    /// The first row has a fill rate of 0 as well, yet expects NetworkError: a load failure takes
    /// precedence over missing fill. With no load failures, the second row gets NoFill.
    /// </summary>
    [Theory]
    [InlineData(1.0, 0.0, AdErrorCodes.NetworkError)]
    [InlineData(0.0, 0.0, AdErrorCodes.NoFill)]
    public void Loads_take_simulated_time_and_fail_at_the_configured_rates(double loadFailureRate, double fillRate, int code)
    {
        var bed = new Bed(new LocalAdNetworkOptions { LoadFailureRate = loadFailureRate, FillRate = fillRate });
        bed.Network.LoadInterstitial(Inter);
        // Stops 0.05 s short of the shortest load time, when nothing may have been reported. The
        // further MaxLoadSeconds then reaches past the longest one, so the result must be in.
        bed.Driver.RunFor(bed.Network.Options.MinLoadSeconds - 0.05f);
        Assert.Empty(bed.Heard);
        bed.Driver.RunFor(bed.Network.Options.MaxLoadSeconds);
        Assert.Equal([FormattableString.Invariant($"inter:load failed {code}")], bed.Heard);
        Assert.Equal(LocalAdUnitState.Failed, bed.Network.Unit(Inter)!.State);
    }

    [Fact]
    public void Full_screen_ad_stays_above_screens_loaded_while_it_shows()
    {
        var bed = new Bed();
        bed.LoadInterstitial();
        bed.Network.ShowInterstitial(Inter);
        bed.Driver.Step();
        var lobby = new Node("Lobby");
        lobby.Rect.Stretch();
        lobby.AddComponent<Panel>();
        // The screen is loaded after the ad is up, so simply adding its root at the end would
        // cover the ad. The last root is the topmost one.
        bed.Driver.Host.LoadScreen(lobby);
        bed.Driver.Step();

        Assert.Equal(AdOverlayLayout.FullScreenRootName, bed.Driver.Host.Roots[^1].Name);

        // a banner that arrives while the ad shows goes under it, and the debugger over both
        bed.Network.CreateBanner(Banner);
        bed.Network.ShowBanner(Banner);
        bed.Network.ShowMediationDebugger();
        bed.Driver.RunUntil(() => bed.Network.IsBannerVisible, 3);
        string[] tail = [AdOverlayLayout.BannerRootName, AdOverlayLayout.FullScreenRootName, AdOverlayLayout.DebuggerRootName];
        Assert.Equal(tail, bed.Driver.Host.Roots.TakeLast(3).Select(r => r.Name));
        // The debugger lies over the ad, so it is closed before the ad's button is clicked. The
        // wait that follows gets past the three second limit.
        bed.Network.CloseMediationDebugger();
        bed.Driver.RunFor(3.1f);
        bed.Driver.Click("AdOverlay/Close");
        Assert.Contains("inter:hidden", bed.Heard);
    }

    [Fact]
    public void The_banner_stays_hidden_until_shown_sits_at_the_bottom_and_refreshes()
    {
        var bed = new Bed();
        bed.Network.CreateBanner(Banner);
        bed.Driver.RunUntil(() => bed.Heard.Contains("banner:loaded"), 3);
        // Loading a banner neither shows it nor pays for it; revenue starts with the first
        // display.
        Assert.False(bed.Network.IsBannerVisible);
        Assert.Empty(bed.Revenue);

        bed.Network.ShowBanner(Banner);
        bed.Driver.Step(2);
        Assert.True(bed.Network.IsBannerVisible);
        var rect = HeadlessDriver.CanvasRect(bed.Driver.Host.FindRoot(AdOverlayLayout.BannerRootName)!);
        // The canvas is 1080 wide and 1920 high with y growing downwards, so top plus height equal
        // to 1920 puts the banner at the bottom edge.
        Assert.Equal((1920f, AdOverlayLayout.BannerHeight, 1080f), (rect.Y + rect.Height, rect.Height, rect.Width));
        Assert.Single(bed.Revenue);

        // One refresh interval plus the longest load time leaves room for one replacement, which
        // brings both loads and payments to 2.
        bed.Driver.RunFor(bed.Network.Options.BannerRefreshSeconds + bed.Network.Options.MaxLoadSeconds);
        Assert.Equal(2, bed.Heard.Count(h => h == "banner:loaded"));
        Assert.Equal(2, bed.Revenue.Count);

        bed.Network.HideBanner(Banner);
        Assert.False(bed.Network.IsBannerVisible);
    }

    [Fact]
    public void F2_and_the_debugger_call_open_a_list_of_the_ad_states()
    {
        var bed = new Bed();
        bed.LoadRewarded();
        // Left unfinished on purpose: a single step is too short for the load, so the list shows
        // one unit ready and the other loading.
        bed.Network.LoadInterstitial(Inter);
        bed.Driver.Step();

        bed.Driver.Press(Key.F2);
        // A key press takes effect in the following step, so each press needs one before its
        // result is read.
        bed.Driver.Step();
        Assert.True(bed.Network.IsDebuggerOpen);
        var body = bed.Driver.Find("AdDebugger/Panel/Body").RequireComponent<Label>().Text;
        Assert.Contains("Consent rules: applies", body, StringComparison.Ordinal);
        Assert.Contains($"Rewarded · {Rv}\n   Ready via", body, StringComparison.Ordinal);
        Assert.Contains($"Interstitial · {Inter}\n   Loading", body, StringComparison.Ordinal);

        bed.Driver.Press(Key.F2);
        bed.Driver.Step();
        Assert.False(bed.Network.IsDebuggerOpen);

        bed.Network.ShowMediationDebugger();
        bed.Driver.Step();
        bed.Driver.Click("AdDebugger/Panel/Close");
        Assert.False(bed.Network.IsDebuggerOpen);

        // Opened by the call and closed by Escape, which shows that the ways to open and close can
        // be mixed.
        bed.Network.ShowMediationDebugger();
        bed.Driver.Press(Key.Escape);
        bed.Driver.Step();
        Assert.False(bed.Network.IsDebuggerOpen);
    }

    [Fact]
    public void Consent_rules_are_unknown_until_initialised_and_bad_rates_are_refused()
    {
        var driver = new HeadlessDriver();
        var network = LocalAdNetwork.Install(driver.Host);
        Assert.Equal(AdConsentState.Unknown, network.ConsentState);
        network.Initialize();
        driver.RunUntil(() => network.IsInitialized, 2);
        Assert.Equal(AdConsentState.Applies, network.ConsentState);

        // Options are checked in the constructor, so bad values fail before anything is installed
        // on a host: 1.5 lies above the top rate of 1, and a minimum load time of 2 exceeds the
        // maximum of 1.
        Assert.Throws<ArgumentOutOfRangeException>(() => new LocalAdNetwork(new LocalAdNetworkOptions { FillRate = 1.5 }));
        Assert.Throws<ArgumentException>(() => new LocalAdNetwork(new LocalAdNetworkOptions { MinLoadSeconds = 2, MaxLoadSeconds = 1 }));
    }
}
