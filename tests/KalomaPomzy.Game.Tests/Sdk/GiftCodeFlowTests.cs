using KalomaPomzy.Game.Tests.Shell;
using KalomaPomzy.Meta;
using KalomaPomzy.Sdk;
using KalomaPomzy.UI;
using Motra.Headless;
using Motra.Input;
using Motra.Scene;
using Motra.Text;
using Motra.UI;
using PeloriDesktop;
using PeloriServices;

namespace KalomaPomzy.Game.Tests.Sdk;

/// <summary>
/// Gift codes end to end: the panel on the home screen, the desktop platform side and the embedded services
/// with the codes of the packaged configuration.
/// </summary>
public sealed class GiftCodeFlowTests : ShellFixture
{
    List<string> Toasts()
    {
        var list = new List<string>();
        var root = host.Element("[ToastHost]/SafeArea");
        if (root == null) return list;
        foreach (Node n in root.Node.Children)
            if (n.ActiveInHierarchy && n.Name == "Toast") list.Add(n.GetInChildren<TextElement>()!.Text);
        return list;
    }

    /// <summary>Types <paramref name="code"/> into the open panel, claims it and waits for the answer.</summary>
    void Redeem(string code)
    {
        host.Send(InputEvent.Typed(code));
        host.Step();
        host.TapElement("OpenAnim/ClaimBtn");
        Assert.True(GiftCodeService.Busy);
        StepUntil(() => !GiftCodeService.Busy, "the answer for " + code);
        host.Step();
    }

    void OpenPanel()
    {
        GiftCodePanel.Open();
        host.Step();
        host.Step();
    }

    [Fact]
    public void A_valid_code_pays_once_into_the_wallet_and_the_same_code_again_is_already_used()
    {
        ReachHome();
        var reasons = new List<string>();
        SaveManager.Saved += reasons.Add;
        OpenPanel();
        Assert.Equal("200", host.TextOf("Wallet"));

        Redeem("ALOHA2026");
        Assert.Contains("Redeemed successfully", Toasts());
        Assert.Equal(700, Inventory.Get(ItemIds.Coin));
        Assert.Equal(4, Inventory.Get(ItemIds.Hint));
        Assert.Equal("700", host.TextOf("Wallet"));
        Assert.Equal("", host.TextOf("OpenAnim/RedeemCodePanel/Bg/Text"));
        Assert.Equal(["redeem_receipt", "redeem"], reasons.Where(r => r.StartsWith("redeem")));

        // Typing ended with the success; a tap on the field starts it again.
        host.TapElement("OpenAnim/RedeemCodePanel/Bg");
        Redeem("  ALOHA2026 ");
        Assert.Contains("You have already used this gift code", Toasts());
        Assert.Equal(700, Inventory.Get(ItemIds.Coin));
        Assert.Equal("700", host.TextOf("Wallet"));
        Assert.Equal("  ALOHA2026 ", host.TextOf("OpenAnim/RedeemCodePanel/Bg/Text"));
        Assert.Single(SaveManager.Data.grantedTransactions);
    }

    [Fact]
    public void A_code_is_matched_ignoring_letter_case_and_surrounding_spaces()
    {
        ReachHome();
        OpenPanel();
        Redeem("  aloha2026 ");
        Assert.Contains("Redeemed successfully", Toasts());
        Assert.Equal(700, Inventory.Get(ItemIds.Coin));
    }

    [Theory]
    [InlineData("NOSUCHCODE", "This gift code is not valid")]
    [InlineData("SUNSET2025", "This gift code has expired")]      // past its end date
    [InlineData("  aloha2026x ", "This gift code is not valid")]
    [InlineData("TIDEPOOL", "This gift code event has ended")]     // closed by the operator
    [InlineData("SPENT1", "This gift code is not valid")]          // its total uses went to another player
    [InlineData("ALOHA2026", "Network error. Please check your connection and try again")]
    public void A_code_that_cannot_be_redeemed_shows_its_text_and_pays_nothing(string code, string text)
    {
        if (code == "SPENT1") SpendOnAnotherAccount(code);
        ReachHome();
        if (text.StartsWith("Network")) bridges[^1].Faults.Offline = true;
        OpenPanel();

        Redeem(code);
        Assert.Contains(text, Toasts());
        Assert.Equal(200, Inventory.Get(ItemIds.Coin));
        Assert.Equal("200", host.TextOf("Wallet"));
        Assert.Equal(code, host.TextOf("OpenAnim/RedeemCodePanel/Bg/Text"));
        Assert.Empty(SaveManager.Data.pendingRedeems);
    }

    // Before the game starts: a code with one use in all, already used by someone else.
    void SpendOnAnotherAccount(string code)
    {
        string db = Path.Combine(Data, PeloriSdkMotraBridge.ServicesFolder, PeloriSdkMotraBridge.DatabaseFile);
        Directory.CreateDirectory(Path.GetDirectoryName(db)!);
        using var api = new PeloriEmbeddedApi(db);
        api.AddGiftCode(new GiftCodeTerms(code, "{\"1\":100}", TotalLimit: 1));
        var other = api.CreateGuest("Someone");
        api.Redeem(other.Token, code);
    }
}
