namespace Motra.Platform;

/// <summary>
/// What a game holds once per run (its runtime, folders, platform classes and its own services' state), in one
/// object. The app lives in the process's scope; a test begins a scope of its own, so tests start clean and can
/// run side by side. A scope begun on a thread flows to the tasks, timers and threads started from it; native
/// callback threads see the process's scope.
/// </summary>
public sealed class AppScope : IDisposable
{
    static readonly AppScope process = new(null);
    static readonly AsyncLocal<AppScope?> local = new();

    readonly AppScope? parent;
    readonly object gate = new();
    // Each part type has its own slot number, the same in every scope: a part is found by index, never by lookup.
    object?[] parts = new object?[16];
    static int slotCount;

    static class Slot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref slotCount) - 1;
    }

    AppScope(AppScope? parent) => this.parent = parent;

    /// <summary>The engine's own parts of this scope (its runtime, folders, platform classes), read without a lookup.</summary>
    internal readonly EngineState engine = new();

    /// <summary>The scope of the running code: the innermost one begun on this flow, else the process's.</summary>
    public static AppScope Current => local.Value ?? process;

    /// <summary>Whether <see cref="Current"/> is the process's own scope.</summary>
    public bool IsProcess => ReferenceEquals(this, process);

    /// <summary>A fresh scope for the rest of this flow, until it is disposed.</summary>
    public static AppScope Begin()
    {
        var scope = new AppScope(local.Value);
        local.Value = scope;
        return scope;
    }

    /// <summary>This scope's one <typeparamref name="T"/>, made on first use; every caller gets the same one.</summary>
    public T Get<T>() where T : class, new()
    {
        int i = Slot<T>.Index;
        var p = Volatile.Read(ref parts);
        return i < p.Length && p[i] is T part ? part : Add<T>(i);
    }

    T Add<T>(int i) where T : class, new()
    {
        // Made outside the lock: a part's constructor may ask for other parts.
        var made = new T();
        lock (gate)
        {
            var p = parts;
            if (i < p.Length && p[i] is T first) return first;
            if (i >= p.Length) Array.Resize(ref p, Math.Max(i + 1, p.Length * 2));
            p[i] = made;
            Volatile.Write(ref parts, p);
            return made;
        }
    }

    /// <summary>Ends the scope on this flow: the one it was begun in is current again.</summary>
    public void Dispose()
    {
        if (ReferenceEquals(local.Value, this)) local.Value = parent;
        object?[] ended;
        lock (gate)
        {
            ended = parts;
            Volatile.Write(ref parts, new object?[ended.Length]);
        }
        foreach (var part in ended)
            if (part is IDisposable d) d.Dispose();
    }
}
