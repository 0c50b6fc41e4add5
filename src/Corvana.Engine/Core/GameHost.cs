using System.Numerics;
using Corvana.Engine.Coroutines;
using Corvana.Engine.Drawing;
using Corvana.Engine.Input;
using Corvana.Engine.Threading;
using Corvana.Engine.Timing;
using Corvana.Engine.Tweens;

namespace Corvana.Engine.Core;

/// <summary>
/// The frame loop. One call of <see cref="Frame"/> is one frame: main-thread work, starts, fixed steps, input systems,
/// updates, coroutines, tweens, late updates, then deferred destruction. <see cref="Draw"/> lays out and draws.
/// </summary>
public sealed class GameHost
{
    /// <summary>Fixed steps run per frame at most, so a slow frame cannot snowball.</summary>
    private const int MaxFixedStepsPerFrame = 5;

    private readonly List<Node> _roots = [];
    private readonly List<Component> _components = [];
    private readonly List<Component> _toStart = [];
    private readonly List<Node> _destroyNodes = [];
    private readonly List<Component> _destroyComponents = [];
    private readonly List<IFrameSystem> _systems = [];
    private Component[] _snapshot = new Component[256];
    private long _sequence;
    private double _fixedAccumulator;
    private bool _quit;
    // one delegate for the per-frame drain instead of a new one every frame
    private readonly Action<Exception> _reportError;

    public GameHost(IClock clock, IWallClock? wallClock = null)
    {
        _reportError = ReportError;
        Time = new GameTime(clock);
        WallClock = wallClock ?? SystemWallClock.Instance;
        Coroutines = new CoroutineRunner(Time, ReportError);
        Tweens = new TweenRunner(ReportError);
        ViewportSize = ReferenceSize;
        Current = this;
    }

    /// <summary>The host most recently created; the process has one outside tests.</summary>
    public static GameHost? Current { get; private set; }

    public GameTime Time { get; }

    public IWallClock WallClock { get; }

    public MainThreadQueue MainThread { get; } = new();

    public InputState Input { get; } = new();

    public CoroutineRunner Coroutines { get; }

    public TweenRunner Tweens { get; }

    /// <summary>The canvas every screen is laid out on: portrait 1080 × 1920.</summary>
    public Vector2 ReferenceSize { get; } = new(1080, 1920);

    /// <summary>The window's drawable size in pixels.</summary>
    public Vector2 ViewportSize { get; set; }

    public IReadOnlyList<Node> Roots => _roots;

    public bool Paused { get; private set; }

    public bool QuitRequested => _quit;

    /// <summary>Where failures inside components, coroutines and tweens go; the frame carries on.</summary>
    public Action<Exception> OnError { get; set; } = static e => Console.Error.WriteLine(e);

    /// <summary>Asked to close (a back button on the first screen, the window's close box).</summary>
    public event Action? QuitRequestedEvent;

    /// <summary>Scale and letterbox offset of the canvas inside the window.</summary>
    public Matrix3x2 CanvasToWindow
    {
        get
        {
            var scale = Math.Min(ViewportSize.X / ReferenceSize.X, ViewportSize.Y / ReferenceSize.Y);
            var offset = (ViewportSize - ReferenceSize * scale) / 2;
            return Matrix3x2.CreateScale(scale) * Matrix3x2.CreateTranslation(offset);
        }
    }

    public Vector2 WindowToCanvas(Vector2 window)
    {
        Matrix3x2.Invert(CanvasToWindow, out var inverse);
        return Vector2.Transform(window, inverse);
    }

    public void AddSystem(IFrameSystem system) => _systems.Add(system);

    public T? GetSystem<T>() where T : class, IFrameSystem => _systems.OfType<T>().FirstOrDefault();

    /// <summary>Adds a root node on top of the others.</summary>
    public Node AddRoot(Node node)
    {
        if (node.Parent is not null)
            node.SetParent(null);
        if (node.Host == this)
            return node;
        _roots.Add(node);
        node.AttachAsRoot(this);
        return node;
    }

    public Node AddRoot(string name) => AddRoot(new Node(name));

    /// <summary>Puts one of the roots above all the others (drawn last, hit first).</summary>
    public void MoveRootToTop(Node root)
    {
        var i = _roots.IndexOf(root);
        if (i < 0 || i == _roots.Count - 1)
            return;
        _roots.RemoveAt(i);
        _roots.Add(root);
    }

    /// <summary>Replaces the screen: every root not marked persistent is destroyed at the end of the frame.</summary>
    public Node LoadScreen(Node screen)
    {
        foreach (var root in _roots.ToArray())
        {
            if (!root.Persistent)
                root.Destroy();
        }

        return AddRoot(screen);
    }

