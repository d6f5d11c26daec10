/*
 * Drives the gallery's toast buttons and compares the texts on screen after each press. Press taps
 * a button by its label and steps the host, and Texts then reads the visible toasts in child
 * order. The one test is a single long sequence in which "Hide all" clears the column between
 * cases.
 */
using KalomaPomzy.Tools.Gallery;
using KalomaPomzy.UI;
using Motra.Headless;
using Motra.Platform;
using Motra.Scene;
using Motra.Text;
using Motra.UI;

namespace KalomaPomzy.Window.Tests;

/// <summary>The gallery's toast column, pressed as a developer would on a headless host.</summary>
[Collection(WindowCollection.Name)]
public sealed class GalleryToastsTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in order, so the scope begins before the host is made; Dispose ends
    /// them in reverse.
    /// </summary>
    readonly AppScope scope = AppScope.Begin();
    readonly HeadlessHost host = new(1600, 900);

    public GalleryToastsTests()
    {
        _ = new Gallery();
        host.Step();
    }

    public void Dispose()
    {
        host.Dispose();
        scope.Dispose();
    }

    string[] Texts()
    {
        var root = host.Element("[ToastHost]/SafeArea");
        if (root == null) return [];
        // Inactive nodes are left out, so a hidden toast does not count.
        return root.Node.Children.Where(n => n.ActiveInHierarchy && n.Name == "Toast")
            .Select(n => n.GetInChildren<TextElement>()!.Text).ToArray();
    }

    void Press(string label)
    {
        host.TapElement("Toast buttons/Btn " + label);
        host.Step();
    }

    [Fact]
    public void It_opens_with_toasts_up_and_every_button_raises_its_kind()
    {
        Assert.Equal(["coin +1,250", "Not enough coins"], Texts());

        Press("Hide all");
        Assert.Empty(Texts());

        Press("Coins +20 +30");
        Assert.Equal(["coin +50"], Texts());
        // Coins add up in the toast already showing: 20 + 30 = 50, then 50 + 1,250 = 1,300.
        Press("Coins +1,250");
        Assert.Equal(["coin +1,300"], Texts());

        Press("Hide all");
        Press("Plain");
        Press("Top");
        Press("Bottom");
        Press("Immediate");   // the screen is full: it takes the oldest one's place
        Assert.Equal(["At the top 2", "At the bottom 3", "Right now 4"], Texts());

        Press("Hide all");
        Press("Long text");
        Assert.StartsWith("Your purchase could not be completed", Assert.Single(Texts()));

        Press("Hide all");
        Press("Full queue");
        Assert.Equal(["Queued 1", "Queued 2", "Queued 3"], Texts());

        Press("Hide all");
        Press("Priorities");
        // The # numbers fall from 18 to 16 as priority falls from 9 to 0, so the order is not that
        // of the numbers.
        host.StepSeconds(1.5f);   // the fillers fade out and the waiting ones come on, highest first
        Assert.Equal(["Priority 9 #18", "Priority 5 #17", "Priority 0 #16"], Texts());
    }
}
