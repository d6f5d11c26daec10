namespace Motra.Platform;

/// <summary>An object of a platform class, called by method name.</summary>
public sealed class PlatformObject
{
    internal PlatformObject(string className, object instance)
    {
        ClassName = className;
        Instance = instance;
    }

    public string ClassName { get; }

    public object Instance { get; }

    /// <summary>Calls a public instance method by name; whatever it returns is dropped.</summary>
    public void Call(string method, params object?[] args)
        => PlatformMethods.Invoke(Instance, ClassName, method, args ?? [null], skipBase: null);

    /// <summary>Calls a public instance method by name and returns its result as <typeparamref name="T"/>.</summary>
    public T Call<T>(string method, params object?[] args)
    {
        args ??= [null];
        object? result = PlatformMethods.Invoke(Instance, ClassName, method, args, skipBase: null);
        return PlatformMethods.Convert<T>(result, ClassName, method, args);
    }

    public override string ToString() => ClassName;
}
