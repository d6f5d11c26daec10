using System.Collections.Concurrent;
using System.Reflection;

namespace Motra.Scene;

/// <summary>Remembers per component type whether it overrides the per-frame hook, so idle components cost nothing per frame.</summary>
static class UpdateOverrides
{
    static readonly ConcurrentDictionary<Type, bool> known = new();

    public static bool Has(Type type) => known.GetOrAdd(type, static t =>
    {
        MethodInfo? m = t.GetMethod("OnUpdate", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Component);
    });
}
