using Corvana.Engine.Core;

namespace Halvo;

/// <summary>
/// The base of every controller that start-up sets up. <see cref="InitializeController"/> starts the set-up once;
/// the controller reports back exactly once, by calling the base <see cref="Init"/> (or
/// <see cref="CompleteInitialization"/>), at once or later from a server reply.
/// </summary>
public abstract class HalvoPackageController : Component
{
    private Action<bool>? _onLoadComplete;

    public ControllerStatus Status { get; set; } = ControllerStatus.Pending;

    /// <summary>Configured on the component; decides the start-up group.</summary>
    public InitializationTime InitializationTime { get; init; } = InitializationTime.OnLoadComplete;

    /// <summary>The object's name, as the start-up log lines show it.</summary>
    public string ControllerName => Node?.Name ?? GetType().Name;

    protected override void Awake()
    {
        // the handler ignores the flag's value: any setting of it starts a still pending controller
        if (InitializationTime == InitializationTime.OnLoadComplete && Status == ControllerStatus.Pending)
        {
            _onLoadComplete = _ => InitializeController();
            HalvoCommon.OnGameLoadingComplete += _onLoadComplete;
        }
    }

    protected override void OnDestroy()
    {
        if (_onLoadComplete is not null)
            HalvoCommon.OnGameLoadingComplete -= _onLoadComplete;
        _onLoadComplete = null;
    }

    /// <summary>Starts the set-up if it has not started: the object leaves its parent and outlives the start-up screen.</summary>
    public void InitializeController()
    {
        if (Status != ControllerStatus.Pending)
            return;
        Status = ControllerStatus.Initializing;
        if (Node is { } node)
        {
            if (node.Parent is not null && node.Host is { } host)
                host.AddRoot(node);
            node.Persistent = true;
        }
        Init();
    }

    /// <summary>The controller's own set-up; the base reports completion at once.</summary>
    public virtual void Init() => CompleteInitialization();

    /// <summary>Marks the controller ready and counts its start-up step.</summary>
    public void CompleteInitialization()
    {
        // a second report would count a step some other controller still owes
        if (Status == ControllerStatus.Initialized)
        {
            Debug.Log(ControllerName + " reported its set-up twice", LogLevel.Warning);
            return;
        }
        Status = ControllerStatus.Initialized;
        Debug.Log(ControllerName + " Initialized", LogLevel.Info);
        HalvoLoading.OnControllerInitialized();
    }
}
