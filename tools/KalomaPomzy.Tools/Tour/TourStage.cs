using KalomaPomzy.UI;
using Motra.Platform;

namespace KalomaPomzy.Tools.Tour;

/// <summary>What a shot's steps work with: its own data folder and packaged assets, and steps that run once.</summary>
public sealed class TourStage
{
    readonly HashSet<string> done = new();

    internal TourStage(string dataFolder, string resourcesFolder)
    {
        DataFolder = dataFolder;
        ResourcesFolder = resourcesFolder;
    }

    /// <summary>The run's fresh data folder (a save written here is the player's).</summary>
    public string DataFolder { get; }

    /// <summary>The run's copy of the packaged assets.</summary>
    public string ResourcesFolder { get; }

    /// <summary>The home screen is up and built.</summary>
    public bool AtHome => App.I?.Current is HomeScreen { IsBuilt: true };

    /// <summary>Changes the copy of the packaged SDK configuration.</summary>
    public void EditConfig(Func<string, string> edit)
    {
        string path = Path.Combine(ResourcesFolder, Sdk.SdkBootstrap.ConfigFile);
        File.WriteAllText(path, edit(File.ReadAllText(path)));
    }

    /// <summary>Runs <paramref name="step"/> the first time it is asked for under <paramref name="key"/>; true afterwards.</summary>
    public bool Once(string key, Action step)
    {
        if (done.Add(key)) step();
        return true;
    }

    internal static void UseFolders(TourStage s)
    {
        AppPaths.SetDataFolder(s.DataFolder);
        AppPaths.SetResourcesFolder(s.ResourcesFolder);
    }
}
