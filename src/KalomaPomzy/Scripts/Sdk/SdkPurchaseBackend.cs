using KalomaPomzy.Store;

namespace KalomaPomzy.Sdk;

/// <summary>The purchase backend on the SDK: hears every SDK event while it is attached.</summary>
public sealed class SdkPurchaseBackend : IPurchaseBackend
{
    public SdkPurchaseBackend() => SdkBootstrap.EventReceived += OnSdkEvent;

    /// <summary>Stops hearing SDK events.</summary>
    public void Detach() => SdkBootstrap.EventReceived -= OnSdkEvent;

    public void OnSdkEvent(string name, string payloadJson) { }
}
