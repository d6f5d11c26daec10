using Motra.Platform;
using PeloriSDK;

namespace KalomaPomzy.Game.Tests.Sdk;

/// <summary>
/// A scripted platform side registered under the bridge class name: it records the cloud calls, keeps the
/// event listener and the snapshot provider it was given, and sends nothing until the test says so.
/// </summary>
public sealed class ScriptedBridge : ScriptedPlatformBase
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

    public override void attachMotra(PlatformProxy? listener) => Listener = listener;
    public override void initialize(object? activity, string? configJson) { }
    public override bool installBuiltinUi() => BuiltinUi;
    public override void setSnapshotProvider(PlatformProxy? provider) => SnapshotProvider = provider;
    public override void bootstrap() { }
    public override bool isSignedIn() => Listener != null;
    public override string getUserId() => "user-1";
    public override string getDisplayName() => "Player";
    public override bool canUsePayments() => false;
    public override void markCloudDirty(string? reason) { lock (gate) cloudCalls.Add("markCloudDirty(" + reason + ")"); }
    public override void saveCloudNow(string? reason) { lock (gate) cloudCalls.Add("saveCloudNow(" + reason + ")"); }
    public override void requestStoreCatalog(string requestId, PlatformProxy? callback) { }
    public override void redeemCode(string? code) { }
    public override bool signOut() => true;
    public override bool restartApplication() => false;
    public override void onHostResume() { }
    public override void onHostPause() { }
    public override void onHostStop() { }
    public override void onHostDestroy() { }
}
