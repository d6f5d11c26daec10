using KalomaPomzy.Meta;
using Motra.Loop;
using PeloriDesktop;
using PeloriSDK;
using PeloriServices;

namespace KalomaPomzy.Tools.Tour;

/// <summary>
/// The tour's pictures of the platform side's own screens the start-up relies on: the sign-in screen after a
/// log-out (two accounts of this computer), the conflict screen of two computers, and the legal documents.
/// </summary>
public static class PlatformScreenShots
{
    static bool Shown(string root) => Runtime.Current.Scene.Roots.Any(n => n.Name == root && !n.IsDestroying);

    // Two accounts signed in here before, none signed in now: what a log-out leaves.
    static void TwoAccounts(TourStage s)
    {
        string folder = Path.Combine(s.DataFolder, AccountStore.FolderName);
        Directory.CreateDirectory(folder);
        long day = 86_400_000, at = 1798800000000;
        File.WriteAllText(Path.Combine(folder, AccountStore.AccountsFile),
            "{\"accounts\":["
            + "{\"token\":\"tour-token-1\",\"userId\":\"4f2a9c0e51b7\",\"displayName\":\"Player\",\"lastUsedMs\":" + at
            + ",\"last\":{\"level\":14,\"coins\":2380,\"fruit\":9,\"savedAtMs\":" + at + "}},"
            + "{\"token\":\"tour-token-2\",\"userId\":\"b81d07e3aa42\",\"displayName\":\"Player\",\"lastUsedMs\":" + (at - 3 * day)
            + ",\"last\":{\"level\":3,\"coins\":260,\"fruit\":4,\"savedAtMs\":" + (at - 3 * day) + "}}]}");
    }

    // At home, this computer's save moves on while another computer writes the account's copy first; the next
    // upload finds both changed.
    static bool Conflict(TourStage s) => s.AtHome && s.Once("conflict", () =>
    {
        string token = new AccountStore(s.DataFolder).LoadAccount()!.Token;
        using (var api = new PeloriEmbeddedApi(Path.Combine(s.DataFolder, PeloriSdkMotraBridge.ServicesFolder, PeloriSdkMotraBridge.DatabaseFile)))
        {
            var remote = api.GetSnapshot(token);
            var other = new SaveData { level = 21, coins = 3120, seenFruits = [0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10], updatedAtUnixMs = 1798790000000 };
            api.PutSnapshot(token, remote.Version, CopyStamp.Add("{\"schemaVersion\":1,\"save\":" + SaveManager.ToJson(other) + "}",
                new Computer("ATTIC-PC", "5e0c7a1f9b2d4e6f8a0b1c2d3e4f5a6b")));
        }
        SaveManager.Data.level = 8;
        SaveManager.Data.coins = 940;
        SaveManager.Data.seenFruits = [0, 1, 2, 3, 4];
        SaveManager.Save("purchase");
        PeloriSdkMotra.SaveCloudNow("purchase");
    }) && Shown(ConflictScreen.RootName);

    public static readonly IReadOnlyList<TourShot> All =
    [
        new("signin", null, s => Shown(SignInScreen.RootName)) { Prepare = TwoAccounts, SettleSeconds = 0.8f },
        new("conflict", null, Conflict) { SettleSeconds = 0.8f },
        new("terms", null, s => Shown(TermsScreen.RootName))
        {
            Prepare = s => s.EditConfig(c => c.Replace("\"autoAcceptTerms\": true", "\"autoAcceptTerms\": false", StringComparison.Ordinal)),
            SettleSeconds = 0.8f,
        },
    ];
}
