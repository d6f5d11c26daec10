namespace Motra.Scene;

/// <summary>Something that can be destroyed; tweens and routines use it to stop quietly on dead targets.</summary>
public interface ILifetime
{
    bool IsDestroyed { get; }
}

public static class LifetimeExtensions
{
    /// <summary>True for a node or component that exists and was not destroyed.</summary>
    public static bool IsAlive(this ILifetime? thing) => thing != null && !thing.IsDestroyed;
}
