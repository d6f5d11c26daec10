using System.Collections;
using Motra.Loop;
using Motra.Routines;

namespace Motra.Scene;

/// <summary>
/// Behaviour attached to a <see cref="Node"/>. Hooks, in order of a life: <see cref="OnAwake"/> (once, when the
/// node is first active), <see cref="OnEnabled"/>, <see cref="OnStart"/> (once, at the start of the next
/// frame's update phase, before the first <see cref="OnUpdate"/>), <see cref="OnUpdate"/> every frame while
/// enabled (and <see cref="OnLateUpdate"/> after every update and routine of the frame), <see cref="OnDisabled"/>, and <see cref="OnDestroyed"/> at the end of the frame it was destroyed in.
/// </summary>
public abstract class Component : ILifetime
{
    Node? node;
    bool enabled = true;
    internal bool awoken, started, live, startQueued, destroyQueued;
    internal int updateSlot = -1, lateSlot = -1;
    internal int routineCount;
    internal readonly bool hasUpdate, hasLateUpdate;

    protected Component()
    {
        hasUpdate = UpdateOverrides.Has(GetType());
        hasLateUpdate = UpdateOverrides.HasLate(GetType());
    }

    /// <summary>The node this component is on.</summary>
    public Node Node => node ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a node");

    public string Name => node?.Name ?? "";

    public Runtime Runtime => Node.Runtime;

    /// <summary>Whether this component wants to run; it runs when also its node is active in the hierarchy.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (node == null || IsDestroyed || !node.ActiveInHierarchy) return;
            if (value) Activate(); else Deactivate();
        }
    }

    /// <summary>Enabled, on an active node, and not destroyed.</summary>
    public bool IsActiveAndEnabled => live;

    public bool IsDestroyed { get; private set; }

    /// <summary>Removes this component at the end of the frame.</summary>
    public void Destroy()
    {
        if (IsDestroyed || destroyQueued || node == null) return;
        destroyQueued = true;
        node.Runtime.Scene.QueueDestroy(this);
    }

    protected virtual void OnAwake() { }
    protected virtual void OnEnabled() { }
    protected virtual void OnStart() { }
    protected virtual void OnUpdate() { }

    /// <summary>
    /// Every frame while enabled, after every <see cref="OnUpdate"/> and routine of the frame: the place to act
    /// on what other components decided this frame (the shell reads the back key here, after a panel's update
    /// may have taken it).
    /// </summary>
    protected virtual void OnLateUpdate() { }
    protected virtual void OnDisabled() { }
    protected virtual void OnDestroyed() { }

    /// <summary>The app lost (true) or regained (false) the foreground.</summary>
    protected virtual void OnAppPause(bool paused) { }

    /// <summary>The app's window gained (true) or lost (false) the input focus.</summary>
    protected virtual void OnAppFocus(bool focused) { }

    /// <summary>The app is about to quit.</summary>
    protected virtual void OnAppQuit() { }

    // ---- routines ----

    /// <summary>
    /// Starts a routine owned by this component: it runs at once up to its first wait and then resumes on
    /// later frames. It stops when the component is disabled or destroyed.
    /// </summary>
    public Routine StartRoutine(IEnumerator body)
    {
        if (!live) throw new InvalidOperationException($"{GetType().Name} on {Name} is not active; a routine would never run");
        return Runtime.Routines.Start(body, this);
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine != null && routine.Owner == this) routine.Stop();
    }

    public void StopAllRoutines()
    {
        if (routineCount > 0) Runtime.Routines.StopOwnedBy(this);
    }

    // ---- engine side ----

    internal void Attach(Node n)
    {
        if (node != null) throw new InvalidOperationException("a component belongs to one node");
        node = n;
    }

    internal void Activate()
    {
        if (IsDestroyed) return;
        Runtime rt = node!.Runtime;
        if (!awoken)
        {
            awoken = true;
            rt.Guard(this, "awake", static c => c.OnAwake());
            // The awake hook may have disabled or destroyed us.
            if (IsDestroyed || !node.ActiveInHierarchy) return;
        }
        if (!enabled || live) return;
        live = true;
        rt.Scene.Register(this);
        rt.Guard(this, "enable", static c => c.OnEnabled());
    }

    internal void Deactivate()
    {
        if (!live) return;
        live = false;
        Runtime rt = node!.Runtime;
        rt.Scene.Unregister(this);
        StopAllRoutines();
        rt.Guard(this, "disable", static c => c.OnDisabled());
    }

    internal void RunStart()
    {
        started = true;
        node!.Runtime.Guard(this, "start", static c => c.OnStart());
    }

    internal void RunUpdate() => OnUpdate();
    internal void RunLateUpdate() => OnLateUpdate();
    internal void NoticePause(bool paused) => OnAppPause(paused);
    internal void NoticeFocus(bool focused) => OnAppFocus(focused);
    internal void NoticeQuit() => OnAppQuit();

    internal void DestroyNow(bool removeFromNode)
    {
        if (IsDestroyed) return;
        Deactivate();
        IsDestroyed = true;
        if (awoken) node!.Runtime.Guard(this, "destroy", static c => c.OnDestroyed());
        if (removeFromNode) node!.RemoveComponent(this);
    }

    public override string ToString() => $"{GetType().Name} on {node?.Path ?? "(none)"}";
}
