using System.Net;
using System.Net.NetworkInformation;

namespace Corvana.Platform;

/// <summary>
/// Reachability from the machine's network interfaces plus a cheap probe of the API host: the network
/// counts as reachable when an interface is up and the host last answered at all (any status; only a
/// request without answer counts against it). A loopback host needs no interface. One probe at a time.
/// </summary>
public sealed class NetworkReachabilityMonitor : INetworkReachability
{
    private readonly Func<bool> _interfacesUp;
    private readonly IHttpTransport? _http;
    private readonly Uri? _probeAddress;
    private int _probing;
    private volatile bool _probeAnswered = true;

    public NetworkReachabilityMonitor(Uri? probeAddress = null, IHttpTransport? http = null, Func<bool>? interfacesUp = null)
    {
        _probeAddress = probeAddress;
        _http = probeAddress is null ? null : http ?? HttpClientTransport.Shared;
        _interfacesUp = interfacesUp ?? InterfacesUp;
    }

    public Uri? ProbeAddress => _probeAddress;

    public NetworkReachability Current
    {
        get
        {
            var local = _probeAddress is not null && IsLoopback(_probeAddress);
            if (!local && !_interfacesUp())
                return NetworkReachability.NotReachable;
            return _probeAnswered ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
        }
    }

    /// <summary>True while a probe is on its way.</summary>
    public bool Probing => Volatile.Read(ref _probing) != 0;

    public void Refresh()
    {
        if (_http is null || _probeAddress is null || Interlocked.Exchange(ref _probing, 1) != 0)
            return;
        _ = ProbeAsync(_http, _probeAddress);
    }

    private async Task ProbeAsync(IHttpTransport http, Uri address)
    {
        try
        {
            var response = await Task.Run(() => http.SendAsync(HttpTransportRequest.Get(address))).ConfigureAwait(false);
            _probeAnswered = response.Completed;
        }
        catch (Exception)
        {
            _probeAnswered = false;
        }
        finally
        {
            Volatile.Write(ref _probing, 0);
        }
    }

    private static bool IsLoopback(Uri address) =>
        address.IsLoopback || (IPAddress.TryParse(address.Host, out var ip) && IPAddress.IsLoopback(ip));

    private static bool InterfacesUp()
    {
        try
        {
            return NetworkInterface.GetIsNetworkAvailable();
        }
        catch (NetworkInformationException)
        {
            // the platform cannot tell: let the probe decide
            return true;
        }
    }
}
