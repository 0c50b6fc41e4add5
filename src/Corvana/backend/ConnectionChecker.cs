using Corvana.Engine.Core;
using Corvana.Platform;

namespace Halvo.AWS;

/// <summary>
/// Watches the network reachability every <see cref="connectionCheckInterval"/> seconds and blocks the
/// screen with a connection-lost popup while there is none; at most one popup at a time. The popup's
/// look comes from the <see cref="connectionLostPopup"/> template that the app supplies.
/// </summary>
public sealed class ConnectionChecker : Component
{
    /// <summary>False until the first check finds a network.</summary>
    public static bool IsOnline { get; set; }

    /// <summary>Raised when a check opens the popup, with the popup's node.</summary>
    public static event Action<Node>? OnConnectionLost;

    /// <summary>Raised when the popup's try-again found the network back.</summary>
    public static event Action? OnConnectionRestored;

    /// <summary>
    /// Builds the popup's node. A <see cref="ConnectionLostPopup"/> found in it is used (its try-again
    /// button should call <see cref="ConnectionLostPopup.onTryAgainPressed"/>); otherwise one is added to the node.
    /// Without a template no popup is shown, and only <see cref="IsOnline"/> and the events tell.
    /// </summary>
    public Func<Node>? connectionLostPopup { get; set; }

    public int connectionCheckInterval { get; set; } = 5;

    private INetworkReachability? _reachability;

    /// <summary>
    /// Where reachability comes from. Unless set, the machine's interfaces plus a probe of the HTTP API's
    /// host (<see cref="Settings.HttpApiBaseAddress"/>), or the device's own report when no host is set.
    /// </summary>
    public INetworkReachability Reachability
    {
        get => _reachability ??= DefaultReachability();
        set => _reachability = value;
    }

    /// <summary>The popup on screen, or none.</summary>
    public Node? activeConnectionPopup { get; private set; }

    /// <summary>Real seconds since start of the last check (monotonic, so clock changes do not skip checks).</summary>
    private double _lastCheckTime;

    public static void Reset()
    {
        IsOnline = false;
        OnConnectionLost = null;
        OnConnectionRestored = null;
    }

    protected override void Start()
    {
        _lastCheckTime = Time.RealtimeSinceStartup;
        Check();
    }

    protected override void LateUpdate()
    {
        if (Time.RealtimeSinceStartup - _lastCheckTime >= connectionCheckInterval)
            Check();
    }

    /// <summary>Forgets the active popup (the popup calls it when the network is back).</summary>
    public void ConnectionIssueResolved()
    {
        activeConnectionPopup = null;
        IsOnline = true;
        try
        {
            OnConnectionRestored?.Invoke();
        }
        catch (Exception e)
        {
            Debug.Log("Error on connection restored handler: " + e.Message, LogLevel.Error);
        }
    }

    private static INetworkReachability DefaultReachability() =>
        Uri.TryCreate(Settings.HttpApiBaseAddress + "/", UriKind.Absolute, out var host) && (host.Scheme == Uri.UriSchemeHttp || host.Scheme == Uri.UriSchemeHttps)
            ? new NetworkReachabilityMonitor(host, HalvoHTTP.DefaultTransport)
            : DeviceNetworkReachability.Instance;

    private void Check()
    {
        _lastCheckTime = Time.RealtimeSinceStartup;
        var reachability = Reachability.Current;
        // the next check reads a fresh probe
        Reachability.Refresh();
        if (activeConnectionPopup is { IsDestroyed: true })
            activeConnectionPopup = null;

        if (reachability == NetworkReachability.NotReachable && activeConnectionPopup is null)
        {
            IsOnline = false;
            OpenPopup();
        }
        else if (reachability is NetworkReachability.ReachableViaCarrierDataNetwork or NetworkReachability.ReachableViaLocalAreaNetwork)
        {
            if (activeConnectionPopup is null)
                IsOnline = true;
        }
    }

    private void OpenPopup()
    {
        if (activeConnectionPopup is not null || connectionLostPopup is null)
        {
            RaiseLost(activeConnectionPopup);
            return;
        }
        var node = connectionLostPopup();
        var popup = node.GetComponentInChildren<ConnectionLostPopup>(includeInactive: true) ?? node.AddComponent(new ConnectionLostPopup { _connectionPopup = node });
        popup.Init(this);
        node.Persistent = true;
        Host.AddRoot(node);
        activeConnectionPopup = node;
        RaiseLost(node);
    }

    private static void RaiseLost(Node? node)
    {
        if (node is null)
            return;
        try
        {
            OnConnectionLost?.Invoke(node);
        }
        catch (Exception e)
        {
            Debug.Log("Error on connection lost handler: " + e.Message, LogLevel.Error);
        }
    }
}
