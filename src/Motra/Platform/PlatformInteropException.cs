namespace Motra.Platform;

/// <summary>A platform call that cannot be made: unknown class or method, or arguments of the wrong kind.</summary>
public sealed class PlatformInteropException : Exception
{
    public PlatformInteropException(string message) : base(message) { }

    public PlatformInteropException(string message, Exception inner) : base(message, inner) { }
}
