/*
 * Calls a method on an object when only its name and arguments are known, for both PlatformObject
 * and PlatformProxy. Invoke builds a key from the target's runtime type, the name and the argument
 * types, and on a cache miss lets Resolve filter the overloads and pick the one Score rates
 * highest. Convert then checks a result against the type the caller asked for. The cache is shared
 * by the whole process and may be used from several threads at once.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Motra.Platform;

/// <summary>
/// Finds and calls public instance methods by name, argument count and argument kinds. Lookups are cached per
/// type, name and argument types, because the SDK calls the same few methods over and over.
/// </summary>
internal static class PlatformMethods
{
    readonly record struct Key(Type Target, string Method, ArgTypes Args);

    /// <summary>The argument types of one call (null for a null argument), compared by content.</summary>
    readonly struct ArgTypes : IEquatable<ArgTypes>
    {
        readonly Type?[] types;

        public ArgTypes(object?[] args)
        {
            types = new Type?[args.Length];
            for (int i = 0; i < args.Length; i++) types[i] = args[i]?.GetType();
        }

        /// <summary>
        /// Key's generated equality ends up here. Arrays compare by reference, so without this each
        /// call would miss the cache and add another entry.
        /// </summary>
        public bool Equals(ArgTypes other)
        {
            if (types.Length != other.types.Length) return false;
            for (int i = 0; i < types.Length; i++)
                if (types[i] != other.types[i]) return false;
            return true;
        }

        public override bool Equals(object? obj) => obj is ArgTypes a && Equals(a);

        public override int GetHashCode()
        {
            var h = new HashCode();
            h.Add(types.Length);
            foreach (var t in types) h.Add(t);
            return h.ToHashCode();
        }
    }

    static readonly ConcurrentDictionary<Key, MethodInfo> cache = new();

    public static object? Invoke(object target, string owner, string method, object?[] args, Type? skipBase)
    {
        ArgumentNullException.ThrowIfNull(method);
        var key = new Key(target.GetType(), method, new ArgTypes(args));
        if (!cache.TryGetValue(key, out var info))
        {
            // The owner serves only the error texts. A failed lookup throws here, before anything
            // is cached, so it is searched again on the next call.
            info = Resolve(key.Target, owner, method, args, skipBase);
            cache.TryAdd(key, info);
        }
        // The called method's own exception reaches the caller as it was thrown.
        return info.Invoke(target, BindingFlags.DoNotWrapExceptions, binder: null, args, culture: null);
    }

    /// <summary>
    /// Casts without converting: a boxed int is not accepted as a long. Null passes for reference
    /// types and Nullable, but is refused for a plain int or bool.
    /// </summary>
    public static T Convert<T>(object? result, string owner, string method, object?[] args)
    {
        if (result is T value) return value;
        if (result == null && default(T) == null) return default!;
        string got = result == null ? "null" : KindName(result.GetType());
        throw new PlatformInteropException(
            $"{owner}.{method}({Signature(args)}): returned {got}, expected {KindName(typeof(T))}");
    }

    static MethodInfo Resolve(Type type, string owner, string method, object?[] args, Type? skipBase)
    {
        // An override such as ToString stays callable, because its declaring type is the
        // overriding class and not object.
        var named = type.GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .Where(m => m.Name == method && !m.IsGenericMethodDefinition
                        && m.DeclaringType != typeof(object)
                        && (skipBase == null || m.DeclaringType != skipBase))
            .ToArray();
        var sameCount = named.Where(m => m.GetParameters().Length == args.Length).ToArray();
        if (sameCount.Length == 0)
        {
            string known = named.Length == 0 ? "" : "; it takes " + string.Join(" or ", named.Select(Shape));
            throw new PlatformInteropException($"{owner}.{method}({Signature(args)}): no such method{known}");
        }

        MethodInfo? best = null;
        int bestScore = -1;
        foreach (var m in sameCount)
        {
            int score = Score(m.GetParameters(), args);
            // Starting from -1 lets a method without parameters win with score 0. On a tie the
            // first one found stays.
            if (score > bestScore)
            {
                best = m;
                bestScore = score;
            }
        }
        if (best == null)
            throw new PlatformInteropException(
                $"{owner}.{method}({Signature(args)}): arguments of the wrong kind; it takes "
                + string.Join(" or ", sameCount.Select(Shape)));
        return best;
    }

    /// <summary>How well the arguments fit the parameters: -1 not at all, higher for exact types.</summary>
    static int Score(ParameterInfo[] parameters, object?[] args)
    {
        // For the arguments ("a", null), (string, object) scores 2 + 0 and (object, object) scores
        // 1 + 0, so the first is chosen.
        int score = 0;
        for (int i = 0; i < parameters.Length; i++)
        {
            Type p = parameters[i].ParameterType;
            if (p.IsByRef || p.IsPointer) return -1;
            object? a = args[i];
            if (a == null)
            {
                // Null fits reference types and Nullable without adding to the score; a plain
                // value type rules the overload out.
                if (p.IsValueType && Nullable.GetUnderlyingType(p) == null) return -1;
                continue;
            }
            Type t = a.GetType();
            if (p == t) score += 2;
            else if (p.IsAssignableFrom(t)) score += 1;
            else return -1;
        }
        return score;
    }

    static string Shape(MethodInfo m)
        => $"{m.Name}({string.Join(", ", m.GetParameters().Select(p => KindName(p.ParameterType)))})";

    static string Signature(object?[] args)
        => string.Join(", ", args.Select(a => a == null ? "null" : KindName(a.GetType())));

    /// <summary>The platform's kinds: string, bool, a proxy, or an object of any other type.</summary>
    static string KindName(Type t)
    {
        if (t == typeof(string)) return "string";
        if (t == typeof(bool)) return "bool";
        // PlatformProxy is abstract, so instances are always of a subclass and an equality test
        // would not match them.
        if (typeof(PlatformProxy).IsAssignableFrom(t)) return "proxy";
        return "object";
    }
}
