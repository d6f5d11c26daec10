using System.Text.Json;
using Motra.Headless;
using Motra.Platform;
using PeloriDesktop;
using PeloriSDK;

namespace PeloriServices.Tests.Platform;

/// <summary>
/// Two computers on one account: two platform sides, each with its own folder (token carried over as a transfer
/// would), over the same embedded services. The conflict screen says on which computer each copy was saved.
/// </summary>
public sealed class TwoComputersTests : PlatformFixture
{
    string ConfigOf(string computer) => Config(extra: ",\"computerName\":\"" + computer + "\"");

    string SecondFolder()
    {
        string other = Path.Combine(temp, "other");
        Directory.CreateDirectory(Path.Combine(other, AccountStore.FolderName));
        // The services are the same; only the platform side's own folder is this computer's.
        Directory.CreateSymbolicLink(Path.Combine(other, PeloriSdkMotraBridge.ServicesFolder), Path.Combine(dataFolder, PeloriSdkMotraBridge.ServicesFolder));
        foreach (var f in new[] { AccountStore.AccountFile, AccountStore.AccountsFile })
            File.Copy(Path.Combine(dataFolder, AccountStore.FolderName, f), Path.Combine(other, AccountStore.FolderName, f));
        return other;
    }

    static string IdOf(string folder)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, AccountStore.FolderName, Computer.IdFile)));
        return doc.RootElement.GetProperty("id").GetString()!;
    }

    void Conflict(int localLevel, int remoteLevel, string localOn, string remoteOn, string keep)
    {
        StepUntil(() => host.Element("PeloriConflict/Panel/" + keep) != null, "the conflict screen");
        Assert.Equal("Level " + localLevel, host.TextOf("PeloriConflict/Panel/Local/Level"));
        Assert.Equal("Level " + remoteLevel, host.TextOf("PeloriConflict/Panel/Remote/Level"));
        foreach (var (side, on) in new[] { ("Local", localOn), ("Remote", remoteOn) })
        {
            string when = host.TextOf("PeloriConflict/Panel/" + side + "/When") ?? "";
            Assert.StartsWith("saved ", when);
            Assert.EndsWith(" on " + on, when);
        }
        host.TapElement("PeloriConflict/Panel/" + keep);
    }

    [Theory]
    [InlineData("KITCHEN", "ATTIC")]
    [InlineData("DESK", "DESK")]
    public void Each_copy_on_the_conflict_screen_says_on_which_computer_it_was_saved(string first, string second)
    {
        provider.Level = 5;
        StartReady(ConfigOf(first));
        string firstFolder = dataFolder, secondFolder = SecondFolder();

        // The second computer has played too: both changed, its player keeps its own.
        AppPaths.SetDataFolder(secondFolder);
        provider.Level = 9;
        int ready = Count("BootstrapReady");
        ColdStart(ConfigOf(second));
        string firstId = IdOf(firstFolder);
        Conflict(9, 5, second, first == second ? first + " #" + firstId[..4] : first, "KeepThisComputer");
        WaitFor("BootstrapReady", ready + 1);
        Settle();

        // Back on the first computer, which moved on meanwhile: the cloud copy now comes from the second.
        AppPaths.SetDataFolder(firstFolder);
        provider.Level = 6;
        ready = Count("BootstrapReady");
        ColdStart(ConfigOf(first));
        string secondId = IdOf(secondFolder);
        Assert.NotEqual(firstId, secondId);
        Conflict(6, 9, first, first == second ? second + " #" + secondId[..4] : second, "KeepCloud");
        WaitFor("BootstrapReady", ready + 1);
        Settle();
        Assert.Equal(9, provider.Level);
        Assert.Null(host.Element("PeloriConflict"));
    }
}
