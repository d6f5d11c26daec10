using System.Numerics;
using KalomaPomzy.Sdk;
using Motra.Graphics;
using Motra.Scene;
using Motra.Text;
using Motra.UI;

namespace KalomaPomzy.UI;

/// <summary>The title and the start-up status of the online services, with a retry button after a failure.</summary>
public sealed class BootScreen : Component
{
    TextElement? status;
    Button? retry;

    protected override void OnStart()
    {
        var root = UiRect.Of(Node);
        Scenery.Build(root, true);
        Titles(root, new Vector2(0.5f, 0.5f), 360, 190);

        status = Ui.Outlined(root, "", 44, Color.White, Ui.Ink, 0.25f);
        status.Node.Name = "Status";
        status.WordWrap = true;
        Ui.Place(status, new Vector2(0.5f, 0.5f), new Vector2(0, -60), new Vector2(900, 160));

        retry = Ui.Button(root, "Retry", Ui.Palm, SdkBootstrap.Retry, 60, true);
        retry.Node.Name = "Retry";
        retry.Node.Add<DefaultFocus>();
        Ui.Place(retry, new Vector2(0.5f, 0.5f), new Vector2(0, -260), new Vector2(460, 140));

        SdkBootstrap.StateChanged -= Refresh;
        SdkBootstrap.StateChanged += Refresh;
        Refresh();
    }

    /// <summary>The two title lines, at <paramref name="anchor"/> with their vertical offsets.</summary>
    internal static void Titles(UiElement parent, Vector2 anchor, float y1, float y2)
    {
        var t1 = Ui.Outlined(parent, "Kaloma", 170, Ui.Sun, Ui.Dark(Ui.Hibiscus, 0.25f), 0.3f);
        t1.Node.Name = "Kaloma";
        Ui.Place(t1, anchor, new Vector2(0, y1), new Vector2(1000, 200));
        var t2 = Ui.Outlined(parent, "Pomzy", 150, Ui.Light(Ui.Lagoon, 0.3f), Ui.Dark(Ui.Sea, 0.45f), 0.3f);
        t2.Node.Name = "Pomzy";
        Ui.Place(t2, anchor, new Vector2(0, y2), new Vector2(1000, 180));
    }

    /// <summary>Shows the current status text, and the retry button exactly after a failed start.</summary>
    public void Refresh()
    {
        if (!status.IsAlive() || !retry.IsAlive()) return;
        status!.Text = SdkBootstrap.StatusText;
        retry!.Node.SetActive(SdkBootstrap.Failed);
    }

    protected override void OnDestroyed() => SdkBootstrap.StateChanged -= Refresh;
}
