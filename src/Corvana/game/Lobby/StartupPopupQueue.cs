using Corvana.Engine.Core;

namespace Corvana.Game.Lobby;

/// <summary>Popups that wait their turn at start-up: each opens when the one before it is closed.</summary>
public sealed class StartupPopupQueue : Component
{
    private readonly List<Func<Node>> _queue = [];

    public static StartupPopupQueue? Instance { get; private set; }

    /// <summary>Where the popups are created; a new root on the host when unset.</summary>
    public Node? Parent { get; init; }

    public int CurrentIndex { get; private set; }

    public int Count => _queue.Count;

    protected override void Awake()
    {
        // one queue per game: a later one would strand the popups already queued on the first
        if (Instance is { IsDestroyed: false } existing && existing != this)
        {
            Node.Destroy();
            return;
        }

        Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
    }

    public void AddPopupToQueue(Func<Node> template) => _queue.Add(template ?? throw new ArgumentNullException(nameof(template)));

    public void OpenNextPopupInQueue()
    {
        if (IsDestroyed || Node.IsDestroyed)
            return;
        if (CurrentIndex >= _queue.Count)
        {
            _queue.Clear();
            CurrentIndex = 0;
            return;
        }

        var popup = _queue[CurrentIndex];
        CurrentIndex++;
        var node = popup();
        var marker = node.AddComponent(new QueuedPopup());
        marker.OnPopupClosed += OpenNextPopupInQueue;
        if (Parent is not null)
            Parent.AddChild(node);
        else
            Host.AddRoot(node);
    }
}

/// <summary>Marks a popup of the start-up queue; its removal lets the next one open.</summary>
public sealed class QueuedPopup : Component
{
    public event Action? OnPopupClosed;

    protected override void OnDestroy() => Spinner.Raise(OnPopupClosed);
}
