// TEMPORARY stand-in for the engine's node model until branch engine lands; deleted at merge.
namespace Motra.Scene;

public class Node
{
    readonly List<Node> children = new();
    readonly List<Component> components = new();
    bool active = true;
    public Node(string name = "Node") { Name = name; }
    public string Name { get; set; }
    public Node? Parent { get; private set; }
    public IReadOnlyList<Node> Children => children;
    public IReadOnlyList<Component> Components => components;
    public bool ActiveSelf => active;
    public bool ActiveInHierarchy => active && (Parent == null || Parent.ActiveInHierarchy);
    public bool IsDestroyed { get; private set; }
    public void SetActive(bool on) => active = on;
    public void SetParent(Node? p)
    {
        Parent?.children.Remove(this);
        Parent = p;
        p?.children.Add(this);
    }
    public void SetSiblingIndex(int i)
    {
        if (Parent == null) return;
        Parent.children.Remove(this);
        Parent.children.Insert(Math.Clamp(i, 0, Parent.children.Count), this);
    }
    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T { Node = this };
        components.Add(c);
        c.RunAwake();
        return c;
    }
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components) if (c is T t) return t;
        return null;
    }
    public void Destroy()
    {
        IsDestroyed = true;
        foreach (var c in components) c.RunDestroy();
        SetParent(null);
    }
}

public abstract class Component
{
    public Node Node { get; internal set; } = null!;
    public bool Enabled { get; set; } = true;
    public bool IsActiveAndEnabled => Enabled && Node.ActiveInHierarchy;
    internal void RunAwake() => Awake();
    internal void RunDestroy() => OnDestroy();
    protected virtual void Awake() { }
    protected virtual void OnDestroy() { }
    public virtual void Update() { }
}
