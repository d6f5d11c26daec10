namespace Motra.Platform;

/// <summary>
/// A game object that implements a named platform interface: the platform side calls its public methods by
/// name, from any thread. Subclasses declare those methods under the interface's own names.
/// </summary>
public abstract class PlatformProxy
{
    protected PlatformProxy(string interfaceName)
    {
        ArgumentException.ThrowIfNullOrEmpty(interfaceName);
        InterfaceName = interfaceName;
    }

    public string InterfaceName { get; }

    /// <summary>Calls the proxy's public method of that name; returns its result, or null for a void method.</summary>
    public object? Invoke(string method, params object?[] args)
        => PlatformMethods.Invoke(this, InterfaceName, method, args ?? [null], skipBase: typeof(PlatformProxy));

    public override string ToString() => InterfaceName;
}
