using Motra.Input;
using Motra.Scene;

namespace PeloriDesktop;

/// <summary>
/// Drains the platform side's main-thread queue once a frame, from a node kept across scenes, and hears the
/// key of the platform side's account overlay (F2; Tab moves the keyboard focus).
/// </summary>
internal sealed class PeloriDesktopDriver : Component
{
    public const string NodeName = "[PeloriDesktop]";
    public const Key AccountKey = Key.F2;

    internal MainThreadQueue? Queue { get; set; }

    internal Action? AccountKeyPressed { get; set; }

    protected override void OnUpdate()
    {
        Queue?.Drain();
        if (Runtime.Input.WentDown(AccountKey)) AccountKeyPressed?.Invoke();
    }
}
