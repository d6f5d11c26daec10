/*
 * Finds an assembly's marked static methods by reflection and binds them as delegates, which
 * Runtime.Launch runs after the hooks given to OnLaunch.
 */
using System.Reflection;

namespace Motra.Loop;

/// <summary>Marks a static parameterless method that runs once after the first scene is loaded.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class RunOnLaunchAttribute : Attribute
{
    internal static List<Action> Find(Assembly assembly)
    {
        var found = new List<(string key, Action run)>();
        foreach (Type t in assembly.GetTypes())
            foreach (MethodInfo m in t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.GetCustomAttribute<RunOnLaunchAttribute>() == null) continue;
                // Throws before any hook has run, since Launch gathers them all first.
                if (m.GetParameters().Length != 0 || m.IsGenericMethodDefinition)
                    throw new InvalidOperationException($"{t.FullName}.{m.Name}: a launch hook takes no arguments");
                // A method that returns a value makes CreateDelegate throw here.
                found.Add((t.FullName + "." + m.Name, m.CreateDelegate<Action>()));
            }
        // Reflection guarantees no order; ordinal comparison fixes one in every culture, with
        // "Game.B.Run" before "Game.a.Run".
        found.Sort((a, b) => string.CompareOrdinal(a.key, b.key));
        var list = new List<Action>(found.Count);
        foreach (var f in found) list.Add(f.run);
        return list;
    }
}
