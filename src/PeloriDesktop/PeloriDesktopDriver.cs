using Motra.Scene;

namespace PeloriDesktop;

/// <summary>Drains the platform side's main-thread queue once a frame, from a node kept across scenes.</summary>
internal sealed class PeloriDesktopDriver : Component
{
    public const string NodeName = "[PeloriDesktop]";

    internal MainThreadQueue? Queue { get; set; }

    protected override void OnUpdate() => Queue?.Drain();
}