    internal int RootIndex(Node node) => _roots.IndexOf(node);

    internal void RemoveRoot(Node node) => _roots.Remove(node);

    public Node? FindRoot(string name) => _roots.FirstOrDefault(r => r.Name == name && !r.IsDestroyed);

    /// <summary>Searches every root for a node by name.</summary>
    public Node? Find(string name)
    {
        foreach (var root in _roots)
        {
            if (root.Name == name && !root.IsDestroyed)
                return root;
            if (root.FindDescendant(name) is { } found)
                return found;
        }

        return null;
    }

    public IEnumerable<T> FindAll<T>() where T : class
    {
        foreach (var root in _roots.ToArray())
        {
            foreach (var c in root.GetComponentsInChildren<T>())
                yield return c;
        }
    }

    public void Frame()
    {
        MainThread.AssertMainThread();
        Time.BeginFrame();
        Input.Pointer = WindowToCanvas(Input.PointerWindow);
        MainThread.Drain(_reportError);
        RunStarts();

        _fixedAccumulator += Time.DeltaTime;
        var steps = 0;
        while (_fixedAccumulator >= Time.FixedDeltaTime && steps < MaxFixedStepsPerFrame)
        {
            _fixedAccumulator -= Time.FixedDeltaTime;
            steps++;
            ForEachActive(static c => c.FixedUpdate());
        }

        if (steps == MaxFixedStepsPerFrame)
            _fixedAccumulator = 0;

        foreach (var system in _systems)
        {
            try
            {
                system.Tick(this);
            }
            catch (Exception e)
            {
                ReportError(e);
            }
        }

        ForEachActive(static c => c.Update());
        Coroutines.Tick();
        Tweens.Tick(Time.DeltaTime, Time.UnscaledDeltaTime);
        ForEachActive(static c => c.LateUpdate());
        FlushDestroyed();
        Input.EndFrame();
    }

    /// <summary>Lays out and draws every root, bottom to top.</summary>
    public void Draw(IRenderer renderer, Color clear = default)
    {
        renderer.BeginFrame(ViewportSize, CanvasToWindow, clear);
        foreach (var root in _roots)
        {
            if (root.ActiveInHierarchy)
            {
                LayoutTree(root);
                DrawTree(renderer, root, Matrix3x2.Identity, 1f);
            }
        }

        renderer.EndFrame();
    }

