using KalomaPomzy.Game.Tests.Shell;
using KalomaPomzy.Meta;
using KalomaPomzy.Sdk;
using PeloriSDK;

namespace KalomaPomzy.Game.Tests.Sdk;

/// <summary>
/// The shell's fixture (temp data folder, headless host, every service in a run of its own), and a scripted platform side in place of the desktop one when a test asks for it.
/// </summary>
public abstract class CloudSaveFixture : ShellFixture
{
    protected readonly List<ScriptedBridge> scripted = new();

    protected ScriptedBridge Bridge => Assert.Single(scripted);

    /// <summary>Replaces the desktop platform side by <see cref="ScriptedBridge"/>.</summary>
    protected void UseScriptedBridge() => ScriptedBridge.Register(scripted);

    /// <summary>Launches the game and steps until the SDK was asked to bootstrap (the start-up is under way).</summary>
    protected void LaunchUntilStarting()
    {
        Launch();
        StepUntil(() => scripted.Count == 1 && Bridge.SnapshotProvider != null, "the start-up to reach the SDK");
        Assert.True(SdkBootstrap.IsStarting);
    }

    /// <summary>Sends BootstrapReady from the platform side and steps until the account is set.</summary>
    protected void SendReady()
    {
        Bridge.Send(SdkEvents.BootstrapReady, "{\"userId\":\"user-1\",\"displayName\":\"Player\"}");
        StepUntil(() => SdkAccount.IsReady && !SdkBootstrap.IsStarting, "the account");
    }

    /// <summary>The save file's text as it is on disk, or null.</summary>
    protected string? SaveFileText()
    {
        string path = Path.Combine(Data, SaveManager.FileName);
        return File.Exists(path) ? File.ReadAllText(path) : null;
    }
}
