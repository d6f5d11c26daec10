using Motra.Loop;

namespace Motra.Scene;

/// <summary>
/// The runtime's scene: the root nodes, the components that start or update (and late-update) this frame, and
/// what waits to be destroyed at the end of the frame.
/// </summary>
public sealed class SceneTree
{
    readonly Runtime runtime;
    readonly List<Node> roots = new();
    readonly List<Component> startQueue = new();
    readonly List<Component?> updaters = new();
    readonly List<Component?> lateUpdaters = new();
    readonly List<object> destroyQueue = new();
    readonly List<object> destroying = new();
    int holes, lateHoles;

    internal SceneTree(Runtime runtime) => this.runtime = runtime;

    /// <summary>Name of the current scene; the first one is "Start".</summary>
    public string Name { get; internal set; } = "Start";

    public IReadOnlyList<Node> Roots => roots;

    /// <summary>Components currently receiving per-frame updates.</summary>
    public int UpdatingCount => updaters.Count - holes;

    /// <summary>Components currently receiving late updates.</summary>
    public int LateUpdatingCount => lateUpdaters.Count - lateHoles;

    /// <summary>A root node by name, or a node by path whose first step is a root's name.</summary>
    public Node? Find(string path)
    {
        int slash = path.IndexOf('/');
        var first = slash < 0 ? path.AsSpan() : path.AsSpan(0, slash);
        for (int i = 0; i < roots.Count; i++)
        {
            if (!first.SequenceEqual(roots[i].Name)) continue;
            if (slash < 0) return roots[i];
            Node? n = roots[i].Find(path[(slash + 1)..]);
            if (n != null) return n;
        }
        return null;
    }

    /// <summary>The first live component of the type anywhere in the scene, inactive nodes included.</summary>
    public T? FindAny<T>() where T : class
    {
        for (int i = 0; i < roots.Count; i++)
        {
            T? c = roots[i].GetInChildren<T>();
            if (c != null) return c;
        }
        return null;
    }

    public void FindAll<T>(List<T> into) where T : class
    {
        for (int i = 0; i < roots.Count; i++) roots[i].GetAllInChildren(into);
    }

    internal void AddRoot(Node n, int index = -1)
    {
        if (index < 0 || index > roots.Count) roots.Add(n); else roots.Insert(index, n);
    }

    internal void RemoveRoot(Node n) => roots.Remove(n);
    internal int RootIndex(Node n) => roots.IndexOf(n);

    internal void MoveRoot(Node n, int index)
    {
        roots.Remove(n);
        roots.Insert(Math.Clamp(index, 0, roots.Count), n);
    }

    internal void Register(Component c)
    {
        if (!c.started)
        {
            if (!c.startQueued)
            {
                c.startQueued = true;
                startQueue.Add(c);
            }
        }
        else AddUpdaters(c);
    }

    void AddUpdaters(Component c)
    {
        if (c.hasUpdate && c.updateSlot < 0)
        {
            c.updateSlot = updaters.Count;
            updaters.Add(c);
        }
        if (c.hasLateUpdate && c.lateSlot < 0)
        {
            c.lateSlot = lateUpdaters.Count;
            lateUpdaters.Add(c);
        }
    }

    internal void Unregister(Component c)
    {
        if (c.updateSlot >= 0)
        {
            updaters[c.updateSlot] = null;
            c.updateSlot = -1;
            holes++;
        }
        if (c.lateSlot >= 0)
        {
            lateUpdaters[c.lateSlot] = null;
            c.lateSlot = -1;
            lateHoles++;
        }
    }

    /// <summary>Start hooks of components enabled since the last frame, then every per-frame hook.</summary>
    internal void RunUpdates()
    {
        // Starts first; a start hook that creates components starts those too, before any update.
        for (int i = 0; i < startQueue.Count; i++)
        {
            Component c = startQueue[i];
            c.startQueued = false;
            if (c.started || !c.live) continue;
            c.RunStart();
            if (c.live) AddUpdaters(c);
        }
        startQueue.Clear();

        // Components that start during these updates wait for the next frame's start phase.
        int n = updaters.Count;
        for (int i = 0; i < n; i++)
        {
            Component? c = updaters[i];
            if (c == null) continue;
            try { c.RunUpdate(); }
            catch (Exception e) { runtime.Report(c, "update", e); }
        }
        Compact();
    }

    /// <summary>The late hooks, after the frame's updates and routines; components started this frame take part.</summary>
    internal void RunLateUpdates()
    {
        int n = lateUpdaters.Count;
        for (int i = 0; i < n; i++)
        {
            Component? c = lateUpdaters[i];
            if (c == null) continue;
            try { c.RunLateUpdate(); }
            catch (Exception e) { runtime.Report(c, "late update", e); }
        }
        Compact();
    }

    void Compact()
    {
        if (holes > 0)
        {
            int w = 0;
            for (int r = 0; r < updaters.Count; r++)
            {
                Component? c = updaters[r];
                if (c == null) continue;
                c.updateSlot = w;
                updaters[w++] = c;
            }
            updaters.RemoveRange(w, updaters.Count - w);
            holes = 0;
        }
        if (lateHoles > 0)
        {
            int w = 0;
            for (int r = 0; r < lateUpdaters.Count; r++)
            {
                Component? c = lateUpdaters[r];
                if (c == null) continue;
                c.lateSlot = w;
                lateUpdaters[w++] = c;
            }
            lateUpdaters.RemoveRange(w, lateUpdaters.Count - w);
            lateHoles = 0;
        }
    }

    /// <summary>Components wait to start or things to be destroyed: the next frame does work even if nothing else moves.</summary>
    internal bool HasPendingWork => startQueue.Count > 0 || destroyQueue.Count > 0;

    internal void QueueDestroy(object nodeOrComponent) => destroyQueue.Add(nodeOrComponent);

    /// <summary>Runs every destruction asked for so far, including those asked for by destroy hooks.</summary>
    internal void FlushDestroyed()
    {
        while (destroyQueue.Count > 0)
        {
            destroying.AddRange(destroyQueue);
            destroyQueue.Clear();
            for (int i = 0; i < destroying.Count; i++)
            {
                if (destroying[i] is Node n) n.DestroyNow();
                else if (destroying[i] is Component c) c.DestroyNow(removeFromNode: true);
            }
            destroying.Clear();
        }
        Compact();
    }

    /// <summary>Destroys every root not kept across scenes, at once.</summary>
    internal void Unload()
    {
        for (int i = roots.Count - 1; i >= 0; i--)
            if (!roots[i].KeepAcrossScenes) roots[i].Destroy();
        FlushDestroyed();
    }

    /// <summary>Destroys every root, kept ones too, at once (the runtime is going away).</summary>
    internal void DestroyAll()
    {
        for (int i = roots.Count - 1; i >= 0; i--) roots[i].Destroy();
        FlushDestroyed();
    }

    /// <summary>Calls <paramref name="hook"/> on every live component, roots in order, depth first.</summary>
    internal void Broadcast(Action<Component> hook)
    {
        var all = new List<Component>();
        FindAll(all);
        for (int i = 0; i < all.Count; i++)
        {
            Component c = all[i];
            if (!c.IsActiveAndEnabled) continue;
            try { hook(c); }
            catch (Exception e) { runtime.Report(c, "notice", e); }
        }
    }
}
