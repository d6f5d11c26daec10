using Motra.Platform;

namespace Motra.Tests.Resources;

/// <summary>
/// The log file is the process's one (every test's lines go to it while it is open): its tests run apart from the
/// others, after them.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessLogCollection
{
    public const string Name = "Process log";
}

[Collection(ProcessLogCollection.Name)]
public sealed class LogFileTests : ScopedTest
{
    [Fact]
    public void The_log_goes_to_a_file_named_by_the_app_in_the_data_folder()
    {
        using var folder = new ResourceFolder();
        var before = AppIdentity.Current;
        AppIdentity.Use(new AppIdentity("TestGame", "testgame.log", "Test Game", "TestShot"));
        string? path;
        try { path = Log.OpenInDataFolder(); }
        finally { AppIdentity.Use(before); }
        Assert.Equal(Path.Combine(AppPaths.DataFolder, "testgame.log"), path);
        bool console = Log.ToConsole;
        Log.ToConsole = false;
        try { Log.Warning("[Store] cache is stale"); }
        finally { Log.ToConsole = console; }
        Log.CloseFile();
        Assert.EndsWith("WARN  [Store] cache is stale", File.ReadAllLines(path!)[^1]);
    }
}
