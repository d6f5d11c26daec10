using Motra.Loop;

namespace Motra.Scene;

/// <summary>
/// A named object in the scene tree. Children keep sibling order (later siblings draw over earlier ones);
/// components carry the behaviour. Layers built on top hang their own data on <see cref="Layout"/>.
/// </summary>
public class Node : ILifetime
{
    readonly List<Node> children = new();
    readonly List<Component> components = new();
    Node? parent;
    bool activeSelf = true;
    bool activeInHierarchy;

    /// <summary>Creates a node under <paramref name="parent"/>, or as a scene root when it is null.</summary>
    public Node(string name = "Node", Node? parent = null)
    {
        Name = name;
        Runtime = Runtime.Current;
        if (parent != null)
        {
            if (parent.Runtime != Runtime) throw new InvalidOperationException("parent belongs to another runtime");
            this.parent = parent;
            parent.children.Add(this);
            activeInHierarchy = parent.activeInHierarchy;
        }
        else
        {
            Runtime.Scene.AddRoot(this);
            activeInHierarchy = true;
        }
    }

    public string Name { get; set; }

    /// <summary>The runtime this node lives in.</summary>
    public Runtime Runtime { get; }

    public Node? Parent => parent;
    public int ChildCount => children.Count;
    public Node GetChild(int index) => children[index];

    /// <summary>The children in sibling order; do not change the tree while iterating it.</summary>
    public IReadOnlyList<Node> Children => children;

    public IReadOnlyList<Component> Components => components;

    /// <summary>Free slot for the layer above (the interface layout rectangle, for one). The engine never reads it.</summary>
    public object? Layout { get; set; }

    /// <summary>Survives <see cref="Runtime.ChangeScene"/>; only meaningful on a root node.</summary>
    public bool KeepAcrossScenes { get; set; }

    /// <summary>Bumped whenever children are added, removed or reordered, so caches of the tree know when to rebuild.</summary>
    public int ChildrenVersion { get; private set; }

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy;

    /// <summary>True once the end-of-frame destruction has run.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>True from the call to <see cref="Destroy"/> on (destruction itself waits for the end of the frame).</summary>
    public bool IsDestroying { get; private set; }

    public Node Root
    {
        get
        {
            Node n = this;
            while (n.parent != null) n = n.parent;
            return n;
        }
    }

    /// <summary>Index among the parent's children (or among the scene roots).</summary>
    public int SiblingIndex => parent != null ? parent.children.IndexOf(this) : Runtime.Scene.RootIndex(this);

    /// <summary>"a/b/c" from the root, for log lines.</summary>
    public string Path => parent == null ? Name : parent.Path + "/" + Name;

    public void SetActive(bool active)
    {
        if (activeSelf == active) return;
        activeSelf = active;
        RefreshActive();
    }

