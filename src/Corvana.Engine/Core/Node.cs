/*
 * Builds the tree a screen is made of, with each node holding its parent, ordered children,
 * components and a cached host. Changes in effective activity go to the host through
 * OnHierarchyActiveChanged: a node that moves or leaves reports going inactive while its old links
 * and host still stand, and becoming active once the new ones are set. Lookups walk the live lists
 * and cache nothing. Destroy defers to the host's queue when there is a host, and DestroyNow does
 * the teardown and unlinking.
 */
namespace Corvana.Engine.Core;

/// <summary>
/// An object on a screen: a name, an active flag, a place in the tree, a rect transform and components.
/// A node joins the frame loop when it is attached under one of the host's roots.
/// </summary>
public sealed class Node
{
    private readonly List<Node> _children = [];
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;

    public Node(string name = "Node")
    {
        Name = name;
        Rect = new RectTransform(this);
    }

    public string Name { get; set; }

    public RectTransform Rect { get; }

    public Node? Parent { get; private set; }

    public IReadOnlyList<Node> Children => _children;

    public IReadOnlyList<Component> Components => _components;

    /// <summary>The host whose tree holds this node, or none while it is detached.</summary>
    public GameHost? Host { get; private set; }

    /// <summary>A root that survives <see cref="GameHost.LoadScreen"/>.</summary>
    public bool Persistent { get; set; }

    public bool IsDestroyed { get; private set; }

    internal bool DestroyQueued { get; set; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>
    /// Recurses to the top of the tree, where having a host decides. A detached tree is therefore
    /// inactive throughout, and one inactive ancestor makes everything below it inactive.
    /// </summary>
    public bool ActiveInHierarchy => _activeSelf && (Parent?.ActiveInHierarchy ?? Host is not null);

    public int SiblingIndex => Parent?._children.IndexOf(this) ?? Host?.RootIndex(this) ?? -1;

    public void SetActive(bool active)
    {
        if (_activeSelf == active)
            return;
        // Read before and after the flip, because the flag alone may change nothing: under an
        // inactive parent both reads are false and the host isn't told.
        var wasActive = ActiveInHierarchy;
        _activeSelf = active;
        var isActive = ActiveInHierarchy;
        if (wasActive != isActive)
            Host?.OnHierarchyActiveChanged(this, isActive);
    }

    /// <summary>Adds a child at the end (drawn on top of its siblings) or at an index.</summary>
    public Node AddChild(Node child, int index = -1)
    {
        child.SetParent(this, index);
        return child;
    }

    /// <summary>Creates and adds a named child.</summary>
    public Node AddChild(string name) => AddChild(new Node(name));

    public void SetParent(Node? parent, int index = -1)
    {
        ObjectDisposedException.ThrowIf(IsDestroyed, this);
        // The walk starts at the new parent itself, so it also catches a node being put under
        // itself. It runs before anything changes, so a throw leaves the tree as it was.
        for (var p = parent; p is not null; p = p.Parent)
        {
            if (p == this)
                throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant.");
        }

        var oldHost = Host;
        // Taken before relinking, since ActiveInHierarchy reads Parent and Host. For an active
        // node moved between two active parents on one host, this and willBeActive are both true
        // and neither notification fires.
        var wasActive = ActiveInHierarchy;
        var newHost = parent?.Host;
        var willBeActive = _activeSelf && parent is not null && parent.ActiveInHierarchy;
        // components hear OnDisable while they can still reach their old host
        if (oldHost is not null && wasActive && (!willBeActive || newHost != oldHost))
            oldHost.OnHierarchyActiveChanged(this, false);

        // Removal comes before insertion, so within one parent the index counts the list without
        // this node: moving A in A, B, C to index 2 gives B, C, A.
        if (Parent is not null)
            Parent._children.Remove(this);
        else
            oldHost?.RemoveRoot(this);

        Parent = parent;
        if (parent is not null)
        {
            if (index < 0 || index > parent._children.Count)
                parent._children.Add(this);
            else
                parent._children.Insert(index, this);
        }

        // The whole subtree gets its new host before activation is reported, so components being
        // enabled can find it through Host.
        if (oldHost != newHost)
            SetHostRecursive(newHost);
        if (newHost is not null && willBeActive && (!wasActive || newHost != oldHost))
            newHost.OnHierarchyActiveChanged(this, true);
    }

    /// <summary>
    /// Does nothing for a node without a parent, host roots included. The count is read after the
    /// removal, so among three siblings int.MaxValue clamps to 2, the last slot.
    /// </summary>
    public void SetSiblingIndex(int index)
    {
        if (Parent is null)
            return;
        Parent._children.Remove(this);
        Parent._children.Insert(Math.Clamp(index, 0, Parent._children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    internal void AttachAsRoot(GameHost host)
    {
        Parent = null;
        SetHostRecursive(host);
        if (ActiveInHierarchy)
            host.OnHierarchyActiveChanged(this, true);
    }

    internal void DetachFromHost()
    {
        var host = Host;
        if (host is null)
            return;
        if (ActiveInHierarchy)
            host.OnHierarchyActiveChanged(this, false);
        SetHostRecursive(null);
    }

    private void SetHostRecursive(GameHost? host)
    {
        Host = host;
        foreach (var child in _children)
            child.SetHostRecursive(host);
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        ObjectDisposedException.ThrowIf(IsDestroyed, this);
        if (component.Node is not null)
            throw new InvalidOperationException($"{component.GetType().Name} already belongs to '{component.Node.Name}'.");
        // Set before Activate so the component can reach its node. On a detached or inactive node
        // the component is only stored, not activated here.
        component.Node = this;
        _components.Add(component);
        if (Host is not null && ActiveInHierarchy)
            Host.Activate(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
                return t;
        }

        return null;
    }

    public T RequireComponent<T>() where T : class =>
        GetComponent<T>() ?? throw new InvalidOperationException($"'{Name}' has no {typeof(T).Name}.");

    /// <summary>
    /// Lazy: it reads the list as the caller iterates, so adding or removing a component on this
    /// node midway makes the next step throw.
    /// </summary>
    public IEnumerable<T> GetComponents<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
                yield return t;
        }
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Tests the node's own flag, not ActiveInHierarchy, so the search works on a detached tree
        // and ignores inactive ancestors of the starting node.
        if (!includeInactive && !_activeSelf)
            return null;
        if (GetComponent<T>() is { } own)
            return own;
        foreach (var child in _children)
        {
            if (child.GetComponentInChildren<T>(includeInactive) is { } found)
                return found;
        }

        return null;
    }

    public IEnumerable<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeSelf)
            yield break;
        foreach (var c in GetComponents<T>())
            yield return c;
        foreach (var child in _children)
        {
            foreach (var c in child.GetComponentsInChildren<T>(includeInactive))
                yield return c;
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var n = this; n is not null; n = n.Parent)
        {
            if (n.GetComponent<T>() is { } found)
                return found;
        }

        return null;
    }

