using System.Collections;
using Corvana.Engine.Coroutines;
using Corvana.Engine.Timing;

namespace Corvana.Engine.Core;

/// <summary>
/// Behaviour attached to a node. The frame loop calls, in this order over a component's life:
/// <see cref="Awake"/> (created), <see cref="OnEnable"/>, <see cref="Start"/> (before its first update),
/// then every frame <see cref="FixedUpdate"/> (per fixed step), <see cref="Update"/>, <see cref="LateUpdate"/>;
/// <see cref="OnDisable"/> and <see cref="OnDestroy"/> at the end. Lower <see cref="ExecutionOrder"/> runs first.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    private int _executionOrder;

    public Node Node { get; internal set; } = null!;

    /// <summary>The host of the node; only valid while the node is on one.</summary>
    public GameHost Host => Node.Host ?? throw new InvalidOperationException($"{GetType().Name} on '{Node?.Name}' is not on a host.");

    public GameTime Time => Host.Time;

    public RectTransform Rect => Node.Rect;

    public int ExecutionOrder
    {
        get => _executionOrder;
        set
        {
            if (Awoken)
                throw new InvalidOperationException("Set the execution order before the component joins the frame loop.");
            _executionOrder = value;
        }
    }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
                return;
            _enabled = value;
            Node?.Host?.OnComponentEnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && Node is not null && Node.ActiveInHierarchy;

    public bool IsDestroyed { get; private set; }

    internal bool Awoken { get; set; }

    internal bool Started { get; set; }

    internal bool EnabledDelivered { get; set; }

    internal long Sequence { get; set; }

    internal List<Coroutine>? OwnedCoroutines { get; set; }

    /// <summary>Called once, when the component first becomes part of an active tree.</summary>
    protected internal virtual void Awake() { }

    protected internal virtual void OnEnable() { }

    /// <summary>Called once, before the component's first <see cref="Update"/>.</summary>
    protected internal virtual void Start() { }

    protected internal virtual void Update() { }

    protected internal virtual void LateUpdate() { }

    protected internal virtual void FixedUpdate() { }

    protected internal virtual void OnDisable() { }

    protected internal virtual void OnDestroy() { }

    protected internal virtual void OnApplicationPause(bool paused) { }

    protected internal virtual void OnApplicationQuit() { }

    /// <summary>Runs a timed sequence owned by this component; it stops when the node is deactivated or destroyed.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        if (!IsActiveAndEnabled && !(Node?.ActiveInHierarchy ?? false))
            throw new InvalidOperationException($"Coroutine started on inactive '{Node?.Name}'.");
        return Host.Coroutines.Start(routine, this);
    }

    public void StopCoroutine(Coroutine? coroutine) => coroutine?.Stop();

    public void StopAllCoroutines()
    {
        if (OwnedCoroutines is null)
            return;
        foreach (var c in OwnedCoroutines.ToArray())
            c.Stop();
        OwnedCoroutines.Clear();
    }

    /// <summary>Removes this component at the end of the frame.</summary>
    public void Destroy()
    {
        if (IsDestroyed)
            return;
        if (Node?.Host is { } host)
            host.QueueDestroy(this);
        else
            DestroyFromNode(null);
    }

    internal void DestroyFromNode(GameHost? host)
    {
        if (IsDestroyed)
            return;
        host?.Deactivate(this);
        StopAllCoroutines();
        IsDestroyed = true;
        if (Awoken)
            host?.Invoke(this, static c => c.OnDestroy());
        host?.Unregister(this);
    }

    internal void DestroyAlone(GameHost host)
    {
        DestroyFromNode(host);
        Node.RemoveComponent(this);
    }
}
