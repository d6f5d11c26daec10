/*
 * Plays the game's screens on a headless host, raises a toast, and compares its plate with the
 * dialog, shop and counter rectangles in screen coordinates. Each test steps time on before it
 * measures, because the rectangles are read live from the scene. ToastBounds finds the plate by
 * its text, and Overlap decides whether two rectangles share any area.
 */
using KalomaPomzy.Meta;
using KalomaPomzy.UI;
using Motra.Graphics;
using Motra.Headless;

namespace KalomaPomzy.Game.Tests.UI;

/// <summary>Toasts never cover a title or a counter: they move to where nothing important is.</summary>
public sealed class ToastKeepClearTests : GameScreenFixture
{
    /// <summary>
    /// The comparisons are strict, so rectangles that only touch do not overlap: one ending at x =
    /// 100 and one starting there count as apart.
    /// </summary>
    static bool Overlap(RectF a, RectF b) =>
        a.x < b.x + b.width && b.x < a.x + a.width && a.y < b.y + b.height && b.y < a.y + a.height;

    /// <summary>The screen rectangle of the toast showing <paramref name="text"/>.</summary>
    RectF ToastBounds(string text)
    {
        var labels = new List<Motra.UI.TextElement>();
        foreach (var root in host.Runtime.Scene.Roots) root.GetAllInChildren(labels, includeInactive: false);
        // The parent's name keeps out the same words drawn elsewhere. First throws when no active
        // toast carries the text, so a missing toast cannot pass as a clear one.
        var label = labels.First(l => l.Text == text && l.Node.Parent?.Name == "Toast");
        return Motra.UI.UiRect.Of(label.Node.Parent!).ScreenBounds;
    }

    [Fact]
    public void TheWinsCoinToastStaysOffTheWonDialog()
    {
        SaveManager.Data.lessons.AddRange(Lessons.All);
        Start(1);
        PlayPlan();
        Assert.True(host.RunUntil(() => Dialogs("Aloha! Cleared") == 1, 5));
        host.StepSeconds(0.5f);
        Assert.Contains("coin +37", Texts());
        Assert.False(Overlap(ToastBounds("coin +37"), host.Element("Modal Aloha! Cleared/Body")!.ScreenBounds));
        Assert.False(Overlap(ToastBounds("coin +37"), host.Element("Modal Aloha! Cleared/Body/Ribbon")!.ScreenBounds));
    }

    [Fact]
    public void AShopNoticeStaysOffTheShopAndTheGameScreensCountersStayClear()
    {
        Start(2);
        Toast.Show("The chute is already empty");
        host.StepSeconds(0.5f);
        foreach (string kept in new[] { "LevelPill", "Wallet", "Progress" })
            Assert.False(Overlap(ToastBounds("The chute is already empty"), host.Element("HudSafe/" + kept)!.ScreenBounds), kept);

        App.I!.ShowHome();
        host.Step();
        SaveManager.Data.coins = 0;
        Modals.Shop(null);
        host.StepSeconds(0.4f);
        host.TapElement("BuyItem0");
        host.StepSeconds(0.5f);
        Assert.Contains("Not enough coins", Texts());
        Assert.False(Overlap(ToastBounds("Not enough coins"), host.Element("Modal Island Shop/Body")!.ScreenBounds));
    }
}
