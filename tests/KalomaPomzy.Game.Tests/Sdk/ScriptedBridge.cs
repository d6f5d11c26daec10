using Motra.Platform;
using PeloriSDK;

namespace KalomaPomzy.Game.Tests.Sdk;

/// <summary>
/// A scripted platform side registered under the bridge class name: it records the cloud calls, keeps the
/// event listener and the snapshot provider it was given, and sends nothing until the test says so.
/// </summary>
public sealed class ScriptedBridge
{
    readonly object gate = new();
    readonly List<string> cloudCalls = new();
    public PlatformProxy? Listener;
    public PlatformProxy? SnapshotProvider;

    /// <summary>What <c>installBuiltinUi</c> answers (false is a start error).</summary>
    public bool BuiltinUi { get; set; } = true;

    public static void Register(List<ScriptedBridge> made)
        => PlatformInterop.Register(PeloriSdkMotra.BridgeClass, () =>
        {
            var b = new ScriptedBridge();
            lock (made) made.Add(b);
            return b;
        });

    /// <summary>The cloud calls so far, as "saveCloudNow(reason)" or "markCloudDirty(reason)".</summary>
    public List<string> CloudCalls
    {
        get { lock (gate) return cloudCalls.ToList(); }
    }

    /// <summary>Sends an event as the platform side does, from its own thread; it arrives at the next frame's drain.</summary>
    public void Send(string name, string payloadJson)
    {
        var listener = Listener ?? throw new InvalidOperationException("no listener attached");
        var t = new Thread(() => listener.Invoke("onMotraEvent", name, payloadJson));
        t.Start();
        t.Join();
    }

    public void attachMotra(PlatformProxy listener) => Listener = listener;
    public void initialize(object? activity, string configJson) { }
    public bool installBuiltinUi() => BuiltinUi;
    public void setSnapshotProvider(PlatformProxy provider) => SnapshotProvider = provider;
    public void bootstrap() { }
    public bool isSignedIn() => Listener != null;
    public string getUserId() => "user-1";
    public string getDisplayName() => "Player";
    public bool canUsePayments() => false;
    public void markCloudDirty(string reason) { lock (gate) cloudCalls.Add("markCloudDirty(" + reason + ")"); }
    public void saveCloudNow(string reason) { lock (gate) cloudCalls.Add("saveCloudNow(" + reason + ")"); }
    public void requestStoreCatalog(string requestId, PlatformProxy callback) { }
    public void redeemCode(string code) { }
    public bool signOut() => true;
    public bool restartApplication() => false;
    public void onHostResume() { }
    public void onHostPause() { }
    public void onHostStop() { }
    public void onHostDestroy() { }
}