    /// <summary>
    /// Moves this node under <paramref name="newParent"/> (null: to the scene roots) at <paramref name="index"/>
    /// (-1: last). Local values stay as they are; nothing is converted into the new parent's space.
    /// </summary>
    public void SetParent(Node? newParent, int index = -1)
    {
        if (IsDestroyed) return;
        for (Node? p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException("a node cannot become its own descendant");
        if (newParent != null && newParent.Runtime != Runtime) throw new InvalidOperationException("parent belongs to another runtime");
        Node? old = parent;
        if (old != null)
        {
            old.children.Remove(this);
            old.ChildrenVersion++;
        }
        else Runtime.Scene.RemoveRoot(this);

        parent = newParent;
        if (newParent != null)
        {
            if (index < 0 || index > newParent.children.Count) newParent.children.Add(this);
            else newParent.children.Insert(index, this);
            newParent.ChildrenVersion++;
        }
        else Runtime.Scene.AddRoot(this, index);
        OnParentChanged(old);
        RefreshActive();
    }

    /// <summary>Moves this node within its siblings; index beyond the end means last.</summary>
    public void SetSiblingIndex(int index)
    {
        if (parent == null)
        {
            Runtime.Scene.MoveRoot(this, index);
            return;
        }
        var list = parent.children;
        list.Remove(this);
        if (index < 0) index = 0;
        if (index > list.Count) index = list.Count;
        list.Insert(index, this);
        parent.ChildrenVersion++;
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Called after the parent changed; subclasses and layout layers override to react.</summary>
    protected virtual void OnParentChanged(Node? oldParent) { }

    /// <summary>The direct child with that name, or null.</summary>
    public Node? FindChild(string name)
    {
        for (int i = 0; i < children.Count; i++)
            if (children[i].Name == name) return children[i];
        return null;
    }

    /// <summary>A descendant by a path of child names, "A/B/C"; null when any step is missing. Inactive nodes count.</summary>
    public Node? Find(string path)
    {
        Node? n = this;
        int start = 0;
        while (n != null && start <= path.Length)
        {
            int slash = path.IndexOf('/', start);
            int end = slash < 0 ? path.Length : slash;
            if (end > start)
            {
                var part = path.AsSpan(start, end - start);
                Node? next = null;
                for (int i = 0; i < n.children.Count; i++)
                    if (part.SequenceEqual(n.children[i].Name)) { next = n.children[i]; break; }
                n = next;
            }
            if (slash < 0) break;
            start = slash + 1;
        }
        return n;
    }

    /// <summary>True when <paramref name="other"/> is this node or lies below it.</summary>
    public bool IsSelfOrAncestorOf(Node? other)
    {
        for (Node? n = other; n != null; n = n.parent)
            if (n == this) return true;
        return false;
    }

    // ---- components ----

    /// <summary>Adds a new component; its awake and enable hooks run at once if the node is active.</summary>
    public T Add<T>() where T : Component, new() => Add(new T());

    /// <summary>Adds a component made elsewhere (for components with constructor arguments).</summary>
    public T Add<T>(T component) where T : Component
    {
        if (IsDestroyed) throw new InvalidOperationException($"cannot add a component to destroyed node {Name}");
        component.Attach(this);
        components.Add(component);
        if (activeInHierarchy) component.Activate();
        return component;
    }

    /// <summary>The first component of type <typeparamref name="T"/> (destroyed ones skipped), or null.</summary>
    public T? Get<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].IsDestroyed) return t;
        return null;
    }

    public bool TryGet<T>(out T component) where T : class
    {
        component = Get<T>()!;
        return component != null;
    }

    /// <summary>The existing component of that type, or a new one.</summary>
    public T GetOrAdd<T>() where T : Component, new() => Get<T>() ?? Add<T>();

    /// <summary>First component of the type on this node or any descendant, depth first.</summary>
    public T? GetInChildren<T>(bool includeInactive = true) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        T? own = Get<T>();
        if (own != null) return own;
        for (int i = 0; i < children.Count; i++)
        {
            T? c = children[i].GetInChildren<T>(includeInactive);
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Adds every component of the type on this node and its descendants to <paramref name="into"/>.</summary>
    public void GetAllInChildren<T>(List<T> into, bool includeInactive = true) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].IsDestroyed) into.Add(t);
        for (int i = 0; i < children.Count; i++) children[i].GetAllInChildren(into, includeInactive);
    }

    /// <summary>Nearest component of the type on this node or an ancestor.</summary>
    public T? GetInParents<T>() where T : class
    {
        for (Node? n = this; n != null; n = n.parent)
        {
            T? c = n.Get<T>();
            if (c != null) return c;
        }
        return null;
    }

    // ---- destruction ----

    /// <summary>Destroys this node, its children and all their components at the end of the frame.</summary>
    public void Destroy()
    {
        if (IsDestroying) return;
        IsDestroying = true;
        Runtime.Scene.QueueDestroy(this);
    }

    internal void RemoveComponent(Component c) => components.Remove(c);

    /// <summary>Runs the destruction now: disable hooks, then destroy hooks, children first; then detaches.</summary>
    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        IsDestroying = true;
        if (activeInHierarchy)
        {
            // Disable hooks for the whole subtree before any destroy hook runs.
            activeSelf = false;
            RefreshActive();
        }
        TearDown();
        Node? old = parent;
        if (old != null)
        {
            old.children.Remove(this);
            old.ChildrenVersion++;
            parent = null;
        }
        else Runtime.Scene.RemoveRoot(this);
    }

    void TearDown()
    {
        // Destroy hooks may change the tree; re-check the bounds on every step.
        for (int i = children.Count - 1; i >= 0; i--)
            if (i < children.Count) children[i].TearDown();
        for (int i = components.Count - 1; i >= 0; i--)
            if (i < components.Count) components[i].DestroyNow(removeFromNode: false);
        components.Clear();
        IsDestroying = true;
        IsDestroyed = true;
    }

    void RefreshActive()
    {
        bool now = activeSelf && (parent == null || parent.activeInHierarchy);
        if (now == activeInHierarchy) return;
        activeInHierarchy = now;
        if (now)
        {
            for (int i = 0; i < components.Count; i++)
                if (!components[i].IsDestroyed) components[i].Activate();
        }
        else
        {
            for (int i = 0; i < components.Count; i++)
                if (!components[i].IsDestroyed) components[i].Deactivate();
        }
        for (int i = 0; i < children.Count; i++) children[i].RefreshActive();
    }

    public override string ToString() => $"Node {Path}";
}
