namespace Halvo.Stats;

/// <summary>Starts the lifetime statistics during loading; it does not wait for the settings or the server.</summary>
public sealed class HalvoStatsController : HalvoPackageController
{
    private static HalvoStatsController? _instance;

    /// <summary>Fixed at build time; this build sends no cost-per-action events.</summary>
    public bool _sendCPAEvents { get; init; }

    public static HalvoStatsController? Instance => _instance is { IsDestroyed: false } ? _instance : null;

    protected override void Awake()
    {
        if (Instance is not null && Instance != this)
        {
            Node.Destroy();
            return;
        }
        _instance = this;
        base.Awake();
    }

    public override void Init()
    {
        HalvoStatsTracking.Init();
        if (_sendCPAEvents)
            Debug.Log("Cost-per-action events were asked for, but this build has no attribution option: none are sent", LogLevel.Warning);
        base.Init();
    }
}