    private static void LayoutTree(Node node)
    {
        // index loops: foreach over the read-only list interfaces would allocate an enumerator per node per frame
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is ILayoutController layout && components[i].IsActiveAndEnabled)
                layout.ApplyLayout();
        }

        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].ActiveSelf)
                LayoutTree(children[i]);
        }
    }

    private static void DrawTree(IRenderer renderer, Node node, in Matrix3x2 parentWorld, float alpha)
    {
        var world = node.Rect.LocalMatrix * parentWorld;
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is IDrawScope scope && components[i].Enabled)
                alpha = scope.Enter(renderer, world, alpha);
        }

        if (alpha > 0.001f)
        {
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is IDrawable drawable && components[i].Enabled)
                {
                    // lets headless tests trace each recorded call back to the component that made it
                    if (renderer is Headless.RecordingRenderer recorder)
                        recorder.Source = components[i];
                    drawable.Draw(renderer, world, alpha);
                }
            }

            var children = node.Children;
            for (var i = 0; i < children.Count; i++)
            {
                if (children[i].ActiveSelf)
                    DrawTree(renderer, children[i], world, alpha);
            }
        }

        for (var i = components.Count - 1; i >= 0; i--)
        {
            if (components[i] is IDrawScope scope && components[i].Enabled)
                scope.Exit(renderer);
        }
    }

    /// <summary>The app lost or regained the foreground.</summary>
    public void SetPaused(bool paused)
    {
        if (Paused == paused)
            return;
        Paused = paused;
        ForEachActive(c => c.OnApplicationPause(paused));
    }

    /// <summary>Asks the window to close.</summary>
    public void RequestQuit()
    {
        _quit = true;
        QuitRequestedEvent?.Invoke();
    }

    /// <summary>Tells every component the app is quitting, then destroys everything.</summary>
    public void Shutdown()
    {
        ForEachActive(static c => c.OnApplicationQuit());
        foreach (var root in _roots.ToArray())
            root.DestroyNow();
        Coroutines.Clear();
        Tweens.KillAll();
    }

    internal void QueueDestroy(Node node) => _destroyNodes.Add(node);

    internal void QueueDestroy(Component component) => _destroyComponents.Add(component);

    private void FlushDestroyed()
    {
        // destroying may queue more (OnDestroy destroying others); run until quiet
        while (_destroyNodes.Count > 0 || _destroyComponents.Count > 0)
        {
            var nodes = _destroyNodes.ToArray();
            var components = _destroyComponents.ToArray();
            _destroyNodes.Clear();
            _destroyComponents.Clear();
            foreach (var c in components)
            {
                if (!c.IsDestroyed)
                    c.DestroyAlone(this);
            }

            foreach (var n in nodes)
                n.DestroyNow();
        }

        _components.RemoveAll(static c => c.IsDestroyed);
    }

    // --- lifecycle plumbing

    internal void OnHierarchyActiveChanged(Node node, bool active)
    {
        if (active)
        {
            ActivateTree(node);
        }
        else
        {
            DeactivateTree(node, top: true);
        }
    }

    private void ActivateTree(Node node)
    {
        if (!node.ActiveSelf || node.IsDestroyed)
            return;
        // a snapshot: Awake may add components or children, which activate themselves
        foreach (var c in node.Components.ToArray())
            Activate(c);
        foreach (var child in node.Children.ToArray())
            ActivateTree(child);
    }

    // the top node may already read inactive (SetActive(false) flips the flag first)
    private void DeactivateTree(Node node, bool top = false)
    {
        if (!top && !node.ActiveSelf)
            return;
        foreach (var child in node.Children.ToArray())
            DeactivateTree(child);
        foreach (var c in node.Components.ToArray())
        {
            Deactivate(c);
            c.StopAllCoroutines();
        }
    }

    internal void Activate(Component c)
    {
        if (c.IsDestroyed)
            return;
        if (!c.Awoken)
        {
            c.Awoken = true;
            c.Sequence = _sequence++;
            Register(c);
            Invoke(c, static x => x.Awake());
            if (c.IsDestroyed || !c.Node.ActiveInHierarchy)
                return;
        }

        if (c.Enabled && !c.EnabledDelivered)
        {
            c.EnabledDelivered = true;
            Invoke(c, static x => x.OnEnable());
            if (!c.Started && !_toStart.Contains(c))
                _toStart.Add(c);
        }
    }

    internal void Deactivate(Component c)
    {
        if (!c.EnabledDelivered)
            return;
        c.EnabledDelivered = false;
        Invoke(c, static x => x.OnDisable());
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (!c.Node.ActiveInHierarchy)
            return;
        if (c.Enabled)
            Activate(c);
        else
            Deactivate(c);
    }

    internal void Unregister(Component c) => _toStart.Remove(c);

    private void Register(Component c)
    {
        // keep components sorted by execution order, then by when they awoke
        var lo = 0;
        var hi = _components.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) / 2;
            var m = _components[mid];
            if (m.ExecutionOrder < c.ExecutionOrder || (m.ExecutionOrder == c.ExecutionOrder && m.Sequence < c.Sequence))
                lo = mid + 1;
            else
                hi = mid;
        }

        _components.Insert(lo, c);
    }

    private void RunStarts()
    {
        if (_toStart.Count == 0)
            return;
        var batch = _toStart.OrderBy(static c => c.ExecutionOrder).ThenBy(static c => c.Sequence).ToArray();
        _toStart.Clear();
        foreach (var c in batch)
        {
            if (c.Started || c.IsDestroyed)
                continue;
            if (!c.IsActiveAndEnabled)
            {
                // disabled before its first frame: it starts when it is enabled again
                continue;
            }

            c.Started = true;
            Invoke(c, static x => x.Start());
        }
    }

    private void ForEachActive(Action<Component> call)
    {
        var count = _components.Count;
        if (_snapshot.Length < count)
            _snapshot = new Component[Math.Max(count, _snapshot.Length * 2)];
        _components.CopyTo(_snapshot);
        for (var i = 0; i < count; i++)
        {
            var c = _snapshot[i];
            // components wait for their Start before they tick
            if (c.Started && c.IsActiveAndEnabled)
                Invoke(c, call);
            _snapshot[i] = null!;
        }
    }

    internal void Invoke(Component c, Action<Component> call)
    {
        try
        {
            call(c);
        }
        catch (Exception e)
        {
            ReportError(e);
        }
    }

    private void ReportError(Exception e)
    {
        try
        {
            OnError(e);
        }
        catch
        {
            // an error reporter that fails must not take the frame down
        }
    }
}
