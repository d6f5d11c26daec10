namespace Motra.Platform;

/// <summary>
/// The game's way into the platform side: classes are registered by the executable under their fully
/// qualified name, so the game can create and call them without referencing their assembly. The classes and the
/// activity belong to the running scope: the app's, or a test's own.
/// </summary>
public static class PlatformInterop
{
    static EngineState S => AppScope.Current.engine;

    /// <summary>Registers (or replaces) the factory of a platform class.</summary>
    public static void Register(string className, Func<object> factory)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        ArgumentNullException.ThrowIfNull(factory);
        S.platformClasses[className] = factory;
    }

    public static bool IsRegistered(string className) => className != null && S.platformClasses.ContainsKey(className);

    /// <summary>A new object of the named class, made with no arguments.</summary>
    public static PlatformObject Create(string className)
    {
        if (className == null || !S.platformClasses.TryGetValue(className, out var factory))
            throw new PlatformInteropException($"{className ?? "(null)"}: no such platform class");
        object instance = factory()
            ?? throw new PlatformInteropException($"{className}: the class's factory made no object");
        return new PlatformObject(className, instance);
    }

    /// <summary>The host's activity, handed to platform classes as an opaque object.</summary>
    public static object? CurrentActivity
    {
        get => S.activity;
        set => S.activity = value;
    }
}
