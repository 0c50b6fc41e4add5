/*
 * Runs ConnectionChecker and SessionTracker on a simulated host whose frame time and wall clock
 * the tests move by hand. The connection tests flip a fake network and watch the popup and the
 * static IsOnline flag; the session tests pause and resume the host and read what the tracker
 * stored in Prefs. Both rest on static state, so the class belongs to the GlobalState collection
 * and each test begins with a new NetHarness.
 */
using Corvana.Engine.Core;
using Corvana.Platform;
using Corvana.Tests.Http;
using Halvo;
using Halvo.AWS;

namespace Corvana.Tests.Backend;

[Collection(GlobalState.Name)]
public sealed class ConnectionAndSessionTests
{
    /// <summary>
    /// A network that changes only when a test sets Current. It starts unreachable, and counting
    /// Refresh calls shows how often the checker looked.
    /// </summary>
    private sealed class SwitchableNetwork : INetworkReachability
    {
        public NetworkReachability Current { get; set; } = NetworkReachability.NotReachable;

        public int Refreshes { get; private set; }

        public void Refresh() => Refreshes++;
    }

    /// <summary>
    /// Stands in for the popup template. The overlay is handed to the component directly, because
    /// the tests read its ActiveSelf to see whether a retry is running.
    /// </summary>
    private static Node Popup()
    {
        var node = new Node("ConnectionLost");
        var overlay = node.AddChild("Connecting");
        node.AddComponent(new ConnectionLostPopup { _connectingButtonOverlay = overlay });
        return node;
    }

    [Fact]
    public void A_lost_network_opens_one_popup_whose_try_again_closes_it_only_once_the_network_is_back()
    {
        var net = new NetHarness();
        var network = new SwitchableNetwork();
        var opened = 0;
        ConnectionChecker.OnConnectionLost += _ => opened++;
        var checker = new Node("Checker").AddComponent(new ConnectionChecker { connectionLostPopup = Popup, Reachability = network });
        net.Host.AddRoot(checker.Node);

        // Long enough for several checks, as the refresh count below confirms; still the event
        // fires once and one popup stands, so repeated failures do not pile up.
        net.Stepper.RunFor(12f);
        Assert.False(ConnectionChecker.IsOnline);
        Assert.Equal(1, opened);
        Assert.Single(net.Host.Roots, r => r.Name == "ConnectionLost");
        Assert.True(network.Refreshes >= 3);

        var popupNode = checker.activeConnectionPopup!;
        var popup = popupNode.GetComponent<ConnectionLostPopup>()!;
        var overlay = popupNode.Find("Connecting")!;
        Assert.False(overlay.ActiveSelf);

        popup.onTryAgainPressed();
        Assert.True(overlay.ActiveSelf);
        // A retry shows its overlay for a while before it decides: still on after 1.0 s, off by
        // 1.3 s. With the network still gone, the popup itself stays.
        net.Stepper.RunFor(1.0f);
        Assert.True(overlay.ActiveSelf);
        net.Stepper.RunFor(0.3f);
        Assert.False(overlay.ActiveSelf);
        Assert.False(popupNode.IsDestroyed);

        network.Current = NetworkReachability.ReachableViaLocalAreaNetwork;
        // while the popup is up, checks leave the state alone
        net.Stepper.RunFor(5.1f);
        Assert.False(ConnectionChecker.IsOnline);

        // Only the player's retry notices that the network is back: it destroys the popup, clears
        // the checker's reference to it and sets the online flag.
        popup.onTryAgainPressed();
        net.Stepper.RunFor(1.3f);
        Assert.True(popupNode.IsDestroyed);
        Assert.Null(checker.activeConnectionPopup);
        Assert.True(ConnectionChecker.IsOnline);
    }

