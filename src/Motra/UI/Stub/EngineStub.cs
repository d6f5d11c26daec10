// TEMPORARY stand-in mirroring the engine's node model until branch engine lands; deleted at merge.
namespace Motra.Scene;

public interface ILifetime { bool IsDestroyed { get; } }

public class Node : ILifetime
{
    readonly List<Node> children = new();
    readonly List<Component> components = new();
    bool activeSelf = true;
    public Node(string name = "Node", Node? parent = null)
    {
        Name = name;
        if (parent != null) SetParent(parent);
    }
    public string Name { get; set; }
    public Node? Parent { get; private set; }
    public IReadOnlyList<Node> Children => children;
    public int ChildCount => children.Count;
    public Node GetChild(int i) => children[i];
    public IReadOnlyList<Component> Components => components;
    public object? Layout { get; set; }
    public bool ActiveSelf => activeSelf;
    /// <summary>
    /// Read up the parent chain on each call, so an inactive ancestor hides a node whose own flag
    /// is still true.
    /// </summary>
    public bool ActiveInHierarchy => activeSelf && (Parent == null || Parent.ActiveInHierarchy);
    public bool IsDestroyed { get; private set; }
    public bool IsDestroying { get; private set; }
    public void SetActive(bool on) => activeSelf = on;
    /// <summary>
    /// Null detaches the node. The old parent lets go first, so index counts the siblings without
    /// this node; a negative or too large index appends.
    /// </summary>
    public void SetParent(Node? p, int index = -1)
    {
        Parent?.children.Remove(this);
        Parent = p;
        if (p != null) { if (index < 0 || index > p.children.Count) p.children.Add(this); else p.children.Insert(index, this); }
    }
    public void SetSiblingIndex(int i)
    {
        if (Parent == null) return;
        Parent.children.Remove(this);
        // The node is already out of the list, so the clamp's upper end is the last place: with
        // three siblings, int.MaxValue becomes 2.
        Parent.children.Insert(Math.Clamp(i, 0, Parent.children.Count), this);
    }
    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public T Add<T>() where T : Component, new()
    {
        var c = new T();
        // Set before Awake, because OnAwake overrides already use Node, as ScrollView and
        // TextField do.
        c.node = this;
        components.Add(c);
        c.Awake();
        return c;
    }
    public T? Get<T>() where T : class
    {
        // Killed components stay in the list, so they are skipped here.
        foreach (var c in components) if (c is T t && !c.IsDestroyed) return t;
        return null;
    }
    /// <summary>
    /// Depth first: this node, then each child's whole subtree in sibling order.
    /// </summary>
    public T? GetInChildren<T>(bool includeInactive = true) where T : class
    {
        var own = Get<T>();
        if (own != null) return own;
        foreach (var ch in children) { var x = ch.GetInChildren<T>(includeInactive); if (x != null) return x; }
        return null;
    }
    public void Destroy()
    {
        IsDestroyed = true;
        // Runs before detaching, so the components' closing callbacks can still reach the parent.
        foreach (var c in components) c.Kill();
        SetParent(null);
    }
}

public abstract class Component : ILifetime
{
    internal Node? node;
    /// <summary>
    /// Null until Node.Add assigns it, so a component's constructor must not use it.
    /// </summary>
    public Node Node => node!;
    public bool Enabled { get; set; } = true;
    public bool IsActiveAndEnabled => Enabled && !IsDestroyed && Node.ActiveInHierarchy;
    public bool IsDestroyed { get; private set; }
    internal void Awake() { OnAwake(); OnEnabled(); }
    /// <summary>
    /// OnDisabled still sees IsDestroyed false; OnDestroyed sees it true.
    /// </summary>
    internal void Kill() { OnDisabled(); IsDestroyed = true; OnDestroyed(); }
    public void Destroy() => Kill();
    protected virtual void OnAwake() { }
    protected virtual void OnEnabled() { }
    protected virtual void OnDisabled() { }
    protected virtual void OnDestroyed() { }
    protected virtual void OnUpdate() { }
}
