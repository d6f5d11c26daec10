/*
 * Moves an account between two data folders that share one local server, working the account
 * overlay by key presses, taps and typed text. A transfer code is issued under the first folder,
 * the data folder is switched, and a cold start then makes a separate guest before the code is
 * typed in. A successful code signs that guest out, and the carried account appears only at the
 * next cold start. F2 both opens and closes the overlay, so each helper depends on whether it is
 * already open.
 */
using System.Text.Json;
using Motra.Headless;
using Motra.Input;
using Motra.Platform;
using Motra.UI;
using PeloriDesktop;
using PeloriSDK;
using PeloriServices.Server;

namespace PeloriServices.Tests.Platform;

/// <summary>
/// An account carried to another computer with a transfer code, through the platform side's own account overlay
/// (Tab), with two data folders (two computers) on one services server on a loopback port.
/// </summary>
public sealed class AccountTransferTests : PlatformFixture
{
    readonly ServicesServer server;

    public AccountTransferTests() => server = ServicesServer.Start(Path.Combine(temp, "server.db"));

    /// <summary>
    /// The fixture goes first, while the server it was talking to is still up.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        server.Dispose();
    }

    string ServerConfig() => Config(server.Url);

    /// <summary>
    /// Moves the data folder only; the running game stays as it is until the next cold start. The
    /// new folder has no stored account, so that start makes a new guest.
    /// </summary>
    string OtherComputer()
    {
        string b = Path.Combine(temp, "computer-b");
        Directory.CreateDirectory(b);
        AppPaths.SetDataFolder(b);
        return b;
    }

    /// <summary>
    /// Reads the token from the account file so that a test can question the server as that
    /// computer. The string outlives the disposed document.
    /// </summary>
    static string TokenIn(string dataFolder)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(dataFolder, "pelorisdk", "account.json")));
        return doc.RootElement.GetProperty("token").GetString()!;
    }

    string IssueCode()
    {
        host.PressKey(Key.F2);
        host.Step();
        Assert.NotNull(host.Element("PeloriAccount"));
        host.TapElement("GetTransferCode");
        // The code comes after some frames; eleven characters are two groups of five and a hyphen.
        StepUntil(() => host.TextOf("TransferCode") is { Length: 11 }, "the transfer code");
        string code = host.TextOf("TransferCode")!;
        host.TapElement("PeloriAccount/Panel/Close");
        Assert.Null(host.Element("PeloriAccount"));
        return code;
    }

    /// <summary>
    /// Needs a signed-in game with the overlay closed, as F2 would otherwise close it. It leaves
    /// the overlay open, so the caller can read the status.
    /// </summary>
    void TypeCode(string code)
    {
        host.PressKey(Key.F2);
        host.Step();
        host.TapElement("UseTransferCode");
        host.Send(InputEvent.Typed(code));
        host.Step();
        host.TapElement("RedeemTransferCode");
    }

    JsonElement StepUntilSwitched()
    {
        StepUntil(() => Heard("LoginStateChanged").Any(e => Str(e.Payload, "state") == "SWITCHED"), "the switch of account");
        Settle();
        return Heard("LoginStateChanged").Last(e => Str(e.Payload, "state") == "SWITCHED").Payload;
    }

    [Fact]
    public void A_code_from_one_computer_signs_another_in_to_the_same_account_and_brings_its_progress()
    {
        using var log = Log.Capture();
        provider.Level = 9;
        string userA = Str(StartReady(ServerConfig()), "userId");
        string code = IssueCode();
        Assert.Matches("^[A-Z2-9]{5}-[A-Z2-9]{5}$", code);

        // Computer B: a guest of its own with some progress of its own.
        string b = OtherComputer();
        provider.Level = 3;
        var guestB = ColdStartReady(ServerConfig());
        Assert.NotEqual(userA, Str(guestB, "userId"));
        // B's own progress is on the server before the switch, so the level 9 found later can't be
        // explained by B having had nothing saved.
        Assert.Equal(SaveProvider.Snapshot(3), PeloriDesktop.CopyStamp.Split(server.Api.GetSnapshot(TokenIn(b)).Data).Data);

        // The platform side signs B's guest out and asks the game to start over as after a log-out (its save reset).
        TypeCode(code.ToLowerInvariant().Replace("-", " "));
        // The code was typed in lower case with a space for the hyphen, for example abcde fgh23
        // for ABCDE-FGH23, and must still be accepted.
        var switched = StepUntilSwitched();
        Assert.Equal(userA, Str(switched, "userId"));
        Assert.False(PeloriSdkMotra.IsSignedIn());
        // Plays the game's save reset. Level 9 after the next start can then come only from A's
        // snapshot, not from anything left in the provider.
        provider.Level = 1;
        var carried = ColdStartReady(ServerConfig());
        Assert.Equal(userA, Str(carried, "userId"));
        Assert.Equal(9, provider.Level);
        Assert.Null(host.Element("PeloriAccount"));
        Assert.Equal(userA, PeloriSdkMotra.GetUserId());

        // B keeps the carried account for its next start, with a token of its own; A's still works.
        string tokenB = TokenIn(b);
        Assert.NotEqual(StoredToken(), tokenB);
        // No code is typed this time, so the account must come from what B stored.
        var again = ColdStartReady(ServerConfig());
        Assert.Equal(userA, Str(again, "userId"));
        Assert.Equal(9, provider.Level);
        Assert.Equal(userA, server.Api.GetAccount(StoredToken()).AccountId);

        // The code is a credential: shown, never logged; and it is spent.
        string bare = code.Replace("-", "");
        Assert.DoesNotContain(log.Messages, m => m.Contains(bare, StringComparison.OrdinalIgnoreCase) || m.Contains(code, StringComparison.OrdinalIgnoreCase));
        Assert.Contains(log.Messages, m => m.StartsWith("[PeloriDesktop] signed in with a transfer code to account " + userA, StringComparison.Ordinal));
    }

    [Fact]
    public void A_wrong_or_spent_code_is_refused_on_the_overlay_and_the_account_stays()
    {
        string userA = Str(StartReady(ServerConfig()), "userId");
        string code = IssueCode();
        OtherComputer();
        string userB = Str(ColdStartReady(ServerConfig()), "userId");

        // Five wrong tries of the code's secret spend it: the right code then fails too.
        string wrongSecret = code[..6] + (code[6] == 'A' ? "BBBBB" : "AAAAA");
        TypeCode(wrongSecret);
        StepUntil(() => host.TextOf("Status") == PeloriSdkMotraBridge.CodeFailed, "the refusal");
        Assert.NotNull(host.Element("PeloriAccount"));
        // Starts at 1 because TypeCode has already used one try. The field keeps the refused text,
        // so tapping again is enough. Status may still show the previous refusal, so Settle gives
        // each try time to finish.
        for (int i = 1; i < PeloriTransferCodes.MaxAttempts; i++)
        {
            host.TapElement("RedeemTransferCode");
            StepUntil(() => host.TextOf("Status") == PeloriSdkMotraBridge.CodeFailed, "the refusal");
            Settle();
        }
        host.TapElement("PeloriAccount/Panel/Close");
        TypeCode(code);
        StepUntil(() => host.TextOf("Status") == PeloriSdkMotraBridge.CodeFailed, "the refusal of the spent code");
        Settle();
        Assert.Equal(userB, PeloriSdkMotra.GetUserId());
        Assert.NotEqual(userA, userB);
    }

    [Fact]
    public void The_overlay_opens_only_while_signed_in_and_Tab_closes_it()
    {
        Start(ServerConfig());
        host.PressKey(Key.F2);
        host.Step();
        // The start may already be complete by this frame, so the overlay must be absent only if
        // BootstrapReady has not been heard.
        if (Count("BootstrapReady") == 0) Assert.Null(host.Element("PeloriAccount"));
        WaitFor("BootstrapReady");
        Settle();
        host.PressKey(Key.F2);
        host.Step();
        Assert.NotNull(host.Element("PeloriAccount"));
        Assert.Equal("Signed in as Player", host.TextOf("PeloriAccount/Panel/Name"));
        host.PressKey(Key.F2);
        host.Step();
        Assert.Null(host.Element("PeloriAccount"));

        host.PressKey(Key.F2);
        host.Step();
        // Signing out with the overlay open must close it within two frames, and F2 must not bring
        // it back.
        Assert.True(PeloriSdkMotra.SignOut());
        host.Step(2);
        Assert.Null(host.Element("PeloriAccount"));
        host.PressKey(Key.F2);
        host.Step();
        Assert.Null(host.Element("PeloriAccount"));
    }
}
