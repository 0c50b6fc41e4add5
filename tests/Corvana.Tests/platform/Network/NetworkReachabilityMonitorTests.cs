/*
 * Checks how the reachability monitor combines the state of the network interfaces with a probe of
 * a host. A probe may still be running when Refresh returns, so the tests wait for Probing to
 * clear before they read Current. With no probe address there is nothing to wait for.
 */
using Corvana.Platform;
using Corvana.Tests.Http;

namespace Corvana.Tests.Platform.Network;

public sealed class NetworkReachabilityMonitorTests
{
    /// <summary>
    /// Waits up to five seconds. This relies on Refresh having raised Probing, or finished the
    /// probe, by the time it returns; otherwise the wait would end too early.
    /// </summary>
    private static void Probe(NetworkReachabilityMonitor monitor)
    {
        monitor.Refresh();
        Assert.True(SpinWait.SpinUntil(() => !monitor.Probing, 5000));
    }

    /// <summary>
    /// Even a 500 or 404 proves that the host answered. Status 0 is this test's sign for a failed
    /// connection. With the interfaces down, a remote host counts as unreachable despite its 200,
    /// whereas a loopback host is judged by the probe alone.
    /// </summary>
    [Theory]
    [InlineData("https://api.test/", true, 500, NetworkReachability.ReachableViaLocalAreaNetwork)]
    [InlineData("https://api.test/", true, 0, NetworkReachability.NotReachable)]
    [InlineData("https://api.test/", false, 200, NetworkReachability.NotReachable)]
    // the local backend needs no network interface
    [InlineData("http://127.0.0.1:5080/", false, 404, NetworkReachability.ReachableViaLocalAreaNetwork)]
    [InlineData("http://localhost:5080/", false, 0, NetworkReachability.NotReachable)]
    public void Reachable_means_an_interface_is_up_and_the_host_answered_anything(string host, bool interfacesUp, int status, NetworkReachability expected)
    {
        var fake = new FakeHttpTransport();
        if (status == 0)
            fake.AlwaysFail();
        else
            fake.Always(status, "");
        var monitor = new NetworkReachabilityMonitor(new Uri(host), fake, () => interfacesUp);
        Probe(monitor);
        Assert.Equal(expected, monitor.Current);
    }

    [Fact]
    public void Without_a_probe_address_the_interfaces_decide()
    {
        var up = true;
        var monitor = new NetworkReachabilityMonitor(interfacesUp: () => up);
        monitor.Refresh();
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, monitor.Current);
        up = false;
        // There is no second Refresh, so the monitor has to ask the interface function again when
        // Current is read.
        Assert.Equal(NetworkReachability.NotReachable, monitor.Current);
    }
}
