using System.Collections;
using Corvana.Engine.Coroutines;
using Corvana.Engine.Core;
using Corvana.Platform;

namespace Halvo.AWS;

/// <summary>
/// The connection-lost popup's behaviour: its try-again button shows a "connecting" overlay, waits
/// <see cref="RetryWaitSeconds"/>, then closes the popup if the network is back or hides the overlay again.
/// </summary>
public sealed class ConnectionLostPopup : Component
{
    public const float RetryWaitSeconds = 1.2f;

    /// <summary>The popup's panel; the node destroyed when the network is back (the component's own node when unset).</summary>
    public Node? _connectionPopup { get; set; }

    /// <summary>The "connecting" overlay on the button.</summary>
    public Node? _connectingButtonOverlay { get; set; }

    public ConnectionChecker? _launcher { get; private set; }

    /// <summary>True while a try-again is waiting.</summary>
    public bool Retrying { get; private set; }

    public void Init(ConnectionChecker launcher) => _launcher = launcher;

    protected override void Start() => _connectingButtonOverlay?.SetActive(false);

    public void onTryAgainPressed()
    {
        if (Retrying)
            return;
        _connectingButtonOverlay?.SetActive(true);
        StartCoroutine(TryAgain());
    }

    private IEnumerator TryAgain()
    {
        Retrying = true;
        _launcher?.Reachability.Refresh();
        yield return Wait.RealSeconds(RetryWaitSeconds);
        Retrying = false;
        var reachability = _launcher?.Reachability.Current ?? PlatformDevice.Current.InternetReachability;
        if (reachability != NetworkReachability.NotReachable)
        {
            _launcher?.ConnectionIssueResolved();
            (_connectionPopup ?? Node).Destroy();
        }
        else
        {
            _connectingButtonOverlay?.SetActive(false);
        }
    }
}
