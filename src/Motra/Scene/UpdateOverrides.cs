using System.Collections.Concurrent;
using System.Reflection;

namespace Motra.Scene;

/// <summary>Remembers per component type whether it overrides the per-frame hooks, so idle components cost nothing per frame.</summary>
static class UpdateOverrides
{
    static readonly ConcurrentDictionary<Type, bool> known = new(), knownLate = new();

    public static bool Has(Type type) => known.GetOrAdd(type, static t => Overrides(t, "OnUpdate"));

    public static bool HasLate(Type type) => knownLate.GetOrAdd(type, static t => Overrides(t, "OnLateUpdate"));

    static bool Overrides(Type t, string hook)
    {
        MethodInfo? m = t.GetMethod(hook, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Component);
    }
}