    /// <summary>A descendant by path of names ("Panel/Button/Label").</summary>
    public Node? Find(string path)
    {
        var node = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            // Takes the first match per level and doesn't backtrack: with two children named
            // Panel, only the second holding Button, "Panel/Button" gives null.
            node = node._children.FirstOrDefault(c => c.Name == part && !c.IsDestroyed);
            if (node is null)
                return null;
        }

        return node;
    }

    /// <summary>The first descendant with this name, depth first.</summary>
    public Node? FindDescendant(string name)
    {
        foreach (var child in _children)
        {
            if (child.Name == name && !child.IsDestroyed)
                return child;
            if (child.FindDescendant(name) is { } found)
                return found;
        }

        return null;
    }

    public IEnumerable<Node> Descendants()
    {
        foreach (var child in _children)
        {
            yield return child;
            foreach (var d in child.Descendants())
                yield return d;
        }
    }

    /// <summary>Destroyed at the end of the current frame (at once when the node is not on a host).</summary>
    public void Destroy()
    {
        if (IsDestroyed || DestroyQueued)
            return;
        if (Host is null)
        {
            DestroyNow();
            return;
        }

        // Keeps a second Destroy call from queueing the node again. Until DestroyNow runs,
        // IsDestroyed stays false and lookups still find the node.
        DestroyQueued = true;
        Host.QueueDestroy(this);
    }

    /// <summary>Destroys now, inside the current call; for clearing lists that are rebuilt in the same frame.</summary>
    public void DestroyImmediate() => DestroyNow();

    internal void DestroyNow()
    {
        if (IsDestroyed)
            return;
        // The subtree reports inactive first, then is torn down; unlinking and clearing Host come
        // last, so components being destroyed can still reach both.
        var host = Host;
        if (host is not null && ActiveInHierarchy)
            host.OnHierarchyActiveChanged(this, false);
        DestroyTree(host);
        if (Parent is not null)
            Parent._children.Remove(this);
        else
            host?.RemoveRoot(this);
        Parent = null;
        SetHostRecursive(null);
    }

    private void DestroyTree(GameHost? host)
    {
        // Marked first, so a callback during teardown that calls Destroy on this node returns at
        // once, and one that calls SetParent or AddComponent throws. Children go last to first,
        // before this node's own components. Links inside the subtree are kept, which lets
        // SetHostRecursive reach the children afterwards.
        IsDestroyed = true;
        for (var i = _children.Count - 1; i >= 0; i--)
            _children[i].DestroyTree(host);
        foreach (var c in _components)
            c.DestroyFromNode(host);
        host?.Tweens.KillOwnedBy(this);
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    public override string ToString() => Parent is null ? Name : $"{Parent}/{Name}";
}