    [Fact]
    public void Without_a_template_a_lost_network_only_clears_the_online_flag()
    {
        var net = new NetHarness();
        var network = new SwitchableNetwork { Current = NetworkReachability.ReachableViaCarrierDataNetwork };
        var checker = new Node("Checker").AddComponent(new ConnectionChecker { Reachability = network });
        net.Host.AddRoot(checker.Node);
        net.Stepper.Step();
        Assert.True(ConnectionChecker.IsOnline);
        network.Current = NetworkReachability.NotReachable;
        // Just over five seconds takes the run past the next check after the network was dropped.
        net.Stepper.RunFor(5.1f);
        Assert.False(ConnectionChecker.IsOnline);
        Assert.Null(checker.activeConnectionPopup);
    }

    [Fact]
    public void By_default_the_checker_probes_the_http_api_host()
    {
        // Built for its effect on the global settings alone; the test needs no host.
        _ = new NetHarness();
        Assert.Same(DeviceNetworkReachability.Instance, new ConnectionChecker().Reachability);
        Halvo.Settings.HttpApiBaseAddress = "http://127.0.0.1:5080";
        // A checker made once the address is set gets a monitor that probes that address, while
        // the one above, made without it, got the shared device instance.
        var monitor = Assert.IsType<NetworkReachabilityMonitor>(new ConnectionChecker().Reachability);
        Assert.Equal("http://127.0.0.1:5080/", monitor.ProbeAddress!.AbsoluteUri);
    }

    private static string Id() => Halvo.Prefs.GetString(SessionTracker.SessionGuidKey, "");

    [Fact]
    public void A_session_survives_a_short_absence_and_a_long_one_starts_a_new_session()
    {
        var net = new NetHarness();
        var tracker = new Node("Sessions").AddComponent(new SessionTracker());
        net.Host.AddRoot(tracker.Node);
        net.Stepper.Step();

        // a fresh install: an id, but no start time until the first long absence
        var first = Id();
        // 36 characters is a GUID written with its hyphens.
        Assert.Equal(36, first.Length);
        Assert.False(Halvo.Prefs.HasKey(SessionTracker.SessionStartKey));

        net.Stepper.RunFor(10f);
        net.Host.SetPaused(true);
        Assert.Equal(10f, Halvo.Prefs.GetFloat(SessionTracker.SessionLengthKey), 0.1f);
        // The limit for an absence lies between this 1700 s, which keeps the id, and the 1900 s
        // below, which replaces it.
        net.WallClock.Advance(TimeSpan.FromSeconds(1700));
        net.Host.SetPaused(false);
        Assert.Equal(first, Id());

        net.Stepper.RunFor(5f);
        net.Host.SetPaused(true);
        // The 5 s after the return are added to the stored 10 s; the 1700 s away do not count as
        // session time.
        Assert.Equal(15f, Halvo.Prefs.GetFloat(SessionTracker.SessionLengthKey), 0.1f);
        net.WallClock.Advance(TimeSpan.FromSeconds(1900));
        net.Host.SetPaused(false);
        var second = Id();
        Assert.NotEqual(first, second);
        Assert.Equal(0f, Halvo.Prefs.GetFloat(SessionTracker.SessionLengthKey));
        // The start time is written with the second session, from the wall clock as it stands
        // after the absence.
        Assert.Equal(((Corvana.Engine.Timing.IWallClock)net.WallClock).Now, Halvo.Prefs.GetDateTime(SessionTracker.SessionStartKey), TimeSpan.FromSeconds(1));
    }

    [Fact]
    public void An_unreadable_end_time_keeps_the_session()
    {
        var net = new NetHarness();
        // Both values must be stored before the tracker joins the host, since it reads them as it
        // starts.
        Halvo.Prefs.SetString(SessionTracker.SessionGuidKey, "kept");
        Halvo.Prefs.SetString(SessionTracker.SessionEndKey, "not a date");
        var tracker = new Node("Sessions").AddComponent(new SessionTracker());
        net.Host.AddRoot(tracker.Node);
        net.Stepper.Step();
        Assert.Equal("kept", Id());
        // The bad text has to appear in the error log, so the fallback does not pass unnoticed.
        Assert.Contains(net.Log.Lines, l => l.Channel == LogChannel.Error && l.Text.Contains("not a date", StringComparison.Ordinal));
    }
}
