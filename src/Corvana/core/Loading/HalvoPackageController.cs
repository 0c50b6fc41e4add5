using Corvana.Engine.Core;

namespace Halvo;

public enum ControllerStatus
{
    Pending = 0,
    Initializing = 1,
    Initialized = 2,
}

public enum InitializationTime
{
    OnSetup = -2,
    DuringLoad = -1,
    OnLoadComplete = 0,
    ManualInitialization = 1,
}

/// <summary>
/// The base of every controller that start-up sets up. <see cref="Init"/> does the controller's own
/// set-up and calls the base <see cref="Init"/> exactly once when it is ready, which reports the step.
/// </summary>
public abstract class HalvoPackageController : Component
{
    public ControllerStatus Status { get; set; } = ControllerStatus.Pending;

    /// <summary>When start-up sets this controller up; configured on the component.</summary>
    public InitializationTime InitializationTime { get; init; } = InitializationTime.OnLoadComplete;

    protected override void Awake()
    {
        if (InitializationTime == InitializationTime.OnLoadComplete && Status == ControllerStatus.Pending)
            HalvoCommon.OnGameLoadingComplete += OnLoadingCompleteHandler;
    }

    protected override void OnDestroy() => HalvoCommon.OnGameLoadingComplete -= OnLoadingCompleteHandler;

    private void OnLoadingCompleteHandler(bool _) => InitializeController();

    /// <summary>Starts the set-up once: the controller's node leaves the start-up screen for good, then <see cref="Init"/> runs.</summary>
    public void InitializeController()
    {
        if (Status != ControllerStatus.Pending)
            return;
        Status = ControllerStatus.Initializing;
        var host = Node.Host;
        if (host is not null)
        {
            var root = Node;
            if (root.Parent is not null)
                host.AddRoot(root);
            root.Persistent = true;
        }
        Init();
    }

    public virtual void Init() => CompleteInitialization();

    public void CompleteInitialization()
    {
        Status = ControllerStatus.Initialized;
        Debug.Log(Node.Name + " Initialized", LogLevel.Info);
        HalvoLoading.OnControllerInitialized();
    }
}
